using System.Text.Json;
using Legwork.Samples.Tracing;
using Legwork.Desktop.Boot;
using Legwork.Desktop.Cli;
using Legwork.Engine;
using Legwork.Engine.Ui;
using Legwork.Game.DevTools;
using Legwork.Game.Flow;
using Legwork.Game.Input;
using Legwork.Game.Screens;
using Legwork.Game.Walking;

namespace Legwork.Desktop.Tests.Flow;

/// <summary>The shipped levels played through their menus: start, walk, win or fall, next or retry.</summary>
public sealed class MenuLoopTests : IDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("legwork-menus-").FullName;

    public void Dispose() => Directory.Delete(dataDir, recursive: true);

    [Fact]
    public void The_autopilot_plays_level_after_level_through_the_menus_without_errors()
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = LegworkCommand.Run(["--headless", "--autoplay", "--frames", "40000", "--summary", "-", "--data-dir", dataDir], stdout, stderr);
        Assert.True(code == 0, stderr.ToString());
        using var doc = JsonDocument.Parse(stdout.ToString());
        var summary = doc.RootElement;
        Assert.Equal(0, summary.GetProperty("errors").GetInt32());

        // Every level goes through its whole cycle: start screen, start, win, load.
        var events = summary.GetProperty("controllerEvents").EnumerateArray().Select(e => e.GetString()).ToArray();
        string[] cycle = ["onStartingLevel", "onLevelStart", "onLevelSuccess", "onLoadLevel"];
        var cycles = events.Length / cycle.Length;
        Assert.True(cycles >= 3, $"expected at least three levels played, events: {string.Join(", ", events)}");
        for (var i = 0; i < cycles; i++) Assert.Equal(cycle, events.Skip(i * cycle.Length).Take(cycle.Length));
        Assert.True(summary.GetProperty("levelIndex").GetInt32() >= 3);

        // Scene loads are counted apart from play; both figures are reported. The last cycle's load may
        // still be under way when the run ends.
        Assert.True(summary.GetProperty("sceneLoadFrames").GetInt64() >= 2 * (cycles - 1));
        Assert.True(summary.GetProperty("allocatedBytesPerPlayFrame").GetDouble() >= 0);
        Assert.True(summary.GetProperty("allocatedBytesPerSceneLoad").GetDouble() > 0);

        // The player is answered: texts popped up, HUD and hints faded, buttons gave way under the taps.
        var feedback = summary.GetProperty("feedback");
        Assert.True(feedback.GetProperty("popUps").GetInt64() >= 2 * cycles, feedback.ToString());
        Assert.True(feedback.GetProperty("fades").GetInt64() >= cycles, feedback.ToString());
        Assert.True(feedback.GetProperty("clickFeedbacks").GetInt64() >= cycles, feedback.ToString());
    }

    /// <summary>What one frame of the level looked like to a player.</summary>
    private readonly record struct Moment(int Frame, string Scene, string Screens, bool Transition, bool InputOn, bool Alive, bool ClickedThisFrame, float Progress,
        string LastFlowEvent);

    private (GameEngine engine, Autopilot pilot, List<Moment> moments) Play(int frames, Func<GameEngine, Autopilot> pilotFor, string firstScene, Func<List<Moment>, bool>? stop = null)
    {
        var options = new RunOptions { ContentDir = Path.Combine(AppContext.BaseDirectory, "content"), DataDir = dataDir };
        var boot = GameBoot.TryStart(options, TextWriter.Null, out _)!;
        var engine = boot.Engine;
        engine.Physics.Deterministic = true;
        var pilot = pilotFor(engine);
        engine.Input.Source = pilot;
        Assert.True(boot.TryLoadFirstScene(firstScene, TextWriter.Null, out _));
        var moments = new List<Moment>();
        var errorsAtStart = engine.Log.ErrorCount;
        for (var frame = 0; frame < frames && (stop == null || !stop(moments)); frame++)
        {
            var clicks = engine.Ui.ClicksDelivered;
            engine.Tick(1f / 60f);
            var stack = engine.FindFirst<CanvasScreenTransitionController>();
            var drag = engine.FindAll<DragInputController>(includeInactive: true).FirstOrDefault();
            var player = engine.FindFirst<PlayerController>();
            var fill = engine.FindFirst<LevelProgressScaleController>();
            var shown = stack == null ? "" : string.Join(",", stack.Node.Children.Where(n => n.SceneObject.ActiveInHierarchy).Select(n => n.SceneObject.Name));
            var flow = FlowEventTrace.For(engine).Events;
            moments.Add(new Moment(frame, engine.Scenes.Active.Name, shown, stack?.IsLocked ?? false, drag?.IsActiveAndEnabled ?? false,
                player?.State == PlayerController.PlayerState.ALIVE, engine.Ui.ClicksDelivered != clicks, fill?.Node.LocalScale.X ?? -1,
                flow.Count > 0 ? flow[^1] : ""));
        }
        Assert.Equal(errorsAtStart, engine.Log.ErrorCount);
        return (engine, pilot, moments);
    }

    /// <summary>The screens shown one after another (the frames between them, with none shown, left out).</summary>
    private static List<string> Shown(IEnumerable<Moment> moments)
    {
        var shown = new List<string>();
        foreach (var m in moments)
            if (m.Screens != "" && (shown.Count == 0 || shown[^1] != m.Screens)) shown.Add(m.Screens);
        return shown;
    }

    private static void AssertInputLiveExactlyWhilePlaying(List<Moment> moments)
    {
        foreach (var m in moments)
        {
            // The walker can be steered only while the level runs: from the start, never under a menu
            // (the start screen may still be closing; between it and the overlay no screen shows).
            var playing = m.LastFlowEvent == "onLevelStart" && m.Screens is "Start" or "Overlay" or "";
            if (m.InputOn) Assert.True(playing && m.Alive, $"input on at frame {m.Frame} with [{m.Screens}] shown after {m.LastFlowEvent}, alive {m.Alive}");
        }
        // ...and from the frame after the level starts to its end it answers at once, also while the
        // start screen gives way to the overlay.
        var running = moments.SkipWhile(m => m.LastFlowEvent != "onLevelStart").Skip(1).TakeWhile(m => m.LastFlowEvent == "onLevelStart").ToList();
        Assert.NotEmpty(running);
        Assert.All(running, m => Assert.True(m.InputOn, $"input off at frame {m.Frame} with [{m.Screens}] shown while the level runs"));
        Assert.Contains(running, m => m.Screens == "Start" && m.Transition);
    }

    private static void AssertTapsOnlyOnShownScreens(List<Moment> moments)
    {
        for (var i = 1; i < moments.Count; i++)
        {
            if (!moments[i].ClickedThisFrame) continue;
            var before = moments[i - 1];
            Assert.False(before.Transition, $"a button was pressed at frame {moments[i].Frame} while a transition ran");
            Assert.True(before.Screens is "Start" or "Win" or "Fail", $"a tap at frame {moments[i].Frame} with [{before.Screens}] shown");
        }
    }

    [Fact]
    public void A_level_starts_from_its_start_screen_and_the_walker_answers_from_the_tap_on()
    {
        var (engine, pilot, moments) = Play(3000, e => new Autopilot(e), "Boot", ms => ms.Count > 0 && ms[^1].Scene == "Level2" && ms[^1].Screens == "Start" && !ms[^1].Transition);
        using var _ = engine;

        // The scene opens behind the load screen, which gives way to the start screen; a tap opens the
        // overlay; the win screen follows; Next covers the view again and the next level opens the same way.
        Assert.Equal(["Load", "Start", "Overlay", "Win", "Load"], Shown(moments.Where(m => m.Scene == "Level1")));
        Assert.Equal("Load", moments.First(m => m.Scene == "Level2").Screens);
        AssertInputLiveExactlyWhilePlaying(moments.Where(m => m.Scene == "Level1").ToList());
        AssertTapsOnlyOnShownScreens(moments);
        Assert.Equal(2, pilot.MenuTaps); // start, next
        Assert.Equal(2, moments.Count(m => m.ClickedThisFrame));

        // The bar fills as the walker advances and is nearly full when the level is won.
        var bar = moments.Where(m => m.Scene == "Level1" && m.Screens == "Overlay" && !m.Transition).Select(m => m.Progress).ToArray();
        Assert.True(bar.Zip(bar.Skip(1)).Count(p => p.Second < p.First - 0.05f) == 0, "the bar should not drop back");
        Assert.InRange(bar[0], 0, 0.05f);
        Assert.InRange(bar[^1], 0.8f, 1f);

        // The level number and the overlay belong to the level being played.
        var title = engine.FindAll<UiText>(includeInactive: true).First(t => t.Node.Path.EndsWith("Start/Title/Text"));
        Assert.Equal("Level 2", title.Text);
    }

    [Fact]
    public void After_a_fall_Try_again_restarts_the_level_straight_into_the_overlay()
    {
        // Level4 has sweepers; an autopilot that ignores them walks into one's way.
        var (engine, pilot, moments) = Play(4000, e => new Autopilot(e) { Ignoring = AutopilotIgnores.Obstacles }, "Level4",
            ms => ms.Count(m => m.ClickedThisFrame) >= 2 && ms[^1].Screens == "Overlay" && !ms[^1].Transition);
        using var _ = engine;

        Assert.Equal(["Load", "Start", "Overlay", "Fail", "Load", "Overlay"], Shown(moments));
        Assert.Equal(2, engine.Scenes.LoadCount); // the first load and the reload after the retry
        AssertTapsOnlyOnShownScreens(moments);
        Assert.Equal(2, pilot.MenuTaps); // start, try again

        var trace = FlowEventTrace.For(engine).Events;
        Assert.Equal(["onStartingLevel", "onLevelStart", "onLevelFail", "onLoadLevel", "onLevelStart"], trace);

        // The restarted level is playable at once: the overlay shows its number and the walker may move.
        var afterRetry = moments.SkipWhile(m => m.Screens != "Fail").SkipWhile(m => m.Screens != "Overlay").ToList();
        Assert.True(afterRetry[^1].InputOn && afterRetry[^1].Alive);
        var level = engine.FindAll<UiText>(includeInactive: true).First(t => t.Node.Path.EndsWith("Overlay/Top/Level/Text"));
        Assert.Equal("Level 4", level.Text);
    }
}
