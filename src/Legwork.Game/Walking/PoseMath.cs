namespace Legwork.Game.Walking;

/// <summary>Sanity tests for pose values read from files.</summary>
public static class PoseMath
{
    public static bool IsFinite(Vec3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>A quaternion that can stand for a rotation: finite and not of length zero (any length otherwise).</summary>
    public static bool IsRotation(Quat q)
        => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W) && q.LengthSquared() > 1e-12f;
}
