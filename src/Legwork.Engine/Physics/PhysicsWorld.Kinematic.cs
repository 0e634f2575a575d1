using Jitter2.Collision;
using Legwork.Engine.Physics.Internal;

namespace Legwork.Engine.Physics;

/// <summary>
/// Jitter2 makes no contacts between bodies that are not dynamic, so kinematic bodies are tested here
/// against the kinematic and fixed colliders they overlap (and against sleeping bodies, for triggers).
/// Before each step a moving kinematic body's shapes get world boxes widened by how far it moves in the
/// step, so the pairs it may touch by the step's end come out of Jitter2's own pair search, handed over
/// by the pair filter, with no tree query of ours. A body whose pairs that search cannot vouch for this
/// step (it just woke, its shapes just changed, it moves further than the tree's margin) queries the tree
/// itself. A sleeping kinematic body keeps its touches with bodies that rest too.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Penetration a new contact between non-dynamic bodies needs; keeps resting touches from flickering.</summary>
    private const float KinematicBeginDepth = 1e-4f;

    /// <summary>Slack added to a moving body's sweep, for rounding in the step's integration.</summary>
    private const float SweepMargin = 1e-3f;

    private HashSet<ColliderPair> kinematicTouches = new(32, ColliderPair.Comparer);
    private HashSet<ColliderPair> kinematicTouchesBefore = new(32, ColliderPair.Comparer);
    private readonly HashSet<long> testedPairs = new(64);
    private readonly List<(Collider, Collider)> kinematicCandidates = new(64);
    private readonly object candidateLock = new();

    /// <summary>Called by the pair filter (on worker threads when stepping multithreaded).</summary>
    internal void NoteKinematicCandidate(Collider a, Collider b)
    {
        if (a.owner is not { type: BodyType.Kinematic } && b.owner is not { type: BodyType.Kinematic }) return;
        if (MultiThreaded)
        {
            lock (candidateLock) kinematicCandidates.Add((a, b));
        }
        else
        {
            kinematicCandidates.Add((a, b));
        }
    }

    /// <summary>
    /// Readies a kinematic body's contact search for the coming step, after its velocities are set:
    /// <paramref name="wasAwake"/> is whether Jitter2 had it awake before them, <paramref name="sweep"/>
    /// how far a point of it can move in the step.
    /// </summary>
    private void PrepareKinematicContacts(SimBody sim, bool wasAwake, bool moving, float sweep)
    {
        if (moving && !wasAwake) sim.queryContacts = true;
        // The boxes were last made with the sweep in force then (Jitter2 remakes them after every step of
        // an awake body): when that covers this step's move, they stand. A body moving at an even pace
        // never needs them remade here: its sweep differs from step to step by rounding only, which a
        // part of the margin in every sweep covers.
        var covered = sweep <= sim.Sweep + SweepMargin * 0.25f;
        sim.SetSweep(sweep);
        if (moving && !covered && !sim.queryContacts)
        {
            var nodes = world.DynamicTree.Nodes;
            for (var k = 0; k < sim.colliders.Count; k++)
            {
                var shape = sim.colliders[k].shape;
                if (shape == null) continue;
                shape.UpdateWorldBoundingBox();
                var box = shape.WorldBoundingBox;
                // Outside the tree's margin the search may lack a pair until Jitter2 re-inserts the shape.
                if (!nodes[((IDynamicTreeProxy)shape).NodePtr].ExpandedBox.Contains(in box))
                {
                    sim.queryContacts = true;
                    break;
                }
            }
        }
        sim.contactsKnown = wasAwake || sim.queryContacts;
    }

    private void FindKinematicContacts()
    {
        (kinematicTouches, kinematicTouchesBefore) = (kinematicTouchesBefore, kinematicTouches);
        kinematicTouches.Clear();
        testedPairs.Clear();
        for (var i = 0; i < sims.Count; i++)
        {
            var sim = sims[i];
            if (sim.type != BodyType.Kinematic || !sim.queryContacts) continue;
            sim.queryContacts = false;
            QueryKinematic(sim);
        }
        for (var i = 0; i < kinematicCandidates.Count; i++)
        {
            var (a, b) = kinematicCandidates[i];
            if (a.owner is { type: BodyType.Kinematic }) TestCandidate(a, b);
            else TestCandidate(b, a);
        }
        kinematicCandidates.Clear();
        // A touch nobody tested this step lasts while neither side could have moved out of it.
        foreach (var pair in kinematicTouchesBefore)
            if (!testedPairs.Contains(pair.key) && pair.StillLive && pair.Asleep) kinematicTouches.Add(pair);
    }

    private void QueryKinematic(SimBody sim)
    {
        var tree = world.DynamicTree;
        var sink = new CandidateSink(candidates);
        for (var k = 0; k < sim.colliders.Count; k++)
        {
            var c = sim.colliders[k];
            if (c.shape == null) continue;
            candidates.Clear();
            var box = c.shape.WorldBoundingBox;
            tree.Query(ref sink, in box);
            for (var j = 0; j < candidates.Count; j++)
                if (candidates[j] is IColliderShape os) TestCandidate(c, os.Collider);
        }
    }

    /// <summary>Tests a collider of a kinematic body against another collider, once per pair and step.</summary>
    private void TestCandidate(Collider c, Collider other)
    {
        var sim = c.owner;
        var osim = other.owner;
        if (sim == null || osim == null || osim == sim || c.shape == null || other.shape == null) return;
        var trigger = c.isTrigger || other.isTrigger;
        if (osim.type == BodyType.Dynamic)
        {
            // Jitter2 handles awake dynamic bodies itself.
            if (!trigger || osim.rb.IsActive) return;
        }
        else if (osim.type == BodyType.Kinematic && osim.id < sim.id)
        {
            // Two kinematic bodies: always from the side of the older body, so the test does not depend on who asked.
            (c, other) = (other, c);
        }
        if (!testedPairs.Add(PairKey(c.id, other.id)) || !MayTouch(c, other)) return;
        TestKinematicPair(c, other, trigger);
    }

    private void TestKinematicPair(Collider a, Collider b, bool trigger)
    {
        var ra = a.owner!.rb;
        var rb = b.owner!.rb;
        var shapeA = a.shape!;
        var shapeB = b.shape!;
        if (!NarrowPhase.MprEpa(shapeA, shapeB, ra.Orientation, rb.Orientation, ra.Position, rb.Position,
                out var pointA, out var pointB, out var normal, out var depth, 0.01f)) return;
        var pair = new ColliderPair(a, b);
        if (trigger)
        {
            triggerPairs.Add(pair);
            return;
        }
        var before = kinematicTouchesBefore.Contains(pair);
        if (!before && depth < KinematicBeginDepth) return;
        kinematicTouches.Add(pair);
        if (before) return;
        // MPR's normal points from A toward B.
        begins.Add(ContactEvent.Make(a, b, ((Vec3)pointA + (Vec3)pointB) * 0.5f, normal));
    }
}
