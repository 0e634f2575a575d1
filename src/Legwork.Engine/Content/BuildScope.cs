using System.Reflection;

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
    public List<(object target, FieldInfo field, JsonValue value, string where)> Pending { get; } = [];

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
        var first = Pick(Roots, segments[0], out error, IsPrefab
            ? $"paths in a prefab start with its root '{(Roots.Count > 0 ? Roots[0].Name : "?")}', not '{segments[0]}'"
            : $"no object '{segments[0]}' at the top of the scene");
        if (first == null) return null;
        return Descend(first, segments, 1, out error);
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

    private static SceneObject? Descend(SceneObject from, string[] segments, int start, out string? error, string? prefix = null)
    {
        error = null;
        var current = from;
        var walked = prefix ?? string.Join('/', segments, 0, start);
        for (var i = start; i < segments.Length; i++)
        {
            var children = current.Node.Children.Select(n => n.SceneObject).ToList();
            current = Pick(children, segments[i], out error, $"'{walked}' has no child '{segments[i]}'")!;
            if (current == null) return null;
            walked = $"{walked}/{segments[i]}";
        }
        return current;
    }

    private static SceneObject? Pick(IReadOnlyList<SceneObject> among, string name, out string? error, string missing)
    {
        error = null;
        SceneObject? found = null;
        var count = 0;
        foreach (var o in among)
            if (o.Name == name) { found ??= o; count++; }
        if (count == 1) return found;
        error = count == 0
            ? missing + NameSuggestion.Hint(name, among.Select(o => o.Name))
            : $"{count} objects are named '{name}' there, so the path is ambiguous; give them different names";
        return null;
    }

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
