/*
 * Plays touches through an engine harness and checks the touch list the game sees in each frame:
 * phases, positions, order and the count of touches begun. xUnit makes a new instance for each
 * test, so the harness and script fields are never shared between tests. The constructor attaches
 * the script while it is still empty; a test fills it and then ticks. The last test replaces the
 * script with an InputQueue, which takes events as a live device would send them.
 */
using Legwork.Engine.Input;
using Legwork.Engine.Tests.Support;

namespace Legwork.Engine.Tests.Input;

public sealed class TouchPhaseTests : IDisposable
{
    private readonly EngineHarness harness = new();
    private readonly InputScript script = new();

    public TouchPhaseTests() => harness.Engine.Input.Source = script;

    public void Dispose() => harness.Dispose();

    /// <summary>Each frame's touch list as "id:Phase@x,y" entries joined by spaces ("-" when empty).</summary>
    private List<string> RunAndDescribe(int frames)
    {
        // The first tick plays frame 0, so entry n of the result belongs to events scripted for
        // frame n. Coordinates are formatted in the current culture, and whole numbers keep the
        // expected text the same in each one.
        var input = harness.Engine.Input;
        var frameLines = new List<string>();
        for (var f = 0; f < frames; f++)
        {
            harness.Tick();
            var parts = new List<string>();
            for (var i = 0; i < input.TouchCount; i++)
            {
                var t = input.GetTouch(i);
                parts.Add($"{t.FingerId}:{t.Phase}@{t.Position.X},{t.Position.Y}");
            }
            frameLines.Add(parts.Count == 0 ? "-" : string.Join(' ', parts));
        }
        return frameLines;
    }

    [Fact]
    public void A_recorded_drag_goes_began_moved_stationary_ended_in_its_frames()
    {
        // The "up" carries no position, so the touch ends where it last was. It is listed for that
        // one frame as Ended and is gone in the next.
        script.Down(1, 100, 200).Move(2, 110, 200).Move(3, 130, 220).Move(4, 130, 220).Up(6);
        Assert.Equal(
        [
            "-",
            "0:Began@100,200",
            "0:Moved@110,200",
            "0:Moved@130,220",
            "0:Stationary@130,220", // a move to where it already is
            "0:Stationary@130,220", // no event at all
            "0:Ended@130,220",
            "-",
        ], RunAndDescribe(8));
        Assert.Equal(1, harness.Engine.Input.TouchesBegan);
    }

    [Fact]
    public void A_second_finger_keeps_its_own_id_and_the_list_keeps_touch_down_order()
    {
        script.Down(0, 10, 10, fingerId: 0);
        script.Down(1, 50, 50, fingerId: 1);
        script.Move(2, 60, 50, fingerId: 1);
        // Finger 0 is still listed first in the frame it ends; it leaves the list in frame 3,
        // which is why its return in frame 4 puts it behind finger 1.
        script.Up(2, fingerId: 0);
        script.Down(4, 20, 20, fingerId: 0); // the first finger again, now after the second
        script.Cancel(5, fingerId: 1);
        Assert.Equal(
        [
            "0:Began@10,10",
            "0:Stationary@10,10 1:Began@50,50",
            "0:Ended@10,10 1:Moved@60,50",
            "1:Stationary@60,50",
            "1:Stationary@60,50 0:Began@20,20",
            "1:Canceled@60,50 0:Stationary@20,20",
            "0:Stationary@20,20",
        ], RunAndDescribe(7));
        // Three downs count, two of them by finger 0; the up and the cancel do not lower the
        // number.
        Assert.Equal(3, harness.Engine.Input.TouchesBegan);
    }

    [Fact]
    public void A_tap_within_one_frame_is_listed_for_a_frame_before_it_ends()
    {
        // The move joins the down, so Began already shows 7,5. Each up waits a frame so that Began
        // is seen, and the second down waits until the first touch has ended: five events of frame
        // 1 fill frames 1 to 4.
        script.Down(1, 5, 5).Move(1, 7, 5).Up(1).Down(1, 9, 9).Up(1);
        Assert.Equal(
        [
            "-",
            "0:Began@7,5",
            "0:Ended@7,5",
            "0:Began@9,9",
            "0:Ended@9,9",
            "-",
        ], RunAndDescribe(6));
    }

    [Fact]
    public void Stray_events_of_a_live_source_are_ignored()
    {
        var queue = new InputQueue();
        harness.Engine.Input.Source = queue;
        queue.Push(InputEvent.TouchMove(3, new Vec2(1, 1)));  // never went down
        queue.Push(InputEvent.TouchUp(4));
        harness.Tick();
        Assert.Equal(0, harness.Engine.Input.TouchCount);

        // The mouse button acts as finger 0, which is why the touch pushed below meets a finger
        // that is already down.
        queue.SetMouse(true, new Vec2(30, 40));
        harness.Tick();
        queue.Push(InputEvent.TouchDown(0, new Vec2(35, 40))); // down again while down: a move
        harness.Tick();
        Assert.Equal(new Touch(0, TouchPhase.Moved, new Vec2(35, 40)), harness.Engine.Input.GetTouch(0));
        queue.SetMouse(false, new Vec2(36, 41));
        harness.Tick();
        Assert.Equal(new Touch(0, TouchPhase.Ended, new Vec2(36, 41)), harness.Engine.Input.GetTouch(0));
        // The repeated down was taken as a move, so only the mouse press counts as a touch begun.
        Assert.Equal(1, harness.Engine.Input.TouchesBegan);
    }
}
