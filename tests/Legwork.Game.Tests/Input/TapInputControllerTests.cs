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

    /// <summary>Down, then <paramref name="moves"/> one per frame (each listed frame lasting Dt), then release.</summary>
    private void Press(float startX, float[] moves, int extraHeldFrames = 0)
    {
        var x = startX;
        Frame(Began(x, 40));
        foreach (var m in moves) Frame(Moved(x += m, 40));
        Frames(extraHeldFrames, Moved(x, 40));
        Frame();
    }

    [Theory]
    [InlineData(3, new float[0], true)]            // held 4 frames = exactly the threshold
    [InlineData(4, new float[0], false)]           // one frame longer
    [InlineData(0, new float[] { 69.5f }, true)]
    [InlineData(0, new float[] { 70 }, false)]     // travel of exactly the threshold
    [InlineData(0, new float[] { 35, -35 }, false)] // travel counts, not displacement
    [InlineData(0, new float[] { 30, 30 }, true)]
    public void A_tap_is_a_short_press_that_barely_travels(int heldFrames, float[] moves, bool taps)
    {
        Press(100, moves, heldFrames);
        Assert.Equal(taps ? ["tap(100,40)"] : [], events);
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
        Frame(Began(0, 0, finger: 1));
        Frame(Began(200, 0, finger: 2), Moved(0, 0, finger: 1));
        Frame(Moved(200, 0, finger: 2));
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

        // Locked in the middle of a press: that press is lost, the next tap with the same finger id is not.
        Frame(Began(5, 40));
        tap.Lock();
        Frame(Moved(5, 40));
        tap.Unlock();
        Frame(Moved(5, 40));
        Frame();
        Assert.Empty(events);

        Press(7, []);
        Assert.Equal(["tap(7,40)"], events);
    }
}
