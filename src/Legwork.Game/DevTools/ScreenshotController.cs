using System.Globalization;
using Legwork.Engine.Content;
using Legwork.Engine.Input;
using Legwork.Engine.Rendering;
using Legwork.Engine.Ui;

namespace Legwork.Game.DevTools;

/// <summary>
/// The screenshot set-up: the pipeline of cameras (rebuilt by the developer controller after every scene
/// load), the sizes to capture for store pages, and the key that saves the frame on screen. A capture
/// is named printName (or "legwork"), then a time stamp or the first free number; <c>legwork shots</c>
/// renders every resolution into one folder, each file named by its <see cref="Resolution.Name"/>.
/// </summary>
public sealed class ScreenshotController : Component, IContentChecked
{
    /// <summary>The largest side a capture may have, in pixels.</summary>
    public const int MaxSide = 8192;

    /// <summary>The folder made under printsFolderPath when createProjectFolder is set.</summary>
    public const string ProjectFolder = "Legwork";

    private const string DefaultPrintName = "legwork";

    /// <summary>The key that saves the frame on screen.</summary>
    public Key printScreenKey = Key.P;
    /// <summary>Where key captures go; empty for the data folder's screenshots. A relative path is taken from there.</summary>
    public string printsFolderPath = "";
    /// <summary>Captures into printsFolderPath go into a folder named for the game (the data folder is already its own).</summary>
    public bool createProjectFolder = true;
    /// <summary>The start of a capture's file name; empty for "legwork".</summary>
    public string printName = "";
    /// <summary>Set: name-yyyyMMdd-HHmmss-fff.png. Clear: name-1.png, name-2.png, ...</summary>
    public bool useTimeStamp;
    /// <summary>The cameras and their roles; the developer controller rebuilds it after every scene load.</summary>
    public PipelineCamera[] cameraPipeline = [];
    /// <summary>Sizes <c>legwork shots</c> renders; empty for the store set (portrait phones, a tablet, a desktop).</summary>
    public Resolution[] resolutions = [];
    /// <summary>Width over height the cameras were framed for.</summary>
    public float referenceAspect = 0.5625f;

    /// <summary>Store-page sizes used when the designer lists none: portrait phones, a tablet and a desktop screen.</summary>
    public static readonly Resolution[] StoreResolutions =
    [
        new(1080, 1920),
        new(1242, 2688, "phone_6.5in"),
        new(1290, 2796, "phone_6.7in"),
        new(1080, 2400, "phone_20x9"),
        new(1536, 2048, "tablet_3x4"),
        new(1920, 1080, "desktop_1080p"),
    ];

    /// <summary>The designer's resolutions, or the store set when there are none.</summary>
    public Resolution[] ResolutionsToCapture => resolutions.Length > 0 ? resolutions : StoreResolutions;

    /// <summary>Replaces the pipeline: one main entry per main camera, then one canvas entry per UI camera, in list order.</summary>
    public void SetUpCameras(List<CameraView> mainCameras, List<(CameraView camera, UiCanvas canvas)> UICameras)
    {
        var pipeline = new PipelineCamera[mainCameras.Count + UICameras.Count];
        for (var i = 0; i < mainCameras.Count; i++) pipeline[i] = new PipelineCamera(mainCameras[i]);
        for (var i = 0; i < UICameras.Count; i++) pipeline[mainCameras.Count + i] = new PipelineCamera(UICameras[i].camera, UICameras[i].canvas);
        cameraPipeline = pipeline;
    }

    protected override void OnUpdate()
    {
        if (Engine.Input.WentDown(printScreenKey)) TakeScreenshot();
    }

    /// <summary>Saves the frame on screen once it has been drawn; a run without a window logs that it cannot.</summary>
    public void TakeScreenshot()
    {
        var capture = Engine.Rendering.Capture;
        if (capture == null)
        {
            Log.Info("Screenshot not taken: this run has no window");
            return;
        }
        string path;
        try
        {
            path = NextPath(FolderFor(capture.DefaultFolder), DateTime.Now);
        }
        catch (Exception e) when (e is ArgumentException or IOException or NotSupportedException or UnauthorizedAccessException)
        {
            Log.Error($"Screenshot not taken: the folder '{printsFolderPath}' cannot be used ({e.Message})");
            return;
        }
        DevToolsTrace.For(Engine).Screenshot();
        capture.CaptureThisFrame(path);
    }

    /// <summary>The folder key captures go to, given the host's default.</summary>
    public string FolderFor(string defaultFolder)
    {
        if (string.IsNullOrWhiteSpace(printsFolderPath)) return defaultFolder;
        var folder = printsFolderPath.StartsWith("~/", StringComparison.Ordinal)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), printsFolderPath[2..])
            : Path.Combine(defaultFolder, printsFolderPath);
        return createProjectFolder ? Path.Combine(folder, ProjectFolder) : folder;
    }

    /// <summary>A path in <paramref name="folder"/> that does not exist yet: name-timestamp, or name-N.</summary>
    public string NextPath(string folder, DateTime now)
    {
        var stem = string.IsNullOrWhiteSpace(printName) ? DefaultPrintName : printName.Trim();
        if (useTimeStamp) stem += now.ToString("-yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        var n = 1;
        var path = Path.Combine(folder, useTimeStamp ? stem + ".png" : $"{stem}-{n}.png");
        while (File.Exists(path)) path = Path.Combine(folder, $"{stem}-{++n}.png");
        return path;
    }

    /// <summary>Why a resolution cannot be captured, or null.</summary>
    public static string? Problem(Resolution resolution)
    {
        var v = resolution.value;
        if (v.x < 1 || v.y < 1 || v.x > MaxSide || v.y > MaxSide)
            return $"{v.x}x{v.y} cannot be captured: each side must be 1 to {MaxSide} pixels";
        var name = resolution.Name;
        if (name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || name is "." or ".." || name.Contains('\\'))
            return $"the name '{name}' cannot be a file name";
        return null;
    }

    public void CheckContent(ContentCheck check)
    {
        if (printScreenKey == Key.None) check.Error(nameof(printScreenKey), "needs a key");
        if (!(referenceAspect > 0f) || !float.IsFinite(referenceAspect)) check.Error(nameof(referenceAspect), $"must be a width over height above 0, found {referenceAspect}");
        if (!string.IsNullOrEmpty(printName) && printName.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
            check.Error(nameof(printName), $"'{printName}' cannot be part of a file name");
        var seen = new Dictionary<string, int>();
        for (var i = 0; i < resolutions.Length; i++)
        {
            // Reported at the entry itself, so a long list points at the line to fix.
            if (Problem(resolutions[i]) is { } problem) check.ErrorInside(this, nameof(resolutions), problem, i, "value");
            else if (seen.TryGetValue(resolutions[i].Name, out var first))
                check.ErrorInside(this, nameof(resolutions), $"entries {first} and {i} are both named '{resolutions[i].Name}': one file would replace the other", i, "name");
            else seen[resolutions[i].Name] = i;
        }
    }
}
