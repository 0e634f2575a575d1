using System.Runtime.InteropServices;
using Legwork.Desktop.Cli;
using Legwork.Engine;
using Legwork.Desktop.Boot;
using Legwork.Engine.Input;
using Legwork.Game;
using Legwork.Game.DevTools;
using Legwork.Game.Flow;

namespace Legwork.Desktop.Headless;

/// <summary>
/// A run without a window: boot, N frames on the simulated clock, the summary. The summary is written
/// whatever happens once the engine runs (a first scene that fails to load, SIGTERM), so tools can read
/// why; a scene that failed to load, a recording or a summary that could not be written exit 1.
/// </summary>
public static class HeadlessSession
{
    /// <summary>Where the wall clock of a run on the simulated clock starts, so such runs repeat exactly.</summary>
    internal static readonly DateTime SimulatedEpoch = new(2000, 1, 1, 0, 0, 0, DateTimeKind.Local);

    private static volatile bool quitRequested;

    public static int Run(RunOptions options, TextWriter stdout, TextWriter stderr)
    {
        InputScript? replay = null;
        if (options.ReplayPath != null && !TryReadReplay(options.ReplayPath, stderr, out replay)) return LegworkCommand.ExitUsage;

        using var data = DataFolder.TryOpen(options.DataDir, stderr, out var dataExit);
        if (data == null) return dataExit;
        quitRequested = false;
        // SIGTERM and Ctrl+C end the run after the current frame, with its summary, as the window does.
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnQuitSignal);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnQuitSignal);

        var boot = GameBoot.TryStart(options, stderr, out var bootExit);
        if (boot == null) return bootExit;
        using var engine = boot.Engine;
        if (!AudioOutOption.TryAttach(engine, options.AudioOutPath, stderr)) return LegworkCommand.ExitUsage;
        // A headless run must repeat exactly with the same inputs.
        engine.Physics.Deterministic = true;
        engine.Time.SimulateWallClock(SimulatedEpoch);
        engine.Input.Source = options.Autoplay ? new Autopilot(engine) { Ignoring = options.AutoplayIgnores } : replay;
        var recording = options.RecordPath != null ? new InputScript() : null;
        engine.Input.Recording = recording;
        var exit = LegworkCommand.ExitOk;
        // A level reached later (the first scene loading the stored one) can fail too: say so at once.
        engine.Scenes.LoadFailed += (_, message) =>
        {
            stderr.WriteLine(message);
            exit = LegworkCommand.ExitFailed;
        };

        RunSummary summary;
        var startLevel = options.Level is int level ? new StartLevelRequest(level) : null;
        var firstScene = boot.FirstScene(options);
        if (!engine.Scenes.Exists(firstScene))
        {
            stderr.WriteLine($"legwork: unknown scene '{firstScene}'{boot.SceneHint(firstScene)}");
            return LegworkCommand.ExitUsage;
        }
        if (!engine.Scenes.LoadNow(firstScene))
        {
            summary = new RunSummary { Scene = engine.Scenes.Active.Name };
        }
        else
        {
            var runner = new HeadlessRunner(engine) { StopWhen = () => quitRequested };
            if (startLevel != null) runner.BeforeFrame = _ => startLevel.TryApply(engine);
            try
            {
                summary = runner.Run(options.Frames ?? DefaultFrames(replay));
            }
            finally
            {
                // What the run saw is kept even when it fails.
                if (recording != null && !TryWriteRecording(options.RecordPath!, recording, stderr)) exit = LegworkCommand.ExitFailed;
            }
            startLevel?.ReportIfUnapplied();
        }
        if (!TryFinishSummary(engine, summary, options.SummaryPath, stdout, stderr)) exit = LegworkCommand.ExitFailed;
        return exit;
    }

    private static void OnQuitSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        quitRequested = true;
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

    /// <summary>Adds the game's sections to a run's figures and writes them to <paramref name="path"/> (null: nowhere, "-": stdout).</summary>
    internal static bool TryFinishSummary(GameEngine engine, RunSummary summary, string? path, TextWriter stdout, TextWriter stderr)
    {
        if (path == null) return true;
        summary.Errors = Log.ErrorCount;
        summary.AddSection("touchesSeen", w => w.WriteNumberValue(engine.Input.TouchesBegan));
        GameParts.AddSummarySections(engine, summary);
        return TryWriteSummary(summary.ToJson(), path, stdout, stderr);
    }

    private static bool TryWriteSummary(string json, string path, TextWriter stdout, TextWriter stderr)
    {
        if (path == "-") { stdout.WriteLine(json); return true; }
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, json + "\n");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"legwork: cannot write the summary to '{path}': {e.Message}");
            return false;
        }
    }
}
