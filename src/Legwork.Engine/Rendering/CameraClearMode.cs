namespace Legwork.Engine.Rendering;

/// <summary>What a camera paints its viewport with before drawing the scene.</summary>
public enum CameraClearMode
{
    /// <summary>The scene lighting's sky gradient.</summary>
    Sky,
    SolidColor,
    /// <summary>Keeps what cameras below drew; only depth is cleared (an overlay camera).</summary>
    DepthOnly,
    Nothing,
}
