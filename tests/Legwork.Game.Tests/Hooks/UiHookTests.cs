/*
 * Drives UI hooks with simulated touches on a 100×100 image in the middle of a canvas. The
 * constructor connects the input queue to the engine and builds the element; Touch then pushes
 * events and runs a frame, and listeners append to the events list that the tests compare. The
 * ButtonSynchedEvent tests put the hook on a separate object that listens to a button on the
 * element, and check when it starts and stops listening.
 */
using Legwork.Engine;
using Legwork.Engine.Input;
using Legwork.Engine.Ui;
using Legwork.Game.Ui.Hooks;

namespace Legwork.Game.Tests.Hooks;

public class UiHookTests : IDisposable
{
    private readonly EngineHarness h = new();
    private readonly InputQueue queue = new();
    private readonly List<string> events = [];
    private readonly SceneObject element;
    private Vec2 Centre => new(h.Engine.Input.ScreenWidth / 2f, h.Engine.Input.ScreenHeight / 2f);

    public UiHookTests()
    {
        h.Engine.Input.Source = queue;
        var canvas = h.Engine.CreateObject("Canvas");
        canvas.AddComponent<UiCanvas>();
        element = h.Engine.CreateObject("Element", canvas.Node);
        element.AddComponent<UiRect>(); // 100×100 in the canvas centre
        element.AddComponent<UiImage>();
    }

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Events pushed in one call arrive in the same frame. A press and its release therefore need
    /// separate calls, as in Click, to be seen on successive frames.
    /// </summary>
    private void Touch(params InputEvent[] deviceEvents)
    {
        foreach (var e in deviceEvents) queue.Push(e);
        h.Tick();
    }

    [Fact]
    public void Touch_hook_fires_on_pointer_down_and_up_on_its_element()
    {
        var hook = element.AddComponent<OnTouchDownEvent>();
        hook.onDown.AddListener(() => events.Add("down"));
        hook.onUp.AddListener(() => events.Add("up"));

        Touch(InputEvent.TouchDown(0, Centre));
        Assert.Equal(["down"], events);
        // A move of 5 px stays inside the element, whose edges are 50 units from its centre, and
        // must add no event of its own.
        Touch(InputEvent.TouchMove(0, Centre + new Vec2(5, 0)));
        Touch(InputEvent.TouchUp(0));
        Assert.Equal(["down", "up"], events);

        Touch(InputEvent.TouchDown(0, new Vec2(5, 5))); // off the element
        Touch(InputEvent.TouchUp(0));
        Assert.Equal(["down", "up"], events);
    }

    private (UiButton button, ButtonSynchedEvent hook) Synched(bool removeOnceActivated)
    {
        var button = element.AddComponent<UiButton>();
        var obj = h.Engine.CreateObject("Synched");
        // The object stays inactive until syncTarget, the flag and the listener are in place, so
        // the hook cannot become active half configured.
        obj.SetActive(false);
        var hook = obj.AddComponent<ButtonSynchedEvent>();
        hook.syncTarget = button;
        hook.removeOnceActivated = removeOnceActivated;
        hook.@event.AddListener(() => events.Add("event"));
        obj.SetActive(true);
        return (button, hook);
    }

    private void Click()
    {
        Touch(InputEvent.TouchDown(0, Centre));
        Touch(InputEvent.TouchUp(0));
    }

    [Theory]
    [InlineData(false, 3)]
    [InlineData(true, 1)]
    public void Synched_event_follows_every_click_or_only_the_first(bool removeOnceActivated, int expected)
    {
        var (button, _) = Synched(removeOnceActivated);
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);

        h.Tick(); // listening starts before the first frame
        Click();
        Click();
        Click();

        Assert.Equal(3, clicks);
        Assert.Equal(expected, events.Count);
        // The count includes the test's own click counter. The hook adds a second listener, which
        // is gone again after the first click when removeOnceActivated is set.
        Assert.Equal(removeOnceActivated ? 1 : 2, button.onClick.ListenerCount);
    }

    [Fact]
    public void Synched_event_listens_only_from_its_first_frame()
    {
        var (button, _) = Synched(removeOnceActivated: true);
        // Making the object active is not enough: the hook subscribes during the first tick, so
        // this click is lost and not replayed later.
        button.onClick.Invoke(); // before the hook has started
        Assert.Empty(events);
        h.Tick();
        button.onClick.Invoke();
        button.onClick.Invoke();
        Assert.Equal(["event"], events);
    }

    [Fact]
    public void Synched_event_without_a_button_is_a_logged_error()
    {
        using var log = Log.Capture();
        var obj = h.Engine.CreateObject("Lonely");
        obj.AddComponent<ButtonSynchedEvent>();
        h.Tick();
        // The message has to name the component, the object and the unset field, which is what
        // someone needs to find the bad setup.
        Assert.Contains(log.Errors, e => e.Contains("ButtonSynchedEvent") && e.Contains("Lonely") && e.Contains("syncTarget"));
    }
}
