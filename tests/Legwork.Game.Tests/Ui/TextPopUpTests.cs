using Legwork.Engine.Ui;
using Legwork.Game.Ui.PopUps;
using static Legwork.Game.Ui.PopUps.TextPopUpControler;

namespace Legwork.Game.Tests.Ui;

public sealed class TextPopUpTests : PopUpFixture
{
    public static TheoryData<int, int, string, float, float> ScoreCases => new()
    {
        // amount, category, shown labels, score label's font size (its style), verdict's font size
        { 25, (int)ScorePerformanceCategory.GREAT, "0:+25 1:Great!", 20, 10 },
        { 0, (int)ScorePerformanceCategory.NORMAL, "1:Nice", 0, 30 },
        { -3, (int)ScorePerformanceCategory.BAD, "0:-3 1:Wobbly", 60, 50 },
        { 4, 7, "0:+4 1:Nice", 40, 30 }, // an unknown category is a normal move
    };

    [Theory]
    [MemberData(nameof(ScoreCases))]
    public void A_score_text_takes_one_label_and_its_verdict_the_next(int amount, int category, string shown, float scoreSize, float verdictSize)
    {
        popUps.IncreaseScoreText(amount, (ScorePerformanceCategory)category);

        Assert.Equal(shown, ShownLabels);
        if (scoreSize > 0) Assert.Equal(scoreSize, labels[0].fontSize);
        Assert.Equal(verdictSize, labels[1].fontSize);
        Assert.Equal(2, popUps.currentPoolObject);
    }

    [Fact]
    public void A_noted_perfect_level_shows_once_without_a_score()
    {
        popUps.CashPerfect(true);
        popUps.CheckForPerfect();
        Assert.Equal("0:Perfect!", ShownLabels);
        Assert.False(popUps.perfectedLevel);

        h.Tick(60);
        popUps.CheckForPerfect();
        Assert.Equal("", ShownLabels);

        popUps.PopUpPerfectText(50);
        Assert.Equal("1:Perfect! 2:+50", ShownLabels);
        Assert.Equal(80, labels[2].fontSize);
    }

    [Fact]
    public void Rank_up_shows_without_a_perfect_text_configured()
    {
        popUps.perfectText = null;
        popUps.PopUpRankUp();
        popUps.PopUpPerfectText(0);
        Assert.Equal("0:Rank up!", ShownLabels);
    }

    [Fact]
    public void A_half_second_text_is_updated_thirty_times_and_hidden_at_the_end_of_the_next_frame()
    {
        animation.alphaAnationCurve = Curve.Linear(0, 0, 1, 1);
        popUps.PopUpRankUp();
        var label = labels[0];
        // The first update ran inside the call: a frame's worth of the animation (1/30).
        Assert.Equal(1f / 30f, label.color.a, 3);

        var framesShown = 0;
        while (Shown(label) && framesShown < 100)
        {
            h.Tick();
            framesShown++;
        }
        // 29 more updates at the ends of frames reach a timer of 1; it shows that frame and goes at the next.
        Assert.Equal(30, framesShown);
        Assert.Equal(1f, label.color.a, 3);
    }

    [Fact]
    public void Score_texts_start_at_a_random_offset_inside_the_range_and_verdicts_do_not()
    {
        h.Engine.Time.SimulateWallClock(new DateTime(2000, 1, 1));
        animation.translationLerpCurve = new Curve(new CurveKey(0, 0)); // hold the start point
        animation.startLocalAnchoredPosition = new Vec2(100, 200);
        var offsets = new List<Vec2>();
        for (var i = 0; i < 20; i++)
        {
            popUps.IncreaseScoreText(10, ScorePerformanceCategory.GREAT);
            var score = labels[(popUps.currentPoolObject + 3) % 5].GetComponent<UiRect>()!.anchoredPosition;
            var verdict = labels[(popUps.currentPoolObject + 4) % 5].GetComponent<UiRect>()!.anchoredPosition;
            Assert.Equal(new Vec2(100, 200), verdict);
            offsets.Add(score - new Vec2(100, 200));
            h.Tick(7);
        }
        Assert.All(offsets, d => Assert.True(MathF.Abs(d.X) <= 25 && MathF.Abs(d.Y) <= 50, $"offset {d}"));
        Assert.True(offsets.Distinct().Count() > 5, "offsets should differ from text to text");
    }

    [Theory]
    [InlineData(true)]  // the controller switched off and on
    [InlineData(false)] // HideAll, as a screen comes up over the texts
    public void Enabling_the_controller_again_or_hiding_all_clears_every_label_and_starts_from_the_first(bool reenable)
    {
        popUps.IncreaseScoreText(5, ScorePerformanceCategory.GREAT);
        popUps.PopUpRankUp();
        if (reenable)
        {
            popUps.SceneObject.SetActive(false);
            popUps.SceneObject.SetActive(true);
        }
        else popUps.HideAll();
        Assert.Equal(("", 0), (ShownLabels, popUps.currentPoolObject));
        h.Tick(60);
        Assert.Equal("", ShownLabels); // the stopped routines do not come back

        popUps.PopUpRankUp();
        Assert.Equal("0:Rank up!", ShownLabels);
        h.Tick(20);
        Assert.Equal("0:Rank up!", ShownLabels); // nothing left over cuts the new text short
    }

    [Fact]
    public void Overlapping_texts_reuse_the_pool()
    {
        void Burst()
        {
            for (var i = 0; i < 40; i++)
            {
                popUps.IncreaseScoreText(10 + i % 3, (ScorePerformanceCategory)(i % 3));
                if (i % 4 == 0) popUps.PopUpRankUp();
                h.Tick();
            }
            h.Tick(40);
        }
        Burst(); // warm: routines, handles and the amount texts are made once
        var labels = popUps.textPoool.ToArray();
        var shown = Legwork.Game.Ui.FeedbackStats.For(h.Engine).PopUps;
        Burst();
        // Ninety texts more (forty scores with their verdicts, ten rank-ups), all on the same labels (what
        // that costs is the bench's: feedback.popup_frame_bytes).
        Assert.Equal(shown + 90, Legwork.Game.Ui.FeedbackStats.For(h.Engine).PopUps);
        Assert.Equal(labels, popUps.textPoool);
        Assert.Equal("", ShownLabels);
    }

    [Fact]
    public void A_missing_pool_or_wording_is_logged_once_and_the_game_goes_on()
    {
        using var log = Log.Capture();
        var wordless = Style("x", 1);
        wordless.randomTexts = [];
        popUps.rankUpText = wordless;
        popUps.PopUpRankUp();
        popUps.PopUpRankUp();
        popUps.textPoool = [];
        popUps.IncreaseScoreText(5, ScorePerformanceCategory.GREAT);
        popUps.IncreaseScoreText(5, ScorePerformanceCategory.GREAT);
        h.Tick(5);

        var mine = log.Errors.Where(e => e.Contains(popUps.Node.Path)).ToList();
        Assert.Equal(2, mine.Count);
        Assert.Contains(mine, e => e.Contains("no randomTexts"));
        Assert.Contains(mine, e => e.Contains("no labels"));
        Assert.Equal("", ShownLabels);
    }

    [Fact]
    public void A_configuration_without_animation_leaves_its_label_hidden_and_stops_the_operation()
    {
        popUps.greatScoreIncrease!.textAnimation = null;
        using var log = Log.Capture();
        popUps.IncreaseScoreText(5, ScorePerformanceCategory.GREAT);
        Assert.Equal("", ShownLabels); // neither the score nor the verdict after it
        Assert.Contains(log.Errors, e => e.Contains("no textAnimation"));
    }
}

/// <summary>A pool smaller than the texts that overlap.</summary>
public sealed class TextPopUpWrapTests() : PopUpFixture(poolSize: 2)
{
    [Fact]
    public void A_wrapped_pool_drives_a_label_from_two_texts_and_the_first_to_end_hides_it()
    {
        popUps.PopUpRankUp();           // label 0
        h.Tick(10);
        popUps.PopUpRankUp();           // label 1
        popUps.PopUpRankUp();           // label 0 again, while its first text still runs
        Assert.Equal(1, popUps.currentPoolObject);
        h.Tick(20);
        // Label 0's first text ends ten frames before label 1's and cuts the second one short.
        Assert.Equal("1:Rank up!", ShownLabels);
        h.Tick(10);
        Assert.Equal("", ShownLabels);
    }
}

/// <summary>The animation asset alone: where a label is at a given time.</summary>
public sealed class TextPopUpAnimationTests : IDisposable
{
    private readonly EngineHarness h = new();
    private readonly UiText label;
    private readonly UiRect rect;

    public TextPopUpAnimationTests()
    {
        var canvas = h.Engine.CreateObject("Canvas");
        canvas.AddComponent<UiRect>();
        canvas.AddComponent<UiCanvas>();
        var obj = h.Engine.CreateObject("Label", canvas.Node);
        rect = obj.AddComponent<UiRect>();
        label = obj.AddComponent<UiText>();
    }

    public void Dispose() => h.Dispose();

    // Rises to 1.2 at t = 0.5 and stays there.
    private static Curve Overshoot => new(new CurveKey(0, 0), new CurveKey(0.5f, 1.2f), new CurveKey(1, 1.2f));

    [Theory]
    [InlineData(TextPopUpAnimationSO.TranslationType.START_TO_TARGET, 0.75f, 0f, 100f)] // clamped: held at the target
    [InlineData(TextPopUpAnimationSO.TranslationType.DELTA, 0.75f, 0f, 220f)]           // unclamped: 2.2 × T
    [InlineData(TextPopUpAnimationSO.TranslationType.DELTA, 0f, 0f, 100f)]              // starts at T, not at S
    public void The_path_follows_the_translation_type(TextPopUpAnimationSO.TranslationType type, float t, float x, float y)
    {
        var a = new TextPopUpAnimationSO
        {
            translationType = type, startLocalAnchoredPosition = new Vec2(0, -400), targetLocalAnchoredPosition = new Vec2(0, 100), translationLerpCurve = Overshoot,
        };
        a.UpdateText(label, rect, t);
        Assert.Equal(x, rect.anchoredPosition.X, 3);
        Assert.Equal(y, rect.anchoredPosition.Y, 3);
    }

    [Theory]
    [InlineData(1080, 1920, 480f)]
    [InlineData(540, 960, 480f)]  // the canvas keeps its 1920 units: a quarter of the screen either way
    [InlineData(1920, 1080, 480f)] // a landscape window fits the height: still a quarter of it
    public void Screen_size_positions_are_fractions_of_the_canvas_spanning_the_screen(int width, int height, float y)
    {
        h.Engine.Input.ScreenWidth = width;
        h.Engine.Input.ScreenHeight = height;
        var a = new TextPopUpAnimationSO { spaceReference = TextPopUpAnimationSO.SpaceReference.SCREEN_SIZE, targetLocalAnchoredPosition = new Vec2(0, 0.25f) };
        a.UpdateText(label, rect, 1f);
        Assert.Equal(y, rect.anchoredPosition.Y, 2);
        Assert.InRange(rect.ScreenRect.Center.Y - height / 2f, height * 0.25f - 1, height * 0.25f + 1);
    }

    [Fact]
    public void Alpha_and_scale_follow_their_curves_and_the_colour_keeps_its_hue()
    {
        label.color = new Rgba(1, 0.5f, 0.25f, 1);
        var a = new TextPopUpAnimationSO { alphaAnationCurve = Curve.Linear(0, 0, 1, 0.8f), scaleAnimationCurve = Curve.Linear(0, 2, 1, 1) };
        a.UpdateText(label, rect, 0.5f);
        Assert.Equal(new Rgba(1, 0.5f, 0.25f, 0.4f), label.color);
        Assert.Equal(new Vec3(1.5f, 1.5f, 1.5f), rect.LocalScale);
    }
}
