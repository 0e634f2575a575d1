using Legwork.Desktop.Boot;
using Legwork.Desktop.Cli;
using Legwork.Engine;
using Legwork.Engine.Input;
using Legwork.Engine.Rendering;
using Legwork.Engine.Ui;
using Legwork.Game.DevTools;
using Legwork.Game.Flow;

namespace Legwork.Bench.Groups;

/// <summary>
/// The developer tools and the pause menu once a level runs: sorting a scene's cameras for the
/// screenshot set-up (once per scene load), a frame with the developer keys and debug bindings
/// listening, and the shipped first level paused and resumed over and over, beside plain play.
/// </summary>
public sealed class DevToolsBench : IBenchGroup
{
    private const float Dt = 1f / 60f;

    public string Name => "devtools";

    public IEnumerable<(string, double, string)> Run()
    {
        using (var engine = new GameEngine())
        {
            var tools = engine.CreateObject("Tools");
            var shots = tools.AddComponent<ScreenshotController>();
            var dev = tools.AddComponent<DevController>();
            dev.screenshotController = shots;
            dev.ignoreCameraTag = "EditorOnly";
            for (var i = 0; i < 16; i++) engine.CreateObject($"Camera {i}").AddComponent<CameraView>();
            for (var i = 0; i < 4; i++)
            {
                var canvas = engine.CreateObject($"Canvas {i}");
                canvas.AddComponent<UiCanvas>();
                engine.CreateObject("UiCamera", canvas.Node).AddComponent<CameraView>();
            }
            yield return ("devtools.sort_20_cameras_us", Measure.MicrosecondsPerCall(dev.SortCameras, 2_000), "us");
            var debug = tools.AddComponent<DebugInput>();
            debug.keyCodeEvents = Enumerable.Range(0, 10).Select(i => new KeyCodeEvent { key = Key.F1 + i, moment = (InputMoment)(i % 3) }).ToArray();
            engine.Input.Source = new InputQueue();
            var held = (InputQueue)engine.Input.Source;
            held.SetKey(Key.LeftControl, true);
            yield return ("devtools.keys_frame_us", Measure.MicrosecondsPerCall(() => engine.Tick(Dt), 3_000), "us");
            yield return ("devtools.keys_frame_bytes", Measure.BytesPerCall(() => engine.Tick(Dt), 3_000), "B");
        }

        // The first level, started by a tap, then paused and resumed every 40 frames.
        var data = Directory.CreateTempSubdirectory("legwork-bench-pause-").FullName;
        try
        {
            var options = new RunOptions { ContentDir = ContentFolder.Resolve(null), DataDir = data, Scene = "Level1" };
            var boot = GameBoot.TryStart(options, TextWriter.Null, out _) ?? throw new InvalidOperationException("the game did not boot");
            using var level = boot.Engine;
            level.Physics.Deterministic = true;
            var script = new InputScript().Tap(150, 270, 480, heldFrames: 4);
            level.Input.Source = script;
            if (!boot.TryLoadFirstScene("Level1", TextWriter.Null, out _)) throw new InvalidOperationException("Level1 did not load");
            for (var i = 0; i < 240; i++) level.Tick(Dt);
            yield return ("devtools.level_play_frame_us", Measure.MicrosecondsPerCall(() => level.Tick(Dt), 600), "us");

            var pause = level.FindFirst<PauseController>() ?? throw new InvalidOperationException("Level1 has no pause menu");
            // Presses through a live queue, as the window delivers them (a script would grow with every press).
            var keys = new InputQueue();
            level.Input.Source = keys;
            var frame = 0;
            void PauseCycle()
            {
                if (frame % 40 == 0) keys.PressKey(Key.Escape);
                if (frame % 40 == 1) keys.SetKey(Key.Escape, false);
                frame++;
                level.Tick(Dt);
            }
            // Warm: a few cycles fill the pools of the screen transitions.
            for (var i = 0; i < 400; i++) PauseCycle();
            yield return ("devtools.pause_resume_frame_bytes", Measure.BytesPerCall(PauseCycle, 4_000, warmUpCalls: 0), "B");
            yield return ("devtools.pause_resume_frame_us", Measure.MicrosecondsPerCall(PauseCycle, 800), "us");
            while (!pause.IsPaused) PauseCycle();
            for (var i = 0; i < 30; i++) level.Tick(Dt);
            yield return ("devtools.paused_frame_us", Measure.MicrosecondsPerCall(() => level.Tick(Dt), 600), "us");
            yield return ("devtools.paused_frame_bytes", Measure.BytesPerCall(() => level.Tick(Dt), 600), "B");
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
