/*
 * Plays one recorded input file per level through the headless command line and checks the loss
 * from two sides: the JSON summary printed to standard output and the analytics file left in the
 * data folder. The summary gives the cause of death and the sounds played, the analytics the level
 * that was reported as failed.
 */
using System.Text.Json;
using Legwork.Desktop.Cli;

namespace Legwork.Desktop.Tests.Walking;

/// <summary>
/// Each shipped level lost the way it is meant to be lost, played back from a recorded replay. When a
/// level (or the menus' timing) changes, re-record them with tests/Legwork.Desktop.Tests/record-loss-replays.sh.
/// </summary>
public sealed class LossReplayTests : IDisposable
{
    private static readonly string Fixtures = Path.Combine(AppContext.BaseDirectory, "Fixtures");
    /// <summary>
    /// xUnit makes a new instance for each data row, so each run writes its analytics into an empty
    /// folder and the search below can't pick up another level's failure.
    /// </summary>
    private readonly string dataDir = Directory.CreateTempSubdirectory("legwork-losses-").FullName;

    public void Dispose() => Directory.Delete(dataDir, recursive: true);

    [Theory]
    [InlineData(0, "level1-falls-into-a-gap.jsonl", "fall", "sounds/Fall")]
    [InlineData(1, "level2-steps-on-deadly-ground.jsonl", "deadlyGround", "sounds/Death")]
    [InlineData(2, "level3-steps-off-a-beam.jsonl", "fall", "sounds/Fall")]
    [InlineData(3, "level4-swept-by-a-sweeper.jsonl", "obstacle", "sounds/Death")]
    [InlineData(4, "level5-punched-by-a-piston.jsonl", "obstacle", "sounds/Death")]
    public void The_replay_loses_the_level_the_way_the_level_is_lost(int level, string replay, string cause, string sound)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = LegworkCommand.Run(["--headless", "--level", level.ToString(), "--replay", Path.Combine(Fixtures, replay), "--frames", "1500",
            "--summary", "-", "--data-dir", dataDir], stdout, stderr);
        // Checked before parsing, so a failed run shows its error output instead of a JSON
        // exception.
        Assert.True(code == 0, stderr.ToString());
        using var doc = JsonDocument.Parse(stdout.ToString());
        var s = doc.RootElement;
        Assert.Equal(0, s.GetProperty("errors").GetInt32());
        var player = s.GetProperty("player");
        Assert.Equal(0, player.GetProperty("successes").GetInt32());
        Assert.True(player.GetProperty("deaths").GetInt32() >= 1, "the replay should lose the level");
        // The run goes on to its frame limit and may hold more than one death, so the recorded
        // cause is compared for the first one only.
        Assert.Equal(cause, player.GetProperty("firstDeath").GetString());
        // A fall sounds like a fall; a blow or deadly ground like a death (never the other one).
        var played = s.GetProperty("sound").GetProperty("played");
        var other = sound == "sounds/Fall" ? "sounds/Death" : "sounds/Fall";
        Assert.True(played.TryGetProperty(sound, out var count) && count.GetInt32() >= 1, $"{sound} was not played: {played}");
        Assert.False(played.TryGetProperty(other, out _), $"{other} was played: {played}");

        // Takes the earliest failure in file order; First throws, and so fails the test, when no
        // such event was written.
        var failed = File.ReadLines(Path.Combine(dataDir, "analytics.jsonl")).Select(l => JsonDocument.Parse(l).RootElement)
            .First(l => l.GetProperty("event").GetString() == "level_failed");
        // The reported number counts from zero, like the --level argument: the row for level1
        // expects 0.
        Assert.Equal(level, failed.GetProperty("params").GetProperty("level_number").GetInt32());
    }
}
