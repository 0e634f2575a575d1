using System.Numerics;
using Legwork.Engine.Content;

namespace Legwork.Engine.Rendering;

/// <summary>
/// A mesh a designer assembles in a data asset from built-in shapes: each part is a primitive with its
/// own pose and colour, optionally skinned to a bone (or blended between two along its length), and each
/// blend shape moves, turns and scales whole parts. Renderers name it in <see cref="MeshRenderer.shape"/>;
/// the mesh is built once and shared.
/// </summary>
public sealed class ShapeMesh : DataAsset, IContentChecked
{
    public ShapeMeshPart[] parts = [];
    public ShapeMeshMorph[] blendShapes = [];

    private MeshData? built;

    /// <summary>
    /// The assembled mesh (built on first use; read-only, as assets are at run time). Parts that cannot be
    /// assembled are logged once and leave an empty mesh.
    /// </summary>
    public MeshData Mesh
    {
        get
        {
            if (built != null) return built;
            try { built = Build(); }
            catch (ArgumentException e)
            {
                Log.Error($"ShapeMesh '{name}': {e.Message}; nothing is drawn");
                built = new MeshData { name = name };
            }
            return built;
        }
    }

    /// <summary>Whether any part is skinned, so every vertex carries a bone weight.</summary>
    public bool IsSkinned
    {
        get
        {
            foreach (var p in parts) if (p != null && p.bone >= 0) return true;
            return false;
        }
    }

    public int IndexOfPart(string partName)
    {
        for (var i = 0; i < parts.Length; i++) if (parts[i]?.name == partName) return i;
        return -1;
    }

    /// <summary>Assembles a fresh mesh from the parts (throws <see cref="ArgumentException"/> on bad values).</summary>
    public MeshData Build()
    {
        var positions = new List<Vec3>();
        var normals = new List<Vec3>();
        var colors = new List<Rgba>();
        var triangles = new List<int>();
        var weights = new List<BoneWeight>();
        var skinned = IsSkinned;
        var partStart = new int[parts.Length];
        var partSource = new MeshData[parts.Length];

        for (var pi = 0; pi < parts.Length; pi++)
        {
            var part = parts[pi] ?? throw new ArgumentException($"shape mesh '{name}': part {pi} is missing");
            var source = Primitive(part);
            partSource[pi] = source;
            partStart[pi] = positions.Count;
            var m = part.Matrix;
            var normalMatrix = NormalMatrix(m);
            foreach (var v in source.positions) positions.Add(Vec3.Transform(v, m));
            foreach (var n in source.normals) normals.Add(SafeNormal(Vec3.TransformNormal(n, normalMatrix)));
            for (var i = 0; i < source.VertexCount; i++) colors.Add(part.color);
            foreach (var t in source.triangles) triangles.Add(partStart[pi] + t);
            if (!skinned) continue;
            var bone = Math.Max(0, part.bone);
            foreach (var v in source.positions)
            {
                if (part.blendBone < 0 || part.blendTo <= part.blendFrom) { weights.Add(new BoneWeight(bone, 1f)); continue; }
                var t = Math.Clamp((v.Y - part.blendFrom) / (part.blendTo - part.blendFrom), 0f, 1f);
                t = t * t * (3f - 2f * t);
                weights.Add(new BoneWeight(bone, 1f - t, part.blendBone, t));
            }
        }

        var mesh = new MeshData
        {
            name = name,
            positions = [.. positions],
            normals = [.. normals],
            colors = [.. colors],
            triangles = [.. triangles],
            boneWeights = skinned ? [.. weights] : [],
        };
        mesh.blendShapes = new BlendShape[blendShapes.Length];
        for (var s = 0; s < blendShapes.Length; s++)
            mesh.blendShapes[s] = Morph(blendShapes[s] ?? throw new ArgumentException($"shape mesh '{name}': blend shape {s} is missing"), mesh, partStart, partSource);
        mesh.Validate();
        return mesh;
    }

    private BlendShape Morph(ShapeMeshMorph morph, MeshData mesh, int[] partStart, MeshData[] partSource)
    {
        var dp = new Vec3[mesh.VertexCount];
        var dn = new Vec3[mesh.VertexCount];
        foreach (var move in morph.moves)
        {
            if (move == null) continue;
            var pi = IndexOfPart(move.part);
            if (pi < 0) throw new ArgumentException($"shape mesh '{name}': blend shape '{morph.name}' moves a part '{move.part}' it does not have");
            var part = parts[pi];
            var source = partSource[pi];
            // The move acts in the part's own frame (about its centre), the offset in the mesh's.
            var m = Matrix4x4.CreateScale(move.scale) * Matrix4x4.CreateFromQuaternion(Quat.Normalize(move.rotation)) * part.Matrix;
            var normalMatrix = NormalMatrix(m);
            for (var i = 0; i < source.VertexCount; i++)
            {
                var k = partStart[pi] + i;
                dp[k] += Vec3.Transform(source.positions[i], m) + move.offset - mesh.positions[k];
                dn[k] += SafeNormal(Vec3.TransformNormal(source.normals[i], normalMatrix)) - mesh.normals[k];
            }
        }
        return new BlendShape { name = morph.name, positionDeltas = dp, normalDeltas = dn };
    }

    /// <summary>The most rings a part may have: far past any visible bend, a mesh still drawable in one call.</summary>
    public const int MaxSegments = 64;

    // Segments past the limit are a validate error; a run draws the limit rather than build without end.
    private static MeshData Primitive(ShapeMeshPart part) => part.primitive switch
    {
        PrimitiveMesh.Capsule => PrimitiveMeshes.Capsule(0.5f, 2f, Math.Min(part.segments, MaxSegments)),
        PrimitiveMesh.Cylinder => PrimitiveMeshes.Cylinder(0.5f, 2f, Math.Min(part.segments, MaxSegments)),
        _ => PrimitiveMeshes.Get(part.primitive),
    };

    private static Matrix4x4 NormalMatrix(Matrix4x4 m)
    {
        if (!Matrix4x4.Invert(m, out var inverse)) return m;
        return Matrix4x4.Transpose(inverse);
    }

    private static Vec3 SafeNormal(Vec3 n) => n.LengthSquared() > 1e-20f ? Vec3.Normalize(n) : Vec3.UnitY;

    public void CheckContent(ContentCheck check)
    {
        var names = new HashSet<string>();
        for (var i = 0; i < parts.Length; i++)
        {
            var p = parts[i];
            if (p == null) { check.Error("parts", $"parts[{i}] is an object, not null"); continue; }
            if (p.name.Length > 0 && !names.Add(p.name)) check.ErrorIn(p, "name", $"parts[{i}].name: two parts are named '{p.name}'; blend shapes could not tell them apart");
            if (p.segments < 1) check.ErrorIn(p, "segments", $"parts[{i}].segments: a part has at least 1 segment, not {p.segments}");
            else if (p.segments > MaxSegments) check.ErrorIn(p, "segments", $"parts[{i}].segments: a part has at most {MaxSegments} segments, not {p.segments}");
            if (!Finite(p.position) || !Finite(p.scale) || !float.IsFinite(p.rotation.LengthSquared()))
                check.ErrorIn(p, "position", $"parts[{i}].position: position, rotation and scale must be finite numbers");
            else if (MathF.Abs(p.scale.X * p.scale.Y * p.scale.Z) < 1e-12f) check.ErrorIn(p, "scale", $"parts[{i}].scale: a part scaled to nothing along an axis cannot be drawn");
            if (p.bone < -1) check.ErrorIn(p, "bone", $"parts[{i}].bone: a bone is an index from 0 (or -1 for none), not {p.bone}");
            if (p.blendBone >= 0 && p.bone < 0) check.ErrorIn(p, "blendBone", $"parts[{i}].blendBone: blending toward a second bone needs a first one: set \"bone\" too");
            if (p.blendBone >= 0 && !(p.blendTo > p.blendFrom)) check.ErrorIn(p, "blendTo", $"parts[{i}].blendTo: the blend runs from blendFrom to a larger blendTo ({p.blendFrom} → {p.blendTo})");
        }
        for (var s = 0; s < blendShapes.Length; s++)
        {
            var morph = blendShapes[s];
            if (morph == null) { check.Error("blendShapes", $"blendShapes[{s}] is an object, not null"); continue; }
            for (var k = 0; k < morph.moves.Length; k++)
            {
                var move = morph.moves[k];
                if (move == null) continue;
                if (IndexOfPart(move.part) < 0)
                    check.ErrorIn(move, "part", $"blendShapes[{s}].moves[{k}].part: no part named '{move.part}'{NameSuggestion.Hint(move.part, parts.Where(p => p != null).Select(p => p.name))}");
                if (!Finite(move.offset) || !Finite(move.scale) || !float.IsFinite(move.rotation.LengthSquared()))
                    check.ErrorIn(move, "offset", $"blendShapes[{s}].moves[{k}].offset: offset, rotation and scale must be finite numbers");
            }
        }
        var vertices = 0;
        foreach (var p in parts) if (p != null && p.segments >= 1) vertices += Primitive(p).VertexCount;
        if (vertices > MeshData.MaxVertices) check.Error("parts", $"the parts make {vertices} vertices; at most {MeshData.MaxVertices} are drawable");
    }

    private static bool Finite(Vec3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

/// <summary>One built-in shape of a <see cref="ShapeMesh"/>, posed in the mesh's space.</summary>
[Serializable]
public sealed class ShapeMeshPart
{
    /// <summary>What blend shapes call the part.</summary>
    public string name = "";
    public PrimitiveMesh primitive = PrimitiveMesh.Sphere;
    public Vec3 position;
    public Quat rotation = Quat.Identity;
    public Vec3 scale = Vec3.One;
    public Rgba color = Rgba.White;

    /// <summary>Rings of faces along a capsule's or cylinder's length (more bend smoothly when skinned).</summary>
    public int segments = 1;

    /// <summary>The renderer's bone (index into its bones) that carries the part; -1 for none.</summary>
    public int bone = -1;

    /// <summary>
    /// A second bone the part blends toward along its own Y, from all <see cref="bone"/> at
    /// <see cref="blendFrom"/> to all <see cref="blendBone"/> at <see cref="blendTo"/> (in the primitive's
    /// units: a capsule or cylinder runs from -1 to 1): an elbow that bends smoothly.
    /// </summary>
    public int blendBone = -1;
    public float blendFrom = -0.25f;
    public float blendTo = 0.25f;

    internal Matrix4x4 Matrix => Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(Quat.Normalize(rotation)) * Matrix4x4.CreateTranslation(position);
}

/// <summary>A blend shape of a <see cref="ShapeMesh"/>: the parts it moves at full weight.</summary>
[Serializable]
public sealed class ShapeMeshMorph
{
    public string name = "";
    public ShapeMeshMove[] moves = [];
}

/// <summary>How one part looks at a blend shape's full weight: scaled, then turned in its own frame, then offset.</summary>
[Serializable]
public sealed class ShapeMeshMove
{
    /// <summary>The part's name.</summary>
    public string part = "";

    /// <summary>Added to the part's vertices, in the mesh's space.</summary>
    public Vec3 offset;

    /// <summary>Turns the part about its own centre.</summary>
    public Quat rotation = Quat.Identity;

    /// <summary>Scales the part along its own axes.</summary>
    public Vec3 scale = Vec3.One;
}
