using System.Numerics;

namespace Legwork.Engine.Ui;

/// <summary>
/// The layout rules shared by the draw walk and single queries. A frame is a rectangle in its own units
/// (pivot at the origin) and the matrix taking those units to screen pixels.
/// </summary>
internal static class UiLayout
{
    /// <summary>Pixels per canvas unit: see <see cref="UiScaleMode"/>.</summary>
    public static float CanvasScale(UiCanvas canvas, float screenWidth, float screenHeight)
    {
        var w = MathF.Max(1, screenWidth);
        var h = MathF.Max(1, screenHeight);
        var reference = canvas.referenceResolution;
        if (canvas.scaleMode == UiScaleMode.ConstantPixelSize || reference.X <= 0 || reference.Y <= 0)
            return canvas.scaleFactor > 0 ? canvas.scaleFactor : 1f;
        var byWidth = w / reference.X;
        var byHeight = h / reference.Y;
        if (canvas.scaleMode == UiScaleMode.Fit) return MathF.Min(byWidth, byHeight);
        // Blending in log space makes 0.5 the geometric mean, so halving one side and doubling the other cancel.
        var m = Math.Clamp(canvas.matchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2, (1 - m) * MathF.Log2(byWidth) + m * MathF.Log2(byHeight));
    }

    public static void CanvasFrame(UiCanvas canvas, float screenWidth, float screenHeight, out Matrix3x2 localToScreen, out Rect localRect)
    {
        var k = CanvasScale(canvas, screenWidth, screenHeight);
        var pivot = canvas.SceneObject.GetComponent<UiRect>()?.pivot ?? new Vec2(0.5f, 0.5f);
        var size = new Vec2(screenWidth, screenHeight) / k;
        localRect = new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        localToScreen = Matrix3x2.CreateScale(k) * Matrix3x2.CreateTranslation(pivot * new Vec2(screenWidth, screenHeight));
    }

    /// <summary>Lays out <paramref name="node"/> inside its parent's frame.</summary>
    public static void ChildFrame(Node node, in Matrix3x2 parentToScreen, in Rect parentRect, out Matrix3x2 localToScreen, out Rect localRect)
    {
        var rect = node.SceneObject.GetComponent<UiRect>();
        Vec2 size, pivotPosition, pivot;
        if (rect != null)
        {
            size = SizeIn(rect, parentRect);
            pivotPosition = PivotPositionIn(rect, parentRect);
            pivot = rect.pivot;
        }
        else
        {
            size = parentRect.Size;
            pivotPosition = parentRect.Center;
            pivot = new Vec2(0.5f, 0.5f);
        }
        localRect = new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        var scale = node.LocalScale;
        var toParent = Matrix3x2.CreateScale(scale.X, scale.Y) * Matrix3x2.CreateRotation(AngleZ(node.LocalRotation))
                       * Matrix3x2.CreateTranslation(pivotPosition);
        localToScreen = toParent * parentToScreen;
    }

    public static Vec2 SizeIn(UiRect rect, in Rect parentRect)
        => (rect.anchorMax - rect.anchorMin) * parentRect.Size + rect.sizeDelta;

    public static Vec2 PivotPositionIn(UiRect rect, in Rect parentRect)
    {
        var anchorLow = parentRect.Min + rect.anchorMin * parentRect.Size;
        var anchorHigh = parentRect.Min + rect.anchorMax * parentRect.Size;
        return anchorLow + (anchorHigh - anchorLow) * rect.pivot + rect.anchoredPosition;
    }

    /// <summary>Turn about z: the angle the node's x axis makes in its parent's xy plane.</summary>
    public static float AngleZ(Quat rotation)
    {
        if (rotation == Quat.Identity) return 0;
        var x = Vec3.Transform(Vec3.UnitX, rotation);
        return MathF.Atan2(x.Y, x.X);
    }

    /// <summary>The screen box around a rectangle given in local units.</summary>
    public static Rect Bounds(in Rect local, in Matrix3x2 localToScreen)
    {
        var a = Vector2.Transform(local.Min, localToScreen);
        var b = Vector2.Transform(local.Max, localToScreen);
        var c = Vector2.Transform(new Vec2(local.X, local.YMax), localToScreen);
        var d = Vector2.Transform(new Vec2(local.XMax, local.Y), localToScreen);
        return Rect.FromMinMax(Vec2.Min(Vec2.Min(a, b), Vec2.Min(c, d)), Vec2.Max(Vec2.Max(a, b), Vec2.Max(c, d)));
    }

    // ---- single queries, walking up from a node ----

    /// <summary>The canvas that lays out <paramref name="node"/>: the outermost enabled one above or on it.</summary>
    public static UiCanvas? RootCanvasOf(Node node)
    {
        UiCanvas? found = null;
        for (var n = node; n != null; n = n.Parent)
        {
            var c = n.SceneObject.GetComponent<UiCanvas>();
            if (c != null && c.Enabled) found = c;
        }
        return found;
    }

    public static Rect ParentRectOf(Node node)
    {
        var canvas = RootCanvasOf(node);
        if (node.Parent == null || (canvas != null && canvas.Node == node)) return default;
        Frame(node.Parent, canvas, out _, out var rect);
        return rect;
    }

    public static Matrix3x2 LocalToScreen(Node node, out bool onCanvas)
    {
        var canvas = RootCanvasOf(node);
        onCanvas = canvas != null;
        Frame(node, canvas, out var m, out _);
        return m;
    }

    private static void Frame(Node node, UiCanvas? canvas, out Matrix3x2 localToScreen, out Rect localRect)
    {
        if (canvas != null && canvas.Node == node)
        {
            var input = node.SceneObject.Engine.Input;
            CanvasFrame(canvas, input.ScreenWidth, input.ScreenHeight, out localToScreen, out localRect);
            return;
        }
        if (node.Parent == null)
        {
            // Outside any canvas: laid out in an empty parent at the origin.
            ChildFrame(node, Matrix3x2.Identity, default, out localToScreen, out localRect);
            return;
        }
        Frame(node.Parent, canvas, out var parentToScreen, out var parentRect);
        ChildFrame(node, parentToScreen, parentRect, out localToScreen, out localRect);
    }
}
