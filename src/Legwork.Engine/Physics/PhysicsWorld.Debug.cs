/*
 * Reports what the simulation holds, as counts for checks and as world-space outlines and contact
 * points for drawing. TakeCensus first builds pending changes, whereas FillDebugView reads the
 * state as it stands. The latter appends to the view's lists, which PhysicsDebugView.Capture
 * empties beforehand.
 */
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Legwork.Engine.Physics.Internal;

namespace Legwork.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>What the simulation holds now, ours and Jitter2's (tests check removals leave nothing behind).</summary>
    internal readonly record struct Census(int Bodies, int Shapes, int Constraints, int Sims, int ShapeOwners, int JointedPairs, int Live);

    internal Census TakeCensus()
    {
        // Bodies, shapes and joints still waiting to be built would otherwise be missing from the
        // counts, so taking a census can change the world.
        Flush();
        var raw = world.RawData;
        // Jitter2 keeps small constraints in a separate buffer, so both lengths are added. Live
        // sums three lists: one body with two colliders and no joint gives 3.
        return new Census(world.RigidBodies.Count, world.DynamicTree.Proxies.Count, raw.Constraints.Length + raw.SmallConstraints.Length,
            sims.Count, shapeOwners.Count, jointedPairs.Count, liveBodies.Count + liveColliders.Count + liveJoints.Count);
    }

    internal void FillDebugView(PhysicsDebugView view)
    {
        for (var i = 0; i < sims.Count; i++)
        {
            var sim = sims[i];
            Quat bodyRot = sim.rb.Orientation;
            Vec3 bodyPos = sim.rb.Position;
            var sleeping = !sim.rb.IsActive;
            foreach (var c in sim.colliders)
            {
                if (c.shape == null) continue;
                var shape = c.shape;
                var center = bodyPos;
                var rot = bodyRot;
                // A plain shape sits exactly at the body's pose; an offset one has its own place
                // in the body's frame. With the body at (5, 0, 0) turned 90 degrees about Y, a
                // translation of (1, 0, 0) puts the centre at (5, 0, -1).
                if (shape is TransformedShape t)
                {
                    center = bodyPos + Vec3.Transform(t.Translation, bodyRot);
                    var m = t.Transformation;
                    // Jitter2's matrix transforms column vectors and System.Numerics row vectors,
                    // so the elements are passed transposed. Passing them straight would give the
                    // inverse rotation.
                    rot = Quat.Normalize(bodyRot * Quat.CreateFromRotationMatrix(new System.Numerics.Matrix4x4(
                        m.M11, m.M21, m.M31, 0, m.M12, m.M22, m.M32, 0, m.M13, m.M23, m.M33, 0, 0, 0, 0, 1)));
                    // The primitive inside is needed for the type switch below to match.
                    shape = t.OriginalShape;
                }
                var outline = shape switch
                {
                    BoxShape b => new PhysicsDebugView.ColliderOutline(PhysicsDebugView.ShapeType.Box, center, rot, b.Size, c.isTrigger, c.SceneObject.Layer, sleeping),
                    SphereShape s => new PhysicsDebugView.ColliderOutline(PhysicsDebugView.ShapeType.Sphere, center, rot, new Vec3(s.Radius, 0, 0), c.isTrigger, c.SceneObject.Layer, sleeping),
                    CapsuleShape p => new PhysicsDebugView.ColliderOutline(PhysicsDebugView.ShapeType.Capsule, center, rot, new Vec3(p.Radius, p.Length, 0), c.isTrigger, c.SceneObject.Layer, sleeping),
                    _ => default,
                };
                view.Colliders.Add(outline);
            }
        }
        var contacts = world.RawData.Contacts;
        for (var i = 0; i < contacts.Length; i++)
        {
            ref var cd = ref contacts[i];
            Vec3 body1 = cd.Body1.Data.Position;
            var used = cd.UsageMask;
            // Each slot is tested on its own, so one contact entry can add up to four points,
            // whereas OnBeginCollide takes just the first.
            if ((used & ContactData.MaskContact0) != 0) view.Contacts.Add(new(body1 + cd.Contact0.RelativePosition1, cd.Contact0.Normal));
            if ((used & ContactData.MaskContact1) != 0) view.Contacts.Add(new(body1 + cd.Contact1.RelativePosition1, cd.Contact1.Normal));
            if ((used & ContactData.MaskContact2) != 0) view.Contacts.Add(new(body1 + cd.Contact2.RelativePosition1, cd.Contact2.Normal));
            if ((used & ContactData.MaskContact3) != 0) view.Contacts.Add(new(body1 + cd.Contact3.RelativePosition1, cd.Contact3.Normal));
        }
    }
}
