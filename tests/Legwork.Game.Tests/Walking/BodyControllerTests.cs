/*
 * Checks where the body controller puts the pelvis, knees and foot ends for given foot placements.
 * Make builds a rig with ground, two planted feet and a two-segment skeleton, wires it to the
 * controller and returns both; each test then disposes the rig. After enough ticks for the pelvis
 * smoothing to settle, the results are compared with plane geometry: a leg of length 1 is the long
 * side of a right triangle whose base is the distance from the feet's midpoint to the standing
 * foot.
 */
using Legwork.Engine.Physics;
using Legwork.Game.Walking;

namespace Legwork.Game.Tests.Walking;

public class BodyControllerTests
{
    /// <summary>Two planted feet, a kinematic pelvis and two straight legs of 0.5 + 0.5 pointing down.</summary>
    private static (WalkingRig rig, BodyController body) Make(Vec3 left, Vec3 right, float leftStep = 0, float rightStep = 0)
    {
        var rig = new WalkingRig();
        rig.Ground();
        // A step under a foot puts that foot higher than the other.
        if (leftStep > 0) rig.Box("LeftStep", new Vec3(left.X, leftStep, left.Z), new Vec3(0.2f, leftStep, 0.4f));
        // Y is the height of the box's top and the size is its full extent, so a step of 0.4 fills
        // 0 to 0.4 and raises its foot by exactly 0.4.
        if (rightStep > 0) rig.Box("RightStep", new Vec3(right.X, rightStep, right.Z), new Vec3(0.2f, rightStep, 0.4f));
        rig.MakeFeet(left, right);
        var root = rig.Engine.CreateObject("Character");
        // Kept inactive until every reference below is set, so that the controller does not start
        // with missing bones or feet.
        root.SetActive(false);
        var pelvisObj = rig.Engine.CreateObject("Pelvis", root.Node);
        pelvisObj.Node.Position = new Vec3(0, 1.2f, 0);
        var pelvis = pelvisObj.AddComponent<PhysicsBody>();
        pelvis.bodyType = BodyType.Kinematic;
        // The out parameters write knee and foot straight into the controller's fields; the
        // returned thigh fills the third.
        Node Leg(string side, float x, out Node knee, out Node foot)
        {
            var thigh = rig.Engine.CreateObject(side + "Thigh", pelvisObj.Node).Node;
            thigh.LocalPosition = new Vec3(x, 0, 0);
            thigh.LocalRotation = Quat.CreateFromAxisAngle(Vec3.UnitX, MathF.PI); // +Y points down the leg
            knee = rig.Engine.CreateObject(side + "Knee", thigh).Node;
            // Because of the half turn, a positive local Y is the length of a segment, which is
            // why the tests read LocalPosition.Y as bone length.
            knee.LocalPosition = new Vec3(0, 0.5f, 0);
            foot = rig.Engine.CreateObject(side + "Foot", knee).Node;
            foot.LocalPosition = new Vec3(0, 0.5f, 0);
            return thigh;
        }
        var body = root.AddComponent<BodyController>();
        body.rotationReference = rig.Reference;
        body.pelvis = pelvis;
        body.origin = rig.Engine.CreateObject("Origin").Node;
        body.leftThighBone = Leg("Left", -0.15f, out body.leftKneeBone, out body.leftFootBone);
        body.rightThighBone = Leg("Right", 0.15f, out body.rightKneeBone, out body.rightFootBone);
        body.lefFootIK = rig.Engine.CreateObject("LeftIK").Node;
        body.rightFootIK = rig.Engine.CreateObject("RightIK").Node;
        body.leftFootTargetIKPosition = rig.Feet[0];
        body.rightFootTargetIKPosition = rig.Feet[1];
        body.pelvisSmoothTime = 0.05f;
        root.SetActive(true);
        rig.Tick();
        foreach (var f in rig.Feet) f.TryInitializing(rig.Reference, null);
        return (rig, body);
    }

    [Fact]
    public void Pelvis_rides_a_straight_leg_above_the_midpoint_and_end_effectors_sit_on_the_targets()
    {
        var (rig, body) = Make(new Vec3(-0.3f, 0.5f, 0), new Vec3(0.3f, 0.5f, 0));
        using var _ = rig;
        rig.Tick(120);
        Assert.Equal(1f, body.LegLength, 3);
        // midpoint at (0, 0.1, 0); |B − S| = 0.3, so h = √(1 − 0.09)
        var expected = new Vec3(0, 0.1f + MathF.Sqrt(1f - 0.09f), 0);
        // √0.91 is about 0.954, so the pelvis settles near 1.054.
        Assert.True(Vec3.Distance(expected, body.pelvis!.Position) < 0.01f, $"pelvis at {body.pelvis.Position}");
        Assert.Equal(rig.Feet[0].Node.Position, body.lefFootIK!.Position);
        Assert.Equal(rig.Feet[1].Node.Position, body.rightFootIK!.Position);
        Assert.True(Vec3.Distance(new Vec3(0, 0.1f, 0), body.origin!.Position) < 1e-4f);
    }

    [Fact]
    public void Feet_far_apart_drop_the_pelvis_to_the_midpoint_height_and_stretch_the_legs()
    {
        var (rig, body) = Make(new Vec3(-1.2f, 0.5f, 0), new Vec3(1.2f, 0.5f, 0));
        using var _ = rig;
        rig.Tick(120);
        // r = 1 − 1.44 < 0: the pelvis sits at the standing foot's level plus the midpoint height (0)
        Assert.Equal(0.1f, body.pelvis!.Position.Y, 2);
        // beyond the leg length the offsets grow with the distance: d·(knee / leg)
        var d = Vec3.Distance(body.rightThighBone!.Position, rig.Feet[1].Node.Position);
        // The right hip is 0.15 from the centre and level with the foot at 1.2, so d is about 1.05
        // and each half of the leg stretches from 0.5 to about 0.525.
        Assert.True(d > 1f);
        Assert.Equal(d * 0.5f, body.rightKneeBone!.LocalPosition.Y, 2);
        Assert.Equal(body.rightKneeBone.LocalPosition, body.rightFootBone!.LocalPosition);
    }

    [Fact]
    public void A_minimum_height_keeps_the_hips_up_over_feet_wider_than_the_legs_reach_and_stretches_the_legs()
    {
        var (rig, body) = Make(new Vec3(-1.2f, 0.5f, 0), new Vec3(1.2f, 0.5f, 0));
        using var _ = rig;
        body.minPelvisHeight = 0.7f;
        rig.Tick(120);
        // The minimum counts from the standing foot's level (0.1), not from the ground. The hip is
        // then 1.05 across and 0.7 above the foot, so d is about 1.26 and the knee offset about
        // 0.63.
        Assert.Equal(0.1f + 0.7f, body.pelvis!.Position.Y, 2);
        var d = Vec3.Distance(body.rightThighBone!.Position, rig.Feet[1].Node.Position);
        Assert.Equal(d * 0.5f, body.rightKneeBone!.LocalPosition.Y, 2);
        Assert.Equal(rig.Feet[1].Node.Position, body.rightFootIK!.Position);
    }

    [Fact]
    public void Feet_at_equal_height_make_the_right_foot_stand_and_near_targets_keep_natural_length()
    {
        var (rig, body) = Make(new Vec3(-0.1f, 0.5f, 0), new Vec3(0.1f, 0.5f, 0));
        using var _ = rig;
        rig.Tick(60);
        // The pelvis stands about 0.995 above the feet and each hip is 0.05 to the side of its
        // foot, a distance of about 0.996. That is within the leg length of 1, so the segments are
        // not stretched.
        Assert.Equal(0.5f, body.leftKneeBone!.LocalPosition.Y, 4);
        Assert.Equal(0.5f, body.rightFootBone!.LocalPosition.Y, 4);
        // Lift the left foot: the right one is lower and stands, the pelvis keeps its leg length above it.
        rig.Feet[0].Lift();
        rig.Tick(60);
        var right = rig.Feet[1].Node.Position;
        // The bound is loose because the lifted foot moves the midpoint, and with it the height a
        // straight leg allows.
        Assert.True(body.pelvis!.Position.Y - right.Y > 0.9f);
    }

    [Theory]
    [InlineData(0.4f, 0f)]
    [InlineData(0f, 0.4f)]
    public void With_feet_at_different_heights_the_pelvis_rides_a_straight_leg_above_the_lower_standing_foot(float leftStep, float rightStep)
    {
        // The two cases mirror each other, so a controller that picked the standing foot by side
        // rather than by height would fail one of them.
        var (rig, body) = Make(new Vec3(-0.3f, 1f, 0), new Vec3(0.3f, 1f, 0), leftStep, rightStep);
        using var _ = rig;
        rig.Tick(120);
        var (lower, higher) = leftStep > 0 ? (rig.Feet[1], rig.Feet[0]) : (rig.Feet[0], rig.Feet[1]);
        Assert.Equal(0.4f, higher.Node.Position.Y - lower.Node.Position.Y, 3);
        // Above the midpoint's ground position at the standing foot's level, by a leg reaching 0.3 m across.
        var expected = new Vec3(0, lower.Node.Position.Y + MathF.Sqrt(1f - 0.09f), 0);
        // The height is about 0.1 + 0.954 = 1.054. Measured from the midpoint's own height of 0.3
        // it would be 1.254, far outside the tolerance.
        Assert.True(Vec3.Distance(expected, body.pelvis!.Position) < 0.01f, $"pelvis at {body.pelvis.Position}, expected {expected}");
    }
}
