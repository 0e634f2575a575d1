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
    private readonly ContentSites? assetSites;
    private object target = null!;
    private string where = "";

    internal ContentCheck(List<ContentError> errors, ContentSites sites, string file, IReadOnlyList<SceneObject> sceneRoots, ContentSites? assetSites = null)
    {
        this.errors = errors;
        this.sites = sites;
        this.assetSites = assetSites;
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
    /// Reports a problem found in another object the checked one uses (a data asset it names, an entry of
    /// one): at that object's field where it was written, else at the object, else at the checked one.
    /// </summary>
    public void ErrorIn(object other, string field, string message)
    {
        var at = sites.FieldSite(other, field) ?? assetSites?.FieldSite(other, field)
                 ?? sites.EntrySite(other) ?? assetSites?.EntrySite(other) ?? sites.EntrySite(target);
        var text = $"{where}: {message}";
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
