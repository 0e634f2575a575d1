using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Legwork.Bench.Twins;
using Legwork.Desktop.Boot;
using Legwork.Desktop.Cli;
using Legwork.Engine;
using Legwork.Engine.Input;

namespace Legwork.Bench.Level;

/// <summary>
/// A shipped level played from a recorded replay, booted as the headless runner boots it (content,
/// preferences in a fresh data folder, deterministic physics), from its first frame to the frame its
/// next scene is asked for. A rehearsal run records what the bare-Jitter2 twin needs: the steps of
/// every frame and the velocities our layer gave the moving bodies before each step.
/// </summary>
internal sealed class ShippedLevel
{
    private ShippedLevel(string scene, string replayPath, int frames, int[] stepsPerFrame, bool won)
    {
        Scene = scene;
        ReplayPath = replayPath;
        Frames = frames;
        StepsPerFrame = stepsPerFrame;
        Won = won;
    }

    public string Scene { get; }
    public string ReplayPath { get; }

    /// <summary>Frames from the first to the last before the next scene loads.</summary>
    public int Frames { get; }

    public int[] StepsPerFrame { get; }

    /// <summary>Whether the replay still wins the level (a level changed since it was recorded: re-record it).</summary>
    public bool Won { get; }

    /// <summary>The replays kept with the bench: Replays/&lt;Scene&gt;.jsonl.</summary>
    public static IEnumerable<string> ReplayFiles()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "Replays");
        return Directory.Exists(folder) ? Directory.EnumerateFiles(folder, "*.jsonl").Order(StringComparer.Ordinal) : [];
    }

    /// <summary>Plays the replay once to find how long the level lasts and whether it is won.</summary>
    public static ShippedLevel Rehearse(string replayPath)
    {
        var scene = Path.GetFileNameWithoutExtension(replayPath);
        using var run = Run.Start(scene, replayPath);
        var steps = new List<int>();
        var won = false;
        var loads = run.Engine.Scenes.LoadCount;
        for (var frame = 0; frame < 100_000; frame++)
        {
            var before = run.Engine.Time.PhysicsStepCount;
            run.Engine.Tick(1f / 60f);
            if (run.Engine.Scenes.LoadCount != loads || run.Engine.Scenes.IsLoadPending) break;
            steps.Add((int)(run.Engine.Time.PhysicsStepCount - before));
            won |= run.Won;
            if (frame > run.LastInputFrame + 600) break;
        }
        return new ShippedLevel(scene, replayPath, steps.Count, steps.ToArray(), won);
    }

    /// <summary>One run of the level in a fresh engine: <see cref="Engine"/> ticks it.</summary>
    internal sealed class Run : IDisposable
    {
        private readonly string dataDir;

        private Run(GameEngine engine, string dataDir, long lastInputFrame)
        {
            Engine = engine;
            this.dataDir = dataDir;
            LastInputFrame = lastInputFrame;
        }

        public GameEngine Engine { get; }
        public long LastInputFrame { get; }
        public bool Won => Legwork.Samples.Tracing.PlayerOutcomeTrace.For(Engine).Successes > 0;

        /// <summary>Boots <paramref name="scene"/>, fed by the replay at <paramref name="replayPath"/> (none: no input yet).</summary>
        public static Run Start(string scene, string? replayPath)
        {
            var dataDir = DataFolder();
            var options = new RunOptions
            {
                Headless = true,
                DataDir = dataDir,
                ContentDir = Path.Combine(AppContext.BaseDirectory, "content"),
                Scene = scene,
            };
            var boot = GameBoot.TryStart(options, Console.Error, out _) ?? throw new InvalidOperationException("the game did not boot");
            var engine = boot.Engine;
            engine.Physics.Deterministic = true;
            var replay = replayPath != null ? ReplayFile.Read(replayPath) : null;
            engine.Input.Source = replay;
            if (!boot.TryLoadFirstScene(scene, Console.Error, out _)) throw new InvalidOperationException($"{scene} did not load");
            return new Run(engine, dataDir, replay?.LastFrame ?? -1);
        }

        /// <summary>
        /// A fresh data folder, in memory where the machine has one (/dev/shm): saving progress then costs
        /// its work but not the disk's flush latency, which depends on the disk and whatever else uses it
        /// (the prefs group times a save on the disk).
        /// </summary>
        private static string DataFolder()
        {
            const string memory = "/dev/shm";
            var name = "legwork-bench-level-" + Guid.NewGuid().ToString("N");
            if (!Directory.Exists(memory)) return Directory.CreateTempSubdirectory("legwork-bench-level-").FullName;
            return Directory.CreateDirectory(Path.Combine(memory, name)).FullName;
        }

        public void Dispose()
        {
            Engine.Dispose();
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }
}

/// <summary>
/// A shipped level in bare Jitter2: a copy of our world's bodies, shapes and joints taken at the frame
/// timing starts, stepped as many times per frame as ours, each moving (kinematic) body given before each
/// step the velocities our layer gave its original — what a Jitter2 user moving those bodies does.
/// </summary>
internal sealed class ShippedLevelTwin : IDisposable
{
    private readonly JitterMirror mirror;
    private readonly RigidBody[] moving;
    private readonly JVector[] linear;
    private readonly JVector[] angular;
    private readonly int[] stepsPerFrame;
    private readonly float dt;
    private int step;

    private ShippedLevelTwin(JitterMirror mirror, RigidBody[] moving, JVector[] linear, JVector[] angular, int[] stepsPerFrame, float dt)
    {
        this.mirror = mirror;
        this.moving = moving;
        this.linear = linear;
        this.angular = angular;
        this.stepsPerFrame = stepsPerFrame;
        this.dt = dt;
    }

    /// <summary>
    /// Plays <paramref name="level"/> in <paramref name="run"/> up to <paramref name="fromFrame"/>, copies
    /// the world, then plays on to the level's end recording each moving body's velocities at every step.
    /// The run is used up.
    /// </summary>
    public static ShippedLevelTwin Record(ShippedLevel level, ShippedLevel.Run run, int fromFrame)
    {
        var engine = run.Engine;
        for (var f = 0; f < fromFrame; f++) engine.Tick(1f / 60f);
        var physics = engine.Physics;
        _ = physics.SimulatedBodyCount;
        var mirror = new JitterMirror(physics);
        var ours = physics.JitterWorld.RigidBodies.Where(b => b.MotionType == MotionType.Kinematic).ToArray();
        var bodyCount = physics.JitterWorld.RigidBodies.Count;
        var steps = level.StepsPerFrame.Skip(fromFrame).Sum();
        var linear = new JVector[steps * ours.Length];
        var angular = new JVector[steps * ours.Length];
        var s = 0;
        void Capture()
        {
            for (var i = 0; i < ours.Length; i++)
            {
                linear[s * ours.Length + i] = ours[i].Velocity;
                angular[s * ours.Length + i] = ours[i].AngularVelocity;
            }
            s++;
        }
        // Kinematic velocities are left as our layer set them by the step, so they can be read right after it.
        engine.PhysicsStepped += Capture;
        for (var f = fromFrame; f < level.Frames; f++)
        {
            engine.Tick(1f / 60f);
            if (physics.JitterWorld.RigidBodies.Count != bodyCount)
                throw new InvalidOperationException($"{level.Scene}: bodies came or went at frame {f}; the twin copies a fixed set");
        }
        engine.PhysicsStepped -= Capture;
        if (s != steps) throw new InvalidOperationException($"{level.Scene}: {s} steps played, {steps} expected");
        var moving = ours.Select(mirror.Twin).ToArray();
        return new ShippedLevelTwin(mirror, moving, linear, angular, level.StepsPerFrame[fromFrame..], engine.Time.FixedDeltaTime);
    }

    public int Frames => stepsPerFrame.Length;

    /// <summary>Jitter2's solver order and stepping on its worker threads, for the step-mode figures.</summary>
    public void UseMode(bool deterministic, bool multiThread)
    {
        mirror.World.SolveMode = deterministic ? Jitter2.SolveMode.Deterministic : Jitter2.SolveMode.Regular;
        this.multiThread = multiThread;
    }

    private bool multiThread;

    /// <summary>Plays frame <paramref name="frame"/> (counted from where the copy was taken).</summary>
    public void Frame(int frame)
    {
        var n = moving.Length;
        for (var k = 0; k < stepsPerFrame[frame]; k++)
        {
            var at = step * n;
            for (var i = 0; i < n; i++)
            {
                moving[i].Velocity = linear[at + i];
                moving[i].AngularVelocity = angular[at + i];
            }
            mirror.World.Step(dt, multiThread);
            step++;
        }
    }

    public void Dispose() => mirror.Dispose();
}
