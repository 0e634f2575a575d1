/*
 * Compares a frame of the first level under one camera with a frame of the same level caught in
 * the middle of a camera slide. Level builds two engines from one content library; Slide advances
 * one of them into the transition, freezes both by setting their time scale to zero, and then
 * draws them in alternating rounds. Each engine has its own SceneRenderer, so draw calls are
 * counted apart, while both share one UiRenderer. The window must already be open.
 */
using Legwork.Desktop.Boot;
using System.Diagnostics;
using Legwork.Desktop.Rendering;
using Legwork.Engine;
using Legwork.Engine.Content;
using Legwork.Engine.Rendering;
using Legwork.Game;
using Legwork.Game.Camera;
using Raylib_cs;

namespace Legwork.Bench.Groups;

public sealed partial class RenderBench
{
    /// <summary>
    /// The first level drawn by one camera, and the same level half-way through a slide between two
    /// framings (main camera and its clone, each in its own viewport), frozen there; both engines are
    /// drawn in turn in one window, so the ratio is measured side by side.
    /// </summary>
    private static IEnumerable<(string, double, string)> Slide(string content)
    {
        var library = GameParts.OpenContent(content);
        using var single = Level(library);
        using var sliding = Level(library);
        var slider = sliding.FindFirst<CameraTransitionController>()!;
        var recap = sliding.Find("LevelRig/CourseRig/CameraRig/Recap")!.GetComponent<CameraView>()!;
        slider.AdvanceToCamera(recap);
        var main = slider.camera!;
        // Ticks until the main camera's viewport has moved half a screen to the left, with a cap
        // of 200 ticks (about 3.3 s) so that a slide that never gets there cannot hang the run.
        for (var i = 0; i < 200 && main.rect.x > -0.5f; i++) sliding.Tick(1f / 60f);
        // Frozen only now, as the slide needs running time to reach its midpoint. Ticks still do a
        // frame's work, but the picture stays the same through all rounds.
        single.Time.TimeScale = 0f;
        sliding.Time.TimeScale = 0f;

        using var singleScene = new SceneRenderer();
        using var slidingScene = new SceneRenderer();
        using var ui = new UiRenderer(content);
        single.Render += () => { singleScene.Draw(single, Width, Height); ui.Draw(single, Width, Height); };
        sliding.Render += () => { slidingScene.Draw(sliding, Width, Height); ui.Draw(sliding, Width, Height); };
        void One() { Raylib.BeginDrawing(); single.Tick(1f / 60f); Raylib.EndDrawing(); }
        void Two() { Raylib.BeginDrawing(); sliding.Tick(1f / 60f); Raylib.EndDrawing(); }

        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 2) { One(); Two(); }
        const int rounds = 9, frames = 30;
        var oneTimes = new double[rounds];
        var twoTimes = new double[rounds];
        var sw = new Stopwatch();
        for (var r = 0; r < rounds; r++)
        {
            sw.Restart();
            for (var i = 0; i < frames; i++) One();
            // Each sample is the mean of 30 frames; the middle one of the 9 sorted samples is
            // reported, so a single disturbed round does not move the figure.
            oneTimes[r] = sw.Elapsed.TotalMicroseconds / frames;
            sw.Restart();
            for (var i = 0; i < frames; i++) Two();
            twoTimes[r] = sw.Elapsed.TotalMicroseconds / frames;
        }
        Array.Sort(oneTimes);
        Array.Sort(twoTimes);
        var cameras = sliding.Rendering.Cameras.Count;
        // Returned as a finished list rather than yielded, so the engines and renderers are
        // disposed before the caller goes on to the next measurement.
        return
        [
            ("render.level_frame_us", oneTimes[rounds / 2], "us"),
            ("render.slide_frame_us", twoTimes[rounds / 2], "us"),
            ("render.slide_cameras", cameras, "cameras"),
            ("render.level_draw_calls", singleScene.DrawCalls, "calls"),
            ("render.slide_draw_calls", slidingScene.DrawCalls, "calls"),
            ("render.slide_frame_ratio", twoTimes[rounds / 2] / oneTimes[rounds / 2], "x"),
        ];
    }

    /// <summary>The first level as a player opens it, its load screen gone.</summary>
    private static GameEngine Level(ContentLibrary library)
    {
        var engine = new GameEngine(library.ReadProjectSettings(otherScenes: _ => true));
        GameParts.Configure(engine);
        library.AttachTo(engine);
        // Set before the load, so the level sees the window's size from its first tick.
        engine.Input.ScreenWidth = Width;
        engine.Input.ScreenHeight = Height;
        if (!engine.Scenes.LoadNow("Level1")) throw new InvalidOperationException("Level1 did not load");
        // Two seconds of game time, run with no Render handler attached, let the load screen go
        // before anything is drawn.
        for (var i = 0; i < 120; i++) engine.Tick(1f / 60f);
        return engine;
    }
}
