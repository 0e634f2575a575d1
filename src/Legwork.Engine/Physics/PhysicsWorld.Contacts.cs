/*
 * Gathers a step's collisions and trigger overlaps, then reports them to the scene objects
 * involved. Jitter2's begin events reach OnBeginCollide, which fills begins, while
 * RecordTriggerOverlap fills triggerPairs. UpdateTriggers compares that set with the previous
 * step's and queues the differences as enter and leave events. Deliver sorts both queues,
 * dispatches them and empties them, so UpdateTriggers has to run before it for a step's trigger
 * changes to go out in that delivery.
 */
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Legwork.Engine.Physics.Internal;

namespace Legwork.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // Begun contacts of this step, gathered from Jitter2's events and our own kinematic test, then sorted.
    // Sized up front so that a level's first busy steps do not grow them.
    private readonly List<ContactEvent> begins = new(128);
    private readonly List<TriggerEvent> triggerEvents = new(32);
    private HashSet<ColliderPair> triggerPairs = new(32, ColliderPair.Comparer);
    /// <summary>
    /// The overlaps of the step before. The two sets swap roles in UpdateTriggers, so their storage
    /// is reused.
    /// </summary>
    private HashSet<ColliderPair> triggerPairsBefore = new(32, ColliderPair.Comparer);
    private readonly List<IDynamicTreeProxy> candidates = new(64);
    /// <summary>
    /// One instance is refilled for each dispatch, so a handler that keeps the reference will see
    /// later contacts in it.
    /// </summary>
    private readonly Collision collision = new();
    private readonly object triggerLock = new();

    /// <summary>Whether the two colliders' layers collide and their bodies are not jointed to each other.</summary>
    internal bool MayTouch(Collider a, Collider b)
    {
        var matrix = collisionMatrix;
        // Each row is a bit mask: with b on layer 3, bit 3 (value 8) of a's row decides. Only a's
        // row is read, so swapping the arguments gives the same answer only while the matrix is
        // symmetric.
        if ((matrix[a.SceneObject.Layer] & (1u << b.SceneObject.Layer)) == 0) return false;
        var sa = a.owner;
        var sb = b.owner;
        return sa == null || sb == null || !AreJointed(sa, sb);
    }

    internal void RecordTriggerOverlap(Collider a, Collider b)
    {
        var pair = new ColliderPair(a, b);
        if (MultiThreaded)
        {
            // HashSet does not support concurrent adds, so worker threads take turns here. A pair
            // found twice is stored once.
            lock (triggerLock) triggerPairs.Add(pair);
        }
        else
        {
            triggerPairs.Add(pair);
        }
    }

    private void OnBeginCollide(SimBody raisedFor, Arbiter arbiter)
    {
        // Jitter2 raises the event on both bodies; keep one.
        if (arbiter.Body1 != raisedFor.rb) return;
        ref var data = ref arbiter.Handle.Data;
        // The arbiter knows only shape ids. If either has no collider registered in shapeOwners,
        // the contact is dropped.
        if (!shapeOwners.TryGetValue(data.Key.Key1, out var a) || !shapeOwners.TryGetValue(data.Key.Key2, out var b)) return;
        var body1 = (Vec3)arbiter.Body1.Position;
        Vec3 point, normal;
        var used = data.UsageMask;
        // The first slot in use supplies the point and normal. RelativePosition1 is measured from
        // body 1's position, which is added to reach world space.
        if ((used & ContactData.MaskContact0) != 0) { point = body1 + data.Contact0.RelativePosition1; normal = data.Contact0.Normal; }
        else if ((used & ContactData.MaskContact1) != 0) { point = body1 + data.Contact1.RelativePosition1; normal = data.Contact1.Normal; }
        else if ((used & ContactData.MaskContact2) != 0) { point = body1 + data.Contact2.RelativePosition1; normal = data.Contact2.Normal; }
        else if ((used & ContactData.MaskContact3) != 0) { point = body1 + data.Contact3.RelativePosition1; normal = data.Contact3.Normal; }
        else
        {
            // With no slot in use, the contact is estimated from the body positions: bodies at x =
            // 0 and x = 2 give a point at x = 1 and a normal of +X.
            point = ((Vec3)arbiter.Body1.Position + (Vec3)arbiter.Body2.Position) * 0.5f;
            normal = Vec3.Normalize((Vec3)arbiter.Body2.Position - body1);
        }
        // Jitter2's normal points from body 1 toward body 2.
        begins.Add(ContactEvent.Make(a, b, point, normal));
    }

    /// <summary>Turns this step's trigger overlaps into enter and leave events.</summary>
    private void UpdateTriggers()
    {
        foreach (var pair in triggerPairsBefore)
        {
            if (triggerPairs.Contains(pair)) continue;
            // A missing pair is carried over only if it passes all three checks; otherwise it gets
            // a leave event.
            if (pair.StillLive && !testedPairs.Contains(pair.key) && pair.Asleep)
            {
                // Sleeping bodies are not tested; an overlap that was there is still there.
                triggerPairs.Add(pair);
                continue;
            }
            triggerEvents.Add(new TriggerEvent(pair, enter: false));
        }
        // Carried-over pairs are in both sets by now, so they raise neither event.
        foreach (var pair in triggerPairs)
            if (!triggerPairsBefore.Contains(pair)) triggerEvents.Add(new TriggerEvent(pair, enter: true));
        (triggerPairs, triggerPairsBefore) = (triggerPairsBefore, triggerPairs);
        // After the swap this is the older set; it must be empty before the next step records into
        // it.
        triggerPairs.Clear();
    }

    /// <summary>Calls the components, in an order that does not depend on hashing or threads.</summary>
    private void Deliver()
    {
        if (begins.Count > 1) begins.Sort(ContactEvent.Order);
        if (triggerEvents.Count > 1) triggerEvents.Sort(TriggerEvent.Order);
        for (var i = 0; i < begins.Count; i++)
        {
            var e = begins[i];
            // Each side gets the normal pointing toward itself: for a stored normal of +X, a
            // receives -X and b receives +X.
            Deliver(e.a, e.aTarget, e.b, e.bTarget, e.point, -e.normal);
            Deliver(e.b, e.bTarget, e.a, e.aTarget, e.point, e.normal);
        }
        begins.Clear();
        for (var i = 0; i < triggerEvents.Count; i++)
        {
            var e = triggerEvents[i];
            var p = e.pair;
            DeliverTrigger(p.a, p.aTarget, p.b, e.enter);
            DeliverTrigger(p.b, p.bTarget, p.a, e.enter);
        }
        triggerEvents.Clear();
    }

    private void Deliver(Collider self, SceneObject selfBody, Collider other, SceneObject otherBody, Vec3 point, Vec3 normal)
    {
        collision.Other = otherBody;
        collision.OtherCollider = other;
        collision.ContactPoint = point;
        collision.Normal = normal;
        var own = self.SceneObject;
        engine.DispatchCollisionBegin(own, collision);
        // A collider on a child object also notifies its body's object; when both are the same
        // object, it is told once.
        if (selfBody != own) engine.DispatchCollisionBegin(selfBody, collision);
    }

    private void DeliverTrigger(Collider self, SceneObject selfBody, Collider other, bool enter)
    {
        var own = self.SceneObject;
        engine.DispatchTrigger(own, other, enter);
        if (selfBody != own) engine.DispatchTrigger(selfBody, other, enter);
    }

    private struct CandidateSink(List<IDynamicTreeProxy> list) : ISink<IDynamicTreeProxy>
    {
        public readonly void Add(in IDynamicTreeProxy item) => list.Add(item);
    }
}
