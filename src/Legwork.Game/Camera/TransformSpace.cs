namespace Legwork.Game.Camera;

/// <summary>Whether a camera blend reads and writes world poses or poses relative to the rig's parent.</summary>
public enum TransformSpace
{
    GLOBAL = 0,
    LOCAL = 1,
}
