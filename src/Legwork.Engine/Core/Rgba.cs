/*
 * Holds a four-channel float colour with per-channel arithmetic, blending and hex parsing. Nothing
 * here clamps, so sums and scaled colours can leave 0..1.
 */
namespace Legwork.Engine;

/// <summary>A colour with channels in 0..1.</summary>
public struct Rgba : IEquatable<Rgba>
{
    public float r, g, b, a;

    public Rgba(float r, float g, float b, float a = 1f)
    {
        this.r = r; this.g = g; this.b = b; this.a = a;
    }

    public static Rgba White => new(1, 1, 1, 1);
    public static Rgba Black => new(0, 0, 0, 1);
    public static Rgba Clear => new(0, 0, 0, 0);

    public readonly Rgba WithAlpha(float alpha) => new(r, g, b, alpha);

    /// <summary>
    /// Alpha is scaled along with the colour channels; follow with WithAlpha to keep a given
    /// opacity.
    /// </summary>
    public static Rgba operator *(Rgba c, float k) => new(c.r * k, c.g * k, c.b * k, c.a * k);
    public static Rgba operator *(Rgba x, Rgba y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    public static Rgba operator +(Rgba x, Rgba y) => new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a);

    /// <summary>
    /// t is not limited, so values outside 0..1 extrapolate beyond x or y.
    /// </summary>
    public static Rgba Lerp(Rgba x, Rgba y, float t) => new(
        x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);

    /// <summary>Parses "#rrggbb" or "#rrggbbaa".</summary>
    public static bool TryParseHex(string text, out Rgba colour)
    {
        // Set first so that each false return leaves transparent black.
        colour = default;
        var s = text.StartsWith('#') ? text.AsSpan(1) : text.AsSpan();
        if (s.Length != 6 && s.Length != 8) return false;
        if (!uint.TryParse(s, System.Globalization.NumberStyles.HexNumber, null, out var v)) return false;
        // Six digits gain an opaque alpha byte, so both forms unpack alike: "#ff8000" becomes
        // 0xFF8000FF, giving (1, 0.502, 0, 1).
        if (s.Length == 6) v = (v << 8) | 0xFF;
        colour = new Rgba(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    /// <summary>
    /// Compares exactly, without tolerance, so colours reached by different arithmetic may differ.
    /// </summary>
    public readonly bool Equals(Rgba o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override readonly bool Equals(object? obj) => obj is Rgba o && Equals(o);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public static bool operator ==(Rgba x, Rgba y) => x.Equals(y);
    public static bool operator !=(Rgba x, Rgba y) => !x.Equals(y);
    public override readonly string ToString() => $"({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})";
}
