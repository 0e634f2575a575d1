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
    private readonly ComponentPhaseList physicsList = new(2, hintAhead: true);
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

    /// <summary>
    /// Moves whenever a node's scale or parent changes. While it stands still a node's world scale can
    /// change only by a turn below a node scaled unevenly, so code watching for scale changes below evenly
    /// scaled nodes need not build the scale each time the node turns.
    /// </summary>
    internal int ScaleEpoch;

    public bool IsBuilding => buildDepth > 0;

    internal static int NextGlobalInstanceId() => Interlocked.Increment(ref nextGlobalId);
    internal int NextInstanceId() => NextGlobalInstanceId();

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
