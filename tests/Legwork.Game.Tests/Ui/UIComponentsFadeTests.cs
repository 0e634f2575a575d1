/*
 * Runs UIComponentsFade in an engine harness and checks the alphas and enabled flags it writes,
 * the pointer hits it takes away and gives back, and the finish event it raises. The constructor
 * builds a canvas with three elements of different designed alphas and one fade over them. A
 * typical test starts a fade, steps frames with Tick or TickUntil, then reads Alphas, finished or
 * clicks. Tests of an unset list, a broken list or a destroyed parent build a group of their own.
 * xUnit makes a new instance for each test, so counters start at zero and no fade carries over.
 */
using Legwork.Engine.Input;
using Legwork.Engine.Ui;
using Legwork.Game.Ui.Fades;

namespace Legwork.Game.Tests.Ui;

public sealed class UIComponentsFadeTests : IDisposable
{
    private readonly EngineHarness h = new();
    /// <summary>
    /// Replaces the engine's input source, so the taps a test pushes are what the engine reads.
    /// </summary>
    private readonly InputQueue queue = new();
    private readonly SceneObject canvas;
    private readonly UIComponentsFade fade;
    // A button (image, designed alpha 1) under a label at alpha 0.5 that takes no hits, and a texture image.
    private readonly UiImage button;
    private readonly UiText label;
    private readonly UiRawImage picture;
    /// <summary>
    /// Raised by onBehaviourFinished. Fades that are interrupted or started with FadeOut(false)
    /// must leave it unchanged.
    /// </summary>
    private int finished;
    private int clicks;

    public UIComponentsFadeTests()
    {
        h.Engine.Input.Source = queue;
        canvas = h.Engine.CreateObject("Canvas");
        canvas.AddComponent<UiRect>();
        canvas.AddComponent<UiCanvas>();
        var buttonObj = Element("Button");
        button = buttonObj.AddComponent<UiImage>();
        buttonObj.AddComponent<UiButton>().onClick.AddListener(() => clicks++);
        var labelObj = Element("Label");
        label = labelObj.AddComponent<UiText>();
        label.color = new Rgba(1, 1, 1, 0.5f);
        label.raycastTarget = false;
        var pictureObj = Element("Picture");
        pictureObj.GetComponent<UiRect>()!.anchoredPosition = new Vec2(0, 400); // clear of the button
        picture = pictureObj.AddComponent<UiRawImage>();
        picture.color = new Rgba(0.2f, 0.4f, 0.6f, 0.9f);

        var host = h.Engine.CreateObject("Fade", canvas.Node);
        // The host stays inactive until the list and the listener are set, so whatever the
        // component does when it becomes active already finds both.
        host.SetActive(false);
        fade = host.AddComponent<UIComponentsFade>();
        fade.objectsToFadeUIComponents = [buttonObj, labelObj, pictureObj];
        fade.onBehaviourFinished.AddListener(() => finished++);
        host.SetActive(true);
        h.Tick();
    }

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Elements are 300 by 300 and get no position here, so button and label overlap at the canvas
    /// centre, where Tap presses. The label is created later and lies on top, which is why its
    /// raycastTarget matters.
    /// </summary>
    private SceneObject Element(string name)
    {
        var obj = h.Engine.CreateObject(name, canvas.Node);
        obj.AddComponent<UiRect>().sizeDelta = new Vec2(300, 300);
        return obj;
    }

    /// <summary>
    /// Press and release go into separate frames, so one tap also moves a running fade on by two
    /// frames.
    /// </summary>
    private void Tap()
    {
        var centre = new Vec2(h.Engine.Input.ScreenWidth / 2f, h.Engine.Input.ScreenHeight / 2f);
        queue.Push(InputEvent.TouchDown(0, centre));
        h.Tick();
        queue.Push(InputEvent.TouchUp(0));
        h.Tick();
    }

    /// <summary>
    /// Listed in the order of normalAlphas (texture images, images, texts), so a fully shown group
    /// reads 0.9, 1, 0.5.
    /// </summary>
    private float[] Alphas => [picture.color.a, button.color.a, label.color.a];

    /// <summary>
    /// The configured list runs button, label, picture, yet the designed alphas form one flat array
    /// sorted by kind. Each alpha has to stay at the position of its element in that combined
    /// order.
    /// </summary>
    [Fact]
    public void Elements_are_collected_texture_images_first_with_their_designed_alphas()
    {
        fade.HardSetAlphasNatural();
        Assert.Equal([picture], fade.rawImages!);
        Assert.Equal([button], fade.images!);
        Assert.Equal([label], fade.texts!);
        Assert.Equal([0.9f, 1f, 0.5f], fade.normalAlphas!);
    }

    /// <summary>
    /// With its default arguments FadeIn waits 0.1 s and then fades for 0.6 s, about 42 frames in
    /// all; the five ticks of the delay check leave the 37 expected below.
    /// </summary>
    [Fact]
    public void A_fade_in_hides_at_once_waits_its_delay_and_reaches_the_designed_alphas()
    {
        fade.FadeIn();
        Assert.Equal([0f, 0f, 0f], Alphas);
        Assert.False(button.Enabled);

        h.Tick(5); // 0.083 s: still in the 0.1 s delay
        Assert.Equal([0f, 0f, 0f], Alphas);
        Assert.False(button.Enabled);

        // Sampled at each check of the condition, so an overshoot in the middle of the fade would
        // show even if the final alpha were right.
        var peak = 0f;
        var frames = h.TickUntil(() =>
        {
            peak = MathF.Max(peak, label.color.a);
            return finished > 0;
        }, 200);
        // The rest of the delay and 0.6 s of fading: about 37 more frames.
        Assert.InRange(frames, 36, 40);
        Assert.Equal([0.9f, 1f, 0.5f], Alphas);
        Assert.True(button.Enabled && label.Enabled && picture.Enabled);
        Assert.InRange(peak, 0.49f, 0.5f); // a half-transparent label never fades above its design
        // Half a second more shows that the finish is not raised a second time.
        h.Tick(30);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void A_half_faded_button_takes_no_click_and_takes_clicks_again_once_shown()
    {
        // A negative delay skips the wait, so all 12 frames go into fading: 0.2 s of 0.6 s. The
        // two frames of the tap still leave the fade running.
        fade.FadeIn(-1f);
        h.Tick(12);
        Assert.InRange(button.color.a, 0.1f, 0.9f);
        Tap();
        Assert.Equal(0, clicks);

        h.TickUntil(() => !fade.IsFading, 100);
        Tap();
        Assert.Equal(1, clicks);
        Assert.False(label.raycastTarget); // it took no hits before the fade and takes none after it
    }

    /// <summary>
    /// Once the fade-out ends, the enabled flags are what hide the elements, because the alphas are
    /// back at their designed values. An alpha read afterwards therefore doesn't tell whether the
    /// element shows.
    /// </summary>
    [Fact]
    public void A_fade_out_without_events_ends_switched_off_at_the_designed_alphas()
    {
        fade.FadeOut(false);
        h.TickUntil(() => !fade.IsFading, 200);
        Assert.Equal([0.9f, 1f, 0.5f], Alphas);
        Assert.False(button.Enabled || label.Enabled || picture.Enabled);
        Assert.True(button.raycastTarget && picture.raycastTarget);
        Assert.False(label.raycastTarget);
        Assert.Equal(0, finished);

        fade.HardSetAlphasNatural();
        Assert.True(button.Enabled && label.Enabled && picture.Enabled);
    }

    [Fact]
    public void A_fade_out_with_a_negative_delay_fades_in_the_same_call_from_just_below_full()
    {
        fade.HardSetAlphasNatural(); // collected now, at the designed alphas
        label.color = label.color.WithAlpha(0.1f); // whatever it shows now, a fade-out starts from the top
        fade.FadeOut(-1f);
        // The first step runs inside the call, so the button is already below 1. The label jumps
        // from 0.1 to just under its designed 0.5.
        Assert.InRange(button.color.a, 0.99f, 0.99999f);
        Assert.InRange(label.color.a, 0.49f, 0.5f);
    }

    [Fact]
    public void Fading_out_a_hidden_inactive_group_activates_it_first()
    {
        fade.SceneObject.SetActive(false);
        fade.FadeOut(0f);
        Assert.True(fade.SceneObject.ActiveSelf);
        Assert.True(fade.IsFading);
        h.TickUntil(() => finished == 1, 200);
    }

    /// <summary>
    /// Neither fade may raise the finish: the first is replaced after 10 frames and the second is
    /// stopped in its delay. Hits are given back on each stop, otherwise the second fade or the
    /// switched-off group would leave the button dead.
    /// </summary>
    [Fact]
    public void An_interrupted_fade_gives_the_pointer_hits_back_and_the_newer_fade_runs_from_where_it_was()
    {
        fade.FadeOut(-1f);
        h.Tick(10);
        var halfway = button.color.a;
        fade.FadeOut(false); // restarts: the running fade stops without its finish
        Assert.True(button.raycastTarget == false, "the new fade takes the hits off again");
        Assert.Equal(halfway, button.color.a); // nothing written during the delay
        fade.SceneObject.SetActive(false);     // stopped for good, mid-delay
        Assert.True(button.raycastTarget);
        Assert.Equal(0, finished);
    }

    /// <summary>
    /// The two cases bracket the limit: a designed alpha of 0.04 counts as invisible and leaves the
    /// image disabled, 0.06 enables it.
    /// </summary>
    [Theory]
    [InlineData(0.04f, false)]
    [InlineData(0.06f, true)]
    public void Hard_setting_the_natural_alphas_switches_on_only_what_shows(float designed, bool on)
    {
        using var single = new EngineHarness();
        var c = single.Engine.CreateObject("Canvas");
        c.AddComponent<UiCanvas>();
        var obj = single.Engine.CreateObject("Dim", c.Node);
        var image = obj.AddComponent<UiImage>();
        image.color = image.color.WithAlpha(designed);
        var own = obj.AddComponent<UIComponentsFade>(); // no list: its own object's image
        own.HardSetAlphasNatural();
        Assert.Equal(on, image.Enabled);
        own.HardSetAlphasZero();
        Assert.False(image.Enabled);
        Assert.Equal(0f, image.color.a);
    }

    /// <summary>
    /// One null entry rejects the whole list. A default FadeIn hides its elements at once, so the
    /// button still at 1 shows that the valid entry before the null was not touched either.
    /// </summary>
    [Fact]
    public void A_missing_entry_is_logged_once_and_fades_nothing()
    {
        using var log = Log.Capture();
        var broken = h.Engine.CreateObject("Broken", canvas.Node).AddComponent<UIComponentsFade>();
        broken.objectsToFadeUIComponents = [button.SceneObject, null!];
        broken.FadeIn();
        broken.FadeOut();
        Assert.Single(log.Errors, e => e.Contains("Canvas/Broken") && e.Contains("[1] is missing"));
        Assert.Equal(1f, button.color.a);
    }

    [Fact]
    public void A_group_torn_down_with_its_scene_ignores_a_last_fade_request()
    {
        // Children go first when a scene is destroyed: a parent's switched-off hook may still call the fade.
        var parent = h.Engine.CreateObject("Screen", canvas.Node);
        var child = h.Engine.CreateObject("Hint", parent.Node);
        child.AddComponent<UiImage>();
        var hint = child.AddComponent<UIComponentsFade>();
        parent.AddComponent<Legwork.Game.Ui.Hooks.OnDisabled>().onDisabled.AddListener(() => hint.FadeOut(-1f));
        using var log = Log.Capture();
        parent.Destroy();
        h.Tick();
        Assert.DoesNotContain(log.Errors, e => e.Contains("Hint"));
    }

    /// <summary>
    /// A zero duration must not be divided by: the designed alphas are there when the call returns.
    /// The finish is checked only after a tick, so its exact moment is left open.
    /// </summary>
    [Fact]
    public void No_fade_time_completes_in_the_first_step()
    {
        fade.fadeTime = 0f;
        fade.FadeIn(-1f);
        Assert.Equal([0.9f, 1f, 0.5f], Alphas);
        h.Tick();
        Assert.Equal(1, finished);
    }

    [Fact]
    public void Fading_again_and_again_finishes_only_the_fades_that_run_their_time()
    {
        // Steps 0, 5, 10 and 15 get 50 frames, more than the 36 a fade needs, and finish; the
        // others are replaced after 7. Two cycles give 2 × 4 = 8 finishes.
        void Cycle()
        {
            for (var i = 0; i < 20; i++)
            {
                if (i % 2 == 0) fade.FadeIn(-1f); else fade.FadeOut(-1f);
                h.Tick(i % 5 == 0 ? 50 : 7); // some run to the end, most are interrupted
            }
        }
        Cycle();
        Cycle();
        // Four of each twenty run to the end; the last one, a fade-out, was cut short on its way down.
        // (What fading allocates is the bench's: feedback.fade_frame_bytes.)
        Assert.Equal(8, finished);
        Assert.InRange(button.color.a, 0.01f, 0.99f);
    }
}
