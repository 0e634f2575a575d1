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

    /// <summary>
    /// Builds the engine; prints why it cannot and returns an exit code instead: a content folder that
    /// is missing or has no project file (2), bad project settings or a scene list naming a scene that
    /// does not exist (1).
    /// </summary>
    public static GameBoot? TryStart(RunOptions options, TextWriter stderr, out int exitCode)
    {
        exitCode = LegworkCommand.ExitOk;
        var missing = WhyNoContent(options.ContentDir);
        if (missing != null)
        {
            stderr.WriteLine(options.ContentDirGiven
                ? $"legwork: --content: {missing}; give the folder that holds {ContentLibrary.ProjectFile}"
                : $"legwork: the game's content is missing: {missing}");
            exitCode = options.ContentDirGiven ? LegworkCommand.ExitUsage : LegworkCommand.ExitFailed;
            return null;
        }
        var content = GameParts.OpenContent(options.ContentDir);
        // The scenes are read and built later, on this thread; their files can be parsed meanwhile.
        content.StartReadingAhead();
        ProjectSettings settings;
        try
        {
            // Scenes built in code are known once the engine exists; the list is checked against both below.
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
        GameParts.Configure(engine);
        try
        {
            var codeScenes = engine.Scenes.RegisteredNames.ToHashSet();
            content.ReadProjectSettings(otherScenes: codeScenes.Contains);
        }
        catch (ContentException e)
        {
            // A listed level that does not exist would only show up when the player reaches it.
            foreach (var error in e.Errors) stderr.WriteLine(error.ToString());
            engine.Dispose();
            exitCode = LegworkCommand.ExitFailed;
            return null;
        }
        engine.Prefs = PrefsStore.Open(Path.Combine(options.DataDir, "prefs.json"));
        var analytics = new JsonLinesAnalyticsSink(Path.Combine(options.DataDir, "analytics.jsonl"), () => engine.Time.RealTime);
        analytics.Open();
        engine.Analytics = analytics;
        content.AttachTo(engine);
        engine.Input.ScreenWidth = options.ScreenWidth;
        engine.Input.ScreenHeight = options.ScreenHeight;
        return new GameBoot(engine, content);
    }

    /// <summary>The scene to open first: the flag's, else the first of the project's scene list.</summary>
    public string FirstScene(RunOptions options)
        => options.Scene ?? (Engine.Settings.Scenes.Count > 0 ? Engine.Settings.Scenes[0] : DefaultScene);

    public const string DefaultScene = "EngineSample";

    /// <summary>Null when <paramref name="folder"/> holds a project file; else what is wrong, for a message.</summary>
    public static string? WhyNoContent(string folder)
    {
        if (File.Exists(folder)) return $"'{folder}' is a file, not a content folder";
        if (!Directory.Exists(folder)) return $"there is no folder '{folder}'";
        if (!File.Exists(Path.Combine(folder, ContentLibrary.ProjectFile))) return $"'{folder}' has no {ContentLibrary.ProjectFile}";
        return null;
    }

    /// <summary>" (did you mean 'Level1'?)" among the scenes this run knows.</summary>
    public string SceneHint(string name)
        => NameSuggestion.Hint(name, Engine.Settings.Scenes.Concat(Content.SceneNames()).Concat(Engine.Scenes.RegisteredNames).Distinct());

    /// <summary>Loads the first scene; prints why it failed (unknown: exit 2; broken: exit 1).</summary>
    public bool TryLoadFirstScene(string sceneName, TextWriter stderr, out int exitCode)
    {
        exitCode = LegworkCommand.ExitOk;
        if (!Engine.Scenes.Exists(sceneName))
        {
            stderr.WriteLine($"legwork: unknown scene '{sceneName}'{SceneHint(sceneName)}");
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
