/*
 * Resolves content-relative paths to GPU textures. Get answers from the dictionary where it can;
 * otherwise Load checks the path and file, uploads the image and prepares its filtering. Failures
 * are stored as null entries, and Dispose unloads the textures that did load.
 */
using Legwork.Engine;
using Raylib_cs;

namespace Legwork.Desktop.Rendering;

/// <summary>Textures loaded from the content folder by content-relative path, once each.</summary>
internal sealed class TextureLibrary(string contentDir) : IDisposable
{
    private readonly Dictionary<string, Texture2D?> textures = new(StringComparer.Ordinal);
    private readonly string root = Path.GetFullPath(contentDir);

    /// <summary>The texture at <paramref name="relativePath"/>, or none when it is missing or unreadable (logged once).</summary>
    public Texture2D? Get(string relativePath)
    {
        if (string.IsNullOrEmpty(relativePath)) return null;
        if (textures.TryGetValue(relativePath, out var cached)) return cached;
        var texture = Load(relativePath);
        // A null result is stored too, so a bad path costs one disk check and one log line, not
        // one per frame.
        textures[relativePath] = texture;
        return texture;
    }

    private Texture2D? Load(string relativePath)
    {
        var full = Path.GetFullPath(Path.Combine(root, relativePath));
        // The separator keeps a sibling such as "content2" from matching the root "content".
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            Log.Error($"texture '{relativePath}' is outside the content folder; not loaded");
            return null;
        }
        if (!File.Exists(full))
        {
            Log.Error($"texture '{relativePath}' not found in the content folder ({root})");
            return null;
        }
        var texture = Raylib.LoadTexture(full);
        if (texture.Id == 0)
        {
            Log.Error($"texture '{relativePath}' could not be read (PNG, JPEG, BMP, TGA and GIF are supported)");
            return null;
        }
        // Trilinear filtering blends between mipmap levels, so they must exist first.
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        return texture;
    }

    public void Dispose()
    {
        // Unloading needs the window's GL context to be still open.
        foreach (var t in textures.Values) if (t is { } texture) Raylib.UnloadTexture(texture);
        textures.Clear();
    }
}
