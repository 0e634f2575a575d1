namespace Legwork.Game.DevTools;

/// <summary>
/// The recent poses of one moving node, sampled once per physics step, and the period they repeat
/// with once one shows: what the autopilot knows of a sweeper, a piston or a sliding platform, watched
/// the way a player watches it (nothing is read from its animation). With a period found, the pose
/// can be forecast for any later moment; without one, the caller must assume the node may be anywhere
/// it has been. Allocates only when made.
/// </summary>
internal sealed class MotionTrack
{
    /// <summary>13.2 s of history at 50 steps a second: periods up to about 7.5 s are found.</summary>
    public const int Capacity = 660;

    private const float MinPeriod = 0.3f;
    private const float LagStep = 0.02f;
    /// <summary>Motion below this (metres, at the node's reach) counts as standing still.</summary>
    private const float StillAmplitude = 0.005f;
    private const int SearchEvery = 25;
    private const int VerifyEvery = 100;

    public readonly Node node;
    /// <summary>A vector in the node's frame to the far end of its shapes, so that turning shows as motion.</summary>
    private readonly Vec3 reach;
    private readonly double[] times = new double[Capacity];
    private readonly Vec3[] positions = new Vec3[Capacity];
    private readonly Quat[] rotations = new Quat[Capacity];
    private int count;
    private int head;
    private Vec3 firstPosition;
    private Quat firstRotation;
    private float amplitude;
    private int sinceSearch;

    public MotionTrack(Node node, Vec3 reach)
    {
        this.node = node;
        this.reach = reach;
    }

    /// <summary>Seconds after which the poses repeat; 0 while none has been found.</summary>
    public float Period { get; private set; }

    /// <summary>Samples recorded (up to <see cref="Capacity"/>).</summary>
    public int Count => count;

    /// <summary>
    /// Seen for most of the history without moving: a piston resting between punches is not still, so
    /// until then the future of a resting node is unknown (its envelope stands for it).
    /// </summary>
    public bool Still => count > 0 && amplitude < StillAmplitude && Span >= StillSeconds;

    private const double StillSeconds = 10.0;

    /// <summary>Seconds between the oldest and the latest sample.</summary>
    public double Span => count < 2 ? 0 : times[Index(count - 1)] - times[Index(0)];

    public double LatestTime => count == 0 ? double.NegativeInfinity : times[Index(count - 1)];

    /// <summary>Records where the node is at <paramref name="time"/> (a time not after the latest is ignored).</summary>
    public bool Sample(double time)
    {
        if (!node.IsAlive || (count > 0 && time <= times[Index(count - 1)])) return false;
        Record(time, node.Position, node.Rotation);
        return true;
    }

    /// <summary>Records a pose directly (tests, and callers that know the pose already).</summary>
    public void Record(double time, Vec3 position, Quat rotation)
    {
        if (count > 0 && time <= times[Index(count - 1)]) return;
        if (count == 0)
        {
            firstPosition = position;
            firstRotation = rotation;
        }
        times[head] = time;
        positions[head] = position;
        rotations[head] = rotation;
        head = (head + 1) % Capacity;
        if (count < Capacity) count++;
        amplitude = MathF.Max(amplitude, Distance(position, rotation, firstPosition, firstRotation));

        sinceSearch++;
        if (Period > 0f)
        {
            if (sinceSearch < VerifyEvery) return;
            sinceSearch = 0;
            // The motion changed (or the period was a fluke): look again.
            if (Mismatch(Period) > Tolerance) Period = 0f;
        }
        else if (sinceSearch >= SearchEvery && amplitude >= StillAmplitude)
        {
            sinceSearch = 0;
            Period = FindPeriod();
        }
    }

    /// <summary>
    /// The node's pose at <paramref name="time"/>: from the history for a moment already seen, by the
    /// period for a later one. False when it cannot be known (no period yet, or beyond the history).
    /// </summary>
    public bool TryForecast(double time, out Vec3 position, out Quat rotation)
    {
        position = default;
        rotation = Quat.Identity;
        if (count == 0) return false;
        var latest = times[Index(count - 1)];
        if (time > latest)
        {
            if (Still)
            {
                position = positions[Index(count - 1)];
                rotation = rotations[Index(count - 1)];
                return true;
            }
            if (Period <= 0f) return false;
            var periods = Math.Ceiling((time - latest) / Period);
            time -= periods * Period;
        }
        return PoseAt(time, out position, out rotation);
    }

    private float Tolerance => 0.03f + 0.03f * amplitude;

    private int Index(int chronological) => (head - count + chronological + Capacity) % Capacity;

    private float Distance(Vec3 p1, Quat r1, Vec3 p2, Quat r2) =>
        Vec3.Distance(p1, p2) + Vec3.Distance(Vec3.Transform(reach, r1), Vec3.Transform(reach, r2));

    /// <summary>The pose at a moment inside the history, between the two samples around it.</summary>
    private bool PoseAt(double time, out Vec3 position, out Quat rotation)
    {
        position = default;
        rotation = Quat.Identity;
        if (count == 0 || time < times[Index(0)] || time > times[Index(count - 1)]) return false;
        int lo = 0, hi = count - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (times[Index(mid)] <= time) lo = mid; else hi = mid;
        }
        Interpolate(lo, time, out position, out rotation);
        return true;
    }

    private void Interpolate(int chronological, double time, out Vec3 position, out Quat rotation)
    {
        var a = Index(chronological);
        if (chronological >= count - 1)
        {
            position = positions[a];
            rotation = rotations[a];
            return;
        }
        var b = Index(chronological + 1);
        var span = times[b] - times[a];
        var f = span > 0 ? (float)Math.Clamp((time - times[a]) / span, 0, 1) : 0f;
        position = Vec3.Lerp(positions[a], positions[b], f);
        rotation = Quat.Slerp(rotations[a], rotations[b], f);
    }

    /// <summary>The smallest lag at which the recent poses match the ones before them, refined between steps.</summary>
    private float FindPeriod()
    {
        var longest = (float)Math.Max(Span / 1.75, Span - 4.0);
        if (longest < MinPeriod) return 0f;
        var tolerance = Tolerance;
        var before = float.PositiveInfinity;
        var bestLag = 0f;
        var best = float.PositiveInfinity;
        var bottomSeen = false;
        for (var lag = MinPeriod; lag <= longest; lag += LagStep)
        {
            var error = Mismatch(lag);
            if (bestLag > 0f)
            {
                // Past the bottom of the first dip below the tolerance.
                if (error >= best)
                {
                    // A lag the history cannot check yet says nothing about the bottom.
                    bottomSeen = float.IsFinite(error) || error > 4f * tolerance && HistoryCovers(lag);
                    break;
                }
                bestLag = lag;
                best = error;
            }
            else if (error < tolerance && error <= before)
            {
                bestLag = lag;
                best = error;
            }
            before = error;
        }
        // A dip still falling where the history ends may bottom out later: wait for more history.
        if (!bottomSeen) return 0f;
        var left = Mismatch(bestLag - LagStep);
        var right = Mismatch(bestLag + LagStep);
        var curve = left - 2f * best + right;
        var shift = float.IsFinite(left) && float.IsFinite(right) && curve > 1e-9f ? Math.Clamp(0.5f * (left - right) / curve, -1f, 1f) * LagStep : 0f;
        return bestLag + shift;
    }

    private bool HistoryCovers(float lag) => Span >= Math.Max(0.75 * lag, 4.0) + lag;

    /// <summary>
    /// Mean distance between the poses of the last stretch of history and those <paramref name="lag"/>
    /// seconds before them; infinity when a single pose is more than a few tolerances off, so that rare
    /// fast moves are not averaged away. The stretch is long enough that a node resting for a few
    /// seconds does not match itself, and short enough that a still start (a delayed obstacle) soon
    /// drops out of it.
    /// </summary>
    private float Mismatch(float lag)
    {
        if (count < 2) return float.PositiveInfinity;
        var latest = times[Index(count - 1)];
        var oldest = times[Index(0)];
        var window = Math.Max(0.75 * lag, 4.0);
        if (latest - window - lag < oldest) return float.PositiveInfinity;
        var worst = 4f * Tolerance;
        var sum = 0f;
        var n = 0;
        var start = count - 1;
        while (start > 0 && times[Index(start - 1)] >= latest - window) start--;
        var j = 0;
        for (var i = start; i < count; i += 2)
        {
            var a = Index(i);
            var earlier = times[a] - lag;
            while (j < count - 2 && times[Index(j + 1)] <= earlier) j++;
            Interpolate(j, earlier, out var p, out var r);
            var d = Distance(positions[a], rotations[a], p, r);
            if (d > worst) return float.PositiveInfinity;
            sum += d;
            n++;
        }
        return n > 0 ? sum / n : float.PositiveInfinity;
    }
}
