using Legwork.Engine.Physics.Internal;

namespace Legwork.Engine.Physics;

/// <summary>A box collider: full edge lengths <see cref="size"/> around <see cref="center"/>, in the object's frame.</summary>
public sealed class BoxCollider : Collider
{
    public Vec3 center;
    [Range(Above = 0)] public Vec3 size = Vec3.One;

    internal override ColliderForm Form => new(ShapeKind.Box, center, size, CapsuleDirection.Y);
}
