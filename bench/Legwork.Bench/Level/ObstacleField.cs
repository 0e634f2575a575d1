using Legwork.Desktop.Boot;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Legwork.Bench.Twins;
using Legwork.Engine;
using Legwork.Engine.Content;
using Legwork.Engine.Physics;
using Legwork.Engine.Rendering;
using Legwork.Game;
using Legwork.Game.Walking;

namespace Legwork.Bench.Level;

/// <summary>
/// N copies of a shipped moving obstacle (the first animated object of the shipped levels with a
/// <see cref="HittingObstacle"/> below it, taken from its level file) in a grid on one floor, played by
/// the engine and the game. <see cref="RawTwin"/> is bare Jitter2 doing the same work.
/// </summary>
internal sealed class ObstacleField : IDisposable
{
    private const float Spacing = 6f;
    public const string SceneName = "BenchObstacleField";

    private ObstacleField(GameEngine engine, AnimationPlayer template, List<AnimationPlayer> copies)
    {
        Engine = engine;
        Template = template;
        Copies = copies;
    }

    public GameEngine Engine { get; }
    public AnimationPlayer Template { get; }
    public List<AnimationPlayer> Copies { get; }

    public static ObstacleField Build(int count, bool deterministic)
    {
        var content = GameParts.OpenContent(Path.Combine(AppContext.BaseDirectory, "content"));
        var engine = new GameEngine(content.ReadProjectSettings(_ => true));
        GameParts.Configure(engine);
        content.AttachTo(engine);
        engine.Physics.Deterministic = deterministic;

        var template = FindShippedObstacle(engine, content);
        var copies = new List<AnimationPlayer>(count);
        var columns = (int)MathF.Ceiling(MathF.Sqrt(count));
        var side = columns * Spacing;
        var templateObject = template.SceneObject;
        engine.Scenes.Register(SceneName, e =>
        {
            var floor = e.CreateObject("Floor");
            floor.Layer = e.Settings.NameToLayer("Ground");
            floor.Node.Position = new Vec3(side * 0.5f, -0.5f, side * 0.5f);
            floor.AddComponent<BoxCollider>().size = new Vec3(side + Spacing, 1f, side + Spacing);
            var height = templateObject.Node.Position.Y;
            for (var i = 0; i < count; i++)
            {
                var at = new Vec3((i % columns + 0.5f) * Spacing, height, (i / columns + 0.5f) * Spacing);
                var copy = e.Instantiate(templateObject, at, templateObject.Node.Rotation);
                copy.Name = $"Obstacle {i}";
                copies.Add(copy.GetComponent<AnimationPlayer>()!);
            }
        });
        if (!engine.Scenes.LoadNow(SceneName)) throw new InvalidOperationException("the obstacle field did not build");
        // Only the obstacles and the floor: the managers the level brought along go too.
        foreach (var root in engine.Scenes.Persistent.Roots.ToArray()) engine.DestroyImmediate(root);
        engine.Tick(1f / 60f);
        return new ObstacleField(engine, template, copies);
    }

    /// <summary>The first animation player in the shipped levels (in level order) with an obstacle below it.</summary>
    private static AnimationPlayer FindShippedObstacle(GameEngine engine, ContentLibrary content)
    {
        var levels = content.SceneNames().Where(n => n.StartsWith("Level", StringComparison.Ordinal)).OrderBy(n => n.Length).ThenBy(n => n, StringComparer.Ordinal);
        foreach (var name in levels)
        {
            if (!engine.Scenes.LoadNow(name)) continue;
            foreach (var player in engine.FindAll<AnimationPlayer>())
            {
                if (player.SceneObject.GetComponentInChildren<HittingObstacle>() == null) continue;
                return player;
            }
        }
        throw new InvalidOperationException("no shipped level has an animated obstacle");
    }

    public void Dispose() => Engine.Dispose();
}

/// <summary>
/// The obstacle field in bare Jitter2: the same floor and bodies (copied from our world), each moving
/// body driven every step to the pose its clip gives at that time, by velocity, as a Jitter2 user moves a
/// kinematic body. The clip's curves are evaluated per body, as each of our animation players does. The
/// copy is taken with every clip at its start (time 0), as the field is built.
/// </summary>
internal sealed class ObstacleFieldTwin : IDisposable
{
    private readonly JitterMirror mirror;
    private readonly RigidBody[] bodies;
    private readonly Vec3[] pivots;
    private readonly Quat[] mounts;
    private readonly Vec3[] offsets;
    private readonly Quat[] turns;
    private readonly AnimationTrack track;
    private readonly AnimationWrapMode wrap;
    private readonly float length;
    private readonly float speed;
    private readonly float dt;
    private int step;

    public ObstacleFieldTwin(ObstacleField field)
    {
        var physics = field.Engine.Physics;
        _ = physics.SimulatedBodyCount;
        mirror = new JitterMirror(physics);
        dt = field.Engine.Time.FixedDeltaTime;
        var clip = field.Template.CurrentClip ?? field.Template.clips[0];
        if (clip.tracks.Length != 1 || clip.tracks[0].property != AnimatedProperty.LocalRotation)
            throw new NotSupportedException("the twin plays one rotation track");
        track = clip.tracks[0];
        wrap = clip.wrapMode;
        length = clip.Length;
        speed = field.Template.speed;
        var count = field.Copies.Count;
        bodies = new RigidBody[count];
        pivots = new Vec3[count];
        mounts = new Quat[count];
        offsets = new Vec3[count];
        turns = new Quat[count];
        for (var i = 0; i < count; i++)
        {
            var player = field.Copies[i];
            var pivot = track.path.Length == 0 ? player.Node : player.Node.Find(track.path) ?? throw new NotSupportedException($"no '{track.path}'");
            var body = pivot.SceneObject.GetComponentInChildren<PhysicsBody>() ?? throw new NotSupportedException("an obstacle without a body");
            var rb = body.sim!.rb;
            bodies[i] = mirror.Twin(rb);
            // The pivot turns on what holds it; the body keeps its pose in the pivot's frame.
            var turned = pivot.Rotation;
            mounts[i] = pivot.Parent != null ? pivot.Parent.Rotation : Quat.Identity;
            pivots[i] = pivot.Position;
            offsets[i] = Vec3.Transform((Vec3)rb.Position - pivot.Position, Quat.Inverse(turned));
            turns[i] = Quat.Inverse(turned) * (Quat)rb.Orientation;
        }
        step = (int)field.Engine.Time.PhysicsStepCount;
    }

    public Jitter2.World World => mirror.World;

    /// <summary>Jitter2's solver order and stepping on its worker threads, for the step-mode figures.</summary>
    public void UseMode(bool deterministic, bool multiThread)
    {
        mirror.World.SolveMode = deterministic ? Jitter2.SolveMode.Deterministic : Jitter2.SolveMode.Regular;
        this.multiThread = multiThread;
    }

    private bool multiThread;

    /// <summary>One step: every moving body aims at its pose at the end of the step, then the world steps.</summary>
    public void Step()
    {
        step++;
        for (var i = 0; i < bodies.Length; i++)
        {
            var turn = mounts[i] * PivotRotation(step * dt * speed);
            var rb = bodies[i];
            var target = pivots[i] + Vec3.Transform(offsets[i], turn);
            var targetRotation = turn * turns[i];
            rb.Velocity = (target - (Vec3)rb.Position) / dt;
            rb.AngularVelocity = AngularVelocity(rb.Orientation, targetRotation, dt);
        }
        mirror.World.Step(dt, multiThread);
    }

    private Quat PivotRotation(float time)
    {
        var t = AnimationPlayer.WrapTime(time, length, wrap);
        var euler = new Vec3(track.x.Length > 0 ? track.x.Evaluate(t) : 0f, track.y.Length > 0 ? track.y.Evaluate(t) : 0f, track.z.Length > 0 ? track.z.Evaluate(t) : 0f);
        return QuatMath.FromEulerDegrees(euler);
    }

    private static JVector AngularVelocity(Quat from, Quat to, float dt)
    {
        var delta = Quat.Normalize(to * Quat.Conjugate(from));
        if (delta.W < 0) delta = Quat.Negate(delta);
        var v = new Vec3(delta.X, delta.Y, delta.Z);
        var s = v.Length();
        if (s < 1e-9f) return JVector.Zero;
        return v / s * (2f * MathF.Atan2(s, delta.W) / dt);
    }

    public void Dispose() => mirror.Dispose();
}
