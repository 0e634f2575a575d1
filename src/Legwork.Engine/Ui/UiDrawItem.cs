using System.Numerics;

namespace Legwork.Engine.Ui;

/// <summary>
/// One graphic of a canvas, laid out for the current screen. Screen coordinates are pixels with the
/// origin at the bottom-left and y up (a renderer with y down flips them). <see cref="ScreenRect"/> is
/// the rectangle scaled but not rotated; turned by <see cref="RotationDegrees"/> (counter-clockwise)
/// about <see cref="PivotScreen"/> it is the drawn rectangle. <see cref="LocalToScreen"/> is exact.
/// </summary>
public readonly struct UiDrawItem
{
    public UiDrawItem(UiGraphic graphic, UiGraphicKind kind, UiCanvas canvas, Matrix3x2 localToScreen, Rect localRect,
        bool visible, bool clipped, Rect clipRect)
    {
        Graphic = graphic;
        Kind = kind;
        Canvas = canvas;
        LocalToScreen = localToScreen;
        LocalRect = localRect;
        Visible = visible;
        Clipped = clipped;
        ClipRect = clipRect;
    }

    public UiGraphic Graphic { get; }
    public UiGraphicKind Kind { get; }
    public UiCanvas Canvas { get; }

    /// <summary>From the graphic's own units (pivot at the origin) to screen pixels.</summary>
    public Matrix3x2 LocalToScreen { get; }

    /// <summary>The graphic's rectangle in its own units, relative to its pivot.</summary>
    public Rect LocalRect { get; }

    /// <summary>False for a mask's hidden graphic: not drawn, still hit.</summary>
    public bool Visible { get; }

    /// <summary>True when masks above the graphic limit it to <see cref="ClipRect"/>.</summary>
    public bool Clipped { get; }

    /// <summary>Screen-pixel scissor box from the masks above (meaningful when <see cref="Clipped"/>).</summary>
    public Rect ClipRect { get; }

    public Rgba Color => Graphic.color;

    public Vec2 PivotScreen => LocalToScreen.Translation;

    /// <summary>Screen pixels per local unit along the graphic's x and y axes.</summary>
    public Vec2 Scale => new(new Vec2(LocalToScreen.M11, LocalToScreen.M12).Length(), new Vec2(LocalToScreen.M21, LocalToScreen.M22).Length());

    public float RotationDegrees => MathF.Atan2(LocalToScreen.M12, LocalToScreen.M11) * (180f / MathF.PI);

    public Rect ScreenRect
    {
        get
        {
            var s = Scale;
            var p = PivotScreen;
            return new Rect(p.X + LocalRect.X * s.X, p.Y + LocalRect.Y * s.Y, LocalRect.Width * s.X, LocalRect.Height * s.Y);
        }
    }

    /// <summary>A text label's line height in screen pixels.</summary>
    public float FontPixels => Graphic is UiText t ? t.fontSize * Scale.Y : 0;

    /// <summary>True when the screen point lies on the graphic and inside its masks.</summary>
    public bool Contains(Vec2 screenPoint)
    {
        if (Clipped && !ClipRect.Contains(screenPoint)) return false;
        if (!Matrix3x2.Invert(LocalToScreen, out var toLocal)) return false;
        return LocalRect.Contains(Vector2.Transform(screenPoint, toLocal));
    }
}
