namespace Legwork.Engine;

/// <summary>
/// A scene object: name, tag, layer, active flag, components and a <see cref="Engine.Node"/>.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> components = [];
    private bool activeSelf = true;
    private int layer;

    internal SceneObject(GameEngine engine, string name, Scene? scene)
    {
        Engine = engine;
        Name = name;
        InstanceId = engine.NextInstanceId();
        Node = new Node(this);
        Scene = scene;
        scene?.AddRoot(this);
        ActiveInHierarchy = true;
    }

    public GameEngine Engine { get; }
    public Node Node { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int InstanceId { get; }
    public Scene? Scene { get; private set; }

    /// <summary>Where this object sits in its scene's root list; -1 when it is not a root.</summary>
    internal int RootSlot { get; set; } = -1;
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyQueued { get; set; }

    /// <summary>Physics layer number, 0..31.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), $"layer {value} is not in 0..31");
            if (layer == value) return;
            layer = value;
            LayerChanged?.Invoke(this);
        }
    }

    /// <summary>Raised when the layer changes (colliders follow it).</summary>
    public event Action<SceneObject>? LayerChanged;

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy { get; private set; }

    public IReadOnlyList<Component> Components => components;

    public bool CompareTag(string tag) => Tag == tag;

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.Name}' is not a concrete component type");
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    internal Component AddComponent(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed");
        component.Attach(this);
        components.Add(component);
        if (ActiveInHierarchy && !Engine.IsBuilding) component.Activate();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>The first component of a kind on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = Node; n != null; n = n.Parent)
        {
            var c = n.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>The first component of a kind on this object or its descendants, depth first in child order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Node.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>All components of a kind on this object and its descendants, depth first in child order.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        foreach (var child in Node.Children)
            child.SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    // ---- activation ----

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        var parentActive = Node.Parent?.SceneObject.ActiveInHierarchy ?? true;
        RefreshHierarchy(parentActive);
    }

    internal void OnParentChanged()
    {
        var parentActive = Node.Parent?.SceneObject.ActiveInHierarchy ?? true;
        RefreshHierarchy(parentActive);
    }

    private void RefreshHierarchy(bool parentActive)
    {
        var now = parentActive && activeSelf && !IsDestroyed;
        if (now != ActiveInHierarchy)
        {
            ActiveInHierarchy = now;
            if (!Engine.IsBuilding)
            {
                // Copy: a lifecycle call may add components.
                var count = components.Count;
                for (var i = 0; i < count && i < components.Count; i++)
                {
                    if (now) components[i].Activate();
                    else components[i].Deactivate();
                }
            }
            ActiveChanged?.Invoke(this);
        }
        var children = Node.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            child.SceneObject.RefreshHierarchy(now);
            // A child that left its parent while waking (a manager making itself a root) must not hide the next one.
            if (i < children.Count && children[i] != child) i--;
        }
    }

    /// <summary>Raised when active-in-hierarchy changes (physics bodies and renderers follow it).</summary>
    public event Action<SceneObject>? ActiveChanged;

    /// <summary>Runs creation and enabling for every component once building ends.</summary>
    internal void AwakenTree()
    {
        // Built objects are where things land and attach during play: leave room for that now.
        Node.ReserveChildSlots(4);
        if (ActiveInHierarchy)
        {
            var count = components.Count;
            for (var i = 0; i < count && i < components.Count; i++) components[i].Activate();
        }
        var children = Node.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            child.SceneObject.AwakenTree();
            if (i < children.Count && children[i] != child) i--; // it left while waking: the next one moved up
        }
    }

    // ---- destruction ----

    /// <summary>Destroys this object and its descendants at the end of the frame.</summary>
    public void Destroy() => Engine.QueueDestroy(this);

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        // Children go first so that nothing outlives its parent.
        for (var i = Node.ChildList.Count - 1; i >= 0; i--)
            Node.ChildList[i].SceneObject.DestroyNow();
        if (ActiveInHierarchy)
        {
            ActiveInHierarchy = false;
            foreach (var c in components) c.Deactivate();
            ActiveChanged?.Invoke(this);
        }
        foreach (var c in components) c.DestroyNow();
        IsDestroyed = true;
        Node.DetachForDestroy();
        Scene?.RemoveRoot(this);
        Scene = null;
        Destroyed?.Invoke(this);
    }

    /// <summary>Raised once when the object is destroyed.</summary>
    public event Action<SceneObject>? Destroyed;

    internal void RemoveComponent(Component component) => components.Remove(component);

    internal void MoveToScene(Scene? scene)
    {
        if (Node.Parent == null)
        {
            Scene?.RemoveRoot(this);
            scene?.AddRoot(this);
        }
        Scene = scene;
        foreach (var child in Node.ChildList) child.SceneObject.MoveToScene(scene);
    }

    public override string ToString() => Node.Path;
}
