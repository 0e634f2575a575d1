namespace Legwork.Engine.Content;

/// <summary>
/// The objects one file wrote, where that file's object paths are looked up: a scene's roots, or the
/// root of one prefab instance. Field values wait here until every object of the file exists.
/// </summary>
internal sealed class BuildScope(string file, bool isPrefab) : IReferenceScope
{
    public string File { get; } = file;
    public bool IsPrefab { get; } = isPrefab;
    public List<SceneObject> Roots { get; } = [];
    private readonly HashSet<SceneObject> rootSet = [];

    /// <summary>Where this file's field values start in its builder's list of values waiting for their objects.</summary>
    public int PendingStart { get; init; }

    /// <summary>The reader of this file's values, made when first needed.</summary>
    public ValueReader? Reader { get; set; }

    /// <summary>Records <paramref name="obj"/> as a root when it is one for this file.</summary>
    public void NoteCreated(SceneObject obj, Node? parent)
    {
        if (rootSet.Contains(obj)) return;
        if (IsPrefab ? Roots.Count == 0 : parent == null) { Roots.Add(obj); rootSet.Add(obj); }
    }

    public SceneObject? Find(string path, out string? error)
    {
        error = null;
        var segments = path.Split('/');
        if (path.Length == 0 || Array.IndexOf(segments, "") >= 0)
        {
            error = $"'{path}' is not an object path (names joined by '/')";
            return null;
        }
        SceneObject? first = null;
        var count = 0;
        foreach (var o in Roots)
            if (o.Name == segments[0]) { first ??= o; count++; }
        if (count != 1)
        {
            error = Unpicked(count, segments[0], Roots, IsPrefab
                ? $"paths in a prefab start with its root '{(Roots.Count > 0 ? Roots[0].Name : "?")}', not '{segments[0]}'"
                : $"no object '{segments[0]}' at the top of the scene");
            return null;
        }
        return Descend(first!, segments, 1, out error);
    }

    /// <summary>An object below <paramref name="root"/> by a path relative to it ("." is the root itself).</summary>
    public static SceneObject? FindBelow(SceneObject root, string path, out string? error)
    {
        error = null;
        if (path == ".") return root;
        var segments = path.Split('/');
        if (path.Length == 0 || Array.IndexOf(segments, "") >= 0)
        {
            error = $"'{path}' is not a path below the instance (names joined by '/', or '.' for its root)";
            return null;
        }
        return Descend(root, segments, 0, out error, root.Name);
    }

    // Every level load looks up hundreds of paths: messages are made only for a path that fails.
    private static SceneObject? Descend(SceneObject from, string[] segments, int start, out string? error, string? prefix = null)
    {
        error = null;
        var current = from;
        for (var i = start; i < segments.Length; i++)
        {
            var node = current.Node;
            SceneObject? found = null;
            var count = 0;
            for (var c = 0; c < node.ChildCount; c++)
            {
                var child = node.GetChild(c).SceneObject;
                if (child.Name == segments[i]) { found ??= child; count++; }
            }
            if (count != 1)
            {
                var walked = prefix == null ? string.Join('/', segments, 0, i)
                    : i > start ? $"{prefix}/{string.Join('/', segments, start, i - start)}" : prefix;
                var children = node.Children.Select(n => n.SceneObject).ToList();
                error = Unpicked(count, segments[i], children, $"'{walked}' has no child '{segments[i]}'");
                return null;
            }
            current = found!;
        }
        return current;
    }

    private static string Unpicked(int count, string name, IReadOnlyList<SceneObject> among, string missing)
        => count == 0
            ? missing + NameSuggestion.Hint(name, among.Select(o => o.Name))
            : $"{count} objects are named '{name}' there, so the path is ambiguous; give them different names";

    /// <summary>The object's path as this file sees it, for messages.</summary>
    public string DisplayPath(SceneObject obj)
    {
        var names = new Stack<string>();
        for (var n = obj.Node; n != null; n = n.Parent)
        {
            names.Push(n.Name);
            if (rootSet.Contains(n.SceneObject)) break;
        }
        return string.Join('/', names);
    }
}
