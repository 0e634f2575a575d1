/*
 * Tests the pooled awaitables, whose entries go back to a pool to serve later calls. The risk
 * covered throughout is reuse at the wrong moment: an entry handed out while its old call still
 * runs, or an old handle reaching an entry that now belongs to someone else. Tests compare the
 * Entry behind two handles, or make many calls share the pool and check that each sees only its
 * own result. The last test puts the same question to the objects behind routines.
 */
using System.Runtime.CompilerServices;
using Legwork.Engine.Tests.Support;

namespace Legwork.Engine.Tests.Routines;

public class PooledAwaitableTests
{
    [Fact]
    public void A_forgotten_call_is_reused_only_once_complete_and_still_reports_its_fault()
    {
        using var h = new EngineHarness();
        using var log = Log.Capture();
        async PooledAwaitable Fails(int frames)
        {
            for (var i = 0; i < frames; i++) await Awaitable.NextFrame();
            throw new InvalidOperationException("lost work");
        }
        var pending = Fails(2);
        // Forget gives up the right to await, so the entry can return to the pool by itself. It
        // must not do so before the call ends.
        pending.Forget();
        // One frame of the two has passed, so the first call is still suspended when the second
        // asks for an entry.
        h.Tick();
        var later = Fails(1);
        Assert.NotSame(pending.Entry, later.Entry); // still running: not back in the pool
        later.Forget();
        h.Tick(3);
        // Both calls throw the same text, so a count of 2 shows that neither fault was lost when
        // its entry was given up.
        Assert.Equal(2, log.Errors.Count(e => e.Contains("Unhandled") && e.Contains("lost work")));
    }

    [Fact]
    public void A_pooled_awaitable_awaited_after_it_completed_resumes_once_with_its_fault()
    {
        using var h = new EngineHarness();
        async PooledAwaitable Quick(bool fail)
        {
            await Awaitable.NextFrame();
            if (fail) throw new InvalidOperationException("late");
        }
        var log = new List<string>();
        async Awaitable Consume()
        {
            var ok = Quick(false);
            var bad = Quick(true);
            // The delay takes six frames and both calls end after one, so the awaits below find
            // finished entries that must have kept their outcome until now.
            await Awaitable.Delay(100); // both have long completed
            await ok;
            log.Add("ok");
            try { await bad; }
            catch (InvalidOperationException e) { log.Add(e.Message); }
            await Quick(false); // may well get a recycled one
            log.Add("again");
        }
        using var errors = Log.Capture(); // the fault is reported when it happens, nobody awaiting yet
        var done = Consume();
        // Six frames go to the delay and the last call needs about one more, so 12 leaves room to
        // spare.
        h.Tick(12);
        Assert.True(done.IsCompleted);
        Assert.Equal(["ok", "late", "again"], log);
    }

    [Fact]
    public void A_handle_kept_past_its_await_cannot_touch_the_entry_that_serves_the_next_caller()
    {
        using var h = new EngineHarness();
        var stale = default(PooledAwaitable);
        Awaitable? firstEntry = null;
        var resumed = new List<string>();
        async Awaitable First()
        {
            var delay = Awaitable.Delay(10);
            (stale, firstEntry) = (delay, delay.Entry);
            await delay;
            resumed.Add("first");
        }
        async Awaitable Second()
        {
            var delay = Awaitable.Delay(50);
            // Without this reuse the test would prove nothing. A mismatch throws inside the async
            // method, so it would show below as the missing second entry in resumed.
            Assert.Same(firstEntry, delay.Entry); // the entry the first delay gave back
            await delay;
            resumed.Add("second");
        }
        _ = First();
        h.Tick(2);
        Assert.Equal(["first"], resumed);
        _ = Second();

        // Every way of touching the old handle is refused; the second caller's wait is unaffected.
        Assert.Throws<InvalidOperationException>(() => stale.Forget());
        Assert.Throws<InvalidOperationException>(() => stale.Keep());
        Assert.Throws<InvalidOperationException>(() => stale.GetAwaiter());
        Assert.Throws<InvalidOperationException>(() => Awaitable.WhenAll([stale]));
        // 50 ms is three frames, so five are enough for the second wait to end normally after the
        // refused calls.
        h.Tick(5);
        Assert.Equal(["first", "second"], resumed);
    }

    [Fact]
    public void Joining_pooled_work_gives_each_entry_back_and_the_join_reports_the_first_fault()
    {
        using var h = new EngineHarness();
        async PooledAwaitable Frames(int n, bool fail)
        {
            for (var i = 0; i < n; i++) await Awaitable.NextFrame();
            if (fail) throw new InvalidOperationException($"fault after {n}");
        }
        var outcome = "";
        async Awaitable Join()
        {
            // The part that faults first in time, after 2 frames, stands last in the array, so the
            // expected message shows that time decides and not position.
            var parts = new[] { Frames(1, false), Frames(3, true), Frames(2, true) };
            try { await Awaitable.WhenAll(parts); outcome = "done"; }
            catch (InvalidOperationException e) { outcome = e.Message; }
            // The part that succeeded went back: its handle is spent.
            Assert.Throws<InvalidOperationException>(() => parts[0].Forget());
        }
        using var log = Log.Capture();
        var run = Join();
        h.Tick(6);
        Assert.True(run.IsCompleted);
        Assert.Equal("fault after 2", outcome);
    }

    [Fact]
    public void Handle_less_routines_reused_back_to_back_each_run_their_own_frames_once()
    {
        // A finished routine's object is reused at once; it must never be stepped again for its old run.
        using var h = new EngineHarness();
        var steps = new List<string>();
        // The last action runs in the final segment, while this routine is still on its way out,
        // so anything it starts overlaps with the routine's end.
        IEnumerator<Wait> Frames(string name, int n, Action? last = null)
        {
            for (var i = 0; i < n; i++)
            {
                steps.Add($"{name}{i}@{h.Engine.Time.FrameCount}");
                yield return Wait.EndOfFrame;
            }
            last?.Invoke();
        }
        // Starts b from the closing segment of a, the moment when an object released too early
        // would be taken over while still in use.
        var first = h.Engine.Routines.Run(Frames("a", 2, () => h.Engine.Routines.Run(Frames("b", 2))));
        h.Engine.Routines.Run(Frames("c", 1));
        h.Tick(4);
        h.Engine.Routines.Run(Frames("d", 1));
        h.Tick(2);

        Assert.True(first.IsCompleted);
        // The number after @ is the frame count: a steps at 0 and 1 and ends in frame 2, where b
        // starts at once. Four ticks later d begins at 4. An object stepped again for its old run
        // would add a repeated or shifted entry.
        Assert.Equal(["a0@0", "c0@0", "a1@1", "b0@2", "b1@3", "d0@4"], steps);
        Assert.Equal(0, h.Engine.Routines.RunningCount);
    }
}
