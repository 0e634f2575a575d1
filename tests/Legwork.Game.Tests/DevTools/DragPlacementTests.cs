using Legwork.Engine.Ui;
using Legwork.Game.DevTools;

namespace Legwork.Game.Tests.DevTools;

/// <summary>Where a step's press goes so that its drag, which shrinks as the lifted foot nears its lift point, stays on the screen.</summary>
public class DragPlacementTests
{
    private static readonly Rect Area = new(10, 10, 500, 900);

    /// <summary>Drags in pixels: when the foot hangs where it stood, and when it hangs at its lift point.</summary>
    public static TheoryData<string, Vec2, Vec2, bool> Drags => new()
    {
        { "fits at once", new Vec2(60, 700), new Vec2(20, 300), true },
        { "fits once the foot is partly lifted", new Vec2(100, 1300), new Vec2(40, 400), false },
        { "fits across the screen only from the lift point", new Vec2(-700, 300), new Vec2(-450, -20), false },
        { "long both ways", new Vec2(480, -880), new Vec2(-490, 880), false },
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void The_drag_fits_from_the_earliest_moment_of_the_lift_it_can_and_at_every_later_one(string name, Vec2 fromStart, Vec2 fromLift, bool atOnce)
    {
        var press = DragPlacement.PressPoint(Area, fromStart, fromLift, out var part);
        Assert.True(atOnce ? part == 0f : part > 0f, $"{name}: waits for {part:0.###} of the lift");
        Assert.True(Area.Contains(press), $"{name}: pressed at {press}");
        for (var k = 0; k <= 10; k++)
        {
            var later = part + (1f - part) * k / 10f;
            var end = press + Vec2.Lerp(fromStart, fromLift, later);
            Assert.True(Area.Contains(end), $"{name}: hung at {later:0.###} of the lift, the drag ends at {end}");
        }
        // Any earlier and it would not fit, wherever the press went.
        if (part > 0f)
        {
            var earlier = Vec2.Lerp(fromStart, fromLift, part - 0.01f);
            var extent = Vec2.Max(Vec2.Max(Vec2.Zero, earlier), fromLift) - Vec2.Min(Vec2.Min(Vec2.Zero, earlier), fromLift);
            Assert.True(extent.X > Area.Width || extent.Y > Area.Height, $"{name}: would have fitted at {part - 0.01f:0.###}");
        }
    }

    [Fact]
    public void A_drag_too_long_even_from_the_lift_point_is_pressed_on_the_screen_and_stopped_at_its_edge()
    {
        var press = DragPlacement.PressPoint(Area, new Vec2(0, 2000), new Vec2(0, 1500), out var part);
        Assert.Equal(1f, part);
        Assert.True(Area.Contains(press), $"pressed at {press}");
        Assert.Equal(new Vec2(539, 959), DragPlacement.OnScreen(new Vec2(700, 1500), 540, 960));
        Assert.Equal(Vec2.Zero, DragPlacement.OnScreen(new Vec2(-3, -0.5f), 540, 960));
    }
}
