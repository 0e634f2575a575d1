using Legwork.Samples.Components;
using Legwork.Engine.Rendering;
using Legwork.Engine.Ui;

namespace Legwork.Samples.Scenes;

/// <summary>
/// A code-built scene that shows what the renderer does: lit primitives with shadows, static geometry,
/// an animated obstacle, a morphing mesh, a second camera in a corner viewport and a canvas with an
/// image, a masked bar and a text. The window tests look for the pieces at the places named here.
/// </summary>
public static class RenderSampleScene
{
    public const string Name = "RenderSample";

    /// <summary>The corner camera's viewport (normalised, origin bottom-left).</summary>
    public static readonly ViewportRect InsetRect = new(0.64f, 0.68f, 0.33f, 0.28f);
    public static readonly Rgba InsetClear = new(0.3f, 0.1f, 0.4f);

    /// <summary>+X is right: this box must appear right of the screen's middle, the blue one left of it.</summary>
    public static readonly Vec3 RedBoxPosition = new(1.9f, 0.6f, 3.5f);
    public static readonly Vec3 BlueBoxPosition = new(-1.9f, 0.6f, 3.5f);
    public static readonly Rgba Red = new(0.9f, 0.12f, 0.1f);
    public static readonly Rgba Blue = new(0.12f, 0.25f, 0.95f);

    /// <summary>The canvas's reference size; at 540 × 960 one canvas unit is half a pixel.</summary>
    public static readonly Vec2 CanvasSize = new(1080, 1920);
    /// <summary>The title panel, in canvas units from the top-left corner (x, y down, width, height).</summary>
    public static readonly (float x, float y, float w, float h) PanelBox = (40, 40, 620, 170);
    public static readonly Rgba PanelColor = new(0.08f, 0.1f, 0.16f, 0.85f);
    public static readonly Rgba TextColor = new(1f, 0.95f, 0.6f);
    public const string Title = "Legwork";
    /// <summary>The mask, in canvas units from the bottom-centre (its centre's x, y up, width, height); its bar is wider.</summary>
    public static readonly (float x, float y, float w, float h) MaskBox = (0, 160, 600, 70);
    public const float BarWidth = 1000f;
    public static readonly Rgba BarColor = new(1f, 0.85f, 0.1f);

    public static void Build(GameEngine engine)
    {
        BuildLighting(engine);
        BuildWorld(engine);
        BuildCameras(engine);
        BuildCanvas(engine);
    }

    private static void BuildLighting(GameEngine engine)
    {
        var sun = engine.CreateObject("Sun");
        sun.Node.Rotation = QuatMath.FromEulerDegrees(new Vec3(50f, -35f, 0f));
        sun.AddComponent<DirectionalLight>();
        sun.AddComponent<SceneLighting>();
    }

    private static void BuildWorld(GameEngine engine)
    {
        var world = engine.CreateObject("World");
        var ground = Renderer(engine, "Ground", world.Node, PrimitiveMesh.Plane, new Rgba(0.55f, 0.62f, 0.5f), Vec3.Zero, new Vec3(40, 1, 60));
        ground.isStatic = true;
        ground.castShadows = false;

        // Two rows of static pillars down the course: merged into one draw call.
        for (var i = 0; i < 20; i++)
            {
                var side = i % 2 == 0 ? -1f : 1f;
                var height = 1.2f + (i / 2 % 3) * 0.6f;
                var pillar = Renderer(engine, $"Pillar {i} {(side < 0 ? "L" : "R")}", world.Node, PrimitiveMesh.Box,
                    new Rgba(0.85f, 0.8f, 0.7f), new Vec3(side * 5f, height * 0.5f, 6f + i / 2 * 4f), new Vec3(0.8f, height, 0.8f));
                pillar.isStatic = true;
            }

        Renderer(engine, "Red box", world.Node, PrimitiveMesh.Box, Red, RedBoxPosition, new Vec3(1.2f));
        Renderer(engine, "Blue box", world.Node, PrimitiveMesh.Box, Blue, BlueBoxPosition, new Vec3(1.2f));
        Renderer(engine, "Sphere", world.Node, PrimitiveMesh.Sphere, new Rgba(0.95f, 0.95f, 0.95f), new Vec3(0f, 0.6f, 6f), new Vec3(1.2f));
        Renderer(engine, "Capsule", world.Node, PrimitiveMesh.Capsule, new Rgba(0.3f, 0.8f, 0.4f), new Vec3(-1.6f, 1f, 8f), Vec3.One);
        var cylinder = Renderer(engine, "Cylinder", world.Node, PrimitiveMesh.Cylinder, new Rgba(0.9f, 0.6f, 0.2f), new Vec3(1.8f, 0.5f, 9f), new Vec3(1f, 0.5f, 1f));
        cylinder.SceneObject.AddComponent<SampleSpinner>().degreesPerSecond = 40f;

        // An obstacle sweeping side to side on an animation clip.
        var sweeper = Renderer(engine, "Sweeper", world.Node, PrimitiveMesh.Box, new Rgba(0.8f, 0.2f, 0.6f), new Vec3(0f, 0.4f, 12f), new Vec3(3f, 0.8f, 0.5f));
        var player = sweeper.SceneObject.AddComponent<AnimationPlayer>();
        player.clips =
        [
            new AnimationClip
            {
                name = "sweep",
                wrapMode = AnimationWrapMode.PingPong,
                tracks = [new AnimationTrack { property = AnimatedProperty.LocalPosition, x = Curve.Linear(0f, -2.5f, 2f, 2.5f) }],
            },
        ];

        // A morphing head: the blend shape stretches it upward, weighted by a sample driver.
        var head = engine.CreateObject("Morphing head", world.Node);
        head.Node.LocalPosition = new Vec3(0f, 2.4f, 9f);
        var skinned = head.AddComponent<SkinnedMeshRenderer>();
        skinned.mesh = StretchableSphere();
        skinned.color = new Rgba(1f, 0.78f, 0.6f);
        head.AddComponent<RenderSampleMorph>().target = skinned;
    }

    private static void BuildCameras(GameEngine engine)
    {
        var main = engine.CreateObject("Main camera");
        main.Node.Position = new Vec3(0f, 3.2f, -5f);
        main.Node.LookAt(new Vec3(0f, 0.8f, 5f));
        var camera = main.AddComponent<CameraView>();
        camera.fieldOfView = 55f;

        var inset = engine.CreateObject("Inset camera");
        inset.Node.Position = new Vec3(7f, 1f, 3f);
        inset.Node.Rotation = QuatMath.FromEulerDegrees(new Vec3(0f, -90f, 0f));
        var view = inset.AddComponent<CameraView>();
        view.rect = InsetRect;
        view.depth = 1f;
        view.clearMode = CameraClearMode.SolidColor;
        view.clearColor = InsetClear;
        view.fieldOfView = 40f;
    }

    private static void BuildCanvas(GameEngine engine)
    {
        var canvasObject = engine.CreateObject("Canvas");
        var canvas = canvasObject.AddComponent<UiCanvas>();
        canvas.referenceResolution = CanvasSize;

        var panel = UiNode(engine, "Title panel", canvasObject.Node, new Vec2(0, 1), new Vec2(0, 1), new Vec2(0, 1),
            new Vec2(PanelBox.x, -PanelBox.y), new Vec2(PanelBox.w, PanelBox.h));
        var image = panel.AddComponent<UiImage>();
        image.fill = UiImageFill.Rounded;
        image.cornerRadius = 30f;
        image.color = PanelColor;

        var label = UiNode(engine, "Title", panel.Node, Vec2.Zero, Vec2.One, new Vec2(0.5f, 0.5f), Vec2.Zero, Vec2.Zero);
        var text = label.AddComponent<UiText>();
        text.Text = Title;
        text.fontSize = 110f;
        text.color = TextColor;

        var mask = UiNode(engine, "Bar mask", canvasObject.Node, new Vec2(0.5f, 0), new Vec2(0.5f, 0), new Vec2(0.5f, 0.5f),
            new Vec2(MaskBox.x, MaskBox.y), new Vec2(MaskBox.w, MaskBox.h));
        mask.AddComponent<UiImage>().color = new Rgba(0.1f, 0.1f, 0.12f, 0.9f);
        mask.AddComponent<UiMask>();
        var bar = UiNode(engine, "Bar", mask.Node, new Vec2(0.5f, 0.5f), new Vec2(0.5f, 0.5f), new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(BarWidth, MaskBox.h * 0.5f));
        bar.AddComponent<UiImage>().color = BarColor;
    }

    private static SceneObject UiNode(GameEngine engine, string name, Node parent, Vec2 anchorMin, Vec2 anchorMax, Vec2 pivot, Vec2 position, Vec2 size)
    {
        var obj = engine.CreateObject(name, parent);
        var rect = obj.AddComponent<UiRect>();
        rect.anchorMin = anchorMin;
        rect.anchorMax = anchorMax;
        rect.pivot = pivot;
        rect.anchoredPosition = position;
        rect.sizeDelta = size;
        return obj;
    }

    private static MeshRenderer Renderer(GameEngine engine, string name, Node parent, PrimitiveMesh shape, Rgba color, Vec3 position, Vec3 scale)
    {
        var obj = engine.CreateObject(name, parent);
        obj.Node.LocalPosition = position;
        obj.Node.LocalScale = scale;
        var r = obj.AddComponent<MeshRenderer>();
        r.primitive = shape;
        r.color = color;
        return r;
    }

    /// <summary>A sphere with one blend shape that stretches its top half up.</summary>
    public static MeshData StretchableSphere()
    {
        var mesh = PrimitiveMeshes.Build(PrimitiveMesh.Sphere);
        var deltas = new Vec3[mesh.VertexCount];
        for (var i = 0; i < deltas.Length; i++)
            deltas[i] = mesh.positions[i].Y > 0 ? new Vec3(0, mesh.positions[i].Y * 1.2f, 0) : Vec3.Zero;
        mesh.blendShapes = [new BlendShape { name = "stretch", positionDeltas = deltas }];
        return mesh;
    }
}
