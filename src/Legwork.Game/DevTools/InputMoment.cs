namespace Legwork.Game.DevTools;

/// <summary>When a debug key binding fires: the frame its key goes down, the frame it comes up, or every frame it is held.</summary>
public enum InputMoment
{
    KEY_DOWN = 0,
    KEY_UP = 1,
    KEY_STAY = 2,
}
