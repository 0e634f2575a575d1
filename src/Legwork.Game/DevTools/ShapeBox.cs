using System.Numerics;
using Legwork.Engine.Physics;

namespace Legwork.Game.DevTools;

/// <summary>
/// A collider as a box in its node's frame (spheres and capsules by the boxes around them), so the
/// autopilot can place it at any pose its node takes: where it is now, or where it will be.
/// </summary>
internal readonly struct ShapeBox
{
    /// <summary>Centre in the node's frame, scale applied.</summary>
    public readonly Vec3 center;

    /// <summary>Half extents along the node's axes, scale applied.</summary>
    public readonly Vec3 half;

    private ShapeBox(Vec3 center, Vec3 half)
    {
        this.center = center;
        this.half = half;
    }

    /// <summary>The box of an engine collider; false for a collider kind the engine does not simulate.</summary>
    public static bool TryMake(Collider collider, out ShapeBox box)
    {
        var s = Vec3.Abs(collider.Node.LossyScale);
        switch (collider)
        {
            case BoxCollider b:
                box = new ShapeBox(b.center * s, Vec3.Abs(b.size) * 0.5f * s);
                return true;
            case SphereCollider sphere:
            {
                var r = MathF.Abs(sphere.radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
                box = new ShapeBox(sphere.center * s, new Vec3(r));
                return true;
            }
            case CapsuleCollider capsule:
            {
                var axis = (int)capsule.direction;
                var along = axis switch { 0 => s.X, 2 => s.Z, _ => s.Y };
                var across = axis switch { 0 => MathF.Max(s.Y, s.Z), 2 => MathF.Max(s.X, s.Y), _ => MathF.Max(s.X, s.Z) };
                var r = MathF.Abs(capsule.radius) * across;
                var length = MathF.Max(MathF.Abs(capsule.height) * 0.5f * along, r);
                var half = axis switch { 0 => new Vec3(length, r, r), 2 => new Vec3(r, r, length), _ => new Vec3(r, length, r) };
                box = new ShapeBox(capsule.center * s, half);
                return true;
            }
            default:
                box = default;
                return false;
        }
    }

    /// <summary>The box's centre in the world for a node at this pose.</summary>
    public Vec3 WorldCenter(Vec3 position, Quat rotation) => position + Vec3.Transform(center, rotation);

    /// <summary>The world-axis box around this box for a node at this pose.</summary>
    public void WorldBounds(Vec3 position, Quat rotation, out Vec3 min, out Vec3 max)
    {
        var c = WorldCenter(position, rotation);
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        var extent = new Vec3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
        min = c - extent;
        max = c + extent;
    }

    /// <summary>
    /// Whether the segment from <paramref name="a"/> to <paramref name="b"/> passes within
    /// <paramref name="margin"/> of a box at <paramref name="worldCenter"/> turned by the inverse of
    /// <paramref name="inverseRotation"/> (the margin grows the box on every side, corners included).
    /// </summary>
    public static bool SegmentHits(Vec3 a, Vec3 b, Vec3 worldCenter, Quat inverseRotation, Vec3 half, float margin)
    {
        var la = Vec3.Transform(a - worldCenter, inverseRotation);
        var lb = Vec3.Transform(b - worldCenter, inverseRotation);
        var h = half + new Vec3(margin);
        var d = lb - la;
        float tMin = 0f, tMax = 1f;
        return Slab(la.X, d.X, h.X, ref tMin, ref tMax) && Slab(la.Y, d.Y, h.Y, ref tMin, ref tMax) && Slab(la.Z, d.Z, h.Z, ref tMin, ref tMax);
    }

    /// <summary>The same test against a world-axis box.</summary>
    public static bool SegmentHitsBounds(Vec3 a, Vec3 b, Vec3 min, Vec3 max, float margin)
    {
        var c = (min + max) * 0.5f;
        return SegmentHits(a, b, c, Quat.Identity, (max - min) * 0.5f, margin);
    }

    private static bool Slab(float start, float delta, float half, ref float tMin, ref float tMax)
    {
        if (MathF.Abs(delta) < 1e-7f) return start >= -half && start <= half;
        var t1 = (-half - start) / delta;
        var t2 = (half - start) / delta;
        if (t1 > t2) (t1, t2) = (t2, t1);
        if (t1 > tMin) tMin = t1;
        if (t2 < tMax) tMax = t2;
        return tMin <= tMax;
    }
}
