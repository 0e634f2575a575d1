namespace Legwork.Engine.Content;

/// <summary>
/// What a component or data asset sees while <see cref="IContentChecked.CheckContent"/> runs: the scene it
/// was built into and a way to report a problem at the value that caused it (or at the entry that declared
/// the component when the field was left at its default).
/// </summary>
public sealed class ContentCheck
{
    private readonly List<ContentError> errors;
    private readonly ContentSites sites;
    private object target = null!;
    private string where = "";

    internal ContentCheck(List<ContentError> errors, ContentSites sites, string file, IReadOnlyList<SceneObject> sceneRoots)
    {
        this.errors = errors;
        this.sites = sites;
        File = file;
        SceneRoots = sceneRoots;
    }

    /// <summary>The content file being checked (a scene, or an asset's own file).</summary>
    public string File { get; }

    /// <summary>The top-level objects of the scene being checked (empty for an asset).</summary>
    public IReadOnlyList<SceneObject> SceneRoots { get; }

    internal void Begin(object checkedTarget, string description)
    {
        target = checkedTarget;
        where = description;
    }

    /// <summary>Reports a problem with one designer field.</summary>
    public void Error(string field, string message)
    {
        var at = sites.FieldSite(target, field) ?? sites.EntrySite(target);
        var text = $"{where}.{field}: {message}";
        errors.Add(at?.Error(text) ?? new ContentError(File, 1, 1, text));
    }

    /// <summary>Reports a problem with the component or asset as a whole.</summary>
    public void Error(string message)
    {
        var at = sites.EntrySite(target);
        var text = $"{where}: {message}";
        errors.Add(at?.Error(text) ?? new ContentError(File, 1, 1, text));
    }

    /// <summary>
    /// Reports a problem found in another component's field (a binding that calls the checked component
    /// with a value it cannot use, say). <paramref name="within"/> reaches into the written value: list
    /// indices (int) and object keys (string), as deep as the file wrote them.
    /// </summary>
    public void ErrorIn(Component other, string field, string message, params object[] within)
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
        at ??= sites.EntrySite(other);
        var text = $"object '{ContentSites.PathOf(other.SceneObject)}', {other.GetType().Name}.{label}: {message}";
        errors.Add(at?.Error(text) ?? new ContentError(File, 1, 1, text));
    }

    /// <summary>Every component of type <typeparamref name="T"/> in the scene, inactive objects included.</summary>
    public List<T> FindInScene<T>() where T : class
    {
        var found = new List<T>();
        foreach (var root in SceneRoots) root.GetComponentsInChildren(found, includeInactive: true);
        return found;
    }
}
