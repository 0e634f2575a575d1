namespace Legwork.Game.Screens;

/// <summary>Designer-bound callbacks run when the screen stack reports that its screen is about to fade out.</summary>
public sealed class BeforeCanvasScreenFadeOutEvent : Component, IBeforeCanvasScreenFadeOut
{
    public BoundEvent serializedEvent = new();

    public void OnBeforeCanvasScreenFadeOut()
    {
        serializedEvent.Invoke();
    }
}
