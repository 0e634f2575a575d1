namespace Legwork.Game.DevTools;

/// <summary>A screen size to capture, in pixels, and the name its file takes ("1080_x_1920" when unnamed).</summary>
[Serializable]
public struct Resolution
{
    public Int2 value;
    public string name;

    public Resolution(int width, int height, string name = "")
    {
        value = new Int2(width, height);
        this.name = name;
    }

    public readonly Int2 Value => value;

    public readonly string Name => string.IsNullOrEmpty(name) ? string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}_x_{1}", value.x, value.y) : name;

    public override readonly string ToString() => $"{Name} ({value.x}x{value.y})";
}
