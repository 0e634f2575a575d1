using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;

namespace Legwork.Engine.Physics;

/// <summary>
/// Holds a body at its anchor and turns it toward <see cref="targetRotation"/>. The target is expressed in
/// the joint's axis frame (x = <see cref="axis"/>, y = <see cref="secondaryAxis"/> made square to it,
/// z = x × y, all in this object's frame) and is relative to the pose the bodies had when the joint was
/// made: identity holds that pose.
/// </summary>
public sealed class DriveJoint : PhysicsJoint
{
    /// <summary>Primary axis (the axis frame's x), in this object's frame.</summary>
    public Vec3 axis = Vec3.UnitX;

    /// <summary>Secondary axis (the axis frame's y once made square to <see cref="axis"/>).</summary>
    public Vec3 secondaryAxis = Vec3.UnitY;

    /// <summary>The drive target in the axis frame; need not be of unit length (it is normalised).</summary>
    public Quat targetRotation = Quat.Identity;

    /// <summary>The most torque (N·m) the drive may use.</summary>
    public float maximumTorque = 100f;

    /// <summary>How much of the rotation error the drive corrects per step, 0..1.</summary>
    public float driveBias = 0.3f;

    // Run-time state.
    private AngularServo? servo;
    private Quat startRelative = Quat.Identity;
    private Quat appliedTarget;
    private Vec3 appliedAxis, appliedSecondary;
    private float appliedTorque = float.NaN, appliedBias = float.NaN;

    /// <summary>
    /// This body's rotation relative to the connected body (to the world without one), read from the
    /// nodes, so it also holds while nothing simulates: the rotation that poses record and ask for.
    /// </summary>
    public Quat LocalRotation => connectedBody != null && connectedBody.IsAlive
        ? Quat.Normalize(Quat.Inverse(connectedBody.Node.Rotation) * Node.Rotation)
        : Node.Rotation;

    /// <summary>The rotation from the joint's axis frame to this object's frame.</summary>
    public Quat AxisFrame
    {
        get
        {
            var right = SafeAxis(axis, Vec3.UnitX);
            var forward = Vec3.Cross(right, SafeAxis(secondaryAxis, Vec3.UnitY));
            if (forward.LengthSquared() < 1e-12f) forward = Vec3.Cross(right, MathF.Abs(right.Y) < 0.9f ? Vec3.UnitY : Vec3.UnitZ);
            forward = Vec3.Normalize(forward);
            var up = Vec3.Normalize(Vec3.Cross(forward, right));
            return QuatMath.LookRotation(forward, up);
        }
    }

    /// <summary>
    /// The rotation of this body relative to the connected one that the drive aims at: the rest relative
    /// rotation S turned by the target, S · R · q⁻¹ · R⁻¹ (R the axis frame, q the target).
    /// </summary>
    public Quat TargetRelativeRotation
    {
        get
        {
            var r = AxisFrame;
            var q = targetRotation.LengthSquared() > 1e-12f ? Quat.Normalize(targetRotation) : Quat.Identity;
            return Quat.Normalize(startRelative * r * Quat.Inverse(q) * Quat.Inverse(r));
        }
    }

    internal override void Build(World world, RigidBody connected, RigidBody own)
    {
        AddBallSocket(world, connected, own);
        startRelative = Quat.Normalize(Quat.Inverse((Quat)connected.Orientation) * own.Orientation);
        servo = world.CreateConstraint<AngularServo>(connected, own);
        servo.Initialize();
        constraints.Add(servo);
        appliedTorque = float.NaN;
        BeforeStep();
    }

    internal override void BeforeStep()
    {
        if (servo == null || !servo.IsValid) return;
        if (targetRotation != appliedTarget || axis != appliedAxis || secondaryAxis != appliedSecondary)
        {
            appliedTarget = targetRotation;
            appliedAxis = axis;
            appliedSecondary = secondaryAxis;
            servo.TargetRelativeOrientation = TargetRelativeRotation;
        }
        if (maximumTorque != appliedTorque)
        {
            appliedTorque = maximumTorque;
            servo.MaximumTorque = MathF.Max(0f, maximumTorque);
        }
        if (driveBias != appliedBias)
        {
            appliedBias = driveBias;
            servo.Bias = Math.Clamp(driveBias, 0f, 1f);
        }
    }
}
