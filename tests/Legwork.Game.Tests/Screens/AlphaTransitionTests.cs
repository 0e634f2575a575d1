/*
 * Tests two ways of fading a raw image: the CanvasTransitionFX_Alpha effect, whose FadeOut and
 * FadeIn return an awaitable, and FadingRawImageController, whose fades run as routines on its own
 * object. The tests start a fade, advance the engine by ticks of 1/60 s and read the image's
 * colour and active flag. The effect must give the image back its resting alpha, and the two
 * differ in the clock they follow when the time scale is zero.
 */
using Legwork.Engine;
using Legwork.Engine.Ui;
using Legwork.Game.Screens;

namespace Legwork.Game.Tests.Screens;

public class AlphaTransitionTests : IDisposable
{
    private readonly EngineHarness h = new();
    private readonly CanvasTransitionFX_Alpha fx = new();

    public AlphaTransitionTests() => h.Tick();

    public void Dispose() => h.Dispose();

    private UiRawImage Image(float alpha, bool active)
    {
        var obj = h.Engine.CreateObject("Image");
        obj.AddComponent<UiRect>();
        var image = obj.AddComponent<UiRawImage>();
        // The three colour channels differ from one another, so a fade that changed or mixed up
        // anything besides alpha would fail the comparisons.
        image.color = new Rgba(0.3f, 0.6f, 0.9f, alpha);
        obj.SetActive(active);
        return image;
    }

    [Fact]
    public void A_fade_out_hides_the_image_and_keeps_its_resting_alpha_for_the_next_fade_in()
    {
        var image = Image(0.8f, true);
        var done = fx.FadeOut(image);
        h.Tick(18);
        Assert.InRange(image.color.a, 0.1f, 0.7f); // on its way down from 0.8
        h.TickUntil(() => done.IsCompleted, 100);
        Assert.False(image.SceneObject.ActiveSelf);
        // Alpha is back at 0.8 although the fade ended near zero. The image is inactive by now, so
        // the restored value does not show, and the next fade-in can read its goal from it.
        Assert.Equal(new Rgba(0.3f, 0.6f, 0.9f, 0.8f), image.color);

        done = fx.FadeIn(image);
        Assert.True(image.SceneObject.ActiveSelf);
        // If the first step waited for the next frame, the newly activated image could be drawn
        // once at its full alpha of 0.8.
        Assert.True(image.color.a < 0.01f); // the first step ran inside the call
        h.TickUntil(() => done.IsCompleted, 100);
        Assert.Equal(new Rgba(0.3f, 0.6f, 0.9f, 0.8f), image.color);
    }

    [Fact]
    public void Fading_in_a_shown_image_or_out_a_hidden_one_changes_nothing_but_its_active_flag()
    {
        var shown = Image(0.5f, true);
        // The active flag decides whether there is anything to fade. With nothing to do the
        // awaitable is already completed on return, so no tick is needed.
        Assert.True(fx.FadeIn(shown).IsCompleted);
        Assert.Equal(0.5f, shown.color.a);

        var hidden = Image(0.5f, false);
        var done = fx.FadeOut(hidden);
        Assert.True(done.IsCompleted);
        Assert.False(hidden.SceneObject.ActiveSelf);
        Assert.Equal(0.5f, hidden.color.a);
    }

    [Fact]
    public void A_zero_time_scale_freezes_the_alpha_effect_but_not_the_fading_image_controller()
    {
        var effectImage = Image(1, true);
        var done = fx.FadeOut(effectImage);
        h.Tick(10);
        var frozenAlpha = effectImage.color.a;

        var controlled = Image(1, true);
        var controller = controlled.SceneObject.AddComponent<FadingRawImageController>();
        controller.fadeTime = 0.5f;
        // Set in the middle of the effect's fade and before the controller's. The effect runs on
        // scaled time and stops, while the controller's fade of 0.5 s goes on in real time.
        h.Engine.Time.TimeScale = 0;
        controller.StartRoutine(controller.FadeRoutine(fadeIn: false));

        h.Tick(40); // 0.67 s of real time
        Assert.Equal(frozenAlpha, effectImage.color.a);
        Assert.False(done.IsCompleted);
        Assert.Equal(0, controlled.color.a); // the fade-out ran to the curve's end
        Assert.False(controller.IsOn);

        controller.StartRoutine(controller.FadeRoutine(fadeIn: true));
        // 15 ticks are 0.25 s, half of the fade, so alpha must lie in between. The 20 that follow
        // bring it to 0.58 s, past the end.
        h.Tick(15);
        Assert.InRange(controlled.color.a, 0.1f, 0.9f);
        h.Tick(20);
        Assert.Equal(1, controlled.color.a);
        Assert.True(controller.IsOn);
        Assert.Equal(new Rgba(1, 1, 1, 1), controlled.color); // startColor's r, g, b
    }

    [Theory]
    [InlineData(1f, false)]
    [InlineData(0.02f, false)]
    [InlineData(0.01f, true)]
    [InlineData(0f, true)]
    public void IsOn_holds_within_a_hundredth_of_the_start_alpha(float startAlpha, bool onAfterHardSetOff)
    {
        var image = Image(1, true);
        var controller = image.SceneObject.AddComponent<FadingRawImageController>();
        controller.startColor = new Rgba(0.2f, 0.4f, 0.6f, startAlpha);

        controller.HardSetOn();
        Assert.Equal(controller.startColor, image.color);
        Assert.True(controller.IsOn);

        // IsOn compares the current alpha with startColor's and is not a stored flag. After
        // HardSetOff the alpha is 0: a start alpha of 0.02 is too far away and reads as off, while
        // 0.01 still reads as on.
        controller.HardSetOff();
        Assert.Equal(new Rgba(0.2f, 0.4f, 0.6f, 0), image.color);
        Assert.Equal(onAfterHardSetOff, controller.IsOn);
    }
}
