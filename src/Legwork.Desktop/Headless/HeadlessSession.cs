using Legwork.Desktop.Cli;
using Legwork.Engine;
using Legwork.Desktop.Boot;
using Legwork.Engine.Input;
using Legwork.Game;
using Legwork.Game.DevTools;
using Legwork.Game.Flow;

namespace Legwork.Desktop.Headless;

/// <summary>A run without a window: boot, N frames on the simulated clock, the summary.</summary>
public static class HeadlessSession
{
    /// <summary>Where the wall clock of a run on the simulated clock starts, so such runs repeat exactly.</summary>
    internal static readonly DateTime SimulatedEpoch = new(2000, 1, 1, 0, 0, 0, DateTimeKind.Local);

    public static int Run(RunOptions options, TextWriter stdout, TextWriter stderr)
    {
        InputScript? replay = null;
        if (options.ReplayPath != null && !TryReadReplay(options.ReplayPath, stderr, out replay)) return LegworkCommand.ExitUsage;

        // This run's own log (its file, its error count), also when several runs share the process.
        using var runLog = Log.Use(new EngineLog());
        Directory.CreateDirectory(options.DataDir);
        Log.OpenFile(Path.Combine(options.DataDir, "logs", "legwork.log"));
        Log.ResetCounts();
        try
        {
            var boot = GameBoot.TryStart(options, stderr, out var bootExit);
            if (boot == null) return bootExit;
            using var engine = boot.Engine;
            // A headless run must repeat exactly with the same inputs.
            engine.Physics.Deterministic = true;
            engine.Time.SimulateWallClock(SimulatedEpoch);
            engine.Input.Source = options.Autoplay ? new Autopilot(engine) : replay;
            var recording = options.RecordPath != null ? new InputScript() : null;
            engine.Input.Recording = recording;
            if (!boot.TryLoadFirstScene(boot.FirstScene(options), stderr, out var loadExit)) return loadExit;

            var runner = new HeadlessRunner(engine);
            var startLevel = options.Level is int level ? new StartLevelRequest(level) : null;
            if (startLevel != null) runner.BeforeFrame = _ => startLevel.TryApply(engine);
            RunSummary summary;
            try
            {
                summary = runner.Run(options.Frames ?? DefaultFrames(replay));
            }
            finally
            {
                // What the run saw is kept even when it fails.
                if (recording != null && !TryWriteRecording(options.RecordPath!, recording, stderr)) recording = null;
            }
            startLevel?.ReportIfUnapplied();
            summary.Errors = Log.ErrorCount;
            summary.AddSection("touchesSeen", w => w.WriteNumberValue(engine.Input.TouchesBegan));
            GameSetup.AddSummarySections(engine, summary);
            WriteSummary(summary.ToJson(), options.SummaryPath, stdout);
            return options.RecordPath != null && recording == null ? LegworkCommand.ExitFailed : LegworkCommand.ExitOk;
        }
        finally
        {
            Log.CloseFile();
        }
    }

    /// <summary>600 frames, or enough to play a replay to its end and one second more.</summary>
    private static long DefaultFrames(InputScript? replay) => Math.Max(600, (replay?.LastFrame ?? 0) + 61);

    internal static bool TryReadReplay(string path, TextWriter stderr, out InputScript? replay)
    {
        replay = null;
        try
        {
            replay = ReplayFile.Read(path);
            return true;
        }
        catch (ReplayFormatException e)
        {
            stderr.WriteLine($"legwork: bad replay file {e.Message}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"legwork: cannot read replay file '{path}': {e.Message}");
        }
        return false;
    }

    internal static bool TryWriteRecording(string path, InputScript recording, TextWriter stderr)
    {
        try
        {
            ReplayFile.Write(path, recording);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"legwork: cannot write the recording to '{path}': {e.Message}");
            return false;
        }
    }

    private static void WriteSummary(string json, string? path, TextWriter stdout)
    {
        if (path == null) return;
        if (path == "-") { stdout.WriteLine(json); return; }
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, json + "\n");
    }
}
