/*
 * Feeds DragInputController frame by frame through TouchFixture and compares the recorded down,
 * drag and up events. The controller follows one finger from the frame it goes down, reports its
 * movement while it is listed, and reports the release once the screen is empty. The later tests
 * cover what must not be reported: small moves, a second finger, and a finger whose touch-down was
 * missed or forgotten.
 */
using Legwork.Game.Input;

namespace Legwork.Game.Tests.Input;

public class DragInputControllerTests : TouchFixture
{
    private readonly DragInputController drag;

    public DragInputControllerTests()
    {
        drag = Add<DragInputController>();
        Record(drag.onTouchDown, "down");
        Record(drag.onDrag, "drag");
        Record(drag.onTouchUp, "up");
    }

    [Theory]
    [InlineData(120, 0, "drag(0.1,0)")]
    [InlineData(0, 120, "drag(0,0.1)")]
    [InlineData(-60, 30, "drag(-0.05,0.025)")]
    public void Press_drag_release_reports_deltas_over_the_shorter_screen_side(float dx, float dy, string expected)
    {
        // The expected drags are the pixel move divided by 1200, twice the fixture's shorter side
        // of 600: 120 gives 0.1 and -60 gives -0.05. The release is reported on the frame after
        // Up, when the finger has left the list, and the last frame must add nothing.
        Frame(Down(100, 200));
        Frame(Move(100 + dx, 200 + dy));
        Frame(Up()); // listed once more as ended: the tracked finger stays, resting
        Frame();
        Frame();

        Assert.Equal(["down(100,200)", expected, "drag(0,0)", "up"], events);
    }

    [Fact]
    public void Mouse_position_mode_carries_the_finger_position()
    {
        drag.dragEventParameter = DragInputController.DragEventParameter.MOUSE_POSITION;
        Frame(Down(10, 20));
        Frame(Move(15, 25));
        Assert.Equal(["down(10,20)", "drag(15,25)"], events);
    }

    [Theory]
    [InlineData(new float[] { 2 }, 0)]       // squared length 4 is not above 4
    [InlineData(new float[] { 3 }, 1)]       // 9 is
    [InlineData(new float[] { 2, 2, 2 }, 0)] // small steps are dropped, never saved up
    [InlineData(new float[] { 2, 5, 0 }, 1)]
    public void A_threshold_drops_small_frame_moves(float[] steps, int expectedDrags)
    {
        // Compared with the squared pixel length of a single frame's move, before any scaling:
        // steps 2, 5, 0 give 4, 25, 0, so one drag passes.
        drag.minDragDistance = 4;
        float x = 0;
        Frame(Down(x, 0));
        foreach (var step in steps) Frame(Move(x += step, 0));
        Assert.Equal(expectedDrags, events.Count(e => e.StartsWith("drag")));
    }

    [Fact]
    public void A_second_finger_is_ignored_and_the_first_lifting_beside_it_gives_no_release()
    {
        Frame(Down(0, 0, finger: 1));
        Frame(Move(6, 0, finger: 1), Down(300, 300, finger: 2));
        // Finger 1 is still listed as ended here, which gives the drag(0,0). Finger 2 moves 30 px,
        // which would show up as drag(0,0.025) if it were tracked.
        Frame(Up(finger: 1), Move(300, 330, finger: 2));
        Frame(Move(300, 360, finger: 2)); // finger 1 gone, finger 2 stays: tracking ends quietly
        Frame(Up(finger: 2));
        Frame();

        Assert.Equal(["down(0,0)", "drag(0.005,0)", "drag(0,0)"], events);
    }

    [Fact]
    public void A_touch_already_down_when_watching_starts_is_never_tracked()
    {
        Frame(Down(50, 50));
        // Added after the frame in which the finger began, so this controller first meets it as a
        // touch already held.
        var late = Add<DragInputController>();
        Record(late.onTouchDown, "late down");
        Record(late.onDrag, "late drag");
        Record(late.onTouchUp, "late up");
        events.Clear();

        Frame(Move(80, 50));
        Frame(Up());
        Frame();
        Assert.DoesNotContain(events, e => e.StartsWith("late"));
    }

    [Fact]
    public void Enabling_forgets_the_finger_tracked_before()
    {
        Frame(Down(0, 0));
        drag.Enabled = false;
        Frame(Move(30, 0));
        // The finger is still down with the same id, but it did not begin while the controller was
        // enabled again, so neither its moves nor its release count.
        drag.Enabled = true;
        Frame(Move(60, 0));
        Frame(Up());
        Frame();
        Assert.Equal(["down(0,0)"], events);
    }
}
