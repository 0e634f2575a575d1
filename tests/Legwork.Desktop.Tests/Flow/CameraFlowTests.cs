/*
 * Checks the camera of the shipped levels from two sides. Some tests run the game headless and
 * read the camera section of its summary: counts of blends, slides and shakes, field of view and
 * aspect. The lost-level test boots the engine itself, replays a recorded loss, and looks at the
 * shake on the frame of death and at the framing three seconds later. Runs within a test share one
 * temporary data folder.
 */
using System.Text.Json;
using Legwork.Desktop.Boot;
using Legwork.Desktop.Cli;
using Legwork.Engine;
using Legwork.Engine.Input;
using Legwork.Engine.Rendering;
using Legwork.Game.Camera;
using Legwork.Game.Flow;
using Legwork.Game.Walking;

using Legwork.Desktop.Tests.Support;

namespace Legwork.Desktop.Tests.Flow;

/// <summary>The shipped camera rig in the shipped levels: framings, the window's shape, blends, slides and shakes.</summary>
public sealed class CameraFlowTests : IDisposable
{
    private static readonly string Fixtures = Path.Combine(AppContext.BaseDirectory, "Fixtures");
    private readonly string dataDir = Directory.CreateTempSubdirectory("legwork-camera-").FullName;

    public void Dispose() => Directory.Delete(dataDir, recursive: true);

    /// <summary>
    /// Runs the game with the given arguments and returns the camera part of the summary, after
    /// making sure that the run logged no errors.
    /// </summary>
    private JsonElement Camera(params string[] args)
    {
        var summary = HeadlessRun.Summary(dataDir, args);
        Assert.Equal(0, summary.GetProperty("errors").GetInt32());
        return summary.GetProperty("camera");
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

    /// <summary>
    /// Size, expected vertical field of view in degrees, and aspect (width / height). The first row
    /// keeps the width seen at 9:16, so the tangent of the half angle grows by 0.5625 / 0.3333 =
    /// 1.6875: tan(27.5°) = 0.5206 becomes 0.8785, a half angle of 41.3° and a full one of 82.6°.
    /// </summary>
    public static TheoryData<string, double, double> Shapes => new()
    {
        // narrower than 9:16 keeps the framing's width: the 55° design needs more height
        { "400x1200", 82.6, 0.3333 },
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
        // The design angle stays at 55 for all the shapes; only the angle in use changes.
        Assert.Equal(55, camera.GetProperty("referenceFov").GetDouble());
        Assert.Equal(aspect, camera.GetProperty("aspect").GetDouble(), 3);
    }

    [Fact]
    public void A_window_resized_during_play_is_framed_again()
    {
        // One recording serves both runs, which differ in where they stop. Frame 60 falls after
        // the change to 1280x720 at frame 40, and frame 90 after the change back to 400x1200 at
        // frame 70, so the last size applied decides the result.
        var replay = Path.Combine(dataDir, "resize.jsonl");
        File.WriteAllText(replay, """
            {"frame":10,"screen":"size","width":400,"height":1200}
            {"frame":40,"screen":"size","width":1280,"height":720}
            {"frame":70,"screen":"size","width":400,"height":1200}
            """);
        Assert.Equal(55, Camera("--scene", "Level1", "--replay", replay, "--frames", "60").GetProperty("fov").GetDouble(), 1);
        Assert.Equal(82.6, Camera("--scene", "Level1", "--replay", replay, "--frames", "90").GetProperty("fov").GetDouble(), 1);
    }

    /// <summary>
    /// The level is a zero-based index, so 0 goes with a level1 recording and 3 with a level4 one.
    /// The amplitude is the peak expected for that kind of loss.
    /// </summary>
    public static TheoryData<int, string, int, int, float> Losses => new()
    {
        // a fall shakes medium, a killing heavy; at the play-tested shapes
        { 0, "level1-drag-off-the-start.jsonl", 540, 960, 0.2f },
        { 0, "level1-drag-off-the-start.jsonl", 1280, 720, 0.2f },
        { 0, "level1-falls-into-a-gap.jsonl", 540, 960, 0.2f },
        { 1, "level2-steps-on-deadly-ground.jsonl", 540, 960, 0.55f },
        { 3, "level4-swept-by-a-sweeper.jsonl", 540, 960, 0.55f },
    };

    [Theory]
    [MemberData(nameof(Losses))]
    public void A_lost_level_shakes_by_how_it_was_lost_and_ends_on_the_body_where_it_lies_with_the_course_around_it(
        int level, string replay, int width, int height, float amplitude)
    {
        var options = new RunOptions { ContentDir = Path.Combine(AppContext.BaseDirectory, "content"), DataDir = dataDir, ScreenWidth = width, ScreenHeight = height };
        var boot = GameBoot.TryStart(options, TextWriter.Null, out _)!;
        using var engine = boot.Engine;
        // A recording holds only input, so it leads to the same death only if the physics repeats
        // itself too.
        engine.Physics.Deterministic = true;
        engine.Input.Source = ReplayFile.Read(Path.Combine(Fixtures, replay));
        Assert.True(boot.TryLoadFirstScene("Boot", TextWriter.Null, out _));
        var start = new StartLevelRequest(level);
        PlayerController? player = null;
        // Goes on while there is no player yet or its death cause is still None, and so stops on
        // the very frame of death, before the shake has faded. The limit of 1500 frames ends a
        // replay in which nobody dies, and the assert below then reports it.
        for (var frame = 0; frame < 1500 && player is not { LastDeathCause: not DeathCause.None }; frame++)
        {
            start.TryApply(engine);
            engine.Tick(1f / 60f);
            // Looked up again after each tick, because the game begins in the boot scene and the
            // level with its player is loaded on the way.
            player = engine.FindFirst<PlayerController>();
        }
        Assert.NotEqual(DeathCause.None, player!.LastDeathCause);
        var shaker = engine.FindFirst<CameraShakeController>()!;
        // With an expected 0.55 the range is 0.50 to 0.55, which keeps it well apart from the 0.2
        // of a fall.
        Assert.InRange(shaker.CurrentShakeAmplitude, amplitude - 0.05f, amplitude); // the death frame has already used up a step or two
        var start0 = engine.Find("LevelRig/CourseRig/Walker")!.Node.Position;
        var courseHeight = 0f;
        for (var frame = 0; frame < 180; frame++) engine.Tick(1f / 60f); // the fail screen is up by now

        var framing = engine.FindFirst<ReferenceStateCameraController>()!;
        var main = framing.mainCamera!;
        // The pelvis of the ragdoll stands for the whole body from here on.
        var body = player.ragdollController!.ragdollBody!.Node.FindChild("RPelvis")!.Position;
        // Following the body down would bring the camera below this height, so it must stay more
        // than 3 m above the course.
        Assert.True(main.Node.Position.Y > courseHeight + 3f, $"the camera went down to {main.Node.Position.Y}");
        Assert.True(OnScreen(main, body), $"the body at {body} is off screen");
        // a body that fell into the water floats at its surface, in sight, rather than sinking below it
        var surface = engine.FindFirst<WaterSurface>()!.Node.Position.Y;
        Assert.True(body.Y > surface - 0.3f, $"the body sank to {body.Y}, the water is at {surface}");
        // Tests the point at course height straight above or below the body, so a view that shows
        // only the body and not the place it fell from does not pass.
        Assert.True(OnScreen(main, new Vec3(body.X, courseHeight, body.Z)), "the course around the body is off screen");
        // The framing in use must be the rig's own Fallen camera, not another one that happens to
        // have the body in sight.
        Assert.Same(engine.Find("LevelRig/CourseRig/CameraRig/Fallen")!.GetComponent<CameraView>(), framing.ReferenceCamera);
        GC.KeepAlive(start0);
    }

    /// <summary>In front of the camera and inside the middle 90% of the screen.</summary>
    private static bool OnScreen(CameraView camera, Vec3 world)
    {
        // The depth has to be tested as well, since a point behind the camera can still project to
        // coordinates inside the rectangle. On a screen 540 pixels wide the 5% margins leave 27 to
        // 513.
        var p = camera.WorldToScreenPoint(world);
        var (x, y, w, h) = camera.PixelRect;
        return p.Z > 0 && p.X > x + w * 0.05f && p.X < x + w * 0.95f && p.Y > y + h * 0.05f && p.Y < y + h * 0.95f;
    }
}
