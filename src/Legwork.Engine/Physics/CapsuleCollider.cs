using Legwork.Engine.Physics.Internal;

namespace Legwork.Engine.Physics;

/// <summary>
/// A capsule collider: total <see cref="height"/> (caps included) along <see cref="direction"/>; the radius
/// follows the larger scale of the two other axes.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    public Vec3 center;
    [Range(Above = 0)] public float radius = 0.5f;
    [Range(Min = 0)] public float height = 2f;
    public CapsuleDirection direction = CapsuleDirection.Y;

    internal override ColliderForm Form => new(ShapeKind.Capsule, center, new Vec3(radius, height, 0), direction);
}
