/*
 * Drives the headless command through its argument list and judges it by exit code, stdout and
 * stderr. Run captures both streams in memory, and the tests hand it a new data folder from
 * TempDir, so no run sees data left by another.
 */
using System.Text.Json;
using Legwork.Desktop.Cli;

namespace Legwork.Desktop.Tests.Cli;

public class HeadlessCommandTests
{
    private static (int code, string stdout, string stderr) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        var code = LegworkCommand.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    private static string TempDir() => Directory.CreateTempSubdirectory("legwork-test-").FullName;

    [Fact]
    public void Engine_sample_runs_headless_for_the_frames_asked_on_the_simulated_clock()
    {
        // "-" sends the summary to stdout, which is parsed whole below, so any other text printed
        // there would break the test.
        var (code, stdout, stderr) = Run("--headless", "--frames", "2000", "--scene", "EngineSample", "--summary", "-", "--data-dir", TempDir());
        Assert.True(code == 0, stderr);
        using var doc = JsonDocument.Parse(stdout);
        var root = doc.RootElement;
        Assert.Equal(2000, root.GetProperty("frames").GetInt64());
        Assert.Equal("EngineSample", root.GetProperty("scene").GetString());
        Assert.Equal(0, root.GetProperty("errors").GetInt32());
        // 2000 frames at 60 a second make 33.333 seconds, compared to three decimals; time taken
        // from the wall clock would not match.
        Assert.Equal(2000 / 60.0, root.GetProperty("simSeconds").GetDouble(), 3);
    }

    [Theory]
    [InlineData("--frames", "ten")]
    [InlineData("--frames", "-1")]
    [InlineData("--no-such-flag")]
    [InlineData("--headless", "--scene", "NoSuchScene")]
    public void Bad_usage_exits_2_with_a_message(params string[] args)
    {
        var (code, _, stderr) = Run([.. args, "--data-dir", TempDir()]);
        Assert.Equal(2, code);
        Assert.StartsWith("legwork: ", stderr);
    }

    [Fact]
    public void Summary_goes_to_a_file_when_named()
    {
        var dir = TempDir();
        // The "out" folder does not exist yet, so the command has to create it.
        var file = Path.Combine(dir, "out", "summary.json");
        var (code, _, stderr) = Run("--headless", "--frames", "10", "--summary", file, "--data-dir", dir);
        Assert.True(code == 0, stderr);
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        Assert.Equal(10, doc.RootElement.GetProperty("frames").GetInt64());
    }
}
