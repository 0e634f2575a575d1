using System.Runtime.CompilerServices;

namespace Legwork.Engine.Content;

/// <summary>
/// Where each component and asset, and each of its designer fields, was written: the entry that created it
/// and the last value assigned to a field (an override wins over the prefab's own value).
/// </summary>
internal sealed class ContentSites
{
    private sealed class Site(JsonValue entry)
    {
        public JsonValue Entry { get; } = entry;
        public Dictionary<string, JsonValue> Fields { get; } = [];
    }

    private readonly ConditionalWeakTable<object, Site> sites = new();

    public void NoteEntry(object target, JsonValue entry)
    {
        if (!sites.TryGetValue(target, out _)) sites.Add(target, new Site(entry));
    }

    public void NoteField(object target, string field, JsonValue value)
    {
        if (sites.TryGetValue(target, out var site)) site.Fields[field] = value;
    }

    public JsonValue? EntrySite(object target) => sites.TryGetValue(target, out var s) ? s.Entry : null;

    public JsonValue? FieldSite(object target, string field)
        => sites.TryGetValue(target, out var s) && s.Fields.TryGetValue(field, out var v) ? v : null;

    /// <summary>Runs the checks of every <see cref="IContentChecked"/> component below <paramref name="roots"/>.</summary>
    public void CheckScene(string file, IReadOnlyList<SceneObject> roots, List<ContentError> errors)
    {
        var check = new ContentCheck(errors, this, file, roots);
        var found = new List<IContentChecked>();
        foreach (var root in roots) root.GetComponentsInChildren(found, includeInactive: true);
        // Described by the object's path now, so a renamed prefab instance is named as the scene names it.
        foreach (var c in found) Run(check, c, c is Component component ? $"object '{PathOf(component.SceneObject)}', {c.GetType().Name}" : c.GetType().Name);
    }

    /// <summary>Runs the checks of one data asset.</summary>
    public void CheckAsset(string file, DataAsset asset, List<ContentError> errors)
    {
        if (asset is not IContentChecked c) return;
        Run(new ContentCheck(errors, this, file, []), c, $"asset {asset.GetType().Name}");
    }

    internal static string PathOf(SceneObject obj)
    {
        var path = obj.Name;
        for (var n = obj.Node.Parent; n != null; n = n.Parent) path = n.Name + "/" + path;
        return path;
    }

    private static void Run(ContentCheck check, IContentChecked target, string description)
    {
        check.Begin(target, description);
        try { target.CheckContent(check); }
        catch (Exception e)
        {
            // A faulty check must not hide the other files' errors.
            check.Error($"checking it failed: {e.GetType().Name}: {e.Message}");
        }
    }
}
