using Legwork.Engine.Physics;
using Legwork.Game.Walking;

namespace Legwork.Game.DevTools;

/// <summary>
/// Chooses where the autopilot puts the current foot. Candidates are fanned out all round the pivot
/// foot, as far as the walk settings' reach allows; each must stand on solid walkable ground (not at an
/// edge, off deadly ground, still under the foot when it lands if the ground moves), and the best is the
/// one that brings the walker nearest the goal along the course map. Obstacles and moving ground are
/// watched over time and forecast: a step is taken only when the body's path and the place it lands
/// stay clear of every obstacle for a while (or a next step out of the way exists), so the walker waits
/// for a gap instead of walking into a sweeper or standing still forever before a slow gate.
/// Allocates nothing per frame once a scene has been surveyed.
/// </summary>
internal sealed partial class StepPlanner(GameEngine engine)
{
    private const int Directions = 24;
    private static readonly float[] ReachFractions = [0.92f, 0.8f, 0.66f, 0.52f, 0.38f, 0.24f];
    /// <summary>How far to the side of the pivot a foot goes by default, as a walker's feet stand apart.</summary>
    private const float Stance = 0.22f;
    /// <summary>Less progress than this is stepping in place.</summary>
    private const float MinProgress = 0.05f;

    private RaycastHit hit;
    private LayerBits finishMask, deadlyMask, walkMask;
    private float checkRadius = 0.5f;
    private Vec3 finishCentre;
    private bool haveFinish;
    private readonly CourseMap map = new();
    private int mapBuiltFrame;

    /// <summary>Keep out of obstacles' way; off, the walker stops in the way of the first obstacle it comes to (loss replays).</summary>
    public bool AvoidObstacles { get; set; } = true;

    /// <summary>Keep off deadly ground.</summary>
    public bool AvoidDeadlyGround { get; set; } = true;

    /// <summary>Step only onto ground; off, the walker strides straight at the goal, gaps or not.</summary>
    public bool AvoidGaps { get; set; } = true;

    /// <summary>Walk toward this point instead of the finish zone (tools that stage a scene).</summary>
    public Vec3? GoalOverride
    {
        get => goalOverride;
        set
        {
            goalOverride = value;
            if (map.IsBuilt) BuildMap();
        }
    }

    private Vec3? goalOverride;

    /// <summary>
    /// How far one drag can carry a foot from its lift point, in metres along the walker's right (X) and
    /// forward (Y): the screen the finger stays on, through the drag controller's scale. A foothold
    /// farther than that is not planned, however far the legs reach; without a screen, unbounded.
    /// </summary>
    public Vec2 DragRoom
    {
        get => dragRoom;
        set
        {
            if (value == dragRoom) return;
            var span = JumpSpan;
            dragRoom = value;
            // A smaller screen may shorten the gaps one step can cross.
            if (map.IsBuilt && MathF.Abs(JumpSpan - span) > 0.01f) BuildMap();
        }
    }

    private Vec2 dragRoom = new(float.PositiveInfinity);
    private Vec3 leftLift, rightLift;
    /// <summary>From the world to the walker's frame, for the plan being made.</summary>
    private Quat toLocal = Quat.Identity;

    /// <summary>Plans made and the seconds they took, for benches and reports.</summary>
    public int Plans { get; private set; }

    public double PlanSeconds { get; private set; }

    /// <summary>How far the foot of the last planned step travels.</summary>
    public float LastStepMetres { get; private set; }

    /// <summary>Reads the open level: the player's masks, the finish, obstacles and moving ground, and the course map.</summary>
    public void Survey(PlayerController? player, WalkController? walker)
    {
        haveFinish = false;
        waitingSince = double.NaN;
        ClearTracks();
        if (player == null || walker == null || walker.feetBones.Length == 0) return;
        var settings = walker.feetBones[0].walkSettings;
        if (settings == null) return;
        finishMask = player.successMask;
        deadlyMask = player.killOnStepMask;
        walkMask = settings.AllowedWalkMask;
        checkRadius = player.succesSphereCheckRadius;
        reachLimit = settings.MaxFeetStreatchDistance;
        lossDistance = settings.FeetDistanceToFall;
        leftLift = LiftOffset(walker.feetBones[0]);
        rightLift = LiftOffset(walker.feetBones[^1]);

        var sum = Vec3.Zero;
        var count = 0;
        var min = new Vec3(float.PositiveInfinity);
        var max = new Vec3(float.NegativeInfinity);
        foreach (var c in engine.FindAll<Collider>())
        {
            var layer = c.SceneObject.Layer;
            if (!walkMask.Contains(layer) || c.isTrigger || !ShapeBox.TryMake(c, out var box)) continue;
            box.WorldBounds(c.Node.Position, c.Node.Rotation, out var lo, out var hi);
            min = Vec3.Min(min, lo);
            max = Vec3.Max(max, hi);
            if (finishMask.Contains(layer))
            {
                sum += box.WorldCenter(c.Node.Position, c.Node.Rotation);
                count++;
            }
            // Bodies are attached to their colliders at the first physics step: find the body as the engine will.
            if ((c.AttachedBody ?? c.GetComponentInParent<PhysicsBody>()) is { bodyType: BodyType.Kinematic } body) TrackGround(c, box, body.Node);
        }
        haveFinish = count > 0;
        if (haveFinish) finishCentre = sum / count;
        foreach (var obstacle in engine.FindAll<HittingObstacle>())
            foreach (var c in obstacle.SceneObject.GetComponentsInChildren<Collider>())
                if (!c.isTrigger && ShapeBox.TryMake(c, out var box)) TrackObstacle(c, box);
        FinishTracks();
        Track();

        if (min.X > max.X) return;
        map.walkMask = walkMask;
        map.deadlyMask = deadlyMask;
        map.finishMask = finishMask;
        map.checkRadius = checkRadius;
        map.Allocate(min, max);
        BuildMap();
    }

    /// <summary>Watches obstacles and moving ground; called once a frame.</summary>
    public void Track()
    {
        frame++;
        if (!SampleTracks()) return;
        // New places seen for moving ground may join parts of the course: map them now and then.
        if (map.IsBuilt && frame - mapBuiltFrame >= 30 && MovingGroundGrew()) BuildMap();
    }

    private int frame;


    private void BuildMap()
    {
        map.deadlyIsGround = !AvoidDeadlyGround;
        map.Build(engine, movingGround, JumpSpan, goalOverride);
        mapBuiltFrame = frame;
        RememberMappedGround();
    }

    /// <summary>The widest gap one step is taken to cross: most of the reach, or of what a drag carries in every direction.</summary>
    private float JumpSpan
    {
        get
        {
            var lift = MathF.Max(MathF.Max(MathF.Abs(leftLift.X), MathF.Abs(leftLift.Z)), MathF.Max(MathF.Abs(rightLift.X), MathF.Abs(rightLift.Z)));
            var carried = MathF.Min(dragRoom.X, dragRoom.Y) - lift;
            return 0.85f * MathF.Max(0f, MathF.Min(reachLimit, carried));
        }
    }

    /// <summary>Where a lifted foot waits to be dragged, from its pivot in the walker's frame.</summary>
    private static Vec3 LiftOffset(BoneController foot) => new(foot.liftPositionDelta.X, 0f, foot.liftPositionDelta.Z);

    /// <summary>Whether one drag carries a foot lifted to <paramref name="lift"/> on to <paramref name="offset"/> (both from the pivot, in the walker's frame).</summary>
    private bool DragCarries(Vec3 offset, Vec3 lift) =>
        MathF.Abs(offset.X - lift.X) <= dragRoom.X && MathF.Abs(offset.Z - lift.Z) <= dragRoom.Y;

    /// <summary>The controlled offset (in the walker's frame, relative to the pivot) to step to, if any foothold fits.</summary>
    public bool TryPlan(WalkController walker, out Vec3 offset)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var planned = Plan(walker, out offset);
        PlanSeconds += System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds;
        Plans++;
        return planned;
    }

    private bool Plan(WalkController walker, out Vec3 offset)
    {
        offset = default;
        if (!haveFinish && goalOverride == null || walker.rotationReference == null) return false;
        var goal = goalOverride ?? finishCentre;
        var foot = walker.feetBones[walker.CurrentBoneIndex];
        var settings = foot.walkSettings;
        if (foot.pivotTransform == null || settings == null) return false;
        var up = walker.rotationReference.Up;
        var pivot = foot.pivotTransform.Position;
        var here = foot.Node.Position;
        var idle = settings.IdleDistanceFromGround;
        now = engine.Time.PhysicsTime;
        PrepareForecasts();

        var pivotSupport = SupportOf(foot.pivotTransform.Parent);
        var footSupport = SupportOf(foot.Node.Parent);
        var split = pivotSupport != footSupport;
        var pivotInFinish = engine.Physics.CheckSphere(pivot, checkRadius, finishMask);
        var pivotDistance = GoalDistance(pivot, goal, up);
        var standing = Flatten(here - pivot, up);
        var stanceGround = Midpoint(pivot, here) - up * idle;
        var watchful = AvoidObstacles && HasObstacles && ObstaclesNear(stanceGround);
        // In an obstacle's way, a step back to safety counts too.
        var exposed = watchful && !Harbor(stanceGround, 0);

        if (!AvoidGaps) return Stride(walker, pivot, goal, up, out offset);
        // Told to ignore obstacles, the walker goes on into an obstacle's way and stays there.
        if (!AvoidObstacles && HasObstacles && FirstBlocked(stanceGround, 0) < Slots) return false;

        var toGoal = Flatten(goal - pivot, up);
        var forward = toGoal.LengthSquared() > 1e-6f ? Vec3.Normalize(toGoal) : walker.rotationReference.Forward;
        var right = Vec3.Cross(up, forward);
        var side = Vec3.Dot(standing, right) >= 0 ? 1f : -1f;
        var reach = reachLimit;
        toLocal = Quat.Inverse(walker.rotationReference.Rotation);
        var lift = LiftOffset(foot);

        candidateCount = 0;
        for (var a = 0; a < Directions; a++)
        {
            var angle = a * MathF.Tau / Directions;
            var dir = Vec3.Transform(forward, Quat.CreateFromAxisAngle(up, angle));
            foreach (var fraction in ReachFractions)
            {
                var d = fraction * reach;
                // The foot keeps to its side of the line it walks along, less so on long strides.
                var target = pivot + dir * d + right * (side * Stance * MathF.Max(0f, 1f - fraction));
                if (Flatten(target - pivot, up).Length() > reach * 0.95f) continue;
                if (!DragCarries(Vec3.Transform(target - pivot, toLocal), lift)) continue;
                if (!TryLanding(here, pivot, target, up, pivotSupport, 0, out var land)) continue;
                var progress = pivotDistance - GoalDistance(land.ground, goal, up);
                if (!float.IsFinite(progress)) continue;
                var score = progress;
                var inFinish = engine.Physics.CheckSphere(land.ground + up * idle, checkRadius * 0.6f, finishMask);
                if (inFinish) score += pivotInFinish ? 100f : 5f;
                // Both feet on one support before anything else: split between moving and still ground, they are pulled apart.
                var joins = split && land.support == pivotSupport;
                if (joins) score += 3f;
                if (CrossesOver(walker, foot, land.ground - pivot, up)) score -= 0.6f;
                if (score < MinProgress && !joins && !exposed) continue;
                AddCandidate(land, score);
            }
        }
        if (candidateCount == 0) return false;
        SortCandidates();

        var chosen = watchful ? SearchPastObstacles(pivot, here, up, idle, pivotDistance, goal) : 0;
        if (chosen < 0) return false;

        LastStepMetres = Flatten(candidates[chosen].land.target - here, up).Length();
        var local = Vec3.Transform(candidates[chosen].land.target - pivot, Quat.Inverse(walker.rotationReference.Rotation));
        offset = new Vec3(local.X, 0, local.Z);
        return true;
    }

    /// <summary>A careless stride straight at the goal, a metre long, wherever it lands.</summary>
    private bool Stride(WalkController walker, Vec3 pivot, Vec3 goal, Vec3 up, out Vec3 offset)
    {
        offset = default;
        var toGoal = Flatten(goal - pivot, up);
        if (toGoal.Length() < 0.3f) return false;
        var target = pivot + Vec3.Normalize(toGoal) * 1.0f;
        LastStepMetres = 1f;
        var local = Vec3.Transform(target - pivot, Quat.Inverse(walker.rotationReference!.Rotation));
        offset = new Vec3(local.X, 0, local.Z);
        return true;
    }

    /// <summary>The distance left to the goal from a point: along the course map, or straight where the map knows no way.</summary>
    private float GoalDistance(Vec3 point, Vec3 goal, Vec3 up)
    {
        var d = map.DistanceAt(point);
        return float.IsFinite(d) ? d : 1000f + Flatten(goal - point, up).Length();
    }

    /// <summary>Whether a foot put at <paramref name="offset"/> from its pivot would cross over to the other foot's side.</summary>
    private static bool CrossesOver(WalkController walker, BoneController foot, Vec3 offset, Vec3 up)
    {
        var reference = walker.rotationReference!;
        var sideOfPivot = Vec3.Dot(offset, reference.Right);
        // The left foot is the first; its pivot stands to its right.
        var isLeft = walker.feetBones.Length > 0 && walker.feetBones[0] == foot;
        return isLeft ? sideOfPivot > 0.1f : sideOfPivot < -0.1f;
    }

    private static Vec3 Midpoint(Vec3 a, Vec3 b) => (a + b) * 0.5f;

    private static Vec3 Flatten(Vec3 v, Vec3 up) => v - up * Vec3.Dot(v, up);
}
