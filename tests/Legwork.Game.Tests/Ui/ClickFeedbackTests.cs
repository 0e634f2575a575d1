/*
 * Drives the press feedback of one UI button with queued touches on a simulated clock, and checks
 * the size it reaches and the frames it takes. The constructor builds the canvas, the button and
 * its controller. Down and Up push a touch event and run the one frame that delivers it, while
 * UntilRest ticks until the button is back at its natural size. These helpers spend frames of
 * their own, so the frame sums in the tests must count them. xUnit builds a new instance for each
 * test case, so a test may change the settings freely.
 */
using Legwork.Engine.Input;
using Legwork.Engine.Ui;
using Legwork.Game.Ui.ClickFeedback;

namespace Legwork.Game.Tests.Ui;

public sealed class ClickFeedbackTests : IDisposable
{
    private readonly EngineHarness h = new();
    private readonly InputQueue queue = new();
    private readonly UIClickFeedbackSettings settings = new();
    private readonly SceneObject element;
    private readonly UiButton button;
    private readonly UIClickFeedbackController feedback;

    public ClickFeedbackTests()
    {
        h.Engine.Input.Source = queue;
        var canvas = h.Engine.CreateObject("Canvas");
        canvas.AddComponent<UiRect>();
        canvas.AddComponent<UiCanvas>();
        element = h.Engine.CreateObject("Button", canvas.Node);
        // Stays off while it is put together, so the controller already has its settings and
        // natural scale when SetActive(true) enables it.
        element.SetActive(false);
        element.AddComponent<UiRect>().sizeDelta = new Vec2(400, 200);
        element.AddComponent<UiImage>();
        button = element.AddComponent<UiButton>();
        feedback = element.AddComponent<UIClickFeedbackController>();
        feedback.settings = settings;
        // Differs from one so that a return to the natural scale can be told from a reset to one.
        // The node itself stays at scale one until the feedback first writes to it, which the test
        // without settings relies on.
        feedback.naturalScale = new Vec3(2, 2, 1);
        element.SetActive(true);
        h.Tick();
    }

    public void Dispose() => h.Dispose();

    private Vec2 Centre => new(h.Engine.Input.ScreenWidth / 2f, h.Engine.Input.ScreenHeight / 2f);
    /// <summary>
    /// Size relative to the natural X scale of 2: a node scale of 2 reads as 1 (at rest) and 2.2
    /// reads as 1.1. It means nothing once a test changes naturalScale.
    /// </summary>
    private float Size => element.Node.LocalScale.X / 2f;

    private void Down()
    {
        queue.Push(InputEvent.TouchDown(0, Centre));
        h.Tick();
    }

    private void Up()
    {
        queue.Push(InputEvent.TouchUp(0));
        h.Tick();
    }

    /// <summary>Ticks until the element is back at rest; returns the largest size seen and the frames taken.</summary>
    private (float peak, int frames) UntilRest()
    {
        var peak = Size;
        // The condition is checked before each tick, so a button already at rest gives 0 frames. A
        // button that never settles fails with a TimeoutException after 300 frames, which is 5 s.
        var frames = h.TickUntil(() =>
        {
            peak = MathF.Max(peak, Size);
            return Size <= 1f;
        }, 300);
        return (peak, frames);
    }

    /// <summary>
    /// The minimum is 0.3 of a 0.3 s growth: 0.09 s or 5.4 frames, so the sixth step, at 6/18 or
    /// about 0.33, is the first past it.
    /// </summary>
    [Fact]
    public void A_quick_tap_still_plays_the_minimum_growth_and_comes_back()
    {
        queue.Push(InputEvent.TouchDown(0, Centre));
        queue.Push(InputEvent.TouchUp(0)); // down and up in one frame
        h.Tick();
        var (peak, frames) = UntilRest();
        // The turn comes at the first frame at or past 0.3 of the growth (a frame is 1/18 of it).
        Assert.InRange(peak, settings.EvalScaleCurve(0.3f), settings.EvalScaleCurve(0.3f + 1f / 18f));
        // 0.09 s up, 0.09 s down: about eleven frames in all.
        Assert.InRange(frames, 9, 12);
        Assert.Equal(new Vec3(2, 2, 1), element.Node.LocalScale);
    }

    [Fact]
    public void Holding_grows_to_full_size_and_stays_until_release()
    {
        // Down runs one frame itself, so the 17 that follow make 18, and 18/60 is 0.3 s.
        Down();
        h.Tick(17); // 0.3 s in all
        Assert.Equal(1.1f, Size, 3);
        h.Tick(40);
        Assert.Equal(1.1f, Size, 3);
        Up();
        var (_, frames) = UntilRest();
        Assert.InRange(frames, 16, 19); // shrinks back in 0.3 s
    }

    /// <summary>
    /// The first press lasts 21 frames, past the 18 of full growth. Up and 6 more frames are 7 of
    /// the 18 frames of shrinking, so the second press arrives well before rest.
    /// </summary>
    [Fact]
    public void Pressing_again_while_shrinking_turns_upward_without_a_jump()
    {
        Down();
        h.Tick(20);
        Up();
        h.Tick(6);
        var shrinking = Size;
        Assert.InRange(shrinking, 1.02f, 1.09f);
        Down();
        var next = Size;
        Assert.InRange(next - shrinking, -0.02f, 0.02f);
        h.Tick(3);
        Assert.True(Size > next, "the growth turned upward again");
    }

    [Fact]
    public void A_press_on_a_button_that_is_not_interactable_changes_nothing_and_keeps_the_ping()
    {
        // The ping's delay counts from enabling, so the element is switched off and on after the
        // flag is set to give the frame count a known start.
        feedback.pingScale = true;
        element.SetActive(false);
        element.SetActive(true);
        h.Tick(50); // past the 0.6 s delay: pinging
        button.interactable = false;
        var before = Size;
        Down();
        Up();
        Assert.False(feedback.hold);
        h.Tick(5);
        Assert.NotEqual(before, Size); // still breathing
    }

    /// <summary>
    /// The 0.6 s delay is 36 frames: after 34 the button is still at rest, after 38 it has begun to
    /// grow. At 98 frames the ping is about 1.03 s old, just past its top.
    /// </summary>
    [Fact]
    public void The_ping_starts_after_its_delay_stops_at_the_first_press_and_returns_only_after_a_new_enabling()
    {
        feedback.pingScale = true;
        element.SetActive(false);
        element.SetActive(true);
        h.Tick(34); // 0.57 s
        Assert.Equal(1f, Size);
        h.Tick(4);
        Assert.True(Size > 1f, "pinging after 0.6 s");
        h.Tick(60); // the top of a ping, 1 s up
        Assert.InRange(Size, 1.09f, 1.1f);

        Down();
        Up();
        UntilRest();
        // Over 3 s, far longer than the delay, so a ping that restarted by itself would show here.
        h.Tick(200);
        Assert.Equal(1f, Size);

        element.SetActive(false);
        element.SetActive(true);
        h.Tick(60);
        Assert.True(Size > 1f, "pinging again after a new enabling");
    }

    /// <summary>
    /// The release goes unheard while the button is not interactable, so hold stays true and
    /// nothing starts the shrinking. It takes a full press and release after that to clear it.
    /// </summary>
    [Fact]
    public void A_button_made_non_interactable_while_held_stays_grown_until_a_press_it_hears()
    {
        Down();
        h.Tick(20);
        button.interactable = false;
        Up();
        h.Tick(60);
        Assert.True(feedback.hold);
        Assert.Equal(1.1f, Size, 3);

        button.interactable = true;
        Down();
        Up();
        UntilRest();
        Assert.False(feedback.hold);
    }

    [Theory]
    [InlineData(false, 1f)]   // game time: stopped with the game
    [InlineData(true, 1.1f)]  // real time: a pause menu's buttons still answer
    public void With_the_game_time_stopped_only_real_time_feedback_plays(bool unscaled, float size)
    {
        // The controller holds this same settings object, so the change reaches it without being
        // assigned again.
        settings.useUnscaledTime = unscaled;
        h.Engine.Time.TimeScale = 0f;
        Down();
        h.Tick(30);
        Assert.Equal(size, Size, 3);
    }

    [Fact]
    public void Switching_the_element_off_mid_press_puts_it_at_rest_at_once()
    {
        Down();
        h.Tick(5);
        Assert.True(Size > 1f);
        // No frame runs between this and the check, so the natural scale must be restored by the
        // switching off itself.
        element.SetActive(false);
        Assert.Equal(new Vec3(2, 2, 1), element.Node.LocalScale);
    }

    [Fact]
    public void A_scale_target_grows_instead_of_the_pressed_element()
    {
        var label = h.Engine.CreateObject("Label", element.Node);
        label.AddComponent<UiRect>();
        feedback.scaleTarget = label.Node;
        // The label's node is at scale one, so the natural scale has to match it. The button is
        // set to one as well, so any growth that leaked to it would show.
        feedback.naturalScale = Vec3.One;
        element.Node.LocalScale = Vec3.One;
        Down();
        h.Tick(30);
        Assert.Equal(1.1f, label.Node.LocalScale.X, 3);
        Assert.Equal(1f, element.Node.LocalScale.X);
    }

    [Fact]
    public void Without_settings_a_press_is_logged_once_and_nothing_grows()
    {
        feedback.settings = null;
        using var log = Log.Capture();
        Down();
        Up();
        Down();
        Up();
        Assert.Single(log.Errors, e => e.Contains("Canvas/Button") && e.Contains("no settings"));
        Assert.Equal(Vec3.One, element.Node.LocalScale); // untouched
    }

    [Fact]
    public void Presses_and_pings_over_and_over_settle_back_at_the_natural_size()
    {
        feedback.pingScale = true;
        void Round()
        {
            element.SetActive(false);
            element.SetActive(true);
            h.Tick(50);
            // With the frame that Down runs, the holds last 1, 4, 7, 10 and 13 frames, all short
            // of the 18 of full growth. The next press comes 5 frames after the release, so after
            // the longer holds it interrupts the shrinking.
            for (var i = 0; i < 5; i++)
            {
                Down();
                h.Tick(i * 3);
                Up();
                h.Tick(4);
            }
            h.Tick(30);
        }
        var stats = Legwork.Game.Ui.FeedbackStats.For(h.Engine);
        var played = stats.ClickFeedbacks;
        Round();
        Round();
        Round();
        // Every press played, and the element came back to rest each time (what it allocates is the
        // bench's: feedback.click_frame_bytes).
        Assert.Equal(played + 15, stats.ClickFeedbacks);
        Assert.Equal(feedback.naturalScale, element.Node.LocalScale);
    }
}
