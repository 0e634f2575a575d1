namespace Legwork.Engine.Rendering;

/// <summary>An off-screen image a camera can be drawn into, by size; a host gives it pixels when it renders one.</summary>
public sealed class RenderTexture(string name, int width, int height)
{
    public string Name { get; } = name;
    public int Width { get; } = width;
    public int Height { get; } = height;

    public override string ToString() => $"{Name} ({Width}x{Height})";
}
