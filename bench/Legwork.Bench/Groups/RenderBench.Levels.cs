using System.Diagnostics;
using Legwork.Bench.Level;
using Legwork.Bench.Twins;
using Legwork.Desktop.Rendering;
using Legwork.Engine;
using Raylib_cs;

namespace Legwork.Bench.Groups;

public sealed partial class RenderBench
{
    private static readonly (int w, int h)[] LevelSizes = [(540, 960), (1280, 720)];

    /// <summary>Names a folder to save each level's three frames in before timing (ours, ours unshadowed, the twin), to see they show the same picture.</summary>
    public const string CaptureVariable = "LEGWORK_BENCH_CAPTURE";

    /// <summary>
    /// Each shipped level mid-play at each size: our whole frame as shipped (engine frame, shadows, scene
    /// and UI) against bare Raylib-cs drawing the same meshes with the same shader, texts and images, in
    /// turn in one window. The twin takes its picture again before each of its rounds, so both draw the
    /// level as it stands then.
    /// </summary>
    private static IEnumerable<(string, double, string)> Levels(string content)
    {
        var levels = ShippedLevel.ReplayFiles().Select(ShippedLevel.Rehearse).ToArray();
        foreach (var (w, h) in LevelSizes)
        {
            Raylib.SetWindowSize(w, h);
            for (var i = 0; i < 3; i++) { Raylib.BeginDrawing(); Raylib.ClearBackground(Color.Black); Raylib.EndDrawing(); }
            foreach (var level in levels)
            {
                var (ours, unshadowed, bare) = CompareLevel(level, content, w, h);
                var at = $"{level.Scene}.{w}x{h}";
                yield return ($"render.level_frame_us.{at}", ours, "us");
                yield return ($"render.level_bare_frame_us.{at}", bare, "us");
                yield return ($"render.level_ratio.{at}", ours / bare, "x");
                yield return ($"render.level_shadow_cost_us.{at}", ours - unshadowed, "us");
            }
        }
        Raylib.SetWindowSize(Width, Height);
    }

    /// <summary>Microseconds per frame: ours as shipped, ours with the sun's shadows off, bare Raylib-cs.</summary>
    private static (double ours, double unshadowed, double bare) CompareLevel(ShippedLevel level, string content, int w, int h)
    {
        using var run = ShippedLevel.Run.Start(level.Scene, level.ReplayPath);
        var engine = run.Engine;
        // Mid-level, then the player stands still while the level goes on moving.
        for (var f = 0; f < level.Frames / 2; f++) engine.Tick(1f / 60f);
        engine.Input.Source = null;
        engine.Input.ScreenWidth = w;
        engine.Input.ScreenHeight = h;
        using var scene = new SceneRenderer();
        using var ui = new UiRenderer(content);
        engine.Render += () =>
        {
            scene.Draw(engine, w, h);
            ui.Draw(engine, w, h);
        };
        void Ours() { Raylib.BeginDrawing(); engine.Tick(1f / 60f); Raylib.EndDrawing(); }
        for (var i = 0; i < 5; i++) Ours();
        using var bare = new BareLevel(engine, scene, ui.Fonts, content, w, h);
        void Bare() { Raylib.BeginDrawing(); bare.Draw(); Raylib.EndDrawing(); }
        var sun = engine.Rendering.Light;
        var shipped = sun?.castShadows ?? false;
        void Unshadowed()
        {
            if (sun != null) sun.castShadows = false;
            Ours();
            if (sun != null) sun.castShadows = shipped;
        }

        // The level held still: ours as shipped, ours without the sun's shadows and the twin, one PNG each.
        void Capture(string folder, string name)
        {
            void Save(Action frame, string kind)
            {
                Raylib.BeginDrawing();
                frame();
                Rlgl.DrawRenderBatchActive();
                var image = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(image, Path.Combine(folder, $"{name}-{kind}.png"));
                Raylib.UnloadImage(image);
                Raylib.EndDrawing();
            }
            Directory.CreateDirectory(folder);
            var scale = engine.Time.TimeScale;
            engine.Time.TimeScale = 0f;
            for (var i = 0; i < 3; i++) Ours();
            Save(() => engine.Tick(1f / 60f), "ours");
            if (sun != null) sun.castShadows = false;
            Save(() => engine.Tick(1f / 60f), "unshadowed");
            if (sun != null) sun.castShadows = shipped;
            bare.Snapshot();
            Save(bare.Draw, "bare");
            engine.Time.TimeScale = scale;
        }

        if (Environment.GetEnvironmentVariable(CaptureVariable) is { Length: > 0 } folder) Capture(folder, $"{level.Scene}-{w}x{h}");
        // llvmpipe compiles shader variants lazily: warm both paths up well before timing.
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 1.5) { Ours(); Unshadowed(); Bare(); }
        const int rounds = 7, frames = 20;
        var oursTimes = new double[rounds];
        var unshadowedTimes = new double[rounds];
        var bareTimes = new double[rounds];
        var sw = new Stopwatch();
        for (var r = 0; r < rounds; r++)
        {
            sw.Restart();
            for (var i = 0; i < frames; i++) Ours();
            oursTimes[r] = sw.Elapsed.TotalMicroseconds / frames;
            sw.Restart();
            for (var i = 0; i < frames; i++) Unshadowed();
            unshadowedTimes[r] = sw.Elapsed.TotalMicroseconds / frames;
            // The twin draws the level as ours has just drawn it (it moves on: obstacles, a knocked walker, its camera).
            bare.Snapshot();
            sw.Restart();
            for (var i = 0; i < frames; i++) Bare();
            bareTimes[r] = sw.Elapsed.TotalMicroseconds / frames;
        }
        Array.Sort(oursTimes);
        Array.Sort(unshadowedTimes);
        Array.Sort(bareTimes);
        return (oursTimes[rounds / 2], unshadowedTimes[rounds / 2], bareTimes[rounds / 2]);
    }
}
