using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Legwork.Engine.Physics.Internal;

/// <summary>A Jitter2 shape that knows the collider component it stands for.</summary>
internal interface IColliderShape
{
    Collider Collider { get; }

    /// <summary>Its body's sweep (<see cref="SimBody.Sweep"/>), kept here for Jitter2's box updates to read at hand.</summary>
    float Sweep { get; set; }
}

// Each shape's world box is widened by its body's sweep: a kinematic body's box then covers where it goes
// during the coming step, so Jitter2's own pair search finds what it may touch (see PhysicsWorld.Kinematic).

internal sealed class ColliderBoxShape(Collider collider, JVector size) : BoxShape(size), IColliderShape
{
    public Collider Collider { get; } = collider;

    public float Sweep { get; set; }

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        base.CalculateBoundingBox(orientation, position, out box);
        ShapeFactory.Widen(Sweep, ref box);
    }
}

internal sealed class ColliderSphereShape(Collider collider, float radius) : SphereShape(radius), IColliderShape
{
    public Collider Collider { get; } = collider;

    public float Sweep { get; set; }

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        base.CalculateBoundingBox(orientation, position, out box);
        ShapeFactory.Widen(Sweep, ref box);
    }
}

internal sealed class ColliderCapsuleShape(Collider collider, float radius, float length) : CapsuleShape(radius, length), IColliderShape
{
    public Collider Collider { get; } = collider;

    public float Sweep { get; set; }

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        base.CalculateBoundingBox(orientation, position, out box);
        ShapeFactory.Widen(Sweep, ref box);
    }
}

/// <summary>A primitive placed off the body's centre (compound bodies, turned colliders).</summary>
internal sealed class ColliderOffsetShape(Collider collider, RigidBodyShape inner, JVector translation, JMatrix transformation)
    : TransformedShape(inner, translation, transformation), IColliderShape
{
    public Collider Collider { get; } = collider;

    public float Sweep { get; set; }

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        base.CalculateBoundingBox(orientation, position, out box);
        ShapeFactory.Widen(Sweep, ref box);
    }
}

internal static class ShapeFactory
{
    public static RigidBodyShape Primitive(Collider owner, ShapeKind kind, Vec3 dims) => kind switch
    {
        ShapeKind.Box => new ColliderBoxShape(owner, dims),
        ShapeKind.Sphere => new ColliderSphereShape(owner, dims.X),
        _ => new ColliderCapsuleShape(owner, dims.X, dims.Y),
    };

    /// <summary>A plain primitive (not registered as a proxy) for use inside an offset shape.</summary>
    public static RigidBodyShape Inner(ShapeKind kind, Vec3 dims) => kind switch
    {
        ShapeKind.Box => new BoxShape(dims),
        ShapeKind.Sphere => new SphereShape(dims.X),
        _ => new CapsuleShape(dims.X, dims.Y),
    };

    /// <summary>The farthest a point of the primitive lies from its own centre.</summary>
    public static float Reach(ShapeKind kind, Vec3 dims) => kind switch
    {
        ShapeKind.Box => 0.5f * dims.Length(),
        ShapeKind.Sphere => dims.X,
        _ => dims.X + 0.5f * dims.Y,
    };

    public static void Widen(float sweep, ref JBoundingBox box)
    {
        if (sweep <= 0f) return;
        var by = new JVector(sweep);
        box.Min -= by;
        box.Max += by;
    }

    /// <summary>Resizes a primitive in place; false when its kind differs.</summary>
    public static bool Resize(RigidBodyShape shape, ShapeKind kind, Vec3 dims)
    {
        switch (shape)
        {
            case BoxShape box when kind == ShapeKind.Box:
                if ((Vec3)box.Size != dims) box.Size = dims;
                return true;
            case SphereShape sphere when kind == ShapeKind.Sphere:
                if (sphere.Radius != dims.X) sphere.Radius = dims.X;
                return true;
            case CapsuleShape capsule when kind == ShapeKind.Capsule:
                if (capsule.Radius != dims.X) capsule.Radius = dims.X;
                if (capsule.Length != dims.Y) capsule.Length = dims.Y;
                return true;
            default:
                return false;
        }
    }
}
