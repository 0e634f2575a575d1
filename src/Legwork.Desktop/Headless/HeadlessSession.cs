using Legwork.Desktop.Cli;
using Legwork.Engine;
using Legwork.Engine.Content;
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
            var content = ContentLibrary.Open(options.ContentDir, typeof(GameSetup).Assembly);
            ProjectSettings settings;
            try
            {
                // The scene list may name scenes built in code; validate checks it against both.
                settings = content.ReadProjectSettings(otherScenes: _ => true);
            }
            catch (ContentException e)
            {
                foreach (var error in e.Errors) stderr.WriteLine(error.ToString());
                return LegworkCommand.ExitFailed;
            }
            using var engine = new GameEngine(settings);
            GameSetup.Configure(engine);
            content.AttachTo(engine);

            var sceneName = options.Scene ?? DefaultScene;
            if (!engine.Scenes.Exists(sceneName))
            {
                stderr.WriteLine($"legwork: unknown scene '{sceneName}'");
                return LegworkCommand.ExitUsage;
            }
            var failures = new List<string>();
            void Collect(LogEntry entry) { if (entry.Level == LogLevel.Error) failures.Add(entry.Message); }
            Log.AddSink(Collect);
            var loaded = engine.Scenes.LoadNow(sceneName);
            Log.RemoveSink(Collect);
            if (!loaded)
            {
                foreach (var failure in failures) stderr.WriteLine(failure);
                return LegworkCommand.ExitFailed;
            }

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
