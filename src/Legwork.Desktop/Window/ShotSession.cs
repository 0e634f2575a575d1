using Legwork.Desktop.Boot;
using Legwork.Desktop.Cli;
using Legwork.Desktop.Rendering;
using Legwork.Engine;
using Legwork.Game.DevTools;
using Legwork.Game.Flow;
using Legwork.Game.Screens;
using Raylib_cs;

namespace Legwork.Desktop.Window;

/// <summary>
/// <c>legwork shots</c>: plays a scene on the simulated clock in a hidden window until it has settled
/// (no scene load, no screen transition and no camera blend for a while), then draws that one frame off-screen at every
/// resolution of the screenshot set-up, with the field-of-view rule applied for each, and saves one PNG
/// per resolution named by its <see cref="Resolution.Name"/>. With the autopilot playing, the frame is one
/// well into the level, the walker on its way and the finish ahead.
/// </summary>
public static class ShotSession
{
    /// <summary>Frames in a row without a scene load or a screen transition that count as settled.</summary>
    private const int SettledFrames = 45;
    private const int MinFrames = 60;
    private const int MaxFrames = 1800;

    public sealed class Options
    {
        public required string Scene { get; init; }
        public required string OutDir { get; init; }
        public int? Level { get; init; }
        public long? Frames { get; init; }
        public required string ContentDir { get; init; }
        public string? DataDir { get; init; }
        public int Seed { get; init; }
        /// <summary>Let the autopilot play and capture once the walker is <see cref="AutoplayProgress"/> of the way to the finish.</summary>
        public bool Autoplay { get; init; }
    }

    /// <summary>How far along an autoplayed level is captured: close enough that the finish is well in view.</summary>
    public const int AutoplayProgress = 55;

    public static int Run(Options options, TextWriter stdout, TextWriter stderr)
    {
        if (DisplayProbe.Check() is { } problem)
        {
            stderr.WriteLine($"legwork shots: needs a display to render ({problem.Reason}).");
            stderr.WriteLine(problem.Install is { } install
                ? $"Install what is missing: {install}"
                : "Run it under a virtual display: xvfb-run -a legwork shots ...");
            return LegworkCommand.ExitUsage;
        }
        string outDir;
        try
        {
            outDir = Path.GetFullPath(options.OutDir);
            Directory.CreateDirectory(outDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"legwork shots: cannot use --out '{options.OutDir}': {e.Message}");
            return LegworkCommand.ExitUsage;
        }

        // Captures must not touch the player's progress: a throwaway data folder unless one is given.
        var dataDir = options.DataDir ?? Directory.CreateTempSubdirectory("legwork-shots-").FullName;
        // A given folder may be in use by a game: one copy at a time, as for any run.
        using var data = DataFolder.TryOpen(dataDir, stderr, out var dataExit);
        if (data == null) return dataExit;
        var echo = Log.EchoToConsole;
        Log.EchoToConsole = true;
        try
        {
            var run = new RunOptions { Scene = options.Scene, ContentDir = options.ContentDir, DataDir = dataDir, Seed = options.Seed, Level = options.Level };
            var boot = GameBoot.TryStart(run, stderr, out var bootExit);
            if (boot == null) return bootExit;
            using var engine = boot.Engine;
            engine.Physics.Deterministic = true;
            if (options.Autoplay) engine.Input.Source = new Autopilot(engine);
            if (!engine.Scenes.Exists(options.Scene))
            {
                stderr.WriteLine($"legwork shots: unknown scene '{options.Scene}'{boot.SceneHint(options.Scene)}");
                return LegworkCommand.ExitUsage;
            }
            return Capture(boot, options, outDir, stdout, stderr);
        }
        finally
        {
            Log.EchoToConsole = echo;
            Log.CloseFile();
            if (options.DataDir == null) TryDelete(dataDir);
        }
    }

    private static int Capture(GameBoot boot, Options options, string outDir, TextWriter stdout, TextWriter stderr)
    {
        var engine = boot.Engine;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(RunOptions.DefaultScreenWidth, RunOptions.DefaultScreenHeight, WindowSession.Title);
        if (!Raylib.IsWindowReady())
        {
            stderr.WriteLine("legwork shots: the window could not be opened (see the messages above)");
            return LegworkCommand.ExitFailed;
        }
        try
        {
            using var scene = new SceneRenderer();
            using var ui = new UiRenderer(options.ContentDir);
            if (!boot.TryLoadFirstScene(options.Scene, stderr, out var loadExit)) return loadExit;
            var frames = Settle(engine, options);

            var controller = engine.FindFirst<ScreenshotController>();
            var resolutions = controller?.ResolutionsToCapture ?? ScreenshotController.StoreResolutions;
            stdout.WriteLine($"shots: {engine.Scenes.Active.Name} after {frames} frames, {resolutions.Length} resolution{(resolutions.Length == 1 ? "" : "s")}");
            var exit = LegworkCommand.ExitOk;
            using var framing = new ResolutionFraming(engine, controller);
            foreach (var resolution in resolutions)
            {
                if (ScreenshotController.Problem(resolution) is { } problem)
                {
                    stderr.WriteLine($"legwork shots: resolution '{resolution.Name}' skipped: {problem}");
                    exit = LegworkCommand.ExitUsage;
                    continue;
                }
                framing.Apply(resolution);
                var path = Path.Combine(outDir, resolution.Name + ".png");
                if (Render(engine, scene, ui, resolution.value.x, resolution.value.y, path, out var error)) stdout.WriteLine($"shot: {path}");
                else
                {
                    stderr.WriteLine($"legwork shots: {error}");
                    if (exit == LegworkCommand.ExitOk) exit = LegworkCommand.ExitFailed;
                }
            }
            return exit;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>Runs frames until nothing is loading or moving between screens; returns how many ran.</summary>
    private static long Settle(GameEngine engine, Options options)
    {
        var startLevel = options.Level is int level ? new StartLevelRequest(level) : null;
        var stacks = new List<CanvasScreenTransitionController>();
        var loads = -1; // the first frame surveys the first scene's screens
        var quiet = 0;
        long frame = 0;
        for (; frame < (options.Frames ?? MaxFrames); frame++)
        {
            startLevel?.TryApply(engine);
            engine.Tick(Engine.HeadlessRunner.FrameSeconds);
            if (options.Frames != null) continue;
            if (engine.Scenes.LoadCount != loads || engine.Scenes.IsLoadPending)
            {
                loads = engine.Scenes.LoadCount;
                stacks.Clear();
                stacks.AddRange(engine.FindAll<CanvasScreenTransitionController>());
                quiet = 0;
                continue;
            }
            quiet = stacks.Exists(s => s.IsAlive && s.IsBusy) || CameraMoving(engine) ? 0 : quiet + 1;
            if (options.Autoplay && !FarEnough(engine)) quiet = 0;
            if (quiet >= SettledFrames && frame + 1 >= MinFrames) { frame++; break; }
        }
        startLevel?.ReportIfUnapplied();
        return frame;
    }

    /// <summary>A framing blend still under way: the picture would catch the camera between two framings.</summary>
    private static bool CameraMoving(GameEngine engine)
    {
        foreach (var rig in engine.FindAll<Game.Camera.ReferenceStateCameraController>())
            if (rig.RunningBlends > 0) return true;
        return false;
    }

    private static bool FarEnough(GameEngine engine)
        => engine.FindFirst<Game.Walking.LevelProgressionController>() is { } progress && progress.GetProgressionPercentage() >= AutoplayProgress;

    private static bool Render(GameEngine engine, SceneRenderer scene, UiRenderer ui, int width, int height, string path, out string? error)
    {
        error = null;
        var target = Raylib.LoadRenderTexture(width, height);
        if (!Raylib.IsRenderTextureValid(target))
        {
            error = $"cannot make a {width}x{height} image to draw into";
            return false;
        }
        try
        {
            Raylib.BeginTextureMode(target);
            scene.TargetFramebuffer = target.Id;
            scene.Draw(engine, width, height);
            ui.Draw(engine, width, height);
            Raylib.EndTextureMode();
            scene.TargetFramebuffer = 0;
            var image = Raylib.LoadImageFromTexture(target.Texture);
            try
            {
                Raylib.ImageFlipVertical(ref image);
                var temporary = path + ".part.png";
                if (!Raylib.ExportImage(image, temporary))
                {
                    error = $"cannot write '{path}'";
                    return false;
                }
                File.Move(temporary, path, overwrite: true);
                return true;
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"cannot write '{path}': {e.Message}";
            return false;
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
        }
    }

    private static void TryDelete(string dir)
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
