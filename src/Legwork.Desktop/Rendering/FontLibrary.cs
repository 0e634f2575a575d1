using Legwork.Engine;
using Raylib_cs;

namespace Legwork.Desktop.Rendering;

/// <summary>
/// The UI font rasterised at a few sizes; text takes the smallest one at least as large as it is drawn,
/// so labels stay sharp at any window size without one huge atlas.
/// </summary>
internal sealed unsafe class FontLibrary : IDisposable
{
    public const string RegularFile = "fonts/DejaVuSans.ttf";
    private static readonly int[] Sizes = [20, 40, 80, 160];

    private readonly Font?[] fonts = new Font?[Sizes.Length];
    private readonly string path;
    private readonly int[] codepoints;
    private bool missing;

    public FontLibrary(string contentDir)
    {
        path = Path.Combine(contentDir, RegularFile);
        // Latin-1 and the punctuation texts use; anything else draws as '?'.
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 160; c < 384; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713]);
        codepoints = list.ToArray();
    }

    /// <summary>The font to draw text <paramref name="pixels"/> high.</summary>
    public Font For(float pixels)
    {
        var index = Sizes.Length - 1;
        for (var i = 0; i < Sizes.Length; i++)
            if (Sizes[i] >= pixels * 0.9f) { index = i; break; }
        if (fonts[index] is { } loaded) return loaded;
        var font = Load(Sizes[index]);
        fonts[index] = font;
        return font;
    }

    private Font Load(int size)
    {
        if (!missing && File.Exists(path))
        {
            var font = Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
            if (font.Texture.Id != 0 && font.GlyphCount > 0)
            {
                Raylib.GenTextureMipmaps(ref font.Texture);
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
                return font;
            }
        }
        if (!missing) Log.Error($"UI font '{path}' could not be loaded; texts use raylib's built-in font");
        missing = true;
        return Raylib.GetFontDefault();
    }

    public void Dispose()
    {
        for (var i = 0; i < fonts.Length; i++)
        {
            if (fonts[i] is { } f && f.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(f);
            fonts[i] = null;
        }
    }
}
