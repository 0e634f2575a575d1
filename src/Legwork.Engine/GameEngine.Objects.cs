using Legwork.Engine.Rendering;

namespace Legwork.Engine;

// Creating, instantiating, destroying and finding scene objects.
public sealed partial class GameEngine
{
    /// <summary>Creates an empty active object, a root of the active scene unless a parent is given.</summary>
    public SceneObject CreateObject(string name, Node? parent = null)
    {
        var obj = new SceneObject(this, name, parent == null ? Scenes.Active : null);
        if (parent != null) obj.Node.SetParent(parent, keepWorldPose: false);
        return obj;
    }

    public SceneObject CreateObject(string name, Vec3 position, Quat rotation, Node? parent = null)
    {
        var obj = CreateObject(name, parent);
        obj.Node.Position = position;
        obj.Node.Rotation = rotation;
        return obj;
    }

    /// <summary>
    /// Clones <paramref name="template"/> and its subtree under <paramref name="parent"/>. Every clone is
    /// created (and enabled) before any of them starts.
    /// </summary>
    public SceneObject Instantiate(SceneObject template, Node? parent = null) => Instantiate(template, parent, null);

    public SceneObject Instantiate(SceneObject template, Vec3 position, Quat rotation, Node? parent = null)
        => Instantiate(template, parent, (position, rotation));

    private SceneObject Instantiate(SceneObject template, Node? parent, (Vec3 position, Quat rotation)? pose)
    {
        BeginBuild();
        SceneObject clone;
        try
        {
            clone = ObjectCloner.Clone(this, template, parent);
            if (pose is var (position, rotation)) clone.Node.SetPositionAndRotation(position, rotation);
        }
        finally
        {
            buildDepth--;
        }
        if (buildDepth == 0)
        {
            BindSkins(clone);
            clone.AwakenTree();
        }
        return clone;
    }

    internal void BeginBuild() => buildDepth++;

    /// <summary>Ends a build: creation and enabling for every object built, in hierarchy order.</summary>
    internal void EndBuild(IReadOnlyList<SceneObject> roots)
    {
        buildDepth--;
        if (buildDepth > 0) return;
        foreach (var root in roots) if (!root.IsDestroyed) BindSkins(root);
        foreach (var root in roots) if (!root.IsDestroyed) root.AwakenTree();
    }

    /// <summary>
    /// Skinned renderers without bind poses take the rest pose of their bones as built, before anything
    /// moves them (inactive ones too: a ragdoll shown later deforms from the same rest pose).
    /// </summary>
    internal static void BindSkins(SceneObject obj)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Rendering.SkinnedMeshRenderer { IsBoundToBones: false } skin) skin.BindToCurrentPose();
        var children = obj.Node.Children;
        for (var i = 0; i < children.Count; i++) BindSkins(children[i].SceneObject);
    }

    internal void AbortBuild(Scene scene)
    {
        buildDepth--;
        foreach (var root in scene.Roots.ToArray()) root.DestroyNow();
    }

    internal void QueueDestroy(SceneObject obj)
    {
        if (obj.IsDestroyed || obj.DestroyQueued) return;
        obj.DestroyQueued = true;
        destroyQueue.Add(obj);
    }

    internal void QueueDestroy(Component component)
    {
        if (component.IsDestroyed || destroyComponentQueue.Contains(component)) return;
        destroyComponentQueue.Add(component);
    }

    /// <summary>Destroys at once (tools and tests; game code uses <see cref="SceneObject.Destroy"/>).</summary>
    public void DestroyImmediate(SceneObject obj) => obj.DestroyNow();

    internal void DestroySceneNow(Scene scene)
    {
        foreach (var root in scene.Roots.ToArray()) root.DestroyNow();
    }

    // ---- finding ----

    /// <summary>The first active, enabled component of a kind in the open scenes, in hierarchy order.</summary>
    public T? FindFirst<T>() where T : class
        => FindFirstIn<T>(Scenes.Persistent) ?? FindFirstIn<T>(Scenes.Active);

    // Index loops throughout: a search made during play (a level's end) allocates no enumerators.
    private static T? FindFirstIn<T>(Scene scene) where T : class
    {
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            var found = FindFirstIn<T>(roots[i]);
            if (found != null) return found;
        }
        return null;
    }

    private static T? FindFirstIn<T>(SceneObject obj) where T : class
    {
        if (!obj.ActiveInHierarchy) return null;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is T t && components[i].IsActiveAndEnabled) return t;
        var children = obj.Node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var found = FindFirstIn<T>(children[i].SceneObject);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Every component of a kind in the open scenes, in hierarchy order.</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var scene in Scenes.Open)
            foreach (var root in scene.Roots)
                root.GetComponentsInChildren(list, includeInactive);
        return list;
    }

    /// <summary>An object by '/'-path from a root of an open scene.</summary>
    public SceneObject? Find(string path)
    {
        foreach (var scene in Scenes.Open)
        {
            var found = scene.Find(path);
            if (found != null) return found;
        }
        return null;
    }
}
