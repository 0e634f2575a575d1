/*
 * Builds a Jitter2 hinge between the connected body and this one from the node's pose at the time
 * of the call, then adds its constraints to the joint's shared list.
 */
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using JitterHinge = Jitter2.Dynamics.Constraints.HingeJoint;

namespace Legwork.Engine.Physics;

/// <summary>A hinge for ragdolls (knees, elbows): turns only about <see cref="axis"/>, optionally within limits (degrees).</summary>
public sealed class HingeJoint : PhysicsJoint
{
    /// <summary>The hinge axis, in this object's frame.</summary>
    public Vec3 axis = Vec3.UnitX;

    public bool useLimits;
    public float minAngle = -90f;
    public float maxAngle = 90f;

    internal override void Build(World world, RigidBody connected, RigidBody own)
    {
        var anchorWorld = Node.TransformPoint(anchor);
        var connectedWorld = ConnectedAnchorWorld(anchorWorld);
        var axisWorld = Node.TransformDirection(SafeAxis(axis, Vec3.UnitX));
        // Swapped limits are put in order and each is held to -180..180: minAngle 200 with
        // maxAngle -30 gives -30..180.
        var limit = useLimits
            ? AngularLimit.FromDegree(Math.Clamp(MathF.Min(minAngle, maxAngle), -180f, 180f), Math.Clamp(MathF.Max(minAngle, maxAngle), -180f, 180f))
            : AngularLimit.Full;
        var hinge = new JitterHinge(world, connected, own, anchorWorld, axisWorld, limit, JointDrive.None);
        // The hinge starts with one world anchor for both bodies, so a differing connected anchor
        // must be set on the first body's side.
        if (connectedWorld != anchorWorld) hinge.BallSocket.Anchor1 = connectedWorld;
        foreach (var c in hinge.Constraints) constraints.Add(c);
    }
}
