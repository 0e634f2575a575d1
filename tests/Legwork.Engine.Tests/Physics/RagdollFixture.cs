/*
 * Builds a jointed ragdoll from a table of bones and measures how far its joints have drifted
 * apart. Build walks the table once, making for each bone a scene object with a body, one collider
 * and, except for the root, a joint to its parent's body. It returns the root object, which a test
 * can then step, hide or destroy. WorstJointGap takes such a root afterwards and reduces the state
 * of its joints to a single number.
 */
using Legwork.Engine.Physics;

namespace Legwork.Engine.Tests.Physics;

/// <summary>An 11-body ragdoll standing upright with its feet at <c>origin</c>: ball sockets and hinges.</summary>
internal static class RagdollFixture
{
    /// <summary>
    /// Selects the joint that ties a bone to its parent. Root gets none, so it is the one kind that
    /// may have a null parent.
    /// </summary>
    private enum Kind { Root, Ball, Hinge }

    // name, parent, node position (relative to the origin), collider (box size or capsule radius/height in x/y, sphere radius in x), mass, joint
    private static readonly (string name, string? parent, Vec3 at, char shape, Vec3 dims, float yOffset, float mass, Kind joint)[] Bones =
    [
        ("Pelvis", null, new Vec3(0, 1.0f, 0), 'b', new Vec3(0.26f, 0.2f, 0.2f), 0f, 3f, Kind.Root),
        ("Spine", "Pelvis", new Vec3(0, 1.1f, 0), 'b', new Vec3(0.28f, 0.4f, 0.2f), 0.2f, 3f, Kind.Ball),
        ("Head", "Spine", new Vec3(0, 1.55f, 0), 's', new Vec3(0.12f, 0, 0), 0.14f, 1.5f, Kind.Ball),
        ("UpperArmL", "Spine", new Vec3(-0.25f, 1.45f, 0), 'c', new Vec3(0.05f, 0.32f, 0), -0.15f, 1f, Kind.Ball),
        ("LowerArmL", "UpperArmL", new Vec3(-0.25f, 1.15f, 0), 'c', new Vec3(0.05f, 0.3f, 0), -0.14f, 0.8f, Kind.Hinge),
        ("UpperArmR", "Spine", new Vec3(0.25f, 1.45f, 0), 'c', new Vec3(0.05f, 0.32f, 0), -0.15f, 1f, Kind.Ball),
        ("LowerArmR", "UpperArmR", new Vec3(0.25f, 1.15f, 0), 'c', new Vec3(0.05f, 0.3f, 0), -0.14f, 0.8f, Kind.Hinge),
        ("ThighL", "Pelvis", new Vec3(-0.1f, 0.9f, 0), 'c', new Vec3(0.07f, 0.44f, 0), -0.22f, 2f, Kind.Ball),
        ("ShinL", "ThighL", new Vec3(-0.1f, 0.46f, 0), 'c', new Vec3(0.06f, 0.44f, 0), -0.22f, 1.5f, Kind.Hinge),
        ("ThighR", "Pelvis", new Vec3(0.1f, 0.9f, 0), 'c', new Vec3(0.07f, 0.44f, 0), -0.22f, 2f, Kind.Ball),
        ("ShinR", "ThighR", new Vec3(0.1f, 0.46f, 0), 'c', new Vec3(0.06f, 0.44f, 0), -0.22f, 1.5f, Kind.Hinge),
    ];

    /// <summary>
    /// Creates the bones as a node hierarchy and returns the first one, the pelvis. The tilt turns
    /// the whole figure about the origin point, not each bone about itself.
    /// </summary>
    public static SceneObject Build(GameEngine engine, Vec3 origin, Quat tilt, int layer = 0)
    {
        var made = new Dictionary<string, SceneObject>();
        SceneObject? root = null;
        foreach (var bone in Bones)
        {
            // The lookup throws if the parent has not been made yet, so in the table a parent must
            // come before its children.
            var parent = bone.parent != null ? made[bone.parent] : null;
            var obj = engine.CreateObject(bone.name, parent?.Node);
            obj.Layer = layer;
            // World position, set after parenting: with origin (0, 1, 0) and no tilt, the head at
            // 1.55 ends up at y = 2.55.
            obj.Node.Position = origin + Vec3.Transform(bone.at, tilt);
            obj.Node.Rotation = tilt;
            var body = obj.AddComponent<PhysicsBody>();
            body.mass = bone.mass;
            // Moves the collider along the bone's own y axis, so the node can sit at the joint and
            // not mid-limb: ThighL's node is at 0.9 and its capsule is centred at 0.68.
            var center = new Vec3(0, bone.yOffset, 0);
            switch (bone.shape)
            {
                case 'b':
                    var box = obj.AddComponent<BoxCollider>();
                    box.size = bone.dims;
                    box.center = center;
                    break;
                case 's':
                    var sphere = obj.AddComponent<SphereCollider>();
                    sphere.radius = bone.dims.X;
                    sphere.center = center;
                    break;
                default:
                    var capsule = obj.AddComponent<CapsuleCollider>();
                    capsule.radius = bone.dims.X;
                    capsule.height = bone.dims.Y;
                    capsule.center = center;
                    break;
            }
            switch (bone.joint)
            {
                case Kind.Ball:
                    var socket = obj.AddComponent<BallSocketJoint>();
                    socket.connectedBody = parent!.GetComponent<PhysicsBody>();
                    socket.swingLimit = 60f;
                    break;
                case Kind.Hinge:
                    var hinge = obj.AddComponent<HingeJoint>();
                    hinge.connectedBody = parent!.GetComponent<PhysicsBody>();
                    hinge.useLimits = true;
                    // The range ends at 0, the built pose, so elbows and knees bend one way only.
                    hinge.minAngle = -120f;
                    hinge.maxAngle = 0f;
                    break;
            }
            made[bone.name] = obj;
            root ??= obj;
        }
        return root!;
    }

    /// <summary>The largest gap between the two sides of any joint below <paramref name="root"/>.</summary>
    public static float WorstJointGap(SceneObject root)
    {
        var worst = 0f;
        foreach (var joint in root.GetComponentsInChildren<PhysicsJoint>(includeInactive: true))
        {
            // Each anchor is in the local space of its own side, so both are taken to world space
            // before they are compared. Every joint found must have a connected body.
            var own = joint.Node.TransformPoint(joint.anchor);
            var other = joint.connectedBody!.Node.TransformPoint(joint.connectedAnchor);
            var gap = Vec3.Distance(own, other);
            // A NaN pose counts as an infinite gap, which later Max calls keep, so a simulation
            // that blew up can't pass for a small gap.
            worst = float.IsNaN(gap) ? float.PositiveInfinity : MathF.Max(worst, gap);
        }
        return worst;
    }
}
