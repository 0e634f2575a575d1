/*
 * Build lays out the floor, step, ragdoll and bar, then adds a RagdollDropReport that hides, shows
 * and pushes the ragdoll and moves the bar as physics steps pass. BuildRagdoll turns the Bones
 * table into nested objects, each with a body, a collider and, except for the pelvis, a joint to
 * its parent's body. The table has to list a parent before its children, because each bone looks
 * its parent up among those already made.
 */
using Legwork.Engine.Physics;

namespace Legwork.Samples.Scenes;

/// <summary>
/// A physics sample: an 11-body ragdoll, hidden at first, is shown in the air, pushed and dropped onto a
/// floor with a step, then a kinematic bar sweeps through it. The headless summary lists where every
/// bone ends up, so two runs with the same inputs can be compared.
/// </summary>
public static class RagdollDropScene
{
    public const string Name = "RagdollDrop";

    /// <summary>
    /// None is for the pelvis, which has no parent to be joined to.
    /// </summary>
    private enum JointKind { None, Ball, Hinge }

    // Bone, parent, joint position (standing, feet at the origin), collider, its centre below/above the joint, mass, joint.
    private static readonly (string name, string? parent, Vec3 at, char shape, Vec3 dims, float offset, float mass, JointKind joint)[] Bones =
    [
        ("Pelvis", null, new Vec3(0, 1.0f, 0), 'b', new Vec3(0.26f, 0.2f, 0.2f), 0f, 3f, JointKind.None),
        ("Spine", "Pelvis", new Vec3(0, 1.1f, 0), 'b', new Vec3(0.28f, 0.4f, 0.2f), 0.2f, 3f, JointKind.Ball),
        ("Head", "Spine", new Vec3(0, 1.55f, 0), 's', new Vec3(0.12f, 0, 0), 0.14f, 1.5f, JointKind.Ball),
        ("UpperArmL", "Spine", new Vec3(-0.25f, 1.45f, 0), 'c', new Vec3(0.05f, 0.32f, 0), -0.15f, 1f, JointKind.Ball),
        ("LowerArmL", "UpperArmL", new Vec3(-0.25f, 1.15f, 0), 'c', new Vec3(0.05f, 0.3f, 0), -0.14f, 0.8f, JointKind.Hinge),
        ("UpperArmR", "Spine", new Vec3(0.25f, 1.45f, 0), 'c', new Vec3(0.05f, 0.32f, 0), -0.15f, 1f, JointKind.Ball),
        ("LowerArmR", "UpperArmR", new Vec3(0.25f, 1.15f, 0), 'c', new Vec3(0.05f, 0.3f, 0), -0.14f, 0.8f, JointKind.Hinge),
        ("ThighL", "Pelvis", new Vec3(-0.1f, 0.9f, 0), 'c', new Vec3(0.07f, 0.44f, 0), -0.22f, 2f, JointKind.Ball),
        ("ShinL", "ThighL", new Vec3(-0.1f, 0.46f, 0), 'c', new Vec3(0.06f, 0.44f, 0), -0.22f, 1.5f, JointKind.Hinge),
        ("ThighR", "Pelvis", new Vec3(0.1f, 0.9f, 0), 'c', new Vec3(0.07f, 0.44f, 0), -0.22f, 2f, JointKind.Ball),
        ("ShinR", "ThighR", new Vec3(0.1f, 0.46f, 0), 'c', new Vec3(0.06f, 0.44f, 0), -0.22f, 1.5f, JointKind.Hinge),
    ];

    public static void Build(GameEngine engine)
    {
        var floor = engine.CreateObject("Floor");
        // Half the box's height of 1 below zero, which puts the floor's top at y = 0.
        floor.Node.Position = new Vec3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().size = new Vec3(30, 1, 30);

        var step = engine.CreateObject("Step");
        // A height of 0.3 centred at 0.15 rests the step on the floor, with its top at 0.3.
        step.Node.Position = new Vec3(0.6f, 0.15f, 0);
        step.Node.Rotation = Quat.CreateFromAxisAngle(Vec3.UnitY, 0.3f);
        step.AddComponent<BoxCollider>().size = new Vec3(1.2f, 0.3f, 2f);

        // The origin is the point between the feet, so they start about 1.2 above the floor; the
        // tilt of 0.35 radians, about 20 degrees, leans the body over.
        var ragdoll = BuildRagdoll(engine, new Vec3(0, 1.2f, 0), Quat.CreateFromAxisAngle(Vec3.Normalize(new Vec3(0.3f, 0, 1)), 0.35f));

        var bar = engine.CreateObject("Sweeper");
        bar.Node.Position = new Vec3(-4, 0.3f, 0);
        // Kinematic, so the bar goes where the report moves it and is not stopped by the bones it
        // hits.
        bar.AddComponent<PhysicsBody>().bodyType = BodyType.Kinematic;
        bar.AddComponent<BoxCollider>().size = new Vec3(0.3f, 0.3f, 4f);

        var director = engine.CreateObject("RagdollDropDirector");
        var report = director.AddComponent<RagdollDropReport>();
        // Needed before the report's OnStart, which returns at once on a null ragdoll and would
        // leave it visible with no bones listed.
        report.ragdoll = ragdoll;
        report.sweeper = bar.GetComponent<PhysicsBody>();
    }

    /// <summary>
    /// Builds the ragdoll active, with the table's standing pose turned by tilt about origin, and
    /// returns its root.
    /// </summary>
    public static SceneObject BuildRagdoll(GameEngine engine, Vec3 origin, Quat tilt)
    {
        var made = new Dictionary<string, SceneObject>();
        foreach (var bone in Bones)
        {
            var parent = bone.parent != null ? made[bone.parent] : null;
            var obj = engine.CreateObject(bone.name, parent?.Node);
            // World position, although the node already has a parent: the table gives joints
            // relative to the feet, not to the parent bone. Untilted at origin y = 1.2, the head's
            // 1.55 lands at 2.75.
            obj.Node.Position = origin + Vec3.Transform(bone.at, tilt);
            obj.Node.Rotation = tilt;
            obj.AddComponent<PhysicsBody>().mass = bone.mass;
            // Shifts the collider along the bone from its joint. A thigh 0.44 long with offset
            // -0.22 reaches from its joint at 0.9 down to 0.46, where the shin's joint sits.
            var center = new Vec3(0, bone.offset, 0);
            switch (bone.shape)
            {
                case 'b':
                    var box = obj.AddComponent<BoxCollider>();
                    (box.size, box.center) = (bone.dims, center);
                    break;
                case 's':
                    var sphere = obj.AddComponent<SphereCollider>();
                    (sphere.radius, sphere.center) = (bone.dims.X, center);
                    break;
                // Capsules, marked 'c': X is the radius and Y the height, and Z goes unused. A
                // sphere reads only X, a box all three as its size.
                default:
                    var capsule = obj.AddComponent<CapsuleCollider>();
                    (capsule.radius, capsule.height, capsule.center) = (bone.dims.X, bone.dims.Y, center);
                    break;
            }
            // Null for the pelvis alone, whose joint kind then skips both branches below.
            var connected = parent?.GetComponent<PhysicsBody>();
            if (bone.joint == JointKind.Ball)
            {
                var socket = obj.AddComponent<BallSocketJoint>();
                socket.connectedBody = connected;
                socket.swingLimit = 60f;
            }
            else if (bone.joint == JointKind.Hinge)
            {
                var hinge = obj.AddComponent<HingeJoint>();
                hinge.connectedBody = connected;
                hinge.useLimits = true;
                // Limits from -120 to 0 let elbows and knees fold one way only.
                hinge.minAngle = -120f;
                hinge.maxAngle = 0f;
            }
            made[bone.name] = obj;
        }
        // Every other bone hangs below the pelvis, so switching this object on or off does so for
        // the whole ragdoll.
        return made["Pelvis"];
    }
}
