using System.Numerics;

namespace Legwork.Engine.Rendering;

/// <summary>
/// A renderer whose mesh deforms: blend-shape weights (1 = the full shape) morph it, and bones, when
/// the mesh has bone weights, skin it. A mesh without bind poses is bound to the bones' pose at the
/// moment the scene (or clone) holding the renderer is built, so a rig authored at rest deforms from
/// there whatever pose it is in when it first shows. Never merged with static geometry.
/// </summary>
public sealed class SkinnedMeshRenderer : MeshRenderer, Content.IContentChecked
{
    /// <summary>The bone nodes, in the order the mesh's bone weights number them.</summary>
    public Node[] bones = [];

    private float[] weights = [];
    private MeshData? deformed;
    private MeshData? deformedFrom;
    private int deformedVersion = -1;
    private bool weightsChanged = true;
    private Matrix4x4[] skin = [];
    private Matrix4x4[] bound = [];
    private bool boundNow;
    private bool reportedBoneMismatch;

    internal override bool IsBatchable => false;

    public int BlendShapeCount => Mesh.blendShapes.Length;

    /// <summary>Whether the bind pose comes from this renderer's bones (the mesh has none of its own).</summary>
    public bool IsBoundToBones => bound.Length > 0;

    public float GetBlendShapeWeight(int index)
    {
        if ((uint)index >= (uint)BlendShapeCount) return 0f;
        return index < weights.Length ? weights[index] : 0f;
    }

    /// <summary>Sets the weight of blend shape <paramref name="index"/>; an index the mesh lacks is logged and ignored.</summary>
    public void SetBlendShapeWeight(int index, float weight)
    {
        var count = BlendShapeCount;
        if ((uint)index >= (uint)count)
        {
            Log.Error($"SkinnedMeshRenderer on '{Node.Path}': blend shape {index} does not exist (the mesh has {count})");
            return;
        }
        if (weights.Length != count) Array.Resize(ref weights, count);
        if (weights[index] == weight) return;
        weights[index] = weight;
        weightsChanged = true;
    }

    /// <summary>
    /// Takes the bones' current pose as the rest pose of a mesh without bind poses. The engine does this
    /// when a build ends; tools that pose a rig in code call it before moving the bones.
    /// </summary>
    public void BindToCurrentPose()
    {
        var source = Mesh;
        if (source.bindPoses.Length > 0 || bones.Length == 0 || source.boneWeights.Length != source.VertexCount) return;
        if (bound.Length != bones.Length) bound = new Matrix4x4[bones.Length];
        var meshToWorld = Node.LocalToWorld;
        for (var b = 0; b < bones.Length; b++)
        {
            if (bones[b] == null || !Matrix4x4.Invert(bones[b].LocalToWorld, out var worldToBone)) { bound[b] = Matrix4x4.Identity; continue; }
            bound[b] = meshToWorld * worldToBone;
        }
        boundNow = true;
    }

    // The highest bone a weight names, found once per mesh version.
    private MeshData? highestOf;
    private int highestVersion = -1;
    private int highest;

    private int HighestBone(MeshData mesh)
    {
        if (highestOf == mesh && highestVersion == mesh.Version) return highest;
        highest = 0;
        foreach (var w in mesh.boneWeights) highest = Math.Max(highest, w.MaxIndex);
        (highestOf, highestVersion) = (mesh, mesh.Version);
        return highest;
    }

    public void CheckContent(Content.ContentCheck check)
    {
        var mesh = Mesh;
        if (mesh.boneWeights.Length == 0) return;
        var named = HighestBone(mesh);
        if (named >= bones.Length) check.Error("bones", $"the mesh's weights name bone {named}, so it needs {named + 1} bones; {bones.Length} given");
        else if (mesh.bindPoses.Length > 0 && mesh.bindPoses.Length != bones.Length) check.Error("bones", $"{bones.Length} bones for the mesh's {mesh.bindPoses.Length} bind poses");
        for (var i = 0; i < bones.Length; i++)
            if (bones[i] == null) check.Error("bones", $"bone {i} is not set");
    }

    /// <summary>
    /// The mesh to draw this frame, in the node's space: the source mesh when nothing deforms it, else a
    /// per-renderer copy, brought up to date only when the weights or the bones moved since the last call.
    /// </summary>
    public MeshData GetDeformedMesh()
    {
        var source = Mesh;
        var skinned = bones.Length > 0 && source.boneWeights.Length == source.VertexCount && source.boneWeights.Length > 0;
        if (skinned && source.bindPoses.Length == 0 && !boundNow) BindToCurrentPose();
        var binds = source.bindPoses.Length > 0 ? source.bindPoses : bound;
        if (skinned && (bones.Length != binds.Length || HighestBone(source) >= bones.Length))
        {
            if (!reportedBoneMismatch)
                Log.Error($"SkinnedMeshRenderer on '{Node.Path}': {bones.Length} bones for {binds.Length} bind poses and weights naming bone {HighestBone(source)}; drawn unskinned");
            reportedBoneMismatch = true;
            skinned = false;
        }
        var morphed = false;
        for (var i = 0; i < weights.Length && i < source.blendShapes.Length; i++)
            if (weights[i] != 0f) { morphed = true; break; }
        if (!skinned && !morphed) return source;

        if (deformed == null || deformedFrom != source || deformedVersion != source.Version)
        {
            deformed = source.Clone();
            deformed.blendShapes = [];
            deformed.boneWeights = [];
            deformed.bindPoses = [];
            deformedFrom = source;
            deformedVersion = source.Version;
            weightsChanged = true;
        }

        var bonesMoved = false;
        if (skinned)
        {
            if (skin.Length != bones.Length)
            {
                skin = new Matrix4x4[bones.Length];
                bonesMoved = true;
            }
            var toLocal = Node.WorldToLocal;
            for (var b = 0; b < bones.Length; b++)
            {
                var m = bones[b] != null && bones[b].IsAlive ? binds[b] * bones[b].LocalToWorld * toLocal : Matrix4x4.Identity;
                if (m == skin[b]) continue;
                skin[b] = m;
                bonesMoved = true;
            }
        }
        if (!bonesMoved && !weightsChanged) return deformed;

        MeshDeformer.Deform(source, weights, skinned ? skin : [], deformed);
        deformed.MarkChanged();
        weightsChanged = false;
        return deformed;
    }
}
