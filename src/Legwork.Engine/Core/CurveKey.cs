/*
 * Pairs a value and its time with slopes, in value per unit time, that shape the curve between
 * neighbouring keys.
 */
namespace Legwork.Engine;

/// <summary>One key of a <see cref="Curve"/>.</summary>
public struct CurveKey
{
    public float time;
    public float value;
    public float inTangent;
    /// <summary>
    /// Infinity or NaN here holds this key's value until the next key.
    /// </summary>
    public float outTangent;

    public CurveKey(float time, float value, float inTangent = 0f, float outTangent = 0f)
    {
        this.time = time; this.value = value; this.inTangent = inTangent; this.outTangent = outTangent;
    }

    public override readonly string ToString() => $"(t {time}, v {value}, in {inTangent}, out {outTangent})";
}
