using System.Numerics;
using Legwork.Desktop.Rendering;
using Legwork.Engine;
using Legwork.Engine.Rendering;
using Legwork.Engine.Ui;
using Raylib_cs;

namespace Legwork.Bench.Twins;

/// <summary>
/// A level frame drawn with plain Raylib-cs calls, from a snapshot taken once: the sky, the same merged
/// static meshes and the same moving meshes (DrawMesh each, the lit shader with the level's light,
/// ambient and fog, no shadows), then every visible text (DrawTextPro per line, same font and size) and
/// image (a rectangle, rounded where ours is, or the same texture). No scene, no layout, no engine frame:
/// what a program drawing that picture needs.
/// </summary>
internal sealed unsafe class BareLevel : IDisposable
{
    private readonly Shader shader;
    private Material material;
    private readonly Mesh[] meshes;
    private readonly Matrix4x4[] transforms;
    private readonly Color[] colors;
    private readonly Matrix4x4 view, projection;
    private readonly CameraView camera;
    private readonly SceneLighting lighting;
    private readonly Matrix4x4 viewProjection;
    private readonly int width, height;
    private readonly List<Action> ui = [];
    private readonly TextureLibrary textures;

    public BareLevel(GameEngine engine, SceneRenderer scene, FontLibrary fonts, string content, int width, int height)
    {
        this.width = width;
        this.height = height;
        textures = new TextureLibrary(content);
        shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        var world = engine.Rendering;
        lighting = world.Lighting ?? SceneLighting.Defaults;
        var light = world.Light;
        Set("lightDirection", light != null ? Vec3.Normalize(light.Direction) : Vec3.Normalize(new Vec3(-0.3f, -1f, 0.5f)));
        Set("lightColor", light != null ? new Vec3(light.color.r, light.color.g, light.color.b) * light.intensity : Vec3.Zero);
        Set("ambientSky", Rgb(lighting.ambientSky));
        Set("ambientGround", Rgb(lighting.ambientGround));
        Set("fogColor", Rgb(lighting.fogColor));
        Set("fogParams", new Vec3(lighting.fogStart, lighting.fogEnd, lighting.fog ? 1f : 0f));
        Set("shadowParams", Vec3.Zero);

        var cameras = new List<CameraView>();
        world.CamerasByDepth(cameras);
        camera = cameras.OrderByDescending(c => c.rect.width * c.rect.height).First();
        var proj = camera.GetProjectionMatrix((float)width / height);
        viewProjection = camera.ViewMatrix * proj;
        view = Matrix4x4.Transpose(camera.ViewMatrix);
        projection = Matrix4x4.Transpose(proj);
        Set("viewPosition", camera.Node.Position);

        var mask = camera.cullingMask;
        var list = new List<(Mesh mesh, Matrix4x4 m, Color c)>();
        foreach (var b in scene.StaticBatchList)
            if (mask.Contains(b.Layer)) list.Add((b.Mesh, Matrix4x4.Identity, Color.White));
        foreach (var r in world.DynamicRenderers)
            if (mask.Contains(r.SceneObject.Layer)) list.Add((scene.MeshOf(r), Matrix4x4.Transpose(r.Node.LocalToWorld), SceneRenderer.ToColor(r.color)));
        meshes = list.Select(x => x.mesh).ToArray();
        transforms = list.Select(x => x.m).ToArray();
        colors = list.Select(x => x.c).ToArray();

        foreach (var item in engine.Ui.BuildDrawList())
        {
            if (!item.Visible || item.Color.a <= 0f) continue;
            var colour = SceneRenderer.ToColor(item.Color);
            var s = item.Scale;
            var p = item.PivotScreen;
            var local = item.LocalRect;
            var rec = new Rectangle(p.X, height - p.Y, local.Width * s.X, local.Height * s.Y);
            var origin = new Vector2(-local.X * s.X, (local.Y + local.Height) * s.Y);
            var rotation = -item.RotationDegrees;
            switch (item.Graphic)
            {
                case UiText text when item.FontPixels >= 1f:
                {
                    var font = fonts.For(text.font, item.FontPixels);
                    var size = item.FontPixels;
                    var lines = text.Text.Split('\n');
                    // Placed as ours places them (measured once here, as ours measures once per text).
                    var column = (int)text.alignment % 3;
                    var row = (int)text.alignment / 3;
                    var block = size * lines.Length;
                    var top = row switch { 0 => 0f, 1 => (rec.Height - block) * 0.5f, _ => rec.Height - block };
                    for (var i = 0; i < lines.Length; i++)
                    {
                        var line = lines[i];
                        var w = Raylib.MeasureTextEx(font, line, size, 0).X;
                        var left = column switch { 0 => 0f, 1 => (rec.Width - w) * 0.5f, _ => rec.Width - w };
                        var lineOrigin = new Vector2(origin.X - left, origin.Y - top - i * size);
                        ui.Add(() => Raylib.DrawTextPro(font, line, new Vector2(rec.X, rec.Y), lineOrigin, rotation, size, 0, colour));
                    }
                    break;
                }
                case UiImage image when image.fill == UiImageFill.Sprite && textures.Get(image.sprite) is { } sprite:
                    ui.Add(() => Raylib.DrawTexturePro(sprite, new Rectangle(0, 0, sprite.Width, sprite.Height), rec, origin, rotation, colour));
                    break;
                case UiImage image when image.fill == UiImageFill.Rounded && image.cornerRadius > 0:
                {
                    var radius = image.cornerRadius * s.Y;
                    var shortest = MathF.Max(1f, MathF.Min(rec.Width, rec.Height));
                    var box = new Rectangle(rec.X - origin.X, rec.Y - origin.Y, rec.Width, rec.Height);
                    var segments = Math.Clamp((int)(radius / 2f), 4, 24);
                    ui.Add(() => Raylib.DrawRectangleRounded(box, Math.Clamp(radius * 2f / shortest, 0f, 1f), segments, colour));
                    break;
                }
                case UiRawImage raw when textures.Get(raw.texture) is { } texture:
                    ui.Add(() => Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), rec, origin, rotation, colour));
                    break;
                case UiImage or UiRawImage:
                    ui.Add(() => Raylib.DrawRectanglePro(rec, origin, rotation, colour));
                    break;
            }
        }
    }

    public int DrawCount => meshes.Length + ui.Count;

    public void Draw()
    {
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
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(view);
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
        for (var i = 0; i < meshes.Length; i++)
        {
            material.Maps[(int)MaterialMapIndex.Albedo].Color = colors[i];
            Raylib.DrawMesh(meshes[i], material, transforms[i]);
        }
        Rlgl.SetCullFace(1);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        SceneRenderer.ResetScreenMatrices(width, height);
        for (var i = 0; i < ui.Count; i++) ui[i]();
    }

    private void Set(string name, Vec3 value) => Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, name), value, ShaderUniformDataType.Vec3);

    private static Vec3 Rgb(Rgba c) => new(c.r, c.g, c.b);

    public void Dispose()
    {
        textures.Dispose();
        Raylib.UnloadShader(shader);
    }
}
