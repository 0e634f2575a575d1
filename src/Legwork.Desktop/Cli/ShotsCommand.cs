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
        var scene = new Option<string>("--scene") { Description = "The scene to capture (by name); the boot scene plays the stored level.", Required = true };
        var outDir = new Option<string>("--out") { Description = "Folder for the PNG files (made if missing).", Required = true };
        var level = new Option<int?>("--level") { Description = "Play this level index (0 is the first) before capturing." };
        var frames = new Option<long?>("--frames") { Description = "Capture after exactly this many frames instead of when the scene has settled." };
        var content = new Option<string?>("--content") { Description = "Content folder (default: the one next to the program)." };
        var dataDir = new Option<string?>("--data-dir") { Description = "Data folder for the run (default: a throwaway one, so progress is not touched)." };
        var autoplay = new Option<bool>("--autoplay") { Description = $"Let the autopilot play and capture once the walker is {ShotSession.AutoplayProgress}% of the way (the finish in view), not at the start screen." };
        var seed = new Option<int>("--seed") { Description = "Seed of the shared random source.", DefaultValueFactory = _ => 0 };
        var command = new Command("shots", "Render the scene at every screenshot resolution (field of view fitted to each) into PNG files named by resolution. Needs a display.")
        {
            scene, outDir, level, frames, autoplay, content, dataDir, seed,
        };
        command.SetAction(parse =>
        {
            if (parse.GetValue(level) is < 0)
            {
                stderr.WriteLine("legwork shots: --level takes a level index, a whole number 0 or more");
                return LegworkCommand.ExitUsage;
            }
            if (parse.GetValue(frames) is < 1)
            {
                stderr.WriteLine("legwork shots: --frames must be 1 or more");
                return LegworkCommand.ExitUsage;
            }
            return ShotSession.Run(new ShotSession.Options
            {
                Scene = parse.GetValue(scene)!,
                OutDir = parse.GetValue(outDir)!,
                Level = parse.GetValue(level),
                Frames = parse.GetValue(frames),
                ContentDir = resolveContent(parse.GetValue(content)),
                DataDir = parse.GetValue(dataDir) is { } d ? Path.GetFullPath(d) : null,
                Seed = parse.GetValue(seed),
                Autoplay = parse.GetValue(autoplay),
            }, stdout, stderr);
        });
        return command;
    }
}
