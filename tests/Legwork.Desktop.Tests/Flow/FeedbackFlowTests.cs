/*
 * Plays shipped levels on an engine stepped by the test and reads the texts, colours and scores a
 * player would see. Input comes from a recorded loss or from the autopilot, and a trace of flow
 * events tells the loops when the level has failed or been won. After that the tests tick on for a
 * set number of frames, as pop-ups, the flash and the end panels appear at different times.
 */
using Legwork.Desktop.Boot;
using Legwork.Samples.Tracing;
using Legwork.Desktop.Cli;
using Legwork.Engine;
using Legwork.Engine.Input;
using Legwork.Engine.Ui;
using Legwork.Game.DevTools;
using Legwork.Game.Flow;
using Legwork.Game.Ui.Fades;
using Legwork.Game.Ui.PopUps;
using Legwork.Game.Ui.Scoring;

namespace Legwork.Desktop.Tests.Flow;

/// <summary>The shipped level's feedback as a player meets it: what shows after a step, a win and a fall.</summary>
public sealed class FeedbackFlowTests : IDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("legwork-feedback-").FullName;

    /// <summary>
    /// The engines are disposed at the end of the test methods, before this runs, so the folder is
    /// deleted after they have let go of it.
    /// </summary>
    public void Dispose() => Directory.Delete(dataDir, recursive: true);

    /// <summary>
    /// Takes a function rather than a finished input source because the autopilot needs the engine
    /// it will play on, which exists only after the start. Physics mode and input are set before
    /// the first scene loads, so they hold from its first frame.
    /// </summary>
    private GameEngine Boot(Func<GameEngine, IInputSource> input, string scene)
    {
        var options = new RunOptions { ContentDir = Path.Combine(AppContext.BaseDirectory, "content"), DataDir = dataDir };
        var boot = GameBoot.TryStart(options, TextWriter.Null, out _)!;
        boot.Engine.Physics.Deterministic = true;
        boot.Engine.Input.Source = input(boot.Engine);
        Assert.True(boot.TryLoadFirstScene(scene, TextWriter.Null, out _));
        return boot.Engine;
    }

    /// <summary>
    /// Filters the pool down to labels whose object is active, since a pooled label that is not
    /// showing may still carry old text.
    /// </summary>
    private static string[] ShownTexts(GameEngine engine)
        => engine.FindFirst<TextPopUpControler>()!.textPoool.Where(l => l.SceneObject.ActiveSelf).Select(l => l.Text).ToArray();

    /// <summary>
    /// Inactive labels are included so that a panel's text can be looked up before the panel opens.
    /// A path ending that fits several labels gives the first one, and one that fits none throws.
    /// </summary>
    private static UiText Label(GameEngine engine, string pathEnd)
        => engine.FindAll<UiText>(includeInactive: true).First(t => t.Node.Path.EndsWith(pathEnd, StringComparison.Ordinal));

    [Fact]
    public void A_fall_says_why_at_once_with_a_flash_and_again_on_the_fail_screen()
    {
        using var engine = Boot(_ => ReplayFile.Read(Path.Combine(AppContext.BaseDirectory, "Fixtures", "level1-step-off-the-side.jsonl")), "Level1");
        // The error count is static and may already hold errors from earlier tests, so only its
        // growth is compared at the end.
        var errors = Log.ErrorCount;
        var trace = FlowEventTrace.For(engine);
        // Stops on the tick that records the failure, so the pop-up checked next is seen on the
        // frame of the loss. The limit of 600 frames ends a replay that never fails.
        for (var i = 0; i < 600 && !trace.Events.Contains("onLevelFail"); i++) engine.Tick(1f / 60f);
        Assert.Contains("onLevelFail", trace.Events);

        // The frame the level is lost, the reason floats over the walker; the red flash follows within a few frames.
        Assert.Contains(ShownTexts(engine), t => t is "Too far!" or "Overstretched!");
        var flash = engine.FindAll<UIComponentsFade>().Single(f => f.Node.Path.EndsWith("Feedback/Flash"));
        var flashImage = flash.GetComponent<UiImage>()!;
        // Takes the highest alpha over half a second instead of the value on one fixed frame, so
        // the test does not depend on when exactly the flash peaks. The colour counts only while
        // the image is enabled.
        var peak = 0f;
        for (var i = 0; i < 30; i++)
        {
            engine.Tick(1f / 60f);
            if (flashImage.Enabled) peak = MathF.Max(peak, flashImage.color.a);
        }
        Assert.InRange(peak, 0.3f, 0.5f);

        // Another 3.3 s, long enough for the fail panel to be open and filled in.
        for (var i = 0; i < 200; i++) engine.Tick(1f / 60f);
        Assert.Equal("You stretched too far", Label(engine, "Fail/Panel/Reason").Text);
        Assert.Equal("Level 1 failed", Label(engine, "Fail/Panel/Level").Text);
        Assert.True(Label(engine, "Fail/Panel/Reason").IsActiveAndEnabled);
        Assert.Equal(errors, Log.ErrorCount);
    }

    [Theory]
    [InlineData(1, "level2-steps-on-deadly-ground.jsonl", "Red ground!|Not the red!", "Red ground is deadly", 1)]
    [InlineData(3, "level4-swept-by-a-sweeper.jsonl", "Ouch!|Knocked over!", "Knocked over!", 0)]
    public void Each_way_of_losing_names_itself_and_the_fatal_landing_earns_no_praise(int level, string replay, string reasons, string panel, int unrated)
    {
        // Starts from the boot scene, and the request in the loop then brings up the wanted level
        // by its zero-based index.
        using var engine = Boot(_ => ReplayFile.Read(Path.Combine(AppContext.BaseDirectory, "Fixtures", replay)), "Boot");
        var start = new StartLevelRequest(level);
        var trace = FlowEventTrace.For(engine);
        for (var i = 0; i < 1500 && !trace.Events.Contains("onLevelFail"); i++)
        {
            start.TryApply(engine);
            engine.Tick(1f / 60f);
        }
        Assert.Contains("onLevelFail", trace.Events);
        for (var i = 0; i < 3; i++) engine.Tick(1f / 60f);
        // One of the texts between the bars is enough, as a loss has more than one wording.
        Assert.Contains(ShownTexts(engine), t => reasons.Split('|').Contains(t));
        var scorer = engine.FindAll<StepScorer>(includeInactive: true).Single(); // switched off by the loss
        var walker = engine.FindFirst<Legwork.Game.Walking.WalkController>()!;
        // The last column is the number of steps that must go unscored. A step onto deadly ground
        // counts as a step but earns no move, so 7 steps give 6 moves; the sweeper strikes without
        // a fatal step, and the two counts are equal.
        Assert.Equal(walker.StepCount - unrated, scorer.Moves);
        // Read once the fail panel is up: the replay goes on to tap its Retry soon after.
        for (var i = 0; i < 200 && !(Label(engine, "Fail/Panel/Reason") is { IsActiveAndEnabled: true, Text.Length: > 0 }); i++) engine.Tick(1f / 60f);
        Assert.Equal(panel, Label(engine, "Fail/Panel/Reason").Text);
    }

    [Fact]
    public void Steps_pop_up_their_score_and_a_win_rates_the_moves_on_the_win_panel()
    {
        using var engine = Boot(e => new Autopilot(e), "Level1");
        var trace = FlowEventTrace.For(engine);
        // Pop-ups come and go during play, so the texts are gathered after each tick; a look at
        // the end would miss the early ones.
        var seen = new HashSet<string>();
        for (var i = 0; i < 2000 && !trace.Events.Contains("onLevelSuccess"); i++)
        {
            engine.Tick(1f / 60f);
            foreach (var t in ShownTexts(engine)) seen.Add(t);
        }
        Assert.Contains("onLevelSuccess", trace.Events);
        Assert.Contains(seen, t => t.StartsWith('+'));                                     // scores
        Assert.Contains(seen, t => t is "Great!" or "Nice stride!" or "Lovely!" or "Good" or "Okay" or "Steady"); // verdicts

        var scorer = engine.FindFirst<StepScorer>()!;
        // The expected text is built from the scorer's own numbers, so the check is that the panel
        // agrees with the scorer, whatever the autopilot's route.
        Assert.Equal($"{scorer.Moves} moves · par {scorer.Par}", Label(engine, "Win/Panel/Moves").Text);
        var stars = engine.FindAll<StarRow>(includeInactive: true).Single();
        // Counts the stars drawn in the earned colour, which ties the row on screen to the rating.
        Assert.Equal(scorer.Stars, stars.stars.Count(s => s.color == stars.earnedColor));
        // A won level is worth at least one star, and the row shows three at most.
        Assert.InRange(scorer.Stars, 1, 3);
    }
}
