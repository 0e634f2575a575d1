using Legwork.Engine.Physics;

namespace Legwork.Game.DevTools;

/// <summary>
/// The autopilot's map of a course: a grid of cells over everything walkable, each knowing whether a
/// foot may stand there and the walking distance from it to the goal, where one step may also cross a
/// gap up to the jump length. So the autopilot follows a path that turns, or leads away from the finish
/// for a while, instead of walking straight at the finish into the water. Ground that moves counts
/// where it has been seen (a platform that ferries the walker across a gap links the two banks once it
/// has made the trip). World up is the map's up. Allocation-free once its arrays are sized.
/// </summary>
internal sealed class CourseMap
{
    [Flags]
    private enum Cell : byte
    {
        None = 0,
        Ground = 1,
        Deadly = 2,
        Finish = 4,
        Moving = 8,
    }

    private const float PreferredCell = 0.25f;
    private const int MaxCells = 120_000;
    /// <summary>Ground this much higher or lower than a neighbour's is not one step away.</summary>
    private const float MaxRise = 0.4f;
    private const float JumpPenalty = 0.25f;
    private const float MovingPenalty = 1.5f;

    private float cell = PreferredCell;
    private int nx, nz;
    private float x0, z0, top, depth;
    private Cell[] flags = [];
    private float[] height = [];
    private float[] distance = [];
    private int[] heap = [];
    private int[] heapSlot = [];
    private int heapCount;
    private (int dx, int dz, float length)[] jumps = [];
    private float jumpLength = -1f;
    private RaycastHit hit;

    public bool IsBuilt { get; private set; }

    /// <summary>What the map is made from; set by the planner before <see cref="Build"/>.</summary>
    public LayerBits walkMask, deadlyMask, finishMask;
    public float checkRadius = 0.25f;
    /// <summary>Deadly ground counts as ground (for an autopilot told to ignore it).</summary>
    public bool deadlyIsGround;

    /// <summary>Sizes the grid over the world box <paramref name="min"/>..<paramref name="max"/> (a margin is added).</summary>
    public void Allocate(Vec3 min, Vec3 max)
    {
        const float Margin = 3f;
        x0 = min.X - Margin;
        z0 = min.Z - Margin;
        top = max.Y + 1f;
        depth = max.Y - min.Y + 6f;
        var width = max.X - min.X + 2 * Margin;
        var length = max.Z - min.Z + 2 * Margin;
        cell = PreferredCell;
        while ((int)MathF.Ceiling(width / cell) * (int)MathF.Ceiling(length / cell) > MaxCells) cell *= 1.25f;
        nx = Math.Max(1, (int)MathF.Ceiling(width / cell));
        nz = Math.Max(1, (int)MathF.Ceiling(length / cell));
        var cells = nx * nz;
        if (flags.Length != cells)
        {
            flags = new Cell[cells];
            height = new float[cells];
            distance = new float[cells];
            heap = new int[cells];
            heapSlot = new int[cells];
        }
        IsBuilt = false;
    }

    /// <summary>
    /// Reads the ground below every cell, adds the moving ground seen so far and finds each cell's
    /// distance to the goal: the finish zone, or <paramref name="goal"/> when one is given.
    /// </summary>
    public void Build(GameEngine engine, TrackedShape[] movingGround, float jump, Vec3? goal)
    {
        if (flags.Length == 0) return;
        if (jump != jumpLength) MakeJumps(jump);
        var physics = engine.Physics;
        var up = Vec3.UnitY;
        for (var iz = 0; iz < nz; iz++)
        {
            for (var ix = 0; ix < nx; ix++)
            {
                var c = iz * nx + ix;
                flags[c] = Cell.None;
                height[c] = float.NaN;
                var at = Centre(ix, iz, top);
                if (!physics.Raycast(at, -up, depth, walkMask, ref hit) || hit.collider == null) continue;
                // Ground that moves is added from where it has been seen, below.
                if (hit.collider.AttachedBody is { bodyType: BodyType.Kinematic }) continue;
                var layer = hit.collider.SceneObject.Layer;
                var f = Cell.Ground;
                if (finishMask.Contains(layer)) f |= Cell.Finish;
                if (deadlyMask.Contains(layer) || physics.CheckSphere(hit.point + up * 0.1f, checkRadius + 0.05f, deadlyMask)) f |= Cell.Deadly;
                flags[c] = f;
                height[c] = hit.point.Y;
            }
        }
        foreach (var shape in movingGround)
        {
            if (!shape.HasEnvelope) continue;
            var layer = shape.collider.SceneObject.Layer;
            var f = Cell.Ground | Cell.Moving;
            if (finishMask.Contains(layer)) f |= Cell.Finish;
            if (deadlyMask.Contains(layer)) f |= Cell.Deadly;
            // A foot stands on it only well inside its edges.
            var min = shape.envelopeMin + new Vec3(0.2f, 0, 0.2f);
            var max = shape.envelopeMax - new Vec3(0.2f, 0, 0.2f);
            for (var iz = 0; iz < nz; iz++)
            {
                for (var ix = 0; ix < nx; ix++)
                {
                    var p = Centre(ix, iz, 0);
                    if (p.X < min.X || p.X > max.X || p.Z < min.Z || p.Z > max.Z) continue;
                    var c = iz * nx + ix;
                    flags[c] = f;
                    height[c] = shape.envelopeMax.Y;
                }
            }
        }
        Solve(goal);
        IsBuilt = true;
    }

    /// <summary>The walking distance from <paramref name="point"/> to the goal; infinity where no way is known.</summary>
    public float DistanceAt(Vec3 point)
    {
        if (!IsBuilt) return float.PositiveInfinity;
        // Blend the four cell centres around the point when all four have a way to the goal.
        var fx = (point.X - x0) / cell - 0.5f;
        var fz = (point.Z - z0) / cell - 0.5f;
        var ix = (int)MathF.Floor(fx);
        var iz = (int)MathF.Floor(fz);
        if (ix >= 0 && iz >= 0 && ix + 1 < nx && iz + 1 < nz)
        {
            var d00 = distance[iz * nx + ix];
            var d10 = distance[iz * nx + ix + 1];
            var d01 = distance[(iz + 1) * nx + ix];
            var d11 = distance[(iz + 1) * nx + ix + 1];
            if (float.IsFinite(d00) && float.IsFinite(d10) && float.IsFinite(d01) && float.IsFinite(d11))
            {
                var tx = fx - ix;
                var tz = fz - iz;
                return (d00 * (1 - tx) + d10 * tx) * (1 - tz) + (d01 * (1 - tx) + d11 * tx) * tz;
            }
        }
        // Otherwise the nearest cell with a way, plus the way to it.
        var cx = (int)MathF.Floor((point.X - x0) / cell);
        var cz = (int)MathF.Floor((point.Z - z0) / cell);
        var best = float.PositiveInfinity;
        for (var dz = -1; dz <= 1; dz++)
        {
            for (var dx = -1; dx <= 1; dx++)
            {
                var x = cx + dx;
                var z = cz + dz;
                if (x < 0 || z < 0 || x >= nx || z >= nz) continue;
                var d = distance[z * nx + x];
                if (!float.IsFinite(d)) continue;
                var centre = Centre(x, z, point.Y);
                best = MathF.Min(best, d + MathF.Sqrt((centre.X - point.X) * (centre.X - point.X) + (centre.Z - point.Z) * (centre.Z - point.Z)));
            }
        }
        return best;
    }

    private Vec3 Centre(int ix, int iz, float y) => new(x0 + (ix + 0.5f) * cell, y, z0 + (iz + 0.5f) * cell);

    private bool Standable(int c) => (flags[c] & Cell.Ground) != 0 && (deadlyIsGround || (flags[c] & Cell.Deadly) == 0);

    private void MakeJumps(float jump)
    {
        jumpLength = jump;
        var r = (int)MathF.Floor(jump / cell);
        var list = new List<(int, int, float)>();
        for (var dz = -r; dz <= r; dz++)
        {
            for (var dx = -r; dx <= r; dx++)
            {
                if (Math.Abs(dx) <= 1 && Math.Abs(dz) <= 1) continue;
                var length = MathF.Sqrt(dx * dx + dz * dz) * cell;
                if (length <= jump) list.Add((dx, dz, length));
            }
        }
        jumps = [.. list];
    }

    /// <summary>Dijkstra from the goal cells over neighbours and, from cells at an edge, over jumps.</summary>
    private void Solve(Vec3? goal)
    {
        Array.Fill(distance, float.PositiveInfinity);
        Array.Fill(heapSlot, -1);
        heapCount = 0;
        if (goal is Vec3 g)
        {
            var nearest = -1;
            var nearestDistance = float.PositiveInfinity;
            for (var c = 0; c < flags.Length; c++)
            {
                if (!Standable(c)) continue;
                var p = Centre(c % nx, c / nx, 0);
                var d = MathF.Sqrt((p.X - g.X) * (p.X - g.X) + (p.Z - g.Z) * (p.Z - g.Z));
                if (d < nearestDistance) { nearestDistance = d; nearest = c; }
                if (d <= 0.75f) Relax(c, d);
            }
            if (heapCount == 0 && nearest >= 0) Relax(nearest, nearestDistance);
        }
        else
        {
            for (var c = 0; c < flags.Length; c++)
                if (Standable(c) && (flags[c] & Cell.Finish) != 0) Relax(c, 0f);
        }

        while (heapCount > 0)
        {
            var c = Pop();
            var d = distance[c];
            var ix = c % nx;
            var iz = c / nx;
            var moving = (flags[c] & Cell.Moving) != 0;
            var edge = false;
            for (var dz = -1; dz <= 1; dz++)
            {
                for (var dx = -1; dx <= 1; dx++)
                {
                    if (dx == 0 && dz == 0) continue;
                    var x = ix + dx;
                    var z = iz + dz;
                    if (x < 0 || z < 0 || x >= nx || z >= nz) { edge = true; continue; }
                    var n = z * nx + x;
                    if (!Standable(n) || MathF.Abs(height[n] - height[c]) > MaxRise) { edge = true; continue; }
                    var step = (dx != 0 && dz != 0 ? 1.41421356f : 1f) * cell;
                    if (moving != ((flags[n] & Cell.Moving) != 0)) step += MovingPenalty;
                    Relax(n, d + step);
                }
            }
            if (!edge) continue;
            foreach (var (jx, jz, length) in jumps)
            {
                var x = ix + jx;
                var z = iz + jz;
                if (x < 0 || z < 0 || x >= nx || z >= nz) continue;
                var n = z * nx + x;
                if (!Standable(n) || MathF.Abs(height[n] - height[c]) > MaxRise) continue;
                var step = length + JumpPenalty;
                if (moving || (flags[n] & Cell.Moving) != 0) step += MovingPenalty;
                Relax(n, d + step);
            }
        }
    }

    private void Relax(int c, float d)
    {
        if (d >= distance[c]) return;
        distance[c] = d;
        if (heapSlot[c] < 0)
        {
            heap[heapCount] = c;
            heapSlot[c] = heapCount;
            heapCount++;
        }
        SiftUp(heapSlot[c]);
    }

    private int Pop()
    {
        var top = heap[0];
        heapSlot[top] = -2; // settled: never pushed again at a larger distance
        heapCount--;
        if (heapCount > 0)
        {
            heap[0] = heap[heapCount];
            heapSlot[heap[0]] = 0;
            SiftDown(0);
        }
        return top;
    }

    private void SiftUp(int i)
    {
        var c = heap[i];
        while (i > 0)
        {
            var parent = (i - 1) >> 1;
            if (distance[heap[parent]] <= distance[c]) break;
            heap[i] = heap[parent];
            heapSlot[heap[i]] = i;
            i = parent;
        }
        heap[i] = c;
        heapSlot[c] = i;
    }

    private void SiftDown(int i)
    {
        var c = heap[i];
        while (true)
        {
            var child = 2 * i + 1;
            if (child >= heapCount) break;
            if (child + 1 < heapCount && distance[heap[child + 1]] < distance[heap[child]]) child++;
            if (distance[heap[child]] >= distance[c]) break;
            heap[i] = heap[child];
            heapSlot[heap[i]] = i;
            i = child;
        }
        heap[i] = c;
        heapSlot[c] = i;
    }
}
