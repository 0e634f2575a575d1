/*
 * Plays the level flow through GameController and GameManager in scenes built by FlowWorld, and
 * checks the open scene, the current and stored level numbers, the reports and the events heard.
 * Level numbers keep growing while the scene is picked by the remainder, so with three scenes
 * level 4 plays "B". A win stores the next number at once, but the current number follows only
 * when that level is loaded, and frames have to run before the new scene is up.
 * StartLevelRequestTests covers a requested start level, which waits until a manager exists.
 */
using System.Text.Json;
using Legwork.Samples.Tracing;
using Legwork.Engine;
using Legwork.Engine.Storage;
using Legwork.Game.Flow;

namespace Legwork.Game.Tests.Flow;

public sealed class GameFlowTests : IDisposable
{
    private static readonly string[] Abc = ["A", "B", "C"];
    /// <summary>
    /// Not readonly, because the prefs-file test swaps in other worlds; Dispose then releases
    /// whichever one is held last.
    /// </summary>
    private FlowWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The order matters: WinLevel stores the next number, AdvanceLevel only fires onLoadLevel, and
    /// the load itself is a separate request that needs the two frames run by
    /// FlowWorld.LoadCurrentLevel.
    /// </summary>
    private void WinAndMoveOn()
    {
        world.Controller.StartLevel();
        world.Controller.WinLevel();
        world.Controller.AdvanceLevel();
        world.LoadCurrentLevel();
    }

    [Fact]
    public void Levels_play_in_a_loop_while_the_level_number_counts_up()
    {
        world.AddLevels(Abc);
        world.Boot("A");
        Assert.Equal(("A", 0, 1), (world.Scene, world.Manager.CurrentLevel, world.Engine.Scenes.LoadCount)); // fresh store, already open: no reload

        var scenes = new List<string>();
        // Five wins from level 0 reach level 5. Level 3 is back at "A" (3 mod 3 = 0), and level 5
        // is "C" (5 mod 3 = 2).
        for (var i = 0; i < 5; i++)
        {
            WinAndMoveOn();
            scenes.Add(world.Scene);
        }

        Assert.Equal(["B", "C", "A", "B", "C"], scenes);
        Assert.Equal((5, 5), (world.Manager.CurrentLevel, world.StoredLevel));
        // Completing level 4 adds the two all-levels reports, the first with the new number 5;
        // completing levels 0 to 3 adds neither.
        Assert.Equal(
        [
            "level_start 0", "level_complete 0", "level_start 1", "level_complete 1", "level_start 2", "level_complete 2",
            "level_start 3", "level_complete 3", "level_start 4", "level_complete 4",
            "custom:level_completed_all_custom 5", "all_levels_complete",
        ], world.Reports);
        Assert.Equal(["A:onStartingLevel", "A:onLevelStart", "A:onLevelSuccess", "A:onLoadLevel", "B:onStartingLevel"], world.Heard.Take(5));
        // With the scene prefix cut off, the events heard by listeners must match those the
        // attached trace recorded, in the same order.
        Assert.Equal(world.Heard.Select(h => h[(h.IndexOf(':') + 1)..]), FlowEventTrace.For(world.Engine).Events);
    }

    /// <summary>
    /// RestartGame sets a flag on the manager, which survives the reload. The new controller then
    /// fires onLevelStart by itself instead of onStartingLevel, and only a win clears the flag.
    /// </summary>
    [Fact]
    public void A_restart_reloads_the_same_level_which_starts_at_once_until_the_next_win()
    {
        world.AddLevels(Abc);
        world.Boot("A");
        var firstManager = world.Manager;
        var flagSeenByLoadCallbacks = new List<bool>();
        // Sampled inside onLoadLevel, to show that the flag is already set when the callbacks run
        // and not merely afterwards.
        world.OnHeard = e => { if (e == "onLoadLevel") flagSeenByLoadCallbacks.Add(world.Manager.RestartingGame); };

        world.Controller.StartLevel();
        world.Controller.FailLevel();
        world.Controller.RestartGame();
        world.LoadCurrentLevel();

        Assert.Equal(("A", 2), (world.Scene, world.Engine.Scenes.LoadCount));
        // The reloaded scene builds its own copy of the managers, yet the first instance has to
        // remain the singleton, or the restart flag would be lost.
        Assert.Same(firstManager, world.Manager);
        Assert.True(world.Manager.RestartingGame);
        Assert.Equal(["level_start 0", "level_failed 0", "level_restart 0"], world.Reports); // no start report for the reload
        Assert.Equal("level_number=0, level_duration_secconds=0", world.Recorder.Events[1].Parameters.ToString());
        Assert.Equal(["A:onStartingLevel", "A:onLevelStart", "A:onLevelFail", "A:onLoadLevel", "A:onLevelStart"], world.Heard);

        world.Controller.FailLevel();
        world.Controller.RestartGame();
        world.LoadCurrentLevel();
        // Nothing was won in between, so the second restart also skips onStartingLevel.
        Assert.Equal("A:onLevelStart", world.Heard[^1]);

        world.Controller.WinLevel();
        Assert.False(world.Manager.RestartingGame);
        world.Controller.AdvanceLevel();
        world.LoadCurrentLevel();
        Assert.Equal(("B", "B:onStartingLevel"), (world.Scene, world.Heard[^1]));
        // Two restarts give true, true; the move after the win gives false.
        Assert.Equal([true, true, false], flagSeenByLoadCallbacks);
    }

    /// <summary>
    /// State is read inside each callback. At onLevelSuccess the store already holds 1 and the
    /// completion is reported, while the current level is still 0. The stored=-99 is FlowWorld's
    /// default for a missing key: starting a level stores nothing.
    /// </summary>
    [Fact]
    public void Level_callbacks_already_see_the_new_state()
    {
        world.AddLevels(Abc);
        world.Boot("A");
        var seen = new List<string>();
        world.OnHeard = e => seen.Add($"{e} stored={world.StoredLevel} current={world.Manager.CurrentLevel} reports={world.Recorder.Events.Count}");

        world.Controller.StartLevel();
        world.Controller.WinLevel();
        world.Controller.AdvanceLevel();
        world.Controller.AdvanceLevel(); // alone it reports nothing and moves nothing

        Assert.Equal(
        [
            "onLevelStart stored=-99 current=0 reports=1",
            "onLevelSuccess stored=1 current=0 reports=2",
            "onLoadLevel stored=1 current=0 reports=2",
            "onLoadLevel stored=1 current=0 reports=2",
        ], seen);
    }

    [Fact]
    public void The_stored_level_is_played_first_and_a_different_open_scene_is_replaced()
    {
        // Set before Boot, since the manager picks its level when the first scene starts. 4 mod 3
        // = 1 means "B", so "A" opens first and is then replaced, which makes two loads.
        world.Engine.Prefs.SetInt("GameLevel", 4);
        world.AddLevels(Abc);
        world.Boot("A");
        world.Tick();

        Assert.Equal(("B", 4, 2), (world.Scene, world.Manager.CurrentLevel, world.Engine.Scenes.LoadCount));
        Assert.Equal("B:onStartingLevel", world.Heard[^1]);
    }

    [Fact]
    public void Skipping_reports_a_skip_then_a_completion_and_moves_the_stored_level_on()
    {
        world.Engine.Prefs.SetInt("GameLevel", 4);
        world.AddLevels(Abc);
        // "B" is already the scene of level 4, so no replacement load gets in the way.
        world.Boot("B");
        world.Manager.SkipLevel();

        Assert.Equal(["level_skipped 4", "level_complete 4", "custom:level_completed_all_custom 5", "all_levels_complete"], world.Reports);
        // A skip moves only the stored number; the current level stays 4 because nothing was
        // loaded.
        Assert.Equal((4, 5), (world.Manager.CurrentLevel, world.StoredLevel));
    }

    [Fact]
    public void The_level_index_survives_a_new_engine_over_the_same_prefs_file()
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("legwork-flow-").FullName, "prefs.json");
        // The world made by the field initializer is closed first, so that only one is live at a
        // time.
        world.Dispose();

        string Run(Action<FlowWorld> play)
        {
            using var w = world = new FlowWorld(PrefsStore.Open(path));
            w.AddLevels(Abc);
            w.Boot("A");
            w.Tick();
            // Taken before play runs, so the returned scene shows what the previous run left in
            // the file, not what this one does.
            var scene = w.Scene;
            play(w);
            w.Tick();
            return scene;
        }

        // The win stores 1, so the second run opens "B". Its failure stores nothing, so the third
        // opens "B" again and then hard-loads 5, which the fourth run opens as "C" (5 mod 3 = 2).
        Assert.Equal("A", Run(w => { w.Controller.StartLevel(); w.Controller.WinLevel(); })); // quits before loading the next level
        Assert.Equal("B", Run(w => { w.Controller.StartLevel(); w.Controller.FailLevel(); })); // quits mid-level
        Assert.Equal("B", Run(w => w.Manager.HardLoadLevel(5)));
        Assert.Equal("C", Run(_ => { }));
        Assert.Equal(5, PrefsStore.Open(path).GetInt("GameLevel"));
        // Run has disposed the last world, so a live one is put in its place for the class's own
        // Dispose.
        world = new FlowWorld();
    }

    [Fact]
    public void Debug_mode_plays_the_open_scene_but_loading_follows_the_store()
    {
        world.Engine.Prefs.SetInt("GameLevel", 7);
        world.AddLevels(Abc, debugPlayOnCurrentLevel: true);
        world.Boot("C");
        // The stored 7 is passed over: the current level is the open scene's place in the list, 2
        // for "C", and nothing is reloaded.
        Assert.Equal(("C", 2, 1), (world.Scene, world.Manager.CurrentLevel, world.Engine.Scenes.LoadCount));

        world.LoadCurrentLevel();
        // An explicit load goes by the store again: 7 mod 3 = 1, which is "B".
        Assert.Equal(("B", 7), (world.Scene, world.Manager.CurrentLevel));

        world.Engine.Prefs.DeleteKey("GameLevel");
        world.LoadCurrentLevel();
        Assert.Equal(("B", 7), (world.Scene, world.Manager.CurrentLevel)); // absent key: the current index stands
    }

    /// <summary>
    /// "Menu" is registered but not in the level order, so the current level becomes -1. Starting
    /// still works and reports -1, but a load is refused with an error instead of being turned into
    /// some scene.
    /// </summary>
    [Fact]
    public void Debug_mode_on_a_scene_that_is_not_a_level_logs_and_loads_nothing()
    {
        using var log = Log.Capture();
        world.AddLevels(Abc, debugPlayOnCurrentLevel: true, extraScenes: ["Menu"]);
        world.Boot("Menu");
        world.Tick();

        Assert.Contains("Couldn't find current scene on game levels", log.Errors);
        Assert.Equal(("Menu", -1, 1), (world.Scene, world.Manager.CurrentLevel, world.Engine.Scenes.LoadCount));
        world.Controller.StartLevel();
        Assert.Equal(["level_start -1"], world.Reports);
        world.Manager.LoadCurrentLevel();
        Assert.Contains("Level index -1 has no scene (levels count from 0); nothing was loaded", log.Errors);
        Assert.False(world.Engine.Scenes.IsLoadPending);
    }

    /// <summary>
    /// Level 1 falls on "Gone", so the first win goes on to level 2 and the store moves along with
    /// it. The later wins lead to 3 ("A") and then 4, "Gone" again, which passes on to 5.
    /// </summary>
    [Fact]
    public void A_level_whose_scene_does_not_exist_is_reported_once_and_skipped_so_the_game_goes_on()
    {
        using var log = Log.Capture();
        world.AddLevels(["A", "Gone", "C"], missing: ["Gone"]);
        world.Boot("A");
        WinAndMoveOn();
        Assert.Equal(("C", 2, 2), (world.Scene, world.Manager.CurrentLevel, world.StoredLevel));
        WinAndMoveOn();
        WinAndMoveOn(); // index 4 is "Gone" again
        Assert.Equal(("C", 5, 5), (world.Scene, world.Manager.CurrentLevel, world.StoredLevel));
        // Two encounters must leave one error, so the manager has to remember which scenes it has
        // reported.
        Assert.Single(log.Errors, e => e.Contains("'Gone'"));
        Assert.Contains("Level scene 'Gone' (levelsSceneNames[1] of GameManager on 'Managers') does not exist; its level is skipped", log.Errors);

        // A jump straight to it lands on the next level there is.
        world.Manager.HardLoadLevel(7);
        world.Tick(2);
        // 7 mod 3 = 1 is "Gone", so both numbers move on to 8, which is "C".
        Assert.Equal(("C", 8, 8), (world.Scene, world.Manager.CurrentLevel, world.StoredLevel));
    }

    /// <summary>
    /// Unlike a missing scene, "Broken" is registered, so the fault shows only when its load is
    /// tried. The manager must react to that failure and request the next level itself.
    /// </summary>
    [Fact]
    public void A_level_scene_that_fails_to_load_is_skipped_like_a_missing_one_and_its_load_screen_wait_ends_with_the_next_level()
    {
        using var log = Log.Capture();
        world.AddLevels(["A", "Broken", "C"], broken: ["Broken"]);
        world.Boot("A");
        WinAndMoveOn();
        Assert.Equal(("C", 2, 2), (world.Scene, world.Manager.CurrentLevel, world.StoredLevel));
        Assert.Contains("Level scene 'Broken' (levelsSceneNames[1] of GameManager on 'Managers') cannot be loaded; its level is skipped", log.Errors);

        // Known after its first failure: the loop passes over it without trying it again.
        WinAndMoveOn();
        WinAndMoveOn();
        Assert.Equal(("C", 5, 5), (world.Scene, world.Manager.CurrentLevel, world.StoredLevel));
        // The loop met "Broken" twice, at levels 1 and 4, but tried to load it only once.
        Assert.Equal(1, world.Engine.Scenes.FailedLoadCount);
    }

    /// <summary>
    /// A failure may concern a load the manager never asked for. Skipping then would throw the
    /// player out of a level that is still running, so scene and numbers must stay as they are.
    /// </summary>
    [Fact]
    public void A_failed_reload_of_the_running_level_leaves_it_running_and_skips_nothing()
    {
        using var log = Log.Capture();
        world.AddLevels(Abc);
        world.Boot("A");
        WinAndMoveOn();
        // What a hot reload does when the edited file has errors: the load fails, the level stays.
        world.Engine.Scenes.ReportLoadFailure("B", "Scene 'B' was not loaded: 1 error");
        // Leaves enough frames for a wrongly requested skip to load and be noticed.
        world.Tick(3);
        Assert.Equal(("B", 1, 1), (world.Scene, world.Manager.CurrentLevel, world.StoredLevel));
        Assert.DoesNotContain(log.Errors, e => e.Contains("its level is skipped"));
    }

    /// <summary>
    /// With no playable level the search has to end: once "A" and "B" have both failed, no load
    /// stays pending. The boot scene holds only the managers, so it is not itself one of the
    /// levels.
    /// </summary>
    [Fact]
    public void When_no_level_loads_each_is_tried_once_and_the_first_scene_stays_up()
    {
        using var log = Log.Capture();
        world.AddLevels(["A", "B"], broken: ["A", "B"]);
        world.AddBoot("Boot", ["A", "B"]);
        world.Boot("Boot");
        world.Tick(5);

        Assert.Equal("Boot", world.Scene);
        Assert.Equal(2, world.Engine.Scenes.FailedLoadCount);
        Assert.False(world.Engine.Scenes.IsLoadPending);
        Assert.Single(log.Errors, e => e.Contains("'A'") && e.Contains("its level is skipped"));
        Assert.Single(log.Errors, e => e.Contains("'B'") && e.Contains("its level is skipped"));
    }

    [Fact]
    public void Hard_loading_stores_and_loads_without_reports_or_touching_the_restart_flag()
    {
        world.AddLevels(Abc);
        world.Boot("A");
        world.Manager.RestartLevel();
        // Drops the restart report, so the empty list further down speaks for the hard load alone.
        world.Recorder.Clear();

        world.Manager.HardLoadLevel(5);
        world.Tick(2);
        Assert.Equal(("C", 5, 5), (world.Scene, world.Manager.CurrentLevel, world.StoredLevel));
        Assert.True(world.Manager.RestartingGame);
        Assert.Empty(world.Reports);

        // Capture begins after the valid load, so the single error can only come from the refused
        // -1.
        using var log = Log.Capture();
        world.Manager.HardLoadLevel(-1);
        Assert.Contains("cannot be played", Assert.Single(log.Errors));
        Assert.Equal((5, 5), (world.Manager.CurrentLevel, world.StoredLevel)); // refused before anything was stored
        Assert.False(world.Engine.Scenes.IsLoadPending);
    }

    /// <summary>
    /// A count of 0 is still reported; level_moves is left out only when there is no walker. No
    /// progress measure is built here, so level_percentage is missing from all rows.
    /// </summary>
    [Theory]
    [InlineData(0, "level_number=0, level_moves=0, level_duration_secconds=0")]       // fell before the first landing
    [InlineData(3, "level_number=0, level_moves=3, level_duration_secconds=0")]
    [InlineData(null, "level_number=0, level_duration_secconds=0")]                   // no walker: no count to give
    public void A_failure_reports_the_steps_taken_even_none(int? steps, string expected)
    {
        world.AddLevels(Abc, walkerSteps: steps);
        world.Boot("A");
        world.Controller.FailLevel();
        Assert.Equal(expected, world.Recorder.Events.Single(e => e.Kind == "level_failed").Parameters.ToString());
    }

    [Fact]
    public void Failure_and_completion_report_the_walkers_steps_and_the_progress()
    {
        // The course is 10 long and the marker is moved to 2.5 along it, with a small step of 0.3
        // sideways, which must still be reported as 25.
        world.AddLevels(Abc, walkerSteps: 6, progress: 0.25f);
        world.Boot("A");
        world.Controller.FailLevel();
        // Called on the manager, because the controller would ignore a win after the failure. The
        // completion report carries the steps but no percentage.
        world.Manager.AdvanceLevel();

        Assert.Equal("level_number=0, level_percentage=25, level_moves=6, level_duration_secconds=0", world.Recorder.Events[0].Parameters.ToString());
        Assert.Equal("level_number=0, level_moves=6, level_duration_secconds=0", world.Recorder.Events[1].Parameters.ToString());
    }

    /// <summary>
    /// The first verdict stands: a second one sends no report, fires no event and leaves the store
    /// alone, and is only logged as ignored. Each pair is tried because winning and losing share
    /// this one decision.
    /// </summary>
    [Theory]
    [InlineData("FailLevel", "FailLevel", "level_failed 0", "A:onLevelFail")]      // a fall after the deadly-ground verdict
    [InlineData("FailLevel", "WinLevel", "level_failed 0", "A:onLevelFail")]
    [InlineData("WinLevel", "FailLevel", "level_complete 0", "A:onLevelSuccess")]  // a blow after the win
    [InlineData("WinLevel", "WinLevel", "level_complete 0", "A:onLevelSuccess")]
    public void A_level_is_won_or_lost_once_until_the_next_scene(string first, string second, string report, string heard)
    {
        world.AddLevels(Abc);
        world.Boot("A");
        world.Controller.StartLevel();
        // Removes the start report and event, so what remains comes from the two calls below.
        world.Recorder.Clear();
        world.Heard.Clear();
        using var log = Log.Capture();

        // Invoked by name so that the rows can list each order of the two calls; the names also
        // appear in the expected log text.
        typeof(GameController).GetMethod(first)!.Invoke(world.Controller, null);
        typeof(GameController).GetMethod(second)!.Invoke(world.Controller, null);

        Assert.Equal([report], world.Reports);
        Assert.Equal([heard], world.Heard);
        Assert.Contains($"{second} after {first} is ignored", Assert.Single(log.Infos, i => i.Contains("ignored")));
        Assert.Equal(first == "WinLevel" ? 1 : -99, world.StoredLevel); // -99: nothing stored

        // The reloaded level (a restart after a failure, the next one after a win) is decided afresh.
        if (first == "FailLevel") world.Controller.RestartGame(); else world.Controller.AdvanceLevel();
        world.LoadCurrentLevel();
        world.Controller.FailLevel();
        // One verdict from before the reload and one after it, which shows that the decision
        // belongs to the scene's controller and not to the surviving manager.
        Assert.Equal(2, world.Reports.Count(r => r.StartsWith("level_failed", StringComparison.Ordinal) || r.StartsWith("level_complete", StringComparison.Ordinal)));
    }

    /// <summary>
    /// To outlive its scene the manager leaves its parent and moves to the persistent scene. This
    /// must keep its world position: (1, 2, 3) plus the local (0, 1, 0) gives (1, 3, 3).
    /// </summary>
    [Fact]
    public void A_manager_below_another_object_becomes_a_survivor_and_later_copies_leave_it_alone()
    {
        world.Engine.Scenes.Register("Nested", e =>
        {
            var root = e.CreateObject("Root");
            root.Node.Position = new Vec3(1, 2, 3);
            var holder = e.CreateObject("Managers", root.Node);
            holder.Node.LocalPosition = new Vec3(0, 1, 0);
            var m = holder.AddComponent<GameManager>();
            m.levelsSceneNames = ["Nested"];
            m.debugPlayOnCurrentLevel = false;
            holder.AddComponent<AnalyticsManager>();
            // A sibling after it still wakes although the manager leaves the parent while waking.
            e.CreateObject("Level", root.Node).AddComponent<GameController>().onStartingLevel.AddListener(() => world.Heard.Add("sibling started"));
        });
        world.Boot("Nested");
        Assert.Equal(["sibling started"], world.Heard);
        var manager = world.Manager;

        Assert.Null(manager.Node.Parent);
        Assert.Equal(new Vec3(1, 3, 3), manager.Node.Position);
        Assert.Same(world.Engine.Scenes.Persistent, manager.SceneObject.Scene);

        // The flag set here marks the first instance. After the reload it must still be set, and
        // the copies of both managers built by the scene must be gone.
        manager.RestartLevel();
        manager.LoadCurrentLevel();
        world.Tick(2);
        Assert.Same(manager, world.Manager);
        Assert.True(manager.RestartingGame);
        Assert.Single(world.Engine.FindAll<GameManager>());
        Assert.Single(world.Engine.FindAll<AnalyticsManager>());
    }

    /// <summary>
    /// The listener would add "fired", so an empty list proves that StartLevel stops before its
    /// event when there is no manager to ask.
    /// </summary>
    [Fact]
    public void Without_a_game_manager_the_controller_logs_and_fires_nothing()
    {
        using var log = Log.Capture();
        world.Engine.Scenes.Register("Bare", e => e.CreateObject("Level").AddComponent<GameController>().onLevelStart.AddListener(() => world.Heard.Add("fired")));
        world.Boot("Bare");
        world.Controller.StartLevel();
        Assert.Empty(world.Heard);
        Assert.Contains(log.Errors, e => e.Contains("found no GameManager"));
    }

    [Fact]
    public void Clearing_all_data_removes_every_key()
    {
        world.AddLevels(Abc);
        world.Boot("A");
        world.Controller.WinLevel();
        // A key that the win did not write, so clearing only the level number would not be enough.
        world.Engine.Prefs.SetString("AdCounters", "1#2#3");
        world.Manager.ClearAllData();
        Assert.Equal(0, world.Engine.Prefs.Count);
    }

    /// <summary>
    /// The event list runs across the scene change. Level 1 is failed without StartLevel, so
    /// onLevelFail directly follows the second onStartingLevel.
    /// </summary>
    [Fact]
    public void The_run_summary_names_the_level_and_the_events_in_firing_order()
    {
        world.AddLevels(Abc);
        world.Boot("A");
        WinAndMoveOn();
        world.Controller.FailLevel();

        var summary = new RunSummary();
        RunTraces.AddSummarySections(world.Engine, summary);
        using var doc = JsonDocument.Parse(summary.ToJson());
        Assert.Equal(1, doc.RootElement.GetProperty("levelIndex").GetInt32());
        Assert.Equal(
            ["onStartingLevel", "onLevelStart", "onLevelSuccess", "onLoadLevel", "onStartingLevel", "onLevelFail"],
            doc.RootElement.GetProperty("controllerEvents").EnumerateArray().Select(e => e.GetString()));
    }
}

/// <summary>
/// TryApply is meant to be called again and again: it does nothing while there is no manager, and
/// applies the level a single time once there is one.
/// </summary>
public sealed class StartLevelRequestTests
{
    [Fact]
    public void A_requested_level_is_hard_loaded_once_the_first_scenes_manager_runs()
    {
        using var world = new FlowWorld();
        world.AddLevels(["A", "B", "C"]);
        // An empty scene, which gives the request a first call with no manager to find.
        world.Engine.Scenes.Register("Splash", _ => { });
        var request = new StartLevelRequest(4);

        Assert.True(world.Engine.Scenes.LoadNow("Splash"));
        request.TryApply(world.Engine);
        Assert.False(request.Applied); // no manager yet: it waits

        Assert.True(world.Engine.Scenes.LoadNow("A"));
        // The request is offered before each frame. Calls after it has been applied must not load
        // again, so "B" is heard starting only once.
        for (var i = 0; i < 3; i++)
        {
            request.TryApply(world.Engine);
            world.Tick();
        }

        Assert.True(request.Applied);
        // 4 mod 3 = 1 is "B"; current and stored number both take the requested 4.
        Assert.Equal(("B", 4, 4), (world.Scene, world.Manager.CurrentLevel, world.StoredLevel));
        Assert.Empty(world.Reports);
        Assert.Equal(["A:onStartingLevel", "B:onStartingLevel"], world.Heard);
    }

    /// <summary>
    /// No scene is loaded, so no manager can take the request. Without the closing check it would
    /// be lost without a word.
    /// </summary>
    [Fact]
    public void A_request_that_no_manager_took_is_reported()
    {
        using var world = new FlowWorld();
        using var log = Log.Capture();
        var request = new StartLevelRequest(2);
        request.TryApply(world.Engine);
        request.ReportIfUnapplied();
        Assert.Contains(log.Errors, e => e.StartsWith("--level 2 was not applied"));
    }
}
