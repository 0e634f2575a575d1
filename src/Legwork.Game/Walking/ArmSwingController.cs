namespace Legwork.Game.Walking;

/// <summary>
/// Moves the walker's two hand targets with the walk, for the arm solvers to reach: the hands hang beside
/// the hips while both feet stand, swing against the feet (the hand opposite the forward foot goes
/// forward), spread out for balance while a foot is in the air, and fly up overhead as a step stretches
/// toward its limit. Positions are in the <see cref="body"/>'s frame for the left hand; the right hand
/// mirrors them.
/// </summary>
public sealed class ArmSwingController : Component
{
    public Node? body;
    public Node? leftHandTarget;
    public Node? rightHandTarget;
    public BoneController? leftFoot;
    public BoneController? rightFoot;

    /// <summary>The left hand while standing.</summary>
    public Vec3 restPosition = new(-0.32f, -0.42f, 0.06f);

    /// <summary>The left hand while a foot is lifted to <see cref="liftHeight"/>.</summary>
    public Vec3 balancePosition = new(-0.6f, -0.05f, 0.12f);

    /// <summary>The left hand at full stretch.</summary>
    public Vec3 reachPosition = new(-0.34f, 0.55f, 0.18f);

    /// <summary>Forward travel of a hand per metre the opposite foot is ahead of the other.</summary>
    public float swingPerMetre = 0.3f;
    public float maxSwing = 0.28f;

    /// <summary>Foot height above its ground at which the arms are fully out.</summary>
    public float liftHeight = 0.3f;

    /// <summary>Distance between the feet where the arms start going up, and where they are fully up.</summary>
    public float stretchStartDistance = 1.3f;
    public float stretchFullDistance = 2.3f;

    public float smoothTime = 0.12f;

    /// <summary>The left shoulder in the body's frame, and how far from it a hand may go (a little less than the arm's length).</summary>
    public Vec3 shoulderPosition = new(-0.24f, 0.17f, 0f);
    public float reach = 0.45f;

    private Vec3 leftVelocity, rightVelocity;
    private Vec3 leftLocal, rightLocal;
    private bool placed;

    /// <summary>0 standing … 1 a foot lifted high, as last computed.</summary>
    public float Balance { get; private set; }

    /// <summary>0 … 1 how far the step is stretched, as last computed.</summary>
    public float Stretch { get; private set; }

    protected override void OnUpdate()
    {
        if (body == null || leftHandTarget == null || rightHandTarget == null || leftFoot == null || rightFoot == null) return;
        leftFoot.GetBonePositions(out var left, out var leftGround, out var leftState);
        rightFoot.GetBonePositions(out var right, out var rightGround, out var rightState);
        Balance = MathF.Max(Lift(left, leftGround, leftState), Lift(right, rightGround, rightState));
        var span = stretchFullDistance - stretchStartDistance;
        Stretch = span > 0f ? Math.Clamp((Vec3.Distance(left, right) - stretchStartDistance) / span, 0f, 1f) : 0f;

        var forward = body.Forward;
        var swing = Math.Clamp(Vec3.Dot(right - left, forward) * 0.5f * swingPerMetre, -maxSwing, maxSwing) * (1f - 0.6f * Stretch);
        var pose = Vec3.Lerp(Vec3.Lerp(restPosition, balancePosition, Balance), reachPosition, Stretch);
        var leftGoal = WithinReach(pose + new Vec3(0f, 0f, swing), shoulderPosition);
        var rightGoal = WithinReach(new Vec3(-pose.X, pose.Y, pose.Z - swing), new Vec3(-shoulderPosition.X, shoulderPosition.Y, shoulderPosition.Z));

        if (!placed)
        {
            leftLocal = leftGoal;
            rightLocal = rightGoal;
            placed = true;
        }
        var dt = Time.DeltaTime;
        leftLocal = CriticalDamp.Smooth(leftLocal, leftGoal, ref leftVelocity, smoothTime, dt);
        rightLocal = CriticalDamp.Smooth(rightLocal, rightGoal, ref rightVelocity, smoothTime, dt);
        var rotation = body.Rotation;
        leftHandTarget.SetPositionAndRotation(body.TransformPoint(leftLocal), rotation);
        rightHandTarget.SetPositionAndRotation(body.TransformPoint(rightLocal), rotation);
    }

    /// <summary>A swing on top of a raised arm could ask for more than the arm has: pull the hand back in.</summary>
    private Vec3 WithinReach(Vec3 hand, Vec3 shoulder)
    {
        var offset = hand - shoulder;
        var length = offset.Length();
        return length > reach && length > 0f ? shoulder + offset * (reach / length) : hand;
    }

    private float Lift(Vec3 foot, Vec3 ground, BoneState state)
    {
        if (state is not (BoneState.LIFTING or BoneState.HANGING or BoneState.GROUNDING)) return 0f;
        return liftHeight > 0f ? Math.Clamp(Vec3.Distance(foot, ground) / liftHeight, 0f, 1f) : 1f;
    }
}
