using Legwork.Game.DevTools;

namespace Legwork.Game.Tests.DevTools;

/// <summary>Watching a moving thing: its period is found from its poses alone, and later poses follow from it.</summary>
public class MotionTrackTests
{
    private const float Step = 0.02f;

    /// <summary>Kinds of motion a level's obstacles and platforms make, as pose functions of time, with their true periods.</summary>
    public static TheoryData<string, float> Motions => new()
    {
        { "spin", 4f },
        { "pingpong", 6f },
        { "piston", 3f },
        { "slowgate", 7f },
        { "delayedpiston", 3f },
    };

    private static (Vec3 position, Quat rotation) Pose(string motion, double time)
    {
        var t = (float)time;
        switch (motion)
        {
            case "spin":
                return (new Vec3(-2, 1, 8), Quat.CreateFromAxisAngle(Vec3.UnitY, t * MathF.PI / 2));
            case "pingpong":
            {
                var w = t % 6f;
                var x = w <= 3f ? w / 3f * 1.4f : (6f - w) / 3f * 1.4f;
                return (new Vec3(x, 0, 12), Quat.Identity);
            }
            case "delayedpiston":
                // held at its first pose until 3.2 s in, as a delayed start does
                return Pose("piston", Math.Max(0, time - 3.2));
            case "piston":
            {
                // in for 1.6 s, out in 0.25 s, held 0.5 s, back in 0.65 s
                var w = t % 3f;
                var x = w < 1.6f ? 0f : w < 1.85f ? (w - 1.6f) / 0.25f : w < 2.35f ? 1f : 1f - (w - 2.35f) / 0.65f;
                return (new Vec3(1.5f * x, 1, 5), Quat.Identity);
            }
            default:
            {
                // a gate that stays down for 3 s, rises over 1 s, stays up for 2 s and comes down over 1 s
                var w = t % 7f;
                var y = w < 3f ? 0f : w < 4f ? w - 3f : w < 6f ? 1f : 7f - w;
                return (new Vec3(0, 1 + 2 * y, 9), Quat.Identity);
            }
        }
    }

    private static MotionTrack Watch(string motion, double seconds, double start = 0)
    {
        using var engine = new GameEngine();
        var track = new MotionTrack(engine.CreateObject("Thing").Node, new Vec3(1.3f, 0, 0));
        for (var time = start; time <= start + seconds; time += Step)
        {
            var (p, r) = Pose(motion, time);
            track.Record(time, p, r);
        }
        return track;
    }

    [Theory]
    [MemberData(nameof(Motions))]
    public void The_period_is_found_from_the_poses_and_forecasts_follow_the_motion(string motion, float period)
    {
        // Watched from an odd moment, as a level starts the autopilot at whatever phase the thing is in.
        var track = Watch(motion, MotionTrack.Capacity * Step, start: 1.37);
        Assert.InRange(track.Period, period - 0.03f, period + 0.03f);
        foreach (var ahead in new[] { 0.1, 0.9, 2.5, 4.2 })
        {
            var when = track.LatestTime + ahead;
            Assert.True(track.TryForecast(when, out var p, out var r), $"{motion}: no forecast {ahead} s ahead");
            var (truePosition, trueRotation) = Pose(motion, when);
            Assert.True(Vec3.Distance(truePosition, p) < 0.06f, $"{motion} {ahead} s ahead: at {p}, truly at {truePosition}");
            var reach = new Vec3(1.3f, 0, 0);
            Assert.True(Vec3.Distance(Vec3.Transform(reach, trueRotation), Vec3.Transform(reach, r)) < 0.06f, $"{motion} {ahead} s ahead: turned wrong");
        }
    }

    [Fact]
    public void Until_a_whole_cycle_has_been_seen_the_future_is_unknown_but_the_past_is_kept()
    {
        var track = Watch("pingpong", 5);
        Assert.Equal(0f, track.Period);
        Assert.False(track.TryForecast(track.LatestTime + 1, out _, out _));
        Assert.True(track.TryForecast(2.5, out var p, out _));
        Assert.Equal(Pose("pingpong", 2.5).position.X, p.X, 2);
    }

    [Fact]
    public void A_thing_that_does_not_move_is_forecast_where_it_stands()
    {
        using var engine = new GameEngine();
        var track = new MotionTrack(engine.CreateObject("Wall").Node, Vec3.One);
        // A few seconds at rest may be a piston between punches: nothing is promised yet.
        for (var i = 0; i < 150; i++) track.Record(i * Step, new Vec3(3, 0, 4), Quat.Identity);
        Assert.False(track.TryForecast(100, out _, out _));
        for (var i = 150; i < MotionTrack.Capacity; i++) track.Record(i * Step, new Vec3(3, 0, 4), Quat.Identity);
        Assert.True(track.Still);
        Assert.True(track.TryForecast(100, out var p, out _));
        Assert.Equal(new Vec3(3, 0, 4), p);
    }
}
