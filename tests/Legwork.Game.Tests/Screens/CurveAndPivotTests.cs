/*
 * Tests two helpers used by screen effects: InvertedCurve, which mirrors a curve in time, and
 * SwitchPivot, which changes a rectangle's pivot without moving it on screen. The curve tests
 * compare the keys of the mirrored curve and some evaluated points. The pivot tests build a
 * rectangle under a canvas with RectUnderCanvas, switch its pivot and compare the screen
 * rectangles within a small tolerance.
 */
using Legwork.Engine;
using Legwork.Engine.Ui;
using Legwork.Game.Screens;

namespace Legwork.Game.Tests.Screens;

public class CurveAndPivotTests : IDisposable
{
    private readonly EngineHarness h = new();

    public void Dispose() => h.Dispose();

    [Fact]
    public void The_mirror_of_the_default_ease_is_the_reverse_ease()
    {
        var ease = Curve.EaseInOut();
        var mirror = ease.InvertedCurve();

        Assert.Equal([new CurveKey(0, 1), new CurveKey(1, 0)], mirror.keys);
        // The ease is 3t² - 2t³, so its mirror is 1 - 3t² + 2t³. Steps of 0.125 are exact in
        // binary, so the loop really reaches t = 1.
        for (var t = 0f; t <= 1f; t += 0.125f) Assert.Equal(1 - 3 * t * t + 2 * t * t * t, mirror.Evaluate(t), 5);
        Assert.Equal([new CurveKey(0, 0), new CurveKey(1, 1)], ease.keys); // the source is untouched
    }

    [Fact]
    public void Keys_move_from_t_to_T_minus_t_in_reverse_order_with_tangents_swapped_not_negated()
    {
        var curve = new Curve(new CurveKey(0.5f, 3, 1, 2), new CurveKey(2, 7, -4, 5));
        var mirror = curve.InvertedCurve();

        // T is the time of the last key, here 2: the key at 2 moves to 0 and the one at 0.5 to
        // 1.5. In and out tangents trade places with their signs kept, so -4, 5 becomes 5, -4.
        Assert.Equal([new CurveKey(0, 7, 5, -4), new CurveKey(1.5f, 3, 2, 1)], mirror.keys);
        Assert.Equal(7, mirror.Evaluate(-1)); // holds its end values outside its keys
        Assert.Equal(3, mirror.Evaluate(9));
    }

    [Fact]
    public void Mirroring_twice_gives_back_a_curve_that_starts_at_zero()
    {
        // The first key must be at 0 for this to hold. Keys at 0.5 and 2 would come back at 0 and
        // 1.5, because the mirror puts the last key at 0 and loses the offset.
        var curve = new Curve(new CurveKey(0, 0.2f, 0.3f, -1), new CurveKey(0.3f, 0.9f, 2, 2), new CurveKey(1.7f, 0.1f, 0, 4));
        var twice = curve.InvertedCurve().InvertedCurve();

        Assert.Equal(3, twice.keys.Length);
        for (var i = 0; i < 3; i++)
        {
            // Times go through two subtractions and may pick up rounding, so they are compared to
            // 5 places. Values and tangents are only moved about and must match exactly.
            Assert.Equal(curve.keys[i].time, twice.keys[i].time, 5);
            Assert.Equal(curve.keys[i].value, twice.keys[i].value);
            Assert.Equal(curve.keys[i].inTangent, twice.keys[i].inTangent);
            Assert.Equal(curve.keys[i].outTangent, twice.keys[i].outTangent);
        }
    }

    [Fact]
    public void A_curve_with_no_positive_span_is_mirrored_about_zero()
    {
        // The last key is at 0, so T is 0 and a time t becomes -t: -1 moves to 1 and 0 stays. A
        // curve without keys gives one without keys.
        var mirror = new Curve(new CurveKey(-1, 2), new CurveKey(0, 5)).InvertedCurve();
        Assert.Equal([new CurveKey(0, 5), new CurveKey(1, 2)], mirror.keys);
        Assert.Empty(new Curve().InvertedCurve().keys);
    }

    /// <summary>A rectangle under a 1080×1920 canvas; stretched ones span part of their parent.</summary>
    private UiRect RectUnderCanvas(bool stretched)
    {
        h.Engine.Input.ScreenWidth = 1080;
        h.Engine.Input.ScreenHeight = 1920;
        var canvas = h.Engine.CreateObject("Canvas");
        canvas.AddComponent<UiCanvas>();
        var parent = h.Engine.CreateObject("Parent", canvas.Node).AddComponent<UiRect>();
        parent.sizeDelta = new Vec2(600, 400);
        var rect = h.Engine.CreateObject("R", parent.Node).AddComponent<UiRect>();
        // The pivot is off centre and differs per axis, so a switch that mixed up x and y or
        // forgot to correct the position would move the rectangle.
        rect.pivot = new Vec2(0.2f, 0.7f);
        rect.anchoredPosition = new Vec2(13, -21);
        rect.sizeDelta = new Vec2(120, 80);
        if (stretched)
        {
            // Anchors set apart cover 0.5 of the parent's 600 and 0.25 of its 400, so 300 by 100
            // comes from the parent and must be counted when the position is corrected.
            rect.anchorMin = new Vec2(0.1f, 0.25f);
            rect.anchorMax = new Vec2(0.6f, 0.5f);
        }
        return rect;
    }

    [Theory]
    [InlineData(false, 0.5f, 0.5f)]
    [InlineData(false, 0f, 0f)]
    [InlineData(true, 0.5f, 0.5f)]
    [InlineData(true, 1f, 0f)]
    public void Switching_the_pivot_keeps_the_rectangle_in_place_and_switching_back_restores_it(bool stretched, float px, float py)
    {
        var rect = RectUnderCanvas(stretched);
        var before = rect.ScreenRect;
        var position = rect.anchoredPosition;

        // The call returns the pivot it replaced. Keep it and pass it back to undo the switch, as
        // done below; that must also restore anchoredPosition.
        var old = rect.SwitchPivot(new Vec2(px, py));

        Assert.Equal(new Vec2(0.2f, 0.7f), old);
        Assert.Equal(new Vec2(px, py), rect.pivot);
        AssertSameRect(before, rect.ScreenRect);

        Assert.Equal(new Vec2(px, py), rect.SwitchPivot(old));
        Assert.Equal(old, rect.pivot);
        Assert.True(Vec2.Distance(position, rect.anchoredPosition) < 1e-3f);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0f, 0f)]
    public void The_switched_pivot_is_the_point_the_effect_scales_about(float px, float py)
    {
        var rect = RectUnderCanvas(false);
        var before = rect.ScreenRect;
        rect.SwitchPivot(new Vec2(px, py));
        rect.LocalScale = new Vec3(0.5f, 0.5f, 1);
        var after = rect.ScreenRect;
        // The pivot as a fraction of the rectangle: (0, 0) is its minimum corner and (0.5, 0.5)
        // its centre. That point must stay put while the width halves.
        var fixedPoint = before.Min + new Vec2(px, py) * before.Size;
        Assert.True(Vec2.Distance(fixedPoint, after.Min + new Vec2(px, py) * after.Size) < 1e-3f);
        Assert.Equal(before.Width / 2, after.Width, 3);
    }

    [Fact]
    public void Switching_the_pivot_of_a_missing_rectangle_returns_the_pivot_asked_for()
    {
        UiRect? none = null;
        // The call goes through on a null reference and hands back its own argument, so a caller
        // need not check for a missing rectangle first.
        Assert.Equal(new Vec2(0.3f, 0.4f), none.SwitchPivot(new Vec2(0.3f, 0.4f)));
    }

    private static void AssertSameRect(Rect expected, Rect actual)
    {
        Assert.True(Vec2.Distance(expected.Min, actual.Min) < 1e-3f && Vec2.Distance(expected.Max, actual.Max) < 1e-3f,
            $"expected {expected}, got {actual}");
    }
}
