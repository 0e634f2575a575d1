namespace Legwork.Engine;

/// <summary>A pair of whole numbers (a size or a position in pixels). Written in content as <c>{ "x": 1080, "y": 1920 }</c>.</summary>
public struct Int2 : IEquatable<Int2>
{
    public int x, y;

    public Int2(int x, int y)
    {
        this.x = x;
        this.y = y;
    }

    public readonly bool Equals(Int2 o) => x == o.x && y == o.y;
    public override readonly bool Equals(object? obj) => obj is Int2 o && Equals(o);
    public override readonly int GetHashCode() => HashCode.Combine(x, y);
    public static bool operator ==(Int2 a, Int2 b) => a.Equals(b);
    public static bool operator !=(Int2 a, Int2 b) => !a.Equals(b);
    public override readonly string ToString() => $"{x}x{y}";
}
