namespace Legwork.Engine;

/// <summary>
/// Bends a three-bone chain (root → mid → tip, each child lying along its parent's local +Y) so the
/// tip reaches the target, the middle joint bending toward the hint. Runs after the frame's updates,
/// so whatever placed the target and sized the bones this frame is already done.
/// </summary>
public sealed class TwoBoneIkConstraint : Component
{
    public Node? root;
    public Node? mid;
    public Node? tip;
    public Node? target;
    public Node? hint;

    /// <summary>The tip takes the target's rotation after the chain is bent (a foot stays flat on the ground).</summary>
    public bool matchTargetRotation = true;

    /// <summary>How much of the solved pose is applied (0 leaves the chain alone).</summary>
    public float weight = 1f;

    protected override void OnLateUpdate() => Solve();

    public void Solve()
    {
        if (root == null || mid == null || tip == null || target == null || weight <= 0f) return;
        var a = root.Position;
        var t = target.Position;
        var upper = Vec3.Distance(a, mid.Position);
        var lower = Vec3.Distance(mid.Position, tip.Position);
        if (upper < 1e-5f || lower < 1e-5f) return;

        var toTarget = t - a;
        var distance = toTarget.Length();
        if (distance < 1e-5f) return;
        var dir = toTarget / distance;
        // Keep the triangle valid: a fully stretched chain points straight at the target.
        var reach = Math.Clamp(distance, MathF.Abs(upper - lower) + 1e-4f, upper + lower - 1e-4f);

        var bendHint = hint != null ? hint.Position - a : mid.Position - a;
        var side = bendHint - dir * Vec3.Dot(bendHint, dir);
        if (side.LengthSquared() < 1e-8f) side = root.Forward - dir * Vec3.Dot(root.Forward, dir);
        if (side.LengthSquared() < 1e-8f) side = root.Right;
        side = Vec3.Normalize(side);

        var cos = (upper * upper + reach * reach - lower * lower) / (2f * upper * reach);
        cos = Math.Clamp(cos, -1f, 1f);
        var sin = MathF.Sqrt(1f - cos * cos);
        var knee = a + dir * (cos * upper) + side * (sin * upper);

        Aim(root, knee - a);
        Aim(mid, t - mid.Position);
        if (matchTargetRotation) tip.Rotation = weight >= 1f ? target.Rotation : Quat.Slerp(tip.Rotation, target.Rotation, weight);
    }

    /// <summary>Turns <paramref name="bone"/> so its local +Y points along <paramref name="direction"/>, keeping its twist.</summary>
    private void Aim(Node bone, Vec3 direction)
    {
        if (direction.LengthSquared() < 1e-10f) return;
        var turn = QuatMath.FromToRotation(bone.Up, direction);
        var solved = turn * bone.Rotation;
        bone.Rotation = weight >= 1f ? solved : Quat.Slerp(bone.Rotation, solved, weight);
    }
}
