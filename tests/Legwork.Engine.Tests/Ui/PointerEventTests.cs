using Legwork.Engine.Input;
using Legwork.Engine.Tests.Support;
using Legwork.Engine.Ui;

namespace Legwork.Engine.Tests.Ui;

/// <summary>
/// A 1080x1920 screen (one pixel per canvas unit) holding, bottom to top: a background, a masked panel
/// with a wide child, two overlapping buttons and a non-raycast overlay.
/// </summary>
public sealed class PointerEventTests : IDisposable
{
    private readonly EngineHarness harness = new();
    private readonly InputScript script = new();
    private readonly List<string> events = [];
    private readonly UiCanvas canvas;
    private readonly UiRect lower, upper, masked, wide, overlay;

    // Centre of the screen.
    private const float Cx = 540, Cy = 960;

    public PointerEventTests()
    {
        harness.Engine.Input.Source = script;
        canvas = harness.Canvas(1080, 1920);
        Logged(canvas.Rect("Background", Vec2.Zero, Vec2.One, new Vec2(0.5f), Vec2.Zero, Vec2.Zero));

        masked = Logged(canvas.Box("Masked", 0, -500, 200, 200));
        masked.SceneObject.AddComponent<UiMask>().showMaskGraphic = false;
        wide = Logged(masked.Box("Wide", 0, 0, 800, 100));

        lower = Logged(canvas.Box("Lower", 0, 0, 300, 300));
        upper = Logged(canvas.Box("Upper", 100, 0, 300, 300));
        overlay = canvas.Box("Overlay", 0, 0, 1000, 1000);
        overlay.Image(raycastTarget: false);
    }

    private UiRect Logged(UiRect rect)
    {
        rect.Image();
        rect.SceneObject.AddComponent<PointerLog>().events = events;
        return rect;
    }

    public void Dispose() => harness.Dispose();

    private void Run(int frames) => harness.Tick(frames);

    [Theory]
    [InlineData(Cx - 100, Cy, "Lower")]        // only the lower button is there
    [InlineData(Cx + 50, Cy, "Upper")]         // both: the later sibling is on top, the overlay above lets it through
    [InlineData(Cx, Cy - 500, "Wide")]         // the wide child inside its mask
    [InlineData(Cx + 300, Cy - 500, "Background")] // the wide child outside its mask
    [InlineData(Cx + 50, Cy - 450, "Wide")]
    public void Topmost_raycast_target_inside_its_masks_is_hit(float x, float y, string expected)
    {
        Assert.Equal(expected, harness.Engine.Ui.HitTest(new Vec2(x, y))?.Name);
        script.Tap(0, x, y);
        Run(3);
        Assert.Equal([$"{expected}:down#0", $"{expected}:up#0", $"{expected}:click#0"], events);
    }

    [Fact]
    public void Inactive_objects_and_disabled_graphics_are_not_hit()
    {
        var point = new Vec2(Cx + 50, Cy);
        upper.SceneObject.SetActive(false);
        Assert.Equal("Lower", harness.Engine.Ui.HitTest(point)?.Name);
        lower.GetComponent<UiImage>()!.Enabled = false;
        Assert.Equal("Background", harness.Engine.Ui.HitTest(point)?.Name);
        canvas.SceneObject.SetActive(false);
        Assert.Null(harness.Engine.Ui.HitTest(point));
    }

    [Fact]
    public void Higher_sort_order_canvas_is_on_top_even_when_earlier_in_the_hierarchy()
    {
        // A canvas made after this fixture's comes later in the hierarchy but sorts below it.
        var below = harness.Canvas(1080, 1920, "Below", sortOrder: -1);
        Logged(below.Box("Hidden", 0, 0, 2000, 2000));
        var above = harness.Canvas(1080, 1920, "Above", sortOrder: 1);
        var popup = Logged(above.Box("Popup", 0, 0, 50, 50));
        Assert.Equal("Popup", harness.Engine.Ui.HitTest(new Vec2(Cx, Cy))?.Name);
        Assert.Equal("Lower", harness.Engine.Ui.HitTest(new Vec2(Cx - 100, Cy))?.Name);
        popup.SceneObject.SetActive(false);
        Assert.Equal("Upper", harness.Engine.Ui.HitTest(new Vec2(Cx, Cy))?.Name);
    }

    [Fact]
    public void A_click_needs_down_and_up_on_the_same_element_and_up_goes_where_the_press_began()
    {
        // Down on Lower, released on Background: Lower hears down and up, nobody clicks.
        script.Down(0, Cx - 100, Cy).Move(1, Cx - 400, Cy).Up(2);
        // Down on Upper, slides off and back, released on Upper: a click.
        script.Down(4, Cx + 200, Cy).Move(5, Cx + 400, Cy + 400).Move(6, Cx + 200, Cy + 10).Up(7);
        Run(9);
        Assert.Equal(["Lower:down#0", "Lower:up#0", "Upper:down#0", "Upper:up#0", "Upper:click#0"], events);
    }

    [Fact]
    public void Two_fingers_press_and_release_independently()
    {
        script.Down(0, Cx - 100, Cy, fingerId: 0);
        script.Down(1, Cx + 200, Cy, fingerId: 1);
        script.Up(2, fingerId: 1);
        script.Up(3, fingerId: 0);
        Run(5);
        Assert.Equal(["Lower:down#0", "Upper:down#1", "Upper:up#1", "Upper:click#1", "Lower:up#0", "Lower:click#0"], events);
    }

    [Fact]
    public void A_child_graphic_without_handlers_passes_the_press_to_its_button()
    {
        var button = lower.SceneObject.AddComponent<UiButton>();
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        var label = lower.Box("Label", -90, 0, 100, 40).SceneObject.AddComponent<UiText>();
        label.Text = "Play";
        Assert.Same(label, harness.Engine.Ui.HitTest(new Vec2(Cx - 100, Cy)));

        script.Tap(0, Cx - 100, Cy);
        Run(3);
        Assert.Equal(1, clicks);
        Assert.Equal(["Lower:down#0", "Lower:up#0", "Lower:click#0"], events);
    }

    [Fact]
    public void A_button_invokes_its_click_callbacks_only_while_interactable_and_listeners_can_leave()
    {
        var button = lower.SceneObject.AddComponent<UiButton>();
        var calls = new List<string>();
        var bound = new BoundEvent();
        bound.AddListener(() => calls.Add("bound"));
        button.onClick.AddListener(bound.Invoke);
        Action? once = null;
        once = () => { calls.Add("once"); button.onClick.RemoveListener(once!); };
        button.onClick.AddListener(once);

        script.Tap(0, Cx - 100, Cy).Tap(3, Cx - 100, Cy);
        Run(6);
        Assert.Equal(["bound", "once", "bound"], calls);

        button.interactable = false;
        script.Tap(6, Cx - 100, Cy);
        Run(3);
        Assert.Equal(3, calls.Count);
        // Pointer handlers beside a non-interactable button still hear the press (click feedback decides for itself).
        Assert.Equal(9, events.Count);
    }

    [Fact]
    public void A_press_whose_element_is_deactivated_before_release_ends_without_a_click()
    {
        script.Down(0, Cx - 100, Cy).Up(3);
        Run(2);
        lower.SceneObject.SetActive(false);
        Run(3);
        Assert.Equal(["Lower:down#0"], events);
        Assert.Equal(0, harness.Engine.Ui.ClicksDelivered);
    }
}
