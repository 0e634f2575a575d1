using System.Diagnostics;
using Legwork.Bench.Level;
using Legwork.Engine;

namespace Legwork.Bench.Groups;

/// <summary>
/// What a frame of play costs over what bare Jitter2 needs to step the same bodies the same number of
/// times: a shipped level played from a recorded replay, and fields of N copies of a shipped moving
/// obstacle. Ours and the twin run in turn, round after round, after a warm-up; figures are medians.
/// Also the frame-time spread over a played level, the cost of a level change and of the autopilot's
/// planning (kept apart from the game's figures).
/// </summary>
public sealed class LevelBench : IBenchGroup
{
    private const float Frame = HeadlessRunner.FrameSeconds;

    public string Name => "level";

    public IEnumerable<(string, double, string)> Run()
    {
        foreach (var figure in Shipped()) yield return figure;
        foreach (var figure in Autopilot()) yield return figure;
        double at1000 = 0;
        foreach (var count in new[] { 100, 1000, 5000 })
        {
            var (ours, raw, bytes) = Obstacles(count);
            yield return ($"level.frame_us.obstacles{count}", ours, "us");
            yield return ($"level.raw_frame_us.obstacles{count}", raw, "us");
            yield return ($"level.frame_ratio.obstacles{count}", ours / raw, "x");
            yield return ($"level.frame_bytes.obstacles{count}", bytes, "B");
            if (count == 1000) at1000 = ours;
            if (count == 5000) yield return ("level.growth_1000_to_5000", ours / at1000, "x");
        }
        foreach (var figure in StepModes()) yield return figure;
    }

    private static readonly (string name, bool deterministic, bool multi)[] Modes =
        [("regular_single", false, false), ("regular_multi", false, true), ("deterministic_single", true, false), ("deterministic_multi", true, true)];

    /// <summary>
    /// Bare Jitter2's step in each of its modes (solver order: regular or deterministic; one thread or its
    /// worker threads) on the last shipped level and on obstacle fields: which mode pays where. Modes take
    /// turns round by round.
    /// </summary>
    private static IEnumerable<(string, double, string)> StepModes()
    {
        const int rounds = 5;
        var level = ShippedLevel.ReplayFiles().Select(ShippedLevel.Rehearse).LastOrDefault();
        if (level != null)
        {
            var samples = Modes.Select(_ => new double[rounds]).ToArray();
            for (var r = -1; r < rounds; r++)
                for (var m = 0; m < Modes.Length; m++)
                {
                    using var run = ShippedLevel.Run.Start(level.Scene, level.ReplayPath);
                    using var twin = ShippedLevelTwin.Record(level, run, WarmUpFrames);
                    twin.UseMode(Modes[m].deterministic, Modes[m].multi);
                    var steps = level.StepsPerFrame.Skip(WarmUpFrames).Sum();
                    var t0 = Stopwatch.GetTimestamp();
                    for (var f = 0; f < twin.Frames; f++) twin.Frame(f);
                    if (r >= 0) samples[m][r] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds / steps;
                }
            for (var m = 0; m < Modes.Length; m++) yield return ($"level.step_mode_us.{level.Scene}.{Modes[m].name}", Median(samples[m]), "us");
        }
        foreach (var count in new[] { 1000, 5000 })
        {
            using var field = ObstacleField.Build(count, deterministic: false);
            using var twin = new ObstacleFieldTwin(field);
            var steps = count >= 5000 ? 50 : 200;
            var samples = Modes.Select(_ => new double[rounds]).ToArray();
            for (var r = -1; r < rounds; r++)
                for (var m = 0; m < Modes.Length; m++)
                {
                    twin.UseMode(Modes[m].deterministic, Modes[m].multi);
                    var t0 = Stopwatch.GetTimestamp();
                    for (var s = 0; s < steps; s++) twin.Step();
                    if (r >= 0) samples[m][r] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds / steps;
                }
            for (var m = 0; m < Modes.Length; m++) yield return ($"level.step_mode_us.obstacles{count}.{Modes[m].name}", Median(samples[m]), "us");
        }
    }

    private static IEnumerable<(string, double, string)> Shipped()
    {
        var levels = ShippedLevel.ReplayFiles().Select(ShippedLevel.Rehearse).ToArray();
        if (levels.Length == 0)
        {
            Console.Error.WriteLine("level: no replays under Replays/ (bench/record-replays.sh records them)");
            yield break;
        }
        WarmUpAll(levels);
        double oursTotal = 0, rawTotal = 0, p99 = 0, worst = 0;
        var changes = new List<double>();
        foreach (var level in levels)
        {
            if (!level.Won) Console.Error.WriteLine($"level: the replay of {level.Scene} no longer wins it; re-record it (bench/record-replays.sh)");
            var (ours, raw, bytes, spread) = CompareShipped(level);
            oursTotal += ours * (level.Frames - WarmUpFrames);
            rawTotal += raw * (level.Frames - WarmUpFrames);
            p99 = Math.Max(p99, spread.p99);
            worst = Math.Max(worst, spread.worst);
            changes.Add(spread.change);
            yield return ($"level.frame_us.{level.Scene}", ours, "us");
            yield return ($"level.raw_frame_us.{level.Scene}", raw, "us");
            yield return ($"level.frame_ratio.{level.Scene}", ours / raw, "x");
            yield return ($"level.frame_bytes.{level.Scene}", bytes, "B");
        }
        yield return ("level.frame_ratio.shipped", oursTotal / rawTotal, "x");
        // Over every level's frames after its first second: each round's figure, the median round, the worst level.
        yield return ("frame.p99_us", p99, "us");
        yield return ("frame.worst_after_warmup_us", worst, "us");
        yield return ("scene.level_change_ms", Median(changes.ToArray()), "ms");
        yield return ("scene.level_change_worst_ms", changes.Max(), "ms");
    }

    /// <summary>The autopilot's own cost per step it plans, and its allocation per frame, over a win of every level that has a replay.</summary>
    private static IEnumerable<(string, double, string)> Autopilot()
    {
        var scenes = ShippedLevel.ReplayFiles().Select(Path.GetFileNameWithoutExtension).ToArray();
        if (scenes.Length == 0) yield break;
        foreach (var scene in scenes) AutopilotTiming.Play(scene!); // warm-up
        double us = 0;
        var steps = 0;
        long bytes = 0;
        var frames = 0;
        foreach (var scene in scenes)
        {
            var (u, n, b, f) = AutopilotTiming.Play(scene!);
            us += u;
            steps += n;
            bytes += b;
            frames += f;
        }
        yield return ("level.autopilot_plan_us", steps > 0 ? us / steps : 0, "us");
        yield return ("level.autopilot_frame_bytes", frames > 0 ? (double)bytes / frames : 0, "B");
    }

    /// <summary>Frames at a level's start left out of the timing: the scene's first second.</summary>
    private const int WarmUpFrames = 60;

    private readonly record struct Spread(double p99, double worst, double change);

    /// <summary>
    /// Plays every level, ours and the twin, until the runtime has settled on its compiled code for all of
    /// them. Warming each level up only before its own turn left the first level measured slower than
    /// the same level measured after the others (1.6 against 1.47 for either of Level 1 and Level 2),
    /// whichever came first.
    /// </summary>
    private static void WarmUpAll(ShippedLevel[] levels)
    {
        var frameTimes = new double[levels.Max(l => l.Frames) + 1];
        var warm = Stopwatch.StartNew();
        for (var w = 0; w < 2 || warm.Elapsed.TotalSeconds < 6; w++)
            foreach (var level in levels)
            {
                PlayOurs(level, frameTimes, out _);
                PlayTwin(level);
            }
    }

    private static (double ours, double raw, double bytes, Spread spread) CompareShipped(ShippedLevel level)
    {
        const int rounds = 9;
        var oursSamples = new double[rounds];
        var rawSamples = new double[rounds];
        var p99s = new double[rounds];
        var worsts = new double[rounds];
        var changes = new double[rounds];
        long bytes = 0;
        var frameTimes = new double[level.Frames + 1];
        // Warm-up rounds until the runtime has compiled the hot code fully (a few seconds), then the measured ones.
        var warm = Stopwatch.StartNew();
        for (var w = 0; w < 3 || warm.Elapsed.TotalSeconds < 3; w++)
        {
            PlayOurs(level, frameTimes, out _);
            PlayTwin(level);
        }
        for (var r = 0; r < rounds; r++)
        {
            oursSamples[r] = PlayOurs(level, frameTimes, out var allocated);
            bytes += allocated;
            var played = frameTimes.AsSpan(WarmUpFrames, level.Frames - WarmUpFrames).ToArray();
            Array.Sort(played);
            p99s[r] = played[(int)(played.Length * 0.99)];
            worsts[r] = played[^1];
            changes[r] = frameTimes[level.Frames] / 1000.0;
            rawSamples[r] = PlayTwin(level);
        }
        return (Median(oursSamples), Median(rawSamples), (double)bytes / (rounds * (level.Frames - WarmUpFrames)),
            new Spread(Median(p99s), Median(worsts), Median(changes)));
    }

    /// <summary>
    /// Microseconds per frame of the level after its first second, in a fresh engine; every frame's time
    /// goes into <paramref name="frameTimes"/>, the last one being the frame that loads the next scene.
    /// </summary>
    private static double PlayOurs(ShippedLevel level, double[] frameTimes, out long allocated)
    {
        using var run = ShippedLevel.Run.Start(level.Scene, level.ReplayPath);
        var engine = run.Engine;
        for (var f = 0; f < WarmUpFrames; f++) frameTimes[f] = TimeFrame(engine);
        var b0 = GC.GetAllocatedBytesForCurrentThread();
        var t0 = Stopwatch.GetTimestamp();
        for (var f = WarmUpFrames; f < level.Frames; f++) frameTimes[f] = TimeFrame(engine);
        var elapsed = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        allocated = GC.GetAllocatedBytesForCurrentThread() - b0;
        frameTimes[level.Frames] = TimeFrame(engine);
        return elapsed / (level.Frames - WarmUpFrames);
    }

    private static double TimeFrame(Engine.GameEngine engine)
    {
        var t = Stopwatch.GetTimestamp();
        engine.Tick(Frame);
        return Stopwatch.GetElapsedTime(t).TotalMicroseconds;
    }

    /// <summary>Microseconds per frame of the same frames in bare Jitter2.</summary>
    private static double PlayTwin(ShippedLevel level)
    {
        using var run = ShippedLevel.Run.Start(level.Scene, level.ReplayPath);
        using var twin = ShippedLevelTwin.Record(level, run, WarmUpFrames);
        var t0 = Stopwatch.GetTimestamp();
        for (var f = 0; f < twin.Frames; f++) twin.Frame(f);
        return Stopwatch.GetElapsedTime(t0).TotalMicroseconds / twin.Frames;
    }

    private static (double ours, double raw, double bytes) Obstacles(int count)
    {
        var rounds = count >= 5000 ? 7 : 9;
        var frames = count >= 5000 ? 120 : count >= 1000 ? 240 : 600;
        using var field = ObstacleField.Build(count, deterministic: false);
        using var twin = new ObstacleFieldTwin(field);
        var engine = field.Engine;
        // Warm up both: a few seconds of play so the code is compiled and the worlds have settled.
        for (var f = 0; f < 180; f++)
        {
            var before = engine.Time.PhysicsStepCount;
            engine.Tick(Frame);
            for (var s = before; s < engine.Time.PhysicsStepCount; s++) twin.Step();
        }
        var oursSamples = new double[rounds];
        var rawSamples = new double[rounds];
        long bytes = 0;
        for (var r = 0; r < rounds; r++)
        {
            var steps0 = engine.Time.PhysicsStepCount;
            var b0 = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            for (var f = 0; f < frames; f++) engine.Tick(Frame);
            oursSamples[r] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds / frames;
            bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
            var steps = engine.Time.PhysicsStepCount - steps0;
            t0 = Stopwatch.GetTimestamp();
            for (var s = 0; s < steps; s++) twin.Step();
            rawSamples[r] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds / frames;
        }
        return (Median(oursSamples), Median(rawSamples), (double)bytes / (rounds * frames));
    }

    private static double Median(double[] samples)
    {
        Array.Sort(samples);
        return samples[samples.Length / 2];
    }
}
