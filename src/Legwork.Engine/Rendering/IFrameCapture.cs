namespace Legwork.Engine.Rendering;

/// <summary>
/// A host that can save the frame it shows (the window). Headless runs have none, so a capture asked
/// for there is reported instead of failing.
/// </summary>
public interface IFrameCapture
{
    /// <summary>Where captures go when the game names no folder (the data folder's screenshots).</summary>
    string DefaultFolder { get; }

    /// <summary>Saves this frame, as drawn (3D and UI), to <paramref name="path"/> as a PNG once it has been drawn.</summary>
    void CaptureThisFrame(string path);
}
