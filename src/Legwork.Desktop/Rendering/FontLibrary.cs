using Legwork.Engine;
using Raylib_cs;

namespace Legwork.Desktop.Rendering;

/// <summary>
/// The UI fonts, each rasterised at a few sizes; text takes the smallest one at least as large as it is
/// drawn, so labels stay sharp at any window size without one huge atlas. A label names its font by
/// content path; an empty path is the regular font, and a font that cannot be loaded falls back to it
/// (logged once per file).
/// </summary>
internal sealed unsafe class FontLibrary : IDisposable
{
    public const string RegularFile = "fonts/DejaVuSans.ttf";
    private static readonly int[] Sizes = [20, 40, 80, 160];

    private sealed class Face(string path)
    {
        public readonly string Path = path;
        public readonly Font?[] Sizes = new Font?[FontLibrary.Sizes.Length];
        public bool Missing;
    }

    private readonly string contentDir;
    private readonly Dictionary<string, Face> faces = new(StringComparer.Ordinal);
    private readonly Face regular;
    private readonly int[] codepoints;

    public FontLibrary(string contentDir)
    {
        this.contentDir = contentDir;
        regular = FaceOf(RegularFile);
        // Latin-1 and the punctuation texts use; anything else draws as '?'.
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 160; c < 384; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713]);
        codepoints = list.ToArray();
    }

    /// <summary>The regular font to draw text <paramref name="pixels"/> high.</summary>
    public Font For(float pixels) => For(regular, pixels);

    /// <summary>The font at content path <paramref name="file"/> (empty: the regular one) for text <paramref name="pixels"/> high.</summary>
    public Font For(string? file, float pixels)
    {
        if (string.IsNullOrEmpty(file)) return For(regular, pixels);
        var face = FaceOf(file);
        return face.Missing ? For(regular, pixels) : For(face, pixels);
    }

    private Face FaceOf(string file)
    {
        if (faces.TryGetValue(file, out var face)) return face;
        face = new Face(file);
        faces.Add(file, face);
        return face;
    }

    private Font For(Face face, float pixels)
    {
        var index = Sizes.Length - 1;
        for (var i = 0; i < Sizes.Length; i++)
            if (Sizes[i] >= pixels * 0.9f) { index = i; break; }
        if (face.Sizes[index] is { } loaded) return loaded;
        if (Load(face, Sizes[index]) is not { } font) return face == regular ? Raylib.GetFontDefault() : For(regular, pixels);
        face.Sizes[index] = font;
        return font;
    }

    private Font? Load(Face face, int size)
    {
        var path = Path.Combine(contentDir, face.Path);
        if (!face.Missing && File.Exists(path))
        {
            var font = Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
            if (font.Texture.Id != 0 && font.GlyphCount > 0)
            {
                Raylib.GenTextureMipmaps(ref font.Texture);
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
                return font;
            }
        }
        if (!face.Missing)
            Log.Error(face == regular
                ? $"UI font '{path}' could not be loaded; texts use raylib's built-in font"
                : $"UI font '{path}' could not be loaded; its texts use the regular font");
        face.Missing = true;
        return null;
    }

    public void Dispose()
    {
        var builtIn = Raylib.GetFontDefault().Texture.Id;
        foreach (var face in faces.Values)
            for (var i = 0; i < face.Sizes.Length; i++)
            {
                if (face.Sizes[i] is { } f && f.Texture.Id != builtIn) Raylib.UnloadFont(f);
                face.Sizes[i] = null;
            }
    }
}
