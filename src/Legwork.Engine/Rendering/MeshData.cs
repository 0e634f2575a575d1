using System.Numerics;

namespace Legwork.Engine.Rendering;

/// <summary>
/// Triangle mesh data built in code (or by the primitive generators). A triangle's front face is the
/// side (b − a) × (c − a) points to. Call <see cref="MarkChanged"/> after editing the arrays so the
/// renderer uploads them again.
/// </summary>
public sealed class MeshData
{
    /// <summary>The renderer draws meshes with 16-bit indices.</summary>
    public const int MaxVertices = 65535;

    public string name = "";
    public Vec3[] positions = [];
    public Vec3[] normals = [];
    /// <summary>Optional per-vertex colours (empty: white).</summary>
    public Rgba[] colors = [];
    public int[] triangles = [];
    /// <summary>Optional morph targets, for skinned renderers' blend-shape weights.</summary>
    public BlendShape[] blendShapes = [];
    /// <summary>Optional per-vertex bone influences, one per vertex, for skinned renderers.</summary>
    public BoneWeight[] boneWeights = [];
    /// <summary>
    /// Optional bind poses: for each bone, the mesh's local-to-world at bind time times world-to-bone. Left
    /// empty, each skinned renderer binds to its bones' pose when the scene holding it is built.
    /// </summary>
    public Matrix4x4[] bindPoses = [];

    /// <summary>Bumped by <see cref="MarkChanged"/>; the renderer re-uploads when it changes.</summary>
    public int Version { get; private set; }

    public int VertexCount => positions.Length;
    public int TriangleCount => triangles.Length / 3;

    public void MarkChanged() => Version++;

    /// <summary>Normals from the triangles (area-weighted, smooth across shared vertices).</summary>
    public void RecalculateNormals()
    {
        var n = new Vec3[positions.Length];
        for (var i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            var face = Vec3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (var i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 1e-20f ? Vec3.Normalize(n[i]) : Vec3.UnitY;
        normals = n;
        MarkChanged();
    }

    /// <summary>Throws <see cref="ArgumentException"/> naming the first inconsistency.</summary>
    public void Validate()
    {
        var label = string.IsNullOrEmpty(name) ? "mesh" : $"mesh '{name}'";
        if (positions.Length > MaxVertices)
            throw new ArgumentException($"{label} has {positions.Length} vertices; at most {MaxVertices} are drawable");
        if (normals.Length != positions.Length)
            throw new ArgumentException($"{label} has {normals.Length} normals for {positions.Length} vertices");
        if (colors.Length != 0 && colors.Length != positions.Length)
            throw new ArgumentException($"{label} has {colors.Length} colours for {positions.Length} vertices");
        if (triangles.Length % 3 != 0)
            throw new ArgumentException($"{label} has {triangles.Length} triangle indices, not a multiple of 3");
        for (var i = 0; i < triangles.Length; i++)
            if ((uint)triangles[i] >= (uint)positions.Length)
                throw new ArgumentException($"{label}: triangle index {i} is {triangles[i]}, outside 0..{positions.Length - 1}");
        for (var s = 0; s < blendShapes.Length; s++)
        {
            var shape = blendShapes[s];
            if (shape.positionDeltas.Length != positions.Length)
                throw new ArgumentException($"{label}: blend shape {s} ('{shape.name}') has {shape.positionDeltas.Length} position deltas for {positions.Length} vertices");
            if (shape.normalDeltas.Length != 0 && shape.normalDeltas.Length != positions.Length)
                throw new ArgumentException($"{label}: blend shape {s} ('{shape.name}') has {shape.normalDeltas.Length} normal deltas for {positions.Length} vertices");
        }
        if (boneWeights.Length != 0 && boneWeights.Length != positions.Length)
            throw new ArgumentException($"{label} has {boneWeights.Length} bone weights for {positions.Length} vertices");
        // Without bind poses a skinned renderer binds to its bones' pose when built, and checks the count itself.
        if (bindPoses.Length > 0)
            foreach (var w in boneWeights)
                if (w.MaxIndex >= bindPoses.Length)
                    throw new ArgumentException($"{label}: a bone weight names bone {w.MaxIndex} but there are {bindPoses.Length} bind poses");
    }

    /// <summary>The smallest box around the positions.</summary>
    public (Vec3 min, Vec3 max) Bounds()
    {
        if (positions.Length == 0) return (Vec3.Zero, Vec3.Zero);
        var min = positions[0];
        var max = positions[0];
        foreach (var p in positions)
        {
            min = Vec3.Min(min, p);
            max = Vec3.Max(max, p);
        }
        return (min, max);
    }

    /// <summary>A deep copy (the arrays are copied; blend shapes too).</summary>
    public MeshData Clone() => new()
    {
        name = name,
        positions = (Vec3[])positions.Clone(),
        normals = (Vec3[])normals.Clone(),
        colors = (Rgba[])colors.Clone(),
        triangles = (int[])triangles.Clone(),
        blendShapes = blendShapes.Select(b => b.Clone()).ToArray(),
        boneWeights = (BoneWeight[])boneWeights.Clone(),
        bindPoses = (Matrix4x4[])bindPoses.Clone(),
    };
}
