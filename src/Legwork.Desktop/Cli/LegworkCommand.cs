using System.CommandLine;
using System.CommandLine.Parsing;
using Legwork.Desktop.Headless;
using Legwork.Desktop.Window;
using Legwork.Engine;

namespace Legwork.Desktop.Cli;

/// <summary>The <c>legwork</c> command line. Exit codes: 0 ok, 1 a failed check, 2 bad usage.</summary>
public static class LegworkCommand
{
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    public const int ExitUsage = 2;

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window on a simulated clock of 1/60 s per frame." };
        var frames = new Option<long?>("--frames") { Description = "Run this many frames, then exit." };
        var scene = new Option<string?>("--scene") { Description = "Open this scene first (by name)." };
        var summary = new Option<string?>("--summary") { Description = "Write the JSON run summary to FILE, or '-' for standard output." };
        var dataDir = new Option<string?>("--data-dir") { Description = "Where prefs, analytics, logs and screenshots go (default: $LEGWORK_DATA_DIR or the XDG data folder)." };
        var seed = new Option<int>("--seed") { Description = "Seed of the shared random source.", DefaultValueFactory = _ => 0 };
        var content = new Option<string?>("--content") { Description = "Content folder (default: the one next to the program)." };
        var level = new Option<int?>("--level")
        {
            Description = "Start at this level index (0 is the first level) and store it as the level to play.",
            CustomParser = ParseLevel,
        };
        var debugView = new Option<bool>("--debug-view") { Description = "Window only: start with the debug view (F3): fps, frame time, collider outlines and contacts." };
        var autoplay = new Option<bool>("--autoplay") { Description = "Let the autopilot play, through touches as a player would (also presses menu buttons)." };
        var replay = new Option<string?>("--replay") { Description = "Feed the input events of this replay file (JSON Lines, docs/replay-format.md)." };
        var record = new Option<string?>("--record") { Description = "Write the input events of the run to this file at exit, in the replay format." };
        var size = new Option<string?>("--size") { Description = "Screen size in pixels, WxH (default 540x960)." };
        var screenshot = new Option<string?>("--screenshot") { Description = "Window only: save the last frame as a PNG to FILE and exit (after --frames N, default 60)." };

        var root = new RootCommand("Legwork: walk a character across obstacle courses, one foot at a time.")
        {
            headless, frames, scene, summary, dataDir, seed, content, autoplay, replay, record, size, level, screenshot, debugView,
            ValidateCommand.Create(stdout, stderr, () => ResolveContent(null)),
            PoseCommand.Create(stdout, stderr, () => ResolveContent(null)),
        };
        root.SetAction(parse =>
        {
            if (parse.GetValue(frames) is < 0)
            {
                stderr.WriteLine("legwork: --frames must be 0 or more");
                return ExitUsage;
            }
            var (width, height) = (RunOptions.DefaultScreenWidth, RunOptions.DefaultScreenHeight);
            if (parse.GetValue(size) is { } sizeText && !RunOptions.TryParseSize(sizeText, out width, out height))
            {
                stderr.WriteLine($"legwork: --size must be WIDTHxHEIGHT in pixels, each 1 to {RunOptions.MaxScreenSide} (got '{sizeText}')");
                return ExitUsage;
            }
            if (parse.GetValue(autoplay) && parse.GetValue(replay) != null)
            {
                stderr.WriteLine("legwork: --autoplay and --replay both feed the input; give one of them");
                return ExitUsage;
            }
            var options = new RunOptions
            {
                Headless = parse.GetValue(headless),
                Frames = parse.GetValue(frames),
                Scene = parse.GetValue(scene),
                SummaryPath = parse.GetValue(summary),
                DataDir = DataDirectory.Resolve(parse.GetValue(dataDir)),
                Seed = parse.GetValue(seed),
                ContentDir = ResolveContent(parse.GetValue(content)),
                ReplayPath = parse.GetValue(replay),
                Autoplay = parse.GetValue(autoplay),
                DebugView = parse.GetValue(debugView),
                RecordPath = parse.GetValue(record),
                ScreenWidth = width,
                ScreenHeight = height,
                Level = parse.GetValue(level),
                ScreenshotPath = parse.GetValue(screenshot),
            };
            if (options.Headless && options.ScreenshotPath != null)
            {
                stderr.WriteLine("legwork: --screenshot needs the window; leave out --headless");
                return ExitUsage;
            }
            if (options.Headless) return HeadlessSession.Run(options, stdout, stderr);
            return WindowSession.Run(options, stdout, stderr);
        });

        var parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            foreach (var error in parsed.Errors) stderr.WriteLine($"legwork: {error.Message}");
            stderr.WriteLine("Run 'legwork --help' for the options.");
            return ExitUsage;
        }
        return parsed.Invoke(new InvocationConfiguration { Output = stdout, Error = stderr });
    }

    private static int? ParseLevel(ArgumentResult result)
    {
        var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        if (int.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var index) && index >= 0)
            return index;
        result.AddError($"--level takes a level index, a whole number 0 or more, not '{text}'");
        return null;
    }

    private static string ResolveContent(string? flag)
    {
        if (!string.IsNullOrWhiteSpace(flag)) return Path.GetFullPath(flag);
        return Path.Combine(AppContext.BaseDirectory, "content");
    }
}
