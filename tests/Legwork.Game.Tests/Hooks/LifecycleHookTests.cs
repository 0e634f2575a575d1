/*
 * Checks components that raise bound events when their object awakes, starts, is enabled or is
 * disabled, including an enable event held back by a delay. Listeners are added while the object
 * is inactive, because awake and enable fire inside SetActive and would otherwise be missed. A
 * delayed enable waits in a routine on scaled game time, so tests step frames and count firings.
 * Disabling the object or the component ends that wait.
 */
using Legwork.Engine;
using Legwork.Game.Ui.Hooks;

namespace Legwork.Game.Tests.Hooks;

public class LifecycleHookTests : IDisposable
{
    private readonly EngineHarness h = new();
    private readonly List<string> events = [];

    public void Dispose() => h.Dispose();

    /// <summary>An inactive object carrying the hook, so bindings are made before its lifecycle starts.</summary>
    private (SceneObject obj, T hook) Inactive<T>() where T : Component, new()
    {
        var obj = h.Engine.CreateObject(typeof(T).Name);
        obj.SetActive(false);
        return (obj, obj.AddComponent<T>());
    }

    [Fact]
    public void Creation_start_enable_and_disable_hooks_fire_at_their_moments()
    {
        var obj = h.Engine.CreateObject("Hooks");
        obj.SetActive(false);
        obj.AddComponent<OnAwakeEvent>().serializedEvent.AddListener(() => events.Add("awake"));
        obj.AddComponent<OnStartEvent>().serializedEvent.AddListener(() => events.Add("start"));
        obj.AddComponent<OnEnabled>().serializedEvent.AddListener(() => events.Add("enabled"));
        obj.AddComponent<OnDisabled>().onDisabled.AddListener(() => events.Add("disabled"));

        obj.SetActive(true);
        // Awake and enable have fired before SetActive returns, while start waits for the next
        // frame.
        Assert.Equal(["awake", "enabled"], events);
        h.Tick();
        Assert.Equal(["awake", "enabled", "start"], events);

        // A second round adds disabled and enabled alone: awake and start happen once in an
        // object's life.
        obj.SetActive(false);
        obj.SetActive(true);
        h.Tick();
        Assert.Equal(["awake", "enabled", "start", "disabled", "enabled"], events);
    }

    [Fact]
    public void Hooks_with_nothing_bound_do_nothing()
    {
        using var log = Log.Capture();
        var obj = h.Engine.CreateObject("Empty");
        obj.AddComponent<OnAwakeEvent>();
        obj.AddComponent<OnStartEvent>();
        // The ten frames below last about 0.167 s, so this delay runs out and the event is raised
        // with no listener before the object is switched off.
        obj.AddComponent<OnEnabled>().delay = 0.1f;
        obj.AddComponent<OnDisabled>();
        obj.AddComponent<OnTimerEvent>().StartTimer();
        h.Tick(10);
        obj.SetActive(false);
        h.Tick();
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_delayed_enable_fires_once_after_the_delay_in_game_time()
    {
        var (obj, hook) = Inactive<OnEnabled>();
        hook.delay = 0.5f;
        var fired = new List<float>();
        hook.serializedEvent.AddListener(() => fired.Add(h.Engine.Time.GameTime));

        obj.SetActive(true);
        var enabledAt = h.Engine.Time.GameTime;
        // 20 frames make 0.4 s, short of the delay; the next 10 reach 0.6 s and cross it.
        h.Tick(20, 0.02f);
        Assert.Empty(fired);
        h.Tick(10, 0.02f);
        var at = Assert.Single(fired);
        // The event may come up to one 0.02 s frame late, as the wait is checked once per frame,
        // and the small allowance below 0.5 absorbs float error in the summed time.
        Assert.InRange(at - enabledAt, 0.5f - 1e-4f, 0.52f);
        // Another 1.2 s, more than twice the delay, would expose a wait that repeats.
        h.Tick(60, 0.02f);
        Assert.Single(fired);
    }

    [Fact]
    public void Deactivating_before_the_delay_cancels_and_each_enabling_waits_on_its_own()
    {
        var (obj, hook) = Inactive<OnEnabled>();
        hook.delay = 0.5f;
        var fired = 0;
        hook.serializedEvent.AddListener(() => fired++);

        obj.SetActive(true);
        // Stops at 0.2 s of the 0.5 s wait; the full second afterwards shows that the wait was
        // cancelled, not merely paused until its time came.
        h.Tick(10, 0.02f);
        obj.SetActive(false);
        h.Tick(50, 0.02f);
        Assert.Equal(0, fired);

        // Disabling only the component also ends its wait, since its routines end with it.
        obj.SetActive(true);
        h.Tick(5, 0.02f);
        hook.Enabled = false;
        hook.Enabled = true;
        h.Tick(22, 0.02f); // 0.44 s since the re-enabling, 0.54 s since the first one
        Assert.Equal(0, fired);
        // Now 0.54 s have passed since the re-enabling, so the new wait ends. A count of exactly 1
        // also shows the earlier wait added nothing.
        h.Tick(5, 0.02f);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void A_delayed_enable_waits_on_scaled_time()
    {
        var (obj, hook) = Inactive<OnEnabled>();
        hook.delay = 0.1f;
        var fired = 0;
        hook.serializedEvent.AddListener(() => fired++);
        // Time is stopped before activation, so the wait begins at scale 0 and 60 frames bring it
        // no nearer. Ten frames at normal scale then give about 0.167 s, past the 0.1 s delay.
        h.Engine.Time.TimeScale = 0;
        obj.SetActive(true);
        h.Tick(60);
        Assert.Equal(0, fired);
        h.Engine.Time.TimeScale = 1;
        h.Tick(10);
        Assert.Equal(1, fired);
    }
}
