namespace Legwork.Engine.Ui;

/// <summary>An axis-aligned rectangle: lower-left corner and size (y grows upward).</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public static Rect FromMinMax(Vec2 min, Vec2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    public Vec2 Min => new(X, Y);
    public Vec2 Max => new(X + Width, Y + Height);
    public Vec2 Size => new(Width, Height);
    public Vec2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public float XMax => X + Width;
    public float YMax => Y + Height;

    /// <summary>True for a point inside or on the edge.</summary>
    public bool Contains(Vec2 point) => point.X >= X && point.X <= X + Width && point.Y >= Y && point.Y <= Y + Height;

    /// <summary>The overlap of two rectangles; zero-sized where they do not meet.</summary>
    public Rect Intersect(Rect other)
    {
        var min = Vec2.Max(Min, other.Min);
        var max = Vec2.Max(min, Vec2.Min(Max, other.Max));
        return FromMinMax(min, max);
    }

    public override string ToString() => $"({X:0.##}, {Y:0.##}, {Width:0.##} x {Height:0.##})";
}
