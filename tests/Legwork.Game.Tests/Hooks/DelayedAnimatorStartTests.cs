/*
 * Checks a component that freezes an AnimationPlayer by setting its speed to 0, counts a delay
 * down in game time, then restores the speed and disables itself. Animated builds a node whose x
 * position equals the clip's time in seconds, so position reveals how much animation has played.
 * Tests step frames of a sixtieth of a second and compare speed, position and enabled state around
 * the end of the delay.
 */
using Legwork.Engine;
using Legwork.Engine.Rendering;
using Legwork.Game.Ui.Hooks;

namespace Legwork.Game.Tests.Hooks;

public class DelayedAnimatorStartTests : IDisposable
{
    private readonly EngineHarness h = new();

    public void Dispose() => h.Dispose();

    /// <summary>A player sliding its node along x, 0 to 10 over 10 s, at <paramref name="speed"/>.</summary>
    private (SceneObject obj, AnimationPlayer player, DelayedAnimatorStart hold) Animated(float speed, float delay)
    {
        var obj = h.Engine.CreateObject("Animated");
        // Kept inactive while it is assembled, so the player's speed and clips and the hold's
        // delay are in place before either component starts. The hold must see the real speed to
        // be able to restore it.
        obj.SetActive(false);
        var player = obj.AddComponent<AnimationPlayer>();
        player.speed = speed;
        player.clips =
        [
            new AnimationClip
            {
                name = "slide",
                wrapMode = AnimationWrapMode.Once,
                tracks = [new AnimationTrack { property = AnimatedProperty.LocalPosition, x = Curve.Linear(0, 0, 10, 10) }],
            },
        ];
        var hold = obj.AddComponent<DelayedAnimatorStart>();
        hold.delay = delay;
        obj.SetActive(true);
        return (obj, player, hold);
    }

    [Fact]
    public void The_animation_holds_its_first_pose_for_the_delay_then_plays_at_its_own_speed()
    {
        var (obj, player, hold) = Animated(speed: 2f, delay: 1f);

        h.Tick(59); // just under 1 s
        Assert.Equal(0f, player.speed);
        Assert.Equal(0f, obj.Node.LocalPosition.X);
        Assert.True(hold.Enabled);

        // Brings the total to 61 frames, about 1.017 s, just past the delay.
        h.Tick(2);
        Assert.Equal(2f, player.speed);
        Assert.False(hold.Enabled);
        Assert.True(hold.delay <= 0f); // counted down in place

        h.Tick(60);
        // The lower and upper bounds leave room for the frame or two that may have played before
        // these 60, each worth about 0.033 at double speed.
        Assert.InRange(obj.Node.LocalPosition.X, 1.9f, 2.2f); // 1 s at double speed
    }

    [Fact]
    public void The_hold_runs_on_game_time()
    {
        var (_, player, hold) = Animated(speed: 1f, delay: 0.5f);
        h.Engine.Time.TimeScale = 0;
        // Two seconds of frames pass, four times the delay, yet game time stands still and so does
        // the countdown. The 31 frames that follow add about 0.517 s and finish it.
        h.Tick(120);
        Assert.Equal(0f, player.speed);
        h.Engine.Time.TimeScale = 1;
        h.Tick(31);
        Assert.Equal(1f, player.speed);
        Assert.False(hold.Enabled);
    }

    [Fact]
    public void Enabled_again_after_finishing_it_restores_the_speed_and_stops_at_once()
    {
        var (_, player, hold) = Animated(speed: 1.5f, delay: 0.1f);
        h.Tick(10);
        Assert.False(hold.Enabled);
        // A changed speed shows which value is restored: the 1.5 remembered from the start, not
        // the 0.25 found on enabling. The delay is already used up, so one frame suffices.
        player.speed = 0.25f;
        hold.Enabled = true;
        h.Tick();
        Assert.Equal(1.5f, player.speed);
        Assert.False(hold.Enabled);
    }

    [Fact]
    public void Without_an_animation_player_it_logs_and_switches_off()
    {
        using var log = Log.Capture();
        var obj = h.Engine.CreateObject("Still");
        var hold = obj.AddComponent<DelayedAnimatorStart>();
        // Several frames run so that an error repeated per frame would be caught; switching itself
        // off is what keeps it to a single entry.
        h.Tick(3);
        Assert.Contains(log.Errors, e => e.Contains("DelayedAnimatorStart") && e.Contains("Still") && e.Contains("AnimationPlayer"));
        Assert.False(hold.Enabled);
        Assert.Single(log.Errors);
    }
}
