/*
 * Checks the order in which the engine calls components back, from creation and start through
 * physics steps and updates to disabling and destruction, also across scene loads and failures.
 * Recorder components write entries such as A.Start to a shared Journal, and some tests add
 * entries of their own to mark where a call began or returned. A tick runs one frame, so comparing
 * the journal before and after it shows which work is immediate and which waits for a frame.
 */
using Legwork.Engine.Tests.Support;

namespace Legwork.Engine.Tests.Scene;

public class LifecycleOrderTests
{
    /// <summary>
    /// Fills in the journal and label before the component is added, so they are in place for
    /// callbacks that run as part of adding it. Frame entries are off by default, which keeps
    /// physics and update calls out of tests about creation and start.
    /// </summary>
    private static Recorder Add(SceneObject obj, Journal journal, string label, bool frames = false)
        => (Recorder)obj.AddComponent(new Recorder { journal = journal, label = label, recordFrames = frames });

    [Fact]
    public void Scene_load_creates_every_object_before_any_starts()
    {
        using var h = new EngineHarness();
        var journal = new Journal();
        h.Engine.Scenes.Register("Two", e =>
        {
            var a = e.CreateObject("A");
            var b = e.CreateObject("B", a.Node);
            // The fields can be set after AddComponent here because a scene build holds callbacks
            // back until the builder returns: "built" is logged before A.Create.
            var r1 = a.AddComponent<Recorder>(); r1.journal = journal; r1.label = "A";
            var r2 = b.AddComponent<Recorder>(); r2.journal = journal; r2.label = "B";
            journal.Add("built");
        });
        Assert.True(h.Engine.Scenes.LoadNow("Two"));
        journal.Add("loaded");
        h.Tick();
        Assert.Equal(["built", "A.Create", "A.Enable", "B.Create", "B.Enable", "loaded", "A.Start", "B.Start"], journal);
    }

    [Fact]
    public void One_frame_runs_physics_steps_then_update_then_late_update()
    {
        using var h = new EngineHarness();
        var journal = new Journal();
        Add(h.Engine.CreateObject("A"), journal, "A", frames: true);
        h.Tick(dt: 0.05f); // two fixed steps of 0.02 s fit in 0.05 s
        Assert.Equal(["A.Create", "A.Enable", "A.Start", "A.PhysicsStep", "A.PhysicsStep", "A.Update", "A.LateUpdate"], journal);
    }

    [Fact]
    public void Object_instantiated_during_update_starts_next_frame_and_clone_wakes_parent_first()
    {
        using var h = new EngineHarness();
        var journal = new Journal();
        var template = h.Engine.CreateObject("T");
        var child = h.Engine.CreateObject("C", template.Node);
        Add(template, journal, "T"); Add(child, journal, "C");
        template.SetActive(false); // an inactive template never wakes
        // Drops what the template logged while it was set up, so the T and C entries below come
        // from the clone, which writes to the same journal.
        journal.Clear();

        var spawner = Add(h.Engine.CreateObject("S"), journal, "S");
        SceneObject? clone = null;
        spawner.onUpdate = _ =>
        {
            // The callback runs again in the second tick; without this guard it would spawn
            // another clone there.
            if (clone != null) return;
            journal.Add("spawn");
            // Creation and enabling are finished before "spawned" is logged, the parent's pair
            // ahead of the child's; Start is left for the next frame.
            clone = h.Engine.Instantiate(template);
            clone.SetActive(true);
            journal.Add("spawned");
        };
        h.Tick();
        Assert.Equal(["S.Create", "S.Enable", "S.Start", "spawn", "T.Create", "T.Enable", "C.Create", "C.Enable", "spawned"], journal);
        journal.Clear();
        h.Tick();
        Assert.Equal(["T.Start", "C.Start"], journal);
    }

    [Fact]
    public void Destroy_during_frame_is_deferred_to_the_end_of_the_frame()
    {
        using var h = new EngineHarness();
        var journal = new Journal();
        var victim = h.Engine.CreateObject("V");
        var vr = Add(victim, journal, "V", frames: true);
        var killer = Add(h.Engine.CreateObject("K"), journal, "K");
        // Both flags are needed because this runs again in the second tick: DestroyQueued covers
        // the rest of the current frame, IsDestroyed the time after it.
        killer.onUpdate = _ => { if (!victim.DestroyQueued && !victim.IsDestroyed) { victim.Destroy(); journal.Add("asked"); } };
        h.Tick(dt: 0.02f);
        // The victim still gets its late update in the frame it was destroyed in, then goes.
        var expectedTail = new[] { "asked", "V.LateUpdate", "V.Disable", "V.Destroy" };
        // Entries before "asked" are cut off, so the test does not depend on the start, physics
        // and update calls made earlier in the frame.
        Assert.Equal(expectedTail, journal.SkipWhile(s => s != "asked").ToArray());
        Assert.True(victim.IsDestroyed);
        Assert.False(vr.IsAlive);
        journal.Clear();
        h.Tick();
        Assert.DoesNotContain(journal, s => s.StartsWith("V."));
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_stops_their_routines()
    {
        using var h = new EngineHarness();
        var journal = new Journal();
        var parent = h.Engine.CreateObject("P");
        var child = h.Engine.CreateObject("C", parent.Node);
        var cr = Add(child, journal, "C");
        var ticks = 0;
        IEnumerator<Wait> Count() { while (true) { ticks++; yield return Wait.EndOfFrame; } }
        h.Tick();
        var routine = cr.StartRoutine(Count());
        h.Tick(3);
        // One step at StartRoutine plus one in each of the three ticks makes 4.
        Assert.Equal(4, ticks);
        parent.SetActive(false);
        Assert.False(routine.IsRunning);
        Assert.False(child.ActiveInHierarchy);
        // The parent's state does not touch the child's own flag, which is why activating the
        // parent again also enables the child.
        Assert.True(child.ActiveSelf);
        h.Tick(3);
        Assert.Equal(4, ticks);
        parent.SetActive(true);
        Assert.Equal(["C.Create", "C.Enable", "C.Start", "C.Disable", "C.Enable"], journal);
    }

    [Fact]
    public void Object_created_inactive_is_created_on_first_activation_only()
    {
        using var h = new EngineHarness();
        var journal = new Journal();
        var obj = h.Engine.CreateObject("I");
        obj.SetActive(false);
        // Added while the object is inactive, so nothing is logged, not even the creation, until
        // the first activation.
        Add(obj, journal, "I");
        h.Tick();
        Assert.Empty(journal);
        obj.SetActive(true);
        obj.SetActive(false);
        obj.SetActive(true);
        h.Tick();
        // The second activation enables without creating again. Start waits for a tick, so
        // switching on, off and on before it gives a single Start.
        Assert.Equal(["I.Create", "I.Enable", "I.Disable", "I.Enable", "I.Start"], journal);
    }

    [Fact]
    public void Scene_load_replaces_open_scene_but_keeps_survivors()
    {
        using var h = new EngineHarness();
        var journal = new Journal();
        h.Engine.Scenes.Register("First", e =>
        {
            var r = e.CreateObject("Old").AddComponent<Recorder>(); r.journal = journal; r.label = "Old";
            var k = e.CreateObject("Keeper").AddComponent<Recorder>(); k.journal = journal; k.label = "Keeper";
            // Marks the object as a survivor from its own creation callback, before the load of
            // its scene has returned.
            k.onCreate = self => self.Engine.Scenes.KeepAcrossLoads(self.SceneObject);
        });
        h.Engine.Scenes.Register("Second", e =>
        {
            var r = e.CreateObject("New").AddComponent<Recorder>(); r.journal = journal; r.label = "New";
        });
        string? loaded = null;
        h.Engine.Scenes.SceneLoaded += s => loaded = s.Name;
        h.Engine.Scenes.LoadNow("First");
        h.Tick();
        journal.Clear();
        h.Engine.Scenes.LoadScene("Second");
        Assert.Equal("First", h.Engine.Scenes.Active.Name); // deferred to the end of the frame
        h.Tick();
        Assert.Equal("Second", loaded);
        // Keeper has no entries: it is neither disabled nor created anew. New has no Start yet,
        // because the load runs at the end of the frame and starts belong to the next.
        Assert.Equal(["Old.Disable", "Old.Destroy", "New.Create", "New.Enable"], journal);
        Assert.NotNull(h.Engine.Find("Keeper"));
        Assert.Null(h.Engine.Find("Old"));
    }

    [Fact]
    public void Failed_scene_build_keeps_the_open_scene_and_runs_no_callbacks()
    {
        using var h = new EngineHarness();
        var journal = new Journal();
        h.Engine.Scenes.Register("Good", e => { var r = e.CreateObject("G").AddComponent<Recorder>(); r.journal = journal; r.label = "G"; });
        h.Engine.Scenes.Register("Bad", e =>
        {
            // This object exists when the builder throws, yet its held-back callbacks do not run
            // and it cannot be found afterwards.
            var r = e.CreateObject("B").AddComponent<Recorder>(); r.journal = journal; r.label = "B";
            throw new SceneLoadException("Bad.scene.json:3:7: no such thing");
        });
        h.Engine.Scenes.LoadNow("Good");
        journal.Clear();
        using var log = Log.Capture();
        Assert.False(h.Engine.Scenes.LoadNow("Bad"));
        Assert.Empty(journal);
        Assert.Equal("Good", h.Engine.Scenes.Active.Name);
        Assert.NotNull(h.Engine.Find("G"));
        Assert.Null(h.Engine.Find("B"));
        // Errors is a collection, so this looks for an entry equal to the exception's message,
        // with nothing added around it.
        Assert.Contains("Bad.scene.json:3:7: no such thing", log.Errors);
    }

    [Fact]
    public void A_throwing_component_is_logged_with_its_path_and_the_frame_goes_on()
    {
        // With failFast off, an exception from a component is logged and the rest of the frame
        // still runs.
        using var h = new EngineHarness(failFast: false);
        var journal = new Journal();
        var parent = h.Engine.CreateObject("Root");
        var bad = Add(h.Engine.CreateObject("Bad", parent.Node), journal, "Bad");
        bad.onUpdate = _ => throw new InvalidOperationException("boom");
        Add(h.Engine.CreateObject("Good"), journal, "Good", frames: true);
        using var log = Log.Capture();
        h.Tick(dt: 0.01f);
        Assert.Contains(journal, s => s == "Good.Update");
        var error = Assert.Single(log.Errors);
        Assert.Contains("Root/Bad", error);
        Assert.Contains("boom", error);
    }

    [Fact]
    public void Subscriptions_made_on_creation_come_before_those_made_before_the_first_frame()
    {
        using var h = new EngineHarness();
        var order = new List<string>();
        var list = new CallbackList();
        h.Engine.Scenes.Register("S", e =>
        {
            // The early subscriber sits after the late one in the hierarchy: creation still wins.
            var late = e.CreateObject("Late").AddComponent<Recorder>();
            // Start runs in the first tick, after the load has already run the creation callbacks,
            // so this subscription comes second although its object was created first.
            late.onStart = _ => list.Subscribe(() => order.Add("late"));
            var early = e.CreateObject("Early").AddComponent<Recorder>();
            early.onCreate = _ => list.Subscribe(() => order.Add("early"));
        });
        h.Engine.Scenes.LoadNow("S");
        h.Tick();
        list.Invoke();
        Assert.Equal(["early", "late"], order);
    }

    [Fact]
    public void Disabled_component_gets_no_frame_calls_and_enabling_it_resumes_them()
    {
        using var h = new EngineHarness();
        var journal = new Journal();
        var r = Add(h.Engine.CreateObject("A"), journal, "A", frames: true);
        // At 0.01 s a tick is half a physics step of 0.02 s. The step falls due in the middle
        // tick, while the component is off, so the last list holds no PhysicsStep.
        h.Tick(dt: 0.01f);
        r.Enabled = false;
        journal.Clear();
        h.Tick(dt: 0.01f);
        Assert.Empty(journal);
        r.Enabled = true;
        h.Tick(dt: 0.01f);
        // Enabling again is logged at once, but there is no second Start: that ran in the first
        // tick.
        Assert.Equal(["A.Enable", "A.Update", "A.LateUpdate"], journal);
    }
}
