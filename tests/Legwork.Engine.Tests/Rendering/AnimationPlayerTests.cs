/*
 * Tests AnimationPlayer: how it maps time into a clip, starts and stops, and writes curve values
 * to nodes. Build and Turner each make an engine harness with one player and one clip, and hand
 * the harness to the test, which must dispose it. Most tests tick frames and compare the node's
 * pose with the curve's value at the elapsed time, while the rotation test sets the time and calls
 * Sample itself. The animatePhysics tests choose frame lengths around the 0.02 s physics step to
 * tell frame updates from physics steps.
 */
using Legwork.Engine.Rendering;
using Legwork.Engine.Tests.Support;

namespace Legwork.Engine.Tests.Rendering;

public sealed class AnimationPlayerTests
{
    /// <summary>
    /// Loop wraps both ways, so -0.5 in a 2 s clip becomes 1.5. PingPong has a cycle of twice the
    /// length: 2.5 is 0.5 past the end and mirrors to 1.5, while 4.5 is 0.5 into the next cycle.
    /// Once holds the end, and a clip of zero length gives 0 instead of dividing by it.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 2f, AnimationWrapMode.Loop, 0.5f)]
    [InlineData(2.5f, 2f, AnimationWrapMode.Loop, 0.5f)]
    [InlineData(-0.5f, 2f, AnimationWrapMode.Loop, 1.5f)]
    [InlineData(2.5f, 2f, AnimationWrapMode.PingPong, 1.5f)]
    [InlineData(4.5f, 2f, AnimationWrapMode.PingPong, 0.5f)]
    [InlineData(-0.5f, 2f, AnimationWrapMode.PingPong, 0.5f)]
    [InlineData(3f, 2f, AnimationWrapMode.Once, 2f)]
    [InlineData(1f, 0f, AnimationWrapMode.Loop, 0f)]
    public void Wrap_modes_map_the_player_time_into_the_clip(float t, float length, AnimationWrapMode mode, float expected) =>
        Assert.Equal(expected, AnimationPlayer.WrapTime(t, length, mode), 4);

    /// <summary>
    /// The player sits on the parent and its track finds the child by the path "arm". X runs from 0
    /// to 10 in one second, so x is ten times the clip time. Y starts at 7 and has no curve, so any
    /// change to it is an error.
    /// </summary>
    private static (EngineHarness h, AnimationPlayer player, Node moved) Build(AnimationWrapMode mode, bool physics = false)
    {
        var h = new EngineHarness();
        var obj = h.Engine.CreateObject("obstacle");
        var child = h.Engine.CreateObject("arm", obj.Node);
        child.Node.LocalPosition = new Vec3(0, 7, 0);
        var player = obj.AddComponent<AnimationPlayer>();
        player.animatePhysics = physics;
        player.clips =
        [
            new AnimationClip
            {
                name = "slide",
                wrapMode = mode,
                tracks = [new AnimationTrack { path = "arm", property = AnimatedProperty.LocalPosition, x = Curve.Linear(0, 0, 1, 10) }],
            },
        ];
        return (h, player, child.Node);
    }

    [Fact]
    public void Plays_the_first_clip_on_start_and_leaves_unanimated_axes_alone()
    {
        var (h, player, arm) = Build(AnimationWrapMode.Loop);
        using var _ = h;
        h.Tick(30); // the first frame starts the clip and already advances it
        Assert.True(player.IsPlaying);
        Assert.Equal("slide", player.CurrentClip!.name);
        Assert.Equal(5f, arm.LocalPosition.X, 3);
        Assert.Equal(7f, arm.LocalPosition.Y);
    }

    [Fact]
    public void Speed_zero_holds_the_first_pose_and_restoring_it_plays_on()
    {
        var (h, player, arm) = Build(AnimationWrapMode.Loop);
        using var _ = h;
        // Set before the first tick, so the clip starts but its time stays at 0.
        player.speed = 0f;
        h.Tick(60);
        Assert.Equal(0f, arm.LocalPosition.X);
        player.speed = 2f;
        // 15 frames of 1/60 s at double speed make 0.5 s of clip time, hence x = 5.
        h.Tick(15);
        Assert.Equal(5f, arm.LocalPosition.X, 1);
    }

    [Fact]
    public void Once_stops_on_the_last_pose()
    {
        var (h, player, arm) = Build(AnimationWrapMode.Once);
        using var _ = h;
        // 90 frames are 1.5 s, past the end of the 1 s clip, so the pose has to stop at x = 10 and
        // not run on or wrap.
        h.Tick(90);
        Assert.False(player.IsPlaying);
        Assert.Equal(10f, arm.LocalPosition.X, 3);
    }

    [Fact]
    public void With_animate_physics_the_pose_moves_in_physics_steps_only()
    {
        var (h, player, arm) = Build(AnimationWrapMode.Loop, physics: true);
        using var _ = h;
        h.Tick(1, 0.01f); // half a physics step: no step yet
        Assert.Equal(0f, arm.LocalPosition.X);
        h.Tick(1, 0.01f); // the first step
        Assert.Equal(0.2f, arm.LocalPosition.X, 3);
        Assert.Equal(0.02f, player.time, 4);
    }

    [Fact]
    public void A_track_path_that_names_no_node_and_an_unknown_clip_are_logged()
    {
        using var errors = new LoggedErrors();
        using var h = new EngineHarness();
        var player = h.Engine.CreateObject("door").AddComponent<AnimationPlayer>();
        player.clips = [new AnimationClip { name = "open", tracks = [new AnimationTrack { path = "hinge/leaf", x = Curve.Linear(0, 0, 1, 1) }] }];
        h.Tick();
        player.Play("close");
        Assert.Contains(errors.Lines, l => l.Contains("'hinge/leaf'") && l.Contains("open") && l.Contains("door"));
        Assert.Contains(errors.Lines, l => l.Contains("'close'"));
        // The failed Play leaves the clip that was already current in place.
        Assert.Equal("open", player.CurrentClip!.name);
    }

    /// <summary>A node turned to (20, 30, 40) whose clip turns one Euler axis from 0 to 90 degrees over a second.</summary>
    private static (EngineHarness h, AnimationPlayer player, Node node) Turner(int axis)
    {
        var h = new EngineHarness();
        var obj = h.Engine.CreateObject("turner");
        obj.Node.LocalEulerAngles = new Vec3(20, 30, 40);
        var player = obj.AddComponent<AnimationPlayer>();
        var track = new AnimationTrack { property = AnimatedProperty.LocalRotation };
        var curve = Curve.Linear(0, 0, 1, 90);
        // Only one curve is set. The two axes without one must keep whatever the node has.
        if (axis == 0) track.x = curve; else if (axis == 1) track.y = curve; else track.z = curve;
        player.clips = [new AnimationClip { name = "turn", wrapMode = AnimationWrapMode.Once, tracks = [track] }];
        return (h, player, obj.Node);
    }

    private static Vec3 With(Vec3 euler, int axis, float value) =>
        axis == 0 ? euler with { X = value } : axis == 1 ? euler with { Y = value } : euler with { Z = value };

    /// <summary>
    /// Compares rotations by the absolute dot product, because q and -q are the same rotation. The
    /// threshold allows about half a degree of difference.
    /// </summary>
    private static void AssertTurnedTo(Vec3 euler, Quat actual)
    {
        var expected = QuatMath.FromEulerDegrees(euler);
        Assert.True(MathF.Abs(Quat.Dot(expected, actual)) > 0.99999f, $"expected {euler}, got {QuatMath.ToEulerDegrees(actual)}");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_rotation_track_of_one_axis_keeps_the_other_axes_and_follows_someone_else_turning_the_node(int axis)
    {
        var (h, player, node) = Turner(axis);
        using var _ = h;
        // Lets the player start its clip before the test sets the time by hand.
        h.Tick();
        player.time = 0.5f;
        // Applies the pose at once, without a tick: 0.5 s of a 90 degree turn gives 45, and 0.25 s
        // below gives 22.5.
        player.Sample();
        AssertTurnedTo(With(new Vec3(20, 30, 40), axis, 45), node.LocalRotation);

        // Another component turns the node: the axes the clip leaves alone are the new ones from then on.
        node.LocalEulerAngles = new Vec3(10, 50, 70);
        player.time = 0.25f;
        player.Sample();
        AssertTurnedTo(With(new Vec3(10, 50, 70), axis, 22.5f), node.LocalRotation);
    }

    [Fact]
    public void Switching_animate_physics_while_playing_moves_the_pose_in_the_new_phase_from_the_next_frame()
    {
        var (h, player, arm) = Build(AnimationWrapMode.Loop, physics: true);
        using var _ = h;
        h.Tick(1, 0.02f); // one physics step
        Assert.Equal(0.2f, arm.LocalPosition.X, 3);

        player.animatePhysics = false;
        // Adds 0.01 s at 10 units a second, so x goes from 0.2 to 0.3. The physics clock also
        // keeps this 0.01 s towards its next step.
        h.Tick(1, 0.01f); // no physics step: the frame update moves it
        Assert.Equal(0.3f, arm.LocalPosition.X, 3);

        player.animatePhysics = true;
        h.Tick(1, 0.005f); // neither a step nor a frame update moves it now
        Assert.Equal(0.3f, arm.LocalPosition.X, 3);
        // The saved time is now 0.01 + 0.005 + 0.02 = 0.035 s, enough for one step of 0.02 but not
        // two, so x grows by 0.2 only.
        h.Tick(1, 0.02f);
        Assert.Equal(0.5f, arm.LocalPosition.X, 3);
    }
}
