/*
 * Measures what the engine's physics layer costs on top of Jitter2. Compare and StepBytes each
 * build a scene in a GameEngine, read SimulatedBodyCount so the Jitter2 bodies exist, take a raw
 * World from them through Mirror, and step both worlds in turn with the same Dt. Compare yields
 * times and StepBytes allocations; Run turns them into named figures and adds ray and sphere
 * queries against 100 crates. Run is an iterator, so each measurement happens when the caller asks
 * for the next figure.
 */
using System.Diagnostics;
using Jitter2;
using Jitter2.Dynamics;
using Legwork.Bench.Twins;
using Legwork.Engine;
using Legwork.Engine.Physics;
using Legwork.Samples.Scenes;

namespace Legwork.Bench.Groups;

/// <summary>
/// A physics step of our layer against raw Jitter2 stepping a copy of the same bodies and joints, side
/// by side in one run, plus what a step and the queries allocate.
/// </summary>
public sealed class PhysicsBench : IBenchGroup
{
    private const float Dt = 0.02f;

    public string Name => "physics";

    public IEnumerable<(string, double, string)> Run()
    {
        // Heavier scenes get fewer steps and rounds to bound the running time. The round counts
        // are odd, so the median is a real sample: 15 rounds give index 7 of the sorted times.
        foreach (var (label, build, steps, rounds) in new (string, Action<GameEngine>, int, int)[]
                 {
                     ("ragdoll", BuildRagdoll, 300, 15),
                     ("bodies100", e => BuildBoxes(e, 100), 200, 9),
                     ("bodies1000", e => BuildBoxes(e, 1000), 100, 5),
                 })
        {
            var (ours, raw) = Compare(build, steps, rounds);
            yield return ($"physics.step_us.{label}", ours, "us");
            yield return ($"physics.raw_step_us.{label}", raw, "us");
            yield return ($"physics.step_ratio.{label}", ours / raw, "x");
        }

        var (bytesOurs, bytesRaw) = StepBytes();
        yield return ("physics.bytes_per_step", bytesOurs, "B");
        yield return ("physics.raw_bytes_per_step", bytesRaw, "B");

        using var q = new GameEngine();
        BuildBoxes(q, 100);
        var floorMask = LayerBits.All;
        var hit = new RaycastHit();
        var physics = q.Physics;
        // Shared by the four query lambdas and never reset, so x keeps cycling through 0 to 9 and
        // successive calls query different places, all above the 60-wide floor.
        var i = 0;
        yield return ("physics.raycast_us", Measure.MicrosecondsPerCall(() => physics.Raycast(new Vec3(i++ % 10, 20, 3), -Vec3.UnitY, 40f, floorMask, ref hit), 20_000), "us");
        yield return ("physics.bytes_per_raycast", Measure.BytesPerCall(() => physics.Raycast(new Vec3(i++ % 10, 20, 3), -Vec3.UnitY, 40f, floorMask, ref hit), 20_000), "B");
        yield return ("physics.sphere_check_us", Measure.MicrosecondsPerCall(() => physics.CheckSphere(new Vec3(i++ % 10, 0.2f, 3), 0.5f, floorMask), 20_000), "us");
        yield return ("physics.bytes_per_sphere_check", Measure.BytesPerCall(() => physics.CheckSphere(new Vec3(i++ % 10, 0.2f, 3), 0.5f, floorMask), 20_000), "B");
    }

    /// <summary>
    /// Median microseconds per step over fresh runs of <paramref name="steps"/> steps. The two worlds step
    /// in turn, so both see the same machine.
    /// </summary>
    private static (double ours, double raw) Compare(Action<GameEngine> build, int steps, int rounds)
    {
        var oursSamples = new double[rounds];
        var rawSamples = new double[rounds];
        for (var r = -1; r < rounds; r++) // round −1 warms up both
        {
            using var engine = new GameEngine();
            build(engine);
            var physics = engine.Physics;
            _ = physics.SimulatedBodyCount; // builds the Jitter2 side
            using var raw = Mirror(physics);
            long oursTicks = 0, rawTicks = 0;
            for (var s = 0; s < steps; s++)
            {
                var t0 = Stopwatch.GetTimestamp();
                physics.Step(Dt);
                var t1 = Stopwatch.GetTimestamp();
                // False keeps Jitter2 on the calling thread instead of its worker pool.
                raw.Step(Dt, false);
                var t2 = Stopwatch.GetTimestamp();
                oursTicks += t1 - t0;
                rawTicks += t2 - t1;
            }
            // Must come before the stores below, since the warm-up round's index of −1 is outside
            // the arrays.
            if (r < 0) continue;
            // Ticks are summed over the whole round and converted once, so the rounding of a
            // single short step does not pile up.
            oursSamples[r] = Stopwatch.GetElapsedTime(0, oursTicks).TotalMicroseconds / steps;
            rawSamples[r] = Stopwatch.GetElapsedTime(0, rawTicks).TotalMicroseconds / steps;
        }
        Array.Sort(oursSamples);
        Array.Sort(rawSamples);
        return (oursSamples[rounds / 2], rawSamples[rounds / 2]);
    }

    /// <summary>
    /// Bytes per step of a running scene: the ragdoll and 100 crates with a kinematic bar sweeping back and
    /// forth through them (contacts keep beginning and ending), measured after 600 steps of warm-up. Ours, raw.
    /// </summary>
    private static (double ours, double raw) StepBytes()
    {
        using var engine = new GameEngine();
        BuildRagdoll(engine);
        BuildBoxes(engine, 100);
        var bar = engine.CreateObject("Sweeper");
        bar.Node.Position = new Vec3(-8, 0.4f, 0);
        var sweeper = bar.AddComponent<PhysicsBody>();
        sweeper.bodyType = BodyType.Kinematic;
        bar.AddComponent<BoxCollider>().size = new Vec3(0.5f, 0.8f, 16f);
        var physics = engine.Physics;
        _ = physics.SimulatedBodyCount;
        using var raw = Mirror(physics);
        RigidBody? rawBar = null;
        // The mirrored bodies carry no link back to the sweeper here, so its twin is found by
        // motion type; the last kinematic body wins.
        foreach (var body in raw.RigidBodies) if (body.MotionType == MotionType.Kinematic) rawBar = body;

        long ours = 0, rawBytes = 0;
        const int warmUp = 600, measured = 400;
        for (var s = 0; s < warmUp + measured; s++)
        {
            // A triangle wave between 8 and −8 with a period of 400 steps (8 s). Step 600 gives
            // 600 × 0.02 / 4 = 3, 3 % 2 = 1, so x = −8; step 800 gives x = 8. The 400 measured
            // steps therefore cover exactly one sweep there and back.
            var x = -8f + 16f * MathF.Abs(((s * Dt / 4f) % 2f) - 1f);
            sweeper.MovePosition(new Vec3(x, 0.4f, 0));
            // The counter covers the current thread alone, which is why the raw world is stepped
            // single-threaded below.
            var b0 = GC.GetAllocatedBytesForCurrentThread();
            physics.Step(Dt);
            var b1 = GC.GetAllocatedBytesForCurrentThread();
            // Read after our step and set before the raw one, so the raw bar moves at the speed
            // our sweeper reports for the same step.
            rawBar!.Velocity = sweeper.Velocity;
            raw.Step(Dt, false);
            var b2 = GC.GetAllocatedBytesForCurrentThread();
            if (s < warmUp) continue;
            ours += b1 - b0;
            rawBytes += b2 - b1;
        }
        // A mean, not a median: allocations come in occasional lumps, and each lump should count
        // towards the cost per step.
        return ((double)ours / measured, (double)rawBytes / measured);
    }

    private static void BuildRagdoll(GameEngine engine)
    {
        var floor = engine.CreateObject("Floor");
        // Half the floor's height of 1 below zero, which puts its top face at y = 0.
        floor.Node.Position = new Vec3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().size = new Vec3(30, 1, 30);
        RagdollDropScene.BuildRagdoll(engine, new Vec3(0, 1.2f, 0), Quat.CreateFromAxisAngle(Vec3.Normalize(new Vec3(0.3f, 0, 1)), 0.35f));
    }

    /// <summary><paramref name="count"/> crates dropped in loose layers of 10×10 onto a floor.</summary>
    private static void BuildBoxes(GameEngine engine, int count)
    {
        var floor = engine.CreateObject("Floor");
        floor.Node.Position = new Vec3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().size = new Vec3(60, 1, 60);
        for (var n = 0; n < count; n++)
        {
            // Crate 237 lands in layer 2, column 7, row 3: x = 9.1 − 6 + 0.2 = 3.3, y = 0.6 + 2.4
            // = 3, z = 3.9 − 6 = −2.1. The 0.1 shift per layer and the growing turn keep the
            // stacks from lining up, and masses cycle through 1, 2 and 3.
            var layer = n / 100;
            var x = n % 10;
            var z = n / 10 % 10;
            var crate = engine.CreateObject($"Crate {n}");
            crate.Node.Position = new Vec3(x * 1.3f - 6f + layer * 0.1f, 0.6f + layer * 1.2f, z * 1.3f - 6f);
            crate.Node.Rotation = Quat.CreateFromAxisAngle(Vec3.UnitY, n * 0.1f);
            crate.AddComponent<PhysicsBody>().mass = 1f + n % 3;
            crate.AddComponent<BoxCollider>();
        }
    }

    /// <summary>
    /// Call it only once the scene is complete and its bodies are built. The caller owns the
    /// returned World and disposes it.
    /// </summary>
    private static World Mirror(PhysicsWorld physics) => new JitterMirror(physics, alwaysFilter: true).World;
}
