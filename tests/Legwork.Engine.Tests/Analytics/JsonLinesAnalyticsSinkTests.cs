/*
 * Checks the analytics sink that writes reports as JSON lines, by reading back the files it
 * leaves, along with the parameter set it takes and the engine's default recorder. The sink gets
 * its time from a function passed in, so the tests decide what clock value a report carries. Most
 * tests dispose the sink before reading; one reads while it is still open. The file cases cover
 * appending, a half-written last line, a full disk and rotation by size.
 */
using System.Text.Json;
using Legwork.Engine.Analytics;

namespace Legwork.Engine.Tests.Analytics;

public class JsonLinesAnalyticsSinkTests
{
    /// <summary>
    /// A new folder per call, so the rotation test can list the folder and find only the sink's own
    /// files.
    /// </summary>
    private static string TempFile() => Path.Combine(Directory.CreateTempSubdirectory("legwork-analytics-").FullName, "analytics.jsonl");

    private static AnalyticsParameters Level(int n) => new AnalyticsParameters().Add("level_number", n);

    [Fact]
    public void Each_report_is_one_line_with_its_kind_time_and_parameters_in_order()
    {
        var path = TempFile();
        // The lambda captures this variable, not its value, so assigning to it moves the sink's
        // clock between reports.
        var now = 0.0;
        using (var sdk = new JsonLinesAnalyticsSink(path, () => now))
        {
            sdk.LevelStart(Level(0));
            now = 1.5;
            sdk.LevelRestart(Level(0));
            sdk.LevelSkipped(Level(1));
            // A time with endless decimals shows the rounding: 12.33333... is expected as 12.3333,
            // four places.
            now = 12.0 + 1.0 / 3.0;
            sdk.LevelFailed(new AnalyticsParameters().Add("level_number", 2).Add("level_id", "caf\u00e9 \"two\"").Add("level_percentage", 0).Add("level_moves", 7));
            sdk.LevelComplete(new AnalyticsParameters().Add("level_number", 4).Add("level_moves", 12).Add("level_duration_secconds", 7));
            sdk.CustomEvent("level_completed_all_custom", new AnalyticsParameters().Add("number_of_levels", 5));
            sdk.AllLevelsComplete();
        }

        var lines = File.ReadAllLines(path);
        Assert.Equal(
        [
            """{"time":0,"event":"level_start","params":{"level_number":0}}""",
            """{"time":1.5,"event":"level_restart","params":{"level_number":0}}""",
            """{"time":1.5,"event":"level_skipped","params":{"level_number":1}}""",
            """{"time":12.3333,"event":"level_failed","params":{"level_number":2,"level_id":"caf\u00E9 \u0022two\u0022","level_percentage":0,"level_moves":7}}""",
            """{"time":12.3333,"event":"level_complete","params":{"level_number":4,"level_moves":12,"level_duration_secconds":7}}""",
            """{"time":12.3333,"event":"custom","name":"level_completed_all_custom","params":{"number_of_levels":5}}""",
            """{"time":12.3333,"event":"all_levels_complete","params":{}}""",
        ], lines);
        using var doc = JsonDocument.Parse(lines[3]);
        Assert.Equal("caf\u00e9 \"two\"", doc.RootElement.GetProperty("params").GetProperty("level_id").GetString());
    }

    [Fact]
    public void Reports_append_to_an_existing_file_and_a_torn_last_line_does_not_swallow_the_next()
    {
        var path = TempFile();
        // The second line breaks off without a newline. The sink has to end it before writing,
        // which gives three lines: the whole one, the torn one and the new one.
        File.WriteAllText(path, "{\"time\":1,\"event\":\"level_start\",\"params\":{\"level_number\":0}}\n{\"time\":2,\"ev");
        using (var sdk = new JsonLinesAnalyticsSink(path, () => 3))
            sdk.LevelSkipped(Level(0));

        var lines = File.ReadAllLines(path);
        Assert.Equal(3, lines.Length);
        Assert.Equal("""{"time":3,"event":"level_skipped","params":{"level_number":0}}""", lines[2]);
    }

    [Fact]
    public void Each_line_is_on_disk_as_soon_as_it_is_reported()
    {
        var path = TempFile();
        using var sdk = new JsonLinesAnalyticsSink(path, () => 0);
        sdk.LevelStart(Level(3));
        // The sink still holds the file open for writing, so the reader must share write access.
        // Reading before the sink is disposed is what shows that nothing waits in a buffer.
        using var reader = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        Assert.Equal("""{"time":0,"event":"level_start","params":{"level_number":3}}""" + "\n", new StreamReader(reader).ReadToEnd());
    }

    [Fact]
    public void On_a_full_disk_reports_are_dropped_with_one_error_and_never_reach_the_caller()
    {
        // Where the device does not exist the test returns early and passes without checking
        // anything.
        if (!File.Exists("/dev/full")) return; // Linux only: a device that is always full
        using var log = Log.Capture();
        using (var sdk = new JsonLinesAnalyticsSink("/dev/full", () => 0))
        {
            // The level start is reported from a button's click: a throw there would stop the level from starting.
            for (var i = 0; i < 3; i++) sdk.LevelStart(Level(i));
        }
        // Three reports fail but only one error may be logged.
        Assert.Single(log.Errors, e => e.StartsWith("Could not write analytics to '/dev/full'", StringComparison.Ordinal));
    }

    [Fact]
    public void The_file_rotates_at_its_size_limit_keeping_whole_lines_and_a_bounded_number_of_files()
    {
        var path = TempFile();
        // A line takes 61 bytes with its newline, or 62 from number 10 on, so a file holds four at
        // most: five would need at least 305. Three files therefore keep no more than 12 of the 40
        // reports.
        using (var sdk = new JsonLinesAnalyticsSink(path, () => 0, maxBytes: 300, keptFiles: 2))
            for (var i = 0; i < 40; i++) sdk.LevelStart(Level(i));

        var dir = Path.GetDirectoryName(path)!;
        Assert.Equal(["analytics.jsonl", "analytics.jsonl.1", "analytics.jsonl.2"], Directory.GetFiles(dir).Select(Path.GetFileName).Order());
        // Read from oldest to newest: a higher suffix is an older file, and the one without a
        // suffix is current. The order check below depends on this.
        var kept = new[] { path + ".2", path + ".1", path }.SelectMany(File.ReadAllLines).ToArray();
        foreach (var f in Directory.GetFiles(dir)) Assert.InRange(new FileInfo(f).Length, 1, 300);
        // The newest reports survive, whole and in order.
        var numbers = kept.Select(l => JsonDocument.Parse(l).RootElement.GetProperty("params").GetProperty("level_number").GetInt32()).ToArray();
        // The kept numbers must be an unbroken run ending at 39; with 12 kept, that is 28 to 39.
        Assert.Equal(Enumerable.Range(40 - numbers.Length, numbers.Length), numbers);
        Assert.True(numbers.Length >= 8, $"only {numbers.Length} reports kept");
    }

    [Fact]
    public void A_parameter_set_keeps_its_order_and_refuses_a_key_twice()
    {
        var set = new AnalyticsParameters().Add("b", 1).Add("a", "x").Add("c", -3);
        Assert.Equal(["b", "a", "c"], set.Entries.Select(e => e.Key));
        Assert.Throws<ArgumentException>(() => set.Add("a", 2));
        // The refused key must leave the set as it was, with three entries.
        Assert.Equal(3, set.Count);
    }

    [Fact]
    public void The_engine_stamps_reports_with_its_own_clock()
    {
        using var engine = new GameEngine();
        var recorder = Assert.IsType<AnalyticsRecorder>(engine.Analytics);
        // Thirty ticks of 1/60 second add up to 0.5. The sum is in floating point, so the last
        // check compares to five decimals.
        for (var i = 0; i < 30; i++) engine.Tick(1f / 60f);
        engine.Analytics.LevelStart(Level(0));
        Assert.Equal(engine.Time.RealTime, recorder.Events.Single().Time);
        Assert.Equal(0.5, recorder.Events.Single().Time, 5);
    }
}
