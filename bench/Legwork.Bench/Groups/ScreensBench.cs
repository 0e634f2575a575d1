/*
 * Builds two screens on one transition stack and measures allocation and time by ticking the
 * engine by hand. Swap opens the second screen and goes back, and Settle ticks until the stack
 * unlocks. The sections of Run depend on their order: pools are filled first, then whole
 * transitions are counted, and last the fades are made so long that the stack stays mid-effect for
 * the frame and lock figures. Each byte count starts and ends between two yields, so what the
 * caller allocates is left out.
 */
using Legwork.Engine;
using Legwork.Engine.Ui;
using Legwork.Game.Screens;

namespace Legwork.Bench.Groups;

/// <summary>
/// Memory and time of screen transitions: two screens of three groups (image, text and texture image
/// each) swapped back and forth on one stack, measured once warm.
/// </summary>
public sealed class ScreensBench : IBenchGroup
{
    private const float Dt = 1f / 60f;

    public string Name => "screens";

    public IEnumerable<(string, double, string)> Run()
    {
        using var engine = new GameEngine();
        var fx = new CanvasTransitionFX_Scale();
        var canvas = engine.CreateObject("Canvas");
        canvas.AddComponent<UiCanvas>();
        var host = engine.CreateObject("Screens", canvas.Node);
        var stack = host.AddComponent<CanvasScreenTransitionController>();
        stack.screenTransitionFX = fx;
        stack.inputSystem = engine.CreateObject("Input").AddComponent<UiButton>();
        stack.useOnBeforeScreenFadeIn = stack.useOnAfterScreenFadeIn = stack.useOnBeforeScreenFadeOut = stack.useOnAfterScreenFadeOut = true;
        var a = MakeScreen(engine, host.Node, "A");
        var b = MakeScreen(engine, host.Node, "B");
        engine.Tick(Dt);
        stack.OpenScreen(a);
        Settle(engine, stack);

        // Warm: open B, return to A, a few times, so pools and spare group sets are filled.
        for (var i = 0; i < 10; i++) Swap(engine, stack, b);

        const int transitions = 200;
        var frames = 0;
        var before = GC.GetAllocatedBytesForCurrentThread();
        // One Swap is two transitions, so 100 rounds make the 200 that the totals are divided by.
        for (var i = 0; i < transitions / 2; i++) frames += Swap(engine, stack, b);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        yield return ("screens.transition_bytes", (double)bytes / transitions, "B");
        yield return ("screens.transition_frames", (double)frames / transitions, "frames");
        yield return ("screens.transition_frame_bytes", (double)bytes / frames, "B");

        // Building a screen's groups afresh, and refilling a set handed back after its effect.
        var rects = a.rectTransformGroups.Select(g => g.ScalingRects).ToArray();
        yield return ("screens.build_groups_fresh_bytes", Measure.BytesPerCall(() => UITransitionGroup.BuildTransitionGroups(rects), 2_000), "B");
        var spare = UITransitionGroup.BuildTransitionGroups(rects);
        yield return ("screens.build_groups_recycled_bytes",
            Measure.BytesPerCall(() => UITransitionGroup.BuildTransitionGroups(rects, spare), 2_000), "B");

        // A frame in the middle of an effect: only curves evaluated and scales and colours written.
        fx.fadeInTime = fx.fadeOutTime = 1000f;
        // At 1/60 s a tick, a 1000 s fade lasts 60,000 ticks, so the effect is still running while
        // the frames below are measured. The swaps before ended back on screen A, which leaves B
        // to be opened.
        stack.OpenScreen(b);
        for (var i = 0; i < 10; i++) engine.Tick(Dt);
        yield return ("screens.effect_frame_bytes", Measure.BytesPerCall(() => engine.Tick(Dt), 2_000), "B");
        yield return ("screens.effect_frame_us", Measure.MicrosecondsPerCall(() => engine.Tick(Dt), 2_000), "us");

        // A frame while a waiting request polls the lock.
        stack.AsyncOpenScreen(a);
        // The first tick after the request is left out of the count, which then covers 90 frames
        // of waiting only. The request waits because the long fade to B still holds the lock.
        engine.Tick(Dt);
        var pollBefore = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 90; i++) engine.Tick(Dt);
        yield return ("screens.lock_poll_frame_bytes", (GC.GetAllocatedBytesForCurrentThread() - pollBefore) / 90.0, "B");
    }

    private static int Swap(GameEngine engine, CanvasScreenTransitionController stack, CanvasScreen b)
    {
        stack.OpenScreen(b);
        var frames = Settle(engine, stack);
        stack.ReturnScreen();
        return frames + Settle(engine, stack);
    }

    private static int Settle(GameEngine engine, CanvasScreenTransitionController stack)
    {
        var frames = 0;
        // The cap ends the loop if the stack never unlocks; 10,000 frames are about 167 s of game
        // time. A stack that is not locked on entry gives 0.
        while (stack.IsLocked && frames < 10_000)
        {
            engine.Tick(Dt);
            frames++;
        }
        return frames;
    }

    private static CanvasScreen MakeScreen(GameEngine engine, Node parent, string name)
    {
        var obj = engine.CreateObject(name, parent);
        obj.AddComponent<UiRect>();
        var screen = obj.AddComponent<CanvasScreen>();
        var groups = new RectTransformGroup[3];
        for (var i = 0; i < groups.Length; i++)
        {
            var g = engine.CreateObject($"G{i}", obj.Node);
            var rect = g.AddComponent<UiRect>();
            g.AddComponent<UiImage>();
            // AddComponent returns the rect, and SceneObject leads back to its object, so the text
            // lands on the same object as the rect.
            engine.CreateObject("Label", g.Node).AddComponent<UiRect>().SceneObject.AddComponent<UiText>();
            engine.CreateObject("Picture", g.Node).AddComponent<UiRect>().SceneObject.AddComponent<UiRawImage>();
            groups[i] = new RectTransformGroup { scalingRects = [rect] };
        }
        screen.rectTransformGroups = groups;
        obj.AddComponent<AfterCanvasScreenFadeInEvent>();
        // Switched off last, so both screens are inactive when Run makes its first tick, before
        // one is opened.
        obj.SetActive(false);
        return screen;
    }
}
