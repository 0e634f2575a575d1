/*
 * Checks that the shipped levels can be won, by playing them with the autopilot. The first two
 * tests use the headless command and judge the run by its summary and its analytics lines, which
 * they read in the order written. The last one ticks the engine itself, because it needs to choose
 * the length of every frame.
 */
using System.Text.Json;
using Legwork.Desktop.Boot;
using Legwork.Desktop.Cli;
using Legwork.Engine;
using Legwork.Game.DevTools;
using Legwork.Samples.Tracing;
using Legwork.Game.Flow;

using Legwork.Desktop.Tests.Support;

namespace Legwork.Desktop.Tests.Flow;

/// <summary>The five shipped levels, each won by the autopilot, and the whole loop played long enough to go round twice.</summary>
public sealed class ShippedLevelsTests : IDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("legwork-shipped-").FullName;

    public void Dispose() => Directory.Delete(dataDir, recursive: true);

    private JsonElement Run(params string[] args) => HeadlessRun.Summary(dataDir, args);

    private List<JsonElement> Analytics() => HeadlessRun.Analytics(dataDir);

    private static string Event(JsonElement line) => line.GetProperty("event").GetString()!;

    /// <summary>
    /// Throws if the line has no level_number, so callers first pick out level events; the custom
    /// line, for one, is never passed in.
    /// </summary>
    private static int Number(JsonElement line) => line.GetProperty("params").GetProperty("level_number").GetInt32();

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_autopilot_wins_each_level_at_the_first_try(int level)
    {
        var s = Run("--level", level.ToString(), "--autoplay", "--frames", "2700");
        Assert.Equal(0, s.GetProperty("errors").GetInt32());
        var events = s.GetProperty("controllerEvents").EnumerateArray().Select(e => e.GetString()).ToArray();
        Assert.Equal(["onStartingLevel", "onLevelStart", "onLevelSuccess"], events.Take(3));
        Assert.Equal(0, s.GetProperty("player").GetProperty("deaths").GetInt32());
        // Each case has its own data directory, so the first two lines are this run's; a failure
        // or restart before the win would push level_complete out of second place.
        var lines = Analytics();
        Assert.Equal(("level_start", level), (Event(lines[0]), Number(lines[0])));
        Assert.Equal(("level_complete", level), (Event(lines[1]), Number(lines[1])));
    }

    [Fact]
    public void A_long_autoplay_from_boot_wins_level_after_level_and_reports_all_levels_complete_once_after_the_fifth()
    {
        var s = Run("--autoplay", "--frames", "60000");
        Assert.Equal(0, s.GetProperty("errors").GetInt32());
        var lines = Analytics();

        // Won in a row from the first level on, round all five scenes and on into the second round.
        var outcomes = lines.Where(l => Event(l) is "level_complete" or "level_failed").ToList();
        var firstFailure = outcomes.FindIndex(l => Event(l) == "level_failed");
        // FindIndex gives -1 when nothing failed, and then all outcomes count; otherwise the index
        // of the first failure equals the number of wins before it.
        var streak = firstFailure < 0 ? outcomes.Count : firstFailure;
        // Ten wins are two rounds of the five scenes.
        Assert.True(streak >= 10, $"won {streak} levels before the first failure");
        // Level numbers keep rising past the last scene, so the second visit to the first scene is
        // number 5, not 0.
        Assert.Equal(Enumerable.Range(0, streak), outcomes.Take(streak).Select(Number));

        // Completing level number 4, the fifth level, completes all levels: reported once, in this order.
        var custom = lines.FindAll(l => Event(l) == "custom");
        Assert.Single(custom);
        Assert.Equal("level_completed_all_custom", custom[0].GetProperty("name").GetString());
        Assert.Equal(5, custom[0].GetProperty("params").GetProperty("number_of_levels").GetInt32());
        var at = lines.FindIndex(l => Event(l) == "custom");
        Assert.Equal(("level_complete", 4), (Event(lines[at - 1]), Number(lines[at - 1])));
        Assert.Equal("all_levels_complete", Event(lines[at + 1]));
        // Still one after a second round, although level number 9 plays the fifth scene again.
        Assert.Single(lines, l => Event(l) == "all_levels_complete");
    }

    [Fact]
    public void On_an_uneven_frame_rate_the_autopilot_still_times_its_way_past_sweepers_pistons_and_the_gate()
    {
        // A slow, uneven window: frames from 1/120 s to 1/20 s. Steps keep time, so they come when the
        // forecasts expect them.
        var options = new RunOptions { ContentDir = Path.Combine(AppContext.BaseDirectory, "content"), DataDir = dataDir };
        var boot = GameBoot.TryStart(options, TextWriter.Null, out _)!;
        using var engine = boot.Engine;
        engine.Physics.Deterministic = true;
        engine.Input.Source = new Autopilot(engine);
        // Index 3 is the fourth level, so four wins in a row lead through levels 4 and 5 and round
        // again to 1 and 2.
        var start = new StartLevelRequest(3);
        Assert.True(boot.TryLoadFirstScene("Boot", TextWriter.Null, out _));
        var outcome = PlayerOutcomeTrace.For(engine);
        // The fixed seed gives the same series of frame lengths on each run, so a failure can be
        // repeated.
        var random = new Random(5);
        var seconds = 0.0;
        // Counts simulated seconds, not real ones, and stops early at the fourth win.
        while (seconds < 200 && outcome.Successes < 4)
        {
            // Offered before each tick, since the loop starts at the boot scene; it relies on
            // later calls not sending the game back to index 3.
            start.TryApply(engine);
            // NextDouble lies from 0 up to but not including 1: 0 gives 1/120 s, about 0.008, and
            // 0.5 gives about 0.029.
            var dt = (float)(1.0 / 120 + random.NextDouble() * (1.0 / 20 - 1.0 / 120));
            engine.Tick(dt);
            seconds += dt;
        }
        Assert.True(outcome.Successes >= 4, $"won {outcome.Successes} of levels 4, 5, 1, 2 in {seconds:F0} s, {outcome.Deaths} deaths");
        // One death is allowed here, where the fixed level runs above allow none.
        Assert.True(outcome.Deaths <= 1, $"{outcome.Deaths} deaths");
    }
}
