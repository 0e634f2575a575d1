using System.Numerics;

namespace Legwork.Engine.Ui;

/// <summary>
/// The rectangle of a UI node, laid out inside its parent's rectangle. The anchors are fractions of the
/// parent's rectangle; where they coincide the size is <see cref="sizeDelta"/>, where they differ the
/// rectangle stretches with the parent and <see cref="sizeDelta"/> is added to the stretched size. The
/// pivot sits at <see cref="anchoredPosition"/> from the anchors' reference point (the anchors blended by
/// the pivot). The node's local scale and rotation (about z) act about the pivot, so children follow.
/// A node under a canvas without a rectangle counts as one stretched over its parent.
/// </summary>
public sealed class UiRect : Component
{
    public Vec2 anchorMin = new(0.5f, 0.5f);
    public Vec2 anchorMax = new(0.5f, 0.5f);
    public Vec2 pivot = new(0.5f, 0.5f);
    public Vec2 anchoredPosition;
    public Vec2 sizeDelta = new(100, 100);

    public Vec3 LocalScale
    {
        get => Node.LocalScale;
        set => Node.LocalScale = value;
    }

    public Quat LocalRotation
    {
        get => Node.LocalRotation;
        set => Node.LocalRotation = value;
    }

    /// <summary>The canvas that lays this rectangle out (the outermost live one above it), or none.</summary>
    public UiCanvas? Canvas => UiLayout.RootCanvasOf(Node);

    /// <summary>The rectangle in its own unscaled units, relative to the pivot (the pivot is at 0, 0).</summary>
    public Rect Rect
    {
        get
        {
            var size = UiLayout.SizeIn(this, UiLayout.ParentRectOf(Node));
            return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>
    /// The pivot's position relative to the parent rectangle's pivot, in the parent's units (z is 0).
    /// Setting it moves <see cref="anchoredPosition"/> by the same amount.
    /// </summary>
    public Vec3 LocalPosition
    {
        get
        {
            var p = UiLayout.PivotPositionIn(this, UiLayout.ParentRectOf(Node));
            return new Vec3(p, 0);
        }
        set
        {
            var now = LocalPosition;
            anchoredPosition += new Vec2(value.X - now.X, value.Y - now.Y);
        }
    }

    /// <summary>
    /// Moves the pivot while its point stays where it is in the parent (the rectangle moves round it).
    /// Assigning <see cref="pivot"/> instead keeps <see cref="anchoredPosition"/>, which for stretched
    /// anchors also moves the pivot's point. Either way, subtracting ((old − new) × size) from
    /// <see cref="LocalPosition"/> after this call puts the rectangle back where it was.
    /// </summary>
    public void SetPivot(Vec2 newPivot)
    {
        var before = LocalPosition;
        pivot = newPivot;
        LocalPosition = before;
    }

    /// <summary>From this rectangle's units (pivot at the origin) to screen pixels, origin bottom-left.</summary>
    public Matrix3x2 LocalToScreen => UiLayout.LocalToScreen(Node, out _);

    /// <summary>The screen-pixel box around the rectangle as drawn (scaled, rotated); empty outside a canvas.</summary>
    public Rect ScreenRect
    {
        get
        {
            var m = UiLayout.LocalToScreen(Node, out var onCanvas);
            return onCanvas ? UiLayout.Bounds(Rect, m) : default;
        }
    }
}
