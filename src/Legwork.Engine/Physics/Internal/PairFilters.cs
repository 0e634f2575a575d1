using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Legwork.Engine.Physics.Internal;

/// <summary>
/// Skips pairs whose layers do not collide and pairs of jointed bodies, before any contact test, and
/// hands the pairs with a kinematic body to the world (Jitter2 tests none of them itself).
/// </summary>
internal sealed class PairFilter(PhysicsWorld world) : IBroadPhaseFilter
{
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not IColliderShape a || proxyB is not IColliderShape b) return true;
        if (!world.MayTouch(a.Collider, b.Collider)) return false;
        world.NoteKinematicCandidate(a.Collider, b.Collider);
        return true;
    }
}

/// <summary>Turns contacts with a trigger into recorded overlaps instead of collisions.</summary>
internal sealed class ContactFilter(PhysicsWorld world, INarrowPhaseFilter? inner) : INarrowPhaseFilter
{
    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (shapeA is IColliderShape a && shapeB is IColliderShape b && (a.Collider.isTrigger || b.Collider.isTrigger))
        {
            world.RecordTriggerOverlap(a.Collider, b.Collider);
            return false;
        }
        return inner?.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration) ?? true;
    }
}
