using System.Runtime.CompilerServices;
using Jitter2.LinearMath;
using Legwork.Engine.Physics.Internal;

namespace Legwork.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Bodies the pass after the step must visit: the dynamic ones, and kinematic ones landing on a move.</summary>
    private readonly List<SimBody> afterStep = new(64);

    /// <summary>How many bodies ahead the pass before the step asks for their memory (see <see cref="CacheHints"/>).</summary>
    private const int HintAhead = 4;

    /// <summary>Fewer bodies than this stay in the caches from step to step: asking ahead would be work for nothing.</summary>
    private const int HintedEnough = 256;

    /// <summary>Brings the bodies up to what code did since the last step: moved nodes, moves, changed fields.</summary>
    private void BeforeStep(float dt)
    {
        afterStep.Clear();
        var count = sims.Count;
        if (drives.Length < count) Array.Resize(ref drives, count);
        var hint = count >= HintedEnough;
        BringNodesUpToDate(count, hint);
        var epoch = engine.ScaleEpoch;
        for (var i = 0; i < count; i++)
        {
            if (hint) HintBodiesAhead(i, count);
            var sim = sims[i];
            var rb = sim.rb;
            // A node whose version has not changed since the last look stands where it stood then.
            var version = sim.node.WorldVersion;
            if (version != sim.seenVersion)
            {
                sim.ReadNodePose(out sim.seenPos, out sim.seenRot);
                sim.seenVersion = version;
            }
            var pos = sim.seenPos;
            var rot = sim.seenRot;
            var body = sim.component;
            var moved = pos != sim.lastPos || rot != sim.lastRot;

            if (body != null)
            {
                if (body.bodyType != sim.type) ChangeType(sim, body.bodyType);
                if (body.useGravity != sim.builtGravity)
                {
                    sim.builtGravity = body.useGravity;
                    rb.AffectedByGravity = body.useGravity;
                }
                if (sim.IsDynamic && body.mass != sim.builtMass)
                {
                    sim.builtMass = body.mass;
                    rb.SetMassInertia(MathF.Max(body.mass, 1e-4f));
                }
            }

            if (sim.only is { } single)
            {
                if (ShapeChanged(sim, single, pos, rot, epoch)) Layout(sim, rebuild: false);
            }
            else
            {
                for (var k = 0; k < sim.colliders.Count; k++)
                {
                    if (!ShapeChanged(sim, sim.colliders[k], pos, rot, epoch)) continue;
                    Layout(sim, rebuild: false);
                    break;
                }
            }

            switch (sim.type)
            {
                case BodyType.Kinematic:
                {
                    var wasAwake = rb.IsActive;
                    var hasMove = body != null && (body.hasMovePosition || body.hasMoveRotation);
                    var moving = hasMove || moved;
                    if (moving)
                    {
                        var targetPos = body is { hasMovePosition: true } ? body.movePosition : pos;
                        var targetRot = body is { hasMoveRotation: true } ? body.moveRotation : rot;
                        if (body != null) body.hasMovePosition = body.hasMoveRotation = false;
                        if (sim.jointCount == 0)
                        {
                            // Driven in the pass below, with the others.
                            drives[driveCount++] = new KinematicDrive(sim, targetPos, targetRot, wasAwake);
                        }
                        else
                        {
                            Drive(sim, targetPos, targetRot, wasAwake, dt);
                        }
                        if (hasMove)
                        {
                            // The node lands exactly on the move after the step.
                            sim.hasTarget = true;
                            sim.targetPos = targetPos;
                            sim.targetRot = targetRot;
                            afterStep.Add(sim);
                        }
                        else
                        {
                            // The node is where code put it, unless a parent body moves it after the step:
                            // then the body follows on the next step. Nothing runs code in the step itself,
                            // so this is known now.
                            sim.lastPos = targetPos;
                            sim.lastRot = targetRot;
                        }
                    }
                    else
                    {
                        if (rb.Velocity != JVector.Zero || rb.AngularVelocity != JVector.Zero)
                        {
                            rb.Velocity = JVector.Zero;
                            rb.AngularVelocity = JVector.Zero;
                        }
                        PrepareKinematicContacts(sim, wasAwake, moving: false, sweep: 0f);
                    }
                    break;
                }
                default:
                {
                    sim.movedThisStep = false;
                    if (body != null && (body.hasMovePosition || body.hasMoveRotation))
                    {
                        if (body.hasMovePosition) pos = body.movePosition;
                        if (body.hasMoveRotation) rot = body.moveRotation;
                        body.hasMovePosition = body.hasMoveRotation = false;
                        moved = true;
                        if (sim.type == BodyType.Static) sim.WriteNodePose(pos, rot);
                    }
                    if (moved)
                    {
                        sim.movedThisStep = true;
                        sim.BodyPose(pos, rot, out var bodyPos, out var bodyRot);
                        rb.Position = bodyPos;
                        rb.Orientation = bodyRot;
                        if (sim.type == BodyType.Static) sim.RememberNodePose();
                        else
                        {
                            sim.lastPos = pos;
                            sim.lastRot = rot;
                            sim.lastBodyPos = rb.Position;
                            sim.lastBodyRot = rb.Orientation;
                        }
                    }
                    if (sim.type == BodyType.Dynamic) afterStep.Add(sim);
                    break;
                }
            }

            // The count sits on the body; the list is looked at only when there is something in it.
            if (sim.jointCount == 0) continue;
            for (var k = 0; k < sim.joints.Count; k++)
                if (sim.joints[k].ownSim == sim) sim.joints[k].BeforeStep();
        }

        // The moving kinematic bodies' velocities, in a pass of their own: each body's chain of roots and
        // divisions waits on the one before inside it, and a short loop lets the processor run the
        // chains of several bodies at once (inside the long pass above, one body's chain filled its view).
        for (var i = 0; i < driveCount; i++)
        {
            ref var d = ref drives[i];
            Drive(d.sim, d.pos, d.rot, d.wasAwake, dt);
            d = default;
        }
        driveCount = 0;
    }

    /// <summary>
    /// Makes the world poses of the bodies' nodes that moved (an animation turning a pivot marks the pivot
    /// and the arm on it) in a short pass before the checks: the chain of each node's matrix product and
    /// rotation waits on its parent's, and a short loop lets the processor work on several nodes' chains at
    /// once. The numbers are those any later read would make. Large worlds ask for the bodies, their nodes
    /// and the nodes' parents a few places ahead.
    /// </summary>
    private void BringNodesUpToDate(int count, bool hint)
    {
        for (var i = 0; i < count; i++)
        {
            if (hint)
            {
                if (i + 3 * HintAhead < count) CacheHints.Load(sims[i + 3 * HintAhead]);
                if (i + 2 * HintAhead < count) CacheHints.Load(sims[i + 2 * HintAhead].node, 3);
                if (i + HintAhead < count) CacheHints.Load(sims[i + HintAhead].node.Parent, 3);
            }
            sims[i].node.BringUpToDate();
        }
    }

    /// <summary>A moving kinematic body's pose to reach by the end of the step, as its node stands there.</summary>
    private readonly record struct KinematicDrive(SimBody sim, Vec3 pos, Quat rot, bool wasAwake);

    /// <summary>The moving kinematic bodies of this step, driven after the pass over every body (room for every body).</summary>
    private KinematicDrive[] drives = new KinematicDrive[64];
    private int driveCount;

    /// <summary>Sets the velocities that take a kinematic body to its node's pose over the step.</summary>
    private void Drive(SimBody sim, Vec3 nodePos, Quat nodeRot, bool wasAwake, float dt)
    {
        var rb = sim.rb;
        sim.BodyPose(nodePos, nodeRot, out var bodyPos, out var bodyRot);
        var travel = bodyPos - (Vec3)rb.Position;
        var angular = AngularVelocityBetween(rb.Orientation, bodyRot, dt);
        rb.Velocity = travel / dt;
        rb.AngularVelocity = angular;
        // How far a point of the body can get in the step: along, and round at its reach.
        var sweep = travel.Length() + ((Vec3)angular).Length() * dt * sim.reach + SweepMargin;
        PrepareKinematicContacts(sim, wasAwake, moving: true, sweep);
    }

    /// <summary>
    /// Asks for the memory of the bodies a few places ahead, level by level as each level's pointers
    /// arrive: the body itself first, then what it points to (node, component, collider, Jitter2 body),
    /// then what those point to (Jitter2's body data, the collider's shape). The nodes are up to date from
    /// the pass before this one, so their parents are not needed here.
    /// </summary>
    private unsafe void HintBodiesAhead(int i, int count)
    {
        if (i + 3 * HintAhead < count) CacheHints.Load(sims[i + 3 * HintAhead], 4);
        if (i + 2 * HintAhead < count)
        {
            var s = sims[i + 2 * HintAhead];
            CacheHints.Load(s.node, 3);
            CacheHints.Load(s.component);
            CacheHints.Load(s.only, 2);
            CacheHints.Load(s.rb);
        }
        if (i + HintAhead < count)
        {
            var s = sims[i + HintAhead];
            CacheHints.Load(Unsafe.AsPointer(ref s.rb.Data), 3);
            CacheHints.Load(s.only?.shape, 2);
        }
    }

    /// <summary>Puts the nodes where the step left the bodies; kinematic nodes land exactly on their move.</summary>
    private void AfterStep()
    {
        for (var i = 0; i < afterStep.Count; i++)
        {
            var sim = afterStep[i];
            switch (sim.type)
            {
                case BodyType.Kinematic:
                    if (!sim.hasTarget) break;
                    sim.hasTarget = false;
                    sim.WriteNodePose(sim.targetPos, sim.targetRot);
                    sim.RememberNodePose();
                    break;
                case BodyType.Dynamic:
                {
                    if (sim.rb.Position == sim.lastBodyPos && sim.rb.Orientation == sim.lastBodyRot) break;
                    sim.NodePose(out var pos, out var rot);
                    sim.WriteNodePose(pos, rot);
                    sim.RememberNodePose();
                    break;
                }
            }
        }
        afterStep.Clear();
    }

    private void ChangeType(SimBody sim, BodyType type)
    {
        ApplyType(sim, type);
        sim.hasTarget = false;
        // Mass, centre of mass and the shape layout depend on whether the body is dynamic.
        Layout(sim, rebuild: true);
    }

    private static JVector AngularVelocityBetween(Quat from, Quat to, float dt)
    {
        var delta = Quat.Normalize(to * Quat.Conjugate(from));
        if (delta.W < 0) delta = Quat.Negate(delta);
        var v = new Vec3(delta.X, delta.Y, delta.Z);
        var s = v.Length();
        if (s < 1e-9f) return JVector.Zero;
        var angle = 2f * MathF.Atan2(s, delta.W);
        return v / s * (angle / dt);
    }
}
