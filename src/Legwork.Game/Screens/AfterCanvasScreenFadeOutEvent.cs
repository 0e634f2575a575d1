namespace Legwork.Game.Screens;

/// <summary>Designer-bound callbacks run when the screen stack reports that its screen has faded out.</summary>
public sealed class AfterCanvasScreenFadeOutEvent : Component, IAfterCanvasScreenFadeOut
{
    public BoundEvent serializedEvent = new();

    public void OnAfterCanvasScreenFadeOut()
    {
        serializedEvent.Invoke();
    }
}
