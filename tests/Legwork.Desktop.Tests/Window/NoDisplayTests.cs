/*
 * Starts the desktop program as a separate process and judges from its exit code and standard
 * error that it refuses to run without a display, or with options that exclude each other.
 */
using Legwork.Desktop.Tests.Support;

namespace Legwork.Desktop.Tests.Window;

/// <summary>Without a reachable display the window is refused with advice, never a native crash.</summary>
public sealed class NoDisplayTests
{
    /// <summary>
    /// Null stands for no display at all. The name :987 must not belong to a running display
    /// server, or the run would get a window.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(":987")]
    public void No_display_exits_2_with_advice(string? display)
    {
        var data = Directory.CreateTempSubdirectory("legwork-nodisplay-").FullName;
        try
        {
            var (exit, _, stderr) = LegworkProcess.Run(display, "--frames", "5", "--data-dir", data);
            Assert.Equal(2, exit);
            Assert.Contains("cannot open a window", stderr);
            Assert.Contains("--headless", stderr);
            Assert.Contains("xvfb-run", stderr);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void Screenshot_with_headless_is_a_usage_error()
    {
        var (exit, _, stderr) = LegworkProcess.Run(null, "--headless", "--frames", "1", "--screenshot", "x.png");
        Assert.Equal(2, exit);
        Assert.Contains("--screenshot needs the window", stderr);
    }
}
