using Legwork.Engine.Physics;

namespace Legwork.Engine;

/// <summary>
/// A behaviour on a scene object. The engine calls the lifecycle operations below at fixed moments
/// (docs/lifecycle.md has the order). Override only what you need: the engine calls a per-frame or
/// per-step operation only on components whose class overrides it.
/// </summary>
public abstract class Component
{
    private bool enabled = true;
    private SceneObject? sceneObject;
    // Kept beside the object: per-step code reads them often, one hop nearer.
    private Node? node;
    private GameEngine? engine;

    internal bool created;
    internal bool started;
    internal bool live;
    internal bool startQueued;
    internal readonly int[] phaseSlots = [-1, -1, -1];

    protected Component() => InstanceId = GameEngine.NextGlobalInstanceId();

    public int InstanceId { get; }

    public SceneObject SceneObject => sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not on a scene object");
    public Node Node => node ?? SceneObject.Node;
    public GameEngine Engine => engine ?? SceneObject.Engine;
    public EngineTime Time => Engine.Time;
    public string Name => sceneObject?.Name ?? GetType().Name;
    public bool IsDestroyed { get; private set; }

    /// <summary>True for a component that still exists (the engine's "not null").</summary>
    public bool IsAlive => !IsDestroyed && sceneObject != null && !sceneObject.IsDestroyed;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (sceneObject == null || !created || Engine.IsBuilding || !sceneObject.ActiveInHierarchy) return;
            if (value) GoLive(); else GoDormant();
        }
    }

    /// <summary>The enabled switch as an operation, so designers can bind it.</summary>
    public void SetEnabled(bool value) => Enabled = value;

    public bool IsActiveAndEnabled => enabled && sceneObject != null && sceneObject.ActiveInHierarchy && !IsDestroyed;

    // ---- lifecycle, overridden by behaviours ----

    /// <summary>On creation: once, when the object is first active in the hierarchy.</summary>
    protected virtual void OnCreate() { }
    protected virtual void OnEnable() { }
    /// <summary>Before the component's first frame.</summary>
    protected virtual void OnStart() { }
    protected virtual void OnUpdate() { }
    /// <summary>After every component's frame update.</summary>
    protected virtual void OnLateUpdate() { }
    protected virtual void OnPhysicsStep() { }
    protected virtual void OnCollisionBegin(Collision collision) { }
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerLeave(Collider other) { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    /// <summary>
    /// The per-frame phases this component takes part in while live, out of those its class overrides.
    /// An engine component whose phase depends on a field narrows it here, so it is not called for nothing.
    /// </summary>
    internal virtual PhaseMask LivePhases(PhaseMask overridden) => overridden;

    /// <summary>Whether <see cref="LivePhases"/> would answer differently now (checked at the start of every frame).</summary>
    internal virtual bool LivePhasesChanged => false;

    /// <summary>Components whose phases follow a field are asked <see cref="LivePhasesChanged"/> each frame.</summary>
    internal virtual bool HasFieldPhases => false;

    internal int phaseWatchSlot = -1;

    /// <summary>
    /// Asks for the memory the component's next per-step call reads (see <see cref="CacheHints"/>); the
    /// physics-step pass calls it a few components ahead, <paramref name="stage"/> 0 first, then 1 and 2
    /// nearer, each stage reaching only what the stages before asked for. Only components met in large
    /// numbers need it; they say so with <see cref="hintsStepMemory"/>, so the others cost no call.
    /// </summary>
    internal virtual void HintStepMemory(int stage) { }

    internal bool hintsStepMemory;

    // The engine calls the lifecycle through these, so subclasses can keep the operations protected.
    internal void RunCreate() => OnCreate();
    internal void RunEnable() => OnEnable();
    internal void RunStart() => OnStart();
    internal void RunUpdate() => OnUpdate();
    internal void RunLateUpdate() => OnLateUpdate();
    internal void RunPhysicsStep() => OnPhysicsStep();
    internal void RunCollisionBegin(Collision collision) => OnCollisionBegin(collision);
    internal void RunTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void RunTriggerLeave(Collider other) => OnTriggerLeave(other);
    internal void RunDisable() => OnDisable();
    internal void RunDestroy() => OnDestroy();

    // ---- routines ----

    /// <summary>Starts a frame routine owned by this component; its first segment runs now.</summary>
    public FrameRoutine StartRoutine(IEnumerator<Wait> routine) => Engine.Routines.Start(routine, this);

    /// <summary>
    /// Starts a frame routine on <paramref name="handle"/> again once it has ended (a fresh one otherwise),
    /// so restarting a routine allocates no handle. The handle must be this component's own.
    /// </summary>
    public FrameRoutine StartRoutine(IEnumerator<Wait> routine, FrameRoutine? handle) => Engine.Routines.Start(routine, this, handle);

    public void StopRoutine(FrameRoutine? routine)
    {
        if (routine != null) Engine.Routines.Stop(routine);
    }

    public void StopAllRoutines() => Engine.Routines.StopAll(this);

    // ---- shortcuts ----

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Removes this component at the end of the frame.</summary>
    public void Destroy() => Engine.QueueDestroy(this);

    // ---- engine side ----

    internal void Attach(SceneObject owner)
    {
        sceneObject = owner;
        node = owner.Node;
        engine = owner.Engine;
        // Learn the class's per-frame operations now, so enabling it mid-level costs no reflection.
        _ = ComponentPhases.Of(GetType());
    }

    /// <summary>The object became active in the hierarchy (or the component was added to an active one).</summary>
    internal void Activate()
    {
        if (IsDestroyed) return;
        if (!created)
        {
            created = true;
            Engine.Invoke(this, LifecyclePhase.Create);
            if (IsDestroyed || !SceneObject.ActiveInHierarchy) return;
        }
        if (enabled) GoLive();
    }

    internal void Deactivate()
    {
        if (live) GoDormant();
    }

    private void GoLive()
    {
        if (live) return;
        live = true;
        Engine.Invoke(this, LifecyclePhase.Enable);
        if (!live) return;
        Engine.Register(this);
        if (!started && !startQueued) Engine.QueueStart(this);
    }

    private void GoDormant()
    {
        if (!live) return;
        live = false;
        Engine.Unregister(this);
        Engine.Routines.StopAll(this);
        Engine.Invoke(this, LifecyclePhase.Disable);
    }

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        if (live) GoDormant();
        if (created) Engine.Invoke(this, LifecyclePhase.Destroy);
        IsDestroyed = true;
    }

    internal void DestroyComponentNow()
    {
        DestroyNow();
        sceneObject?.RemoveComponent(this);
    }

    public override string ToString() => $"{GetType().Name} on {(sceneObject != null ? sceneObject.Node.Path : "nothing")}";
}
