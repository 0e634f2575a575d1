using Legwork.Engine.Physics.Internal;

namespace Legwork.Engine.Physics;

/// <summary>A sphere collider; the node's largest scale axis scales the radius.</summary>
public sealed class SphereCollider : Collider
{
    public Vec3 center;
    [Range(Above = 0)] public float radius = 0.5f;

    internal override ColliderForm Form => new(ShapeKind.Sphere, center, new Vec3(radius, 0, 0), CapsuleDirection.Y);
}
