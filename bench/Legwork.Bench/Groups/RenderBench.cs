/*
 * Opens one Raylib window, runs the render measurements in it and closes it again. Compare draws a
 * built scene with the engine's renderers and with BareRaylib, which copies that scene's meshes,
 * matrices, colours and labels once and replays them with direct calls. Sample times a
 * feature-rich scene without a counterpart, and Slide and Levels add the shipped levels. The steps
 * share the window and its graphics context, so each disposes its GPU resources before the window
 * closes.
 */
using System.Diagnostics;
using System.Numerics;
using Legwork.Desktop.Rendering;
using Legwork.Engine;
using Legwork.Engine.Rendering;
using Legwork.Engine.Ui;
using Raylib_cs;

namespace Legwork.Bench.Groups;

/// <summary>
/// A frame of our renderer (engine frame, scene and UI drawn from engine data) against bare Raylib-cs
/// drawing the same meshes with the same shader and the same texts, interleaved in one window.
/// Shadows are off so both draw the same work; the shipped levels (RenderBench.Levels) are drawn as
/// shipped, shadows on. Needs a display: run under xvfb-run.
/// </summary>
public sealed partial class RenderBench : IBenchGroup
{
    private const int Width = 540;
    private const int Height = 960;
    /// <summary>
    /// Twelve labels, 120 units apart, reach from −80 down to −1400 below the top of the canvas.
    /// </summary>
    private const int Labels = 12;

    public string Name => "render";

    public IEnumerable<(string, double, string)> Run()
    {
        var why = WhyNoDisplay();
        // Null means a display is there. Otherwise the group returns an empty list before touching
        // Raylib, since opening a window would fail.
        if (why != null)
        {
            // The other groups still run; this one says loudly why it has no figures.
            Console.Error.WriteLine($"render: no figures, the group needs a display ({why}); run it under xvfb-run -a");
            return [];
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "Legwork render bench");
        // Zero lifts Raylib's frame cap; with a cap, EndDrawing would wait and the wait would be
        // timed as work.
        Raylib.SetTargetFPS(0);
        var results = new List<(string, double, string)>();
        try
        {
            var content = Path.Combine(AppContext.BaseDirectory, "content");
            // The same scene with no static meshes, then with half of them static. Bytes and draw
            // calls are reported for the second one alone.
            foreach (var (label, staticShare) in new[] { ("render.dynamic", 0f), ("render", 0.5f) })
            {
                var (ours, bare, bytes, calls) = Compare(content, staticShare);
                results.Add(($"{label}.ours_frame_us", ours, "us"));
                results.Add(($"{label}.bare_frame_us", bare, "us"));
                results.Add(($"{label}.frame_ratio", ours / bare, "x"));
                if (label == "render")
                {
                    results.Add(("render.bytes_per_frame", bytes, "B"));
                    results.Add(("render.draw_calls", calls, "calls"));
                }
            }
            var (sampleUs, sampleBytes) = Sample(content);
            results.Add(("render.sample_frame_us", sampleUs, "us"));
            results.Add(("render.sample_bytes_per_frame", sampleBytes, "B"));
            results.AddRange(Slide(content));
            // Levels yields lazily, and AddRange runs it to its end here, while the window is
            // open. It resizes the window as it goes, so it comes after the steps that count on
            // Width by Height.
            results.AddRange(Levels(content));
        }
        finally
        {
            Raylib.CloseWindow();
        }
        return results;
    }

    /// <summary>
    /// Returns the median frame times of both sides, our mean bytes per frame and the draw call
    /// count our scene renderer holds after the last round.
    /// </summary>
    private static (double ours, double bare, double bytes, int calls) Compare(string content, float staticShare)
    {
        using var engine = new GameEngine();
        engine.Input.ScreenWidth = Width;
        engine.Input.ScreenHeight = Height;
        var renderers = BuildScene(engine, staticShare);
        using var scene = new SceneRenderer();
        using var ui = new UiRenderer(content);
        engine.Render += () =>
        {
            scene.Draw(engine, Width, Height);
            ui.Draw(engine, Width, Height);
        };
        // Built after the scene has ticked, because it reads the camera and the UI draw list from
        // the engine. Being declared last it is disposed first, before the UiRenderer whose font
        // it uses.
        using var bare = new BareRaylib(engine, renderers, ui.Fonts);

        // The tick sits between BeginDrawing and EndDrawing because the Render handler draws
        // during it.
        void Ours() { Raylib.BeginDrawing(); engine.Tick(1f / 60f); Raylib.EndDrawing(); }
        void Bare() { Raylib.BeginDrawing(); bare.Draw(); Raylib.EndDrawing(); }

        // llvmpipe compiles shader variants lazily: warm both paths up well before timing.
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 2) { Ours(); Bare(); }
        const int rounds = 9, frames = 40;
        var oursTimes = new double[rounds];
        var bareTimes = new double[rounds];
        long allocated = 0;
        var sw = new Stopwatch();
        for (var r = 0; r < rounds; r++)
        {
            // Taken around our frames alone, so the twin's allocations stay out of the figure. The
            // sum is later divided by 9 × 40 = 360 frames.
            var before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            for (var i = 0; i < frames; i++) Ours();
            oursTimes[r] = sw.Elapsed.TotalMicroseconds / frames;
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            sw.Restart();
            for (var i = 0; i < frames; i++) Bare();
            bareTimes[r] = sw.Elapsed.TotalMicroseconds / frames;
        }
        Array.Sort(oursTimes);
        Array.Sort(bareTimes);
        return (oursTimes[rounds / 2], bareTimes[rounds / 2], (double)allocated / (rounds * frames), scene.DrawCalls);
    }

    /// <summary>The render sample with everything on: shadow map, sky, two cameras, a morphing mesh, masks and text.</summary>
    private static (double us, double bytes) Sample(string content)
    {
        using var engine = new GameEngine();
        engine.Input.ScreenWidth = Width;
        engine.Input.ScreenHeight = Height;
        Legwork.Desktop.Boot.GameParts.Configure(engine);
        engine.Scenes.LoadNow(Legwork.Samples.Scenes.RenderSampleScene.Name);
        using var scene = new SceneRenderer();
        using var ui = new UiRenderer(content);
        engine.Render += () =>
        {
            scene.Draw(engine, Width, Height);
            ui.Draw(engine, Width, Height);
        };
        void Frame() { Raylib.BeginDrawing(); engine.Tick(1f / 60f); Raylib.EndDrawing(); }
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 2) Frame();
        // One run of 200 frames and its mean: with no counterpart to alternate with, there are no
        // rounds and no median.
        const int frames = 200;
        var sw = new Stopwatch();
        var before = GC.GetAllocatedBytesForCurrentThread();
        sw.Start();
        for (var i = 0; i < frames; i++) Frame();
        var us = sw.Elapsed.TotalMicroseconds / frames;
        return (us, (double)(GC.GetAllocatedBytesForCurrentThread() - before) / frames);
    }

    /// <summary>200 lit primitives (a share of them static), a camera, a light without shadows, a canvas of labels.</summary>
    private static List<MeshRenderer> BuildScene(GameEngine engine, float staticShare)
    {
        var sun = engine.CreateObject("Sun");
        sun.Node.Rotation = QuatMath.FromEulerDegrees(new Vec3(50, -30, 0));
        sun.AddComponent<DirectionalLight>().castShadows = false;
        var lighting = sun.AddComponent<SceneLighting>();
        lighting.fog = true;

        var cam = engine.CreateObject("Camera");
        cam.Node.Position = new Vec3(0, 6, -8);
        cam.Node.LookAt(new Vec3(0, 0, 10));
        cam.AddComponent<CameraView>().clearMode = CameraClearMode.SolidColor;

        var list = new List<MeshRenderer>();
        var shapes = Enum.GetValues<PrimitiveMesh>();
        const int count = 200;
        for (var i = 0; i < count; i++)
        {
            var o = engine.CreateObject($"m{i}");
            // Rows of ten centred on x = 0. Mesh 23 has column 3 and row 2: x = (3 − 4.5) × 1.6 =
            // −2.4, z = 2 × 1.6 = 3.2.
            o.Node.Position = new Vec3((i % 10 - 4.5f) * 1.6f, 0.5f, i / 10 * 1.6f);
            o.Node.LocalScale = new Vec3(0.8f);
            var r = o.AddComponent<MeshRenderer>();
            // The modulus is one less than the number of shapes, which leaves out the enum's last
            // value.
            r.primitive = shapes[i % (shapes.Length - 1)];
            r.color = new Rgba(0.3f + i % 7 * 0.1f, 0.5f, 0.9f - i % 5 * 0.1f);
            // A share of 0.5 makes meshes 0 to 99 static; a share of 0 makes none static.
            r.isStatic = i < count * staticShare;
            r.castShadows = false;
            list.Add(r);
        }

        var canvasObject = engine.CreateObject("Canvas");
        canvasObject.AddComponent<UiCanvas>();
        for (var i = 0; i < Labels; i++)
        {
            var o = engine.CreateObject($"label{i}", canvasObject.Node);
            var rect = o.AddComponent<UiRect>();
            // Both anchors at the top centre, so the position counts from there and sizeDelta is
            // the label's full size.
            rect.anchorMin = rect.anchorMax = new Vec2(0.5f, 1f);
            rect.anchoredPosition = new Vec2(0, -80 - i * 120);
            rect.sizeDelta = new Vec2(900, 100);
            var t = o.AddComponent<UiText>();
            t.Text = $"Label number {i}: steps 12 time 0:34";
            t.fontSize = 60;
            t.alignment = UiTextAlignment.MiddleLeft;
        }
        // One tick before the scene is handed over, so the cameras and UI are registered and laid
        // out when the twin reads them. No Render handler is attached yet, so nothing is drawn.
        engine.Tick(1f / 60f);
        return list;
    }

    /// <summary>The same meshes and texts with plain Raylib-cs calls: DrawMesh per object, DrawTextEx per label.</summary>
    private sealed unsafe class BareRaylib : IDisposable
    {
        private readonly Shader shader;
        private Material material;
        private readonly Mesh[] meshes;
        private readonly Matrix4x4[] transforms;
        private readonly Color[] colors;
        private readonly Font font;
        private readonly string[] texts;
        private readonly Vector2[] positions;
        /// <summary>
        /// One size for all labels, which holds because BuildScene gives each the same fontSize.
        /// </summary>
        private readonly float textPixels;
        private readonly Matrix4x4 view, projection;

        /// <summary>
        /// Copies everything up front, so Draw does no lookups in the engine; later changes to the
        /// engine's scene do not show. Needs an open window for the shader and mesh uploads.
        /// </summary>
        public BareRaylib(GameEngine engine, List<MeshRenderer> renderers, FontLibrary fonts)
        {
            shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
            material = Raylib.LoadMaterialDefault();
            material.Shader = shader;
            // The uniforms are set once here and stay with the shader program, so Draw need not
            // send them again.
            Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "lightDirection"), Vec3.Normalize(new Vec3(-0.4f, -0.8f, 0.5f)), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "lightColor"), Vec3.One, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "ambientSky"), new Vec3(0.4f), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "ambientGround"), new Vec3(0.2f), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "fogParams"), new Vec3(25, 90, 1), ShaderUniformDataType.Vec3);
            var shapes = new Dictionary<MeshData, Mesh>();
            // Renderers that share a MeshData share one upload: the first one fills the dictionary
            // and later ones find it. ToArray runs the query at once, so the dictionary is
            // complete when uniqueMeshes is taken from it.
            meshes = renderers.Select(r => shapes.TryGetValue(r.Mesh, out var m) ? m : shapes[r.Mesh] = GpuMeshes.Upload(r.Mesh)).ToArray();
            // The engine's matrices are transposed into the layout Raylib-cs expects, as are the
            // view and projection below.
            transforms = renderers.Select(r => Matrix4x4.Transpose(r.Node.LocalToWorld)).ToArray();
            colors = renderers.Select(r => SceneRenderer.ToColor(r.color)).ToArray();
            var camera = engine.Rendering.Cameras[0];
            view = Matrix4x4.Transpose(camera.ViewMatrix);
            projection = Matrix4x4.Transpose(camera.GetProjectionMatrix((float)Width / Height));
            var items = engine.Ui.BuildDrawList();
            // The cast holds because the canvas carries nothing but UiText graphics; another kind
            // of graphic would throw here.
            texts = items.Select(i => ((UiText)i.Graphic).Text).ToArray();
            // Screen rectangles count y upwards while Raylib's text counts it downwards from the
            // top. A top edge at 900 in the 960-high window becomes y = 60.
            positions = items.Select(i => new Vector2(i.ScreenRect.X, Height - i.ScreenRect.YMax)).ToArray();
            textPixels = items[0].FontPixels;
            font = fonts.For(textPixels);
            uniqueMeshes = shapes.Values.ToArray();
        }

        /// <summary>
        /// Each uploaded mesh once. The meshes array repeats them per object, and unloading from it
        /// would free the same buffers many times.
        /// </summary>
        private readonly Mesh[] uniqueMeshes;

        public void Draw()
        {
            Raylib.ClearBackground(Color.SkyBlue);
            // Raylib batches its own shapes and text, so pending ones are flushed before the
            // matrices change under them.
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetMatrixProjection(projection);
            Rlgl.SetMatrixModelView(view);
            Rlgl.EnableDepthTest();
            // In rlgl mode 0 culls front faces and 1 back faces. The engine's meshes need the
            // first; Raylib's default returns after the loop, for the text.
            Rlgl.SetCullFace(0);
            for (var i = 0; i < meshes.Length; i++)
            {
                // One material serves all objects. DrawMesh submits at once, so changing the
                // colour for the next object does not affect those already drawn.
                material.Maps[(int)MaterialMapIndex.Albedo].Color = colors[i];
                Raylib.DrawMesh(meshes[i], material, transforms[i]);
            }
            Rlgl.SetCullFace(1);
            Rlgl.DisableDepthTest();
            // Puts back pixel coordinates, since the label positions are in window pixels and
            // would otherwise go through the 3D camera.
            SceneRenderer.ResetScreenMatrices(Width, Height);
            for (var i = 0; i < texts.Length; i++) Raylib.DrawTextEx(font, texts[i], positions[i], textPixels, 0, Color.White);
        }

        /// <summary>
        /// Must run while the window is open. The font is left alone because it belongs to the
        /// FontLibrary passed in.
        /// </summary>
        public void Dispose()
        {
            foreach (var m in uniqueMeshes) Raylib.UnloadMesh(m);
            Raylib.UnloadShader(shader);
        }
    }

    private static string? WhyNoDisplay() => Legwork.Desktop.Window.DisplayProbe.WhyNoDisplay();
}
