namespace Legwork.Engine.Rendering;

/// <summary>A morph target: offsets added to a mesh's vertices, scaled by the shape's weight.</summary>
public sealed class BlendShape
{
    public string name = "";
    public Vec3[] positionDeltas = [];
    /// <summary>Optional; empty leaves the normals as they are.</summary>
    public Vec3[] normalDeltas = [];

    public BlendShape Clone() => new()
    {
        name = name,
        positionDeltas = (Vec3[])positionDeltas.Clone(),
        normalDeltas = (Vec3[])normalDeltas.Clone(),
    };
}
