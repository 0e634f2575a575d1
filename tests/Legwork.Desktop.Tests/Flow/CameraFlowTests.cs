using System.Text.Json;
using Legwork.Desktop.Boot;
using Legwork.Desktop.Cli;
using Legwork.Engine;
using Legwork.Engine.Input;
using Legwork.Engine.Rendering;
using Legwork.Game.Camera;
using Legwork.Game.Flow;
using Legwork.Game.Walking;

namespace Legwork.Desktop.Tests.Flow;

/// <summary>The shipped camera rig in the shipped levels: framings, the window's shape, blends, slides and shakes.</summary>
public sealed class CameraFlowTests : IDisposable
{
    private static readonly string Fixtures = Path.Combine(AppContext.BaseDirectory, "Fixtures");
    private readonly string dataDir = Directory.CreateTempSubdirectory("legwork-camera-").FullName;

    public void Dispose() => Directory.Delete(dataDir, recursive: true);

    private JsonElement Camera(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = LegworkCommand.Run([.. args, "--headless", "--summary", "-", "--data-dir", dataDir], stdout, stderr);
        Assert.True(code == 0, stderr.ToString());
        using var doc = JsonDocument.Parse(stdout.ToString());
        Assert.Equal(0, doc.RootElement.GetProperty("errors").GetInt32());
        return doc.RootElement.GetProperty("camera").Clone();
    }

    [Fact]
    public void Playing_from_the_boot_scene_blends_slides_and_shakes()
    {
        var camera = Camera("--autoplay", "--frames", "20000");
        Assert.True(camera.GetProperty("blends").GetInt32() > 0);
        Assert.True(camera.GetProperty("slides").GetInt32() > 0);
        Assert.True(camera.GetProperty("shakes").GetInt32() > 0);
        // Each level opens on its overview, blends to the follow framing and, won, to the finish framing.
        Assert.True(camera.GetProperty("blends").GetInt32() >= 2 * camera.GetProperty("slides").GetInt32());
    }

    public static TheoryData<string, double, double> Shapes => new()
    {
        // narrower than 9:16 keeps the framing's width: the 55° design needs more height
        { "400x1200", 82.64, 0.3333 },
        { "540x960", 55, 0.5625 },
        // wider keeps the design's height and shows more at the sides
        { "1280x720", 55, 1.7778 },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_level_is_framed_for_the_windows_shape(string size, double fov, double aspect)
    {
        var camera = Camera("--scene", "Level1", "--size", size, "--frames", "30");
        Assert.Equal(fov, camera.GetProperty("fov").GetDouble(), 1);
        Assert.Equal(55, camera.GetProperty("referenceFov").GetDouble());
        Assert.Equal(aspect, camera.GetProperty("aspect").GetDouble(), 3);
    }

    [Fact]
    public void A_window_resized_during_play_is_framed_again()
    {
        var replay = Path.Combine(dataDir, "resize.jsonl");
        File.WriteAllText(replay, """
            {"frame":10,"screen":"size","width":400,"height":1200}
            {"frame":40,"screen":"size","width":1280,"height":720}
            {"frame":70,"screen":"size","width":400,"height":1200}
            """);
        Assert.Equal(55, Camera("--scene", "Level1", "--replay", replay, "--frames", "60").GetProperty("fov").GetDouble(), 1);
        Assert.Equal(82.64, Camera("--scene", "Level1", "--replay", replay, "--frames", "90").GetProperty("fov").GetDouble(), 1);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void After_a_fall_the_view_holds_above_the_course_and_shows_the_body_where_it_lies(int width, int height)
    {
        var options = new RunOptions { ContentDir = Path.Combine(AppContext.BaseDirectory, "content"), DataDir = dataDir, Scene = "Level1" };
        var boot = GameBoot.TryStart(options, TextWriter.Null, out _)!;
        using var engine = boot.Engine;
        engine.Physics.Deterministic = true;
        engine.Input.ScreenWidth = width;
        engine.Input.ScreenHeight = height;
        engine.Input.Source = ReplayFile.Read(Path.Combine(Fixtures, "level1-drag-off-the-start.jsonl"));
        Assert.True(boot.TryLoadFirstScene("Level1", TextWriter.Null, out _));
        var player = engine.FindFirst<PlayerController>()!;
        var framing = engine.FindFirst<ReferenceStateCameraController>()!;
        var start = player.Node.Position;
        var courseHeight = start.Y;
        for (var frame = 0; frame < 1200 && player.State != PlayerController.PlayerState.DEAD; frame++) engine.Tick(1f / 60f);
        Assert.Equal(PlayerController.PlayerState.DEAD, player.State);
        var trace = CameraTrace.For(engine);
        var shakesAtDeath = trace.Shakes;
        for (var frame = 0; frame < 180; frame++) engine.Tick(1f / 60f); // the fail screen is up by now
        Assert.Equal(shakesAtDeath + 1, trace.Shakes); // the fall shook the view

        var main = framing.mainCamera!;
        var body = player.ragdollController!.ragdollBody!.Node.FindChild("RPelvis")!.Position;
        Assert.True(main.Node.Position.Y > courseHeight + 3f, $"the camera went down to {main.Node.Position.Y}");
        Assert.True(OnScreen(main, body), $"the body at {body} is off screen");
        Assert.True(OnScreen(main, start), "the course where the walker started is off screen");
        Assert.Same(framing.ReferenceCamera, engine.Find("LevelRig/CourseRig/CameraRig/Fallen")!.GetComponent<CameraView>());
    }

    /// <summary>In front of the camera and inside the middle 90% of the screen.</summary>
    private static bool OnScreen(CameraView camera, Vec3 world)
    {
        var p = camera.WorldToScreenPoint(world);
        var (x, y, w, h) = camera.PixelRect;
        return p.Z > 0 && p.X > x + w * 0.05f && p.X < x + w * 0.95f && p.Y > y + h * 0.05f && p.Y < y + h * 0.95f;
    }
}
