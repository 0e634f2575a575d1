/*
 * Declares the root options and subcommands, parses the arguments and turns the outcome into an
 * exit code. Parse errors are printed and end the run before any action starts. With no
 * subcommand, the root action checks how the flags combine, packs them into a RunOptions and hands
 * it to the headless or the window session, whose result becomes the exit code. Subcommands carry
 * their own actions and skip those checks. An exception that escapes parsing or an action ends in
 * InternalError.Report.
 */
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

    /// <summary>The largest level index (the level number counts up to it and stays there).</summary>
    public const int MaxLevelIndex = Legwork.Game.Flow.GameManager.MaxLevelIndex;

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window on a simulated clock of 1/60 s per frame." };
        // The value stays null when the flag is absent, which keeps "no --frames" distinct from
        // "--frames 0".
        var frames = CliOptions.WholeNumber("--frames", "a number of frames", 0, long.MaxValue, "Run this many frames, then exit.");
        var scene = CliOptions.Text("--scene", "a scene name", "Open this scene first (by name).");
        var summary = CliOptions.Text("--summary", "a file (or '-')", "Write the JSON run summary to FILE, or '-' for standard output.");
        var dataDir = CliOptions.Text("--data-dir", "a folder", "Where prefs, analytics, logs and screenshots go (default: $LEGWORK_DATA_DIR or the XDG data folder).");
        var seed = CliOptions.Int("--seed", "a seed", int.MinValue, int.MaxValue, "Seed of the shared random source (default 0).");
        var content = CliOptions.Text("--content", "a folder", "Content folder (default: the repository's content/ when run from source, else the one next to the program).");
        var level = CliOptions.Int("--level", "a level index", 0, MaxLevelIndex,
            "Start at this level index (0 is the first level) and store it as the level to play.");
        var debugView = new Option<bool>("--debug-view") { Description = "Window only: start with the debug view (F3): fps, frame time, collider outlines and contacts." };
        var autoplay = new Option<bool>("--autoplay") { Description = "Let the autopilot play, through touches as a player would (also presses menu buttons)." };
        var replay = CliOptions.Text("--replay", "a replay file", "Feed the input events of this replay file (JSON Lines, docs/replay-format.md).");
        var record = CliOptions.Text("--record", "a file", "Write the input events of the run to this file at exit, in the replay format.");
        // Taken as text because one value holds two numbers; the root action splits it with
        // RunOptions.TryParseSize.
        var size = CliOptions.Text("--size", "a size WIDTHxHEIGHT", "Screen size in pixels, WxH (default 540x960).");
        var audioOut = AudioOutOption.Create();
        var autoplayIgnore = AutoplayIgnoreOption.Create();
        var screenshot = CliOptions.Text("--screenshot", "a file", "Window only: save the last frame as a PNG to FILE and exit (after --frames N, default 60).");

        // The content folder reaches validate, shots and pose as a delegate, so the search for the
        // source tree waits until one of them calls it. For validate and pose the delegate gives
        // the default folder; shots can pass in a flag value.
        var root = new RootCommand("Legwork: walk a character across obstacle courses, one foot at a time.")
        {
            headless, frames, scene, summary, dataDir, seed, content, autoplay, replay, record, size, level, screenshot, debugView, audioOut, autoplayIgnore,
            ValidateCommand.Create(stdout, stderr, () => ResolveContent(null)),
            ShotsCommand.Create(stdout, stderr, ResolveContent),
            NewLevelCommand.Create(stdout, stderr),
            GeneratedDocsCommands.Schema(stdout, stderr),
            GeneratedDocsCommands.Docs(stdout, stderr),
            PoseCommand.Create(stdout, stderr, () => ResolveContent(null)),
        };
        // Runs from Invoke below, and only after a parse without errors, so a null value here
        // means the flag was not given.
        root.SetAction(parse =>
        {
            // Without --size the pattern fails first, TryParseSize is not called and these
            // defaults stand. With it, the out arguments overwrite both.
            var (width, height) = (RunOptions.DefaultScreenWidth, RunOptions.DefaultScreenHeight);
            if (parse.GetValue(size) is { } sizeText && !RunOptions.TryParseSize(sizeText, out width, out height))
            {
                stderr.WriteLine($"legwork: --size must be WIDTHxHEIGHT in pixels, each 1 to {RunOptions.MaxScreenSide} (got '{sizeText}')");
                return ExitUsage;
            }
            // Each of the two is a source of input events, and a run takes one source.
            if (parse.GetValue(autoplay) && parse.GetValue(replay) != null)
            {
                stderr.WriteLine("legwork: --autoplay and --replay both feed the input; give one of them");
                return ExitUsage;
            }
            // Called even when the flag is absent: null text gives AutopilotIgnores.None and
            // passes. A list without --autoplay is refused, with the message already written by
            // TryParse.
            if (!AutoplayIgnoreOption.TryParse(parse.GetValue(autoplayIgnore), parse.GetValue(autoplay), stderr, out var ignores)) return ExitUsage;
            var options = new RunOptions
            {
                Headless = parse.GetValue(headless),
                Frames = parse.GetValue(frames),
                Scene = parse.GetValue(scene),
                SummaryPath = parse.GetValue(summary),
                DataDir = DataDirectory.Resolve(parse.GetValue(dataDir)),
                Seed = parse.GetValue(seed) ?? 0,
                ContentDir = ResolveContent(parse.GetValue(content)),
                ContentDirGiven = parse.GetValue(content) != null,
                ReplayPath = parse.GetValue(replay),
                Autoplay = parse.GetValue(autoplay),
                AutoplayIgnores = ignores,
                DebugView = parse.GetValue(debugView),
                RecordPath = parse.GetValue(record),
                ScreenWidth = width,
                ScreenHeight = height,
                Level = parse.GetValue(level),
                ScreenshotPath = parse.GetValue(screenshot),
                AudioOutPath = parse.GetValue(audioOut),
            };
            // Only a window run saves a screenshot, so this pair is refused before the path check
            // below touches the disk.
            if (options.Headless && options.ScreenshotPath != null)
            {
                stderr.WriteLine("legwork: --screenshot needs the window; leave out --headless");
                return ExitUsage;
            }
            // Kept last among the checks because it acts on the disk: it makes missing parent
            // folders and opens each output file for a moment. A run refused for its flags alone
            // therefore leaves nothing behind.
            if (!OutputPaths.CheckWritable(options, stderr)) return ExitUsage;
            if (options.Headless) return HeadlessSession.Run(options, stdout, stderr);
            return WindowSession.Run(options, stdout, stderr);
        });

        ParseResult parsed;
        try
        {
            // Parsing runs no action; it only collects errors, so bad usage is reported before any
            // work begins.
            parsed = root.Parse(args);
            if (parsed.Errors.Count > 0)
            {
                // Lines merges repeated errors and drops stray words when a bad option explains
                // them, so there can be fewer lines here than entries in parsed.Errors.
                foreach (var line in ParseErrorText.Lines(parsed)) stderr.WriteLine($"legwork: {line}");
                stderr.WriteLine("Run 'legwork --help' for the options.");
                return ExitUsage;
            }
            // Our own handler below, not the library's: no stack trace reaches the user.
            return parsed.Invoke(new InvocationConfiguration { Output = stdout, Error = stderr, EnableDefaultExceptionHandler = false });
        }
        catch (Exception e)
        {
            // Catches faults from parsing as well as from any command's action, and returns
            // ExitFailed.
            return InternalError.Report(e, stderr);
        }
    }

    /// <summary>
    /// A null or blank flag selects the default folder; any other value becomes an absolute path.
    /// </summary>
    private static string ResolveContent(string? flag) => ContentFolder.Resolve(flag);
}
