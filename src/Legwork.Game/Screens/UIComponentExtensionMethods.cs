using Legwork.Engine.Ui;

namespace Legwork.Game.Screens;

/// <summary>Pivot switching and bulk reads of UI elements for the transition effects.</summary>
public static class UIComponentExtensionMethods
{
    /// <summary>
    /// Moves the pivot while the rectangle stays where it is on screen (exactly so when the node has
    /// local scale 1 and no rotation), so an effect can scale it about another point. Returns the
    /// previous pivot; a missing node returns <paramref name="pivot"/> and changes nothing.
    /// </summary>
    public static Vec2 SwitchPivot(this UiRect? rectTransform, Vec2 pivot)
    {
        if (rectTransform == null || !rectTransform.IsAlive) return pivot;
        var old = rectTransform.pivot;
        var size = rectTransform.Rect.Size;
        var offset = new Vec3((old.X - pivot.X) * size.X, (old.Y - pivot.Y) * size.Y, 0);
        // Read before the switch: with stretched anchors the pivot's own position moves with the pivot,
        // and compensating from the moved position would shift the rectangle.
        var position = rectTransform.LocalPosition;
        rectTransform.pivot = pivot;
        rectTransform.LocalPosition = position - offset;
        return old;
    }

    public static Vec3[] LocalScales(this UiRect[] transforms)
    {
        var scales = new Vec3[transforms.Length];
        LocalScalesInto(transforms, scales);
        return scales;
    }

    public static Vec2[] Pivots(this UiRect[] transforms)
    {
        var pivots = new Vec2[transforms.Length];
        PivotsInto(transforms, pivots);
        return pivots;
    }

    public static Rgba[] Colors(this UiImage[] images) => ColorsOf(images);
    public static Rgba[] Colors(this UiRawImage[] images) => ColorsOf(images);
    public static Rgba[] Colors(this UiText[] images) => ColorsOf(images);

    private static Rgba[] ColorsOf(UiGraphic[] graphics)
    {
        var colors = new Rgba[graphics.Length];
        ColorsInto(graphics, colors);
        return colors;
    }

    // In-place variants for rebuilding recycled transition groups without new arrays.

    internal static void LocalScalesInto(UiRect[] transforms, Vec3[] scales)
    {
        for (var i = 0; i < transforms.Length; i++)
            scales[i] = transforms[i] is { IsAlive: true } rect ? rect.LocalScale : Vec3.One;
    }

    internal static void PivotsInto(UiRect[] transforms, Vec2[] pivots)
    {
        for (var i = 0; i < transforms.Length; i++)
            pivots[i] = transforms[i] is { IsAlive: true } rect ? rect.pivot : new Vec2(0.5f, 0.5f);
    }

    internal static void ColorsInto(UiGraphic[] graphics, Rgba[] colors)
    {
        for (var i = 0; i < graphics.Length; i++)
            colors[i] = graphics[i] is { } graphic ? graphic.color : Rgba.White;
    }
}
