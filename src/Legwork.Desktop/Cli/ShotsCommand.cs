/*
 * Declares the options of the shots command and maps their parsed values onto a ShotSession run,
 * which does the capturing. Create only builds the command: the content folder is resolved and the
 * session started inside the action, when the command is invoked. The action reads values through
 * the same option objects that were added to the command, and the session's result becomes the
 * exit code.
 */
using System.CommandLine;
using Legwork.Desktop.Window;

namespace Legwork.Desktop.Cli;

/// <summary>
/// <c>legwork shots --scene S [--level N] --out DIR</c>: store and docs screenshots, one PNG per
/// resolution of the scene's screenshot set-up. Needs a display, like the window.
/// </summary>
public static class ShotsCommand
{
    public static Command Create(TextWriter stdout, TextWriter stderr, Func<string?, string> resolveContent)
    {
        var scene = CliOptions.Text("--scene", "a scene name", "The scene to capture (by name); the boot scene plays the stored level.");
        // A command line without this option is rejected before the action runs, so the action can
        // read the value with '!'; the same holds for --out.
        scene.Required = true;
        var outDir = CliOptions.Text("--out", "a folder", "Folder for the PNG files (made if missing).");
        outDir.Required = true;
        var level = CliOptions.Int("--level", "a level index", 0, LegworkCommand.MaxLevelIndex, "Play this level index (0 is the first) before capturing.");
        var frames = CliOptions.WholeNumber("--frames", "a number of frames", 1, long.MaxValue, "Capture after exactly this many frames instead of when the scene has settled.");
        var autoplay = new Option<bool>("--autoplay") { Description = $"Let the autopilot play and capture once the walker is {ShotSession.AutoplayProgress}% of the way (the finish in view), not at the start screen." };
        var content = CliOptions.Text("--content", "a folder", "Content folder (default: the repository's content/ when run from source, else the one next to the program).");
        var dataDir = CliOptions.Text("--data-dir", "a folder", "Data folder for the run (default: a throwaway one, so progress is not touched).");
        var seed = CliOptions.Int("--seed", "a seed", int.MinValue, int.MaxValue, "Seed of the shared random source (default 0).");
        // An option must be listed here to be parsed; declaring it above is not enough.
        var command = new Command("shots", "Render the scene at every screenshot resolution (field of view fitted to each) into PNG files named by resolution. Needs a display.")
        {
            scene, outDir, level, frames, autoplay, content, dataDir, seed,
        };
        command.SetAction(parse =>
        {
            // Without --content, resolveContent receives null and chooses the folder. A relative
            // --data-dir is made absolute against the working folder, while an omitted one stays
            // null.
            return ShotSession.Run(new ShotSession.Options
            {
                Scene = parse.GetValue(scene)!,
                OutDir = parse.GetValue(outDir)!,
                Level = parse.GetValue(level),
                Frames = parse.GetValue(frames),
                ContentDir = resolveContent(parse.GetValue(content)),
                DataDir = parse.GetValue(dataDir) is { } d ? Path.GetFullPath(d) : null,
                Seed = parse.GetValue(seed) ?? 0,
                Autoplay = parse.GetValue(autoplay),
            }, stdout, stderr);
        });
        return command;
    }
}
