using Legwork.Game.Input;

namespace Legwork.Game.Tests.Input;

public class TapInputControllerTests : TouchFixture
{
    private readonly TapInputController tap;

    public TapInputControllerTests()
    {
        tap = Add<TapInputController>();
        tap.tapTimeThreashold = 4 * Dt; // 0.125 s
        Record(tap.onTap, "tap");
    }

    /// <summary>
    /// Down, one move a frame, <paramref name="restFrames"/> resting frames, then up. The press ends
    /// (the screen is empty) moves + rest + 2 frames after the touch-down.
    /// </summary>
    private void Press(float startX, float[] moves, int restFrames = 0)
    {
        var x = startX;
        Frame(Down(x, 40));
        foreach (var m in moves) Frame(Move(x += m, 40));
        Frames(restFrames);
        Frame(Up());
        Frame();
    }

    [Theory]
    [InlineData(2, new float[0], true)]             // 4 frames = exactly the threshold
    [InlineData(3, new float[0], false)]            // one frame longer
    [InlineData(0, new float[] { 69.5f }, true)]
    [InlineData(0, new float[] { 70 }, false)]      // travel of exactly the threshold
    [InlineData(0, new float[] { 35, -35 }, false)] // travel counts, not displacement
    [InlineData(0, new float[] { 30, 30 }, true)]
    public void A_tap_is_a_short_press_that_barely_travels(int restFrames, float[] moves, bool taps)
    {
        Press(100, moves, restFrames);
        Assert.Equal(taps ? ["tap(100,40)"] : [], events);
    }

    [Theory]
    [InlineData(6, true)]  // 0.1 s at 60 frames per second: exactly the default limit
    [InlineData(7, false)]
    public void At_60_frames_per_second_a_press_of_exactly_the_limit_taps_every_time(int heldFrames, bool taps)
    {
        tap.tapTimeThreashold = 0.1f;
        FrameSeconds = 1f / 60f;
        Frames(6000); // a hundred seconds in, where a 32-bit clock has lost the microseconds
        const int presses = 60;
        for (var i = 0; i < presses; i++)
        {
            Press(i, [], restFrames: heldFrames - 2);
            Frames(i % 3); // presses start at every phase of the clock's rounding
        }
        Assert.Equal(taps ? presses : 0, events.Count);
    }

    [Fact]
    public void A_tap_reports_where_the_finger_went_down()
    {
        Press(10, [20]);
        Assert.Equal(["tap(10,40)"], events);
    }

    [Fact]
    public void A_lifted_first_finger_beside_a_second_is_no_tap()
    {
        Frame(Down(0, 0, finger: 1));
        Frame(Down(200, 0, finger: 2));
        Frame(Up(finger: 1));
        Frame();
        Frame(Up(finger: 2));
        Frame();
        Assert.Empty(events);
    }

    [Fact]
    public void Locked_taps_are_ignored_and_unlocking_listens_afresh()
    {
        tap.Lock();
        Assert.False(tap.Enabled);
        Press(0, []);
        Assert.Empty(events);
        tap.Unlock();
        Press(3, []);
        Assert.Equal(["tap(3,40)"], events);

        // A finger that lifts while locked is forgotten: the next press with its id taps normally.
        events.Clear();
        Frame(Down(5, 40));
        tap.Lock();
        Frame(Up());
        Frame();
        tap.Unlock();
        Press(7, []);
        Assert.Equal(["tap(7,40)"], events);
    }
}
