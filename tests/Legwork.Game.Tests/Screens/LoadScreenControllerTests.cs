/*
 * Tests LoadScreenController, which clears the screen stack, shows its load screen, runs the given
 * work, waits, closes everything and then calls back. The constructor leaves a single open menu,
 * with the log emptied, so each test starts from a settled stack. Work and the callbacks write to
 * the same log as the screen events, which lets a test compare the whole order. Other tests
 * measure the wait after the work and check what happens when work fails, is missing or runs
 * again.
 */
using Legwork.Engine;
using Legwork.Game.Flow;
using Legwork.Game.Screens;

namespace Legwork.Game.Tests.Screens;

public class LoadScreenControllerTests : ScreenFixture
{
    private readonly CanvasScreen menu;
    private readonly CanvasScreen loadScreen;
    private readonly LoadScreenController loader;

    public LoadScreenControllerTests()
    {
        menu = Screen("M");
        loadScreen = Screen("L");
        loader = loadScreen.SceneObject.AddComponent<LoadScreenController>();
        loader.canvasController = stack;
        stack.OpenScreen(menu);
        Settle();
        TakeLog();
    }

    private async Awaitable Work(int milliseconds)
    {
        // Runs synchronously when the loader calls the work, before the first await, so its place
        // in the log marks the exact moment of the call.
        log.Add("work started");
        await Awaitable.Delay(milliseconds);
        log.Add("work done");
    }

    [Fact]
    public void The_work_starts_once_the_load_screen_has_faded_in_and_the_callback_comes_once_it_has_faded_out()
    {
        loader.delayAfterLoad = 1;
        var loadScreenShownAtCallback = true;
        loader.Load(() => Work(200), () =>
        {
            log.Add("callback");
            loadScreenShownAtCallback = loadScreen.SceneObject.ActiveSelf;
        });
        Assert.True(stack.IsLocked); // the stack was idle: the clear-and-open began inside the call
        Assert.DoesNotContain("work started", log);
        h.TickUntil(() => log.Contains("callback"), 1000);
        h.Tick(200);

        // The work starts from the load screen's own AfterIn, which is why it is logged ahead of
        // the inner AfterIn. The callback comes last, when the stack is empty and unlocked, so it
        // may open the next screen.
        Assert.Equal(
        [
            "M:BeforeOut", "M/Inner:BeforeOut", "M:AfterOut",
            "L:BeforeIn", "L:AfterIn", "work started", "L/Inner:AfterIn",
            "work done",
            "L:BeforeOut", "L/Inner:BeforeOut", "L:AfterOut", "callback",
        ], log);
        Assert.False(loadScreenShownAtCallback);
        Assert.False(stack.AnyScreenOpened);
        Assert.False(stack.IsLocked);
    }

    [Theory]
    [InlineData(0.5f, 0, false)]
    [InlineData(1.9f, 1000, false)]
    [InlineData(1f, 1000, false)]
    [InlineData(2.5f, 2000, false)]
    [InlineData(0f, 0, false)]
    [InlineData(-1f, 0, false)]
    [InlineData(1.9f, 1000, true)]
    public void After_the_work_the_screen_stays_up_for_the_whole_seconds_of_the_delay(float delayAfterLoad, int expectedMilliseconds,
        bool instantWork)
    {
        // The fraction is cut off, not rounded: 1.9 waits 1000 ms, 2.5 waits 2000 and 0.5 does not
        // wait. A negative delay also gives no wait.
        loader.delayAfterLoad = delayAfterLoad;
        double? workDoneAt = null, closeStartedAt = null;
        loadScreen.SceneObject.AddComponent<BeforeCanvasScreenFadeOutEvent>().serializedEvent
            .AddListener(() => closeStartedAt = h.Engine.Time.RealTime);
        loader.Load(() =>
        {
            if (instantWork)
            {
                workDoneAt = h.Engine.Time.RealTime;
                // Work that is complete on return takes a path without suspending, and the delay
                // must still be kept after it.
                return Awaitable.Completed;
            }
            return WorkThenStamp();
        }, () => { });
        h.TickUntil(() => closeStartedAt != null, 1000);

        var waited = closeStartedAt!.Value - workDoneAt!.Value;
        // A timer can end only on a frame, so a real wait may overshoot by one frame of 1/60 s,
        // plus a little for rounding. With no wait the close must start at the very time the work
        // ended.
        Assert.InRange(waited, expectedMilliseconds / 1000.0, expectedMilliseconds / 1000.0 + (expectedMilliseconds == 0 ? 0 : 1 / 60.0 + 1e-9));
        return;

        async Awaitable WorkThenStamp()
        {
            await Awaitable.Delay(100);
            workDoneAt = h.Engine.Time.RealTime;
        }
    }

    [Fact]
    public void Failing_or_missing_work_leaves_the_load_screen_up_and_reports_the_error()
    {
        var called = 0;
        using (var capture = Log.Capture())
        {
            // The failure comes after an await, so it does not surface from this call but ends up
            // in the error log. The menu is already gone from the stack, the callback is never
            // reached, and the load screen stays as the only screen.
            loader.Load(FailingWork, () => called++);
            Settle();
            h.Tick(200);
            Assert.Contains(capture.Errors, e => e.Contains("loading failed"));
        }
        Assert.Equal("L", StackText);
        Assert.True(loadScreen.SceneObject.ActiveInHierarchy);
        Assert.Equal(0, called);

        // A fresh load screen that fades in with no work stored: the same failure.
        var bare = Screen("Bare");
        var bareLoader = bare.SceneObject.AddComponent<LoadScreenController>();
        bareLoader.canvasController = stack;
        using (var capture = Log.Capture())
        {
            // Opened directly and not through Load, so there is no work when the fade-in ends. The
            // screen stays open on top of the one left by the first failure.
            stack.OpenScreen(bare);
            Settle();
            h.Tick(100);
            Assert.Contains(capture.Errors, e => e.Contains("faded in with no loading work"));
        }
        Assert.Equal("Bare | L", StackText);
        return;

        static async Awaitable FailingWork()
        {
            await Awaitable.Delay(50);
            throw new InvalidOperationException("loading failed");
        }
    }

    [Fact]
    public void Stored_work_and_callback_run_again_on_every_later_fade_of_the_screen()
    {
        loader.delayAfterLoad = 0;
        var works = 0;
        var callbacks = 0;
        loader.Load(() =>
        {
            works++;
            return Awaitable.Completed;
        }, () => callbacks++);
        h.TickUntil(() => callbacks == 1, 1000);

        // The fade-in triggers the work, not Load itself, and both delegates stay stored after a
        // run. Opening this screen by any route therefore repeats the last load, callback
        // included.
        stack.OpenScreen(loadScreen); // not through Load: the stored work runs and closes everything again
        h.TickUntil(() => callbacks == 2, 1000);
        Assert.Equal(2, works);
    }
}
