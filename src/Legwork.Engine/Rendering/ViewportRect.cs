/*
 * Carries four floats as a plain value; equality, operators and hash all rest on the same four
 * fields, and nothing clamps them to the 0 to 1 range.
 */
namespace Legwork.Engine.Rendering;

/// <summary>A camera's viewport in normalised screen coordinates, origin bottom-left; the whole screen is (0, 0, 1, 1).</summary>
public struct ViewportRect : IEquatable<ViewportRect>
{
    public float x, y, width, height;

    public ViewportRect(float x, float y, float width, float height)
    {
        this.x = x; this.y = y; this.width = width; this.height = height;
    }

    /// <summary>
    /// Built on each read; default(ViewportRect) differs, having zero width and height.
    /// </summary>
    public static ViewportRect Full => new(0, 0, 1, 1);

    /// <summary>
    /// Exact comparison without tolerance, so a rounding difference makes two rects unequal.
    /// </summary>
    public readonly bool Equals(ViewportRect o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override readonly bool Equals(object? obj) => obj is ViewportRect o && Equals(o);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);
    public static bool operator ==(ViewportRect a, ViewportRect b) => a.Equals(b);
    public static bool operator !=(ViewportRect a, ViewportRect b) => !a.Equals(b);
    /// <summary>
    /// Rounds to three decimals, so unequal rects can print alike: 0.3333 and 0.3334 both give
    /// 0.333.
    /// </summary>
    public override readonly string ToString() => $"({x:0.###}, {y:0.###}, {width:0.###}, {height:0.###})";
}
