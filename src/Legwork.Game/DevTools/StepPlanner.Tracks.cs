using Legwork.Engine.Physics;

namespace Legwork.Game.DevTools;

/// <summary>What moves in a level, as the planner watches it: obstacles, and ground that carries the walker.</summary>
internal sealed partial class StepPlanner
{
    /// <summary>Forecasts are made for moments this far apart, from now on.</summary>
    private const float SlotSeconds = 0.1f;
    private const int Slots = 80;

    private readonly List<MotionTrack> trackList = [];
    private readonly Dictionary<Node, MotionTrack> tracksByNode = [];
    private readonly List<TrackedShape> obstacleList = [];
    private readonly List<TrackedShape> groundList = [];
    private readonly List<Node> groundBodies = [];
    /// <summary>The nodes a foot attaches to when it lands on moving ground (a body's node).</summary>
    private readonly List<Node> supportNodes = [];
    private readonly Dictionary<Node, int> supportIndex = [];

    private MotionTrack[] tracks = [];
    private TrackedShape[] obstacles = [];
    private TrackedShape[] movingGround = [];
    private MotionTrack[] supports = [];
    private int[] groundSupport = [];
    private Vec3[] mappedMin = [], mappedMax = [];
    private long sampledStep = -1;

    // Forecasts for the plan being made: slot k is k · SlotSeconds from now.
    private double now;
    private Vec3[] obstacleCentre = [];
    private Quat[] obstacleInverse = [];
    private bool[] obstacleKnown = [];
    /// <summary>How many poses between a slot and the one before are tested, so fast motion does not skip the body.</summary>
    private int[] obstacleSubsteps = [];
    private Vec3[] groundCentre = [];
    private Quat[] groundInverse = [];
    private bool[] groundKnown = [];
    private Vec3[] supportPosition = [];
    private Quat[] supportRotation = [];
    private bool[] supportKnown = [];

    private bool HasObstacles => obstacles.Length > 0;

    private void ClearTracks()
    {
        trackList.Clear();
        tracksByNode.Clear();
        obstacleList.Clear();
        groundList.Clear();
        groundBodies.Clear();
        supportNodes.Clear();
        supportIndex.Clear();
        sampledStep = -1;
    }

    private MotionTrack TrackOf(Node node, in ShapeBox box)
    {
        if (tracksByNode.TryGetValue(node, out var track)) return track;
        track = new MotionTrack(node, box.center + box.half);
        tracksByNode.Add(node, track);
        trackList.Add(track);
        return track;
    }

    private void TrackObstacle(Collider collider, in ShapeBox box) =>
        obstacleList.Add(new TrackedShape(collider, box, TrackOf(collider.Node, box)));

    private void TrackGround(Collider collider, in ShapeBox box, Node bodyNode)
    {
        groundList.Add(new TrackedShape(collider, box, TrackOf(collider.Node, box)));
        groundBodies.Add(bodyNode);
        if (supportIndex.ContainsKey(bodyNode)) return;
        supportIndex.Add(bodyNode, supportNodes.Count);
        supportNodes.Add(bodyNode);
        TrackOf(bodyNode, box);
    }

    private void FinishTracks()
    {
        tracks = [.. trackList];
        obstacles = [.. obstacleList];
        movingGround = [.. groundList];
        supports = new MotionTrack[supportNodes.Count];
        for (var i = 0; i < supports.Length; i++) supports[i] = tracksByNode[supportNodes[i]];
        groundSupport = new int[movingGround.Length];
        for (var i = 0; i < movingGround.Length; i++) groundSupport[i] = supportIndex[groundBodies[i]];
        mappedMin = new Vec3[movingGround.Length];
        mappedMax = new Vec3[movingGround.Length];
        obstacleCentre = new Vec3[obstacles.Length * Slots];
        obstacleInverse = new Quat[obstacles.Length * Slots];
        obstacleKnown = new bool[obstacles.Length * Slots];
        obstacleSubsteps = new int[obstacles.Length * Slots];
        groundCentre = new Vec3[movingGround.Length * Slots];
        groundInverse = new Quat[movingGround.Length * Slots];
        groundKnown = new bool[movingGround.Length * Slots];
        supportPosition = new Vec3[supports.Length * Slots];
        supportRotation = new Quat[supports.Length * Slots];
        supportKnown = new bool[supports.Length * Slots];
    }

    /// <summary>Samples every track once per physics step; true when a new step was sampled.</summary>
    private bool SampleTracks()
    {
        var step = engine.Time.PhysicsStepCount;
        if (step == sampledStep) return false;
        sampledStep = step;
        var time = engine.Time.PhysicsTime;
        foreach (var track in tracks) track.Sample(time);
        foreach (var shape in obstacles) shape.Observe();
        foreach (var shape in movingGround) shape.Observe();
        return true;
    }

    private bool MovingGroundGrew()
    {
        for (var i = 0; i < movingGround.Length; i++)
        {
            var s = movingGround[i];
            if (!s.HasEnvelope) continue;
            if (Vec3.Distance(s.envelopeMin, mappedMin[i]) > 0.3f || Vec3.Distance(s.envelopeMax, mappedMax[i]) > 0.3f) return true;
        }
        return false;
    }

    private void RememberMappedGround()
    {
        for (var i = 0; i < movingGround.Length; i++)
        {
            mappedMin[i] = movingGround[i].envelopeMin;
            mappedMax[i] = movingGround[i].envelopeMax;
        }
    }

    /// <summary>The support a foot stands on (by the node it is attached to): -1 for ground that does not move.</summary>
    private int SupportOf(Node? node) => node != null && supportIndex.TryGetValue(node, out var i) ? i : -1;

    /// <summary>Forecasts every tracked thing for each slot of the coming seconds.</summary>
    private void PrepareForecasts()
    {
        for (var k = 0; k < Slots; k++)
        {
            var time = now + k * SlotSeconds;
            for (var i = 0; i < obstacles.Length; i++)
            {
                var s = obstacles[i];
                var at = i * Slots + k;
                obstacleKnown[at] = s.track.TryForecast(time, out var p, out var r);
                if (!obstacleKnown[at]) continue;
                obstacleCentre[at] = s.box.WorldCenter(p, r);
                obstacleInverse[at] = Quat.Conjugate(r);
                obstacleSubsteps[at] = k > 0 && obstacleKnown[at - 1] ? Substeps(s, at) : 1;
            }
            for (var i = 0; i < movingGround.Length; i++)
            {
                var s = movingGround[i];
                var at = i * Slots + k;
                groundKnown[at] = s.track.TryForecast(time, out var p, out var r);
                if (!groundKnown[at]) continue;
                groundCentre[at] = s.box.WorldCenter(p, r);
                groundInverse[at] = Quat.Conjugate(r);
            }
            for (var i = 0; i < supports.Length; i++)
            {
                var at = i * Slots + k;
                supportKnown[at] = supports[i].TryForecast(time, out supportPosition[at], out supportRotation[at]);
            }
        }
    }

    /// <summary>Poses to test from the slot before to this one: one per quarter metre that the shape's far corner travels.</summary>
    private int Substeps(TrackedShape shape, int at)
    {
        const float Spacing = 0.25f;
        var corner = shape.box.half;
        var before = obstacleCentre[at - 1] + Vec3.Transform(corner, Quat.Conjugate(obstacleInverse[at - 1]));
        var after = obstacleCentre[at] + Vec3.Transform(corner, Quat.Conjugate(obstacleInverse[at]));
        var travel = MathF.Max(Vec3.Distance(obstacleCentre[at - 1], obstacleCentre[at]), Vec3.Distance(before, after));
        return Math.Clamp((int)MathF.Ceiling(travel / Spacing), 1, 16);
    }

    /// <summary>
    /// Where a point carried by <paramref name="support"/> (known at slot <paramref name="from"/>) is at slot
    /// <paramref name="to"/>; a point on still ground stays. False when the support's motion is not known.
    /// </summary>
    private bool Ride(int support, Vec3 point, int from, int to, out Vec3 carried)
    {
        carried = point;
        if (support < 0 || from == to) return true;
        var a = support * Slots + Math.Clamp(from, 0, Slots - 1);
        var b = support * Slots + Math.Clamp(to, 0, Slots - 1);
        if (!supportKnown[a] || !supportKnown[b]) return false;
        var local = Vec3.Transform(point - supportPosition[a], Quat.Conjugate(supportRotation[a]));
        carried = supportPosition[b] + Vec3.Transform(local, supportRotation[b]);
        return true;
    }

    private static int SlotAt(float seconds) => Math.Clamp((int)MathF.Ceiling(seconds / SlotSeconds), 0, Slots - 1);
}
