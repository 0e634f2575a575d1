using Legwork.Engine.Ui;

namespace Legwork.Game.DevTools;

/// <summary>
/// Where the autopilot presses so that the whole drag of a step stays on the screen. A press lifts the
/// foot, which then travels from where it stood toward its lift point beside the other foot; the first
/// move of the finger hangs it wherever it has got to, and from there the drag carries it to its
/// target. The drag is long at the start of the lift and shorter near its end, so the press point is
/// chosen for the earliest moment of the lift from which the rest of the drag fits, and from then on
/// every later moment fits too (the foot only draws nearer its lift point, and the screen is convex).
/// </summary>
internal static class DragPlacement
{
    /// <summary>How much of the screen's short side is kept free at every edge: a finger does not start on the bezel.</summary>
    public const float EdgeFraction = 0.02f;

    /// <summary>The part of the screen a drag is planned within.</summary>
    public static Rect Area(float width, float height)
    {
        var edge = EdgeFraction * MathF.Min(width, height);
        return new Rect(edge, edge, MathF.Max(0f, width - 1f - 2f * edge), MathF.Max(0f, height - 1f - 2f * edge));
    }

    /// <summary>Keeps a finger on the screen itself (pixels 0 … size − 1).</summary>
    public static Vec2 OnScreen(Vec2 point, float width, float height) =>
        new(Math.Clamp(point.X, 0f, MathF.Max(0f, width - 1f)), Math.Clamp(point.Y, 0f, MathF.Max(0f, height - 1f)));

    /// <summary>
    /// The press point for a drag of <paramref name="fromStart"/> pixels if the foot hangs where it stands,
    /// shrinking to <paramref name="fromLift"/> if it hangs at its lift point: as central as the area allows
    /// for the smallest part of the lift (0 … 1, in <paramref name="liftPart"/>) after which it fits. When
    /// even the drag from the lift point does not fit, the press is as central as the area allows and the
    /// screen's edge will stop the finger short.
    /// </summary>
    public static Vec2 PressPoint(Rect area, Vec2 fromStart, Vec2 fromLift, out float liftPart)
    {
        var size = area.Size;
        if (FitsFrom(fromStart, fromLift, size)) liftPart = 0f;
        else if (!FitsFrom(fromLift, fromLift, size)) liftPart = 1f;
        else
        {
            // The box shrinks as the lift goes on: the first part that fits, to within a small fraction.
            float lo = 0f, hi = 1f;
            for (var i = 0; i < 14; i++)
            {
                var mid = 0.5f * (lo + hi);
                if (FitsFrom(Vec2.Lerp(fromStart, fromLift, mid), fromLift, size)) hi = mid;
                else lo = mid;
            }
            liftPart = hi;
        }
        var drag = Vec2.Lerp(fromStart, fromLift, liftPart);
        var min = Vec2.Min(Vec2.Min(Vec2.Zero, drag), fromLift);
        var max = Vec2.Max(Vec2.Max(Vec2.Zero, drag), fromLift);
        var point = area.Center - 0.5f * (min + max);
        return Vec2.Clamp(point, area.Min, area.Max);
    }

    /// <summary>Whether the press point, the drag's end when hung now and its end when hung at the lift point fit in one box of the area's size.</summary>
    private static bool FitsFrom(Vec2 drag, Vec2 fromLift, Vec2 size)
    {
        var min = Vec2.Min(Vec2.Min(Vec2.Zero, drag), fromLift);
        var max = Vec2.Max(Vec2.Max(Vec2.Zero, drag), fromLift);
        var extent = max - min;
        return extent.X <= size.X && extent.Y <= size.Y;
    }
}
