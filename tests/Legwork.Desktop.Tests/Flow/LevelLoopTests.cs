/*
 * Checks progress across levels, both on a win and on a death. The first test goes through the
 * headless command helper twice with one data directory, then compares the run summary, the stored
 * prefs and the analytics lines with each other. The second starts the engine itself and ticks it
 * frame by frame, because it needs its own analytics recorder and an autopilot told to ignore
 * obstacles. The data directory is the state that carries over from run to run, so the order of
 * the runs matters.
 */
using System.Text.Json;
using Legwork.Samples.Tracing;
using Legwork.Desktop.Boot;
using Legwork.Desktop.Cli;
using Legwork.Engine;
using Legwork.Engine.Analytics;
using Legwork.Game.DevTools;
using Legwork.Game.Flow;
using Legwork.Game.Walking;

using Legwork.Desktop.Tests.Support;

namespace Legwork.Desktop.Tests.Flow;

/// <summary>The shipped levels played one after another from the boot scene, as a fresh player would.</summary>
public sealed class LevelLoopTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each one starts with an empty
    /// directory: no stored level and no earlier analytics.
    /// </summary>
    private readonly string dataDir = Directory.CreateTempSubdirectory("legwork-levels-").FullName;

    public void Dispose() => Directory.Delete(dataDir, recursive: true);

    /// <summary>
    /// Passing the same directory on each call is what lets a second run find the level the first
    /// one stored.
    /// </summary>
    private JsonElement Run(params string[] args) => HeadlessRun.Summary(dataDir, args);

    private List<JsonElement> Analytics() => HeadlessRun.Analytics(dataDir);

    /// <summary>
    /// Keeps the order in which the properties stand in the JSON, so comparing the result checks
    /// the parameters' order as well as their names.
    /// </summary>
    private static string[] ParamNames(JsonElement line) => line.GetProperty("params").EnumerateObject().Select(p => p.Name).ToArray();

    [Fact]
    public void A_fresh_game_plays_level_after_level_stores_the_reached_level_and_resumes_there()
    {
        var first = Run("--autoplay", "--frames", "3000");
        Assert.Equal(0, first.GetProperty("errors").GetInt32());
        Assert.Equal(0, first.GetProperty("player").GetProperty("deaths").GetInt32());
        var events = first.GetProperty("controllerEvents").EnumerateArray().Select(e => e.GetString()).ToArray();
        Assert.Equal(["onStartingLevel", "onLevelStart", "onLevelSuccess", "onLoadLevel", "onStartingLevel"], events.Take(5));
        var reached = first.GetProperty("levelIndex").GetInt32();
        // The index starts at 0 on fresh data and moves on by one per level won and left, so it
        // doubles as the count of those wins.
        Assert.True(reached >= 2, $"expected two levels won, reached {reached}");

        // The walker and the player are the last scene's, with the run's totals beside them.
        var (walker, player) = (first.GetProperty("walker"), first.GetProperty("player"));
        var scene = first.GetProperty("scene").GetString();
        Assert.Equal(scene, walker.GetProperty("scene").GetString());
        Assert.Equal(scene, player.GetProperty("scene").GetString());
        // The run's total must exceed the last scene's steps by more than two for each level
        // already left; with 3 levels behind and 10 steps in the current scene, at least 17 are
        // needed.
        Assert.True(walker.GetProperty("runSteps").GetInt32() > walker.GetProperty("steps").GetInt32() + 2 * reached, walker.ToString());
        // A win in the scene still open has not raised the index yet, so it is taken off first: 4
        // wins in all with 1 of them in this scene matches index 3.
        Assert.Equal(reached, player.GetProperty("successes").GetInt32() - player.GetProperty("sceneSuccesses").GetInt32());
        Assert.Equal(0, player.GetProperty("sceneDeaths").GetInt32());

        // A win stores the next level at once; the level being played moves on when it loads.
        var wonAndNotLoaded = events[^1] is "onLevelSuccess" or "onLoadLevel";
        // If the run ends with index 2 and onLevelSuccess as its last event, prefs hold 3; if it
        // ends while level 2 is being played, they hold 2.
        var stored = wonAndNotLoaded ? reached + 1 : reached;
        using (var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(dataDir, "prefs.json"))))
            Assert.Equal(stored, prefs.RootElement.GetProperty("GameLevel").GetProperty("int").GetInt32());

        var lines = Analytics();
        Assert.Equal("level_start", lines[0].GetProperty("event").GetString());
        Assert.Equal(["level_number"], ParamNames(lines[0]));
        // Analytics number levels from 0, like the level index, not from 1 as the scene names do.
        Assert.Equal(0, lines[0].GetProperty("params").GetProperty("level_number").GetInt32());
        Assert.Equal("level_complete", lines[1].GetProperty("event").GetString());
        Assert.Equal(["level_number", "level_moves", "level_duration_secconds"], ParamNames(lines[1]));
        Assert.True(lines[1].GetProperty("params").GetProperty("level_moves").GetInt32() > 0);

        // A second run with the same data picks up where the first stopped.
        var before = lines.Count;
        var second = Run("--autoplay", "--frames", "600");
        // Skips the lines counted after the first run, so the level_start found here belongs to
        // the second.
        var resumed = Analytics().Skip(before).First(l => l.GetProperty("event").GetString() == "level_start");
        Assert.Equal(stored, resumed.GetProperty("params").GetProperty("level_number").GetInt32());
        Assert.True(second.GetProperty("levelIndex").GetInt32() >= stored);
    }

    [Fact]
    public void A_death_reports_the_failure_then_the_restart_and_reloads_the_level_already_started()
    {
        // Level4 (index 3) has sweepers; an autopilot that ignores them walks into one's way.
        var options = new RunOptions { ContentDir = Path.Combine(AppContext.BaseDirectory, "content"), DataDir = dataDir };
        var boot = GameBoot.TryStart(options, TextWriter.Null, out _)!;
        using var engine = boot.Engine;
        var analytics = new AnalyticsRecorder(() => engine.Time.RealTime);
        // Set before the first scene loads, so that the opening level_start reaches this recorder.
        engine.Analytics = analytics;
        engine.Input.Source = new Autopilot(engine) { Ignoring = AutopilotIgnores.Obstacles };
        Assert.True(boot.TryLoadFirstScene("Level4", TextWriter.Null, out _));
        var trace = FlowEventTrace.For(engine);
        var died = false;
        // Goes on past the death until the reload has happened and a fifth flow event has come,
        // since the checks below read five events; 4000 frames bound the wait if the walker is
        // never hit.
        for (var frame = 0; frame < 4000 && !(died && engine.Scenes.LoadCount >= 2 && trace.Events.Count > 4); frame++)
        {
            engine.Tick(1f / 60f);
            died |= PlayerOutcomeTrace.For(engine).Deaths > 0;
        }
        Assert.True(died, "the walker should have been hit");
        var kinds = analytics.Events.Select(e => e.Kind).ToArray();
        // The second attempt is reported as level_restart, not as another level_start.
        Assert.Equal(["level_start", "level_failed", "level_restart"], kinds.Take(3));
        var failed = analytics.Events[1].Parameters.Entries.Select(p => p.Key).ToArray();
        Assert.Contains("level_percentage", failed);
        var percentage = analytics.Events[1].Parameters.Entries.First(p => p.Key == "level_percentage").Number;
        Assert.InRange(percentage, 1, 99);
        // After the reload onLevelStart follows directly: a retry does not pass through
        // onStartingLevel again.
        Assert.Equal(["onStartingLevel", "onLevelStart", "onLevelFail", "onLoadLevel", "onLevelStart"], trace.Events.Take(5));
        Assert.Equal("Level4", engine.Scenes.Active.Name);
        // A failed level leaves the index where it was.
        Assert.Equal(3, engine.FindFirst<GameManager>()!.CurrentLevel);
    }
}
