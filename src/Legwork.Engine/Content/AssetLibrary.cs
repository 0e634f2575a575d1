using System.Reflection;

namespace Legwork.Engine.Content;

/// <summary>
/// Data assets loaded from content/assets: each file once, shared by every user (read-only at run time,
/// outliving scenes). A file that changed on disk is read again the next time a scene asks for it.
/// </summary>
public sealed class AssetLibrary
{
    public const string Extension = ".asset.json";

    private readonly ContentLibrary library;
    private readonly Dictionary<string, Entry> cache = [];

    internal AssetLibrary(ContentLibrary library)
    {
        this.library = library;
        Sites = new ContentSites(library);
    }

    private sealed class Entry(FileStamp stamp)
    {
        public FileStamp Stamp { get; } = stamp;
        public DataAsset? Asset;
        public readonly List<ContentError> Errors = [];
        public readonly HashSet<string> Files = [];
    }

    public int LoadedCount => cache.Count;

    /// <summary>Where each asset and its fields were written, for the content checks run by validate.</summary>
    internal ContentSites Sites { get; }

    /// <summary>The asset at a content path (for tools and tests); throws <see cref="ContentException"/> when it has errors.</summary>
    public T Get<T>(string relativePath) where T : DataAsset
    {
        var at = JsonValue.MakeString(relativePath, "(code)", 1, 1);
        var errors = new List<ContentError>();
        var asset = Load(at, typeof(T), errors, [], out var error);
        if (asset == null) throw new ContentException(errors.Count > 0 ? errors : [at.Error(error!)]);
        return (T)asset;
    }

    /// <summary>Drops every asset whose file (or a file it depends on) changed, so the next load reads it again.</summary>
    public void DropStale()
    {
        var stale = false;
        foreach (var (path, entry) in cache)
            if (FileStamp.Of(library.FullPath(path)) != entry.Stamp) { stale = true; break; }
        // Assets refer to one another: a changed one invalidates those holding it too, so start afresh.
        if (stale) Clear();
    }

    public void Clear()
    {
        cache.Clear();
        Sites.Clear();
    }

    /// <summary>
    /// Loads the asset a reference names. Errors inside the asset file go to <paramref name="errors"/>;
    /// the returned error message is about the reference itself.
    /// </summary>
    internal DataAsset? Load(JsonValue reference, Type expected, List<ContentError> errors, HashSet<string> dependencies, out string? error)
    {
        error = null;
        if (!ContentPaths.TryNormalize(reference.String, out var relative, out var pathError)) { error = pathError; return null; }
        if (!relative.EndsWith(Extension, StringComparison.Ordinal))
        {
            error = $"'{reference.String}' is not an asset file (asset files end in {Extension})";
            return null;
        }
        var full = library.FullPath(relative);
        dependencies.Add(relative);
        if (!cache.TryGetValue(relative, out var entry))
        {
            if (!File.Exists(full))
            {
                error = $"no asset file '{relative}'{library.NearFileHint(relative)}";
                return null;
            }
            entry = Read(relative, full);
        }
        errors.AddRange(entry.Errors);
        dependencies.UnionWith(entry.Files);
        if (entry.Asset == null || entry.Errors.Count > 0)
        {
            error = $"asset '{relative}' has errors";
            return null;
        }
        if (!expected.IsInstanceOfType(entry.Asset))
        {
            error = $"asset '{relative}' is a {entry.Asset.GetType().Name}, not a {TypeNames.Of(expected)}";
            return null;
        }
        return entry.Asset;
    }

    /// <summary>The errors of one asset file, read as a reference to it would read it.</summary>
    internal IReadOnlyList<ContentError> Check(string relative, IContentScenes scenes)
    {
        if (!cache.TryGetValue(relative, out var entry)) entry = Read(relative, library.FullPath(relative));
        if (entry.Asset == null || entry.Errors.Count > 0) return entry.Errors;
        var errors = new List<ContentError>(entry.Errors);
        Sites.CheckAsset(new ContentCheck(errors, Sites, library.DisplayName(relative), null, [], library.Settings, scenes), entry.Asset);
        return errors;
    }

    private Entry Read(string relative, string full)
    {
        var entry = new Entry(FileStamp.Of(full));
        entry.Files.Add(relative);
        // In the cache before its fields are read, so assets that refer to each other resolve.
        cache[relative] = entry;

        JsonValue doc;
        try { doc = library.ReadJson(relative); }
        catch (ContentException e) { entry.Errors.AddRange(e.Errors); return entry; }

        if (doc.Kind != JsonKind.Object) { entry.Errors.Add(doc.Error("an asset file holds an object: {\"type\": ..., \"fields\": {...}}")); return entry; }
        foreach (var p in doc.Properties)
            if (p.Name is not ("type" or "fields" or SceneBuilder.SchemaKey))
                entry.Errors.Add(p.Error($"an asset file has \"type\" and \"fields\", not \"{p.Name}\"{NameSuggestion.Hint(p.Name, ["type", "fields"])}"));

        var typeAt = doc.Get("type");
        if (typeAt == null || typeAt.Kind != JsonKind.String) { entry.Errors.Add((typeAt ?? doc).Error("an asset file needs \"type\": the name of its data asset class")); return entry; }
        var type = library.Registry.FindAsset(typeAt.String, out var typeError);
        if (type == null) { entry.Errors.Add(typeAt.Error(typeError!)); return entry; }

        DataAsset asset;
        try
        {
            asset = (DataAsset)Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (Exception e) when (e is MissingMethodException or TargetInvocationException)
        {
            entry.Errors.Add(typeAt.Error($"{type.Name} cannot be created: {(e.InnerException ?? e).Message}"));
            return entry;
        }
        asset.name = NameOf(relative);
        entry.Asset = asset;
        Sites.NoteEntry(asset, doc);

        var fields = doc.Get("fields");
        if (fields == null) return entry;
        if (fields.Kind != JsonKind.Object) { entry.Errors.Add(fields.Error($"\"fields\" is an object of field values, found {fields.Describe()}")); return entry; }
        var reader = new ValueReader(library, library.Settings, scope: null, entry.Errors, entry.Files);
        var table = FieldTable.Of(type);
        foreach (var p in fields.Properties)
        {
            var f = table.Find(p.Name, type, out var fieldError);
            if (f == null) { entry.Errors.Add(p.Error($"asset {type.Name}: {fieldError}")); continue; }
            Sites.NoteField(asset, p.Name, p.Value);
            reader.Assign(asset, f, p.Value, $"asset {type.Name}");
        }
        return entry;
    }

    /// <summary>"assets/Walk/Default.asset.json" → "Walk/Default".</summary>
    public static string NameOf(string relative)
    {
        var name = relative.StartsWith("assets/", StringComparison.Ordinal) ? relative["assets/".Length..] : relative;
        return name.EndsWith(Extension, StringComparison.Ordinal) ? name[..^Extension.Length] : name;
    }
}
