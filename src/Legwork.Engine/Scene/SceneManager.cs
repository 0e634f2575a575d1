namespace Legwork.Engine;

/// <summary>
/// Scene loading. A load replaces every open scene at the end of the frame; objects marked to survive
/// stay in the persistent scene. A scene that fails to build leaves the open scene as it was.
/// </summary>
public sealed class SceneManager
{
    private readonly GameEngine engine;
    private readonly Dictionary<string, Action<GameEngine>> builders = [];
    private readonly List<ISceneSource> sources = [];
    private string? pendingLoad;

    internal SceneManager(GameEngine engine)
    {
        this.engine = engine;
        Persistent = new Scene("Persistent", persistent: true);
        Active = new Scene("Untitled");
    }

    /// <summary>The scene new root objects go into.</summary>
    public Scene Active { get; private set; }

    /// <summary>Objects that survive scene loads.</summary>
    public Scene Persistent { get; }

    public IEnumerable<Scene> Open { get { yield return Persistent; yield return Active; } }

    /// <summary>Raised after a scene has loaded and its objects were created.</summary>
    public event Action<Scene>? SceneLoaded;

    public int LoadCount { get; private set; }

    /// <summary>Raised when a load fails, with the scene's name and the logged error (hosts report it).</summary>
    public event Action<string, string>? LoadFailed;

    /// <summary>Loads that failed since the engine started.</summary>
    public int FailedLoadCount { get; private set; }

    /// <summary>Registers a scene built in code.</summary>
    public void Register(string name, Action<GameEngine> build) => builders[name] = build;

    /// <summary>Adds a source of scenes; earlier sources win.</summary>
    public void AddSource(ISceneSource source) => sources.Add(source);

    public bool Exists(string name) => builders.ContainsKey(name) || sources.Any(s => s.HasScene(name));

    public IEnumerable<string> RegisteredNames => builders.Keys;

    /// <summary>Asks for a single-scene load at the end of this frame. The last request of a frame wins.</summary>
    public void LoadScene(string name) => pendingLoad = name;

    public bool IsLoadPending => pendingLoad != null;

    /// <summary>Keeps <paramref name="obj"/> (a root) across scene loads.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        var root = obj.Node.Root.SceneObject;
        if (root.Scene == Persistent) return;
        root.MoveToScene(Persistent);
    }

    internal void ApplyPendingLoad()
    {
        if (pendingLoad == null) return;
        var name = pendingLoad;
        pendingLoad = null;
        LoadNow(name);
    }

    /// <summary>
    /// Builds a scene for a tool without waking it: no lifecycle call runs, the open scene stays open and
    /// active, and skinned meshes are bound as a load would bind them. Dispose the result to throw the
    /// objects away. Throws <see cref="SceneLoadException"/> when the scene does not exist or has errors.
    /// </summary>
    public EditedScene BuildForEditing(string name)
    {
        var source = sources.FirstOrDefault(s => s.HasScene(name));
        if (source == null && !builders.ContainsKey(name)) throw new SceneLoadException($"Scene '{name}' does not exist");
        var previous = Active;
        var edited = new Scene(name);
        Active = edited;
        engine.BeginBuild();
        try
        {
            if (source != null) source.Build(name, engine);
            else builders[name](engine);
        }
        catch (Exception e)
        {
            engine.AbortBuild(edited);
            throw e as SceneLoadException ?? new SceneLoadException($"Scene '{name}' failed to build: {e.Message}", e);
        }
        finally
        {
            Active = previous;
        }
        foreach (var root in edited.Roots) GameEngine.BindSkins(root);
        return new EditedScene(engine, edited);
    }

    /// <summary>Loads at once (start-up, tools and tests). Returns false, with the error logged, when it fails.</summary>
    public bool LoadNow(string name)
    {
        // The new scene's components run now, so their log lines and draws are this engine's.
        engine.MakeCurrent();
        var source = sources.FirstOrDefault(s => s.HasScene(name));
        if (source == null && !builders.ContainsKey(name)) return Fail(name, $"Scene '{name}' does not exist");

        var previous = Active;
        var next = new Scene(name);
        Active = next;
        engine.BeginBuild();
        try
        {
            if (source != null) source.Build(name, engine);
            else builders[name](engine);
        }
        catch (Exception e)
        {
            // Nothing half-built survives: the new objects never woke, so they go without callbacks.
            engine.AbortBuild(next);
            Active = previous;
            if (e is SceneLoadException) return Fail(name, e.Message);
            // A scene built in code threw: the trace is for the log, the one line for whoever reads the error.
            engine.Log.Info($"Scene '{name}' build fault: {e}");
            return Fail(name, $"Scene '{name}' failed to build: {e.GetType().Name}: {e.Message}");
        }

        // The old scene goes first, then the new one wakes.
        Active = previous;
        engine.DestroySceneNow(previous);
        Active = next;
        next.ReserveRoots(16);
        engine.EndBuild(next.Roots.ToArray());
        LoadCount++;
        SceneLoaded?.Invoke(next);
        return true;
    }

    /// <summary>
    /// Reports a load that could not even be asked for (no scene to load, say) the way a failed load is
    /// reported: logged as an error, counted, and raised to <see cref="LoadFailed"/> so hosts and screens hear of it.
    /// </summary>
    public void ReportLoadFailure(string name, string message) => Fail(name, message);

    private bool Fail(string name, string message)
    {
        engine.Log.Error(message);
        FailedLoadCount++;
        LoadFailed?.Invoke(name, message);
        return false;
    }
}
