namespace Legwork.Engine;

/// <summary>
/// A keyframed curve: cubic Hermite between keys, holding the end values outside them.
/// Timed effects read slightly past the last key and rely on the hold.
/// </summary>
public sealed class Curve
{
    public CurveKey[] keys;

    public Curve() => keys = [];

    public Curve(params CurveKey[] keys)
    {
        this.keys = (CurveKey[])keys.Clone();
        Array.Sort(this.keys, static (x, y) => x.time.CompareTo(y.time));
    }

    /// <summary>The default ease curve 3t² − 2t³ from (0, 0) to (1, 1).</summary>
    public static Curve EaseInOut() => new(new CurveKey(0, 0), new CurveKey(1, 1));

    /// <summary>The reverse ease 1 − 3t² + 2t³ from (0, 1) to (1, 0).</summary>
    public static Curve EaseOut() => new(new CurveKey(0, 1), new CurveKey(1, 0));

    public static Curve Linear(float t0, float v0, float t1, float v1)
    {
        var slope = t1 == t0 ? 0 : (v1 - v0) / (t1 - t0);
        return new Curve(new CurveKey(t0, v0, slope, slope), new CurveKey(t1, v1, slope, slope));
    }

    public int Length => keys.Length;

    public Curve Clone() => new() { keys = (CurveKey[])keys.Clone() };

    public float Evaluate(float t) => Evaluate(keys, t);

    /// <summary>A curve's value at <paramref name="t"/> from its keys (sorted by time), for callers that keep the keys.</summary>
    internal static float Evaluate(CurveKey[] k, float t)
    {
        if (k.Length == 0) return 0f;
        if (t <= k[0].time) return k[0].value;
        var last = k.Length - 1;
        if (t >= k[last].time) return k[last].value;

        // Binary search for the segment [lo, lo + 1] holding t.
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (k[mid].time <= t) lo = mid; else hi = mid;
        }
        ref readonly var a = ref k[lo];
        ref readonly var b = ref k[lo + 1];
        var dt = b.time - a.time;
        if (dt <= 0f) return b.value;
        // An infinite tangent is a step: hold the left value.
        if (!float.IsFinite(a.outTangent) || !float.IsFinite(b.inTangent)) return a.value;
        var s = (t - a.time) / dt;
        var s2 = s * s;
        var s3 = s2 * s;
        var h00 = 2 * s3 - 3 * s2 + 1;
        var h10 = s3 - 2 * s2 + s;
        var h01 = -2 * s3 + 3 * s2;
        var h11 = s3 - s2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }
}
