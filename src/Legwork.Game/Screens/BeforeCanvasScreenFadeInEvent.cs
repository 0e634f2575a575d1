namespace Legwork.Game.Screens;

/// <summary>Designer-bound callbacks run when the screen stack reports that its screen is about to fade in.</summary>
public sealed class BeforeCanvasScreenFadeInEvent : Component, IBeforeCanvasScreenFadeIn
{
    public BoundEvent serializedEvent = new();

    public void OnBeforeCanvasScreenFadeIn()
    {
        serializedEvent.Invoke();
    }
}
