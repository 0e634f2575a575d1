/*
 * Replays a level picture through direct Raylib and rlgl calls, as a baseline for the engine's own
 * renderer. The constructor loads the lit shader and calls Snapshot, which reads the world and
 * canvas into mesh arrays and a list of ready-made UI draw actions. Draw then only walks those, so
 * layout, sorting and text measuring cost nothing while it runs. Snapshot can be called again to
 * catch up with the level, and it replaces everything the last one gathered. Meshes and fonts are
 * borrowed from the scene renderer and font library, which must outlive this object.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Legwork.Desktop.Rendering;
using Legwork.Engine;
using Legwork.Engine.Rendering;
using Legwork.Engine.Ui;
using Raylib_cs;

namespace Legwork.Bench.Twins;

/// <summary>
/// A level frame drawn with plain Raylib-cs calls, from a snapshot taken once: the sky, the same merged
/// static meshes and the same moving meshes (DrawMesh each, the lit shader with the level's light,
/// ambient and fog, no shadows), then every visible text (DrawTextPro per line, same font and size, with
/// the same drop shadow and outline copies) and image (a rectangle, gradient or rounded where ours is, or
/// the same texture), inside the same mask boxes. No scene, no layout, no engine frame: what a program
/// drawing that picture needs.
/// </summary>
internal sealed unsafe class BareLevel : IDisposable
{
    private readonly Shader shader;
    private Material material;
    /// <summary>
    /// The three arrays run in parallel: index i is one mesh with its transform and colour, in
    /// drawing order.
    /// </summary>
    private Mesh[] meshes = [];
    private Matrix4x4[] transforms = [];
    private Color[] colors = [];
    private Matrix4x4 view, projection;
    private CameraView camera = null!;
    private SceneLighting lighting = null!;
    private Matrix4x4 viewProjection;
    private readonly GameEngine engine;
    private readonly SceneRenderer scene;
    private readonly FontLibrary fonts;
    private readonly int width, height;
    /// <summary>
    /// Text actions in this list hold raw pointers into encodedLines, so the two must be emptied
    /// together.
    /// </summary>
    private readonly List<(bool clipped, Rect clip, Action draw)> ui = [];
    /// <summary>
    /// Unmanaged UTF-8 strings, owned here and freed by the next Snapshot or by Dispose.
    /// </summary>
    private readonly List<nint> encodedLines = [];
    private readonly TextureLibrary textures;

    public BareLevel(GameEngine engine, SceneRenderer scene, FontLibrary fonts, string content, int width, int height)
    {
        this.width = width;
        this.height = height;
        this.engine = engine;
        this.scene = scene;
        this.fonts = fonts;
        textures = new TextureLibrary(content);
        shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        // Comes last because it writes uniforms to the shader and looks up textures and fonts.
        Snapshot();
    }

    /// <summary>Takes the picture again as the level stands now (between timed frames, so the two draw the same scene as it moves on).</summary>
    public void Snapshot()
    {
        var world = engine.Rendering;
        lighting = world.Lighting ?? SceneLighting.Defaults;
        var light = world.Light;
        Set("lightDirection", light != null ? Vec3.Normalize(light.Direction) : Vec3.Normalize(new Vec3(-0.3f, -1f, 0.5f)));
        // With no light the colour is zero, while the direction above still gets a unit vector.
        Set("lightColor", light != null ? new Vec3(light.color.r, light.color.g, light.color.b) * light.intensity : Vec3.Zero);
        Set("ambientSky", Rgb(lighting.ambientSky));
        Set("ambientGround", Rgb(lighting.ambientGround));
        Set("fogColor", Rgb(lighting.fogColor));
        Set("fogParams", new Vec3(lighting.fogStart, lighting.fogEnd, lighting.fog ? 1f : 0f));
        Set("shadowParams", Vec3.Zero);

        var cameras = new List<CameraView>();
        world.CamerasByDepth(cameras);
        // The camera covering the largest area is the one drawn; the sort is stable, so a tie goes
        // to the first in depth order. First throws if there is no camera.
        camera = cameras.OrderByDescending(c => c.rect.width * c.rect.height).First();
        var proj = camera.GetProjectionMatrix((float)width / height);
        viewProjection = camera.ViewMatrix * proj;
        // The engine's matrices follow the row-vector order (view times projection); they are
        // transposed for Raylib, as are the mesh transforms below.
        view = Matrix4x4.Transpose(camera.ViewMatrix);
        projection = Matrix4x4.Transpose(proj);
        Set("viewPosition", camera.Node.Position);

        var mask = camera.cullingMask;
        // In ours' order: opaque moving meshes nearest first, the static batches, the translucent ones.
        var list = new List<(Mesh mesh, Matrix4x4 m, Color c)>();
        List<int> opaque = [], translucent = [];
        // Fills both lists with indices into world.DynamicRenderers, which AddDynamic turns into
        // entries.
        scene.OrderDynamic(world, camera, opaque, translucent);
        void AddDynamic(int i)
        {
            var r = world.DynamicRenderers[i];
            list.Add((scene.MeshOf(r), Matrix4x4.Transpose(r.Node.LocalToWorld), SceneRenderer.ToColor(r.color)));
        }
        opaque.ForEach(AddDynamic);
        // Static batches take the identity matrix because their vertices are already in world
        // space.
        foreach (var b in scene.StaticBatchList)
            if (mask.Contains(b.Layer)) list.Add((b.Mesh, Matrix4x4.Identity, Color.White));
        translucent.ForEach(AddDynamic);
        meshes = list.Select(x => x.mesh).ToArray();
        transforms = list.Select(x => x.m).ToArray();
        colors = list.Select(x => x.c).ToArray();

        // The actions go first, then the strings they point to; clearing the list afterwards keeps
        // a string from being freed twice.
        ui.Clear();
        foreach (var line in encodedLines) Marshal.ZeroFreeCoTaskMemUTF8(line);
        encodedLines.Clear();
        foreach (var item in engine.Ui.BuildDrawList())
        {
            if (!item.Visible || item.Color.a <= 0f) continue;
            // Masks as ours applies them: a scissor box per clipped item, nothing drawn in an empty one.
            var clipped = item.Clipped;
            var clip = item.ClipRect;
            if (clipped && (clip.Width <= 0 || clip.Height <= 0)) continue;
            var colour = SceneRenderer.ToColor(item.Color);
            var s = item.Scale;
            var p = item.PivotScreen;
            var local = item.LocalRect;
            // Canvas y runs up and Raylib's runs down, so the pivot's y is flipped here and the
            // rotation's sign below. The rectangle is placed by its pivot, and origin is the
            // pivot's distance from the top left corner: a local rectangle of (-300, -60, 600,
            // 120) at scale 1 gives (300, 60).
            var rec = new Rectangle(p.X, height - p.Y, local.Width * s.X, local.Height * s.Y);
            var origin = new Vector2(-local.X * s.X, (local.Y + local.Height) * s.Y);
            var rotation = -item.RotationDegrees;
            // The gradient and rounded calls take no rotation, so a tilted image of either kind
            // falls through to the plain rectangle.
            var upright = MathF.Abs(rotation) < 0.01f;
            Action? draw = null;
            switch (item.Graphic)
            {
                case UiText text when item.FontPixels >= 1f:
                    draw = TextDraw(text, fonts.For(text.font, item.FontPixels), item.FontPixels, rec, origin, rotation, s, item.Color);
                    break;
                // A sprite whose texture is not found also falls through to the plain rectangle.
                case UiImage image when image.fill == UiImageFill.Sprite && textures.Get(image.sprite) is { } sprite:
                    draw = () => Raylib.DrawTexturePro(sprite, new Rectangle(0, 0, sprite.Width, sprite.Height), rec, origin, rotation, colour);
                    break;
                case UiImage image when image.fill == UiImageFill.VerticalGradient && upright:
                {
                    var bottom = colour;
                    bottom.A = (byte)Math.Clamp(MathF.Round(colour.A * image.gradientBottomAlpha), 0, 255);
                    // Edges are rounded outward to whole pixels: a left edge at 10.4 with width
                    // 20.3 covers 10 to 31, so w is 21.
                    var x = (int)MathF.Floor(rec.X - origin.X);
                    var y = (int)MathF.Floor(rec.Y - origin.Y);
                    var w = (int)MathF.Ceiling(rec.X - origin.X + rec.Width) - x;
                    var h = (int)MathF.Ceiling(rec.Y - origin.Y + rec.Height) - y;
                    draw = () => Raylib.DrawRectangleGradientV(x, y, w, h, colour, bottom);
                    break;
                }
                case UiImage image when image.fill == UiImageFill.Rounded && image.cornerRadius > 0 && upright && MathF.Min(rec.Width, rec.Height) > 0:
                {
                    var radius = image.cornerRadius * s.Y;
                    var shortest = MathF.Min(rec.Width, rec.Height);
                    var box = new Rectangle(rec.X - origin.X, rec.Y - origin.Y, rec.Width, rec.Height);
                    var segments = Math.Clamp((int)(radius / 2f), 4, 24);
                    // Raylib wants roundness as a share of the shorter side, so a radius of 12 on
                    // an 80 pixel side gives 24 / 80 = 0.3. The case's size check keeps this from
                    // dividing by zero.
                    draw = () => Raylib.DrawRectangleRounded(box, Math.Clamp(radius * 2f / shortest, 0f, 1f), segments, colour);
                    break;
                }
                case UiRawImage raw when textures.Get(raw.texture) is { } texture:
                {
                    var uv = raw.uvRect;
                    // The uv origin is at the bottom and the texture's at the top: uv (0, 0, 1,
                    // 0.5) on a 256 pixel high texture reads rows 128 to 256.
                    var source = new Rectangle(uv.X * texture.Width, (1f - uv.Y - uv.Height) * texture.Height, uv.Width * texture.Width, uv.Height * texture.Height);
                    draw = () => Raylib.DrawTexturePro(texture, source, rec, origin, rotation, colour);
                    break;
                }
                case UiImage or UiRawImage:
                    draw = () => Raylib.DrawRectanglePro(rec, origin, rotation, colour);
                    break;
            }
            // Text below one pixel leaves no action, and nothing is listed for it.
            if (draw != null) ui.Add((clipped, clip, draw));
        }
    }

    /// <summary>
    /// A label drawn as ours draws it: its lines measured once, shrunk to fit where it asks, its drop
    /// shadow and the eight copies of its outline, then the text, each line one DrawTextPro of bytes
    /// encoded once.
    /// </summary>
    private Action? TextDraw(UiText text, Font font, float pixels, Rectangle rec, Vector2 origin, float rotation, Vec2 scale, Rgba tint)
    {
        var lines = text.Text.Replace("\r\n", "\n").Split('\n');
        var encoded = lines.Select(Marshal.StringToCoTaskMemUTF8).ToArray();
        // Registered before any early return, so the strings are freed even when the label turns
        // out too small to draw.
        encodedLines.AddRange(encoded);
        var widths = encoded.Select(b => Raylib.MeasureTextEx(font, (sbyte*)b, pixels, 0).X).ToArray();
        var fit = 1f;
        if (text.shrinkToFit)
        {
            var widest = widths.Max();
            if (widest > rec.Width && widest > 0f) fit = rec.Width / widest;
            var tall = pixels * lines.Length;
            // The height test uses the width's result and can only shrink it further: 3 lines of
            // 40 pixels in an 80 pixel box, already at 0.83, are still 100 tall, so fit becomes 80
            // / 120 = 0.67.
            if (tall * fit > rec.Height && tall > 0f) fit = rec.Height / tall;
            fit = MathF.Max(0f, fit);
        }
        var size = pixels * fit;
        if (size < 1f) return null;
        // Alignment counts across, then down, in rows of three: 5 gives column 2 and row 1, right
        // and middle.
        var column = (int)text.alignment % 3;
        var row = (int)text.alignment / 3;
        var block = size * lines.Length;
        var top = row switch { 0 => 0f, 1 => (rec.Height - block) * 0.5f, _ => rec.Height - block };
        var copies = new List<(Vector2 offset, Color colour)>();
        if (text.shadowColor.a > 0f)
        {
            var shadow = text.shadowColor;
            // The shadow fades with the label, since its alpha is multiplied by the tint's.
            shadow.a *= tint.a;
            var shade = SceneRenderer.ToColor(shadow);
            copies.Add((new Vector2(text.shadowOffset.X * scale.X, -text.shadowOffset.Y * scale.Y), shade));
            // The outline uses the shadow's colour and is drawn only when that colour is visible.
            if (text.outlineWidth > 0f)
                foreach (var d in Outline) copies.Add((d * (text.outlineWidth * scale.Y), shade));
        }
        // Added last so the text lands on top of its shadow and outline.
        copies.Add((Vector2.Zero, SceneRenderer.ToColor(tint)));
        var draws = new List<(nint line, Vector2 origin, Color colour)>();
        foreach (var (offset, colour) in copies)
            for (var i = 0; i < lines.Length; i++)
            {
                // Letter spacing is 0, so measured widths scale directly with fit and need no
                // second measuring.
                var w = widths[i] * fit;
                var left = column switch { 0 => 0f, 1 => (rec.Width - w) * 0.5f, _ => rec.Width - w };
                // Subtracting from the origin moves the line the other way on screen, and every
                // line and copy still turns about the label's one pivot.
                draws.Add((encoded[i], new Vector2(origin.X - offset.X - left, origin.Y - offset.Y - top - i * size), colour));
            }
        var at = new Vector2(rec.X, rec.Y);
        var all = draws.ToArray();
        return () =>
        {
            foreach (var (line, lineOrigin, colour) in all)
                Raylib.DrawTextPro(font, (sbyte*)line, at, lineOrigin, rotation, size, 0, colour);
        };
    }

    /// <summary>
    /// Unit directions; the diagonals use 0.7071 so that all eight copies sit equally far from the
    /// text.
    /// </summary>
    private static readonly Vector2[] Outline =
    [
        new(1, 0), new(-1, 0), new(0, 1), new(0, -1),
        new(0.7071f, 0.7071f), new(-0.7071f, 0.7071f), new(0.7071f, -0.7071f), new(-0.7071f, -0.7071f),
    ];

    /// <summary>
    /// A label counts as one draw here, however many lines and copies it issues.
    /// </summary>
    public int DrawCount => meshes.Length + ui.Count;

    public void Draw()
    {
        // Raylib batches its 2D calls, so whatever is pending is flushed before the state changes
        // below could affect it.
        Rlgl.DrawRenderBatchActive();
        if (camera.clearMode == CameraClearMode.Sky)
        {
            Raylib.ClearBackground(SceneRenderer.ToColor(lighting.skyHorizon));
            SceneRenderer.DrawSky(camera, lighting, viewProjection, width, height);
        }
        else
        {
            Raylib.ClearBackground(SceneRenderer.ToColor(camera.clearColor));
        }
        // Set after the sky, so the meshes are drawn with the camera's matrices whatever the sky
        // drawing left behind.
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(view);
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        // In rlgl 0 culls front faces and 1 back faces; back-face culling is restored after the
        // meshes, before the UI is drawn.
        Rlgl.SetCullFace(0);
        for (var i = 0; i < meshes.Length; i++)
        {
            // One material serves all meshes, so its colour has to be set before each DrawMesh.
            material.Maps[(int)MaterialMapIndex.Albedo].Color = colors[i];
            Raylib.DrawMesh(meshes[i], material, transforms[i]);
        }
        Rlgl.SetCullFace(1);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        SceneRenderer.ResetScreenMatrices(width, height);
        var scissor = false;
        var scissorRect = default(Rect);
        for (var i = 0; i < ui.Count; i++)
        {
            var (clipped, clip, draw) = ui[i];
            // Scissor state changes only when the box differs from the previous item's, and the
            // batch is flushed first, or items already queued would be cut by the new box.
            if (clipped != scissor || (clipped && clip != scissorRect))
            {
                Rlgl.DrawRenderBatchActive();
                (scissor, scissorRect) = (clipped, clip);
                if (clipped)
                {
                    Rlgl.EnableScissorTest();
                    var x = (int)MathF.Floor(clip.X);
                    var y = (int)MathF.Floor(clip.Y);
                    // The scissor counts y from the bottom, as the clip rectangle does, so y is
                    // not flipped here as it was for the item rectangles.
                    Rlgl.Scissor(x, y, Math.Max(0, (int)MathF.Ceiling(clip.XMax) - x), Math.Max(0, (int)MathF.Ceiling(clip.YMax) - y));
                }
                else Rlgl.DisableScissorTest();
            }
            draw();
        }
        // A last clipped item would otherwise leave its box in force for whatever is drawn next.
        if (scissor)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableScissorTest();
        }
    }

    private void Set(string name, Vec3 value) => Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, name), value, ShaderUniformDataType.Vec3);

    private static Vec3 Rgb(Rgba c) => new(c.r, c.g, c.b);

    public void Dispose()
    {
        textures.Dispose();
        foreach (var line in encodedLines) Marshal.ZeroFreeCoTaskMemUTF8(line);
        Raylib.UnloadShader(shader);
    }
}
