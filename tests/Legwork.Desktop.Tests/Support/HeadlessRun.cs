using System.Text.Json;
using Legwork.Desktop.Cli;

namespace Legwork.Desktop.Tests.Support;

/// <summary>The game run headless through its command line on a data folder of the test's, read back as a tool would.</summary>
internal static class HeadlessRun
{
    /// <summary>The run's JSON summary; a run that does not exit 0 fails the test with what it printed.</summary>
    public static JsonElement Summary(string dataDir, params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = LegworkCommand.Run([.. args, "--headless", "--summary", "-", "--data-dir", dataDir], stdout, stderr);
        Assert.True(code == 0, stderr.ToString());
        using var doc = JsonDocument.Parse(stdout.ToString());
        return doc.RootElement.Clone();
    }

    /// <summary>Every report the data folder's analytics file holds, in order.</summary>
    public static List<JsonElement> Analytics(string dataDir) => File.ReadAllLines(Path.Combine(dataDir, "analytics.jsonl"))
        .Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
}
