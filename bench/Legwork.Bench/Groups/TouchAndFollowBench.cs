using Legwork.Engine;
using Legwork.Engine.Input;
using Legwork.Game.Camera;
using Legwork.Game.Input;

namespace Legwork.Bench.Groups;

/// <summary>
/// Bytes and time per frame of the touch controllers during a drag (all three polling, events bound)
/// and of a follower easing each physics step, beside an empty frame of the same engine.
/// </summary>
public sealed class TouchAndFollowBench : IBenchGroup
{
    public string Name => "touch";

    public IEnumerable<(string, double, string)> Run()
    {
        using var engine = new GameEngine();
        var emptyUs = Measure.MicrosecondsPerCall(() => engine.Tick(1f / 60f), 5_000);

        var obj = engine.CreateObject("Input");
        var drag = obj.AddComponent<DragInputController>();
        var tap = obj.AddComponent<TapInputController>();
        var gesture = obj.AddComponent<HoldOrSwipeInputController>();
        gesture.horizontalSwipe = gesture.verticalSwipe = true;
        var sink = 0f;
        drag.onDrag.AddListener(v => sink += v.X);
        drag.onTouchDown.AddListener(v => sink += v.Y);
        drag.onTouchUp.AddListener(() => sink++);
        tap.onTap.AddListener(v => sink += v.X);
        gesture.onSwipe.AddListener(v => sink += v.Y);
        gesture.onHoldStay.AddListener(() => sink++);

        var targetObj = engine.CreateObject("Target");
        var followerObj = engine.CreateObject("Follower");
        followerObj.SetActive(false);
        var follower = followerObj.AddComponent<TranslateBasedOnTarget>();
        follower.target = targetObj.Node;
        followerObj.SetActive(true);
        follower.FollowTarget();

        var queue = new InputQueue();
        engine.Input.Source = queue;
        var frame = 0;
        void DragFrame()
        {
            // A press of 30 frames moving 2 px a frame, then two frames with the finger up.
            var phase = frame % 32;
            queue.SetMouse(phase < 30, new Vec2(100f + phase * 2f, 300));
            targetObj.Node.Position = new Vec3(frame * 0.01f, 0, 0);
            frame++;
            engine.Tick(1f / 60f);
        }

        yield return ("touch.empty_frame_us", emptyUs, "us");
        yield return ("touch.drag_and_follow_frame_us", Measure.MicrosecondsPerCall(DragFrame, 5_000), "us");
        yield return ("touch.drag_and_follow_frame_bytes", Measure.BytesPerCall(DragFrame, 5_000), "B");
        GC.KeepAlive(sink);
    }
}
