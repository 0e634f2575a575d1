namespace Legwork.Engine;

/// <summary>
/// A named set of root objects. Each root knows its slot in the list, so adding and removing one costs
/// the same however many roots there are; a removal leaves a hole that the next read closes up.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = [];
    private int holes;

    internal Scene(string name, bool persistent = false)
    {
        Name = name;
        IsPersistent = persistent;
    }

    public string Name { get; }

    /// <summary>The scene of objects that survive scene loads.</summary>
    public bool IsPersistent { get; }

    public IReadOnlyList<SceneObject> Roots
    {
        get
        {
            if (holes > 0) CloseHoles();
            return roots;
        }
    }

    public SceneObject? FindRoot(string name)
    {
        foreach (var r in Roots) if (r.Name == name) return r;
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

    internal void AddRoot(SceneObject obj)
    {
        if (IsRoot(obj)) return;
        obj.RootSlot = roots.Count;
        roots.Add(obj);
    }

    internal void RemoveRoot(SceneObject obj)
    {
        if (!IsRoot(obj)) return;
        if (obj.RootSlot == roots.Count - 1) roots.RemoveAt(roots.Count - 1);
        else
        {
            roots[obj.RootSlot] = null!;
            holes++;
        }
        obj.RootSlot = -1;
    }

    internal int RootIndexOf(SceneObject obj)
    {
        if (holes > 0) CloseHoles();
        return IsRoot(obj) ? obj.RootSlot : -1;
    }

    internal void MoveRoot(SceneObject obj, int index)
    {
        if (!IsRoot(obj)) return;
        if (holes > 0) CloseHoles();
        roots.RemoveAt(obj.RootSlot);
        roots.Insert(Math.Clamp(index, 0, roots.Count), obj);
        Renumber(0);
    }

    private bool IsRoot(SceneObject obj)
        => obj.RootSlot >= 0 && obj.RootSlot < roots.Count && ReferenceEquals(roots[obj.RootSlot], obj);

    private void CloseHoles()
    {
        roots.RemoveAll(static r => r is null);
        holes = 0;
        Renumber(0);
    }

    private void Renumber(int from)
    {
        for (var i = from; i < roots.Count; i++) roots[i].RootSlot = i;
    }

    public override string ToString() => Name;
}
