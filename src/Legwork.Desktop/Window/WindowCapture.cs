using Legwork.Engine;
using Legwork.Engine.Rendering;

namespace Legwork.Desktop.Window;

/// <summary>The window's side of a capture the game asks for: saved once the frame has been drawn, before it is shown.</summary>
internal sealed class WindowCapture(string dataDir) : IFrameCapture
{
    private readonly List<string> requested = [];

    public string DefaultFolder { get; } = Path.Combine(dataDir, "screenshots");

    public void CaptureThisFrame(string path) => requested.Add(path);

    /// <summary>Saves what was asked for this frame; call after the frame has been drawn.</summary>
    public void SaveRequested(TextWriter stdout)
    {
        if (requested.Count == 0) return;
        foreach (var path in requested)
        {
            if (Screenshot.Save(path, out var error))
            {
                stdout.WriteLine($"screenshot: {Path.GetFullPath(path)}");
                Log.Info($"Screenshot saved: {Path.GetFullPath(path)}");
            }
            else Log.Error($"Screenshot failed: {error}");
        }
        requested.Clear();
    }
}
