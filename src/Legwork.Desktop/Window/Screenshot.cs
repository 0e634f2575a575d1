using Raylib_cs;

namespace Legwork.Desktop.Window;

/// <summary>Saves the frame drawn so far (3D and UI) as a PNG, before it is shown.</summary>
internal static class Screenshot
{
    /// <summary>A time-stamped path in DATA_DIR/screenshots that does not exist yet.</summary>
    public static string NextPath(string dataDir, DateTime now)
    {
        var folder = Path.Combine(dataDir, "screenshots");
        var stem = $"legwork-{now:yyyyMMdd-HHmmss-fff}";
        var path = Path.Combine(folder, stem + ".png");
        for (var i = 2; File.Exists(path); i++) path = Path.Combine(folder, $"{stem}-{i}.png");
        return path;
    }

    /// <summary>Writes the back buffer to <paramref name="path"/>; false (and why) when it cannot.</summary>
    public static bool Save(string path, out string? error)
    {
        error = null;
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            try
            {
                // raylib picks the encoder by extension: keep it PNG whatever the name says.
                var target = full.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? full : full + ".png";
                var temporary = target + ".part.png";
                if (!Raylib.ExportImage(image, temporary))
                {
                    error = $"cannot write '{target}'";
                    return false;
                }
                File.Move(temporary, target, overwrite: true);
                if (target != full) File.Move(target, full, overwrite: true);
                return true;
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"cannot write '{path}': {e.Message}";
            return false;
        }
    }
}
