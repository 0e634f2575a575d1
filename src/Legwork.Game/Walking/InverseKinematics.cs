using Legwork.Engine.Content;

namespace Legwork.Game.Walking;

/// <summary>
/// Bends a two-bone arm so the hand reaches <see cref="target"/>, the elbow toward the <see cref="elbow"/>
/// hint, by the law of cosines; with <see cref="allowStreach"/> the arm lengthens once the target goes
/// past its reach, and returns to its length when the target comes back. The bones lie along their local
/// forward axis (the forearm under the upper arm, the hand under the forearm). Runs after the frame's
/// updates, so whatever moved the target this frame is done, and also on scenes only being edited.
/// </summary>
public sealed class InverseKinematics : Component, IEditModeUpdate, IContentChecked
{
    private const float BoneEpsilon = 1e-5f;

    public Node? upperArm;
    public Node? forearm;
    public Node? hand;
    public Node? elbow;
    public Node? target;
    public Vec3 uppperArm_OffsetRotation;
    public Vec3 forearm_OffsetRotation;
    public Vec3 hand_OffsetRotation;
    public bool handMatchesTargetRotation = true;
    public bool debug;
    [Designer] private bool allowStreach;

    private float angle;
    private float upperArm_Length;
    private float forearm_Length;
    private float arm_Length;
    private float targetDistance;
    private float adyacent;
    private float armsDistance;
    private float upperArmLengthRange;
    private float max_upperArm_Length;
    private float max_forearm_Length;
    private float maxArmsDistance;
    private bool streaching;

    private RigStats? stats;
    private bool reportedShortBone;
    private bool reportedBadTarget;

    public bool AllowStreach { get => allowStreach; set => allowStreach = value; }

    /// <summary>The shoulder bend of the last solve, in degrees.</summary>
    public float Angle => angle;
    public float UpperArmLength => upperArm_Length;
    public float ForearmLength => forearm_Length;
    public float ArmLength => arm_Length;

    /// <summary>The reach the last solve used: the shoulder-to-target distance, kept within the arm's reach.</summary>
    public float TargetDistance => targetDistance;

    /// <summary>The usable reach of the last solve, 0.999 of the arm's length (or of the stretched one).</summary>
    public float ArmsDistance => armsDistance;
    public bool Streaching => streaching;

    protected override void OnLateUpdate() => Solve();

    public void EditModeUpdate() => Solve();

    /// <summary>Solves the arm once; does nothing while a reference is missing.</summary>
    public void Solve()
    {
        if (upperArm == null || forearm == null || hand == null || elbow == null || target == null) return;
        var goal = target.Position;
        if (!Finite(goal) || !Finite(elbow.Position))
        {
            if (!reportedBadTarget) Log.Error($"InverseKinematics on '{Node.Path}': the target or elbow hint is not at a finite position; the arm is left as it is");
            reportedBadTarget = true;
            return;
        }
        if (Vec3.Distance(upperArm.Position, forearm.Position) < BoneEpsilon || Vec3.Distance(forearm.Position, hand.Position) < BoneEpsilon)
        {
            if (!reportedShortBone) Log.Error($"InverseKinematics on '{Node.Path}': the upper arm or the forearm has no length; the arm is left as it is");
            reportedShortBone = true;
            return;
        }

        // Aim the whole arm at the target, with the elbow side up.
        upperArm.LookAt(goal, elbow.Position - upperArm.Position);
        upperArm.RotateLocal(uppperArm_OffsetRotation);

        var shoulder = upperArm.Position;
        var bendAxis = Vec3.Cross(elbow.Position - shoulder, forearm.Position - shoulder);

        var limitUpper = streaching ? max_upperArm_Length : float.MaxValue;
        var limitFore = streaching ? max_forearm_Length : float.MaxValue;
        upperArm_Length = MathF.Min(Vec3.Distance(shoulder, forearm.Position), limitUpper);
        forearm_Length = MathF.Min(Vec3.Distance(forearm.Position, hand.Position), limitFore);
        arm_Length = upperArm_Length + forearm_Length;

        targetDistance = MathF.Max(Vec3.Distance(shoulder, goal), 0.001f);
        armsDistance = arm_Length - 0.001f * arm_Length;

        if (allowStreach) Stretch(shoulder, goal);

        var d = MathF.Max(MathF.Min(targetDistance, armsDistance), 0.001f);
        targetDistance = d;
        adyacent = (d * d + upperArm_Length * upperArm_Length - forearm_Length * forearm_Length) / (2f * d);
        // A target nearer than the difference of the bones has no triangle: the arm folds or straightens fully.
        angle = MathF.Acos(Math.Clamp(adyacent / MathF.Max(upperArm_Length, 0.001f), -1f, 1f)) * QuatMath.RadiansToDegrees;

        upperArm.RotateAround(shoulder, bendAxis, -angle);
        forearm.LookAt(goal, bendAxis);
        forearm.RotateLocal(forearm_OffsetRotation);
        if (handMatchesTargetRotation)
        {
            hand.Rotation = target.Rotation;
            hand.RotateLocal(hand_OffsetRotation);
        }

        stats ??= RigStats.For(Engine);
        stats.IkSolves++;
    }

    /// <summary>Enters, keeps or leaves the stretched mode; a stretch takes effect from the frame after it starts.</summary>
    private void Stretch(Vec3 shoulder, Vec3 goal)
    {
        if (streaching)
        {
            if (targetDistance > maxArmsDistance)
            {
                var reach = upperArmLengthRange * targetDistance;
                forearm!.Position = shoulder + Vec3.Normalize(goal - shoulder) * reach;
                upperArm_Length = reach;
                forearm_Length = (1f - upperArmLengthRange) * targetDistance;
                armsDistance = targetDistance - 0.001f * targetDistance;
            }
            else
            {
                streaching = false;
            }
        }
        else if (targetDistance > armsDistance)
        {
            streaching = true;
            maxArmsDistance = armsDistance;
            max_upperArm_Length = upperArm_Length;
            max_forearm_Length = forearm_Length;
            upperArmLengthRange = upperArm_Length / (upperArm_Length + forearm_Length);
        }
    }

    private static bool Finite(Vec3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public void CheckContent(ContentCheck check)
    {
        Node?[] chain = [upperArm, forearm, hand, elbow, target];
        string[] names = ["upperArm", "forearm", "hand", "elbow", "target"];
        var set = chain.Count(n => n != null);
        if (set == 0) return; // an arm left unwired is switched off on purpose
        for (var i = 0; i < chain.Length; i++)
            if (chain[i] == null) check.Error(names[i], $"the arm is solved only with all of {string.Join(", ", names)} set; {names[i]} is missing");
        if (upperArm == null || forearm == null || hand == null) return;
        if (!forearm.IsChildOf(upperArm)) check.Error("forearm", $"'{forearm.Name}' must lie under the upper arm '{upperArm.Name}', so turning the upper arm carries it");
        if (!hand.IsChildOf(forearm)) check.Error("hand", $"'{hand.Name}' must lie under the forearm '{forearm.Name}', so turning the forearm carries it");
        if (Vec3.Distance(upperArm.Position, forearm.Position) < BoneEpsilon) check.Error("forearm", "the upper arm has no length: the forearm sits on the shoulder");
        if (Vec3.Distance(forearm.Position, hand.Position) < BoneEpsilon) check.Error("hand", "the forearm has no length: the hand sits on the elbow");
        foreach (var (offset, field) in new[] { (uppperArm_OffsetRotation, "uppperArm_OffsetRotation"), (forearm_OffsetRotation, "forearm_OffsetRotation"), (hand_OffsetRotation, "hand_OffsetRotation") })
            if (!Finite(offset)) check.Error(field, "an offset rotation is three finite angles in degrees");
    }
}
