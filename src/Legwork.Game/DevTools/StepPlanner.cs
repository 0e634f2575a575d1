using Legwork.Engine.Physics;
using Legwork.Game.Walking;

namespace Legwork.Game.DevTools;

/// <summary>
/// Chooses where the autopilot puts the current foot: candidates fanned out toward the finish zone,
/// kept on solid walkable ground (not at an edge), off deadly ground and out of the strips that
/// obstacles have been seen to sweep.
/// </summary>
internal sealed class StepPlanner(GameEngine engine)
{
    private static readonly float[] Angles = [0f, 15f, -15f, 30f, -30f, 45f, -45f, 60f, -60f, 80f, -80f, 100f, -100f];
    private static readonly float[] Distances = [2.0f, 1.75f, 1.5f, 1.2f, 0.95f, 0.7f, 0.45f];
    private const float EdgeProbe = 0.16f;

    private RaycastHit hit;
    private Vec3 finish;
    private bool haveFinish;
    private LayerBits finishMask, deadlyMask;
    private float checkRadius = 0.5f;
    private Obstacle[] obstacles = [];
    private LayerBits walkMask;

    /// <summary>
    /// An obstacle and where it has been: its long axis sampled as segments over time, so a spinning
    /// arm marks out the disc it sweeps and a slider the strip it runs along.
    /// </summary>
    private sealed class Obstacle(Node node)
    {
        public const int Samples = 96;
        public readonly Node node = node;
        public readonly Vec2[] from = new Vec2[Samples];
        public readonly Vec2[] to = new Vec2[Samples];
        public int count;
        public int next;
        public float halfWidth;
    }

    /// <summary>Extra room kept from a swept strip: half the body's width and a little more.</summary>
    private const float BodyClearance = 0.55f;

    /// <summary>Obstacles are sampled every few frames; a full turn of a sweeper fits in the ring.</summary>
    private const int SampleEvery = 3;
    private int frame;

    public void Survey(PlayerController? player)
    {
        haveFinish = false;
        obstacles = [];
        if (player == null) return;
        finishMask = player.successMask;
        deadlyMask = player.killOnStepMask;
        checkRadius = player.succesSphereCheckRadius;
        var sum = Vec3.Zero;
        var count = 0;
        foreach (var c in engine.FindAll<Collider>())
        {
            if (!finishMask.Contains(c.SceneObject.Layer)) continue;
            sum += c.Node.Position;
            count++;
        }
        haveFinish = count > 0;
        if (haveFinish) finish = sum / count;
        obstacles = engine.FindAll<HittingObstacle>().Select(o => new Obstacle(o.Node)).ToArray();
        frame = 0;
        Track();
    }

    /// <summary>Records where each obstacle's long axis lies now (every few frames).</summary>
    public void Track()
    {
        if (frame++ % SampleEvery != 0) return;
        foreach (var o in obstacles)
        {
            if (!o.node.IsAlive) continue;
            // The obstacle is a unit shape scaled by its node: its longer horizontal axis is the segment.
            var s = o.node.LossyScale;
            var alongX = s.X >= s.Z;
            var half = alongX ? new Vec3(0.5f, 0, 0) : new Vec3(0, 0, 0.5f);
            o.halfWidth = 0.5f * (alongX ? s.Z : s.X);
            o.from[o.next] = Flat2(o.node.TransformPoint(-half));
            o.to[o.next] = Flat2(o.node.TransformPoint(half));
            o.next = (o.next + 1) % Obstacle.Samples;
            if (o.count < Obstacle.Samples) o.count++;
        }
    }

    /// <summary>The controlled offset (in the walker's frame, relative to the pivot) to step to, if any foothold fits.</summary>
    public bool TryPlan(WalkController walker, out Vec3 offset)
    {
        offset = default;
        if (!haveFinish && GoalOverride == null || walker.rotationReference == null) return false;
        var goal = GoalOverride ?? finish;
        var foot = walker.feetBones[walker.CurrentBoneIndex];
        var settings = foot.walkSettings;
        if (foot.pivotTransform == null || settings == null) return false;
        walkMask = settings.AllowedWalkMask;
        var rotation = walker.rotationReference.Rotation;
        var up = walker.rotationReference.Up;
        var pivot = foot.pivotTransform.Position;
        var here = foot.Node.Position;
        var toGoal = Flatten(goal - pivot, up);
        var goalDistance = toGoal.Length();
        if (goalDistance < 1e-4f) return false;
        var forward = toGoal / goalDistance;
        var right = Vec3.Cross(up, forward);
        var side = Vec3.Dot(here - pivot, right) >= 0 ? 1f : -1f;
        var reach = settings.MaxFeetStreatchDistance * 0.9f;
        var pivotInFinish = engine.Physics.CheckSphere(pivot, checkRadius, finishMask);

        var bestScore = float.NegativeInfinity;
        var best = Vec3.Zero;
        foreach (var angle in Angles)
        {
            var dir = Vec3.Transform(forward, Quat.CreateFromAxisAngle(up, angle * MathF.PI / 180f));
            foreach (var distance in Distances)
            {
                var d = MathF.Min(distance, reach);
                var candidate = pivot + dir * d + right * (side * 0.22f);
                if (!TryGround(candidate, up, out var ground)) continue;
                var standing = ground + up * settings.IdleDistanceFromGround;
                if (engine.Physics.CheckSphere(standing, checkRadius + 0.15f, deadlyMask)) continue;
                if (InObstacleStrip(standing) || InObstacleStrip((standing + pivot) * 0.5f)) continue;
                var inFinish = engine.Physics.CheckSphere(standing, checkRadius * 0.6f, finishMask);
                var progress = goalDistance - Flatten(goal - standing, up).Length();
                var score = progress - MathF.Abs(angle) / 15f * 0.08f + (inFinish ? (pivotInFinish ? 100f : 5f) : 0f);
                if (score > bestScore) { bestScore = score; best = standing; }
            }
        }
        // Stepping in place helps nobody: wait for the way to clear instead.
        if (float.IsNegativeInfinity(bestScore) || bestScore < 0.01f) return false;
        var local = Vec3.Transform(best - pivot, Quat.Inverse(rotation));
        offset = new Vec3(local.X, 0, local.Z);
        return true;
    }

    /// <summary>Walkable ground below the point, solid all around it (not an edge), at about one height.</summary>
    private bool TryGround(Vec3 point, Vec3 up, out Vec3 ground)
    {
        ground = default;
        var mask = walkMask;
        if (!engine.Physics.Raycast(point + up * 3f, -up, 8f, mask, ref hit)) return false;
        ground = hit.point;
        var height = Vec3.Dot(ground, up);
        Span<Vec3> around = [new(EdgeProbe, 0, 0), new(-EdgeProbe, 0, 0), new(0, 0, EdgeProbe), new(0, 0, -EdgeProbe)];
        foreach (var o in around)
        {
            if (!engine.Physics.Raycast(point + o + up * 3f, -up, 8f, mask, ref hit)) return false;
            if (MathF.Abs(Vec3.Dot(hit.point, up) - height) > 0.3f) return false;
        }
        return true;
    }

    /// <summary>Whether the point lies where an obstacle has been seen to pass (with room for the body).</summary>
    private bool InObstacleStrip(Vec3 point)
    {
        if (!AvoidObstacles) return false;
        var p = Flat2(point);
        foreach (var o in obstacles)
        {
            var reach = o.halfWidth + BodyClearance;
            for (var i = 0; i < o.count; i++)
                if (DistanceToSegment(p, o.from[i], o.to[i]) < reach) return true;
        }
        return false;
    }

    private static float DistanceToSegment(Vec2 p, Vec2 a, Vec2 b)
    {
        var ab = b - a;
        var t = ab.LengthSquared() > 1e-8f ? Math.Clamp(Vec2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
        return Vec2.Distance(p, a + ab * t);
    }

    /// <summary>Keep out of obstacles' paths (tools that want to be hit switch it off).</summary>
    public bool AvoidObstacles { get; set; } = true;

    /// <summary>Walk toward this point instead of the finish zone (tools).</summary>
    public Vec3? GoalOverride { get; set; }

    private static Vec2 Flat2(Vec3 v) => new(v.X, v.Z);
    private static Vec3 Flatten(Vec3 v, Vec3 up) => v - up * Vec3.Dot(v, up);
}
