using System.Reflection;
using Legwork.Engine;
using Legwork.Engine.Analytics;
using Legwork.Engine.Storage;
using Legwork.Game.Flow;
using Legwork.Game.Walking;

namespace Legwork.Game.Tests.Flow;

/// <summary>
/// An engine with code-built level scenes. Every scene holds a copy of the managers (as shipped
/// scenes do, so any of them can be played alone) and a game controller whose five events are
/// heard as "Scene:event".
/// </summary>
internal sealed class FlowWorld : IDisposable
{
    private readonly EngineHarness harness;

    public FlowWorld(PrefsStore? prefs = null)
    {
        harness = new EngineHarness();
        Recorder = new AnalyticsRecorder(() => Engine.Time.RealTime);
        Engine.Analytics = Recorder;
        if (prefs != null) Engine.Prefs = prefs;
        Legwork.Samples.Tracing.RunTraces.Attach(Engine);
    }

    public GameEngine Engine => harness.Engine;
    public AnalyticsRecorder Recorder { get; }
    public List<string> Heard { get; } = [];

    /// <summary>Runs in each event's callbacks, after the "heard" entry (reads the state they see).</summary>
    public Action<string>? OnHeard { get; set; }

    public GameManager Manager => GameManager.Singleton ?? throw new InvalidOperationException("no game manager");
    public GameController Controller => Engine.FindFirst<GameController>() ?? throw new InvalidOperationException("no game controller");
    public string Scene => Engine.Scenes.Active.Name;
    public int StoredLevel => Engine.Prefs.GetInt(GameManager.LEVEL_KEY, -99);

    /// <summary>"kind level_number" per report, e.g. "level_complete 3".</summary>
    public IEnumerable<string> Reports => Recorder.Events.Select(e =>
        e.Kind + (e.Name != null ? ":" + e.Name : "") + (e.Parameters.Count > 0 ? " " + e.Parameters.Entries[0].Number : ""));

    /// <summary>
    /// Registers the level scenes (but not those listed <paramref name="missing"/>; those listed <paramref name="broken"/>
    /// fail to build, as a file with errors does); <paramref name="walkerSteps"/> adds a walker with that count,
    /// <paramref name="progress"/> a progress measure at that share.
    /// </summary>
    public void AddLevels(string[] names, bool debugPlayOnCurrentLevel = false, int? walkerSteps = null, float? progress = null, string[]? extraScenes = null,
        string[]? missing = null, string[]? broken = null)
    {
        foreach (var name in names.Concat(extraScenes ?? []).Except(missing ?? []))
        {
            if (broken?.Contains(name) == true)
                Engine.Scenes.Register(name, _ => throw new SceneLoadException($"Scene '{name}' was not loaded: 1 error\n{name}.scene.json:3:5: an object needs a \"name\""));
            else Engine.Scenes.Register(name, e => BuildLevel(e, name, names, debugPlayOnCurrentLevel, walkerSteps, progress));
        }
    }

    /// <summary>
    /// Registers a first scene that holds only the managers (with <paramref name="levels"/> as the order,
    /// playing the stored level) and whatever <paramref name="addMore"/> builds beside them, as the shipped boot scene does.
    /// </summary>
    public void AddBoot(string name, string[] levels, Action<GameEngine>? addMore = null)
        => Engine.Scenes.Register(name, e =>
        {
            var managers = e.CreateObject("Managers");
            var manager = managers.AddComponent<GameManager>();
            manager.levelsSceneNames = levels;
            manager.debugPlayOnCurrentLevel = false;
            managers.AddComponent<AnalyticsManager>();
            addMore?.Invoke(e);
        });

    private void BuildLevel(GameEngine e, string scene, string[] levels, bool debug, int? walkerSteps, float? progress)
    {
        var managers = e.CreateObject("Managers");
        var manager = managers.AddComponent<GameManager>();
        manager.levelsSceneNames = levels;
        manager.debugPlayOnCurrentLevel = debug;
        managers.AddComponent<AnalyticsManager>();

        var level = e.CreateObject("Level");
        var controller = level.AddComponent<GameController>();
        Listen(controller.onStartingLevel, scene, nameof(GameController.onStartingLevel));
        Listen(controller.onLevelStart, scene, nameof(GameController.onLevelStart));
        Listen(controller.onLevelSuccess, scene, nameof(GameController.onLevelSuccess));
        Listen(controller.onLevelFail, scene, nameof(GameController.onLevelFail));
        Listen(controller.onLoadLevel, scene, nameof(GameController.onLoadLevel));

        if (walkerSteps != null)
        {
            var walker = e.CreateObject("Walker").AddComponent<StepCountingWalker>();
            walker.steps = walkerSteps.Value;
        }
        if (progress != null)
        {
            var start = e.CreateObject("Start");
            var target = e.CreateObject("Target");
            target.Node.Position = new Vec3(0, 0, 10);
            var measure = e.CreateObject("Progress").AddComponent<LevelProgressionController>();
            measure.progressionMarker = start.Node;
            measure.target = target.Node;
            e.CreateObject("Mover").AddComponent<MoveAfterStart>().share = progress.Value;
        }
    }

    private void Listen(BoundEvent levelEvent, string scene, string name)
        => levelEvent.AddListener(() =>
        {
            Heard.Add($"{scene}:{name}");
            OnHeard?.Invoke(name);
        });

    /// <summary>Opens <paramref name="scene"/> as the platform's first scene and runs one frame.</summary>
    public void Boot(string scene)
    {
        Assert.True(Engine.Scenes.LoadNow(scene));
        Tick();
    }

    /// <summary>Asks the controller to load and runs until the new scene has started.</summary>
    public void LoadCurrentLevel()
    {
        Controller.LoadCurrentLevel();
        Tick(2);
    }

    public void Tick(int frames = 1) => harness.Tick(frames);

    public void Dispose() => harness.Dispose();

    /// <summary>A walker whose step count is set by the test (the walking model counts real landings).</summary>
    internal sealed class StepCountingWalker : Component
    {
        private static readonly FieldInfo StepCountField = typeof(WalkController).GetField("stepCount", BindingFlags.Instance | BindingFlags.NonPublic)
            ?? throw new InvalidOperationException("WalkController keeps its step count in 'stepCount'");

        public int steps;

        // The real walker sits beside this one so the game manager finds it; its count is set after it started.
        protected override void OnCreate()
        {
            var walker = SceneObject.AddComponent<WalkController>();
            // A walker without feet still needs its rotation reference to start.
            typeof(WalkController).GetField("rotationReference")?.SetValue(walker, Node);
        }

        protected override void OnStart() => StepCountField.SetValue(GetComponent<WalkController>(), steps);
    }

    /// <summary>Moves the progress marker to a share of the course after the measure has sampled its start.</summary>
    internal sealed class MoveAfterStart : Component
    {
        public float share;

        protected override void OnStart()
        {
            var measure = Engine.FindFirst<LevelProgressionController>()!;
            measure.progressionMarker!.Position = new Vec3(0.3f, 0, 10 * share);
        }
    }
}
