/*
 * Tests the scale-and-fade effect on a hand-driven clock: the harness advances it 0.01 s per tick,
 * so a frame count converts directly into effect time. A test builds rectangles and graphics under
 * one screen, turns them into transition groups, starts a fade and ticks until the returned handle
 * completes. It asserts in mid-fade, where scale and alpha show the curve's factor, and after the
 * end, where the resting values must be back. The call that starts a fade already makes the first
 * step, so n ticks later the effect is at step n + 1.
 */
using Legwork.Engine;
using Legwork.Engine.Ui;
using Legwork.Game.Screens;

namespace Legwork.Game.Tests.Screens;

public class ScaleTransitionTests : IDisposable
{
    private const float Dt = 0.01f;
    private readonly EngineHarness h = new();
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so a test may change these
    /// settings without touching another. A test that sets no times relies on the effect's
    /// defaults.
    /// </summary>
    private readonly CanvasTransitionFX_Scale fx = new();
    private readonly SceneObject screen;

    public ScaleTransitionTests()
    {
        var canvas = h.Engine.CreateObject("Canvas");
        canvas.AddComponent<UiCanvas>();
        screen = h.Engine.CreateObject("Screen", canvas.Node);
        screen.AddComponent<UiRect>();
        h.Tick(dt: Dt);
    }

    public void Dispose() => h.Dispose();

    private UiRect Rect(string name, Node parent, Vec2? size = null)
    {
        var rect = h.Engine.CreateObject(name, parent).AddComponent<UiRect>();
        rect.sizeDelta = size ?? new Vec2(100, 50);
        return rect;
    }

    private T Element<T>(string name, Node parent) where T : UiGraphic, new()
    {
        var obj = Rect(name, parent).SceneObject;
        return obj.AddComponent<T>();
    }

    private UiRect[] Groups(int count)
    {
        var rects = new UiRect[count];
        for (var i = 0; i < count; i++)
        {
            rects[i] = Rect($"G{i}", screen.Node);
            rects[i].SceneObject.AddComponent<UiImage>();
        }
        return rects;
    }

    private static UiRect[][] Each(UiRect[] rects) => rects.Select(r => new[] { r }).ToArray();

    /// <summary>
    /// Both rows follow from the group duration D: group i starts at i × 0.1 × D, and the last of
    /// three ends at D × (1 + 2 × 0.1). Without fixed time D is the fade time, 0.6, so the starts
    /// are 0.06 apart and the end is 0.72. With it the whole effect must last 0.6, so D = 0.6 / 1.2
    /// = 0.5 and the starts are 0.05 apart.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { 0, 0.06, 0.12 }, 0.6, 0.72)]
    [InlineData(true, new[] { 0, 0.05, 0.10 }, 0.5, 0.6)]
    public void Groups_start_d_times_i_over_k_apart_and_fixed_time_fits_the_whole_effect_into_the_fade_time(bool fixedTime,
        double[] starts, double groupDuration, double effectEnd)
    {
        fx.fadeInTime = 0.6f;
        fx.delayBetweenImages = 0.1f;
        fx.fixed_transitionTime = fixedTime;
        var rects = Groups(3);
        var groups = UITransitionGroup.BuildTransitionGroups(Each(rects));

        var firstMoved = new double?[3];
        var firstDone = new double?[3];
        double? completedAt = null;
        var done = fx.FadeIn(screen, groups);
        // Pass j (the first inside the call) has added j frame times: its moment is j × Dt.
        for (var pass = 1; pass <= 100 && completedAt == null; pass++)
        {
            // The scales are read before the tick, so they show what this pass left behind; the
            // completion flag is read after it, one resumption later.
            for (var i = 0; i < 3; i++)
            {
                var s = rects[i].LocalScale.X;
                if (s > 0 && firstMoved[i] == null) firstMoved[i] = pass * Dt;
                if (s >= 1 && firstDone[i] == null) firstDone[i] = pass * Dt;
            }
            h.Tick(dt: Dt);
            if (done.IsCompleted) completedAt = pass * Dt;
        }

        for (var i = 0; i < 3; i++)
        {
            // A change shows only at the first pass after it is due, hence the allowance of one
            // frame; 1e-6 absorbs rounding.
            Assert.InRange(firstMoved[i]!.Value, starts[i], starts[i] + Dt + 1e-6);
            Assert.InRange(firstDone[i]!.Value, starts[i] + groupDuration - 1e-6, starts[i] + groupDuration + Dt + 1e-6);
        }
        // The routine ends at the resumption after the first pass that found every timer at 1.
        Assert.InRange(completedAt!.Value, effectEnd + Dt - 1e-6, effectEnd + 2 * Dt + 1e-6);
        Assert.All(rects, r => Assert.Equal(Vec3.One, r.LocalScale));
    }

    [Fact]
    public void A_screen_without_groups_fades_out_after_one_frame()
    {
        // With no group to animate the effect still waits a frame: the screen is active when the
        // call returns and hidden one tick later.
        var done = fx.FadeOut(screen, UITransitionGroup.BuildTransitionGroups([]));
        Assert.True(screen.ActiveSelf);
        h.Tick(dt: Dt);
        Assert.True(done.IsCompleted);
        Assert.False(screen.ActiveSelf);
    }

    [Fact]
    public void Groups_collect_each_element_once_stop_at_other_groups_and_skip_hidden_masks_and_nodes_without_rectangles()
    {
        var outer = Rect("Outer", screen.Node);
        var outerImage = outer.SceneObject.AddComponent<UiImage>();
        var inner = Rect("Inner", outer.Node); // listed by the second group
        var innerText = Element<UiText>("InnerText", inner.Node);
        var mask = Rect("Mask", outer.Node);
        mask.SceneObject.AddComponent<UiImage>();
        // With its graphic off, the mask's own image is left out of the group, yet the walk goes
        // on below it and finds Masked.
        mask.SceneObject.AddComponent<UiMask>().showMaskGraphic = false;
        var masked = Element<UiRawImage>("Masked", mask.Node);
        var hidden = Element<UiText>("Hidden", outer.Node);
        hidden.SceneObject.SetActive(false); // inactive elements are collected too
        // A node without a UiRect ends the walk on its branch: the image below it has a rectangle
        // of its own but lands in no group.
        var plain = h.Engine.CreateObject("NoRect", outer.Node);
        Element<UiImage>("BelowNoRect", plain.Node);
        var shownMask = Rect("ShownMask", outer.Node);
        var shownMaskImage = shownMask.SceneObject.AddComponent<UiImage>();
        shownMask.SceneObject.AddComponent<UiMask>();

        // Kept in a local because the last assertion compares references: the group must hold this
        // very array.
        UiRect[] innerGroup = [inner];
        var groups = UITransitionGroup.BuildTransitionGroups([[outer], innerGroup]);

        Assert.Equal([outerImage, shownMaskImage], groups[0].images);
        Assert.Equal([masked], groups[0].rawImages);
        Assert.Equal([hidden], groups[0].texts);
        Assert.Empty(groups[1].images);
        Assert.Equal([innerText], groups[1].texts);
        Assert.Same(innerGroup, groups[1].ScalingRects);
    }

    /// <summary>
    /// The group rests at scale 2 with a tinted image, so the effect must multiply what it finds
    /// instead of writing the bare curve factor. At a factor of 0.5 the scale is 1, and the colour
    /// is (0.4, 0.3, 0.2) with the switch on or still (0.8, 0.6, 0.4) with it off.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void While_fading_elements_take_no_pointer_hits_and_the_colour_rule_follows_the_switch_then_all_is_restored(bool fullColor)
    {
        fx.fullColorMultiplication = fullColor;
        fx.transitionPivot = new Vec2(0, 0);
        var group = Rect("G", screen.Node);
        group.pivot = new Vec2(0.5f, 0.5f);
        group.anchoredPosition = new Vec2(30, 40);
        group.LocalScale = new Vec3(2, 2, 1);
        var image = group.SceneObject.AddComponent<UiImage>();
        image.color = new Rgba(0.8f, 0.6f, 0.4f, 1);
        var text = Element<UiText>("T", group.Node);
        // Off beforehand, so the end must bring back the remembered value; switching hits on for
        // both elements would fail the last checks.
        text.raycastTarget = false;
        var groups = UITransitionGroup.BuildTransitionGroups([[group]]);

        var done = fx.FadeOut(screen, groups);
        h.Tick(20, Dt); // a third of the way

        Assert.False(image.raycastTarget);
        Assert.False(text.raycastTarget);
        Assert.Equal(new Vec2(0, 0), group.pivot);
        // The image rests at alpha 1, so its current alpha is the curve factor itself. The range
        // rules out both ends, where the checks below could pass without a fade under way.
        var a = image.color.a;
        Assert.InRange(a, 0.05f, 0.95f);
        Assert.Equal(group.LocalScale.X, 2 * a, 4); // both curves are the same mirrored ease
        var expectedRgb = fullColor ? new Vec3(0.8f, 0.6f, 0.4f) * a : new Vec3(0.8f, 0.6f, 0.4f);
        Assert.True(Vec3.Distance(expectedRgb, new Vec3(image.color.r, image.color.g, image.color.b)) < 1e-5f);

        h.TickUntil(() => done.IsCompleted, 200, Dt);
        Assert.False(screen.ActiveSelf);
        Assert.True(image.raycastTarget);
        Assert.False(text.raycastTarget);
        Assert.Equal(new Rgba(0.8f, 0.6f, 0.4f, 1), image.color);
        Assert.Equal(new Vec3(2, 2, 1), group.LocalScale);
        Assert.Equal(new Vec2(0.5f, 0.5f), group.pivot);
        Assert.True(Vector2Near(new Vec2(30, 40), group.anchoredPosition));
        // The remembered hit flags are removed once they are put back, so none is carried over
        // into a later fade.
        Assert.Empty(groups[0].raycastTargetDictionary);
    }

    /// <summary>
    /// The colour check needs fullColorMultiplication to be on by default, since this test does not
    /// set it. With a resting alpha of 0.5, a factor of 0.4 gives alpha 0.2 and red 0.32.
    /// </summary>
    [Theory]
    [InlineData("text")]
    [InlineData("raw image")]
    public void Texts_and_raw_images_fade_recolour_and_take_no_taps_while_a_screen_changes(string kind)
    {
        var group = Rect("G", screen.Node);
        group.SceneObject.AddComponent<UiImage>();
        UiGraphic element = kind == "text" ? Element<UiText>("E", group.Node) : Element<UiRawImage>("E", group.Node);
        var resting = new Rgba(0.8f, 0.6f, 0.4f, 0.5f);
        element.color = resting;
        element.raycastTarget = true;
        var groups = UITransitionGroup.BuildTransitionGroups([[group]]);

        var done = fx.FadeOut(screen, groups);
        h.Tick(20, Dt);
        var a = group.SceneObject.GetComponent<UiImage>()!.color.a; // the group's image shows the factor
        Assert.InRange(a, 0.05f, 0.95f);
        Assert.False(element.raycastTarget);
        Assert.True(Vec3.Distance(new Vec3(0.8f, 0.6f, 0.4f) * a, new Vec3(element.color.r, element.color.g, element.color.b)) < 1e-5f, $"{element.color}");
        Assert.Equal(0.5f * a, element.color.a, 5);

        h.TickUntil(() => done.IsCompleted, 200, Dt);
        Assert.Equal(resting, element.color);
        Assert.True(element.raycastTarget);
    }

    [Fact]
    public void A_fade_out_plays_the_mirror_of_the_curve_as_it_is_now_even_after_an_edit_in_place()
    {
        var group = Rect("G", screen.Node);
        group.SceneObject.AddComponent<UiImage>();
        float ScaleAfterAQuarter()
        {
            // A fade-out ends by hiding the screen, so it has to be shown again before the next
            // run.
            screen.SetActive(true);
            var done = fx.FadeOut(screen, UITransitionGroup.BuildTransitionGroups([[group]]));
            h.Tick(15, Dt); // a quarter of the 0.6 s fade-out
            var scale = group.LocalScale.X;
            h.TickUntil(() => done.IsCompleted, 200, Dt);
            return scale;
        }

        var eased = ScaleAfterAQuarter();
        Assert.Equal(eased, ScaleAfterAQuarter(), 5);
        // Mirrored, a flat curve at 0.5 stays at 0.5 all the way.
        fx.scaleCurve.keys[0].value = 0.5f;
        // Only the keys change, not the Curve object, so a mirror remembered for that object would
        // still give the eased value.
        fx.scaleCurve.keys[1].value = 0.5f;
        Assert.Equal(0.5f, ScaleAfterAQuarter(), 5);
        // 15 ticks plus the first step make 16 × 0.01 / 0.6 = 0.267; the mirrored straight line is
        // then at 1 − 0.267 = 0.733, well away from 0.5.
        fx.scaleCurve = Curve.Linear(0, 0, 1, 1);
        Assert.NotEqual(0.5f, ScaleAfterAQuarter(), 2);
    }

    [Fact]
    public void A_fade_out_at_time_t_shows_what_the_fade_in_shows_at_one_minus_t()
    {
        fx.fadeInTime = fx.fadeOutTime = 0.6f; // 60 frames each
        // Lopsided, so playing it forwards, or flipping its values, shows something else.
        fx.scaleCurve = new Curve(new CurveKey(0, 0), new CurveKey(0.3f, 0.8f), new CurveKey(1, 1));
        var group = Rect("G", screen.Node);
        group.SceneObject.AddComponent<UiImage>();
        float ScaleAfter(bool fadeIn, int frames)
        {
            screen.SetActive(true);
            var groups = UITransitionGroup.BuildTransitionGroups([[group]]);
            var done = fadeIn ? fx.FadeIn(screen, groups) : fx.FadeOut(screen, groups);
            h.Tick(frames, Dt);
            var scale = group.LocalScale.X;
            h.TickUntil(() => done.IsCompleted, 200, Dt);
            return scale;
        }

        // 16 of 60 steps into the fade-in (the first runs in the starting call), 44 of 60 into the fade-out.
        var fadeIn = ScaleAfter(fadeIn: true, 15);
        // The two moments mirror each other: 16/60 = 1 − 44/60.
        var fadeOut = ScaleAfter(fadeIn: false, 43);
        Assert.Equal(fadeIn, fadeOut, 4);
        // 43 ticks put this fade-in at the same elapsed 44/60 as the fade-out, so equal scales
        // would mean the curve was not mirrored.
        Assert.True(MathF.Abs(ScaleAfter(fadeIn: true, 43) - fadeOut) > 0.05f, "the curve should not read the same forwards");
        Assert.True(MathF.Abs(1 - ScaleAfter(fadeIn: true, 43) - fadeOut) > 0.05f, "nor with its values flipped");
    }

    [Fact]
    public void A_zero_time_scale_freezes_a_running_effect()
    {
        var rects = Groups(2);
        var done = fx.FadeIn(screen, UITransitionGroup.BuildTransitionGroups(Each(rects)));
        h.Tick(10, Dt);
        var frozen = rects[0].LocalScale;
        h.Engine.Time.TimeScale = 0;
        // 300 frames of 0.01 s would make 3 s, several times the effect's length, if the time
        // scale did not stop them.
        h.Tick(300, Dt);
        Assert.Equal(frozen, rects[0].LocalScale);
        Assert.False(done.IsCompleted);
        h.Engine.Time.TimeScale = 1;
        h.TickUntil(() => done.IsCompleted, 200, Dt);
    }

    [Fact]
    public void The_image_routine_moves_all_images_together_and_ends_them_at_rest_shown_or_hidden()
    {
        var first = Element<UiImage>("I0", screen.Node);
        var second = Element<UiImage>("I1", screen.Node);
        second.color = new Rgba(1, 1, 1, 0.5f);
        second.SceneObject.SetActive(false);
        fx.fullColorMultiplication = false;

        // This overload takes the images directly, without a screen or groups, and activates an
        // inactive one inside the call, before a frame passes.
        var done = fx.FadeIn([first, second]);
        Assert.True(second.SceneObject.ActiveSelf);
        h.Tick(30, Dt);
        Assert.Equal(first.GetComponent<UiRect>()!.LocalScale, second.GetComponent<UiRect>()!.LocalScale);
        Assert.Equal(first.color.a * 0.5f, second.color.a, 5);
        h.TickUntil(() => done.IsCompleted, 200, Dt);
        Assert.Equal(new Rgba(1, 1, 1, 0.5f), second.color);
        Assert.Equal(Vec3.One, second.GetComponent<UiRect>()!.LocalScale);

        done = fx.FadeOut([first, second]);
        h.TickUntil(() => done.IsCompleted, 200, Dt);
        Assert.False(first.SceneObject.ActiveSelf);
        Assert.False(second.SceneObject.ActiveSelf);
        // Hidden images get their full colour back too, so a later fade starts from the resting
        // value and not from a faded one.
        Assert.Equal(Rgba.White, first.color);
    }

    private static bool Vector2Near(Vec2 expected, Vec2 actual) => Vec2.Distance(expected, actual) < 1e-4f;
}
