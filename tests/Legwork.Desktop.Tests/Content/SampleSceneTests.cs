/*
 * Runs the sample scene in two ways: through the command line, judged by its exit code and
 * summary, and on an engine built in the test, where the state of the components can be read after
 * ten seconds of play. A last test writes a tiny broken content folder of its own and expects the
 * run to fail with the position of the mistake. Only that test leaves the shipped content aside.
 */
using System.Text.Json;
using Legwork.Desktop.Cli;
using Legwork.Engine;
using Legwork.Engine.Content;
using Legwork.Game;
using Legwork.Samples.Components;
using Legwork.Samples.Scenes;
using Legwork.Desktop.Boot;

namespace Legwork.Desktop.Tests.Content;

/// <summary>The shipped sample scene file: components, prefab instances and bindings running headless.</summary>
public sealed class SampleSceneTests : IDisposable
{
    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "content");
    /// <summary>
    /// Just a name at this point: nothing creates the folder until a test or a run needs it.
    /// </summary>
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "legwork-sample-" + Guid.NewGuid().ToString("N")[..8]);

    public void Dispose()
    {
        // The test that drives the engine directly never passes this path on, so the folder may
        // not exist, and deleting a missing one would throw.
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
    }

    [Fact]
    public void It_runs_headless_for_600_frames_without_errors()
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = LegworkCommand.Run(["--headless", "--frames", "600", "--scene", "Sample", "--summary", "-", "--data-dir", dataDir], stdout, stderr);
        Assert.True(code == 0, stderr.ToString());
        using var summary = JsonDocument.Parse(stdout.ToString());
        var root = summary.RootElement;
        Assert.Equal("Sample", root.GetProperty("scene").GetString());
        Assert.Equal(600, root.GetProperty("frames").GetInt64());
        Assert.Equal(0, root.GetProperty("errors").GetInt32());
    }

    [Fact]
    public void Its_bindings_and_prefab_overrides_drive_the_objects()
    {
        var library = GameParts.OpenContent(Shipped);
        using var engine = new GameEngine(library.ReadProjectSettings()) { FailFast = true };
        // The library has to be attached before the load below, which asks for the scene by name
        // only.
        library.AttachTo(engine);
        Assert.True(engine.Scenes.LoadNow("Sample"));
        // Checked before the first tick, so the lamp found off at the end must have been switched
        // off during play.
        Assert.True(engine.Find("SampleRoot/Lamp")!.ActiveSelf);
        for (var i = 0; i < 600; i++) engine.Tick(HeadlessRunner.FrameSeconds);

        // Throws with the path when an object is missing, which says more than a null reference
        // further down.
        SceneObject Find(string path) => engine.Find(path) ?? throw new InvalidOperationException(path);
        var timer = Find("SampleRoot/Timer").GetComponent<SampleTimer>()!;
        var counter = Find("SampleRoot/Counter").GetComponent<SampleCounter>()!;
        // 600 frames make 10 s, and 10 / 0.5 gives 20 ticks at most; the lower bound leaves room
        // for the slower start.
        Assert.InRange(timer.count, 15, 20);                 // every 0.5 s over 10 s, after a slower start
        // Both bindings must fire on each tick: 18 ticks give 18 * 11 = 198, while a lost
        // Increment would leave 180.
        Assert.Equal(timer.count * 11, counter.total);       // Increment (+1) then Add(10), per tick
        Assert.Equal(timer.count, counter.last);             // the event's own argument
        Assert.False(Find("SampleRoot/Lamp").ActiveSelf);     // SetActive(false) on the object itself

        // Two instances of one prefab: each timer drives its own counter, overrides apply per instance.
        var one = Find("SampleRoot/Spinner 1");
        var two = Find("SampleRoot/Spinner 2");
        Assert.Equal(60f, one.GetComponent<SampleSpinner>()!.degreesPerSecond);
        Assert.Equal(45f, two.GetComponent<SampleSpinner>()!.degreesPerSecond);
        Assert.Equal(one.GetComponent<SampleTimer>()!.count, one.GetComponent<SampleCounter>()!.total);
        // The second instance adds 2 per tick where the first adds 1, so a timer wired to the
        // other instance's counter, or an override shared by both, would break one of these two
        // equalities.
        Assert.Equal(2 * two.GetComponent<SampleTimer>()!.count, two.GetComponent<SampleCounter>()!.total);
        Assert.Equal(0.6f, Find("SampleRoot/Spinner 1/Marker").GetComponent<SamplePulse>()!.period);
        Assert.Equal(0.3f, Find("SampleRoot/Spinner 2/Marker").GetComponent<SamplePulse>()!.period);
        // The same object, not an equal one: timers that name one settings asset share a single
        // loaded instance.
        Assert.Same(timer.settings, one.GetComponent<SampleTimer>()!.settings);
        Assert.True(Find("SampleRoot/Ticker").GetComponent<SampleAsyncTicker>()!.ticks > 30);

        // A UI button bound to the counter.
        var before = counter.total;
        // Invokes the button's event directly, with no pointer input or layout involved. No tick
        // runs between the reading and the check, so the timer cannot add to the total.
        Find("Canvas/Bonus").GetComponent<Legwork.Engine.Ui.UiButton>()!.onClick.Invoke();
        Assert.Equal(before + 100, counter.total);
    }

    [Fact]
    public void A_scene_file_with_errors_fails_the_headless_run_with_the_error()
    {
        var content = Path.Combine(dataDir, "content");
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        File.WriteAllText(Path.Combine(content, "project.json"), """{ "scenes": ["Bad"] }""");
        // Kept on one line so that the expected position can be counted by hand: the opening quote
        // of "Nope" is the 57th character, hence 1:57 in the message.
        File.WriteAllText(Path.Combine(content, "scenes", "Bad.scene.json"), "{ \"objects\": [ { \"name\": \"X\", \"components\": [ { \"type\": \"Nope\" } ] } ] }");
        var stderr = new StringWriter();
        var code = LegworkCommand.Run(["--headless", "--frames", "10", "--scene", "Bad", "--content", content, "--data-dir", dataDir], new StringWriter(), stderr);
        Assert.Equal(1, code);
        Assert.Contains("scenes/Bad.scene.json:1:57: object 'X': unknown component type 'Nope'", stderr.ToString());
    }
}
