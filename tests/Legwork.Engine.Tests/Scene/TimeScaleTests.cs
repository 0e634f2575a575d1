/*
 * Runs the same falling, spinning ball with and without a stretch at time scale 0 and requires
 * equal results, then checks that a quit request lets its frame finish. RunFalling does the work
 * for both runs, so they differ just in the number of stopped frames.
 */
using Legwork.Engine.Physics;
using Legwork.Engine.Tests.Support;

namespace Legwork.Engine.Tests.Scene;

/// <summary>A stopped game clock: no physics step and no scaled time pass, the real clock goes on, and starting again continues exactly.</summary>
public sealed class TimeScaleTests
{
    private sealed class Spin : Component
    {
        /// <summary>
        /// Grows by 90 per second of scaled time, so it stands still while the scale is 0.
        /// </summary>
        public float angle;
        protected override void OnUpdate() => angle += 90f * Time.DeltaTime;
    }

    private static (Vec3 ball, float angle, long steps) RunFalling(int before, int stopped, int after)
    {
        using var harness = new EngineHarness();
        var e = harness.Engine;
        e.Physics.Deterministic = true;
        var ball = e.CreateObject("Ball", new Vec3(0, 10, 0), Quat.Identity);
        ball.AddComponent<SphereCollider>().radius = 0.5f;
        var body = ball.AddComponent<PhysicsBody>();
        var spin = ball.AddComponent<Spin>();
        harness.Tick();
        body.Velocity = new Vec3(1, 0, 0.5f);
        // A frame of 1/45 s is about 1.11 steps of 0.02 s, so a part of a step is left over when
        // the clock stops and has to survive the pause.
        harness.Tick(before, dt: 1f / 45f); // frames that do not line up with the physics step
        e.Time.TimeScale = 0f;
        var held = (ball.Node.Position, spin.angle, e.Time.PhysicsStepCount, e.Time.GameTime);
        var real = e.Time.RealTime;
        harness.Tick(stopped, dt: 1f / 45f);
        Assert.Equal((held.Position, held.angle, held.PhysicsStepCount, held.GameTime), (ball.Node.Position, spin.angle, e.Time.PhysicsStepCount, e.Time.GameTime));
        // With no stopped frames the real clock has had no tick to advance in.
        Assert.True(e.Time.RealTime > real || stopped == 0);
        e.Time.TimeScale = 1f;
        harness.Tick(after, dt: 1f / 45f);
        return (ball.Node.Position, spin.angle, e.Time.PhysicsStepCount);
    }

    [Fact]
    public void Stopped_time_freezes_bodies_and_updates_and_resuming_ends_where_an_unstopped_run_does()
    {
        var straight = RunFalling(before: 17, stopped: 0, after: 23);
        var paused = RunFalling(before: 17, stopped: 50, after: 23);
        Assert.Equal(straight, paused);
    }

    [Fact]
    public void A_quit_request_ends_a_headless_run_after_its_frame()
    {
        using var harness = new EngineHarness();
        var runner = new HeadlessRunner(harness.Engine)
        {
            BeforeFrame = frame => { if (frame == 9) harness.Engine.RequestQuit(); },
        };
        var summary = runner.Run(100);
        // Frames count from 0, so the request before frame 9 still lets that frame run: 10 of the
        // 100.
        Assert.Equal(10, summary.Frames);
        Assert.True(harness.Engine.QuitRequested);
    }
}
