using Jitter2.Dynamics;
using Legwork.Engine.Physics.Internal;

namespace Legwork.Engine.Physics;

/// <summary>What a renderer needs to draw the physics world: collider outlines and contact points of the last step.</summary>
public sealed class PhysicsDebugView
{
    public enum ShapeType
    {
        Box,
        Sphere,
        Capsule,
    }

    /// <summary>
    /// One collider in world space. <see cref="Size"/>: box edge lengths; sphere radius in X; capsule radius
    /// in X and cylinder length (without caps) in Y, its length along the local Y of <see cref="Rotation"/>.
    /// </summary>
    public readonly record struct ColliderOutline(ShapeType Shape, Vec3 Center, Quat Rotation, Vec3 Size, bool IsTrigger, int Layer, bool Sleeping);

    public readonly record struct ContactPoint(Vec3 Point, Vec3 Normal);

    public List<ColliderOutline> Colliders { get; } = [];
    public List<ContactPoint> Contacts { get; } = [];

    internal void Capture(PhysicsWorld physics)
    {
        Colliders.Clear();
        Contacts.Clear();
        physics.FillDebugView(this);
    }
}
