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
    private static readonly float[] Distances = [1.5f, 1.2f, 0.95f, 0.7f, 0.45f];
    private const float EdgeProbe = 0.22f;
    private const float ObstacleMargin = 0.9f;

    private RaycastHit hit;
    private Vec3 finish;
    private bool haveFinish;
    private LayerBits finishMask, deadlyMask;
    private float checkRadius = 0.5f;
    private Obstacle[] obstacles = [];
    private LayerBits walkMask;

    /// <summary>An obstacle and the box (in x and z) its position has covered so far.</summary>
    private struct Obstacle
    {
        public Node node;
        public Vec2 min, max;
        public float radius;
    }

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
        obstacles = engine.FindAll<HittingObstacle>()
            .Select(o => new Obstacle { node = o.Node, min = Flat2(o.Node.Position), max = Flat2(o.Node.Position), radius = Extent(o) })
            .ToArray();
    }

    private static float Extent(HittingObstacle o)
    {
        var s = o.Node.LossyScale;
        return 0.5f * MathF.Max(s.X, s.Z) + 0.3f;
    }

    /// <summary>Widens each obstacle's swept box with where it is now.</summary>
    public void Track()
    {
        for (var i = 0; i < obstacles.Length; i++)
        {
            ref var o = ref obstacles[i];
            if (!o.node.IsAlive) continue;
            var p = Flat2(o.node.Position);
            o.min = Vec2.Min(o.min, p);
            o.max = Vec2.Max(o.max, p);
        }
    }

    /// <summary>The controlled offset (in the walker's frame, relative to the pivot) to step to, if any foothold fits.</summary>
    public bool TryPlan(WalkController walker, out Vec3 offset)
    {
        offset = default;
        if (!haveFinish || walker.rotationReference == null) return false;
        var foot = walker.feetBones[walker.CurrentBoneIndex];
        var settings = foot.walkSettings;
        if (foot.pivotTransform == null || settings == null) return false;
        walkMask = settings.AllowedWalkMask;
        var rotation = walker.rotationReference.Rotation;
        var up = walker.rotationReference.Up;
        var pivot = foot.pivotTransform.Position;
        var here = foot.Node.Position;
        var toGoal = Flatten(finish - pivot, up);
        var goalDistance = toGoal.Length();
        if (goalDistance < 1e-4f) return false;
        var forward = toGoal / goalDistance;
        var right = Vec3.Cross(up, forward);
        var side = Vec3.Dot(here - pivot, right) >= 0 ? 1f : -1f;
        var reach = settings.MaxFeetStreatchDistance * 0.8f;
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
                var progress = goalDistance - Flatten(finish - standing, up).Length();
                var score = progress - MathF.Abs(angle) / 15f * 0.08f + (inFinish ? (pivotInFinish ? 100f : 5f) : 0f);
                if (score > bestScore) { bestScore = score; best = standing; }
            }
        }
        if (float.IsNegativeInfinity(bestScore)) return false;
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

    private bool InObstacleStrip(Vec3 point)
    {
        var p = Flat2(point);
        foreach (var o in obstacles)
        {
            var m = o.radius + ObstacleMargin;
            if (p.X > o.min.X - m && p.X < o.max.X + m && p.Y > o.min.Y - m && p.Y < o.max.Y + m) return true;
        }
        return false;
    }

    private static Vec2 Flat2(Vec3 v) => new(v.X, v.Z);
    private static Vec3 Flatten(Vec3 v, Vec3 up) => v - up * Vec3.Dot(v, up);
}
