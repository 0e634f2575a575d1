/*
 * Checks what AnalyticsManager sends to the engine's analytics sink, using a recorder that keeps
 * the events. Create stores any ad counters, registers a scene with a manager in it, loads the
 * scene and returns the singleton; tests then call the Log methods and compare event kinds and
 * parameter text. Durations depend on game time, so those tests advance the harness between calls.
 * The rest covers the disabled switch, the played-before mark, the loading of counters and what
 * happens to a second manager.
 */
using Legwork.Engine;
using Legwork.Engine.Analytics;
using Legwork.Game.Flow;

namespace Legwork.Game.Tests.Flow;

public sealed class AnalyticsManagerTests : IDisposable
{
    /// <summary>
    /// Marks a score as absent. A value such as -1 would not do, since negative scores are
    /// reported: the -5 case expects level_score=-5.
    /// </summary>
    private const int NoScore = int.MinValue;

    private readonly EngineHarness harness = new();
    private readonly AnalyticsRecorder recorder = new();

    public AnalyticsManagerTests() => harness.Engine.Analytics = recorder;

    public void Dispose() => harness.Dispose();

    /// <summary>Opens a scene holding an analytics manager, its designer switch set before creation.</summary>
    private AnalyticsManager Create(bool enabled = true, string? adCounters = null, string scene = "One")
    {
        // Must precede the load, because the manager reads its counters while being created.
        if (adCounters != null) harness.Engine.Prefs.SetString("AdCounters", adCounters);
        harness.Engine.Scenes.Register(scene, e => e.CreateObject("Analytics").AddComponent<AnalyticsManager>().analyticsEnabled = enabled);
        Assert.True(harness.Engine.Scenes.LoadNow(scene));
        // This is the surviving manager, not necessarily the one just built: when an earlier one
        // was kept across loads, that one is returned.
        return AnalyticsManager.Singleton!;
    }

    /// <summary>
    /// Fails on a second event as well as on none, so it also guards against extra reports.
    /// </summary>
    private AnalyticsEvent Single() => Assert.Single(recorder.Events);

    /// <summary>
    /// An id is left out when null or empty, moves and percentage when -1, and a score when
    /// NoScore; zero is a real value for all three numbers. The order is number, id, score,
    /// percentage, moves, duration. No tick runs between creation and report, so the duration is 0.
    /// Keys are compared letter for letter.
    /// </summary>
    public static TheoryData<string, Action<AnalyticsManager>, string> ParameterSets => new()
    {
        { "level_start", m => m.LogLevelStarted(3, null, false), "level_number=3" },
        { "level_restart", m => m.LogLevelStarted(3, "", true), "level_number=3" },
        { "level_start", m => m.LogLevelStarted(0, "forest-1", false), "level_number=0, level_id=\"forest-1\"" },
        { "level_skipped", m => m.LogLevelSkipped(-1, null), "level_number=-1" },
        { "level_complete", m => m.LogLevelCompleted(3, null, 12, NoScore), "level_number=3, level_moves=12, level_duration_secconds=0" },
        { "level_complete", m => m.LogLevelCompleted(3, "", -1, 0), "level_number=3, level_score=0, level_duration_secconds=0" },
        { "level_complete", m => m.LogLevelCompleted(7, "b", 0, 250), "level_number=7, level_id=\"b\", level_score=250, level_moves=0, level_duration_secconds=0" },
        { "level_failed", m => m.LogLevelFailed(2, null, 5, NoScore, 0), "level_number=2, level_percentage=0, level_moves=5, level_duration_secconds=0" },
        { "level_failed", m => m.LogLevelFailed(2, null, -1, NoScore, -1), "level_number=2, level_duration_secconds=0" },
        { "level_failed", m => m.LogLevelFailed(2, "x", 3, -5, 100), "level_number=2, level_id=\"x\", level_score=-5, level_percentage=100, level_moves=3, level_duration_secconds=0" },
    };

    [Theory]
    [MemberData(nameof(ParameterSets))]
    public void Each_report_carries_its_parameters_in_order_without_absent_values(string kind, Action<AnalyticsManager> report, string parameters)
    {
        var manager = Create();
        report(manager);
        var e = Single();
        Assert.Equal(kind, e.Kind);
        Assert.Equal(parameters, e.Parameters.ToString());
    }

    [Fact]
    public void Reports_kept_by_the_sdk_keep_their_own_parameters_when_the_next_report_is_made()
    {
        // The manager refills one parameter set report after report; what was recorded must not change with it.
        var manager = Create();
        manager.LogLevelStarted(3, "forest-1", false);
        // Has no id after a report that had one, so a leftover forest-1 would show up in this
        // event.
        manager.LogLevelCompleted(2, null, 12, NoScore);
        // The last level yields three events from one call, the final one with no parameters,
        // which makes five entries from three calls.
        manager.LogLevelCompleted(AnalyticsManager.LAST_LEVEL_INDEX, null, 1, 5);
        Assert.Equal(
            ["level_number=3, level_id=\"forest-1\"", "level_number=2, level_moves=12, level_duration_secconds=0",
             "level_number=4, level_score=5, level_moves=1, level_duration_secconds=0", "number_of_levels=5", ""],
            recorder.Events.Select(e => e.Parameters.ToString()));
    }

    [Fact]
    public void Durations_are_whole_seconds_of_game_time_since_the_last_start()
    {
        var manager = Create();
        // Half a second passes before the start, so measuring from the beginning of the game would
        // give 8.4 s and report 8 instead of 7.
        harness.Tick(5, 0.1f);
        manager.LogLevelStarted(1, null, false);
        // The fraction is cut off: rounding 7.9 would report 8.
        harness.Tick(79, 0.1f); // 7.9 s
        manager.LogLevelCompleted(1, null, 12, NoScore);
        Assert.Equal("level_number=1, level_moves=12, level_duration_secconds=7", recorder.Events[^1].Parameters.ToString());

        manager.LogLevelSkipped(1, null); // a skip does not restart the clock
        harness.Engine.Time.TimeScale = 0f;
        harness.Tick(50, 0.1f); // the game clock stands still
        harness.Engine.Time.TimeScale = 1f;
        // Brings the level to 7.9 + 1.1 = 9 s. Had the skip restarted the clock the report would
        // say 1, and had the paused 5 s counted it would say 14.
        harness.Tick(11, 0.1f);
        manager.LogLevelFailed(1, null, -1, NoScore, -1);
        Assert.Equal("level_number=1, level_duration_secconds=9", recorder.Events[^1].Parameters.ToString());

        manager.LogLevelStarted(2, null, true); // a restart does
        // Two seconds since the restart; without a reset the report would say 11.
        harness.Tick(20, 0.1f);
        manager.LogLevelFailed(2, null, -1, NoScore, -1);
        Assert.Equal("level_number=2, level_duration_secconds=2", recorder.Events[^1].Parameters.ToString());
    }

    [Fact]
    public void A_report_before_any_start_measures_from_the_start_of_the_game()
    {
        var manager = Create();
        harness.Tick(31, 0.1f);
        manager.LogLevelFailed(0, null, 1, NoScore, 4);
        Assert.Equal("level_number=0, level_percentage=4, level_moves=1, level_duration_secconds=3", Single().Parameters.ToString());
    }

    /// <summary>
    /// The match is on index 4 exactly, not on 4 and above: index 5 adds nothing. Levels count from
    /// 0, so index 4 is the last of the five in number_of_levels.
    /// </summary>
    [Theory]
    [InlineData(3, false)]
    [InlineData(4, true)]
    [InlineData(5, false)]
    public void Completing_level_four_also_reports_all_levels_complete(int level, bool all)
    {
        Create().LogLevelCompleted(level, null, 3, NoScore);
        // Events with a name are written as kind:name, which tells the custom event from the
        // built-in kinds.
        var kinds = recorder.Events.Select(e => e.Kind + (e.Name != null ? ":" + e.Name : "")).ToArray();
        Assert.Equal(all ? ["level_complete", "custom:level_completed_all_custom", "all_levels_complete"] : ["level_complete"], kinds);
        if (all)
        {
            Assert.Equal("number_of_levels=5", recorder.Events[1].Parameters.ToString());
            Assert.Equal(0, recorder.Events[2].Parameters.Count);
        }
    }

    [Fact]
    public void Switched_off_it_reports_nothing_but_still_marks_the_game_played_before()
    {
        var manager = Create(enabled: false);
        // Moves game time off 0, so that a start time still at 0 below proves the disabled manager
        // did not store one.
        harness.Tick(10);
        manager.LogLevelStarted(0, null, false);
        manager.LogLevelStarted(0, null, true);
        manager.LogLevelSkipped(0, null);
        manager.LogLevelFailed(0, null, 1, 1, 1);
        // Uses the last level, so the two extra completion events have to stay silent as well.
        manager.LogLevelCompleted(4, null, 1, 1);

        Assert.Empty(recorder.Events);
        Assert.Equal(0f, manager.CurrentLevelStartTime);
        Assert.True(AnalyticsManager.AnalyticsDisabled);

        harness.Tick(40); // 0.83 s in
        // The mark is written with a delay: still missing after 50 ticks (50 / 60 = 0.83 s) and
        // present after 70 (1.17 s).
        Assert.False(harness.Engine.Prefs.HasKey("PlayedBefore"));
        harness.Tick(20); // 1.17 s in
        Assert.Equal(1, harness.Engine.Prefs.GetInt("PlayedBefore"));
    }

    /// <summary>
    /// Fewer than three fields discards the whole string, so 1#2 gives zeros. With enough fields,
    /// an unreadable one becomes 0 by itself and a fourth is ignored.
    /// </summary>
    [Theory]
    [InlineData(null, new[] { 0, 0, 0 })]
    [InlineData("1#2", new[] { 0, 0, 0 })]
    [InlineData("1#2#3", new[] { 1, 2, 3 })]
    [InlineData("1#x#3#8", new[] { 1, 0, 3 })]
    public void Ad_counters_are_loaded_on_creation(string? stored, int[] expected)
    {
        Assert.Equal(expected, Create(adCounters: stored).AdCounters);
    }

    [Fact]
    public void A_later_copy_removes_itself_and_leaves_the_switch_alone()
    {
        var first = Create(enabled: true);
        // Keeps the first manager alive through the load of Two; otherwise there would be no
        // earlier one for the copy to give way to.
        harness.Engine.Scenes.KeepAcrossLoads(first.SceneObject);
        // The copy is switched off on purpose: if it applied its own setting before removing
        // itself, the shared AnalyticsDisabled would turn true.
        Create(enabled: false, scene: "Two");
        harness.Tick();

        Assert.Same(first, AnalyticsManager.Singleton);
        Assert.False(AnalyticsManager.AnalyticsDisabled);
        var copy = harness.Engine.Scenes.Active.FindRoot("Analytics")!;
        Assert.Null(copy.GetComponent<AnalyticsManager>()); // the component went, its object stays
        first.LogLevelSkipped(1, null);
        // The first manager still reports after the copy has gone.
        Assert.Single(recorder.Events);
    }
}
