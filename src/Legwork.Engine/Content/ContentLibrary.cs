using System.Reflection;

namespace Legwork.Engine.Content;

/// <summary>
/// A content folder: scenes, prefabs and data assets as JSON files, loaded by name. Registered with an
/// engine's scene manager it builds scenes from files; every error names file, line and column.
/// </summary>
public sealed class ContentLibrary : ISceneSource
{
    public const string ProjectFile = "project.json";

    private readonly Dictionary<string, (FileStamp stamp, JsonValue? value, ContentException? error, int round)> json = [];

    // The list a build keeps its waiting field values in, lent to one build at a time: a level's few
    // thousand values would otherwise grow a new list at every load.
    private List<(object target, FieldInfo field, JsonValue value, string where)>? sparePending;

    internal List<(object target, FieldInfo field, JsonValue value, string where)> RentPending()
    {
        var list = sparePending ?? new(256);
        sparePending = null;
        return list;
    }

    internal void ReturnPending(List<(object target, FieldInfo field, JsonValue value, string where)> list)
    {
        list.Clear();
        sparePending = list;
    }

    // Builds are numbered: a file whose stamp was checked in the running build is not checked again (a
    // level places the same prefabs many times over). 0: no build runs.
    private int buildRound;
    private int rounds;
    private readonly Dictionary<string, HashSet<string>> sceneFiles = [];
    private ContentReadAhead? readAhead;

    /// <param name="root">The content folder.</param>
    /// <param name="registry">The classes files may name.</param>
    /// <param name="displayRoot">How file names start in messages (default: the folder as given).</param>
    public ContentLibrary(string root, ContentRegistry registry, string? displayRoot = null)
    {
        Root = Path.GetFullPath(root);
        DisplayRoot = (displayRoot ?? root).Replace('\\', '/').TrimEnd('/');
        Registry = registry;
        Assets = new AssetLibrary(this);
    }

    /// <summary>A library over <paramref name="root"/> knowing the engine's classes and those of <paramref name="assemblies"/>.</summary>
    public static ContentLibrary Open(string root, params Assembly[] assemblies)
    {
        var registry = new ContentRegistry();
        foreach (var a in assemblies) registry.AddAssembly(a);
        return new ContentLibrary(root, registry);
    }

    public string Root { get; }
    public string DisplayRoot { get; }
    public ContentRegistry Registry { get; }
    public AssetLibrary Assets { get; }

    /// <summary>Settings that data assets read layer masks from; <see cref="ReadProjectSettings"/> sets them.</summary>
    public ProjectSettings Settings { get; set; } = new();

    /// <summary>The last scene this library was asked to build, whether or not it built.</summary>
    public string? LastRequestedScene { get; private set; }

    /// <summary>
    /// Reads project.json (defaults when the folder has none) and keeps the result for assets. Listed
    /// scenes must be files here or known to <paramref name="otherScenes"/> (scenes built in code).
    /// </summary>
    public ProjectSettings ReadProjectSettings(Func<string, bool>? otherScenes = null)
    {
        var settings = File.Exists(FullPath(ProjectFile))
            ? ProjectSettingsReader.Read(ReadJson(ProjectFile), n => HasScene(n) || otherScenes?.Invoke(n) == true)
            : new ProjectSettings();
        Settings = settings;
        return settings;
    }

    /// <summary>Adds this library as a scene source of <paramref name="engine"/>.</summary>
    public ContentLibrary AttachTo(GameEngine engine)
    {
        engine.Scenes.AddSource(this);
        return this;
    }

    // ---- scenes ----

    public static string ScenePath(string name) => $"{ContentPaths.ScenesFolder}/{name}{ContentPaths.SceneExtension}";

    public bool HasScene(string name)
        => ContentPaths.TryNormalize(name, out _, out _) && File.Exists(FullPath(ScenePath(name)));

    /// <summary>Names of every scene file, "Levels/Level1" for scenes/Levels/Level1.scene.json.</summary>
    public IEnumerable<string> SceneNames()
    {
        var folder = FullPath(ContentPaths.ScenesFolder);
        if (!Directory.Exists(folder)) yield break;
        foreach (var file in Directory.EnumerateFiles(folder, "*" + ContentPaths.SceneExtension, SearchOption.AllDirectories).Order())
        {
            var relative = Path.GetRelativePath(folder, file).Replace('\\', '/');
            yield return relative[..^ContentPaths.SceneExtension.Length];
        }
    }

    public void Build(string name, GameEngine engine)
    {
        LastRequestedScene = name;
        Assets.DropStale();
        // A play build: nothing asks where its values were written.
        var builder = new SceneBuilder(this, engine, recordSites: false);
        buildRound = ++rounds;
        try
        {
            builder.BuildScene(ScenePath(name));
        }
        finally
        {
            buildRound = 0;
            builder.ReturnLists();
        }
        // Keep what this attempt read even when it failed: fixing any of those files should retry it.
        sceneFiles[name] = builder.Dependencies;
        var errors = builder.Errors;
        if (errors.Exists(e => !e.Playable))
            throw new SceneLoadException(SceneErrorText(name, errors), new ContentException(errors));
        foreach (var error in errors)
            if (playableErrorsLogged.Add(error)) Log.Error($"{error} (the game goes on without it)");
    }

    // Each file that every level shares would otherwise repeat its slip at every level load.
    private readonly HashSet<ContentError> playableErrorsLogged = [];

    public static string SceneErrorText(string name, IReadOnlyList<ContentError> errors)
        => $"Scene '{name}' was not loaded: {errors.Count} error{(errors.Count == 1 ? "" : "s")}\n" + string.Join("\n", errors);

    /// <summary>The files (relative paths) the last build of a scene read, or null if it was never built here.</summary>
    public IReadOnlySet<string>? FilesOf(string sceneName) => sceneFiles.TryGetValue(sceneName, out var files) ? files : null;

    // ---- files ----

    public string FullPath(string relative) => Path.Combine(Root, relative);

    /// <summary>A content-relative path for a full path inside the folder, or null.</summary>
    public string? RelativePath(string fullPath)
    {
        var relative = Path.GetRelativePath(Root, Path.GetFullPath(fullPath)).Replace('\\', '/');
        return relative.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(relative) ? null : relative;
    }

    public string DisplayName(string relative) => DisplayRoot.Length == 0 ? relative : $"{DisplayRoot}/{relative}";

    /// <summary>
    /// Starts parsing every file of the folder on spare cores, so the files a boot's first scenes read are
    /// ready when asked for. What a file reads as does not change: one not read yet, or changed since,
    /// is read when asked for, as without this.
    /// </summary>
    public void StartReadingAhead() => readAhead ??= ContentReadAhead.Start(this);

    internal ContentReadAhead? ReadAhead => readAhead;

    /// <summary>A parsed file, read again when it changed on disk; throws <see cref="ContentException"/> on a syntax error.</summary>
    public JsonValue ReadJson(string relative)
    {
        var known = json.TryGetValue(relative, out var cached);
        if (known && buildRound != 0 && cached.round == buildRound) return cached.value ?? throw cached.error!;
        var full = FullPath(relative);
        var stamp = FileStamp.Of(full);
        if (known && cached.stamp == stamp)
        {
            if (buildRound != 0) json[relative] = cached with { round = buildRound };
            return cached.value ?? throw cached.error!;
        }
        if (readAhead?.Take(relative, stamp) is { } early)
        {
            json[relative] = (early.Stamp, early.Value, early.Error, buildRound);
            return early.Value ?? throw early.Error!;
        }
        // A file that cannot be read is not remembered: it may be readable on the next try.
        var bytes = JsonReaderWithPositions.ReadFile(full, DisplayName(relative));
        try
        {
            var value = JsonReaderWithPositions.Parse(bytes, DisplayName(relative));
            json[relative] = (stamp, value, null, buildRound);
            return value;
        }
        catch (ContentException e)
        {
            json[relative] = (stamp, null, e, buildRound);
            throw;
        }
    }

    /// <summary>Whether a content file exists; in a build, a file already read by it is known to.</summary>
    internal bool FileExists(string relative)
        => buildRound != 0 && json.TryGetValue(relative, out var cached) && cached.round == buildRound && cached.stamp.Length >= 0
           || File.Exists(FullPath(relative));

    /// <summary>Forgets what was read of a file (the watcher calls this; stamps catch most changes anyway).</summary>
    public void Forget(string relative)
    {
        json.Remove(relative);
        if (ContentPaths.KindOf(relative) == ContentFileKind.Asset) Assets.Clear();
    }

    /// <summary>" (did you mean 'x'?)" from the files beside a missing one.</summary>
    internal string NearFileHint(string relative)
    {
        var folder = Path.GetDirectoryName(FullPath(relative))!;
        if (!Directory.Exists(folder)) return "";
        var dir = Path.GetDirectoryName(relative)!.Replace('\\', '/');
        var names = Directory.EnumerateFiles(folder).Select(f => (dir.Length > 0 ? dir + "/" : "") + Path.GetFileName(f));
        return NameSuggestion.Hint(relative, names);
    }
}
