using Legwork.Game.DevTools;

namespace Legwork.Game.Tests.DevTools;

/// <summary>The test the autopilot puts the walker's body column to against an obstacle's box.</summary>
public class ShapeBoxTests
{
    // A sweeper's arm: 2.4 long along x, 0.34 high, 0.3 deep, centred at chest height.
    private static readonly Vec3 Centre = new(0, 1.2f, 0), Half = new(1.2f, 0.17f, 0.15f);

    [Theory]
    [InlineData(0f, 0f, 0f, true)]        // column through the middle
    [InlineData(0f, 0.4f, 0f, true)]      // 0.25 beyond the face, within the 0.3 margin
    [InlineData(0f, 0.5f, 0f, false)]     // beyond face and margin
    [InlineData(1.45f, 0f, 0f, true)]     // off the end, within the margin
    [InlineData(1.45f, 0f, 90f, false)]   // the arm turned a quarter: its end now points along z
    [InlineData(0f, 1.45f, 90f, true)]
    public void A_vertical_column_meets_a_turned_box_within_the_margin(float x, float z, float turnDegrees, bool hits)
    {
        var rotation = Quat.CreateFromAxisAngle(Vec3.UnitY, turnDegrees * MathF.PI / 180f);
        var bottom = new Vec3(x, 0.3f, z);
        var top = new Vec3(x, 2.2f, z);
        Assert.Equal(hits, ShapeBox.SegmentHits(bottom, top, Centre, Quat.Conjugate(rotation), Half, 0.3f));
    }

    [Fact]
    public void A_column_that_ends_below_a_raised_bar_does_not_meet_it()
    {
        // a gate's bar lifted to 3.2 m: the body reaches 2.2 m
        Assert.False(ShapeBox.SegmentHits(new Vec3(0, 0.3f, 0), new Vec3(0, 2.2f, 0), new Vec3(0, 3.2f, 0), Quat.Identity, new Vec3(1.8f, 0.275f, 0.225f), 0.3f));
        Assert.True(ShapeBox.SegmentHits(new Vec3(0, 0.3f, 0), new Vec3(0, 2.2f, 0), new Vec3(0, 1.15f, 0), Quat.Identity, new Vec3(1.8f, 0.275f, 0.225f), 0.3f));
    }
}
