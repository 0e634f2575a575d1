using Legwork.Engine.Physics;

namespace Legwork.Game.DevTools;

/// <summary>Where a step comes down: solid ground, off deadly ground, on moving ground that is still there.</summary>
internal sealed partial class StepPlanner
{
    /// <summary>How far from its middle a foot's ground is probed for edges.</summary>
    private const float EdgeProbe = 0.16f;
    /// <summary>A foot on moving ground keeps this far inside its edges.</summary>
    private const float MovingEdge = 0.24f;
    /// <summary>Ground higher than this above the pivot's is not found by a foot swinging out to it.</summary>
    private const float MaxRise = 0.35f;
    /// <summary>Feet on supports that move apart must stay this much closer than the loss distance.</summary>
    private const float StretchMargin = 0.35f;
    /// <summary>
    /// How long feet on different supports must stay together after a landing: until the next step has
    /// lifted the other foot (a lifted foot is never lost), with room to spare.
    /// </summary>
    private const int SplitSlots = 6;

    private float reachLimit = 2f;
    private float lossDistance = 2.5f;

    // Step timing, measured from the autopilot's own steps: press to release, release to landing.
    private float releaseBase = 0.3f;
    private float releasePerMetre = 0.08f;
    private float groundSeconds = 0.3f;

    /// <summary>A foothold that has passed the ground checks.</summary>
    private struct Landing
    {
        /// <summary>The point (at pivot height) the controlled offset aims at.</summary>
        public Vec3 target;
        /// <summary>The ground point the foot comes down on.</summary>
        public Vec3 ground;
        /// <summary>The pivot foot when the step lands (it may ride moving ground meanwhile).</summary>
        public Vec3 pivotAtLanding;
        public int support;
        public int pivotSupport;
        public int startSlot, releaseSlot, landSlot;
    }

    private struct Candidate
    {
        public Landing land;
        public float score;
    }

    private Candidate[] candidates = new Candidate[Directions * 6];
    private int candidateCount;

    private void AddCandidate(in Landing land, float score)
    {
        if (candidateCount == candidates.Length) Array.Resize(ref candidates, candidates.Length * 2);
        candidates[candidateCount++] = new Candidate { land = land, score = score };
    }

    /// <summary>Best first (insertion sort: a few dozen entries, and no comparer to allocate).</summary>
    private void SortCandidates()
    {
        for (var i = 1; i < candidateCount; i++)
        {
            var c = candidates[i];
            var j = i - 1;
            while (j >= 0 && candidates[j].score < c.score)
            {
                candidates[j + 1] = candidates[j];
                j--;
            }
            candidates[j + 1] = c;
        }
    }

    /// <summary>Feeds back how long a step took, so later forecasts of its landing are on time.</summary>
    public void ReportStep(float metres, float pressToRelease, float releaseToLanding)
    {
        const float Rate = 0.3f;
        var expected = releaseBase + releasePerMetre * metres;
        // How far off the forecast was: an uneven frame rate makes steps late or early by more.
        var miss = MathF.Abs(pressToRelease - expected) + MathF.Abs(releaseToLanding - groundSeconds);
        timingMiss += Rate * (MathF.Min(miss, 1f) - timingMiss);
        releaseBase = Math.Clamp(releaseBase + Rate * (pressToRelease - expected), 0.05f, 2f);
        groundSeconds = Math.Clamp(groundSeconds + Rate * (releaseToLanding - groundSeconds), 0.05f, 2f);
    }

    private float timingMiss;

    /// <summary>Slots of room kept around a step's forecast moments, for steps that come out late or early.</summary>
    private int TimingSlack => Math.Min(3, (int)MathF.Ceiling(2f * timingMiss / SlotSeconds));

    private float ReleaseSeconds(float metres) => releaseBase + releasePerMetre * metres;

    /// <summary>
    /// Whether the current foot, moved from <paramref name="from"/> so that its offset aims at
    /// <paramref name="target"/> from a pivot at <paramref name="pivot"/> (on <paramref name="pivotSupport"/>),
    /// comes down on ground it can stand on; the step starts at <paramref name="startSlot"/>.
    /// </summary>
    private bool TryLanding(Vec3 from, Vec3 pivot, Vec3 target, Vec3 up, int pivotSupport, int startSlot, out Landing land)
    {
        land = default;
        var metres = Flatten(target - from, up).Length();
        var release = startSlot + SlotAt(ReleaseSeconds(metres));
        var landing = release + SlotAt(groundSeconds);
        if (landing >= Slots - 1) return false;
        land.target = target;
        land.pivotSupport = pivotSupport;
        land.startSlot = startSlot;
        land.releaseSlot = release;
        land.landSlot = landing;
        // The offset is kept from the pivot, which rides its support meanwhile.
        if (!Ride(pivotSupport, target, startSlot, release, out var aim)) return false;
        if (!Ride(pivotSupport, pivot, startSlot, landing, out land.pivotAtLanding)) return false;
        if (!GroundAt(aim, up, release, landing, pivot, out land.ground, out land.support)) return false;
        var pivotGround = Vec3.Dot(pivot, up);
        var rise = Vec3.Dot(land.ground, up) - pivotGround;
        if (rise > MaxRise) return false;
        // Stepping down far stretches the leg past the loss distance.
        if ((land.ground - pivot).Length() > lossDistance - 0.3f) return false;
        if (AvoidDeadlyGround && engine.Physics.CheckSphere(land.ground + up * 0.1f, checkRadius + 0.12f, deadlyMask)) return false;
        // Walkable geometry between the foot and its target stops the foot short.
        var swing = pivot + up * 0.45f;
        var over = aim + up * (0.45f + MathF.Max(0f, rise));
        if (engine.Physics.Raycast(swing, over - swing, (over - swing).Length(), walkMask, ref hit)) return false;
        if (land.support != pivotSupport && !StayTogether(in land)) return false;
        return true;
    }

    /// <summary>
    /// The ground below <paramref name="aim"/> while the foot comes down (from <paramref name="release"/> to
    /// <paramref name="landing"/>): moving ground forecast to be there, or still ground, solid all round.
    /// </summary>
    private bool GroundAt(Vec3 aim, Vec3 up, int release, int landing, Vec3 pivot, out Vec3 ground, out int support)
    {
        ground = default;
        support = -1;
        for (var i = 0; i < movingGround.Length; i++)
        {
            if (!OnTop(i, aim, release, out var top) || !OnTop(i, aim, landing, out _)) continue;
            ground = top;
            support = groundSupport[i];
            return true;
        }
        // Still ground: the first ray may meet moving ground that will have left by then.
        var origin = aim + up * 3f;
        var length = 8f;
        if (!engine.Physics.Raycast(origin, -up, length, walkMask, ref hit) || hit.collider == null) return false;
        if (hit.collider.AttachedBody is { bodyType: BodyType.Kinematic })
        {
            var below = hit.point - up * 0.05f;
            if (!engine.Physics.Raycast(below, -up, length, walkMask, ref hit) || hit.collider == null) return false;
            if (hit.collider.AttachedBody is { bodyType: BodyType.Kinematic }) return false;
        }
        ground = hit.point;
        var height = Vec3.Dot(ground, up);
        Span<Vec3> around = [new(EdgeProbe, 0, 0), new(-EdgeProbe, 0, 0), new(0, 0, EdgeProbe), new(0, 0, -EdgeProbe)];
        foreach (var o in around)
        {
            if (!engine.Physics.Raycast(ground + o + up * 0.5f, -up, 1f, walkMask, ref hit) || hit.collider == null) return false;
            if (MathF.Abs(Vec3.Dot(hit.point, up) - height) > 0.15f) return false;
            if (hit.collider.AttachedBody is { bodyType: BodyType.Kinematic }) return false;
        }
        return true;
    }

    /// <summary>Whether moving ground <paramref name="shape"/> is forecast under <paramref name="point"/>, well inside its edges, at a slot.</summary>
    private bool OnTop(int shape, Vec3 point, int slot, out Vec3 top)
    {
        top = default;
        var at = shape * Slots + Math.Clamp(slot, 0, Slots - 1);
        if (!groundKnown[at]) return false;
        var half = movingGround[shape].box.half;
        var local = Vec3.Transform(point - groundCentre[at], groundInverse[at]);
        if (MathF.Abs(local.X) > half.X - MovingEdge || MathF.Abs(local.Z) > half.Z - MovingEdge) return false;
        // The point must be above the top, within a step up or down.
        if (local.Y < half.Y - MaxRise - 0.2f || local.Y > half.Y + 2.5f) return false;
        var inverse = Quat.Conjugate(groundInverse[at]);
        top = groundCentre[at] + Vec3.Transform(new Vec3(local.X, half.Y, local.Z), inverse);
        return true;
    }

    /// <summary>After landing on another support than the pivot's, the feet must not be pulled apart before the next step.</summary>
    private bool StayTogether(in Landing land)
    {
        var limit = lossDistance - StretchMargin;
        for (var k = land.landSlot; k <= Math.Min(Slots - 1, land.landSlot + SplitSlots); k++)
        {
            if (!Ride(land.pivotSupport, land.pivotAtLanding, land.landSlot, k, out var p)) return false;
            if (!Ride(land.support, land.ground, land.landSlot, k, out var f)) return false;
            if (Vec3.Distance(p, f) > limit) return false;
        }
        return true;
    }
}
