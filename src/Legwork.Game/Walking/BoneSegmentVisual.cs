namespace Legwork.Game.Walking;

/// <summary>
/// Stretches a limb's mesh (a unit-tall shape centred on its node) from its parent bone to the next
/// bone, so a leg whose bones are pushed apart is drawn visibly longer.
/// </summary>
public sealed class BoneSegmentVisual : Component
{
    /// <summary>The next bone of the chain, a sibling of this node under the same bone.</summary>
    [Required] public Node? endBone;
    public float thickness = 0.18f;

    protected override void OnLateUpdate()
    {
        if (endBone == null) return;
        var end = endBone.LocalPosition;
        var length = end.Length();
        Node.LocalPosition = end * 0.5f;
        if (length > 1e-5f) Node.LocalRotation = QuatMath.FromToRotation(Vec3.UnitY, end / length);
        Node.LocalScale = new Vec3(thickness, length, thickness);
    }
}
