using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Legwork.Engine.Physics.Internal;

namespace Legwork.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Builds what joined since the last step: bodies, collider shapes, joints.</summary>
    internal void Flush()
    {
        if (!structureDirty || disposed) return;
        structureDirty = false;

        for (var i = 0; i < liveBodies.Count; i++)
        {
            var body = liveBodies[i];
            if (body.sim != null) continue;
            body.sim = CreateSim(body, body.Node, body.bodyType);
            homesDirty = true;
        }

        if (homesDirty)
        {
            homesDirty = false;
            for (var i = 0; i < liveColliders.Count; i++) liveColliders[i].needsHome = true;
        }
        for (var i = 0; i < liveColliders.Count; i++)
        {
            var c = liveColliders[i];
            if (!c.needsHome) continue;
            c.needsHome = false;
            Home(c);
        }

        for (var i = 0; i < sims.Count; i++)
            if (sims[i].layoutDirty) Layout(sims[i], rebuild: true);

        for (var i = 0; i < liveJoints.Count; i++)
            if (!liveJoints[i].built) TryBuild(liveJoints[i]);

        if (orderDirty)
        {
            orderDirty = false;
            sims.Sort(SimOrder);
            for (var i = 0; i < sims.Count; i++) sims[i].index = i;
        }
    }

    private SimBody CreateSim(PhysicsBody? component, Node node, BodyType type)
    {
        var rb = world.CreateRigidBody();
        JitterHeadroom.ForBodies(world, sims.Count + 1);
        var sim = new SimBody(nextId++, component, node, rb, type);
        rb.Tag = sim;
        ApplyType(sim, type);
        sim.builtGravity = component?.useGravity ?? false;
        rb.AffectedByGravity = sim.builtGravity;
        rb.BeginCollide += arbiter => OnBeginCollide(sim, arbiter);
        for (var n = node.Parent; n != null; n = n.Parent) sim.depth++;
        sim.index = sims.Count;
        sims.Add(sim);
        orderDirty = true;
        sim.layoutDirty = true;
        return sim;
    }

    private static void ApplyType(SimBody sim, BodyType type)
    {
        sim.type = type;
        var rb = sim.rb;
        rb.MotionType = type switch
        {
            BodyType.Static => MotionType.Static,
            BodyType.Kinematic => MotionType.Kinematic,
            _ => MotionType.Dynamic,
        };
        // A kinematic body must cover exactly the distance of its move.
        rb.Damping = type == BodyType.Kinematic ? (0f, 0f) : (0.002f, 0.005f);
        // Switching to static clears velocities by itself (and refuses them).
        if (type == BodyType.Kinematic)
        {
            rb.Velocity = JVector.Zero;
            rb.AngularVelocity = JVector.Zero;
        }
    }

    private void DestroySim(SimBody sim)
    {
        for (var i = sim.joints.Count - 1; i >= 0; i--) Unbuild(sim.joints[i]);
        foreach (var c in sim.colliders)
        {
            if (c.shape != null) shapeOwners.Remove(c.shape.ShapeId);
            c.shape = null;
            c.owner = null;
            if (c.liveIndex >= 0) c.needsHome = true;
        }
        sim.ClearColliders();
        world.Remove(sim.rb);
        var last = sims.Count - 1;
        if (sim.index != last)
        {
            sims[sim.index] = sims[last];
            sims[sim.index].index = sim.index;
        }
        sims.RemoveAt(last);
        sim.index = -1;
        orderDirty = true;
        structureDirty = true;
    }

    private static PhysicsBody? FindOwner(Collider c)
    {
        for (var n = c.Node; n != null; n = n.Parent)
        {
            var components = n.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is PhysicsBody { sim: not null } body) return body;
        }
        return null;
    }

    private void Home(Collider c)
    {
        var desired = FindOwner(c)?.sim;
        if (c.owner != null && (c.owner == desired || (desired == null && c.owner.component == null))) return;
        Detach(c);
        if (desired != null)
        {
            desired.AddCollider(c);
            c.owner = desired;
            desired.layoutDirty = true;
        }
        else
        {
            var sim = CreateSim(null, c.Node, BodyType.Static);
            sim.AddCollider(c);
            c.owner = sim;
        }
    }

    private void Detach(Collider c)
    {
        var sim = c.owner;
        if (sim == null) return;
        sim.RemoveCollider(c);
        if (c.shape != null) shapeOwners.Remove(c.shape.ShapeId);
        if (sim.component == null)
        {
            DestroySim(sim);
        }
        else
        {
            if (c.shape != null) sim.rb.RemoveShape(c.shape, MassInertiaUpdateMode.Preserve);
            sim.layoutDirty = true;
            structureDirty = true;
        }
        c.shape = null;
        c.owner = null;
    }

    /// <summary>
    /// Places the body's shapes from its colliders. One collider square to the body is a plain shape and
    /// the body's pose is offset to its centre; several colliders (or a turned one) are offset shapes
    /// around the centre of mass (dynamic) or the node's origin (others). Without <paramref name="rebuild"/>
    /// the shapes are resized and moved in place, so contacts carry on.
    /// </summary>
    private void Layout(SimBody sim, bool rebuild)
    {
        var rb = sim.rb;
        var node = sim.node;
        var nodePos = node.Position;
        var nodeRot = node.Rotation;
        var toBody = Quat.Inverse(nodeRot);
        var colliders = sim.colliders;
        var count = colliders.Count;

        var explicitBody = sim.component != null;
        var single = count == 1;
        Quat firstRot = Quat.Identity;
        if (single)
        {
            var c = colliders[0];
            firstRot = Quat.Normalize(toBody * c.Node.Rotation * c.Form.AxisRotation);
        }
        var direct = single && (!explicitBody || IsIdentity(firstRot));
        if (!rebuild && (direct == sim.compound || sim.layoutDirty)) rebuild = true;
        sim.layoutDirty = false;
        var oldOffsetPos = sim.offsetPos;
        var oldOffsetRot = sim.offsetRot;

        if (rebuild)
        {
            foreach (var c in colliders)
            {
                if (c.shape == null) continue;
                shapeOwners.Remove(c.shape.ShapeId);
                rb.RemoveShape(c.shape, MassInertiaUpdateMode.Preserve);
                c.shape = null;
            }
        }

        // Centre of mass of the solid colliders (of all when every one is a trigger).
        var com = Vec3.Zero;
        if (!direct && sim.IsDynamic)
        {
            float total = 0, totalAll = 0;
            Vec3 sum = Vec3.Zero, sumAll = Vec3.Zero;
            foreach (var c in colliders)
            {
                Measure(sim, c, nodePos, toBody, out var form, out var dims, out var relPos, out _);
                var v = ColliderForm.Volume(form.Kind, dims);
                sumAll += relPos * v;
                totalAll += v;
                if (c.isTrigger) continue;
                sum += relPos * v;
                total += v;
            }
            if (total > 0) com = sum / total;
            else if (totalAll > 0) com = sumAll / totalAll;
        }

        var reach = 0f;
        foreach (var c in colliders)
        {
            Measure(sim, c, nodePos, toBody, out var form, out var dims, out var relPos, out var relRot);
            var shapeReach = ShapeFactory.Reach(form.Kind, dims);
            if (direct)
            {
                if (c.shape == null || !ShapeFactory.Resize(c.shape, form.Kind, dims))
                {
                    ReplaceShape(sim, c, ShapeFactory.Primitive(c, form.Kind, dims));
                }
                sim.offsetPos = relPos;
                sim.offsetRot = explicitBody ? Quat.Identity : relRot;
                reach = MathF.Max(reach, shapeReach);
            }
            else
            {
                var translation = relPos - com;
                reach = MathF.Max(reach, translation.Length() + shapeReach);
                var matrix = JMatrix.CreateFromQuaternion(relRot);
                if (c.shape is ColliderOffsetShape offset && ShapeFactory.Resize(offset.OriginalShape, form.Kind, dims))
                {
                    offset.Translation = translation;
                    offset.Transformation = matrix;
                }
                else
                {
                    ReplaceShape(sim, c, new ColliderOffsetShape(c, ShapeFactory.Inner(form.Kind, dims), translation, matrix));
                }
            }
        }
        if (!direct)
        {
            sim.offsetPos = com;
            sim.offsetRot = Quat.Identity;
        }
        if (count == 0)
        {
            sim.offsetPos = Vec3.Zero;
            sim.offsetRot = Quat.Identity;
        }
        sim.compound = !direct;
        sim.reach = reach;
        // Shapes made or resized here may not be in Jitter2's pair search yet: this step, ask the tree.
        sim.queryContacts = true;

        if (sim.IsDynamic)
        {
            sim.builtMass = sim.component!.mass;
            rb.SetMassInertia(MathF.Max(sim.builtMass, 1e-4f));
        }
        // In place, a moving body keeps its pose (its move comes from velocity) unless its centre shifted.
        if (!rebuild && !sim.IsDynamic && sim.offsetPos == oldOffsetPos && sim.offsetRot == oldOffsetRot)
        {
            rb.Position = rb.Position;
            return;
        }
        sim.BodyPose(nodePos, nodeRot, out var bodyPos, out var bodyRot);
        rb.Position = bodyPos;
        rb.Orientation = bodyRot;
        sim.lastPos = nodePos;
        sim.lastRot = nodeRot;
        sim.lastBodyPos = rb.Position;
        sim.lastBodyRot = rb.Orientation;
    }

    private void ReplaceShape(SimBody sim, Collider c, RigidBodyShape shape)
    {
        if (c.shape != null)
        {
            shapeOwners.Remove(c.shape.ShapeId);
            sim.rb.RemoveShape(c.shape, MassInertiaUpdateMode.Preserve);
        }
        c.shape = shape;
        if (shape is IColliderShape own) own.Sweep = sim.Sweep;
        sim.rb.AddShape(shape, MassInertiaUpdateMode.Preserve);
        shapeOwners[shape.ShapeId] = c;
    }

    /// <summary>A collider's scaled primitive and its place in the body's frame; remembers what it saw.</summary>
    private static void Measure(SimBody sim, Collider c, Vec3 nodePos, Quat toBody, out ColliderForm form, out Vec3 dims, out Vec3 relPos, out Quat relRot)
    {
        form = c.Form;
        var cnode = c.Node;
        var scale = ScaleOf(cnode);
        if (!form.Scaled(scale, out dims) && !c.warnedSize)
        {
            c.warnedSize = true;
            Log.Error($"{c.GetType().Name} on '{cnode.Path}' has a size of zero or less; using {ColliderForm.MinSize} m");
        }
        relPos = Vec3.Transform(cnode.TransformPoint(form.Center) - nodePos, toBody);
        var nodeRel = Quat.Normalize(toBody * cnode.Rotation);
        relRot = Quat.Normalize(nodeRel * form.AxisRotation);
        c.built = form;
        c.builtScale = scale;
        c.seenVersion = cnode.WorldVersion;
        if (cnode != sim.node)
        {
            c.builtRelPos = Vec3.Transform(cnode.Position - nodePos, toBody);
            c.builtRelRot = nodeRel;
        }
    }

    // A root's scale is its local scale: no matrix to build.
    private static Vec3 ScaleOf(Node node) => node.Parent == null ? Vec3.Abs(node.LocalScale) : node.LossyScale;

    private static bool IsIdentity(Quat q) => MathF.Abs(q.W) > 1f - 1e-6f;

    /// <summary>
    /// Whether a collider's fields, scale or place on its body changed since its shape was laid out. Its
    /// node's version tells whether scale and place need a look at all (a body node's change reaches the
    /// versions of the nodes below it); the scale needs one only when some scale or parent changed since
    /// the last look, or when a node above is scaled unevenly (a turn below it changes the scale).
    /// </summary>
    private static bool ShapeChanged(SimBody sim, Collider c, Vec3 nodePos, Quat nodeRot, int epoch)
    {
        if (c.Form != c.built) return true;
        var cnode = c.Node;
        var version = cnode.WorldVersion;
        if (version == c.seenVersion) return false;
        if (epoch != c.seenScaleEpoch || !c.scaleSteady)
        {
            if (!Near(ScaleOf(cnode), c.builtScale, 1e-5f)) return true;
            c.seenScaleEpoch = epoch;
            c.scaleSteady = cnode.EvenlyScaledAbove;
        }
        if (cnode != sim.node)
        {
            var toBody = Quat.Inverse(nodeRot);
            var relPos = Vec3.Transform(cnode.Position - nodePos, toBody);
            if (!Near(relPos, c.builtRelPos, 1e-5f)) return true;
            var relRot = toBody * cnode.Rotation;
            if (MathF.Abs(Quat.Dot(relRot, c.builtRelRot)) < 1f - 1e-7f) return true;
        }
        c.seenVersion = version;
        return false;
    }

    private static bool Near(Vec3 a, Vec3 b, float tolerance)
    {
        var d = Vec3.Abs(a - b);
        var scale = MathF.Max(1f, MathF.Max(Vec3.Abs(a).X, MathF.Max(Vec3.Abs(a).Y, Vec3.Abs(a).Z)));
        return d.X <= tolerance * scale && d.Y <= tolerance * scale && d.Z <= tolerance * scale;
    }
}
