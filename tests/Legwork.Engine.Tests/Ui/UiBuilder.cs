/*
 * Extension methods that assemble a UI tree for a test, starting from a canvas. Rect creates a
 * child object under whichever component it is called on and returns a component that can be a
 * parent in turn, so calls nest; Box and Image build on it.
 */
using Legwork.Engine.Tests.Support;
using Legwork.Engine.Ui;

namespace Legwork.Engine.Tests.Ui;

/// <summary>Builds canvases and rectangles in code for the UI tests.</summary>
internal static class UiBuilder
{
    public static UiCanvas Canvas(this EngineHarness h, int screenWidth, int screenHeight, string name = "Canvas", int sortOrder = 0)
    {
        // Screen size belongs to the engine's input, not to the canvas, so the latest call sets it
        // for the whole harness.
        h.Engine.Input.ScreenWidth = screenWidth;
        h.Engine.Input.ScreenHeight = screenHeight;
        var canvas = h.Engine.CreateObject(name).AddComponent<UiCanvas>();
        canvas.sortOrder = sortOrder;
        return canvas;
    }

    /// <summary>
    /// Anchors 0 to 1 with a zero sizeDelta fill the parent; with both anchors at 0.5, as in Box,
    /// sizeDelta is the size itself.
    /// </summary>
    public static UiRect Rect(this Component parent, string name, Vec2 anchorMin, Vec2 anchorMax, Vec2 pivot, Vec2 anchoredPosition, Vec2 sizeDelta)
    {
        var obj = parent.Engine.CreateObject(name, parent.Node);
        var rect = obj.AddComponent<UiRect>();
        rect.anchorMin = anchorMin;
        rect.anchorMax = anchorMax;
        rect.pivot = pivot;
        rect.anchoredPosition = anchoredPosition;
        rect.sizeDelta = sizeDelta;
        return rect;
    }

    /// <summary>A centred rectangle of a size at an offset from the parent's centre.</summary>
    public static UiRect Box(this Component parent, string name, float x, float y, float width, float height)
        => parent.Rect(name, new Vec2(0.5f), new Vec2(0.5f), new Vec2(0.5f), new Vec2(x, y), new Vec2(width, height));

    public static UiImage Image(this UiRect rect, bool raycastTarget = true)
    {
        var image = rect.SceneObject.AddComponent<UiImage>();
        image.raycastTarget = raycastTarget;
        return image;
    }
}
