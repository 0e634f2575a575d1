using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Legwork.Engine.Physics.Internal;

/// <summary>
/// One Jitter2 body: a live <see cref="PhysicsBody"/>, or a fixed body made for a collider that has none.
/// The Jitter2 pose is the node's pose times <see cref="offsetPos"/>/<see cref="offsetRot"/> (the centre
/// of mass, and a capsule's axis on fixed colliders), so nodes keep their own origin.
/// </summary>
internal sealed class SimBody
{
    public SimBody(int id, PhysicsBody? component, Node node, RigidBody rb, BodyType type)
    {
        this.id = id;
        this.component = component;
        this.node = node;
        this.rb = rb;
        this.type = type;
    }

    public readonly int id;
    public readonly PhysicsBody? component;
    public readonly Node node;
    public readonly RigidBody rb;
    public BodyType type;
    public readonly List<Collider> colliders = [];
    // The one collider of a body that has exactly one (most have): the per-step checks read it without the list.
    public Collider? only;
    public readonly List<PhysicsJoint> joints = [];
    public int jointCount;
    public int depth;
    public int index;

    public Vec3 offsetPos;
    public Quat offsetRot = Quat.Identity;
    public bool compound;
    public bool layoutDirty = true;

    // The node's pose when its version was last looked at.
    public int seenVersion = -1;
    public Vec3 seenPos;
    public Quat seenRot = Quat.Identity;

    // The node pose as the physics layer last left it: a difference means code moved the node.
    public Vec3 lastPos;
    public Quat lastRot = Quat.Identity;

    // The Jitter2 pose the node was last taken from (or set to): unchanged means nothing to write.
    public JVector lastBodyPos;
    public JQuaternion lastBodyRot = JQuaternion.Identity;

    // A kinematic move (MovePosition, MoveRotation) resolved for the coming step; the node lands exactly here after it.
    public bool hasTarget;
    public Vec3 targetPos;
    public Quat targetRot = Quat.Identity;

    // Kinematic contacts (PhysicsWorld.Kinematic): how far any point of the body moves in the coming step,
    // the farthest point of its shapes from its origin, whether its contacts come from a query of its own
    // this step, whether every overlap of it is known this step (else a resting one keeps its touches), and
    // for a fixed body, whether code moved it this step.
    public float Sweep { get; private set; }
    public float reach;
    public bool queryContacts = true;
    public bool contactsKnown;
    public bool movedThisStep;

    public float builtMass = -1f;
    public bool builtGravity = true;

    public SceneObject SceneObject => node.SceneObject;

    /// <summary>Sets the sweep, and its copies on the shapes (their world boxes read it).</summary>
    public void SetSweep(float value)
    {
        if (value == Sweep) return;
        Sweep = value;
        if (only != null)
        {
            SetSweep(only.shape, value);
            return;
        }
        for (var i = 0; i < colliders.Count; i++) SetSweep(colliders[i].shape, value);
    }

    // By class rather than through the interface: a plain type test, no dispatch, in a pass over every moving body.
    private static void SetSweep(RigidBodyShape? shape, float value)
    {
        switch (shape)
        {
            case ColliderBoxShape box: box.Sweep = value; break;
            case IColliderShape other: other.Sweep = value; break;
        }
    }

    public void AddCollider(Collider c)
    {
        colliders.Add(c);
        only = colliders.Count == 1 ? c : null;
    }

    public void RemoveCollider(Collider c)
    {
        colliders.Remove(c);
        only = colliders.Count == 1 ? colliders[0] : null;
    }

    public void ClearColliders()
    {
        colliders.Clear();
        only = null;
    }

    public bool IsDynamic => type == BodyType.Dynamic;

    /// <summary>The Jitter2 pose for a node pose.</summary>
    public void BodyPose(Vec3 nodePos, Quat nodeRot, out Vec3 pos, out Quat rot)
    {
        rot = Quat.Normalize(nodeRot * offsetRot);
        pos = nodePos + Vec3.Transform(offsetPos, nodeRot);
    }

    /// <summary>The node pose for the Jitter2 pose.</summary>
    public void NodePose(out Vec3 pos, out Quat rot)
    {
        Quat bodyRot = rb.Orientation;
        rot = offsetRot.IsIdentity ? bodyRot : Quat.Normalize(bodyRot * Quat.Conjugate(offsetRot));
        pos = (Vec3)rb.Position - Vec3.Transform(offsetPos, rot);
    }

    /// <summary>The node's world pose; a root's local pose is its world pose and needs no matrix.</summary>
    public void ReadNodePose(out Vec3 pos, out Quat rot)
    {
        if (node.Parent == null)
        {
            pos = node.LocalPosition;
            rot = node.LocalRotation;
        }
        else
        {
            pos = node.Position;
            rot = node.Rotation;
        }
    }

    public void WriteNodePose(Vec3 pos, Quat rot)
    {
        if (node.Parent == null)
        {
            node.LocalPosition = pos;
            node.LocalRotation = rot;
        }
        else
        {
            node.Position = pos;
            node.Rotation = rot;
        }
    }

    public void RememberNodePose()
    {
        ReadNodePose(out lastPos, out lastRot);
        lastBodyPos = rb.Position;
        lastBodyRot = rb.Orientation;
    }
}
