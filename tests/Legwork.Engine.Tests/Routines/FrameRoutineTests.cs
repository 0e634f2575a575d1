/*
 * Tests frame routines: iterators that yield a Wait and are resumed by the engine when that wait
 * is over. Make supplies a harness and a live host component, and each test starts iterators on
 * the host, ticks a known number of frames and counts the resumes. The code before the first yield
 * runs inside StartRoutine, so most counts include one step made before any tick.
 */
using Legwork.Engine.Tests.Support;

namespace Legwork.Engine.Tests.Routines;

public class FrameRoutineTests
{
    private sealed class Host : Component { }

    /// <summary>
    /// The caller owns the returned harness and must dispose it. The tick here comes before any
    /// routine starts, so it adds nothing to a test's counts.
    /// </summary>
    private static (EngineHarness h, Host host) Make()
    {
        var h = new EngineHarness();
        var host = h.Engine.CreateObject("Host").AddComponent<Host>();
        h.Tick();
        return (h, host);
    }

    [Fact]
    public void First_segment_runs_inside_the_start_call()
    {
        var (h, host) = Make();
        using var _ = h;
        var log = new List<string>();
        IEnumerator<Wait> Body() { log.Add("first"); yield return Wait.EndOfFrame; log.Add("second"); }
        host.StartRoutine(Body());
        Assert.Equal(["first"], log);
        h.Tick();
        Assert.Equal(["first", "second"], log);
    }

    [Theory]
    [InlineData(1f, 0.5f, 31, 61)]   // time scale 1: 0.5 s of game time is 30 frames
    [InlineData(0.5f, 0.5f, 61, 121)] // half speed: twice the frames
    public void Timed_wait_runs_on_scaled_game_time(float scale, float seconds, int notBefore, int by)
    {
        var (h, host) = Make();
        using var _ = h;
        h.Engine.Time.TimeScale = scale;
        var done = false;
        IEnumerator<Wait> Body() { yield return Wait.ForSeconds(seconds); done = true; }
        host.StartRoutine(Body());
        // Two frames short of notBefore the wait cannot be over: 29 frames at full speed are 0.483
        // s, and 59 at half speed are 0.492 s. The second tick brings the total to exactly the
        // number in by.
        h.Tick(notBefore - 2);
        Assert.False(done);
        h.Tick(by - notBefore + 2);
        Assert.True(done);
    }

    [Fact]
    public void Time_scale_zero_freezes_scaled_waits_and_physics_but_not_real_time_waits()
    {
        var (h, host) = Make();
        using var _ = h;
        h.Engine.Time.TimeScale = 0;
        var gameTimeBefore = h.Engine.Time.GameTime;
        bool scaled = false, real = false;
        var steps = 0;
        IEnumerator<Wait> Scaled() { yield return Wait.ForSeconds(0.1f); scaled = true; }
        IEnumerator<Wait> Real() { yield return Wait.ForRealSeconds(0.1f); real = true; }
        IEnumerator<Wait> Steps() { while (true) { yield return Wait.PhysicsStep; steps++; } }
        host.StartRoutine(Scaled());
        host.StartRoutine(Real());
        host.StartRoutine(Steps());
        // 60 frames are one second of real time, ten times what either timed wait asks for.
        h.Tick(60);
        Assert.False(scaled);
        Assert.True(real);
        // With no game time passing, no physics step is due, so the loop stays at its first yield.
        Assert.Equal(0, steps);
        Assert.Equal(gameTimeBefore, h.Engine.Time.GameTime);
    }

    [Fact]
    public void Physics_step_wait_resumes_once_per_step()
    {
        var (h, host) = Make();
        using var _ = h;
        var steps = 0;
        // The count goes up after the yield, so it counts resumes only and not the start.
        IEnumerator<Wait> Body() { while (true) { yield return Wait.PhysicsStep; steps++; } }
        host.StartRoutine(Body());
        h.Tick(30); // half a second: 25 steps of 0.02 s
        Assert.Equal(25, steps);
    }

    [Fact]
    public void Stop_by_handle_and_stop_all_end_only_what_they_name()
    {
        var (h, host) = Make();
        using var _ = h;
        var other = h.Engine.CreateObject("Other").AddComponent<Host>();
        int a = 0, b = 0, c = 0;
        IEnumerator<Wait> Count(Action tick) { while (true) { tick(); yield return Wait.EndOfFrame; } }
        var ra = host.StartRoutine(Count(() => a++));
        host.StartRoutine(Count(() => b++));
        other.StartRoutine(Count(() => c++));
        // Stopped before any tick, the first routine keeps only the step it made when started,
        // hence a = 1. The others add two resumes to theirs and reach 3.
        host.StopRoutine(ra);
        h.Tick(2);
        Assert.Equal((1, 3, 3), (a, b, c));
        host.StopAllRoutines();
        h.Tick(2);
        // StopAllRoutines reaches only the routines of the component it is called on, so c,
        // running on the other object, goes on to 5.
        Assert.Equal((1, 3, 5), (a, b, c));
    }

    [Fact]
    public void Routine_ends_when_its_object_is_destroyed()
    {
        var (h, host) = Make();
        using var _ = h;
        var ticks = 0;
        IEnumerator<Wait> Body() { while (true) { ticks++; yield return Wait.EndOfFrame; } }
        var r = host.StartRoutine(Body());
        // Destroying does not cut the routine off on the spot. It steps once when started and once
        // more at the end of the first of the three frames.
        host.SceneObject.Destroy();
        h.Tick(3);
        Assert.False(r.IsRunning);
        Assert.Equal(2, ticks); // the end-of-frame resume of the destroying frame still ran
    }

    [Fact]
    public void A_routine_can_wait_for_another_to_end()
    {
        var (h, host) = Make();
        using var _ = h;
        var log = new List<string>();
        IEnumerator<Wait> Inner() { yield return Wait.EndOfFrame; yield return Wait.EndOfFrame; log.Add("inner done"); }
        IEnumerator<Wait> Outer()
        {
            var inner = host.StartRoutine(Inner());
            yield return Wait.For(inner);
            log.Add("outer resumed");
        }
        host.StartRoutine(Outer());
        // The inner routine's first part runs at the start, and its two waits end in the first two
        // frames. The outer one must log after it, never before.
        h.Tick(3);
        Assert.Equal(["inner done", "outer resumed"], log);
    }

    [Theory]
    [InlineData(WaitKindUsed.EndOfFrame)]
    [InlineData(WaitKindUsed.Seconds)]
    public void A_handle_is_reused_only_once_its_old_run_has_left_the_wait_lists(WaitKindUsed kind)
    {
        var (h, host) = Make();
        using var _ = h;
        var steps = 0;
        IEnumerator<Wait> Count()
        {
            while (true)
            {
                steps++;
                // A wait of zero seconds still gives up the frame, so both kinds step once per
                // tick, but they wait in different lists and both have to be covered.
                yield return kind == WaitKindUsed.Seconds ? Wait.ForSeconds(0) : Wait.EndOfFrame;
            }
        }
        var first = host.StartRoutine(Count(), handle: null);
        host.StopRoutine(first);
        // Stopped this frame, it still sits in its wait list: a restart now needs a fresh handle.
        var second = host.StartRoutine(Count(), first);
        Assert.NotSame(first, second);
        h.Tick();
        host.StopRoutine(second);
        // The second handle was stopped after the last tick, so it needs this frame to leave its
        // wait list before it can be reused.
        h.Tick();
        // Once passed, the handle runs again, stepped once a frame like any routine.
        var third = host.StartRoutine(Count(), second);
        Assert.Same(second, third);
        // Starting the third run already counted one step, so the counter is cleared. If the old
        // run were still listed, the handle could be stepped twice a frame and pass 5.
        steps = 0;
        h.Tick(5);
        Assert.Equal(5, steps);
        Assert.True(third.IsRunning);
    }

    public enum WaitKindUsed { EndOfFrame, Seconds }
}
