namespace Legwork.Game.DevTools;

/// <summary>The role of a camera in the screenshot pipeline.</summary>
public enum CameraBehaviour
{
    SUPPORT_FX_TEXTURE = 0,
    MAIN = 1,
    CANVAS = 2,
}
