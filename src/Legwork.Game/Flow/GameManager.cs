using System.Globalization;
using Legwork.Engine.Storage;
using Legwork.Game.Walking;

namespace Legwork.Game.Flow;

/// <summary>
/// Knows the order of the levels, which one is played and which scene holds it. The level index
/// counts up forever; the scene of index n is <see cref="levelsSceneNames"/>[n mod N], so the levels
/// repeat in a loop. The index to play is kept in the preferences store, so quitting during a level
/// resumes that level. Lives on an object that survives scene loads; a later copy removes itself.
/// </summary>
public sealed partial class GameManager : Component
{
    public const string LEVEL_KEY = "GameLevel";

    /// <summary>The largest level index: counting up stops there rather than wrapping to a negative index.</summary>
    public const int MaxLevelIndex = int.MaxValue;

    /// <summary>The live instance of the running engine.</summary>
    public static GameManager? Singleton => GameEngine.Current?.SingletonOf<GameManager>();

    /// <summary>Scene names of the levels, in playing order; at least one.</summary>
    [Required] public string[] levelsSceneNames = [];

    /// <summary>Take the level from the scene open at start-up instead of from the store.</summary>
    public bool debugPlayOnCurrentLevel = true;

    private bool restartingGame;
    private int currentLevel;

    /// <summary>True from a restart until the next level is won or skipped.</summary>
    public bool RestartingGame => restartingGame;

    /// <summary>Index of the level being played; -1 when the open scene was not found in debug mode.</summary>
    public int CurrentLevel => currentLevel;

    protected override void OnCreate()
    {
        var existing = Engine.SingletonOf<GameManager>();
        if (existing != null && existing != this)
        {
            Destroy();
            return;
        }
        restartingGame = false;
        Engine.SetSingleton(this);
        Node.SetParent(null, keepWorldPose: true);
        Engine.Scenes.KeepAcrossLoads(SceneObject);
        Engine.Scenes.LoadFailed += OnLoadFailed;
        Engine.Scenes.SceneLoaded += OnSceneLoaded;

        if (!debugPlayOnCurrentLevel)
        {
            currentLevel = ReadStoredLevel(0);
            return;
        }
        currentLevel = -1;
        var open = Engine.Scenes.Active.Name;
        for (var i = 0; i < levelsSceneNames.Length; i++)
        {
            if (levelsSceneNames[i] != open) continue;
            currentLevel = i;
            break;
        }
        if (currentLevel < 0) Log.Error("Couldn't find current scene on game levels");
    }

    protected override void OnStart()
    {
        if (Engine.SingletonOf<GameManager>() != this || currentLevel < 0) return;
        currentLevel = PlayableLevel(currentLevel);
        var scene = GetSceneName(currentLevel);
        if (scene != null && Engine.Scenes.Active.Name != scene) LoadLevelScene(scene);
    }

    protected override void OnDestroy()
    {
        if (Engine.SingletonOf<GameManager>() != this) return;
        Engine.SetSingleton<GameManager>(null);
        Engine.Scenes.LoadFailed -= OnLoadFailed;
        Engine.Scenes.SceneLoaded -= OnSceneLoaded;
    }

    public void StartLevel() => Analytics?.LogLevelStarted(currentLevel, null, false);

    /// <summary>Reports a restart and sets the restart flag; the reload is <see cref="LoadCurrentLevel"/>'s.</summary>
    public void RestartLevel()
    {
        Analytics?.LogLevelStarted(currentLevel, null, true);
        restartingGame = true;
    }

    /// <summary>Reports the level complete and stores the next index; <see cref="CurrentLevel"/> stays.</summary>
    public void AdvanceLevel()
    {
        var moves = CountMoves();
        Analytics?.LogLevelCompleted(currentLevel, null, moves, AnalyticsManager.NoScore);
        restartingGame = false;
        if (currentLevel == MaxLevelIndex) Log.Info($"Level index {MaxLevelIndex} is the largest there is; the next level keeps it");
        Engine.Prefs.SetInt(LEVEL_KEY, currentLevel == MaxLevelIndex ? MaxLevelIndex : currentLevel + 1);
    }

    public void SkipLevel()
    {
        Analytics?.LogLevelSkipped(currentLevel, null);
        AdvanceLevel();
    }

    public void FailLevel()
    {
        var moves = CountMoves();
        var progress = Engine.FindFirst<LevelProgressionController>();
        var percentage = progress != null ? progress.GetProgressionPercentage() : -1;
        Analytics?.LogLevelFailed(currentLevel, null, moves, AnalyticsManager.NoScore, percentage);
    }

    /// <summary>Loads the scene of the stored level: the next one after a win, the same one after a restart.</summary>
    public void LoadCurrentLevel()
    {
        currentLevel = PlayableLevel(ReadStoredLevel(currentLevel));
        if (GetSceneName(currentLevel) is { } scene) LoadLevelScene(scene);
    }

    /// <summary>Jumps to <paramref name="levelIndex"/> and stores it; reports nothing. An index below 0 is refused before anything is stored.</summary>
    public void HardLoadLevel(int levelIndex)
    {
        if (levelIndex < 0)
        {
            Log.Error($"Level index {levelIndex} cannot be played (levels count from 0); nothing was stored or loaded");
            return;
        }
        levelIndex = PlayableLevel(levelIndex);
        if (GetSceneName(levelIndex) is not { } scene) return;
        currentLevel = levelIndex;
        Engine.Prefs.SetInt(LEVEL_KEY, levelIndex);
        LoadLevelScene(scene);
    }

    /// <summary>Deletes every stored key: progress, the level index, ad counters. Editor command only.</summary>
    public void ClearAllData() => Engine.Prefs.DeleteAll();

    /// <summary>The scene that plays <paramref name="levelIndex"/>; null, with the error logged, when there is none.</summary>
    private string? GetSceneName(int levelIndex)
    {
        if (levelIndex < 0)
        {
            Log.Error($"Level index {levelIndex} has no scene (levels count from 0); nothing was loaded");
            return null;
        }
        if (levelsSceneNames.Length == 0)
        {
            // Raised as a failed load, so the host and the boot scene's notice say that no level can be played.
            Engine.Scenes.ReportLoadFailure("", $"GameManager on '{Node.Path}' has no level scenes in levelsSceneNames; nothing was loaded");
            return null;
        }
        return levelsSceneNames[levelIndex % levelsSceneNames.Length];
    }

    /// <summary>
    /// A level scene that exists but does not load (its file has errors) is skipped like a missing one, so
    /// the game goes on with the next level that loads instead of staying on the scene that asked for it.
    /// </summary>
    private void OnLoadFailed(string scene, string message)
    {
        if (scene != requestedScene || currentLevel < 0 || levelsSceneNames.Length == 0) return;
        requestedScene = null;
        // Reported once: when every level fails, the last failure ends the search.
        if (!skippedScenes.Add(scene)) return;
        Log.Error($"Level scene '{scene}' (levelsSceneNames[{currentLevel % levelsSceneNames.Length}] of GameManager on '{Node.Path}') cannot be loaded; its level is skipped");
        var next = PlayableLevel(currentLevel);
        if (next == currentLevel) return;
        currentLevel = next;
        if (GetSceneName(next) is { } nextScene) LoadLevelScene(nextScene);
    }

    /// <summary>
    /// <paramref name="levelIndex"/>, or the next index after it whose scene can be played when its own cannot
    /// (a name in <see cref="levelsSceneNames"/> with no scene, or one that failed to load): each such scene is
    /// reported once and skipped, and the index moved on is stored, so the game goes on with the levels it has.
    /// </summary>
    private int PlayableLevel(int levelIndex)
    {
        if (levelIndex < 0 || levelsSceneNames.Length == 0) return levelIndex;
        var index = levelIndex;
        for (var tried = 0; tried < levelsSceneNames.Length && index < MaxLevelIndex; tried++, index++)
        {
            var name = levelsSceneNames[index % levelsSceneNames.Length];
            if (skippedScenes.Contains(name)) continue;
            if (Engine.Scenes.Exists(name))
            {
                if (index != levelIndex) Engine.Prefs.SetInt(LEVEL_KEY, index);
                return index;
            }
            skippedScenes.Add(name);
            Log.Error($"Level scene '{name}' (levelsSceneNames[{index % levelsSceneNames.Length}] of GameManager on '{Node.Path}') does not exist; its level is skipped");
        }
        return levelIndex;
    }

    /// <summary>Level scenes that do not exist or did not load: each reported once, then passed over.</summary>
    private readonly HashSet<string> skippedScenes = [];

    /// <summary>
    /// The level scene asked for and not loaded yet, so a failure to load it is told from other loads'
    /// failures (a reload of the running level after an edit with errors, which keeps the level running).
    /// </summary>
    private string? requestedScene;

    private void OnSceneLoaded(Scene scene) => requestedScene = null;

    private void LoadLevelScene(string scene)
    {
        requestedScene = scene;
        Engine.Scenes.LoadScene(scene);
    }

    /// <summary>
    /// The stored level index, <paramref name="absent"/> when none is stored. A stored value no level can
    /// have (below 0, or kept as another kind than int) is reported and replaced by 0, so the game starts
    /// playable; the rest of the store is left as it is.
    /// </summary>
    private int ReadStoredLevel(int absent)
    {
        if (!Engine.Prefs.TryGet(LEVEL_KEY, out var stored)) return absent;
        if (stored.Kind == PrefsKind.Int && stored.Int >= 0) return stored.Int;
        var shown = stored.Kind switch
        {
            PrefsKind.Int => stored.Int.ToString(CultureInfo.InvariantCulture),
            PrefsKind.Float => $"the float {stored.Float.ToString(CultureInfo.InvariantCulture)}",
            _ => $"the string \"{stored.String}\"",
        };
        Log.Error($"The stored level ({LEVEL_KEY} = {shown}) cannot be played; starting at level 0");
        Engine.Prefs.SetInt(LEVEL_KEY, 0);
        return 0;
    }

    private int CountMoves()
    {
        var walker = Engine.FindFirst<WalkController>();
        return walker != null ? walker.StepCount : -1;
    }

    /// <summary>The live analytics manager; its absence is logged and only the report is lost.</summary>
    private AnalyticsManager? Analytics
    {
        get
        {
            var analytics = Engine.SingletonOf<AnalyticsManager>();
            if (analytics != null && analytics.IsAlive) return analytics;
            Log.Error("No AnalyticsManager is running; the level report was not sent");
            return null;
        }
    }
}
