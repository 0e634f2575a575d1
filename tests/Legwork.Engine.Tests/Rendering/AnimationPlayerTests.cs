using Legwork.Engine.Rendering;
using Legwork.Engine.Tests.Support;

namespace Legwork.Engine.Tests.Rendering;

public sealed class AnimationPlayerTests
{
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
        player.speed = 0f;
        h.Tick(60);
        Assert.Equal(0f, arm.LocalPosition.X);
        player.speed = 2f;
        h.Tick(15);
        Assert.Equal(5f, arm.LocalPosition.X, 1);
    }

    [Fact]
    public void Once_stops_on_the_last_pose()
    {
        var (h, player, arm) = Build(AnimationWrapMode.Once);
        using var _ = h;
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
        Assert.Equal("open", player.CurrentClip!.name);
    }
}
