using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Legwork.Engine.Physics.Internal;

namespace Legwork.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // Made once: a lambda per call would allocate. Queries run on the main thread only.
    private readonly DynamicTree.RayCastFilterPre rayPre;
    private readonly DynamicTree.RayCastFilterPost rayPost;
    private uint queryMask;
    private bool queryTriggers;

    /// <summary>Ray casts and sphere checks asked for so far (what a frame's queries cost, for tools and tests).</summary>
    public long QueryCount { get; private set; }

    private bool RayPreFilter(IDynamicTreeProxy proxy) => proxy is IColliderShape s && Accepts(s.Collider);

    // A ray that starts inside a collider does not hit that collider (Jitter2 reports it with a zero normal).
    private static bool RayPostFilter(DynamicTree.RayCastResult result) => result.Normal.LengthSquared() > 0f;

    private bool Accepts(Collider c) =>
        (queryMask & (1u << c.SceneObject.Layer)) != 0 && (queryTriggers || !c.isTrigger);

    /// <summary>
    /// Casts a ray (direction need not be unit) up to <paramref name="maxDistance"/> against colliders on
    /// layers in <paramref name="mask"/>; fills <paramref name="hit"/> with the nearest hit. A collider
    /// the ray starts inside is not hit. Allocates nothing.
    /// </summary>
    public bool Raycast(Vec3 origin, Vec3 direction, float maxDistance, LayerBits mask, ref RaycastHit hit)
    {
        QueryCount++;
        if (disposed || mask.IsEmpty || !(maxDistance > 0f) || !IsFinite(origin)) return false;
        var length = direction.Length();
        if (!(length > 1e-12f) || !float.IsFinite(length)) return false;
        Flush();
        var dir = direction / length;
        queryMask = mask.value;
        queryTriggers = engine.Settings.QueriesHitTriggers;
        var limit = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        if (!world.DynamicTree.RayCast(origin, dir, limit, rayPre, rayPost, out var proxy, out var normal, out var lambda)
            || proxy is not IColliderShape shape)
        {
            return false;
        }
        var c = shape.Collider;
        hit.point = origin + dir * lambda;
        hit.normal = normal;
        hit.distance = lambda;
        hit.collider = c;
        hit.node = c.BodyNode;
        return true;
    }

    /// <summary>Whether any collider on a layer in <paramref name="mask"/> overlaps the sphere. Allocates nothing.</summary>
    public bool CheckSphere(Vec3 centre, float radius, LayerBits mask)
    {
        QueryCount++;
        if (disposed || mask.IsEmpty || !(radius >= 0f) || !IsFinite(centre)) return false;
        Flush();
        queryMask = mask.value;
        queryTriggers = engine.Settings.QueriesHitTriggers;
        var r = MathF.Max(radius, 1e-6f);
        var box = new JBoundingBox(centre - new Vec3(r), centre + new Vec3(r));
        candidates.Clear();
        var sink = new CandidateSink(candidates);
        world.DynamicTree.Query(ref sink, in box);
        var sphere = SupportPrimitives.CreateSphere(r);
        JVector at = centre;
        for (var i = 0; i < candidates.Count; i++)
        {
            if (candidates[i] is not IColliderShape s || !Accepts(s.Collider)) continue;
            var shape = (RigidBodyShape)candidates[i];
            var body = shape.RigidBody;
            if (NarrowPhase.Overlap(sphere, shape, JQuaternion.Identity, body.Orientation, at, body.Position)) return true;
        }
        return false;
    }
}
