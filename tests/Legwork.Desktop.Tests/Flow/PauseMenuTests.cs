/*
 * Drives a level with scripted input at a fixed 1/60 s per tick and looks at the engine between
 * ticks. Boot adds the tap that starts the level to the caller's script, so key presses are timed
 * in frames around that tap. World turns the scene into a list of text lines, which lets two
 * moments, or two separate runs, be compared exactly. TapButton adds to the same script while the
 * engine is running, so the tests keep hold of the script they passed to Boot.
 */
using Legwork.Desktop.Boot;
using Legwork.Desktop.Cli;
using Legwork.Engine;
using Legwork.Engine.Input;
using Legwork.Engine.Ui;
using Legwork.Game.Flow;

namespace Legwork.Desktop.Tests.Flow;

/// <summary>The pause menu in a shipped level: time stops for everything in the world and goes on exactly; its buttons restart and quit.</summary>
public sealed class PauseMenuTests : IDisposable
{
    // The start screen is up by then; a tap there starts the level.
    private const int StartTap = 150;
    private readonly string dataDir = Directory.CreateTempSubdirectory("legwork-pause-").FullName;

    public void Dispose() => Directory.Delete(dataDir, recursive: true);

    private GameEngine Boot(string scene, InputScript input)
    {
        var options = new RunOptions { ContentDir = Path.Combine(AppContext.BaseDirectory, "content"), DataDir = dataDir, Scene = scene };
        var boot = GameBoot.TryStart(options, TextWriter.Null, out _)!;
        // Comparing poses between two runs needs the same input to give the same motion each time.
        boot.Engine.Physics.Deterministic = true;
        // The tap goes into the script the caller holds, and that script becomes the input source,
        // so later additions to it reach the running engine.
        boot.Engine.Input.Source = input.Tap(StartTap, 270, 480, heldFrames: 4);
        Assert.True(boot.TryLoadFirstScene(scene, TextWriter.Null, out _));
        return boot.Engine;
    }

    /// <summary>Every node of the world (the menus left out) with its pose.</summary>
    private static List<string> World(GameEngine engine)
    {
        var poses = new List<string>();
        void Add(Node node)
        {
            // Returning here drops the canvas and everything beneath it, since the children are
            // visited only further down.
            if (node.SceneObject.GetComponent<UiCanvas>() != null) return;
            var p = node.Position;
            var r = node.Rotation;
            // R writes each float so that it reads back to the same value; equal lines therefore
            // mean equal poses, with no tolerance.
            poses.Add($"{node.Path} {p.X:R} {p.Y:R} {p.Z:R} {r.X:R} {r.Y:R} {r.Z:R} {r.W:R}");
            foreach (var child in node.Children) Add(child);
        }
        foreach (var scene in engine.Scenes.Open)
            foreach (var root in scene.Roots) Add(root.Node);
        return poses;
    }

    private static void Tick(GameEngine engine, int frames)
    {
        for (var i = 0; i < frames; i++) engine.Tick(1f / 60f);
    }

    [Fact]
    public void While_paused_nothing_in_the_world_moves_and_resuming_continues_exactly_where_it_stopped()
    {
        // The pause lasts 330 - 260 = 70 frames, so the paused run needs 420 + 70 = 490 ticks to
        // give the world the 420 it gets in the straight run.
        const int pauseAt = 260, resumeAt = 330, end = 420;
        List<string> straight;
        using (var engine = Boot("Level3", new InputScript())) { Tick(engine, end); straight = World(engine); }

        // Esc pressed and released within one frame still pauses; the second press resumes.
        var script = new InputScript().KeyDown(pauseAt, Key.Escape).KeyUp(pauseAt, Key.Escape).Press(resumeAt, Key.Escape);
        using var paused = Boot("Level3", script);
        // Counting frames from 0, 261 ticks take in frame 260, the one with the key press.
        Tick(paused, pauseAt + 1);
        var pause = paused.FindFirst<PauseController>()!;
        Assert.True(pause.IsPaused);
        Assert.Equal(0f, paused.Time.TimeScale);
        var atPause = World(paused);
        Tick(paused, 40);
        Assert.Equal(atPause, World(paused));
        Assert.True(paused.Find("LevelRig/Menus/Pause")!.ActiveInHierarchy);
        // The step pop-ups' canvas lies above the menus: hidden while the menu is up, back once it goes.
        var feedback = paused.Find("LevelRig/Feedback")!.GetComponent<UiCanvas>()!;
        Assert.False(feedback.Enabled);

        // 261 + 40 = 301 ticks have run; 330 - 301 + 1 = 30 more take in frame 330, where the
        // second press falls.
        Tick(paused, resumeAt - (pauseAt + 41) + 1);
        Assert.False(pause.IsPaused);
        Assert.True(feedback.Enabled);
        // 331 ticks have run, so this adds 420 + 70 - 331 = 159 and brings the total to 490.
        Tick(paused, end + (resumeAt - pauseAt) - (resumeAt + 1));
        Assert.Equal(straight, World(paused));
        Assert.False(paused.Find("LevelRig/Menus/Pause")!.ActiveInHierarchy);
        // The walker can be steered again once the menu has gone.
        Assert.True(paused.Find("LevelRig/CourseRig/Input")!.Components.OfType<Legwork.Game.Input.DragInputController>().Single().Enabled);
    }

    /// <summary>
    /// Reads the button's place on screen at the moment of the call, so the menu must already be
    /// open and settled; the tap is set for the next frame because the current one has been played.
    /// </summary>
    private static void TapButton(GameEngine engine, InputScript script, string path)
    {
        var centre = engine.Find(path)!.GetComponent<UiRect>()!.ScreenRect.Center;
        script.Tap(engine.Input.Frame + 1, centre.X, centre.Y, heldFrames: 3);
    }

    [Fact]
    public void Restart_level_reloads_the_level_as_a_restart_and_quit_asks_the_host_to_end()
    {
        var script = new InputScript().Press(240, Key.Escape);
        using var engine = Boot("Level1", script);
        // Leaves 60 frames after the press at 240 for the menu to come up before its button is
        // located.
        Tick(engine, 300);
        Assert.True(engine.FindFirst<PauseController>()!.IsPaused);
        var loads = engine.Scenes.LoadCount;
        TapButton(engine, script, "LevelRig/Menus/Pause/Restart");
        Tick(engine, 240);
        Assert.True(engine.Scenes.LoadCount > loads, "the level was not reloaded");
        // The reloaded level must not inherit the stopped time of the pause it was started from.
        Assert.Equal(1f, engine.Time.TimeScale);
        Assert.True(GameManager.Singleton!.RestartingGame);
        // The file is read while the engine still runs, so the event has to be on disk by now, not
        // only once the engine is disposed.
        Assert.Contains("\"level_restart\"", File.ReadAllText(Path.Combine(dataDir, "analytics.jsonl")));

        script.Press(engine.Input.Frame + 1, Key.Escape);
        Tick(engine, 60);
        Assert.True(engine.FindFirst<PauseController>()!.IsPaused);
        TapButton(engine, script, "LevelRig/Menus/Pause/Quit");
        Tick(engine, 10);
        // Quitting only raises a flag on the engine; ending the loop is left to whoever calls
        // Tick.
        Assert.True(engine.QuitRequested);
    }

    [Fact]
    public void Esc_while_the_load_screen_covers_the_level_does_not_pause()
    {
        var script = new InputScript().Press(3, Key.Escape);
        using var engine = Boot("Level1", script);
        // Stops well before the start tap at frame 150, so the early Esc is the only input played.
        Tick(engine, 30);
        Assert.False(engine.FindFirst<PauseController>()!.IsPaused);
        Assert.Equal(1f, engine.Time.TimeScale);
    }
}
