/*
 * Steps routines through a harness tick by tick and reads their log to tell whether a handle
 * passed to StartRoutine was taken over or replaced. StartRoutine runs a routine up to its first
 * yield before it returns, so each start logs one entry before any tick.
 */
using Legwork.Engine.Tests.Support;

namespace Legwork.Engine.Tests.Routines;

/// <summary>Starting a routine in the handle of one that has ended: reused only once no wait list holds it.</summary>
public class RoutineRestartTests
{
    private sealed class Host : Component { }

    private static IEnumerator<Wait> Frames(int n, List<int> log, int tag)
    {
        for (var i = 0; i < n; i++)
        {
            log.Add(tag);
            yield return Wait.EndOfFrame;
        }
    }

    [Fact]
    public void A_spare_and_then_a_finished_handle_are_reused_and_each_run_steps_once_per_frame()
    {
        using var h = new EngineHarness();
        var host = h.Engine.CreateObject("Host").AddComponent<Host>();
        var log = new List<int>();
        var spare = h.Engine.Routines.Spare();
        var first = host.StartRoutine(Frames(2, log, 1), spare);
        Assert.Same(spare, first);
        // The start and one tick log both entries; the further ticks let the routine run off its
        // end, which makes its handle reusable.
        h.Tick(3);
        Assert.False(first.IsRunning);

        var second = host.StartRoutine(Frames(3, log, 2), first);
        Assert.Same(first, second);
        h.Tick(5);
        Assert.Equal([1, 1, 2, 2, 2], log);
        Assert.Equal(0, h.Engine.Routines.RunningCount);
    }

    [Fact]
    public void A_handle_stopped_while_it_waits_or_still_running_gets_a_new_one_so_nothing_steps_twice()
    {
        using var h = new EngineHarness();
        var host = h.Engine.CreateObject("Host").AddComponent<Host>();
        var log = new List<int>();
        var stopped = host.StartRoutine(Frames(10, log, 1), null);
        host.StopRoutine(stopped);
        var next = host.StartRoutine(Frames(2, log, 2), stopped);
        Assert.NotSame(stopped, next);
        var other = host.StartRoutine(Frames(2, log, 3), next);
        Assert.NotSame(next, other);
        // The three starts log 1, 2 and 3; the ticks add one more 2 and 3, and nothing from the
        // stopped routine.
        h.Tick(4);
        Assert.Equal([1, 2, 3, 2, 3], log);
    }
}
