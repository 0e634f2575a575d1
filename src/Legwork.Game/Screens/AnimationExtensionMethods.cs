namespace Legwork.Game.Screens;

/// <summary>Curve helpers for the transition effects.</summary>
public static class AnimationExtensionMethods
{
    /// <summary>
    /// The time mirror of <paramref name="curve"/> over 0..T (T = its last key time): a key at t moves
    /// to T − t and the key order reverses. Fade-outs play the mirror of the fade-in curve, so one curve
    /// describes both directions. Tangents are swapped, not negated, which mirrors exactly only where
    /// they are flat (as in the default curves). The curve itself is not changed.
    /// </summary>
    public static Curve InvertedCurve(this Curve curve)
    {
        var keys = curve.keys;
        var count = keys.Length;
        var span = 0f;
        for (var i = 0; i < count; i++) span = MathF.Max(span, keys[i].time);

        var mirrored = new CurveKey[count];
        for (var i = 0; i < count; i++)
        {
            var key = keys[i];
            (key.inTangent, key.outTangent) = (key.outTangent, key.inTangent);
            // With no positive span (every key at 0 or before) mirror about 0 instead of dividing by it.
            key.time = span > 0 ? span * (1 - key.time / span) : -key.time;
            mirrored[count - 1 - i] = key;
        }
        return new Curve { keys = mirrored };
    }
}
