namespace Legwork.Game.Screens;

/// <summary>Designer-bound callbacks run when the screen stack reports that its screen has faded in.</summary>
public sealed class AfterCanvasScreenFadeInEvent : Component, IAfterCanvasScreenFadeIn
{
    public BoundEvent serializedEvent = new();

    public void OnAfterCanvasScreenFadeIn()
    {
        Log.Info("OnAfterCanvasScreenFadeIn");
        serializedEvent.Invoke();
    }
}
