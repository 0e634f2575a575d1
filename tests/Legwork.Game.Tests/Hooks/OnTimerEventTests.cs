/*
 * Checks a timer that reports its progress to listeners once per frame, from just above 0 up to
 * exactly 1, and then ends its routine. StartTimer takes the first step immediately, using the
 * last frame's time. The constructor therefore runs a frame before creating the timer, then
 * records each report with its game time. Starting again replaces the running routine instead of
 * adding a second.
 */
using Legwork.Engine;
using Legwork.Game.Ui.Hooks;

namespace Legwork.Game.Tests.Hooks;

public class OnTimerEventTests : IDisposable
{
    private readonly EngineHarness h = new();
    private readonly OnTimerEvent timer;
    private readonly List<(float time, float progress)> calls = [];

    public OnTimerEventTests()
    {
        h.Tick(); // a frame has run, so the first step has a frame time
        timer = h.Engine.CreateObject("Timer").AddComponent<OnTimerEvent>();
        timer.onTimer.AddListener(p => calls.Add((h.Engine.Time.GameTime, p)));
    }

    public void Dispose() => h.Dispose();

    [Fact]
    public void Progress_starts_at_once_above_zero_and_ends_on_exactly_one()
    {
        timer.timerLength = 1f;
        timer.StartTimer();
        Assert.Single(calls);
        // The first step has happened inside StartTimer: one frame of 1/60 s over a length of 1 s.
        Assert.Equal(1f / 60f, calls[0].progress, 5);

        h.Tick(100);
        Assert.Equal(1f, calls[^1].progress);
        Assert.Single(calls, c => c.progress == 1f);
        Assert.DoesNotContain(calls, c => c.progress <= 0f);
        // The count may vary by one either way, because summed frame times can land just short of
        // or just past the full length.
        Assert.InRange(calls.Count, 59, 61);
        for (var i = 1; i < calls.Count; i++) Assert.True(calls[i].progress > calls[i - 1].progress);
        Assert.Equal(0, h.Engine.Routines.RunningCount);
    }

    [Fact]
    public void The_default_timer_runs_about_1080_frames_at_60_per_second()
    {
        Assert.Equal(18f, timer.timerLength);
        timer.StartTimer();
        h.Tick(1200);
        Assert.InRange(calls.Count, 1079, 1081);
        Assert.Equal(1f, calls[^1].progress);
    }

    [Fact]
    public void Starting_again_restarts_the_count_and_keeps_one_timer()
    {
        timer.StartTimer();
        h.Tick(300); // 5 s
        var restartAt = calls.Count;
        timer.StartTimer();
        // The first report after restarting is back to a single frame's share of 18 s, about
        // 0.0009, where continuing the old count would give about 0.28.
        Assert.Equal(1f / 60f / 18f, calls[restartAt].progress, 5);
        Assert.Equal(1, h.Engine.Routines.RunningCount);

        h.Tick(1200);
        var last = calls[^1];
        Assert.Equal(1f, last.progress);
        Assert.InRange(last.time, 23f - 0.05f, 23f + 0.05f); // 18 s after the second start
        // A single 1 shows that the abandoned first run never reached its end.
        Assert.Single(calls, c => c.progress == 1f);
    }

    [Fact]
    public void A_timer_of_no_length_is_done_at_its_first_step()
    {
        // With a length of 0 there is nothing to divide by, so progress goes straight to 1 and the
        // later frames add no further call.
        timer.timerLength = 0;
        timer.StartTimer();
        h.Tick(5);
        Assert.Equal([1f], calls.Select(c => c.progress));
    }
}
