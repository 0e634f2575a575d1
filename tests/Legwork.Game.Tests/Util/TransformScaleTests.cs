/*
 * Checks how the scale, fade and destroy extension methods move nodes, alone and in arrays, inside
 * a running engine. A test makes nodes through the harness, starts an effect, and reads the node
 * at once, because the first step (or the whole effect, if it has no time to run) happens inside
 * the call. It then ticks frames until the callback reports the end, and looks at scale,
 * visibility, parent or destruction. The constructor's tick must come before the effects, since
 * their first step uses the time of the last frame.
 */
using Legwork.Engine;
using Legwork.Game.Util;

namespace Legwork.Game.Tests.Util;

public class TransformScaleTests : IDisposable
{
    /// <summary>
    /// A constant because attribute arguments such as InlineData(Dt) must be known at compile time.
    /// </summary>
    private const float Dt = EngineHarness.Frame;
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so a changed time scale or a
    /// leftover node does not reach the next case.
    /// </summary>
    private readonly EngineHarness h = new();

    public TransformScaleTests() => h.Tick(); // a frame has run, so the frame time is known

    public void Dispose() => h.Dispose();

    private Node Make(string name, Node? parent = null) => h.Engine.CreateObject(name, parent).Node;

    /// <summary>
    /// The expected easing curve, clamped to 0..1. The first step of a 0.5 s effect has t = 1/30,
    /// so E = 3/900 - 2/27000, about 0.0033: small, but not zero.
    /// </summary>
    private static float E(float t) => t <= 0 ? 0 : t >= 1 ? 1 : 3 * t * t - 2 * t * t * t;

    /// <summary>
    /// The tolerance is well below one first step (about 0.0065 when growing from 1 to 3), so an
    /// effect that has not yet moved fails the check.
    /// </summary>
    private static void Near(Vec3 expected, Vec3 actual) => Assert.True(Vec3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Scale_eases_from_the_first_step_and_ends_exactly_on_target_before_the_callback()
    {
        var node = Make("N");
        var calls = 0;
        // Copied inside the callback, so the exact comparison below proves that the target was set
        // before the callback ran, not in a later frame.
        Vec3 scaleAtCallback = default;
        _ = node.Scale(new Vec3(3), 0.5f, false, () => { calls++; scaleAtCallback = node.LocalScale; });

        Near(new Vec3(1 + 2 * E(Dt / 0.5f)), node.LocalScale);

        var previous = node.LocalScale.X;
        var frames = 0;
        // The frame limit ends the loop if the callback does not come; the count check below then
        // fails instead of the test hanging.
        while (calls == 0 && frames < 100)
        {
            h.Tick();
            frames++;
            // Equality is allowed because the node can already stand on its target in the frame
            // that runs the callback.
            Assert.True(node.LocalScale.X >= previous);
            previous = node.LocalScale.X;
        }
        Assert.Equal(1, calls);
        Assert.Equal(new Vec3(3), scaleAtCallback);
        Assert.InRange(frames, 29, 32); // 30 steps of a 60 Hz frame, then the callback's resume
        h.Tick(10);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Scale_with_a_node_callback_hands_over_the_node()
    {
        var node = Make("N");
        Node? handed = null;
        // The cast names the delegate type, which selects the overload that passes the node to its
        // callback.
        _ = node.Scale(new Vec3(2), 0f, false, (VoidCallTrasnform)(n => handed = n));
        Assert.Same(node, handed); // no time at all: finished inside the call
    }

    [Fact]
    public void Routines_run_on_the_scaled_clock_and_survive_the_object_being_hidden()
    {
        var node = Make("N");
        h.Engine.Time.TimeScale = 0;
        // Runs a frame at time scale zero, so that the step taken inside Scale advances by nothing
        // and the scale can be compared exactly with one.
        h.Tick();
        var done = false;
        _ = node.Scale(new Vec3(2), 0.25f, false, () => done = true);
        // Sixty frames far exceed 0.25 s of real time, so an effect on an unscaled clock would
        // have finished here.
        h.Tick(60);
        Assert.Equal(Vec3.One, node.LocalScale);
        Assert.False(done);

        h.Engine.Time.TimeScale = 1;
        // Three of about fifteen frames: the object is hidden while the effect is under way, and
        // the effect must still reach its end.
        h.Tick(3);
        node.SceneObject.SetActive(false);
        h.TickUntil(() => done, maxFrames: 40);
        Assert.Equal(new Vec3(2), node.LocalScale);
    }

    [Theory]
    [InlineData(Dt)]          // exactly one frame: not longer than the frame time
    [InlineData(0f)]
    [InlineData(-1f)]
    public void Single_scale_no_longer_than_a_frame_jumps_to_the_end(float routineTime)
    {
        var node = Make("N");
        var done = false;
        _ = node.Scale(new Vec3(4), routineTime, false, () => done = true);
        // No tick comes between the call and these checks, so both the jump and the callback must
        // happen inside Scale.
        Assert.Equal(new Vec3(4), node.LocalScale);
        Assert.True(done);
    }

    [Fact]
    public void Array_scale_shorter_than_a_physics_step_jumps_to_the_end_even_if_longer_than_a_frame()
    {
        h.Tick(dt: 0.005f); // frame time below the 0.02 s step
        var nodes = new[] { Make("A"), Make("B") };
        var done = 0;
        // 0.015 s lies between the 0.005 s frame and the 0.02 s physics step, so finishing at once
        // shows that arrays compare with the physics step, unlike single nodes.
        _ = nodes.Scale(new Vec3(2), 0.015f, false, () => done++);
        Assert.All(nodes, n => Assert.Equal(new Vec3(2), n.LocalScale));
        // One callback for the whole array, not one per node.
        Assert.Equal(1, done);
    }

    [Fact]
    public void Array_scale_blends_each_node_from_its_own_start()
    {
        var a = Make("A");
        var b = Make("B");
        // b starts above the target and a below it, so a shared start value would fail: after one
        // step a is near 1.003 and b near 2.997.
        b.LocalScale = new Vec3(3);
        var done = false;
        _ = new[] { a, b }.Scale(new Vec3(2), 0.5f, false, () => done = true);

        var v = E(Dt / 0.5f);
        Near(Vec3.Lerp(Vec3.One, new Vec3(2), v), a.LocalScale);
        Near(Vec3.Lerp(new Vec3(3), new Vec3(2), v), b.LocalScale);
        h.TickUntil(() => done, maxFrames: 40);
        Assert.Equal(new Vec3(2), a.LocalScale);
        Assert.Equal(new Vec3(2), b.LocalScale);
    }

    [Fact]
    public void Array_scale_with_nothing_active_and_no_force_changes_nothing()
    {
        var nodes = new[] { Make("A"), Make("B") };
        foreach (var n in nodes) n.SceneObject.SetActive(false);
        var done = false;
        // With zero duration anything that ran would finish at once, so the untouched scales and
        // the silent callback show that the call gave up early. Callers must not count on the
        // callback in this case.
        _ = nodes.Scale(new Vec3(2), 0f, false, () => done = true);
        h.Tick(5);
        Assert.False(done);
        Assert.All(nodes, n => Assert.Equal(Vec3.One, n.LocalScale));
    }

    [Fact]
    public void Array_scale_with_force_shows_every_node_first()
    {
        var nodes = new[] { Make("A"), Make("B") };
        foreach (var n in nodes) n.SceneObject.SetActive(false);
        _ = nodes.Scale(new Vec3(2), 0.5f, true);
        Assert.All(nodes, n => Assert.True(n.SceneObject.ActiveSelf));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Scaling_to_nothing_hides_arrays_always_and_single_nodes_only_when_forced(bool forceActive)
    {
        var single = Make("Single");
        var group = new[] { Make("A"), Make("B") };
        // Only X is tiny here, and the nodes are still hidden; the edge case below has Y and Z at
        // zero but X at 0.001, and stays visible. Together they pin the rule to X alone, strictly
        // below 0.001.
        var target = new Vec3(0.0005f, 1, 1);

        _ = single.Scale(target, 0f, forceActive);
        _ = group.Scale(target, 0f, forceActive);

        Assert.Equal(target, single.LocalScale);
        Assert.Equal(!forceActive, single.SceneObject.ActiveSelf);
        Assert.All(group, n => Assert.False(n.SceneObject.ActiveSelf));

        // 0.001 itself is not "nothing".
        var edge = new[] { Make("C") };
        _ = edge.Scale(new Vec3(0.001f, 0, 0), 0f, forceActive);
        Assert.True(edge[0].SceneObject.ActiveSelf);
    }

    [Fact]
    public void ScaleIn_shows_the_node_and_grows_it_to_its_own_scale()
    {
        var node = Make("N");
        // A scale other than one shows that the node grows back to the scale it had when the call
        // was made.
        node.LocalScale = new Vec3(2);
        node.SceneObject.SetActive(false);
        var order = new List<string>();
        _ = node.ScaleIn(0.5f, () => order.Add("callback"), n => order.Add("self:" + n.Name));

        Assert.True(node.SceneObject.ActiveSelf);
        Near(new Vec3(2 * E(Dt / 0.5f)), node.LocalScale); // the first visible scale is not zero
        h.TickUntil(() => order.Count == 2, maxFrames: 40);
        Assert.Equal(["callback", "self:N"], order);
        Assert.Equal(new Vec3(2), node.LocalScale);
    }

    [Fact]
    public void ScaleOut_shrinks_then_hides_the_node_at_its_starting_scale()
    {
        var node = Make("N");
        node.LocalScale = new Vec3(1.5f);
        var order = new List<string>();
        _ = node.ScaleOut(0.5f, () => order.Add("callback"), n => order.Add("self:" + n.Name));

        h.Tick(10);
        Assert.True(node.LocalScale.X is < 1.5f and > 0f);
        Assert.Empty(order);
        h.TickUntil(() => order.Count == 2, maxFrames: 40);
        Assert.Equal(["callback", "self:N"], order);
        // The starting scale is put back once the node is hidden, so a later ScaleIn, which grows
        // to the node's own scale, does not find zero.
        Assert.Equal(new Vec3(1.5f), node.LocalScale);
        Assert.False(node.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ScaleOut_of_a_hidden_node_only_runs_the_callbacks()
    {
        var parent = Make("P");
        var node = Make("N", parent);
        node.LocalScale = new Vec3(1.5f);
        // Hiding the parent leaves the node's own flag on, so the effect must judge visibility
        // through the hierarchy. The flag stays on afterwards because nothing was animated or
        // hidden.
        parent.SceneObject.SetActive(false);
        var calls = 0;
        _ = node.ScaleOut(0.5f, () => calls++, _ => calls++);

        Assert.Equal(2, calls);
        Assert.Equal(new Vec3(1.5f), node.LocalScale);
        Assert.True(node.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ScaleOutAndDestroy_unparents_in_place_animates_and_destroys()
    {
        var parent = Make("P");
        parent.Position = new Vec3(5, 0, 0);
        var node = Make("N", parent);
        // World position is 5 + 1 = 6, which must survive the loss of the parent.
        node.LocalPosition = new Vec3(1, 0, 0);
        parent.SceneObject.SetActive(false); // hidden under its parent, shown once detached
        var done = false;
        _ = node.ScaleOutAndDestroy(0.5f, true, () => done = true);

        Assert.Equal(TransformExtensionMethods.DESTROYING, node.SceneObject.Name);
        Assert.Null(node.Parent);
        Near(new Vec3(6, 0, 0), node.Position);
        // Detaching must come before the visibility test; in the other order the node would count
        // as hidden and skip the animation.
        Assert.True(node.LocalScale.X < 1f); // animating, since it became visible

        h.TickUntil(() => done, maxFrames: 40);
        // The callback may come before the object is gone, so one more frame passes before
        // destruction is checked.
        h.Tick();
        Assert.True(node.SceneObject.IsDestroyed);
    }

    [Fact]
    public void FadeAndDestroy_of_hidden_nodes_detaches_and_destroys_them_without_animating()
    {
        var parent = Make("P");
        parent.Position = new Vec3(0, 3, 0);
        var a = Make("A", parent);
        var b = Make("B", parent);
        a.LocalScale = new Vec3(2);
        // The nodes' own flags are off, so unlike a node hidden by its parent they stay invisible
        // after detaching.
        a.SceneObject.SetActive(false);
        b.SceneObject.SetActive(false);

        _ = new[] { a, b }.FadeAndDestroy(0.5f);

        Assert.All(new[] { a, b }, n =>
        {
            Assert.Equal(TransformExtensionMethods.DESTROYING, n.SceneObject.Name);
            Assert.Null(n.Parent);
            Near(new Vec3(0, 3, 0), n.Position);
            Assert.False(n.SceneObject.ActiveSelf);
        });
        // An unchanged scale proves that no shrinking step ran.
        Assert.Equal(new Vec3(2), a.LocalScale);
        h.Tick();
        Assert.True(a.SceneObject.IsDestroyed && b.SceneObject.IsDestroyed);
        Assert.False(parent.SceneObject.IsDestroyed);
    }

    [Fact]
    public void FadeAndDestroy_of_visible_nodes_shrinks_them_away_first()
    {
        var nodes = new[] { Make("A"), Make("B") };
        _ = nodes.FadeAndDestroy(0.5f);
        h.Tick(10);
        Assert.All(nodes, n => Assert.True(n.LocalScale.X is < 1f and > 0f && !n.SceneObject.IsDestroyed));
        // No callback was passed, so the wait is on the destruction itself.
        h.TickUntil(() => nodes.All(n => n.SceneObject.IsDestroyed), maxFrames: 40);
    }
}
