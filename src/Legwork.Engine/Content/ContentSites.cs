namespace Legwork.Engine.Content;

/// <summary>
/// Where each object, component and asset, and each of its designer fields, was written: the entry that
/// created it, the last value assigned to a field (an override wins over the prefab's own value), and
/// the outermost prefab instance it came in with (where a scene would add an override).
/// </summary>
internal sealed class ContentSites(ContentLibrary? library = null, bool recording = true)
{
    /// <summary>
    /// Off for the builds of play (a level load): nothing there asks where a value was written, and noting
    /// every object, component and field of a level cost a fifth of what a load allocated.
    /// </summary>
    public bool Recording => recording;

    /// <summary>The folder the checked files come from, for checks that look for files they name.</summary>
    public ContentLibrary? Library => library;

    private sealed class Site(JsonValue entry)
    {
        public JsonValue Entry { get; } = entry;
        public JsonValue? Instance { get; set; }
        public Dictionary<string, JsonValue> Fields { get; } = [];
    }

    // A plain table, not a weak one: a scene builder's sites go with the builder, and the asset library
    // clears its own with its cache. A weak table holds a GC handle per object until it is finalized,
    // which thousands of scene loads in a long run pile up (memory grew ~20 KB a level).
    private readonly Dictionary<object, Site> sites = new(ReferenceEqualityComparer.Instance);

    /// <summary>Forgets every site (the asset library drops its assets).</summary>
    public void Clear() => sites.Clear();

    public void NoteEntry(object target, JsonValue entry)
    {
        if (!recording) return;
        if (!sites.TryGetValue(target, out _)) sites.Add(target, new Site(entry));
    }

    public void NoteField(object target, string field, JsonValue value)
    {
        if (!recording) return;
        if (sites.TryGetValue(target, out var site)) site.Fields[field] = value;
    }

    /// <summary>Marks everything below <paramref name="root"/> as placed by the instance entry <paramref name="instance"/>; outer instances are noted last and win.</summary>
    public void NoteInstance(SceneObject root, JsonValue instance)
    {
        if (!recording) return;
        void Mark(object target)
        {
            if (sites.TryGetValue(target, out var site)) site.Instance = instance;
            else sites.Add(target, new Site(instance) { Instance = instance });
        }
        var stack = new Stack<Node>();
        stack.Push(root.Node);
        while (stack.Count > 0)
        {
            var node = stack.Pop();
            Mark(node.SceneObject);
            foreach (var c in node.SceneObject.Components) Mark(c);
            for (var i = 0; i < node.ChildCount; i++) stack.Push(node.GetChild(i));
        }
    }

    public JsonValue? EntrySite(object target) => sites.TryGetValue(target, out var s) ? s.Entry : null;

    public JsonValue? FieldSite(object target, string field)
        => sites.TryGetValue(target, out var s) && s.Fields.TryGetValue(field, out var v) ? v : null;

    /// <summary>
    /// Where a problem with something left unset belongs in <paramref name="file"/>: its own entry when this
    /// file declared it, else the prefab instance of this file that brought it in, else wherever it was declared.
    /// </summary>
    public JsonValue? PlaceIn(string file, object target) => PlaceIn(file, target, out _);

    /// <param name="viaInstance">The place is a prefab instance entry: the fix is an override there.</param>
    public JsonValue? PlaceIn(string file, object target, out bool viaInstance)
    {
        viaInstance = false;
        if (!sites.TryGetValue(target, out var s)) return null;
        if (s.Entry.File == file) return s.Entry;
        if (s.Instance is not { } instance || instance.File != file) return s.Entry;
        viaInstance = true;
        return instance;
    }

    /// <summary>Runs the field rules and own checks of every component of the scene being checked.</summary>
    public void CheckScene(ContentCheck check)
    {
        var found = new List<Component>();
        foreach (var root in check.SceneRoots) root.GetComponentsInChildren(found, includeInactive: true);
        // Described by the object's path now, so a renamed prefab instance is named as the scene names it.
        foreach (var c in found) Run(check, c, $"object '{ContentCheck.PathOf(c.SceneObject)}', {c.GetType().Name}");
    }

    /// <summary>Runs the edit-mode work of the scene (<see cref="IEditModeUpdate"/>), reporting a component that throws.</summary>
    public void RunEditMode(string file, IReadOnlyList<SceneObject> roots, List<ContentError> errors)
    {
        EditMode.Run(roots, (component, e) =>
        {
            var text = $"object '{ContentCheck.PathOf(component.SceneObject)}', {component.GetType().Name}: running it while editing failed: {e.GetType().Name}: {e.Message}";
            errors.Add(PlaceIn(file, component)?.Error(text) ?? new ContentError(file, 1, 1, text));
        });
    }

    /// <summary>Runs the field rules and own checks of one data asset.</summary>
    public void CheckAsset(ContentCheck check, DataAsset asset) => Run(check, asset, $"asset {asset.GetType().Name}");

    private static void Run(ContentCheck check, object target, string description)
    {
        check.Begin(target, description);
        try
        {
            FieldRules.Check(target, check);
            if (target is IContentChecked own) own.CheckContent(check);
        }
        catch (Exception e)
        {
            // A faulty check must not hide the other files' errors.
            check.Error($"checking it failed: {e.GetType().Name}: {e.Message}");
        }
    }
}
