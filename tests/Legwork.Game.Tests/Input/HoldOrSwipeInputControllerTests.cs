/*
 * Tests HoldOrSwipeInputController, which turns one touch into a hold, a swipe, or a swipe
 * followed by a hold. The constructor sets the hold time to 8 fixture frames and records the
 * gesture events by name, so a test can compare the whole sequence. Hold tests count frames from
 * the touch-down, while swipe tests compare the travel with a tenth of the 600×900 screen. Once a
 * hold has begun, no swipe may follow.
 */
using Legwork.Game.Input;

namespace Legwork.Game.Tests.Input;

public class HoldOrSwipeInputControllerTests : TouchFixture
{
    private readonly HoldOrSwipeInputController gesture;

    public HoldOrSwipeInputControllerTests()
    {
        gesture = Add<HoldOrSwipeInputController>();
        gesture.timeToStartHold = 8 * Dt; // 0.25 s
        Record(gesture.onHoldDown, "holdDown");
        Record(gesture.onHoldStay, "holdStay");
        Record(gesture.onHoldUp, "holdUp");
        Record(gesture.onSwipeLeft, "left");
        Record(gesture.onSwipeRight, "right");
        Record(gesture.onSwipeUp, "up");
        Record(gesture.onSwipeDown, "down");
        Record(gesture.onSwipe, "swipe");
    }

    [Fact]
    public void A_hold_begins_at_exactly_the_hold_time_and_ends_once_when_the_screen_empties()
    {
        Frame(Down(100, 100));
        Frames(7);
        Assert.Empty(events);
        Frame(); // 8 frames after the touch-down
        Assert.Equal(["holdDown"], events);
        Frames(2);
        // The finger is listed as ended in this frame, so it gives the third holdStay. The holdUp
        // comes a frame later, and the remaining frames must stay silent.
        Frame(Up()); // still listed this frame
        Frames(3);

        Assert.Equal(["holdDown", "holdStay", "holdStay", "holdStay", "holdUp"], events);
    }

    [Fact]
    public void At_60_frames_per_second_a_hold_begins_on_the_frame_it_is_due_every_time()
    {
        gesture.timeToStartHold = 0.3f;
        FrameSeconds = 1f / 60f;
        Frames(6000); // a hundred seconds in, where a 32-bit clock has lost the microseconds
        var late = 0;
        for (var i = 0; i < 40; i++)
        {
            events.Clear();
            Frame(Down(100, 100));
            Frames(17);
            // The press has lasted 17 frames, about 0.283 s, so no event is due yet. An early hold
            // pushes the tally below zero and a late one above it.
            if (events.Count > 0) late--; // early would be as wrong
            Frame(); // 18 frames after the touch-down: 0.3 s
            if (!events.Contains("holdDown")) late++;
            Frame(Up());
            // The pause cycles through 2, 3 and 4 frames, so presses start at varied clock values.
            // Its first frame already has the finger off the list, which ends the hold before the
            // next press.
            Frames(2 + i % 3);
        }
        Assert.Equal(0, late);
    }

    [Fact]
    public void A_held_finger_lifting_beside_another_ends_the_hold_too()
    {
        Frame(Down(100, 100, finger: 1));
        Frame(Down(0, 0, finger: 2));
        // Time counts from finger 1: the frame in which finger 2 lands plus these 7 make the 8
        // frames due. The second finger does not restart it.
        Frames(7);
        Assert.Equal(["holdDown"], events);
        Frame(Up(finger: 1));
        Frame();
        Frame();
        Assert.Equal(["holdDown", "holdStay", "holdUp"], events);
    }

    /// <summary>
    /// With one flag set, the travel along that axis picks a directional event. With both set,
    /// onSwipe fires in their place and carries the travel in units of the threshold on each axis:
    /// 48 of 600 px is 0.08, or 0.8 thresholds, and -108 of 900 px is -0.12, or -1.2. A move of
    /// (30, 45) comes to (0.5, 0.5) and is too short.
    /// </summary>
    [Theory]
    [InlineData(true, false, 60, 0, "right")]   // exactly a tenth of the 600 px width
    [InlineData(true, false, -61, 0, "left")]
    [InlineData(true, false, 59, 0, null)]
    [InlineData(true, false, 0, 300, null)]     // vertical movement does not count
    [InlineData(false, true, 0, 90, "up")]      // a tenth of the 900 px height
    [InlineData(false, true, 0, -90, "down")]
    [InlineData(false, true, 200, 89, null)]
    [InlineData(true, true, 60, 0, "swipe(1,0)")]
    [InlineData(true, true, 48, -108, "swipe(0.8,-1.2)")]
    [InlineData(true, true, 30, 45, null)]
    [InlineData(false, false, 500, 800, null)]
    public void Swipes_follow_the_axis_flags(bool horizontal, bool vertical, float dx, float dy, string? expected)
    {
        gesture.horizontalSwipe = horizontal;
        gesture.verticalSwipe = vertical;
        // The finger leaves the list 3 frames after touching down, well short of the 8 for a hold,
        // so hold events cannot mix into the result.
        Frame(Down(300, 400));
        Frame(Move(300 + dx, 400 + dy));
        Frame(Up());
        Frame();
        Assert.Equal(expected == null ? [] : [expected], events);
    }

    [Fact]
    public void No_swipe_fires_with_both_flags_off_even_with_no_threshold()
    {
        // With a threshold of zero any travel would be enough, so the flags alone must hold the
        // swipe back.
        gesture.screenThreasholdForSwipe = 0;
        Frame(Down(300, 400));
        Frame(Move(320, 400));
        Frames(2);
        Assert.Empty(events);
    }

    [Fact]
    public void One_swipe_per_touch_then_a_hold_may_still_begin()
    {
        gesture.horizontalSwipe = true;
        Frame(Down(300, 400));
        Frame(Move(400, 400));
        // Now 200 px left of the start, which would be a left swipe had this touch not already
        // spent its one swipe.
        Frame(Move(100, 400));
        // These bring the touch to 8 frames since it went down: the swipe neither cancels nor
        // restarts the hold time.
        Frames(6);
        Frame(Up());
        Frame();
        Assert.Equal(["right", "holdDown", "holdStay", "holdUp"], events);

        // The next touch may swipe again.
        events.Clear();
        Frame(Down(300, 400));
        Frame(Move(200, 400));
        Assert.Equal(["left"], events);
    }

    [Fact]
    public void No_swipe_once_a_hold_has_begun()
    {
        gesture.horizontalSwipe = true;
        Frame(Down(300, 400));
        Frames(8);
        Frame(Move(500, 400));
        Assert.Equal(["holdDown", "holdStay"], events);
    }
}
