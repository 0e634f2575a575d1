namespace Legwork.Engine.Physics.Internal;

internal enum ShapeKind : byte
{
    Box,
    Sphere,
    Capsule,
    None,
}

/// <summary>
/// A collider's primitive in its own frame. <see cref="Dims"/>: box edge lengths; sphere radius in X;
/// capsule radius in X and total height in Y.
/// </summary>
internal readonly record struct ColliderForm(ShapeKind Kind, Vec3 Center, Vec3 Dims, CapsuleDirection Direction)
{
    public const float MinSize = 1e-4f;

    /// <summary>
    /// The primitive after the node's scale: box edge lengths; sphere radius in X; capsule radius in X and
    /// cylinder length (height without the caps) in Y. False when a size had to be raised to the minimum.
    /// </summary>
    public bool Scaled(Vec3 lossyScale, out Vec3 dims)
    {
        var s = Vec3.Abs(lossyScale);
        var ok = true;
        switch (Kind)
        {
            case ShapeKind.Box:
                dims = Dims * s;
                ok = dims.X >= MinSize && dims.Y >= MinSize && dims.Z >= MinSize;
                dims = Vec3.Max(dims, new Vec3(MinSize));
                return ok;
            case ShapeKind.Sphere:
            {
                var r = Dims.X * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
                ok = r >= MinSize;
                dims = new Vec3(MathF.Max(r, MinSize), 0, 0);
                return ok;
            }
            default:
            {
                float along, across;
                switch (Direction)
                {
                    case CapsuleDirection.X: along = s.X; across = MathF.Max(s.Y, s.Z); break;
                    case CapsuleDirection.Z: along = s.Z; across = MathF.Max(s.X, s.Y); break;
                    default: along = s.Y; across = MathF.Max(s.X, s.Z); break;
                }
                var r = Dims.X * across;
                ok = r >= MinSize;
                r = MathF.Max(r, MinSize);
                var length = MathF.Max(0f, Dims.Y * along - 2f * r);
                dims = new Vec3(r, length, 0);
                return ok;
            }
        }
    }

    /// <summary>Turns the capsule's own Y axis onto its direction.</summary>
    public Quat AxisRotation => Kind != ShapeKind.Capsule ? Quat.Identity : Direction switch
    {
        CapsuleDirection.X => Quat.CreateFromAxisAngle(Vec3.UnitZ, -MathF.PI / 2),
        CapsuleDirection.Z => Quat.CreateFromAxisAngle(Vec3.UnitX, MathF.PI / 2),
        _ => Quat.Identity,
    };

    /// <summary>Volume of the scaled primitive (weights the centre of mass of a compound body).</summary>
    public static float Volume(ShapeKind kind, Vec3 dims) => kind switch
    {
        ShapeKind.Box => dims.X * dims.Y * dims.Z,
        ShapeKind.Sphere => 4f / 3f * MathF.PI * dims.X * dims.X * dims.X,
        _ => MathF.PI * dims.X * dims.X * (dims.Y + 4f / 3f * dims.X),
    };
}
