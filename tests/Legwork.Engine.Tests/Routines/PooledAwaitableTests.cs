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
        [AsyncMethodBuilder(typeof(PooledAwaitableMethodBuilder))]
        async Awaitable Fails(int frames)
        {
            for (var i = 0; i < frames; i++) await Awaitable.NextFrame();
            throw new InvalidOperationException("lost work");
        }
        var pending = Fails(2);
        pending.Forget();
        h.Tick();
        var later = Fails(1);
        Assert.NotSame(pending, later); // still running: not back in the pool
        later.Forget();
        h.Tick(3);
        Assert.Equal(2, log.Errors.Count(e => e.Contains("Unhandled") && e.Contains("lost work")));
    }

    [Fact]
    public void A_pooled_awaitable_awaited_after_it_completed_resumes_once_with_its_fault()
    {
        using var h = new EngineHarness();
        [AsyncMethodBuilder(typeof(PooledAwaitableMethodBuilder))]
        async Awaitable Quick(bool fail)
        {
            await Awaitable.NextFrame();
            if (fail) throw new InvalidOperationException("late");
        }
        var log = new List<string>();
        async Awaitable Consume()
        {
            var ok = Quick(false);
            var bad = Quick(true);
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
        h.Tick(12);
        Assert.True(done.IsCompleted);
        Assert.Equal(["ok", "late", "again"], log);
    }

    [Fact]
    public void Handle_less_routines_reused_back_to_back_each_run_their_own_frames_once()
    {
        // A finished routine's object is reused at once; it must never be stepped again for its old run.
        using var h = new EngineHarness();
        var steps = new List<string>();
        IEnumerator<Wait> Frames(string name, int n, Action? last = null)
        {
            for (var i = 0; i < n; i++)
            {
                steps.Add($"{name}{i}@{h.Engine.Time.FrameCount}");
                yield return Wait.EndOfFrame;
            }
            last?.Invoke();
        }
        var first = h.Engine.Routines.Run(Frames("a", 2, () => h.Engine.Routines.Run(Frames("b", 2))));
        h.Engine.Routines.Run(Frames("c", 1));
        h.Tick(4);
        h.Engine.Routines.Run(Frames("d", 1));
        h.Tick(2);

        Assert.True(first.IsCompleted);
        Assert.Equal(["a0@0", "c0@0", "a1@1", "b0@2", "b1@3", "d0@4"], steps);
        Assert.Equal(0, h.Engine.Routines.RunningCount);
    }
}
