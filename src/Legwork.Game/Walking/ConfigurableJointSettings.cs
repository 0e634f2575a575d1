using Legwork.Engine.Physics;

namespace Legwork.Game.Walking;

/// <summary>
/// One joint's rotation in one pose: the rotation the joint's body should have relative to the body it
/// hangs from. Turns that wish into the drive target the joint expects in its own axis frame.
/// </summary>
public sealed class ConfigurableJointSettings : DataAsset
{
    public string? jointName;
    public Quat targetRotation = Quat.Identity;

    public string? JointName => jointName;
    public Quat TargetRotation => targetRotation;

    /// <summary>Records a live joint's rotation, stored with w scaled to 1; the asset is named pose_joint.</summary>
    public void Initialize(DriveJoint joint, string pose)
    {
        jointName = joint.SceneObject.Name;
        var q = joint.LocalRotation;
        // A half turn has w = 0, which cannot be scaled to 1: such a rotation is kept as it is.
        targetRotation = MathF.Abs(q.W) > 1e-6f ? new Quat(q.X / q.W, q.Y / q.W, q.Z / q.W, 1f) : q;
        name = pose + "_" + jointName;
    }

    /// <summary>
    /// Sets the joint's drive target for this setting, relative to <paramref name="startRotation"/>: the
    /// rotation the joint had when it was set up (its idle pose), so the same pose asks the same of the
    /// joint however the body happens to be bent when it is applied.
    /// </summary>
    public void SetUpJoint(DriveJoint joint, Quat startRotation) => SetTargetRotationInternal(joint, targetRotation, startRotation);

    /// <summary>The drive target R⁻¹ · (T⁻¹ · S) · R, R the rotation from the joint's axis frame to its local frame.</summary>
    public static void SetTargetRotationInternal(DriveJoint joint, Quat targetRotation, Quat startRotation)
    {
        var r = joint.AxisFrame;
        joint.targetRotation = Quat.Inverse(r) * (Quat.Inverse(targetRotation) * startRotation) * r;
    }
}
