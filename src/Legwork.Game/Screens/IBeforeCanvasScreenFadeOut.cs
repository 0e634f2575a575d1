namespace Legwork.Game.Screens;

/// <summary>Called by the screen stack on the components of a screen before the screen starts fading out.</summary>
public interface IBeforeCanvasScreenFadeOut
{
    void OnBeforeCanvasScreenFadeOut();
}
