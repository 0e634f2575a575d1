using Legwork.Game.Walking;

namespace Legwork.Game.Tests.Walking;

public sealed class InverseKinematicsTests : IDisposable
{
    // A shoulder at (0, 1, 0); the upper arm and the forearm are 1 m each along local +Z; the elbow hint is above.
    private readonly EngineHarness h = new();
    private readonly InverseKinematics ik;
    private readonly Node shoulder, forearm, hand, hint, target;

    public InverseKinematicsTests()
    {
        var body = h.Engine.CreateObject("Body");
        shoulder = h.Engine.CreateObject("UpperArm", body.Node).Node;
        shoulder.LocalPosition = new Vec3(0, 1, 0);
        forearm = h.Engine.CreateObject("Forearm", shoulder).Node;
        forearm.LocalPosition = new Vec3(0, 0, 1);
        hand = h.Engine.CreateObject("Hand", forearm).Node;
        hand.LocalPosition = new Vec3(0, 0, 1);
        hint = h.Engine.CreateObject("Hint", body.Node).Node;
        hint.LocalPosition = new Vec3(0, 3, 1);
        target = h.Engine.CreateObject("Target", body.Node).Node;
        ik = shoulder.SceneObject.AddComponent<InverseKinematics>();
        (ik.upperArm, ik.forearm, ik.hand, ik.elbow, ik.target) = (shoulder, forearm, hand, hint, target);
    }

    public void Dispose() => h.Dispose();

    private float Reach => Vec3.Distance(shoulder.Position, hand.Position);

    [Theory]
    [InlineData(1.5f, 1.5f)]          // in reach: the hand is on the target
    [InlineData(0.5f, 0.5f)]          // close in: the elbow folds
    [InlineData(2f, 1.998f)]          // at full stretch: 0.999 of the arm, still bent a little
    [InlineData(3f, 1.998f)]          // beyond, not allowed to stretch: the same, pointing at the target
    public void The_hand_reaches_the_target_or_as_far_as_0_999_of_the_arm_toward_it(float distance, float reach)
    {
        target.Position = new Vec3(0, 1, distance);
        ik.Solve();
        Assert.Equal(reach, ik.TargetDistance, 4);
        // Beyond reach the forearm still aims at the far target, so the hand lands a hair past the reach used.
        if (distance <= 2f) Assert.Equal(reach, Reach, 3);
        else Assert.InRange(Reach, reach - 1e-4f, 1.9995f);
        Assert.True(Vec3.Dot(Vec3.Normalize(hand.Position - shoulder.Position), Vec3.UnitZ) > 0.999f, $"hand at {hand.Position}");
        // the law of cosines with both bones 1 m long
        var expected = MathF.Acos(reach / 2f) * 180f / MathF.PI;
        Assert.Equal(expected, ik.Angle, 2);
        Assert.True(forearm.Position.Y > 1f, "the elbow bends toward the hint");
        Assert.Equal(1f, Vec3.Distance(shoulder.Position, forearm.Position), 4); // no stretch
    }

    [Fact]
    public void A_target_at_the_shoulder_uses_a_reach_of_a_millimetre_and_leaves_nothing_undefined()
    {
        target.Position = shoulder.Position;
        ik.Solve();
        Assert.Equal(0.001f, ik.TargetDistance, 6);
        foreach (var n in new[] { shoulder, forearm, hand })
            Assert.True(float.IsFinite(n.Rotation.X + n.Rotation.Y + n.Rotation.Z + n.Rotation.W) && float.IsFinite(n.Position.Length()), n.Name);
    }

    [Fact]
    public void Allowed_to_stretch_the_arm_lengthens_from_the_next_frame_and_returns_when_the_target_comes_back()
    {
        ik.AllowStreach = true;
        target.Position = new Vec3(0, 1, 3);
        ik.Solve();
        Assert.True(ik.Streaching);
        Assert.Equal(1f, Vec3.Distance(shoulder.Position, forearm.Position), 4); // the stretch starts on the next frame

        ik.Solve();
        // Both bones take their share (half each) of the distance; the forearm node moves out to the upper arm's.
        Assert.Equal(1.5f, ik.UpperArmLength, 4);
        Assert.Equal(1.5f, ik.ForearmLength, 4);
        Assert.Equal(1.5f, Vec3.Distance(shoulder.Position, forearm.Position), 3);
        Assert.Equal(3f * 0.999f, ik.ArmsDistance, 3);

        target.Position = new Vec3(0, 1, 1.2f);
        ik.Solve();
        Assert.False(ik.Streaching);
    }

    [Fact]
    public void A_bone_of_no_length_is_logged_once_and_leaves_the_arm_alone()
    {
        using var log = Log.Capture();
        forearm.LocalPosition = Vec3.Zero;
        target.Position = new Vec3(0.5f, 1, 1);
        var before = shoulder.Rotation;
        ik.Solve();
        ik.Solve();
        Assert.Single(log.Errors, e => e.Contains("no length") && e.Contains("UpperArm"));
        Assert.Equal(before, shoulder.Rotation);
    }

    [Fact]
    public void A_missing_reference_turns_the_solver_off_quietly()
    {
        using var log = Log.Capture();
        ik.elbow = null;
        target.Position = new Vec3(0, 1, 1.5f);
        ik.Solve();
        Assert.Equal(Quat.Identity, shoulder.Rotation);
        Assert.Empty(log.Errors);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_hand_takes_the_targets_rotation_turned_by_its_offset_only_when_asked(bool matches)
    {
        target.Position = new Vec3(0, 1, 1.5f);
        target.Rotation = QuatMath.FromEulerDegrees(new Vec3(10, 20, 30));
        ik.handMatchesTargetRotation = matches;
        ik.hand_OffsetRotation = new Vec3(0, 0, 15);
        ik.Solve();
        var wanted = target.Rotation * QuatMath.FromEulerDegrees(new Vec3(0, 0, 15));
        if (matches) Assert.True(QuatMath.Angle(wanted, hand.Rotation) < 0.01f);
        else Assert.True(QuatMath.Angle(forearm.Rotation, hand.Rotation) < 0.01f, "the hand keeps following the forearm");
    }

    [Fact]
    public void A_quarter_roll_of_the_forearm_keeps_it_square_with_the_upper_arm_so_a_skinned_elbow_does_not_twist()
    {
        // The forearm is aimed with the bend axis as its up; the walker's rig rolls it back by 90°.
        target.Position = new Vec3(0.3f, 0.6f, 1.2f);
        ik.forearm_OffsetRotation = new Vec3(0, 0, 90);
        ik.Solve();
        Assert.True(Vec3.Dot(forearm.Right, shoulder.Right) > 0.999f, $"forearm right {forearm.Right}, upper arm right {shoulder.Right}");
    }

    [Fact]
    public void It_solves_after_the_frames_updates_and_counts_each_solve()
    {
        var stats = RigStats.For(h.Engine);
        var solves = stats.IkSolves;
        target.Position = new Vec3(0, 1, 1.5f);
        h.Tick(3);
        Assert.Equal(solves + 3, stats.IkSolves);
        Assert.Equal(1.5f, Reach, 3);
    }
}
