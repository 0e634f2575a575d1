namespace Legwork.Game.DevTools;

/// <summary>
/// When to step past obstacles: a short search over the next few steps, in time, for a way from here to a
/// place where the body can stand, every step of it clear of every obstacle's forecast. The first step
/// of the best such way is taken; with none, the walker waits where it stands (or, if an obstacle is
/// about to reach it there, takes the step that keeps it clear the longest).
/// </summary>
internal sealed partial class StepPlanner
{
    /// <summary>
    /// The body as obstacles meet it: a column over the ground from below the pelvis (which sinks in a
    /// wide stance) to above the head, as wide as the torso plus room for error.
    /// </summary>
    private const float ColumnBottom = 0.3f, ColumnTop = 2.2f, BodyRadius = 0.3f;
    /// <summary>
    /// A place where the body can stand: out of every obstacle's reach, or clear from the landing to the
    /// end of the forecast, at least this long. A place clear only for a while is a trap: the walker
    /// may not get out again in time (an uneven frame rate makes its steps late).
    /// </summary>
    private const int HarborSlots = 30;
    /// <summary>After waiting this long for a way, a place clear for a shorter while will do.</summary>
    private const float Patience = 12f;
    private const int ImpatientHarborSlots = 12;
    private bool impatient;
    private double waitingSince = double.NaN;
    /// <summary>Obstacles farther than this from the stance do not need the search.</summary>
    private const float NearObstacle = 7f;
    private const int MaxDepth = 4;
    private const int BeamWidth = 5;
    private static readonly float[] LaterStepFractions = [0.85f, 0.55f];
    private const int LaterStepDirections = 12;

    /// <summary>A way found so far: its steps' last landing, and which first step it began with.</summary>
    private struct Way
    {
        public Landing land;
        /// <summary>Where the walker's pivot and moving foot are after it, for the next step.</summary>
        public Vec3 pivot, foot;
        public Vec3 stance;
        public int first;
        public float progress;
    }

    private readonly Way[] beam = new Way[BeamWidth];
    private Way[] frontier = new Way[Directions * 6];
    private int beamCount, frontierCount;

    private bool ColumnClear(Vec3 ground, int from, int to)
    {
        from = Math.Max(from, 0);
        to = Math.Min(to, Slots - 1);
        for (var k = from; k <= to; k++)
            if (ColumnBlocked(ground, k)) return false;
        return true;
    }

    /// <summary>The first slot (from <paramref name="from"/>) at which the body over <paramref name="ground"/> meets an obstacle; <see cref="Slots"/> if none.</summary>
    private int FirstBlocked(Vec3 ground, int from)
    {
        for (var k = Math.Max(from, 0); k < Slots; k++)
            if (ColumnBlocked(ground, k)) return k;
        return Slots;
    }

    /// <summary>
    /// Whether an obstacle meets the body over <paramref name="ground"/> at the slot, or on its way there
    /// from the slot before: a piston's head crosses the path between two slots.
    /// </summary>
    private bool ColumnBlocked(Vec3 ground, int slot)
    {
        var bottom = ground + Vec3.UnitY * ColumnBottom;
        var top = ground + Vec3.UnitY * ColumnTop;
        for (var i = 0; i < obstacles.Length; i++)
        {
            var at = i * Slots + slot;
            var shape = obstacles[i];
            if (!obstacleKnown[at])
            {
                // Not known yet: it may be anywhere it has been.
                if (shape.HasEnvelope && ShapeBox.SegmentHitsBounds(bottom, top, shape.envelopeMin, shape.envelopeMax, BodyRadius)) return true;
                continue;
            }
            if (ShapeBox.SegmentHits(bottom, top, obstacleCentre[at], obstacleInverse[at], shape.box.half, BodyRadius)) return true;
            if (slot == 0 || !obstacleKnown[at - 1]) continue;
            var steps = obstacleSubsteps[at];
            for (var j = 1; j < steps; j++)
            {
                var f = (float)j / steps;
                var centre = Vec3.Lerp(obstacleCentre[at - 1], obstacleCentre[at], f);
                var inverse = Quat.Slerp(obstacleInverse[at - 1], obstacleInverse[at], f);
                if (ShapeBox.SegmentHits(bottom, top, centre, inverse, shape.box.half, BodyRadius)) return true;
            }
        }
        return false;
    }

    /// <summary>Whether the body over <paramref name="ground"/> is somewhere no obstacle has ever been.</summary>
    private bool OutOfReach(Vec3 ground)
    {
        var bottom = ground + Vec3.UnitY * ColumnBottom;
        var top = ground + Vec3.UnitY * ColumnTop;
        foreach (var shape in obstacles)
            if (shape.HasEnvelope && ShapeBox.SegmentHitsBounds(bottom, top, shape.envelopeMin, shape.envelopeMax, BodyRadius)) return false;
        return true;
    }

    private bool Harbor(Vec3 ground, int slot)
    {
        if (OutOfReach(ground)) return true;
        if (impatient) return ColumnClear(ground, slot, slot + ImpatientHarborSlots);
        return slot <= Slots - HarborSlots && ColumnClear(ground, slot, Slots - 1);
    }

    private bool ObstaclesNear(Vec3 ground)
    {
        foreach (var shape in obstacles)
        {
            if (!shape.HasEnvelope) continue;
            var nearest = Vec3.Clamp(ground, shape.envelopeMin, shape.envelopeMax);
            if (new Vec2(nearest.X - ground.X, nearest.Z - ground.Z).Length() < NearObstacle) return true;
        }
        return false;
    }

    /// <summary>The body's way during a step: it leaves the stance as the foot swings and settles after the landing.</summary>
    private bool StepClear(Vec3 from, Vec3 to, in Landing land)
    {
        var middle = Midpoint(from, to);
        var slack = TimingSlack;
        return ColumnClear(from, land.startSlot, land.releaseSlot + 1 + slack)
               && ColumnClear(middle, land.startSlot, land.landSlot + slack)
               && ColumnClear(to, land.releaseSlot - 1 - slack, land.landSlot + 2 + slack);
    }

    /// <summary>
    /// The candidate to step to now, searching up to <see cref="MaxDepth"/> steps ahead for a safe way to a
    /// harbor; -1 to wait.
    /// </summary>
    private int SearchPastObstacles(Vec3 pivot, Vec3 here, Vec3 up, float idle, float pivotDistance, Vec3 goal)
    {
        // A way that never opens up (timing too tight for this walker) must not keep it waiting for ever.
        if (double.IsNaN(waitingSince)) waitingSince = now;
        impatient = now - waitingSince > Patience;
        var chosen = Search(pivot, here, up, idle, pivotDistance, goal);
        if (chosen >= 0) waitingSince = double.NaN;
        return chosen;
    }

    private int Search(Vec3 pivot, Vec3 here, Vec3 up, float idle, float pivotDistance, Vec3 goal)
    {
        var stance = Midpoint(pivot, here) - up * idle;
        // Standing safe, the walker only moves on for progress; standing in harm's way, any harbor will do.
        var safeHere = Harbor(stance, 0);
        var best = -1;
        var bestValue = float.NegativeInfinity;
        frontierCount = 0;
        for (var i = 0; i < candidateCount; i++)
        {
            ref var land = ref candidates[i].land;
            var to = Midpoint(land.pivotAtLanding, land.ground);
            if (!StepClear(stance, to, in land)) continue;
            var progress = candidates[i].score;
            if (Harbor(to, land.landSlot)) Consider(i, progress, 1, safeHere, ref best, ref bestValue);
            else AddToFrontier(in land, up, idle, to, i, progress);
        }
        for (var depth = 2; depth <= MaxDepth && frontierCount > 0; depth++)
        {
            KeepBest();
            frontierCount = 0;
            for (var b = 0; b < beamCount; b++)
            {
                var way = beam[b];
                var start = way.land.landSlot + 1;
                for (var a = 0; a < LaterStepDirections; a++)
                {
                    var dir = Vec3.Transform(Vec3.UnitZ, Quat.CreateFromAxisAngle(up, a * MathF.Tau / LaterStepDirections));
                    foreach (var fraction in LaterStepFractions)
                    {
                        var target = way.pivot + dir * (fraction * reachLimit);
                        // Either foot may be the one to step by then: the drag must carry both.
                        var offset = Vec3.Transform(target - way.pivot, toLocal);
                        if (!DragCarries(offset, leftLift) || !DragCarries(offset, rightLift)) continue;
                        if (!TryLanding(way.foot, way.pivot, target, up, way.land.support, start, out var next)) continue;
                        var to = Midpoint(next.pivotAtLanding, next.ground);
                        if (!StepClear(way.stance, to, in next)) continue;
                        var progress = pivotDistance - GoalDistance(next.ground, goal, up);
                        if (Harbor(to, next.landSlot)) Consider(way.first, progress, depth, safeHere, ref best, ref bestValue);
                        else if (depth < MaxDepth) AddToFrontier(in next, up, idle, to, way.first, progress);
                    }
                }
            }
        }
        if (best >= 0 || safeHere) return best;
        // In harm's way with no safe way out: whatever keeps the body clear the longest.
        return Escape(stance);
    }

    private void Consider(int first, float progress, int depth, bool safeHere, ref int best, ref float bestValue)
    {
        if (safeHere && progress < MinProgress) return;
        // A way that needs more steps in harm's way has more that can go wrong.
        var value = progress - 0.8f * (depth - 1);
        if (value <= bestValue) return;
        bestValue = value;
        best = first;
    }

    private void AddToFrontier(in Landing land, Vec3 up, float idle, Vec3 stance, int first, float progress)
    {
        if (frontierCount == frontier.Length) Array.Resize(ref frontier, frontier.Length * 2);
        frontier[frontierCount++] = new Way
        {
            land = land,
            pivot = land.ground + up * idle,
            foot = land.pivotAtLanding,
            stance = stance,
            first = first,
            progress = progress,
        };
    }

    /// <summary>The most promising ways of the frontier go on to the next depth.</summary>
    private void KeepBest()
    {
        beamCount = 0;
        for (var i = 0; i < frontierCount; i++)
        {
            var way = frontier[i];
            if (beamCount < BeamWidth)
            {
                beam[beamCount++] = way;
                continue;
            }
            var worst = 0;
            for (var b = 1; b < beamCount; b++)
                if (beam[b].progress < beam[worst].progress) worst = b;
            if (way.progress > beam[worst].progress) beam[worst] = way;
        }
    }

    /// <summary>The candidate that keeps the body clear the longest, if that is longer than staying put; -1 otherwise.</summary>
    private int Escape(Vec3 stance)
    {
        var best = -1;
        var bestSlot = FirstBlocked(stance, 0);
        for (var i = 0; i < candidateCount; i++)
        {
            ref var land = ref candidates[i].land;
            var to = Midpoint(land.pivotAtLanding, land.ground);
            var middle = Midpoint(stance, to);
            var middleHit = FirstBlocked(middle, 0);
            var slot = Math.Min(middleHit >= land.landSlot ? Slots : middleHit, FirstBlocked(to, land.releaseSlot - 1));
            if (slot <= bestSlot) continue;
            bestSlot = slot;
            best = i;
        }
        return best;
    }
}
