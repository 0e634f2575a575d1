using System.Numerics;

namespace Legwork.Engine.Rendering;

/// <summary>
/// A renderer whose mesh deforms: blend-shape weights (1 = the full shape) morph it, and bones, when
/// the mesh has bone weights and bind poses, skin it. Never merged with static geometry.
/// </summary>
public sealed class SkinnedMeshRenderer : MeshRenderer
{
    /// <summary>The bone nodes, in the order of the mesh's bind poses.</summary>
    public Node[] bones = [];

    private float[] weights = [];
    private MeshData? deformed;
    private MeshData? deformedFrom;
    private int deformedVersion = -1;
    private bool weightsChanged = true;
    private Matrix4x4[] skin = [];
    private bool reportedBoneMismatch;

    internal override bool IsBatchable => false;

    public int BlendShapeCount => Mesh.blendShapes.Length;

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
    /// The mesh to draw this frame, in the node's space: the source mesh when nothing deforms it,
    /// else a per-renderer copy brought up to date with the weights and bones.
    /// </summary>
    public MeshData GetDeformedMesh()
    {
        var source = Mesh;
        var skinned = bones.Length > 0 && source.boneWeights.Length == source.VertexCount && source.bindPoses.Length > 0;
        if (skinned && bones.Length != source.bindPoses.Length)
        {
            if (!reportedBoneMismatch)
                Log.Error($"SkinnedMeshRenderer on '{Node.Path}': {bones.Length} bones for {source.bindPoses.Length} bind poses; drawn unskinned");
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
            deformedFrom = source;
            deformedVersion = source.Version;
            weightsChanged = true;
        }
        if (!skinned && !weightsChanged) return deformed;

        if (skinned)
        {
            if (skin.Length != bones.Length) skin = new Matrix4x4[bones.Length];
            var toLocal = Node.WorldToLocal;
            for (var b = 0; b < bones.Length; b++)
                skin[b] = bones[b] != null && bones[b].IsAlive ? source.bindPoses[b] * bones[b].LocalToWorld * toLocal : Matrix4x4.Identity;
        }
        MeshDeformer.Deform(source, weights, skinned ? skin : [], deformed);
        deformed.MarkChanged();
        weightsChanged = false;
        return deformed;
    }
}
