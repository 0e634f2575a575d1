/*
 * Checks where canvas rectangles land on the screen, how the canvas scale is chosen, and what the
 * UI hands over as its draw list. Each test builds its own EngineHarness, asks it for a canvas of
 * a given screen size and hangs rectangles on it. Offsets and sizes go in as canvas units, while
 * ScreenRect is in pixels from the bottom-left corner, so an expected value is usually the units
 * times the canvas scale.
 */
using Legwork.Engine.Tests.Support;
using Legwork.Engine.Ui;

namespace Legwork.Engine.Tests.Ui;

public sealed class UiLayoutTests
{
    /// <summary>
    /// Assert.Equal rounds both numbers to this many places before comparing, so it is a precision
    /// and not an allowed difference of 3.
    /// </summary>
    private const int Tolerance = 3; // decimal places

    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.X, actual.X, Tolerance);
        Assert.Equal(expected.Y, actual.Y, Tolerance);
        Assert.Equal(expected.Width, actual.Width, Tolerance);
        Assert.Equal(expected.Height, actual.Height, Tolerance);
    }

    // Reference 1080x1920 portrait: the relatively shorter screen side sets the scale.
    [Theory]
    [InlineData(540, 960, 0.5f)]           // portrait, same shape
    [InlineData(1920, 1080, 0.5625f)]      // landscape: height decides
    [InlineData(1000, 1000, 1000f / 1920)] // square: height decides
    [InlineData(600, 1600, 600f / 1080)]   // a tall phone: width decides
    public void Anchors_and_pivots_place_rectangles_on_any_screen_shape(int w, int h, float k)
    {
        using var harness = new EngineHarness();
        var canvas = harness.Canvas(w, h);
        // The rectangles expected below are built from k, so a wrong scale should fail here first.
        // At 600x1600 the ratios are 600/1080 = 0.556 and 1600/1920 = 0.833, and the smaller one
        // wins.
        Assert.Equal(k, canvas.Scale, 5);

        // The vectors are lower anchor, upper anchor, pivot, offset and size. At 540x960 (k = 0.5)
        // this box is 100x50 pixels with its corner 10 pixels in from the screen's, so x = 540 -
        // 110 = 430 and y = 960 - 60 = 900.
        var topRight = canvas.Rect("TopRight", new Vec2(1, 1), new Vec2(1, 1), new Vec2(1, 1), new Vec2(-20, -20), new Vec2(200, 100));
        // Between anchors that span the parent the size is added to the span, so -100 leaves 50
        // units free on each side.
        var stretched = canvas.Rect("Stretched", Vec2.Zero, Vec2.One, new Vec2(0.5f), Vec2.Zero, new Vec2(-100, -100));
        var bottomCentre = canvas.Rect("Bottom", new Vec2(0.5f, 0), new Vec2(0.5f, 0), new Vec2(0.5f, 0), new Vec2(0, 40), new Vec2(300, 80));
        // The anchors differ only vertically, so 120 is a plain width while -200 takes 100 units
        // off each end of the full height.
        var leftBand = canvas.Rect("LeftBand", Vec2.Zero, new Vec2(0, 1), new Vec2(0, 0.5f), new Vec2(10, 0), new Vec2(120, -200));

        AssertRect(new Rect(w - 220 * k, h - 120 * k, 200 * k, 100 * k), topRight.ScreenRect);
        AssertRect(new Rect(50 * k, 50 * k, w - 100 * k, h - 100 * k), stretched.ScreenRect);
        AssertRect(new Rect(w / 2f - 150 * k, 40 * k, 300 * k, 80 * k), bottomCentre.ScreenRect);
        AssertRect(new Rect(10 * k, 100 * k, 120 * k, h - 200 * k), leftBand.ScreenRect);

        // The stretched rectangle's own size is in canvas units.
        Assert.Equal(w / k - 100, stretched.Rect.Width, Tolerance);
    }

    [Theory]
    [InlineData(UiScaleMode.MatchWidthOrHeight, 0f, 1920f / 1080)]
    [InlineData(UiScaleMode.MatchWidthOrHeight, 1f, 0.5625f)]
    [InlineData(UiScaleMode.MatchWidthOrHeight, 0.5f, 1f)] // geometric mean of 16/9 and 9/16
    [InlineData(UiScaleMode.ConstantPixelSize, 0f, 2f)]
    public void Other_scale_modes_blend_or_fix_the_scale(UiScaleMode mode, float match, float expected)
    {
        using var harness = new EngineHarness();
        var canvas = harness.Canvas(1920, 1080);
        canvas.scaleMode = mode;
        canvas.matchWidthOrHeight = match;
        // Set for every row, so the MatchWidthOrHeight rows also show that this factor does not
        // enter their result.
        canvas.scaleFactor = 2;
        Assert.Equal(expected, canvas.Scale, 4);
    }

    [Fact]
    public void A_scaled_parent_scales_and_carries_its_children()
    {
        using var harness = new EngineHarness();
        var canvas = harness.Canvas(1080, 1920); // scale 1: canvas units are pixels
        var panel = canvas.Box("Panel", 0, 0, 400, 400);
        var corner = panel.Rect("Corner", Vec2.One, Vec2.One, Vec2.One, Vec2.Zero, new Vec2(100, 100));
        var stretched = panel.Rect("Fill", Vec2.Zero, Vec2.One, new Vec2(0.5f), Vec2.Zero, Vec2.Zero);

        panel.LocalScale = new Vec3(0.5f, 0.5f, 1);

        // The panel shrinks about its pivot (the screen centre); the child's corner stays on the panel's corner.
        AssertRect(new Rect(540 - 100, 960 - 100, 200, 200), panel.ScreenRect);
        // Unscaled, the child spans 100 to 200 units right of and above the panel's centre.
        // Halved, that is 50 to 100, hence a 50-pixel square.
        AssertRect(new Rect(540 + 50, 960 + 50, 50, 50), corner.ScreenRect);
        AssertRect(panel.ScreenRect, stretched.ScreenRect);
        // Unscaled sizes are unchanged.
        Assert.Equal(100, corner.Rect.Width, Tolerance);
        Assert.Equal(400, stretched.Rect.Width, Tolerance);

        // Turned a quarter counter-clockwise, the top-right child ends at the top-left.
        panel.LocalScale = Vec3.One;
        // A quarter turn takes (x, y) to (-y, x), so the child's span of 100 to 200 on both axes
        // becomes -200 to -100 across and 100 to 200 up.
        panel.LocalRotation = Quat.CreateFromAxisAngle(Vec3.UnitZ, MathF.PI / 2);
        AssertRect(new Rect(540 - 200, 960 + 100, 100, 100), corner.ScreenRect);
    }

    [Fact]
    public void Moving_the_pivot_of_a_stretched_rectangle_with_a_compensating_local_position_keeps_it_in_place()
    {
        using var harness = new EngineHarness();
        var canvas = harness.Canvas(540, 960);
        var rect = canvas.Rect("R", new Vec2(0.2f, 0.7f), new Vec2(0.6f, 0.9f), new Vec2(0.5f), new Vec2(30, -12), new Vec2(40, 10));
        var before = rect.ScreenRect;

        var size = rect.Rect.Size;
        // This has to be read before SetPivot replaces it.
        var old = rect.pivot;
        var pivot = Vec2.Zero;
        rect.SetPivot(pivot);
        // The size is 0.4 * 1080 + 40 = 472 by 0.2 * 1920 + 10 = 394 units, so moving the pivot
        // from centre to corner shifts the box by (236, 197) unless that is taken back here. The
        // correction is in canvas units, not pixels.
        rect.LocalPosition -= new Vec3((old - pivot) * size, 0);

        AssertRect(before, rect.ScreenRect);
        // Rect is measured from the pivot, which is now the lower-left corner.
        Assert.Equal(Vec2.Zero, rect.Rect.Min);
    }

    [Fact]
    public void Draw_list_follows_canvas_sort_order_then_hierarchy_and_carries_mask_clipping()
    {
        using var harness = new EngineHarness();
        // Made before the back canvas, so a list in creation order would fail.
        var front = harness.Canvas(1080, 1920, "Front", sortOrder: 5);
        var back = harness.Canvas(1080, 1920, "Back", sortOrder: 0);
        var frontImage = front.Box("FrontImage", 0, 0, 10, 10).Image();
        var mask = back.Box("Mask", 0, 0, 200, 200);
        var maskImage = mask.Image();
        mask.SceneObject.AddComponent<UiMask>().showMaskGraphic = false;
        var inner = mask.Box("Inner", 0, 0, 600, 50).Image();
        var label = back.Box("Label", 0, 300, 300, 60).SceneObject.AddComponent<UiText>();
        label.fontSize = 40;
        var hidden = back.Box("Hidden", 0, 0, 10, 10).Image();
        // An inactive object drops out of the list, whereas the mask's hidden graphic stays in it
        // with Visible false.
        hidden.SceneObject.SetActive(false);

        // The screen is halved after the canvases are built, so the list must follow the current
        // size, at scale 0.5.
        harness.Engine.Input.ScreenWidth = 540;
        harness.Engine.Input.ScreenHeight = 960;
        var list = harness.Engine.Ui.BuildDrawList();

        Assert.Equal([maskImage, inner, label, frontImage], list.Select(i => i.Graphic).ToArray());
        Assert.Equal([back, front], harness.Engine.Ui.Canvases);
        Assert.False(list[0].Visible);              // hidden mask graphic
        Assert.True(list[1].Visible);
        Assert.True(list[1].Clipped);
        AssertRect(new Rect(270 - 50, 480 - 50, 100, 100), list[1].ClipRect);
        // The full 300-pixel width is kept although the clip is 100 wide: the entry carries the
        // clip beside an uncut rectangle.
        AssertRect(new Rect(270 - 150, 480 - 12.5f, 300, 25), list[1].ScreenRect);
        Assert.False(list[2].Clipped);
        Assert.Equal(UiGraphicKind.Text, list[2].Kind);
        Assert.Equal(20, list[2].FontPixels, Tolerance);
    }

    [Fact]
    public void Text_version_changes_only_when_the_text_does()
    {
        using var harness = new EngineHarness();
        var text = harness.Canvas(540, 960).Box("T", 0, 0, 10, 10).SceneObject.AddComponent<UiText>();
        text.Text = "+25";
        var first = text.Version;
        // Reading the version must not advance it.
        Assert.Equal(first, text.Version);
        text.Text = "+" + 25; // equal text, new string
        Assert.Equal(first, text.Version);
        text.Text = "+26";
        Assert.NotEqual(first, text.Version);
    }
}
