using Legwork.Desktop.Cli;
using Legwork.Engine;
using Legwork.Engine.Analytics;
using Legwork.Engine.Content;
using Legwork.Engine.Storage;
using Legwork.Game;

namespace Legwork.Desktop.Boot;

/// <summary>
/// What every run does before its first frame, windowed or headless: project settings and scenes from
/// the content folder, the engine, the stored preferences and the analytics file in the data folder,
/// and the first scene.
/// </summary>
public sealed class GameBoot
{
    private GameBoot(GameEngine engine, ContentLibrary content)
    {
        Engine = engine;
        Content = content;
    }

    public GameEngine Engine { get; }
    public ContentLibrary Content { get; }

    /// <summary>Builds the engine; on bad project settings prints them and returns an exit code instead.</summary>
    public static GameBoot? TryStart(RunOptions options, TextWriter stderr, out int exitCode)
    {
        exitCode = LegworkCommand.ExitOk;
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
            exitCode = LegworkCommand.ExitFailed;
            return null;
        }
        var engine = new GameEngine(settings);
        engine.Random.Seed(options.Seed);
        engine.Prefs = PrefsStore.Open(Path.Combine(options.DataDir, "prefs.json"));
        engine.Analytics = new JsonLinesAnalyticsSink(Path.Combine(options.DataDir, "analytics.jsonl"), () => engine.Time.RealTime);
        GameSetup.Configure(engine);
        content.AttachTo(engine);
        engine.Input.ScreenWidth = options.ScreenWidth;
        engine.Input.ScreenHeight = options.ScreenHeight;
        return new GameBoot(engine, content);
    }

    /// <summary>The scene to open first: the flag's, else the first of the project's scene list.</summary>
    public string FirstScene(RunOptions options)
        => options.Scene ?? (Engine.Settings.Scenes.Count > 0 ? Engine.Settings.Scenes[0] : DefaultScene);

    public const string DefaultScene = "EngineSample";

    /// <summary>Loads the first scene; prints why it failed (unknown: exit 2; broken: exit 1).</summary>
    public bool TryLoadFirstScene(string sceneName, TextWriter stderr, out int exitCode)
    {
        exitCode = LegworkCommand.ExitOk;
        if (!Engine.Scenes.Exists(sceneName))
        {
            stderr.WriteLine($"legwork: unknown scene '{sceneName}'");
            exitCode = LegworkCommand.ExitUsage;
            return false;
        }
        var failures = new List<string>();
        void Collect(LogEntry entry) { if (entry.Level == LogLevel.Error) failures.Add(entry.Message); }
        Engine.Log.AddSink(Collect);
        var loaded = Engine.Scenes.LoadNow(sceneName);
        Engine.Log.RemoveSink(Collect);
        if (loaded) return true;
        foreach (var failure in failures) stderr.WriteLine(failure);
        exitCode = LegworkCommand.ExitFailed;
        return false;
    }
}
