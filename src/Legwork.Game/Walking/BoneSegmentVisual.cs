using Legwork.Engine.Physics;
using Legwork.Engine.Rendering;

namespace Legwork.Game.Walking;

/// <summary>
/// Stretches a limb's mesh (a shape along its Y axis, centred on its node) from its parent bone to the
/// next bone, end to end, so a leg whose bones are pushed apart is drawn visibly longer and its pieces
/// meet at the joints. A ragdoll piece can have its
/// capsule collider follow the same span, so a leg that died stretched also collides stretched.
/// </summary>
public sealed class BoneSegmentVisual : Component
{
    /// <summary>The next bone of the chain, a sibling of this node under the same bone.</summary>
    [Required] public Node? endBone;
    public float thickness = 0.18f;

    /// <summary>A capsule on the parent bone sized to the span (refitted only when the span changes by a centimetre).</summary>
    public CapsuleCollider? fitCollider;

    private const float RefitDistance = 0.01f;
    private float fittedLength = -1f;
    // How tall the drawn mesh is at scale 1 (the built-in cylinder and capsule are 2 tall), so its ends land on the bones.
    private float meshHeight = 1f;

    protected override void OnEnable()
    {
        meshHeight = MeshHeight();
        Fit();
    }

    private float MeshHeight()
    {
        if (GetComponent<MeshRenderer>() is not { } renderer) return 1f;
        var (min, max) = renderer.Mesh.Bounds();
        var height = max.Y - min.Y;
        return height > 1e-5f ? height : 1f;
    }

    protected override void OnLateUpdate() => Fit();

    private void Fit()
    {
        if (endBone == null) return;
        var end = endBone.LocalPosition;
        var length = end.Length();
        Node.LocalPosition = end * 0.5f;
        if (length > 1e-5f) Node.LocalRotation = QuatMath.FromToRotation(Vec3.UnitY, end / length);
        Node.LocalScale = new Vec3(thickness, length / meshHeight, thickness);
        if (fitCollider == null || MathF.Abs(length - fittedLength) < RefitDistance) return;
        fittedLength = length;
        // The collider sits on the parent bone, in whose frame the end bone lies.
        fitCollider.center = end * 0.5f;
        fitCollider.height = MathF.Max(length, 2f * fitCollider.radius);
    }
}
