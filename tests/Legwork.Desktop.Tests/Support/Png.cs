using Raylib_cs;

namespace Legwork.Desktop.Tests.Support;

/// <summary>A decoded PNG as RGBA bytes, top row first (raylib's decoder needs no window).</summary>
public sealed unsafe class Png
{
    private readonly byte[] rgba;

    private Png(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        this.rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }

    public static Png Load(string path)
    {
        var image = Raylib.LoadImage(path);
        if (image.Data == null) throw new InvalidDataException($"'{path}' is not a readable image");
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            return new Png(image.Width, image.Height, bytes);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The pixel at column x, row y counted from the top.</summary>
    public (int r, int g, int b) At(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    /// <summary>The pixel at x, y counted from the bottom (the engine's screen coordinates).</summary>
    public (int r, int g, int b) AtFromBottom(float x, float y) => At((int)x, Height - 1 - (int)y);

    public static bool Near((int r, int g, int b) c, (int r, int g, int b) want, int tolerance) =>
        Math.Abs(c.r - want.r) <= tolerance && Math.Abs(c.g - want.g) <= tolerance && Math.Abs(c.b - want.b) <= tolerance;
}
