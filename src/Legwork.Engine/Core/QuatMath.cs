using System.Numerics;

namespace Legwork.Engine;

/// <summary>Rotation helpers in the engine's axis convention (+X right, +Y up, +Z forward).</summary>
public static class QuatMath
{
    /// <summary>Degrees in one radian: multiply radians by it to get degrees.</summary>
    public const float RadiansToDegrees = 180f / MathF.PI;

    /// <summary>Radians in one degree: multiply degrees by it to get radians.</summary>
    public const float DegreesToRadians = MathF.PI / 180f;

    /// <summary>A rotation whose forward (+Z) is <paramref name="forward"/> and whose up is as close to <paramref name="up"/> as possible.</summary>
    public static Quat LookRotation(Vec3 forward, Vec3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quat.Identity;
        var f = Vec3.Normalize(forward);
        var r = Vec3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f)
        {
            // up parallel to forward: pick any perpendicular
            r = Vec3.Cross(MathF.Abs(f.Y) < 0.99f ? Vec3.UnitY : Vec3.UnitX, f);
        }
        r = Vec3.Normalize(r);
        var u = Vec3.Cross(f, r);
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quat.Normalize(Quat.CreateFromRotationMatrix(m));
    }

    /// <summary>Euler degrees applied Z, then X, then Y (roll, pitch, yaw) about the parent's axes.</summary>
    public static Quat FromEulerDegrees(Vec3 euler)
    {
        var qx = Quat.CreateFromAxisAngle(Vec3.UnitX, euler.X * DegreesToRadians);
        var qy = Quat.CreateFromAxisAngle(Vec3.UnitY, euler.Y * DegreesToRadians);
        var qz = Quat.CreateFromAxisAngle(Vec3.UnitZ, euler.Z * DegreesToRadians);
        return Quat.Normalize(qy * qx * qz);
    }

    public static Vec3 ToEulerDegrees(Quat q)
    {
        // inverse of the Y·X·Z composition above
        var m = Matrix4x4.CreateFromQuaternion(q);
        // rows are the images of the axes; for R = Ry·Rx·Rz the forward image's y is −sin(x)
        var sinX = -m.M32;
        float x, y, z;
        if (MathF.Abs(sinX) < 0.99999f)
        {
            x = MathF.Asin(Math.Clamp(sinX, -1f, 1f));
            y = MathF.Atan2(m.M31, m.M33);
            z = MathF.Atan2(m.M12, m.M22);
        }
        else
        {
            x = MathF.Asin(Math.Clamp(sinX, -1f, 1f));
            y = MathF.Atan2(-m.M13, m.M11);
            z = 0;
        }
        return new Vec3(Wrap(x * RadiansToDegrees), Wrap(y * RadiansToDegrees), Wrap(z * RadiansToDegrees));
    }

    private static float Wrap(float degrees)
    {
        var d = degrees % 360f;
        return d < 0 ? d + 360f : d;
    }

    /// <summary>The rotation taking direction <paramref name="from"/> to direction <paramref name="to"/>.</summary>
    public static Quat FromToRotation(Vec3 from, Vec3 to)
    {
        var a = Vec3.Normalize(from);
        var b = Vec3.Normalize(to);
        var d = Vec3.Dot(a, b);
        if (d > 0.999999f) return Quat.Identity;
        if (d < -0.999999f)
        {
            var axis = Vec3.Cross(Vec3.UnitX, a);
            if (axis.LengthSquared() < 1e-6f) axis = Vec3.Cross(Vec3.UnitY, a);
            return Quat.CreateFromAxisAngle(Vec3.Normalize(axis), MathF.PI);
        }
        var c = Vec3.Cross(a, b);
        return Quat.Normalize(new Quat(c.X, c.Y, c.Z, 1 + d));
    }

    public static float Angle(Quat a, Quat b)
    {
        // atan2 keeps precision for small angles, where acos of a dot near 1 does not
        var d = Quat.Inverse(a) * b;
        var v = new Vec3(d.X, d.Y, d.Z).Length();
        return 2f * MathF.Atan2(v, MathF.Abs(d.W)) * RadiansToDegrees;
    }
}
