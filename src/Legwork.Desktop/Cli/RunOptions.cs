namespace Legwork.Desktop.Cli;

/// <summary>What the command line asked a run to do.</summary>
public sealed class RunOptions
{
    public bool Headless { get; init; }
    public long? Frames { get; init; }
    public string? Scene { get; init; }
    public string? SummaryPath { get; init; }
    public string DataDir { get; init; } = "";
    public int Seed { get; init; }
    public string ContentDir { get; init; } = "";
    /// <summary>True when --content named the folder (false: the one next to the program).</summary>
    public bool ContentDirGiven { get; init; }
    public string? ReplayPath { get; init; }
    /// <summary>Play the open scenes with the autopilot's synthesized touches.</summary>
    public bool Autoplay { get; init; }
    /// <summary>The dangers the autopilot walks into (--autoplay-ignore).</summary>
    public Game.DevTools.AutopilotIgnores AutoplayIgnores { get; init; }
    public string? RecordPath { get; init; }
    /// <summary>Window runs: start with the debug view (F3) shown.</summary>
    public bool DebugView { get; init; }
    /// <summary>Window runs: save the last frame there as a PNG, then exit.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>Write the mixed sound there as a WAV file.</summary>
    public string? AudioOutPath { get; init; }
    public int ScreenWidth { get; init; } = DefaultScreenWidth;
    public int ScreenHeight { get; init; } = DefaultScreenHeight;

    public const int DefaultScreenWidth = 540;
    public const int DefaultScreenHeight = 960;
    public const int MaxScreenSide = 16384;

    /// <summary>Reads "WxH" (an 'x' or 'X' between two whole numbers of pixels).</summary>
    public static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        var parts = text.Trim().Split('x', 'X');
        return parts.Length == 2
               && int.TryParse(parts[0], System.Globalization.NumberStyles.None, null, out width)
               && int.TryParse(parts[1], System.Globalization.NumberStyles.None, null, out height)
               && width is > 0 and <= MaxScreenSide && height is > 0 and <= MaxScreenSide;
    }

    /// <summary>Level index to hard-load at start, once a game manager exists.</summary>
    public int? Level { get; init; }
}
