namespace Legwork.Engine.Content;

/// <summary>
/// Checks content files the way loading them would: every scene and prefab is built into a scratch
/// engine (no lifecycle calls) and thrown away, every asset and the project file are read.
/// </summary>
public sealed class ContentValidator(ContentLibrary library, Func<string, bool>? otherScenes = null)
{
    public int FilesChecked { get; private set; }

    /// <summary>Every content file of the folder.</summary>
    public List<ContentError> ValidateAll() => Validate(AllFiles());

    /// <summary>The project file and every file of the three content folders, as relative paths.</summary>
    public IEnumerable<string> AllFiles()
    {
        var files = new List<string>();
        if (File.Exists(library.FullPath(ContentLibrary.ProjectFile))) files.Add(ContentLibrary.ProjectFile);
        foreach (var folder in new[] { ContentPaths.ScenesFolder, ContentPaths.PrefabsFolder, ContentPaths.AssetsFolder })
            files.AddRange(FilesUnder(folder));
        return files;
    }

    /// <summary>The content files below a relative folder ("" for all).</summary>
    public IEnumerable<string> FilesUnder(string relativeFolder)
    {
        var full = library.FullPath(relativeFolder);
        if (!Directory.Exists(full)) return [];
        return Directory.EnumerateFiles(full, "*", SearchOption.AllDirectories)
            .Select(f => library.RelativePath(f)!)
            .Where(r => ContentPaths.KindOf(r) != ContentFileKind.Other)
            .Order(StringComparer.Ordinal);
    }

    /// <summary>Checks the given relative paths (the project file is always read: the others need its layers).</summary>
    public List<ContentError> Validate(IEnumerable<string> relativePaths)
    {
        var errors = new List<ContentError>();
        checkedScenes.Clear(); // files may have changed since the last validation
        var settings = ReadProject(errors, out var projectErrors);
        library.Settings = settings;
        using var engine = new GameEngine(settings);
        using var scenes = new ValidationScenes(library, settings, otherScenes);
        foreach (var relative in relativePaths.Distinct())
        {
            FilesChecked++;
            var kind = ContentPaths.KindOf(relative);
            var display = library.DisplayName(relative);
            if (kind == ContentFileKind.Project) { errors.AddRange(projectErrors); continue; }
            if (kind == ContentFileKind.Other) { errors.Add(new ContentError(display, 1, 1, "not a content file (scenes/, prefabs/, assets/ or project.json)")); continue; }
            if (!relative.EndsWith(ContentPaths.ExtensionOf(kind), StringComparison.Ordinal))
            {
                errors.Add(new ContentError(display, 1, 1, $"files in {relative.Split('/')[0]}/ end in {ContentPaths.ExtensionOf(kind)}"));
                continue;
            }
            if (!File.Exists(library.FullPath(relative))) { errors.Add(new ContentError(display, 1, 1, "no such file")); continue; }
            switch (kind)
            {
                case ContentFileKind.Scene:
                    errors.AddRange(CheckedScene(engine, relative, scenes).Errors);
                    break;
                case ContentFileKind.Prefab:
                    var own = BuildAndDiscard(engine, relative, kind, scenes);
                    errors.AddRange(own);
                    if (own.Count == 0) errors.AddRange(ChecksThroughScenes(engine, relative, scenes));
                    break;
                case ContentFileKind.Asset:
                    var asset = library.Assets.Check(relative, scenes);
                    errors.AddRange(asset);
                    if (asset.Count == 0) errors.AddRange(ChecksThroughScenes(engine, relative, scenes));
                    break;
            }
        }
        return WithoutRepeats(errors)
            .OrderBy(e => e.File, StringComparer.Ordinal).ThenBy(e => e.Line).ThenBy(e => e.Column)
            .ToList();
    }

    /// <summary>
    /// One error per fault: a value inside a prefab is checked again in every prefab and scene that nests
    /// it, and says the same thing at the same place but for the object's path; the shortest path is kept.
    /// </summary>
    private static IEnumerable<ContentError> WithoutRepeats(List<ContentError> errors)
    {
        var kept = new Dictionary<(string, int, int, string), ContentError>();
        foreach (var e in errors)
        {
            var key = (e.File, e.Line, e.Column, WithoutObjectPath(e.Message));
            if (!kept.TryGetValue(key, out var other) || e.Message.Length < other.Message.Length) kept[key] = e;
        }
        return kept.Values;
    }

    private static string WithoutObjectPath(string message)
    {
        const string Prefix = "object '";
        if (!message.StartsWith(Prefix, StringComparison.Ordinal)) return message;
        var end = message.IndexOf("', ", Prefix.Length, StringComparison.Ordinal);
        return end < 0 ? message : message[(end + 3)..];
    }

    /// <summary>"scenes/Levels/L1.scene.json" → "Levels/L1".</summary>
    public static string SceneNameOf(string relative)
        => relative[(ContentPaths.ScenesFolder.Length + 1)..^ContentPaths.SceneExtension.Length];

    private ProjectSettings ReadProject(List<ContentError> all, out List<ContentError> projectErrors)
    {
        projectErrors = [];
        if (!File.Exists(library.FullPath(ContentLibrary.ProjectFile)))
        {
            all.Add(new ContentError(library.DisplayName(ContentLibrary.ProjectFile), 1, 1, "the content folder has no project file"));
            return new ProjectSettings();
        }
        try
        {
            var doc = library.ReadJson(ContentLibrary.ProjectFile);
            return ProjectSettingsReader.Read(doc, n => library.HasScene(n) || otherScenes?.Invoke(n) == true, projectErrors);
        }
        catch (ContentException e)
        {
            projectErrors.AddRange(e.Errors);
            return new ProjectSettings();
        }
    }

    // Each scene is built and checked once per validation, however many of the files asked for need it.
    private readonly Dictionary<string, (List<ContentError> Errors, IReadOnlySet<string> Files)> checkedScenes = [];

    private (List<ContentError> Errors, IReadOnlySet<string> Files) CheckedScene(GameEngine engine, string relative, ValidationScenes scenes)
    {
        if (!checkedScenes.TryGetValue(relative, out var result))
            checkedScenes[relative] = result = (BuildAndDiscard(engine, relative, ContentFileKind.Scene, scenes, out var files), files);
        return result;
    }

    /// <summary>
    /// A prefab's components are checked as the scenes that place it build them (a value a scene is meant
    /// to set is no fault of the prefab), and an asset by the components that use it (a pose naming a joint
    /// the body lacks), so checking one of them alone reports what those scenes find in its file.
    /// </summary>
    private IEnumerable<ContentError> ChecksThroughScenes(GameEngine engine, string file, ValidationScenes scenes)
    {
        var display = library.DisplayName(file);
        foreach (var name in library.SceneNames())
        {
            var (sceneErrors, files) = CheckedScene(engine, ContentLibrary.ScenePath(name), scenes);
            if (!files.Contains(file)) continue;
            foreach (var e in sceneErrors)
                if (e.File == display) yield return e;
        }
    }

    private List<ContentError> BuildAndDiscard(GameEngine engine, string relative, ContentFileKind kind, ValidationScenes scenes)
        => BuildAndDiscard(engine, relative, kind, scenes, out _);

    private List<ContentError> BuildAndDiscard(GameEngine engine, string relative, ContentFileKind kind, ValidationScenes scenes, out IReadOnlySet<string> files)
    {
        var builder = new SceneBuilder(library, engine);
        files = builder.Dependencies;
        engine.BeginBuild();
        var errors = new List<ContentError>();
        try
        {
            if (kind == ContentFileKind.Scene)
            {
                var roots = builder.BuildScene(relative);
                errors.AddRange(builder.Errors);
                // What a run needs is checked only once the file itself reads cleanly.
                if (errors.Count == 0)
                {
                    builder.Sites.CheckScene(new ContentCheck(errors, builder.Sites, library.DisplayName(relative), SceneNameOf(relative), roots, engine.Settings, scenes));
                    builder.Sites.RunEditMode(library.DisplayName(relative), roots, errors);
                }
            }
            else
            {
                builder.BuildPrefab(relative, null);
                errors.AddRange(builder.Errors);
            }
        }
        finally
        {
            // Never woken, so the objects go without a single lifecycle call.
            engine.AbortBuild(engine.Scenes.Active);
        }
        return errors;
    }
}

/// <summary>
/// The scenes a check may look at besides its own, each built once into a scratch engine of its own
/// (never woken) and thrown away when the validation ends.
/// </summary>
internal sealed class ValidationScenes(ContentLibrary library, ProjectSettings settings, Func<string, bool>? otherScenes) : IContentScenes, IDisposable
{
    private readonly Dictionary<string, List<SceneObject>?> built = [];
    private readonly List<ContentSites> sites = [];
    private GameEngine? engine;

    public bool Exists(string name) => library.HasScene(name) || otherScenes?.Invoke(name) == true;

    public IReadOnlyList<SceneObject>? Build(string name)
    {
        if (built.TryGetValue(name, out var roots)) return roots;
        roots = null;
        if (library.HasScene(name))
        {
            if (engine == null)
            {
                engine = new GameEngine(settings);
                engine.BeginBuild();
            }
            var builder = new SceneBuilder(library, engine);
            var found = builder.BuildScene(ContentLibrary.ScenePath(name));
            if (builder.Errors.Count == 0) roots = found;
            sites.Add(builder.Sites);
        }
        built[name] = roots;
        return roots;
    }

    public JsonValue? FieldSite(object target, string field)
    {
        foreach (var s in sites)
            if ((s.FieldSite(target, field) ?? s.EntrySite(target)) is { } at) return at;
        return null;
    }

    public void Dispose()
    {
        if (engine == null) return;
        engine.AbortBuild(engine.Scenes.Active);
        engine.Dispose();
    }
}
