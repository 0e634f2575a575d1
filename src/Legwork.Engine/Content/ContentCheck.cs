namespace Legwork.Engine.Content;

/// <summary>
/// What a component or data asset sees while <see cref="IContentChecked.CheckContent"/> runs: the scene it
/// was built into, the project's settings and other scenes, and a way to report a problem at the value
/// that caused it (or, for something left unset, at the entry of this file that would have to set it).
/// </summary>
public sealed class ContentCheck
{
    private readonly List<ContentError> errors;
    private readonly ContentSites sites;
    private readonly IContentScenes scenes;
    private object target = null!;
    private string where = "";

    internal ContentCheck(List<ContentError> errors, ContentSites sites, string file, string? sceneName,
        IReadOnlyList<SceneObject> sceneRoots, ProjectSettings settings, IContentScenes scenes)
    {
        this.errors = errors;
        this.sites = sites;
        this.scenes = scenes;
        File = file;
        SceneName = sceneName;
        SceneRoots = sceneRoots;
        Settings = settings;
    }

    /// <summary>The content file being checked (a scene, or an asset's own file).</summary>
    public string File { get; }

    /// <summary>The name the scene is loaded by ("Level1"); null for an asset.</summary>
    public string? SceneName { get; }

    /// <summary>The top-level objects of the scene being checked (empty for an asset).</summary>
    public IReadOnlyList<SceneObject> SceneRoots { get; }

    public ProjectSettings Settings { get; }

    /// <summary>The scene the game opens first (the first of the project's scene list), or null.</summary>
    public string? FirstScene => Settings.Scenes.Count > 0 ? Settings.Scenes[0] : null;

    /// <summary>Whether a scene of that name can be loaded (a scene file, or a scene the game builds in code).</summary>
    public bool SceneExists(string name) => scenes.Exists(name);

    /// <summary>
    /// The top-level objects of another scene file, built (not woken) for looking at, or null when it has
    /// no file or does not build. Each scene is built once per validation.
    /// </summary>
    public IReadOnlyList<SceneObject>? OtherScene(string name) => name == SceneName ? SceneRoots : scenes.Build(name);

    internal void Begin(object checkedTarget, string description)
    {
        target = checkedTarget;
        where = description;
    }

    /// <summary>Reports a problem with one designer field.</summary>
    public void Error(string field, string message)
    {
        var viaInstance = false;
        var at = sites.FieldSite(target, field) ?? sites.PlaceIn(File, target, out viaInstance);
        Add(at, $"{where}.{field}: {message}{(viaInstance ? " (set it in an override of this prefab instance)" : "")}");
    }

    /// <summary>Reports a problem with the component or asset as a whole.</summary>
    public void Error(string message) => Add(sites.PlaceIn(File, target), $"{where}: {message}");

    /// <summary>Reports a problem with a designer field of another component of the scene.</summary>
    public void Error(Component other, string field, string message)
    {
        // The other component may sit in another scene a check looked at (the first scene's game manager, say).
        var at = sites.FieldSite(other, field) ?? sites.PlaceIn(File, other) ?? scenes.FieldSite(other, field);
        Add(at, $"object '{PathOf(other.SceneObject)}', {other.GetType().Name}.{field}: {message}");
    }

    /// <summary>
    /// Reports a problem deep inside a designer field of a component of the scene (a binding that calls the
    /// checked component with a value it cannot use, say). <paramref name="within"/> reaches into the value
    /// as written: list indices (int) and object keys (string), as far as the file wrote them.
    /// </summary>
    public void ErrorInside(Component other, string field, string message, params object[] within)
    {
        var at = sites.FieldSite(other, field);
        var label = field;
        foreach (var step in within)
        {
            label += step is int i ? $"[{i}]" : $".{step}";
            if (at == null) continue;
            at = step switch
            {
                int index when at.Kind == JsonKind.Array && index >= 0 && index < at.Items.Count => at.Items[index],
                string key when at.Kind == JsonKind.Object => at.Get(key) ?? at,
                _ => at,
            };
        }
        at ??= sites.PlaceIn(File, other) ?? scenes.FieldSite(other, field);
        Add(at, $"object '{PathOf(other.SceneObject)}', {other.GetType().Name}.{label}: {message}");
    }

    /// <summary>
    /// Reports a problem found in a data asset the checked one uses, or in an entry of one (a pose naming a
    /// joint the body lacks): at that asset's field where its file wrote it, else at the asset, else at the
    /// checked one.
    /// </summary>
    public void ErrorIn(object other, string field, string message)
    {
        var assets = sites.Library?.Assets.Sites;
        var at = sites.FieldSite(other, field) ?? assets?.FieldSite(other, field)
                 ?? sites.EntrySite(other) ?? assets?.EntrySite(other) ?? sites.PlaceIn(File, target);
        Add(at, $"{where}: {message}");
    }

    /// <summary>
    /// True when <paramref name="relativePath"/> is a well-formed content path naming a file that exists
    /// (fonts, pictures). Without a content folder to look in (a check run from code) it cannot tell and
    /// says true.
    /// </summary>
    public bool ContentFileExists(string relativePath)
    {
        if (!ContentPaths.TryNormalize(relativePath, out var relative, out _)) return false;
        return sites.Library is not { } library || System.IO.File.Exists(library.FullPath(relative));
    }

    /// <summary>Reports a problem with an object's own property ("scale", "position", "layer", ...).</summary>
    public void ErrorAt(SceneObject obj, string property, string message)
    {
        var at = sites.FieldSite(obj, property) ?? sites.PlaceIn(File, obj) ?? sites.PlaceIn(File, target);
        Add(at, $"object '{PathOf(obj)}', {property}: {message}");
    }

    private void Add(JsonValue? at, string text) => errors.Add(at?.Error(text) ?? new ContentError(File, 1, 1, text));

    /// <summary>Every component of type <typeparamref name="T"/> in the scene, inactive objects included.</summary>
    public List<T> FindInScene<T>() where T : class => FindIn<T>(SceneRoots);

    /// <summary>Every component of type <typeparamref name="T"/> below <paramref name="roots"/>, inactive objects included.</summary>
    public static List<T> FindIn<T>(IReadOnlyList<SceneObject> roots) where T : class
    {
        var found = new List<T>();
        foreach (var root in roots) root.GetComponentsInChildren(found, includeInactive: true);
        return found;
    }

    /// <summary>An object's path from its scene root, as messages name it.</summary>
    public static string PathOf(SceneObject obj)
    {
        var path = obj.Name;
        for (var n = obj.Node.Parent; n != null; n = n.Parent) path = n.Name + "/" + path;
        return path;
    }
}

/// <summary>The scenes a validation can see besides the one it checks.</summary>
internal interface IContentScenes
{
    bool Exists(string name);
    IReadOnlyList<SceneObject>? Build(string name);

    /// <summary>Where a field of something in one of the built scenes was written (its entry when left unset).</summary>
    JsonValue? FieldSite(object target, string field);
}
