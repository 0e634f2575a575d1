/*
 * Tests Awaitable against the engine's frame clock. Each test starts local async methods, which
 * run at once up to their first real wait, then calls Tick to advance frames of 1/60 s and checks
 * what the methods left in captured variables. Discarding the returned awaitable is deliberate:
 * the work goes on while the engine ticks, and a fault that nobody awaits ends up in the log.
 */
using Legwork.Engine.Tests.Support;

namespace Legwork.Engine.Tests.Routines;

public class AwaitableTests
{
    /// <summary>
    /// An empty component, needed because routines are started on one.
    /// </summary>
    private sealed class Host : Component { }

    [Fact]
    public void Delay_resumes_on_the_engine_clock_on_the_main_thread()
    {
        using var h = new EngineHarness();
        var thread = Environment.CurrentManagedThreadId;
        // The frame count starts at 0, so -1 can only mean that the method has not resumed.
        var resumedAt = -1L;
        var resumedOn = -1;
        async Awaitable Run()
        {
            await Awaitable.Delay(100);
            resumedAt = h.Engine.Time.FrameCount;
            resumedOn = Environment.CurrentManagedThreadId;
        }
        _ = Run();
        h.Tick(5);
        Assert.Equal(-1, resumedAt);
        h.Tick(5);
        Assert.Equal(6, resumedAt); // 6 frames of 1/60 s reach 100 ms
        Assert.Equal(thread, resumedOn);
    }

    [Fact]
    public void Delays_run_on_unscaled_time()
    {
        using var h = new EngineHarness();
        h.Engine.Time.TimeScale = 0;
        var done = false;
        async Awaitable Run() { await Awaitable.Delay(50); done = true; }
        _ = Run();
        // 50 ms is three frames, and the fourth leaves room for rounding. A delay on scaled time
        // would not end at all with the scale at 0.
        h.Tick(4);
        Assert.True(done);
    }

    [Fact]
    public void Zero_delay_continues_at_once_and_a_positive_one_never_in_the_same_frame()
    {
        using var h = new EngineHarness();
        var log = new List<string>();
        async Awaitable Run()
        {
            await Awaitable.Delay(0);
            log.Add("zero");
            await Awaitable.Delay(1);
            log.Add("one");
        }
        _ = Run();
        // No frame has run yet, so the zero delay must have continued inside the call to Run.
        Assert.Equal(["zero"], log);
        h.Tick();
        Assert.Equal(["zero", "one"], log);
    }

    [Fact]
    public void Awaiting_a_routine_and_all_of_a_set()
    {
        using var h = new EngineHarness();
        var host = h.Engine.CreateObject("H").AddComponent<Host>();
        // Brings the frame count to 1 before the routine starts, and the numbers expected below
        // build on that.
        h.Tick();
        var log = new List<string>();
        IEnumerator<Wait> Frames(int n) { for (var i = 0; i < n; i++) yield return Wait.EndOfFrame; }
        async Awaitable Run()
        {
            await Awaitable.FromRoutine(host.StartRoutine(Frames(3)));
            log.Add($"routine {h.Engine.Time.FrameCount}");
            await Awaitable.WhenAll(Awaitable.Delay(100).Keep(), Awaitable.FromRoutine(host.StartRoutine(Frames(2))));
            // The three end-of-frame waits finish in frame 4 and the awaiter resumes in frame 5.
            // From there the 100 ms delay takes six frames, to 11, and outlasts the two-frame
            // routine, so the join ends with the slower of the two.
            log.Add($"all {h.Engine.Time.FrameCount}");
        }
        _ = Run();
        h.Tick(20);
        Assert.Equal(["routine 5", "all 11"], log);
    }

    [Fact]
    public void Result_of_an_awaitable_with_a_value()
    {
        using var h = new EngineHarness();
        async Awaitable<int> Compute() { await Awaitable.Delay(10); return 42; }
        var got = 0;
        async Awaitable Run() { got = await Compute(); }
        _ = Run();
        // 10 ms is less than one frame, so two ticks are enough for the delay and for the awaiter
        // that takes the value.
        h.Tick(2);
        Assert.Equal(42, got);
    }

    [Fact]
    public void An_exception_nobody_awaits_is_logged_as_unhandled()
    {
        using var h = new EngineHarness();
        using var log = Log.Capture();
        async Awaitable Fails() { await Awaitable.Delay(10); throw new InvalidOperationException("lost work"); }
        // The call returns normally, because the exception is thrown only after the delay, during
        // a later tick.
        _ = Fails();
        h.Tick(2);
        var line = Assert.Single(log.Errors);
        Assert.Contains("Unhandled", line);
        Assert.Contains("lost work", line);
    }

    [Fact]
    public void An_awaited_exception_reaches_the_awaiter()
    {
        using var h = new EngineHarness();
        async Awaitable Fails() { await Awaitable.Delay(10); throw new InvalidOperationException("bad"); }
        string? caught = null;
        async Awaitable Run()
        {
            try { await Fails(); }
            catch (InvalidOperationException e) { caught = e.Message; }
        }
        using var log = Log.Capture();
        _ = Run();
        h.Tick(2);
        Assert.Equal("bad", caught);
        // A fault handed to an awaiter counts as dealt with, so it must not be logged as unhandled
        // as well.
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_polling_loop_resumes_once_per_frame_for_a_delay_shorter_than_a_frame()
    {
        using var h = new EngineHarness();
        var polls = 0;
        async Awaitable Poll() { while (true) { await Awaitable.Delay(3); polls++; } }
        _ = Poll();
        h.Tick(50);
        h.Tick(200);
        // 3 ms is far below a frame's 16.7 ms, yet the loop must not catch up by resuming several
        // times in a frame: 50 + 200 ticks give 250 polls.
        Assert.Equal(250, polls); // what the loop allocates is the bench's (alloc.delay_poll_frame_bytes)
    }
    [Fact]
    public void Suspended_calls_of_one_method_keep_their_own_state_while_finished_ones_are_reused()
    {
        // Suspended methods live in pooled boxes; a box handed back too early would mix up calls.
        using var h = new EngineHarness();
        var log = new List<string>();
        async Awaitable<int> Count(string name, int frames)
        {
            var sum = 0;
            // The sum and the loop counter both live across the wait, so a box shared by two calls
            // would spoil the totals: 3 frames give 1 + 2 + 3 = 6.
            for (var i = 1; i <= frames; i++) { await Awaitable.NextFrame(); sum += i; }
            log.Add($"{name}:{sum}");
            return sum;
        }
        async Awaitable Wave(string wave)
        {
            var a = Count(wave + "a", 3);
            var b = Count(wave + "b", 1);
            var c = Count(wave + "c", 2);
            // All three counts are already running when the first is awaited, so b and c finish
            // while the wave still waits for a. The total is 6 + 1 + 3 = 10.
            log.Add($"{wave}={await a + await b + await c}");
        }
        var first = Wave("1");
        // After two frames the counts of 1 and 2 frames are done and the one of 3 is still
        // suspended.
        h.Tick(2);
        var second = Wave("2"); // starts while the first wave's boxes are partly back in their pools
        h.Tick(6);

        Assert.True(first.IsCompleted && second.IsCompleted);
        // Sorting removes the order in which the calls finished, which this test does not fix.
        // Ordinal order puts the equals sign before letters.
        Assert.Equal(["1=10", "1a:6", "1b:1", "1c:3", "2=10", "2a:6", "2b:1", "2c:3"], log.Order(StringComparer.Ordinal));
    }
}
