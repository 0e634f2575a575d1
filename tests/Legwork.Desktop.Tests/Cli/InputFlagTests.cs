/*
 * Tests the flags that feed input to a headless run and set its size: --replay, --record and
 * --size. The test framework builds a new instance for each test, so each has its own folder,
 * where WriteFile puts replay files and Run keeps the run's data; Dispose then removes it all. Bad
 * input must end with the usage exit code and a message that points at its cause.
 */
using System.Text.Json;
using Legwork.Desktop.Cli;

namespace Legwork.Desktop.Tests.Cli;

public sealed class InputFlagTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("legwork-input-flags-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private (int code, string stdout, string stderr) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // The data folder lies inside the test's own folder, so Dispose removes it too.
        var code = LegworkCommand.Run([.. args, "--data-dir", Path.Combine(dir, "data")], stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    private string WriteFile(string name, params string[] lines)
    {
        var path = Path.Combine(dir, name);
        File.WriteAllLines(path, lines);
        return path;
    }

    [Fact]
    public void A_replay_recorded_again_gives_the_same_file_and_counts_its_touches()
    {
        // The recording is compared with these lines as text, so they must be in the form the
        // recorder writes: same property order, no spaces, and no id for the first finger.
        string[] lines =
        [
            """{"frame":2,"touch":"down","x":270,"y":400}""",
            """{"frame":3,"touch":"move","x":280,"y":420}""",
            """{"frame":4,"touch":"down","id":1,"x":10,"y":20}""",
            """{"frame":6,"touch":"up"}""",
            """{"frame":7,"touch":"up","id":1}""",
            """{"frame":8,"key":"down","name":"F3"}""",
            """{"frame":9,"key":"up","name":"F3"}""",
        ];
        var replay = WriteFile("in.jsonl", lines);
        var record = Path.Combine(dir, "out", "again.jsonl");

        // The last event is at frame 9, so 20 frames leave room for all of them to be replayed and
        // recorded.
        var (code, stdout, stderr) = Run("--headless", "--frames", "20", "--replay", replay, "--record", record, "--size", "720x1280", "--summary", "-");

        Assert.True(code == 0, stderr);
        Assert.Equal(lines, File.ReadAllLines(record));
        using var summary = JsonDocument.Parse(stdout);
        // Two "down" lines make two touches; the move, the ups and the key events add nothing.
        Assert.Equal(2, summary.RootElement.GetProperty("touchesSeen").GetInt32());
    }

    [Fact]
    public void A_malformed_replay_names_file_and_line_and_exits_non_zero()
    {
        var replay = WriteFile("bad.jsonl",
            """{"frame":1,"touch":"down","x":1,"y":1}""",
            """{"frame":2,"touch":"swipe"}""");
        var (code, _, stderr) = Run("--headless", "--frames", "5", "--replay", replay);
        Assert.Equal(LegworkCommand.ExitUsage, code);
        Assert.Contains($"{replay}:2: ", stderr);
        Assert.Contains("swipe", stderr);
    }

    [Fact]
    public void A_missing_replay_file_is_reported()
    {
        var (code, _, stderr) = Run("--headless", "--replay", Path.Combine(dir, "nope.jsonl"));
        Assert.Equal(LegworkCommand.ExitUsage, code);
        Assert.Contains("nope.jsonl", stderr);
    }

    /// <summary>
    /// 99999x10 is two well-formed positive numbers, so it is refused for its range and not its
    /// form.
    /// </summary>
    [Theory]
    [InlineData("540")]
    [InlineData("0x960")]
    [InlineData("540x-1")]
    [InlineData("540x960x2")]
    [InlineData("wide")]
    [InlineData("99999x10")]
    public void A_bad_size_is_a_usage_error(string size)
    {
        var (code, _, stderr) = Run("--headless", "--frames", "1", "--size", size);
        Assert.Equal(LegworkCommand.ExitUsage, code);
        Assert.Contains("--size must be WIDTHxHEIGHT", stderr);
    }

    /// <summary>
    /// The second case shows that a capital X separates the sides as well.
    /// </summary>
    [Theory]
    [InlineData("540x960", 540, 960)]
    [InlineData("1920X1080", 1920, 1080)]
    public void Sizes_parse(string text, int width, int height)
    {
        Assert.True(RunOptions.TryParseSize(text, out var w, out var h));
        Assert.Equal((width, height), (w, h));
    }
}
