using System.Text.Json;
using Legwork.Desktop.Cli;

namespace Legwork.Desktop.Tests.Cli;

/// <summary>
/// Each run of the program writes its own log file, stamped with frame and game time, and counts its
/// own errors, even when several runs share one process at the same time.
/// </summary>
public class RunLogTests
{
    private static async Task<(JsonElement summary, string[] log)> RunAsync(int level, int frames)
    {
        var dir = Directory.CreateTempSubdirectory("legwork-runlog-").FullName;
        try
        {
            var (stdout, stderr) = (new StringWriter(), new StringWriter());
            // A level request the sample scene has no game manager to take: one error, at the end of the run.
            var code = await Task.Run(() => LegworkCommand.Run(
                ["--headless", "--scene", "EngineSample", "--frames", $"{frames}", "--level", $"{level}", "--summary", "-", "--data-dir", dir], stdout, stderr));
            Assert.True(code == 0, stderr.ToString());
            using var doc = JsonDocument.Parse(stdout.ToString());
            return (doc.RootElement.Clone(), File.ReadAllLines(Path.Combine(dir, "logs", "legwork.log")));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public async Task Runs_side_by_side_each_log_their_own_stamped_lines_and_count_their_own_errors()
    {
        var runs = await Task.WhenAll(Enumerable.Range(0, 4).Select(i => RunAsync(level: 10 + i, frames: 120 + 60 * i)));

        for (var i = 0; i < runs.Length; i++)
        {
            var (summary, log) = runs[i];
            Assert.Equal(1, summary.GetProperty("errors").GetInt32());
            var frames = 120 + 60 * i;
            var line = Assert.Single(log, l => l.StartsWith("ERROR ", StringComparison.Ordinal));
            Assert.Equal($"ERROR [frame {frames}, {frames / 60.0:0.000} s] --level {10 + i} was not applied: no game manager ran (the scene has none)", line);
        }
    }
}
