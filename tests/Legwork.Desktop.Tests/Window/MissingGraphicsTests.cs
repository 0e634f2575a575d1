using Legwork.Desktop.Tests.Support;

namespace Legwork.Desktop.Tests.Window;

/// <summary>
/// With a display but without what OpenGL needs on this machine, the window is refused with the package
/// to install, never a native crash. A folder of broken libraries in front of the real ones stands for a
/// missing library; a driver folder that does not exist stands for a missing Mesa driver.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class MissingGraphicsTests(VirtualDisplay display) : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("legwork-nogl-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    public static TheoryData<string, string, string, string> Cases => new()
    {
        { "no OpenGL library", "LD_LIBRARY_PATH", "broken-libs", "the OpenGL library (libGL.so.1) is not installed|sudo apt-get install libgl1" },
        { "no OpenGL driver", "LIBGL_DRIVERS_PATH", "no-drivers", "no working OpenGL driver|sudo apt-get install libgl1-mesa-dri" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_missing_graphics_piece_is_named_with_its_package_and_the_run_exits_2(string name, string variable, string folder, string expected)
    {
        var path = Path.Combine(dir, folder);
        if (folder == "broken-libs")
        {
            Directory.CreateDirectory(path);
            foreach (var library in new[] { "libGL.so.1", "libGLX.so.0", "libGL.so" }) File.WriteAllText(Path.Combine(path, library), "not a library");
        }
        using var game = LegworkProcess.Start(display.Name, new Dictionary<string, string> { [variable] = path },
            "--frames", "5", "--data-dir", Path.Combine(dir, "data"));
        var exit = game.WaitForExit(TimeSpan.FromSeconds(60));

        Assert.True(exit == 2, $"{name}: exit {exit}\n{game.Stderr}");
        Assert.Contains("legwork: cannot open a window", game.Stderr);
        foreach (var part in expected.Split('|')) Assert.Contains(part, game.Stderr);
        Assert.Contains("--headless", game.Stderr);
    }
}
