using System.Diagnostics;
using System.Runtime.InteropServices;
using Legwork.Desktop.Audio;
using Legwork.Desktop.Cli;
using Legwork.Desktop.Headless;
using Legwork.Desktop.Rendering;
using Legwork.Engine;
using Legwork.Desktop.Boot;
using Legwork.Engine.Content;
using Legwork.Engine.Input;
using Legwork.Game;
using Legwork.Game.DevTools;
using Legwork.Game.Flow;
using Key = Legwork.Engine.Input.Key;
using Raylib_cs;

namespace Legwork.Desktop.Window;

/// <summary>
/// A run in a native window on the real clock: the engine's frame, then its scene, UI and overlay
/// drawn in its Render event, and its sound played on the sound device. F11 toggles borderless
/// fullscreen, F3 the debug view; P (screenshot) and Esc (pause) are the game's, and the window keeps a
/// plain version of each for scenes that have none. Closing the window, a quit from the game, or
/// SIGTERM / Ctrl+C ends the run cleanly.
/// </summary>
public static class WindowSession
{
    public const string Title = "Legwork";

    /// <summary>Screenshot taken after this many frames when --screenshot comes without --frames.</summary>
    public const long DefaultScreenshotFrames = 60;

    /// <summary>Frames the summary's allocation figures leave out: start-up, the first scene, the first draws.</summary>
    private const int WarmUpFrames = 120;

    private static volatile bool quitRequested;

    public static int Run(RunOptions options, TextWriter stdout, TextWriter stderr)
    {
        InputScript? replay = null;
        if (options.ReplayPath != null && !HeadlessSession.TryReadReplay(options.ReplayPath, stderr, out replay)) return LegworkCommand.ExitUsage;

        if (DisplayProbe.Check() is { } problem)
        {
            stderr.WriteLine($"legwork: cannot open a window ({problem.Reason}).");
            stderr.WriteLine(problem.Install is { } install
                ? $"Install what is missing ({install}), or play without a window: --headless"
                : "Run with --headless, or under a virtual display: xvfb-run -a legwork ...");
            return LegworkCommand.ExitUsage;
        }

        using var data = DataFolder.TryOpen(options.DataDir, stderr, out var dataExit);
        if (data == null) return dataExit;
        var echo = Log.EchoToConsole;
        Log.EchoToConsole = true;
        quitRequested = false;
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnQuitSignal);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnQuitSignal);
        try
        {
            var boot = GameBoot.TryStart(options, stderr, out var bootExit);
            if (boot == null) return bootExit;
            using var engine = boot.Engine;
            if (!AudioOutOption.TryAttach(engine, options.AudioOutPath, stderr)) return LegworkCommand.ExitUsage;
            var sceneName = boot.FirstScene(options);
            if (!engine.Scenes.Exists(sceneName))
            {
                stderr.WriteLine($"legwork: unknown scene '{sceneName}'{boot.SceneHint(sceneName)}");
                return LegworkCommand.ExitUsage;
            }
            using var hotReload = new ContentHotReload(boot.Content, engine);
            hotReload.StartWatching();
            return Play(boot, hotReload, sceneName, options, replay, stdout, stderr);
        }
        finally
        {
            Log.EchoToConsole = echo;
        }
    }

    private static void OnQuitSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        quitRequested = true;
    }

    private static int Play(GameBoot boot, ContentHotReload hotReload, string sceneName, RunOptions options, InputScript? replay, TextWriter stdout, TextWriter stderr)
    {
        var engine = boot.Engine;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(options.ScreenWidth, options.ScreenHeight, Title);
        if (!Raylib.IsWindowReady())
        {
            stderr.WriteLine("legwork: the window could not be opened (see the messages above)");
            return LegworkCommand.ExitFailed;
        }
        var recording = options.RecordPath != null ? new InputScript() : null;
        var exit = LegworkCommand.ExitOk;
        // The log echoes the failure to stderr; the exit code tells a script that a level could not load.
        var failedLoads = engine.Scenes.FailedLoadCount;
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(120, 200);
            // Timed runs (tests, captures) go as fast as they can; play is paced to the display.
            Raylib.SetTargetFPS(options.Frames != null || options.ScreenshotPath != null ? 0 : 60);

            using var scene = new SceneRenderer();
            using var ui = new UiRenderer(options.ContentDir);
            var overlay = new DebugOverlay();
            if (options.DebugView) overlay.Toggle(engine);
            if (replay != null)
            {
                engine.Physics.Deterministic = true;
                engine.Time.SimulateWallClock(HeadlessSession.SimulatedEpoch);
            }
            using var input = new WindowInput(options.Autoplay ? new Autopilot(engine) { Ignoring = options.AutoplayIgnores } : replay);
            if (!options.Autoplay && replay == null && !input.ReadsQuickClicks)
                Log.Debug("No X Input 2 raw button events here: a click pressed and released between two frames is missed");
            engine.Input.ScreenWidth = Raylib.GetScreenWidth();
            engine.Input.ScreenHeight = Raylib.GetScreenHeight();
            engine.Input.Source = input;
            engine.Input.Recording = recording;
            var capture = new WindowCapture(options.DataDir);
            engine.Rendering.Capture = capture;
            if (RaylibAudioOutput.TryOpen() is { } speakers) engine.Audio.AddOutput(speakers);

            // Only for scenes without the game's own pause menu: the frame simply stops.
            var paused = false;
            var frameSeconds = 0f;
            void DrawFrame()
            {
                int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
                overlay.AddPhysicsOutlines(engine);
                scene.Draw(engine, w, h);
                ui.Draw(engine, w, h);
                overlay.Draw(ui.Fonts, frameSeconds, scene, w, h);
                if (paused) overlay.DrawPaused(ui.Fonts, w, h);
            }
            engine.Render += DrawFrame;
            if (!boot.TryLoadFirstScene(sceneName, stderr, out var loadExit)) return loadExit;

            var startLevel = options.Level is int level ? new StartLevelRequest(level) : null;
            var frameLimit = options.Frames ?? (options.ScreenshotPath != null ? DefaultScreenshotFrames : (long?)null);
            if (options.ScreenshotPath != null && frameLimit < 1) frameLimit = 1;
            var clock = Stopwatch.StartNew();
            var last = clock.Elapsed.TotalSeconds;
            // The window's figures cover the whole frame: input, the engine, drawing and presenting.
            var meter = new RunMeter(engine, WarmUpFrames, frameLimit);
            for (long frame = 0; frameLimit == null || frame < frameLimit; frame++)
            {
                if (quitRequested || engine.QuitRequested || Raylib.WindowShouldClose()) break;
                meter.BeginFrame();
                input.Poll(deliver: !paused);
                if (input.Pressed(Key.F11)) Raylib.ToggleBorderlessWindowed();
                if (input.Pressed(Key.F3)) overlay.Toggle(engine);
                if (input.Pressed(Key.Escape) && (paused || engine.FindFirst<PauseController>() == null))
                {
                    paused = !paused;
                    Log.Info(paused ? "Paused" : "Resumed");
                }
                var shoot = input.Pressed(Key.P) && engine.FindFirst<ScreenshotController>() == null;

                var now = clock.Elapsed.TotalSeconds;
                // A replay is frame by frame: played on the simulated clock it repeats what was recorded.
                frameSeconds = replay != null ? HeadlessRunner.FrameSeconds : (float)(now - last);
                last = now;

                startLevel?.TryApply(engine);
                hotReload.Poll();
                Raylib.BeginDrawing();
                if (paused) DrawFrame();
                else engine.Tick(frameSeconds);
                capture.SaveRequested(stdout);
                if (shoot) SaveScreenshot(Screenshot.NextPath(options.DataDir, DateTime.Now), stdout, stderr);
                if (options.ScreenshotPath != null && frame + 1 == frameLimit && !SaveScreenshot(options.ScreenshotPath, stdout, stderr))
                    exit = LegworkCommand.ExitFailed;
                Raylib.EndDrawing();
                meter.EndFrame();
            }
            engine.Render -= DrawFrame;
            if (!HeadlessSession.TryFinishSummary(engine, meter.Summarize(), options.SummaryPath, stdout, stderr)) exit = LegworkCommand.ExitFailed;
            startLevel?.ReportIfUnapplied();
            if (engine.Scenes.FailedLoadCount != failedLoads) exit = LegworkCommand.ExitFailed;
        }
        finally
        {
            if (recording != null && !HeadlessSession.TryWriteRecording(options.RecordPath!, recording, stderr)) exit = LegworkCommand.ExitFailed;
            Raylib.CloseWindow();
        }
        return exit;
    }

    private static bool SaveScreenshot(string path, TextWriter stdout, TextWriter stderr)
    {
        if (Screenshot.Save(path, out var error))
        {
            stdout.WriteLine($"screenshot: {Path.GetFullPath(path)}");
            return true;
        }
        stderr.WriteLine($"legwork: screenshot failed: {error}");
        return false;
    }
}
