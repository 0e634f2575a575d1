using Legwork.Engine.Analytics;
using Legwork.Engine.Audio;
using Legwork.Engine.Input;
using Legwork.Engine.Physics;
using Legwork.Engine.Rendering;
using Legwork.Engine.Storage;
using Legwork.Engine.Ui;

namespace Legwork.Engine;

/// <summary>
/// One running game: scene graph, component lifecycle, clocks, routines, awaitables, scenes, physics,
/// input and UI. The host (window or headless runner) calls <see cref="Tick"/> once per frame;
/// docs/lifecycle.md lists what runs when.
/// </summary>
public sealed partial class GameEngine : IDisposable
{
    private static int nextGlobalId;
    private static readonly AsyncLocal<GameEngine?> CurrentHere = new();

    private readonly ComponentPhaseList updateList = new(0);
    private readonly ComponentPhaseList lateUpdateList = new(1);
    private readonly ComponentPhaseList physicsList = new(2);
    private readonly List<Component> phaseWatchers = [];
    private List<Component> pendingStarts = new(64), pendingStartsSpare = new(64);
    private readonly List<SceneObject> destroyQueue = [];
    private readonly List<Component> destroyComponentQueue = [];
    private int buildDepth;

    /// <param name="settings">The project settings; the defaults when left out.</param>
    /// <param name="log">Where its lines go: left out, the run log in use on the creating code path
    /// (<see cref="Legwork.Engine.Log.Use"/>), else a log of its own.</param>
    public GameEngine(ProjectSettings? settings = null, EngineLog? log = null)
    {
        Log = log ?? Legwork.Engine.Log.InUse ?? new EngineLog();
        Settings = settings ?? new ProjectSettings();
        Time = new EngineTime { FixedDeltaTime = Settings.PhysicsStep };
        Log.AttachClock(Time);
        Routines = new RoutineScheduler(this);
        Async = new AsyncScheduler(this);
        Scenes = new SceneManager(this);
        Input = new InputState();
        Physics = new PhysicsWorld(this);
        Ui = new UiSystem(this);
        Rendering = new RenderWorld(this);
        Prefs = new PrefsStore();
        Analytics = new AnalyticsRecorder(() => Time.RealTime);
        Audio = new AudioMixer();
        MakeCurrent();
    }

    /// <summary>
    /// The engine running the calling code: the one last created or ticked on this code path (a thread
    /// and what it awaits). Awaitable delays, the static <see cref="Legwork.Engine.Log"/> and
    /// <see cref="SharedRandom"/> use it; engines on other paths (tests in parallel) do not interfere.
    /// </summary>
    public static GameEngine? Current => CurrentHere.Value;

    /// <summary>Makes this the engine of the calling code path (ticking does it every frame).</summary>
    public void MakeCurrent()
    {
        if (CurrentHere.Value != this) CurrentHere.Value = this;
    }

    internal static void SetCurrent(GameEngine? engine)
    {
        if (CurrentHere.Value != engine) CurrentHere.Value = engine;
    }

    /// <summary>Its log: counts its errors for the run summary; the static <see cref="Legwork.Engine.Log"/> writes here while it is current.</summary>
    public EngineLog Log { get; }

    /// <summary>Its random source, the one <see cref="SharedRandom"/> draws from while it is current.</summary>
    public RandomSource Random { get; } = new();

    public ProjectSettings Settings { get; }
    public EngineTime Time { get; }
    public RoutineScheduler Routines { get; }
    public AsyncScheduler Async { get; }
    public SceneManager Scenes { get; }
    public InputState Input { get; }
    public PhysicsWorld Physics { get; }
    public UiSystem Ui { get; }
    public RenderWorld Rendering { get; }

    /// <summary>Sound effects: mixed at the end of every frame on the unscaled clock, then sent to the host's outputs.</summary>
    public AudioMixer Audio { get; }

    /// <summary>The preferences store; in memory unless the host opens a file. Committed at the end of every frame.</summary>
    public PrefsStore Prefs { get; set; }

    /// <summary>The analytics SDK; an in-memory recorder unless the host gives a file sink.</summary>
    public AnalyticsSdk Analytics { get; set; }

    /// <summary>Rethrow component exceptions instead of logging them (tests opt in).</summary>
    public bool FailFast { get; set; }

    /// <summary>Set once something asked the game to end (a quit button); hosts stop after the frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Asks the host to end the run after this frame.</summary>
    public void RequestQuit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        Log.Info("Quit requested");
    }

    /// <summary>Raised between the late updates and the end of the frame; the window draws here.</summary>
    public event Action? Render;

    /// <summary>Raised after each physics step has been simulated, before physics-step routines resume.</summary>
    public event Action? PhysicsStepped;

    public bool IsBuilding => buildDepth > 0;

    internal static int NextGlobalInstanceId() => Interlocked.Increment(ref nextGlobalId);
    internal int NextInstanceId() => NextGlobalInstanceId();

    // ---- objects ----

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
    {
        foreach (var scene in Scenes.Open)
            foreach (var root in scene.Roots)
            {
                var found = FindFirstIn<T>(root);
                if (found != null) return found;
            }
        return null;
    }

    private static T? FindFirstIn<T>(SceneObject obj) where T : class
    {
        if (!obj.ActiveInHierarchy) return null;
        foreach (var c in obj.Components)
            if (c is T t && c.IsActiveAndEnabled) return t;
        foreach (var child in obj.Node.Children)
        {
            var found = FindFirstIn<T>(child.SceneObject);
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

    // ---- the frame ----

    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> seconds.</summary>
    public void Tick(float unscaledDelta)
    {
        MakeCurrent();
        var steps = Time.BeginFrame(unscaledDelta);
        Input.BeginFrame(Time.FrameCount);
        if (phaseWatchers.Count > 0) FollowFieldPhases();

        RunPendingStarts();
        for (var i = 0; i < steps; i++)
        {
            Time.BeginPhysicsStep();
            Time.InPhysicsStep = true;
            try
            {
                physicsList.Run(this, LifecyclePhase.PhysicsStep);
                Physics.Step(Time.FixedDeltaTime);
                PhysicsStepped?.Invoke();
                Routines.ResumePhysicsStep();
            }
            finally
            {
                Time.InPhysicsStep = false;
            }
        }

        Ui.ProcessPointerEvents();
        RunPendingStarts();
        updateList.Run(this, LifecyclePhase.Update);
        Routines.ResumeAfterUpdate();
        Async.Pump();
        lateUpdateList.Run(this, LifecyclePhase.LateUpdate);

        Render?.Invoke();
        Audio.EndFrame(Time.UnscaledDeltaTime);

        Routines.ResumeEndOfFrame();
        FlushDestroyed();
        Scenes.ApplyPendingLoad();
        Prefs.Flush();
        Input.EndFrame();
    }

    private void FlushDestroyed()
    {
        if (destroyComponentQueue.Count > 0)
        {
            for (var i = 0; i < destroyComponentQueue.Count; i++) destroyComponentQueue[i].DestroyComponentNow();
            destroyComponentQueue.Clear();
        }
        if (destroyQueue.Count > 0)
        {
            for (var i = 0; i < destroyQueue.Count; i++) destroyQueue[i].DestroyNow();
            destroyQueue.Clear();
        }
    }

    private void RunPendingStarts()
    {
        while (pendingStarts.Count > 0)
        {
            (pendingStarts, pendingStartsSpare) = (pendingStartsSpare, pendingStarts);
            for (var i = 0; i < pendingStartsSpare.Count; i++)
            {
                var c = pendingStartsSpare[i];
                c.startQueued = false;
                if (c.started || !c.live) continue;
                c.started = true;
                Invoke(c, LifecyclePhase.Start);
            }
            pendingStartsSpare.Clear();
        }
    }

    internal void QueueStart(Component c)
    {
        c.startQueued = true;
        pendingStarts.Add(c);
    }

    internal void Register(Component c)
    {
        if (c.HasFieldPhases && c.phaseWatchSlot < 0)
        {
            c.phaseWatchSlot = phaseWatchers.Count;
            phaseWatchers.Add(c);
        }
        var phases = c.LivePhases(ComponentPhases.Of(c.GetType()));
        if ((phases & PhaseMask.Update) != 0) updateList.Add(c);
        if ((phases & PhaseMask.LateUpdate) != 0) lateUpdateList.Add(c);
        if ((phases & PhaseMask.PhysicsStep) != 0) physicsList.Add(c);
    }

    internal void Unregister(Component c)
    {
        if (c.phaseWatchSlot >= 0)
        {
            var last = phaseWatchers.Count - 1;
            var moved = phaseWatchers[last];
            phaseWatchers[c.phaseWatchSlot] = moved;
            moved.phaseWatchSlot = c.phaseWatchSlot;
            phaseWatchers.RemoveAt(last);
            c.phaseWatchSlot = -1;
        }
        updateList.Remove(c);
        lateUpdateList.Remove(c);
        physicsList.Remove(c);
    }

    /// <summary>Takes a live component's phases again after what <see cref="Component.LivePhases"/> answers changed.</summary>
    internal void Reregister(Component c)
    {
        if (!c.live) return;
        Unregister(c);
        Register(c);
    }

    private void FollowFieldPhases()
    {
        for (var i = 0; i < phaseWatchers.Count; i++)
        {
            var c = phaseWatchers[i];
            if (!c.LivePhasesChanged) continue;
            // It moves to the end of the list and the last one into its place: look at this place again.
            Reregister(c);
            i--;
        }
    }

    /// <summary>Number of components in the per-frame update (for tools).</summary>
    public int UpdatingComponentCount => updateList.Count;

    internal void Invoke(Component c, LifecyclePhase phase)
    {
        try
        {
            switch (phase)
            {
                case LifecyclePhase.Create: c.RunCreate(); break;
                case LifecyclePhase.Enable: c.RunEnable(); break;
                case LifecyclePhase.Start: c.RunStart(); break;
                case LifecyclePhase.Update: c.RunUpdate(); break;
                case LifecyclePhase.LateUpdate: c.RunLateUpdate(); break;
                case LifecyclePhase.PhysicsStep: c.RunPhysicsStep(); break;
                case LifecyclePhase.Disable: c.RunDisable(); break;
                case LifecyclePhase.Destroy: c.RunDestroy(); break;
            }
        }
        catch (Exception e)
        {
            ReportException(e, c, phase.ToString());
            if (FailFast) throw;
        }
    }

    /// <summary>Delivers a collision-begin to every live component of <paramref name="target"/>.</summary>
    internal void DispatchCollisionBegin(SceneObject target, Collision collision)
    {
        var list = target.Components;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.live) continue;
            try { c.RunCollisionBegin(collision); }
            catch (Exception e) { ReportException(e, c, "CollisionBegin"); if (FailFast) throw; }
        }
    }

    internal void DispatchTrigger(SceneObject target, Collider other, bool enter)
    {
        var list = target.Components;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.live) continue;
            try
            {
                if (enter) c.RunTriggerEnter(other); else c.RunTriggerLeave(other);
            }
            catch (Exception e) { ReportException(e, c, enter ? "TriggerEnter" : "TriggerLeave"); if (FailFast) throw; }
        }
    }

    internal void ReportException(Exception e, Component? c, string where)
    {
        var at = c != null ? $"{c.GetType().Name} on '{SafePath(c)}'" : "engine";
        Log.Error($"{where} of {at} threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
    }

    private static string SafePath(Component c)
    {
        try { return c.SceneObject.Node.Path; } catch { return "?"; }
    }

    internal void ReportUnhandled(Exception e) => Log.Error($"Unhandled exception in an awaitable: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");

    public void Dispose()
    {
        foreach (var scene in Scenes.Open.ToArray()) DestroySceneNow(scene);
        Async.Clear();
        if (!Prefs.FlushNow()) Log.Error("Preferences could not be saved before closing; the changes since the last save are lost (the saved copy is kept)");
        Analytics.Dispose();
        Audio.Dispose();
        Physics.Dispose();
        if (CurrentHere.Value == this) CurrentHere.Value = null;
        // A run log outlives its engine: the lines after this one are not this engine's frames.
        if (Log.IsClock(Time)) Log.AttachClock(null);
    }
}
