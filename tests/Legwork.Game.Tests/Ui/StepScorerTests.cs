using Legwork.Engine.Ui;
using Legwork.Game.Flow;
using Legwork.Game.Tests.Walking;
using Legwork.Game.Ui.Scoring;
using Legwork.Game.Walking;
using Category = Legwork.Game.Ui.PopUps.TextPopUpControler.ScorePerformanceCategory;

namespace Legwork.Game.Tests.Ui;

/// <summary>Steps rated as they land, and a won level rated against its par.</summary>
public sealed class StepScorerTests : IDisposable
{
    private readonly WalkingRig rig = new();
    private readonly StepScorer scorer;
    private readonly List<(int amount, Category category)> scored = [];
    private readonly List<string> judged = [];

    public StepScorerTests()
    {
        rig.Ground();
        var walker = rig.MakeWalker(new Vec3(-0.2f, 0.1f, 0), new Vec3(0.2f, 0.1f, 0));
        var obj = rig.Engine.CreateObject("Scorer");
        obj.SetActive(false);
        scorer = obj.AddComponent<StepScorer>();
        scorer.walker = walker;
        walker.onStep.AddCall(scorer, nameof(StepScorer.ScoreLastStep));
        scorer.onStepScored.AddListener((amount, category) => scored.Add((amount, category)));
        scorer.onStars.AddListener(stars => judged.Add($"stars {stars}"));
        scorer.onPerfect.AddListener(perfect => judged.Add($"perfect {perfect}"));
        scorer.onRankUp.AddListener(() => judged.Add("rank up"));
        obj.SetActive(true);
        rig.Tick(2);
    }

    public void Dispose() => rig.Dispose();

    // The reach is 2 m; a drag moves the lifted foot from where it stood, and its stretch is measured
    // from the foot it pivots on (the other one, 0.4 m to its right).
    [Theory]
    [InlineData(0f, 1.4f, Category.GREAT)]   // stretch 0.7, well forward
    [InlineData(0f, 0.7f, Category.NORMAL)]  // a short step: forward, but under the great band
    [InlineData(0f, 2f, Category.BAD)]       // at the very edge of the reach
    [InlineData(1.2f, -0.4f, Category.BAD)]  // sideways and back: a shuffle
    public void A_step_is_rated_by_its_stretch_and_its_advance(float x, float z, Category expected)
    {
        rig.Step(new Vec2(x, z));
        var (amount, category) = Assert.Single(scored);
        Assert.Equal(expected, category);
        Assert.Equal(expected switch { Category.GREAT => 25, Category.BAD => 5, _ => 10 }, amount);
        Assert.Equal(amount, scorer.Score);
    }

    [Theory]
    [InlineData(3, "stars 3,perfect True")]
    [InlineData(5, "stars 2,perfect False")] // up to 1.4 × par, rounded up
    [InlineData(6, "stars 1,perfect False")]
    public void Stars_rate_the_moves_against_the_par(int steps, string verdict)
    {
        scorer.par = 3;
        // Long strides: each foot lands 1.3 m past the other.
        for (var i = 0; i < steps; i++) rig.Step(new Vec2(0, i == 0 ? 1.3f : 2.6f));
        Assert.All(scored, s => Assert.Equal(Category.GREAT, s.category));
        scorer.JudgeLevel();
        rig.Tick();
        Assert.Equal(verdict, string.Join(",", judged));
        Assert.Equal(steps, scorer.Moves);
    }

    [Fact]
    public void The_rating_takes_in_the_landing_that_won_and_without_one_comes_at_the_end_of_the_frame()
    {
        var label = rig.Engine.CreateObject("Label").AddComponent<UiText>();
        scorer.movesLabel = label;
        scorer.par = 1;
        // The win is decided as the foot lands, before the walker counts the step.
        rig.Walker!.onStep.Clear();
        rig.Walker.onStep.AddCall(scorer, nameof(StepScorer.ScoreLastStep));
        rig.Feet[0].OnLandBone.Subscribe(scorer.JudgeLevel);
        rig.Step(new Vec2(0, 1.3f));
        Assert.Equal("1 moves · par 1", label.Text);
        Assert.Equal("stars 3,perfect True", string.Join(",", judged));

        judged.Clear();
        scorer.JudgeLevel();
        Assert.Empty(judged);
        rig.Tick();
        Assert.Equal("stars 3,perfect True", string.Join(",", judged));
    }

    [Fact]
    public void A_bad_step_spoils_a_perfect_level_and_the_moves_label_reads_the_count()
    {
        var label = rig.Engine.CreateObject("Label").AddComponent<UiText>();
        scorer.movesLabel = label;
        scorer.par = 4;
        rig.Step(new Vec2(0, 1.3f));
        rig.Step(new Vec2(0, 3.5f)); // to the end of the reach
        Assert.Equal([Category.GREAT, Category.BAD], scored.Select(s => s.category));
        scorer.JudgeLevel();
        rig.Tick();
        Assert.Equal("stars 3,perfect False", string.Join(",", judged));
        Assert.Equal("2 moves · par 4", label.Text);
    }

    [Fact]
    public void The_automatic_par_is_the_course_over_three_quarters_of_the_reach_plus_the_first_step()
    {
        var finish = rig.Engine.CreateObject("Finish");
        finish.Node.Position = new Vec3(0, 0, 12);
        var marker = rig.Engine.CreateObject("Marker");
        var progression = rig.Engine.CreateObject("Progress").AddComponent<LevelProgressionController>();
        progression.progressionMarker = marker.Node;
        progression.target = finish.Node;
        scorer.progression = progression;
        rig.Tick();
        // 12 m / (0.75 × 2 m) = 8 strides, and the first step
        Assert.Equal(9, scorer.Par);
        scorer.par = 5;
        Assert.Equal(5, scorer.Par);
    }

    [Theory]
    [InlineData(4, true)]  // the manager plays index 4: level 5 was won
    [InlineData(5, false)]
    public void A_win_on_every_fifth_level_is_announced_once(int playedIndex, bool announced)
    {
        rig.Engine.Prefs.SetInt(GameManager.LEVEL_KEY, playedIndex);
        var managers = rig.Engine.CreateObject("Managers");
        managers.SetActive(false);
        var manager = managers.AddComponent<GameManager>();
        manager.levelsSceneNames = ["A", "B"];
        manager.debugPlayOnCurrentLevel = false;
        managers.SetActive(true);

        scorer.JudgeLevel();
        rig.Tick();
        Assert.DoesNotContain("rank up", judged); // held for the win screen
        Assert.Equal(announced, scorer.RankUpPending);
        scorer.AnnounceRankUp();
        scorer.AnnounceRankUp();
        Assert.Equal(announced ? 1 : 0, judged.Count(j => j == "rank up"));
    }
}
