namespace Legwork.Engine;

/// <summary>A named set of root objects.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = [];

    internal Scene(string name, bool persistent = false)
    {
        Name = name;
        IsPersistent = persistent;
    }

    public string Name { get; }

    /// <summary>The scene of objects that survive scene loads.</summary>
    public bool IsPersistent { get; }

    public IReadOnlyList<SceneObject> Roots => roots;

    public SceneObject? FindRoot(string name)
    {
        foreach (var r in roots) if (r.Name == name) return r;
        return null;
    }

    /// <summary>Finds an object by '/'-path from a root ("Root/Child/Leaf").</summary>
    public SceneObject? Find(string path)
    {
        var slash = path.IndexOf('/');
        var root = FindRoot(slash < 0 ? path : path[..slash]);
        if (root == null || slash < 0) return root;
        return root.Node.Find(path[(slash + 1)..])?.SceneObject;
    }

    /// <summary>Room for objects that become roots during play (a lifted foot leaves its surface).</summary>
    internal void ReserveRoots(int extra)
    {
        if (roots.Capacity < roots.Count + extra) roots.Capacity = roots.Count + extra;
    }

    internal void AddRoot(SceneObject obj) { if (!roots.Contains(obj)) roots.Add(obj); }
    internal void RemoveRoot(SceneObject obj) => roots.Remove(obj);
    internal int RootIndexOf(SceneObject obj) => roots.IndexOf(obj);

    internal void MoveRoot(SceneObject obj, int index)
    {
        if (!roots.Remove(obj)) return;
        roots.Insert(Math.Clamp(index, 0, roots.Count), obj);
    }

    public override string ToString() => Name;
}
