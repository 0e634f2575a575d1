using Legwork.Desktop.Cli;
using Legwork.Engine;
using Legwork.Game;

namespace Legwork.Desktop.Headless;

/// <summary>A run without a window: boot, N frames on the simulated clock, the summary.</summary>
public static class HeadlessSession
{
    public const string DefaultScene = "EngineSample";

    public static int Run(RunOptions options, TextWriter stdout, TextWriter stderr)
    {
        Directory.CreateDirectory(options.DataDir);
        Log.OpenFile(Path.Combine(options.DataDir, "logs", "legwork.log"));
        Log.ResetCounts();
        try
        {
            SharedRandom.Seed(options.Seed);
            using var engine = new GameEngine();
            // A headless run must repeat exactly with the same inputs.
            engine.Physics.Deterministic = true;
            GameSetup.Configure(engine);

            var sceneName = options.Scene ?? DefaultScene;
            if (!engine.Scenes.Exists(sceneName))
            {
                stderr.WriteLine($"legwork: unknown scene '{sceneName}'");
                return LegworkCommand.ExitUsage;
            }
            engine.Scenes.LoadNow(sceneName);

            var runner = new HeadlessRunner(engine);
            var summary = runner.Run(options.Frames ?? 600);
            summary.Errors = Log.ErrorCount;
            GameSetup.AddSummarySections(engine, summary);
            WriteSummary(summary.ToJson(), options.SummaryPath, stdout);
            return LegworkCommand.ExitOk;
        }
        finally
        {
            Log.CloseFile();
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
