/*
 * Covers the parts of the screenshot set-up that can be checked without rendering a picture: names
 * and limits of resolutions, the roles of pipeline entries, and the path a key capture is written
 * to. Files go to a temporary folder that each test creates and deletes, so numbering starts from
 * an empty folder. The last test joins the pieces, going from a scripted key press through the
 * controller to a fake IFrameCapture that keeps the requested paths.
 */
using Legwork.Engine.Rendering;
using Legwork.Engine.Ui;
using Legwork.Game.DevTools;

namespace Legwork.Game.Tests.DevTools;

/// <summary>Resolutions and their file names, the pipeline's entries, and where a key capture goes.</summary>
public sealed class ScreenshotSetUpTests : IDisposable
{
    private readonly EngineHarness harness = new();
    private readonly string dir = Directory.CreateTempSubdirectory("legwork-shots-").FullName;

    public void Dispose()
    {
        harness.Dispose();
        // Recursive, because the naming test leaves files in the folder and a plain delete fails
        // on a folder that is not empty.
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// Null and empty names both fall back to the size. Naming does not judge the size, so even 0
    /// by 0 gets a name; refusing it is left to Problem.
    /// </summary>
    [Theory]
    [InlineData(720, 1280, "", "720_x_1280")]
    [InlineData(1080, 1920, null, "1080_x_1920")]
    [InlineData(720, 1280, "store front", "store front")]
    [InlineData(0, 0, "", "0_x_0")]
    public void A_resolution_is_named_by_its_name_or_else_by_its_size(int x, int y, string? name, string expected)
        => Assert.Equal(expected, new Resolution(x, y, name!).Name);

    /// <summary>
    /// A null problem means the resolution can be captured. 8192 by 1 passes, so an extreme shape
    /// alone is no obstacle. A name must work as a single file name, which rules out a separator
    /// and "..".
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, "", null)]
    [InlineData(8192, 1, "", null)]
    [InlineData(0, 0, "", "0x0 cannot be captured")]
    [InlineData(100000, 100000, "", "100000x100000 cannot be captured")]
    [InlineData(-5, 900, "", "-5x900 cannot be captured")]
    [InlineData(640, 480, "shots/a", "the name 'shots/a' cannot be a file name")]
    [InlineData(640, 480, "..", "the name '..' cannot be a file name")]
    public void A_resolution_that_cannot_be_a_picture_file_says_why(int x, int y, string name, string? problem)
    {
        var found = ScreenshotController.Problem(new Resolution(x, y, name));
        if (problem == null) Assert.Null(found);
        else Assert.StartsWith(problem, found);
    }

    [Fact]
    public void The_three_kinds_of_pipeline_entry_carry_their_role_and_an_effect_entry_fills_its_material()
    {
        var camera = harness.Engine.CreateObject("Cam").AddComponent<CameraView>();
        var canvas = harness.Engine.CreateObject("Ui").AddComponent<UiCanvas>();
        // Declares _Source as a texture slot, so the effect entry can fill it, while _Missing
        // further down has no slot to go to.
        var material = new RenderMaterial { name = "Blur", textureProperties = ["_Source"] };

        var main = new PipelineCamera(camera);
        var ui = new PipelineCamera(camera, canvas);
        var fx = new PipelineCamera(camera, material, "_Source");
        // The constructor chosen decides the role. Parts a role does not use are null, but the
        // texture name is an empty string.
        Assert.Equal((CameraBehaviour.MAIN, (UiCanvas?)null, (RenderMaterial?)null, ""), (main.Behaviour, main.Canvas, main.FxMaterial, main.fxTextureName));
        Assert.Equal((CameraBehaviour.CANVAS, canvas, (RenderMaterial?)null, ""), (ui.Behaviour, ui.Canvas, ui.FxMaterial, ui.fxTextureName));
        Assert.Equal((CameraBehaviour.SUPPORT_FX_TEXTURE, (UiCanvas?)null, material, "_Source"), (fx.Behaviour, fx.Canvas, fx.FxMaterial, fx.fxTextureName));
        Assert.All(new[] { main, ui, fx }, p => Assert.Same(camera, p.Camera));

        var texture = new RenderTexture("cam", 256, 256);
        fx.SetMaterial(texture);
        Assert.Same(texture, material.GetTexture("_Source"));
        // Capturing begins after the successful call, so the count covers just the two bad ones:
        // an entry with no material, and a material without the named slot. Each logs an error
        // instead of throwing.
        using var log = Log.Capture();
        main.SetMaterial(texture);
        new PipelineCamera(camera, material, "_Missing").SetMaterial(texture);
        Assert.Equal(2, log.Errors.Count());
    }

    [Fact]
    public void Key_captures_are_numbered_or_time_stamped_and_never_replace_a_file()
    {
        var shots = harness.Engine.CreateObject("Shots").AddComponent<ScreenshotController>();
        // A fixed time with 89 milliseconds, which shows the padding to three digits in the stamp:
        // 050607-089.
        var now = new DateTime(2025, 3, 4, 5, 6, 7, 89);

        Assert.Equal(Path.Combine(dir, "legwork-1.png"), shots.NextPath(dir, now));
        // NextPath only proposes a name. An empty file is enough to occupy it and push the next
        // proposal to 2.
        File.WriteAllText(Path.Combine(dir, "legwork-1.png"), "");
        Assert.Equal(Path.Combine(dir, "legwork-2.png"), shots.NextPath(dir, now));

        shots.useTimeStamp = true;
        shots.printName = "store";
        Assert.Equal(Path.Combine(dir, "store-20250304-050607-089.png"), shots.NextPath(dir, now));
        File.WriteAllText(Path.Combine(dir, "store-20250304-050607-089.png"), "");
        // Two captures in the same millisecond share a stamp, so the second gets a counter, which
        // starts at 2.
        Assert.Equal(Path.Combine(dir, "store-20250304-050607-089-2.png"), shots.NextPath(dir, now));
    }

    /// <summary>
    /// The project folder applies under a designer folder only: with an empty folder the switch has
    /// no effect and captures go straight to the host's folder.
    /// </summary>
    [Theory]
    [InlineData("", true, "")]
    [InlineData("press", false, "press")]
    [InlineData("press", true, "press/Legwork")]
    public void Captures_go_to_the_host_folder_or_the_designer_folder_with_a_project_folder_under_it(string folder, bool projectFolder, string expected)
    {
        var shots = harness.Engine.CreateObject("Shots").AddComponent<ScreenshotController>();
        shots.printsFolderPath = folder;
        shots.createProjectFolder = projectFolder;
        // Trailing slashes are trimmed on both sides so that they do not decide the comparison.
        Assert.Equal(Path.Combine(dir, expected).TrimEnd('/'), shots.FolderFor(dir).TrimEnd('/'));
    }

    /// <summary>
    /// Records the path and writes no file, so the folder stays empty and the numbering stays at 1.
    /// </summary>
    private sealed class FakeCapture(string folder) : IFrameCapture
    {
        public readonly List<string> Paths = [];
        public string DefaultFolder => folder;
        public void CaptureThisFrame(string path) => Paths.Add(path);
    }

    [Fact]
    public void The_print_key_asks_the_host_for_this_frame_and_a_run_without_a_window_says_it_cannot()
    {
        var shots = harness.Engine.CreateObject("Shots").AddComponent<ScreenshotController>();
        // One press falls in each batch of four ticks: frame 2 while no capture is set, frame 6
        // after the fake has been installed.
        harness.Engine.Input.Source = new Legwork.Engine.Input.InputScript().Press(2, Legwork.Engine.Input.Key.P).Press(6, Legwork.Engine.Input.Key.P);
        using var log = Log.Capture();
        harness.Tick(4);
        Assert.Contains("Screenshot not taken: this run has no window", log.Infos);

        var capture = new FakeCapture(dir);
        harness.Engine.Rendering.Capture = capture;
        harness.Tick(4);
        // The refused press is neither replayed later nor counted, so the list has one path and it
        // is number 1.
        Assert.Equal([Path.Combine(dir, "legwork-1.png")], capture.Paths);
        _ = shots;
    }
}
