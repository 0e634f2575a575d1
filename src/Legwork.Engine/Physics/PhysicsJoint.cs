using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Legwork.Engine.Physics.Internal;

namespace Legwork.Engine.Physics;

/// <summary>
/// Base of the joints. A joint sits on an object with a <see cref="PhysicsBody"/> and ties it to
/// <see cref="connectedBody"/> (or to the world when none). The bodies' poses when the joint is made
/// (each time its object becomes active) are its rest pose. Jointed bodies do not collide with each other
/// unless <see cref="enableCollision"/> is set.
/// </summary>
public abstract class PhysicsJoint : Component
{
    public PhysicsBody? connectedBody;

    /// <summary>The joint's point in this object's frame.</summary>
    public Vec3 anchor;

    /// <summary>When set, the connected anchor is put where the anchor is when the joint is made.</summary>
    public bool autoConfigureConnectedAnchor = true;

    /// <summary>The joint's point in the connected body's frame (world when there is none).</summary>
    public Vec3 connectedAnchor;

    public bool enableCollision;

    // Run-time state.
    internal SimBody? ownSim;
    internal SimBody? otherSim;
    internal bool built;
    internal bool excludesPair;
    internal int liveIndex = -1;
    internal readonly List<Constraint> constraints = [];

    /// <summary>The body this joint moves (the one on its own object).</summary>
    public PhysicsBody? Body => SceneObject.GetComponent<PhysicsBody>();

    protected override void OnEnable() => Engine.Physics.AddJoint(this);

    protected override void OnDisable() => Engine.Physics.RemoveJoint(this);

    /// <summary>
    /// Stops the connected anchor from being placed anew when the joint is (re)made: a built joint keeps
    /// the one it was made with; one not built yet takes where the anchor is now, in the connected body's
    /// frame (or the world's), however the bodies move before the build.
    /// </summary>
    public void FreezeConnectedAnchor()
    {
        if (!autoConfigureConnectedAnchor) return;
        autoConfigureConnectedAnchor = false;
        // A built joint already holds the anchor it was made with; one not made yet takes today's.
        if (built) return;
        var anchorWorld = Node.TransformPoint(anchor);
        connectedAnchor = connectedBody != null ? connectedBody.Node.InverseTransformPoint(anchorWorld) : anchorWorld;
    }

    /// <summary>The joint's world anchor on the connected side.</summary>
    internal Vec3 ConnectedAnchorWorld(Vec3 anchorWorld)
    {
        if (autoConfigureConnectedAnchor)
        {
            connectedAnchor = connectedBody != null ? connectedBody.Node.InverseTransformPoint(anchorWorld) : anchorWorld;
            return anchorWorld;
        }
        return connectedBody != null ? connectedBody.Node.TransformPoint(connectedAnchor) : connectedAnchor;
    }

    /// <summary>Makes the Jitter2 constraints between <paramref name="connected"/> (body 1) and <paramref name="own"/> (body 2).</summary>
    internal abstract void Build(World world, RigidBody connected, RigidBody own);

    /// <summary>The point constraint most joints share; returns the anchor in world space.</summary>
    internal Vec3 AddBallSocket(World world, RigidBody connected, RigidBody own)
    {
        var anchorWorld = Node.TransformPoint(anchor);
        var connectedWorld = ConnectedAnchorWorld(anchorWorld);
        var socket = world.CreateConstraint<BallSocket>(connected, own);
        socket.Initialize(anchorWorld);
        if (connectedWorld != anchorWorld) socket.Anchor1 = connectedWorld;
        constraints.Add(socket);
        return anchorWorld;
    }

    /// <summary>Called before every step while the joint is built, to follow run-time changes.</summary>
    internal virtual void BeforeStep() { }

    internal static Vec3 SafeAxis(Vec3 axis, Vec3 fallback) => axis.LengthSquared() > 1e-12f ? Vec3.Normalize(axis) : fallback;
}
