using Legwork.Engine.Physics;

namespace Legwork.Game.Walking;

/// <summary>
/// Makes the body follow the feet every frame: the pelvis rides as high as a straight leg from the
/// standing foot allows above the feet's midpoint, and each leg's chain stretches to its foot target.
/// </summary>
public sealed class BodyController : Component
{
    [Required] public Node? rotationReference;
    [Required] public PhysicsBody? pelvis;
    [Required] public Node? origin;
    [Required] public Node? leftThighBone, leftKneeBone, leftFootBone;
    [Required] public Node? rightThighBone, rightKneeBone, rightFootBone;
    [Required] public Node? lefFootIK;
    [Required] public Node? rightFootIK;
    [Required] public BoneController? leftFootTargetIKPosition;
    [Required] public BoneController? rightFootTargetIKPosition;
    public float pelvisSmoothTime = 0.2f;

    /// <summary>
    /// The lowest the pelvis rides above the standing foot's level: with feet wider apart than the legs
    /// reach, the legs stretch instead of the body sitting down in the splits. 0 lets it drop to the
    /// midpoint between the feet.
    /// </summary>
    public float minPelvisHeight;

    private float legLength;
    private float kneeDistance;
    private float footDistance;
    private Vec3 refPelvisVelocity;
    [RunTime] public Vec3 debugPelvis;

    public float LegLength => legLength;
    public float KneeDistance => kneeDistance;

    protected override void OnStart()
    {
        kneeDistance = MathF.Min(Vec3.Distance(leftThighBone!.Position, leftKneeBone!.Position),
                                 Vec3.Distance(rightThighBone!.Position, rightKneeBone!.Position));
        footDistance = MathF.Min(Vec3.Distance(leftKneeBone.Position, leftFootBone!.Position),
                                 Vec3.Distance(rightKneeBone.Position, rightFootBone!.Position));
        legLength = kneeDistance + footDistance;
        pelvis!.Node.SetParent(null);
    }

    private void GetFeet(out Node standingFoot, out Node liftingFoot)
    {
        var u = rotationReference!.Up;
        var o = origin!.Position;
        var left = leftFootTargetIKPosition!.Node;
        var right = rightFootTargetIKPosition!.Node;
        if (Vec3.Dot(left.Position - o, u) < Vec3.Dot(right.Position - o, u))
        {
            standingFoot = left; liftingFoot = right;
        }
        else
        {
            standingFoot = right; liftingFoot = left;
        }
    }

    protected override void OnUpdate()
    {
        GetFeet(out var standing, out var lifting);
        var s = standing.Position;
        var l = lifting.Position;
        var u = rotationReference!.Up;
        var m = (s + l) * 0.5f;
        var toMid = m - s;
        var b = s + (toMid - u * Vec3.Dot(toMid, u));
        var c = Vec3.Dot(toMid, u);
        var r = legLength * legLength - (b - s).LengthSquared();
        var h = MathF.Max(r > c * c ? MathF.Sqrt(r) : c, minPelvisHeight);
        var goal = b + u * h;
        pelvis!.MovePosition(CriticalDamp.Smooth(pelvis.Position, goal, ref refPelvisVelocity, pelvisSmoothTime, Time.DeltaTime));
        debugPelvis = m + u * h;
        origin!.Position = m;
        StreatchLeg(rightThighBone!, rightKneeBone!, rightFootBone!, rightFootIK!, rightFootTargetIKPosition!.Node.Position);
        StreatchLeg(leftThighBone!, leftKneeBone!, leftFootBone!, lefFootIK!, leftFootTargetIKPosition!.Node.Position);
    }

    private void StreatchLeg(Node thigh, Node knee, Node foot, Node ik, Vec3 targetIKPosition)
    {
        var d = Vec3.Distance(thigh.Position, targetIKPosition);
        var s = d > legLength ? d * (kneeDistance / legLength) : kneeDistance;
        s /= rightKneeBone!.LossyScale.X;
        knee.LocalPosition = new Vec3(0f, s, 0f);
        foot.LocalPosition = new Vec3(0f, s, 0f);
        ik.Position = targetIKPosition;
    }
}
