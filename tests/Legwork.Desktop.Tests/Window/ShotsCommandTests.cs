/*
 * Runs the shots command as a separate process and judges it by its exit code, its output text and
 * the PNG files it leaves. The picture test covers the built-in resolutions with and without
 * autoplay and counts pixels by colour. The skip test works on an edited copy of the game's
 * content, and the last test passes no display. Output goes under one temporary folder per test
 * case, because xUnit builds a new instance for each and disposes it afterwards.
 */
using Legwork.Desktop.Tests.Support;
using Legwork.Game.DevTools;

namespace Legwork.Desktop.Tests.Window;

/// <summary><c>legwork shots</c>: one PNG per store resolution, at its size, with the walker and the finish in the picture.</summary>
[Collection(WindowCollection.Name)]
public sealed class ShotsCommandTests(VirtualDisplay display) : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("legwork-shots-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Looks at every second pixel in both directions, so the result is about a quarter of the
    /// matching pixels. The thresholds below are in these sampled points: 500 means roughly 2000
    /// pixels in the picture.
    /// </summary>
    private static int Count(Png png, Func<(int r, int g, int b), bool> match)
    {
        var n = 0;
        for (var y = 0; y < png.Height; y += 2)
            for (var x = 0; x < png.Width; x += 2)
                if (match(png.At(x, y))) n++;
        return n;
    }

    [Theory]
    [InlineData(false, 100)] // the level's opening overview, behind the start screen: a small walker
    [InlineData(true, 500)]  // the autopilot halfway: the walker close, the finish ahead
    public void Every_resolution_becomes_a_picture_of_its_size_showing_the_walker_and_the_finish(bool autoplay, int walkerPixels)
    {
        var outDir = Path.Combine(dir, "out");
        string[] args = ["shots", "--scene", "Level1", "--out", outDir, .. autoplay ? new[] { "--autoplay" } : []];
        var (exit, stdout, stderr) = LegworkProcess.Run(display.Name, args);
        Assert.True(exit == 0, $"exit {exit}\nstdout:\n{stdout}\nstderr:\n{stderr}");

        var expected = ScreenshotController.StoreResolutions;
        // Both sides are sorted because a directory listing has no guaranteed order. Comparing the
        // whole lists also catches an extra file, not just a missing one.
        Assert.Equal(expected.Select(r => r.Name + ".png").Order(), Directory.GetFiles(outDir).Select(Path.GetFileName).Order());
        foreach (var resolution in expected)
        {
            var path = Path.Combine(outDir, resolution.Name + ".png");
            Assert.Contains($"shot: {path}", stdout);
            var png = Png.Load(path);
            Assert.Equal((resolution.value.x, resolution.value.y), (png.Width, png.Height));
            // The shirt's orange, by its proportions (the finish banner's red has less green, more blue).
            var walker = Count(png, c => c.r > 150 && c.b < 0.3 * c.r && c.g > 0.42 * c.r && c.g < 0.7 * c.r);
            // Green must be strong, red weak and blue in the middle: (60, 200, 120) counts, while
            // (120, 200, 120) fails on its red.
            var finish = Count(png, c => c.g > 150 && c.r < 110 && c.b is > 70 and < 170);
            Assert.True(walker > walkerPixels, $"{resolution.Name}: only {walker} pixels of the walker's shirt");
            Assert.True(finish > 300, $"{resolution.Name}: only {finish} pixels of the finish pad");
        }
    }

    [Fact]
    public void A_resolution_that_cannot_be_captured_is_skipped_with_a_message_and_exit_2_and_the_others_are_written()
    {
        // The content is copied first so that the edit below leaves the shipped files as they are
        // for the other tests.
        var shipped = Path.Combine(AppContext.BaseDirectory, "content");
        var content = Path.Combine(dir, "content");
        foreach (var file in Directory.EnumerateFiles(shipped, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(content, Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        var managers = Path.Combine(content, "prefabs", "Managers.prefab.json");
        var text = File.ReadAllText(managers);
        const string plain = "{ \"type\": \"ScreenshotController\", \"fields\": { \"useTimeStamp\": true } }";
        // Replace changes nothing when it finds no match, so a reformatted prefab has to fail
        // here; otherwise the run would quietly use the unedited resolutions.
        Assert.Contains(plain, text);
        // The first entry has zero sides and no name, so the message is expected to call it by its
        // size, 0_x_0. The second is valid and must still be written after the first is skipped.
        File.WriteAllText(managers, text.Replace(plain, "{ \"type\": \"ScreenshotController\", \"fields\": { \"resolutions\": [ { \"value\": { \"x\": 0, \"y\": 0 } }, { \"value\": { \"x\": 360, \"y\": 640 }, \"name\": \"small\" } ] } }"));

        var outDir = Path.Combine(dir, "out");
        var (exit, stdout, stderr) = LegworkProcess.Run(display.Name, "shots", "--scene", "Level1", "--content", content, "--out", outDir, "--frames", "30");
        Assert.Equal(2, exit);
        Assert.Contains("legwork shots: resolution '0_x_0' skipped: 0x0 cannot be captured: each side must be 1 to 8192 pixels", stderr);
        Assert.Equal(["small.png"], Directory.GetFiles(outDir).Select(Path.GetFileName));
        Assert.Equal((360, 640), (Png.Load(Path.Combine(outDir, "small.png")).Width, Png.Load(Path.Combine(outDir, "small.png")).Height));
        _ = stdout;
    }

    [Fact]
    public void Without_a_display_it_says_it_needs_one_and_exits_2()
    {
        var (exit, _, stderr) = LegworkProcess.Run(null, "shots", "--scene", "Level1", "--out", Path.Combine(dir, "none"));
        Assert.Equal(2, exit);
        Assert.Contains("needs a display", stderr);
    }
}
