using Legwork.Engine.Content;
using Legwork.Engine.Rendering;

namespace Legwork.Game.Walking;

/// <summary>
/// Morphs a face between a normal and a stretched expression as two bones move apart: up to
/// <see cref="normalBlendShapeMaxDistance"/> the normal weights, from <see cref="streatchedBlendShapeMaxDistance"/>
/// the stretched ones, a blend of both in between. Weights are written only when the blend changes.
/// </summary>
public sealed class FaceController : Component, IContentChecked
{
    private const float ChangeThreshold = 0.001f;

    public SkinnedMeshRenderer? meshRenderer;
    public Node? boneA;
    public Node? boneB;
    public float[] normalBlendShapeValues = [];
    public float[] streatchedBlendShapeValues = [];
    public float normalBlendShapeMaxDistance = 1f;
    public float streatchedBlendShapeMaxDistance = 4f;

    private float currentStreatchingRange = -1f;
    private RigStats? stats;
    private bool reportedSizes;

    /// <summary>The blend factor applied last (−1 before the first frame).</summary>
    public float CurrentStreatchingRange => currentStreatchingRange;

    protected override void OnStart()
    {
        currentStreatchingRange = -1f;
        stats = RigStats.For(Engine);
    }

    protected override void OnUpdate()
    {
        if (boneA == null || boneB == null) return;
        var r = Range(Vec3.Distance(boneA.Position, boneB.Position));
        if (!(MathF.Abs(r - currentStreatchingRange) > ChangeThreshold)) return;
        currentStreatchingRange = r;
        Apply(r);
    }

    /// <summary>The blend factor for a bone distance: 0 normal, 1 fully stretched.</summary>
    public float Range(float distance)
    {
        var span = streatchedBlendShapeMaxDistance - normalBlendShapeMaxDistance;
        // Equal distances make the blend a switch at that distance rather than a division by zero.
        if (span == 0f) return distance >= normalBlendShapeMaxDistance ? 1f : 0f;
        var r = (distance - normalBlendShapeMaxDistance) / span;
        return float.IsNaN(r) ? 0f : Math.Clamp(r, 0f, 1f);
    }

    private void Apply(float r)
    {
        if (normalBlendShapeValues.Length != streatchedBlendShapeValues.Length)
        {
            // Once, not on every change: a walking face changes many times a second.
            if (!reportedSizes) Log.Error("Normal and streatched blend shapes with different sizes");
            reportedSizes = true;
            return;
        }
        if (meshRenderer == null) return;
        for (var i = 0; i < normalBlendShapeValues.Length; i++)
            meshRenderer.SetBlendShapeWeight(i, (1f - r) * normalBlendShapeValues[i] + r * streatchedBlendShapeValues[i]);
        (stats ??= RigStats.For(Engine)).NoteFace(r);
    }

    public void CheckContent(ContentCheck check)
    {
        if (normalBlendShapeValues.Length != streatchedBlendShapeValues.Length)
            check.Error("streatchedBlendShapeValues", $"{streatchedBlendShapeValues.Length} stretched weights for {normalBlendShapeValues.Length} normal ones: the face would never change");
        if (meshRenderer == null) check.Error("meshRenderer", "the face needs the skinned mesh whose blend shapes it sets");
        else
        {
            var shapes = meshRenderer.BlendShapeCount;
            var weights = Math.Max(normalBlendShapeValues.Length, streatchedBlendShapeValues.Length);
            if (weights > shapes) check.Error("normalBlendShapeValues", $"{weights} weights for a mesh with {shapes} blend shape{(shapes == 1 ? "" : "s")}");
        }
        if (boneA == null) check.Error("boneA", "the face needs two bones whose distance stretches it");
        if (boneB == null) check.Error("boneB", "the face needs two bones whose distance stretches it");
        if (!float.IsFinite(normalBlendShapeMaxDistance) || !float.IsFinite(streatchedBlendShapeMaxDistance))
            check.Error("streatchedBlendShapeMaxDistance", "the distances are finite numbers of metres");
        else if (streatchedBlendShapeMaxDistance == normalBlendShapeMaxDistance)
            check.Error("streatchedBlendShapeMaxDistance", $"equal to normalBlendShapeMaxDistance ({normalBlendShapeMaxDistance}): the face would switch at once instead of blending");
        for (var i = 0; i < normalBlendShapeValues.Length; i++)
            if (!float.IsFinite(normalBlendShapeValues[i])) check.Error("normalBlendShapeValues", $"weight {i} is not a finite number");
        for (var i = 0; i < streatchedBlendShapeValues.Length; i++)
            if (!float.IsFinite(streatchedBlendShapeValues[i])) check.Error("streatchedBlendShapeValues", $"weight {i} is not a finite number");
    }
}
