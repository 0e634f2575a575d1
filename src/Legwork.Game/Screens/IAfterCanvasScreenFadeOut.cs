namespace Legwork.Game.Screens;

/// <summary>Called by the screen stack on the components of a screen once the screen has faded out.</summary>
public interface IAfterCanvasScreenFadeOut
{
    void OnAfterCanvasScreenFadeOut();
}
