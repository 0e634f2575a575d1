using Legwork.Engine.Tests.Support;

namespace Legwork.Engine.Tests.Routines;

/// <summary>Restarting a routine in the handle of one that has ended: reused only when that is safe.</summary>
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
    public void A_handle_that_finished_by_itself_is_reused_and_its_new_run_steps_once_per_frame()
    {
        using var h = new EngineHarness();
        var host = h.Engine.CreateObject("Host").AddComponent<Host>();
        var log = new List<int>();
        var first = h.Engine.Routines.Restart(h.Engine.Routines.Spare(), Frames(2, log, 1), host);
        h.Tick(3);
        Assert.False(first.IsRunning);

        var second = h.Engine.Routines.Restart(first, Frames(3, log, 2), host);
        Assert.Same(first, second);
        h.Tick(5);
        Assert.Equal([1, 1, 2, 2, 2], log);
        Assert.Equal(0, h.Engine.Routines.RunningCount);
    }

    [Fact]
    public void A_stopped_or_running_handle_is_never_reused()
    {
        using var h = new EngineHarness();
        var host = h.Engine.CreateObject("Host").AddComponent<Host>();
        var log = new List<int>();
        var stopped = h.Engine.Routines.Restart(null, Frames(10, log, 1), host);
        host.StopRoutine(stopped);
        // It may still sit in a wait list: a new run gets a handle of its own.
        var next = h.Engine.Routines.Restart(stopped, Frames(2, log, 2), host);
        Assert.NotSame(stopped, next);
        var other = h.Engine.Routines.Restart(next, Frames(2, log, 3), host);
        Assert.NotSame(next, other);
        h.Tick(4);
        Assert.Equal([1, 2, 3, 2, 3], log);
    }
}
