using Legwork.Desktop.Tests.Support;
using Legwork.Samples.Scenes;

namespace Legwork.Desktop.Tests.Window;

/// <summary>The render sample drawn in a real window and captured with --screenshot.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowCaptureTests(VirtualDisplay display) : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("legwork-window-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private Png Capture(int width, int height)
    {
        var file = Path.Combine(dir, $"shot-{width}x{height}.png");
        var (exit, stdout, stderr) = LegworkProcess.Run(display.Name,
            "--scene", RenderSampleScene.Name, "--frames", "20", "--size", $"{width}x{height}",
            "--screenshot", file, "--data-dir", Path.Combine(dir, "data"));
        Assert.True(exit == 0, $"exit {exit}\nstdout:\n{stdout}\nstderr:\n{stderr}");
        Assert.Contains(file, stdout);
        var png = Png.Load(file);
        Assert.Equal((width, height), (png.Width, png.Height));
        return png;
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(900, 700)]
    public void Sample_shows_lit_meshes_the_corner_viewport_and_the_canvas(int width, int height)
    {
        var png = Capture(width, height);
        var inset = RenderSampleScene.InsetRect;
        bool InInset(int x, int yFromTop)
        {
            var y = height - 1 - yFromTop;
            return x >= inset.x * width && x < (inset.x + inset.width) * width && y >= inset.y * height && y < (inset.y + inset.height) * height;
        }

        // Meshes: +X is on the right. The red box's pixels lie right of the middle, the blue box's left of it.
        var (redCount, redX) = Centroid(png, c => c.r > 140 && c.g < 70 && c.b < 70, InInset);
        var (blueCount, blueX) = Centroid(png, c => c.b > 140 && c.r < 70 && c.g < 110, InInset);
        Assert.True(redCount > 200, $"only {redCount} red pixels outside the corner view");
        Assert.True(blueCount > 200, $"only {blueCount} blue pixels");
        Assert.True(redX > width / 2f, $"red box centre at x {redX:0}, expected right of {width / 2}");
        Assert.True(blueX < width / 2f, $"blue box centre at x {blueX:0}, expected left of {width / 2}");
        // Lit, not flat: the box shows faces of clearly different brightness.
        var (shades, _) = Centroid(png, c => c.r is > 60 and < 120 && c.g < 40 && c.b < 40, InInset);
        Assert.True(shades > 50, "the red box has no darker side face: lighting looks flat");

        // The corner camera clears its own viewport with its colour, just inside its top-left corner.
        var clear = RenderSampleScene.InsetClear;
        var want = ((int)(clear.r * 255), (int)(clear.g * 255), (int)(clear.b * 255));
        var corner = png.AtFromBottom(inset.x * width + 4, (inset.y + inset.height) * height - 4);
        Assert.True(Png.Near(corner, want, 6), $"corner view pixel {corner}, expected its clear colour {want}");
        var outside = png.AtFromBottom(inset.x * width - 4, (inset.y + inset.height) * height - 4);
        Assert.False(Png.Near(outside, want, 6), "the clear colour leaks left of the corner viewport");

        // The canvas: the title panel with its text, scaled from the reference resolution.
        var scale = MathF.Min(width / RenderSampleScene.CanvasSize.X, height / RenderSampleScene.CanvasSize.Y);
        var (px, py, pw, ph) = RenderSampleScene.PanelBox;
        var text = RenderSampleScene.TextColor;
        var textWant = ((int)(text.r * 255), (int)(text.g * 255), (int)(text.b * 255));
        int textPixels = 0, panelPixels = 0;
        for (var y = (int)(py * scale); y < (int)((py + ph) * scale); y++)
            for (var x = (int)(px * scale); x < (int)((px + pw) * scale); x++)
            {
                var c = png.At(x, y);
                if (Png.Near(c, textWant, 30)) textPixels++;
                else if (c.r < 60 && c.g < 60 && c.b < 70) panelPixels++;
            }
        var area = pw * ph * scale * scale;
        Assert.True(textPixels > area * 0.03f, $"{textPixels} text-coloured pixels in the title panel");
        Assert.True(panelPixels > area * 0.4f, $"{panelPixels} dark panel pixels in the title panel");
        // Nothing of the text is drawn right of the panel.
        var beyond = png.At((int)((px + pw) * scale) + 6, (int)((py + ph * 0.5f) * scale));
        Assert.False(Png.Near(beyond, textWant, 30));

        // The mask clips its wider bar: bar colour at the mask's centre, none past its edge.
        var (mx, my, mw, _) = RenderSampleScene.MaskBox;
        var bar = RenderSampleScene.BarColor;
        var barWant = ((int)(bar.r * 255), (int)(bar.g * 255), (int)(bar.b * 255));
        var centreX = width / 2f + mx * scale;
        Assert.True(Png.Near(png.AtFromBottom(centreX, my * scale), barWant, 12), "no bar at the mask's centre");
        var pastEdge = centreX + (mw / 2 + (RenderSampleScene.BarWidth - mw) / 4) * scale;
        Assert.False(Png.Near(png.AtFromBottom(pastEdge, my * scale), barWant, 40), "the bar shows outside its mask");
    }

    /// <summary>
    /// The sun shines from the right, behind the camera: the red box (a moving caster, drawn every frame
    /// into the moving casters' map) darkens the ground on its left, and the static pillars on the right
    /// (the fixed casters' map, drawn once) darken the ground beside them.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(900, 700)]
    public void Moving_and_fixed_casters_both_shadow_the_ground(int width, int height)
    {
        var png = Capture(width, height);
        // Open ground in the foreground, between the boxes and the bar at the bottom: the brightest there.
        var lit = (r: 0, g: 0, b: 0);
        for (var y = height * 13 / 20; y < height * 17 / 20; y++)
        {
            var c = png.At(width / 2, y);
            if (c.g >= c.r && c.g >= c.b && c.g > lit.g) lit = c;
        }
        bool Shadowed((int r, int g, int b) c) =>
            c.g >= c.r && c.g >= c.b && c.g < lit.g * 0.8f && c.r < lit.r * 0.8f && c.g > lit.g * 0.3f;

        // The red box's extent on screen.
        int x0 = width, x1 = 0, y0 = height, y1 = 0;
        for (var y = height / 3; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var c = png.At(x, y);
                if (c.r <= 140 || c.g >= 70 || c.b >= 70) continue;
                (x0, x1, y0, y1) = (Math.Min(x0, x), Math.Max(x1, x), Math.Min(y0, y), Math.Max(y1, y));
            }
        Assert.True(x1 > x0 && y1 > y0, "the red box is not on screen");
        var boxWidth = x1 - x0;
        int Count(int left, int right, int top, int bottom)
        {
            var n = 0;
            for (var y = Math.Max(0, top); y < Math.Min(height, bottom); y++)
                for (var x = Math.Max(0, left); x < Math.Min(width, right); x++)
                    if (Shadowed(png.At(x, y))) n++;
            return n;
        }
        var beside = Count(x0 - boxWidth / 2, x0, (y0 + y1) / 2, y1);
        Assert.True(beside > boxWidth / 2 * (y1 - y0) / 2 / 10, $"only {beside} shadowed ground pixels left of the red box");

        // Right of the middle, above the boxes: the pillars' row and the ground between them.
        var pillars = Count(width / 2 + width / 8, width, height / 3, y0);
        Assert.True(pillars > 400, $"only {pillars} shadowed ground pixels among the pillars");
    }

    private static (int count, float meanX) Centroid(Png png, Func<(int r, int g, int b), bool> match, Func<int, int, bool> excluded)
    {
        long sum = 0;
        var count = 0;
        for (var y = 0; y < png.Height; y++)
            for (var x = 0; x < png.Width; x++)
            {
                if (excluded(x, y) || !match(png.At(x, y))) continue;
                sum += x;
                count++;
            }
        return (count, count > 0 ? (float)sum / count : float.NaN);
    }

    [Fact]
    public void A_scene_with_no_camera_still_captures_a_frame()
    {
        var file = Path.Combine(dir, "empty.png");
        var (exit, _, stderr) = LegworkProcess.Run(display.Name, "--scene", EngineSampleScene.Name, "--frames", "3", "--screenshot", file,
            "--data-dir", Path.Combine(dir, "data"));
        Assert.True(exit == 0, stderr);
        var png = Png.Load(file);
        Assert.Equal((540, 960), (png.Width, png.Height));
    }

    [Fact]
    public void An_unwritable_screenshot_path_is_refused_before_the_window_opens()
    {
        var blocker = Path.Combine(dir, "not-a-folder");
        File.WriteAllText(blocker, "");
        var (exit, _, stderr) = LegworkProcess.Run(display.Name, "--scene", RenderSampleScene.Name, "--frames", "2",
            "--screenshot", Path.Combine(blocker, "shot.png"), "--data-dir", Path.Combine(dir, "data"));
        Assert.Equal(2, exit);
        Assert.Contains($"legwork: --screenshot: cannot write '{Path.Combine(blocker, "shot.png")}': '{blocker}' is a file, not a folder", stderr);
    }

    [Fact]
    public void The_log_names_no_errors_for_the_sample()
    {
        var data = Path.Combine(dir, "data");
        var (exit, _, stderr) = LegworkProcess.Run(display.Name, "--scene", RenderSampleScene.Name, "--frames", "10", "--data-dir", data);
        Assert.True(exit == 0, stderr);
        var log = File.ReadAllText(Path.Combine(data, "logs", "legwork.log"));
        Assert.DoesNotContain("ERROR", log);
    }
}
