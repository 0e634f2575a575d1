using Legwork.Engine.Ui;

namespace Legwork.Game.Screens;

/// <summary>
/// The visible elements below a set of rectangle nodes, with their resting state, so a transition can
/// apply one scale and one alpha to all of them and put everything back afterwards. A value type whose
/// arrays and map are shared between copies.
/// </summary>
public struct UITransitionGroup
{
    public UiImage[] images;
    public UiRawImage[] rawImages;
    public UiText[] texts;
    public Rgba[] defaultImagesColors;
    public Rgba[] defaultRawImagesColors;
    public Rgba[] defaultTextsColors;
    public Vec2[] defaultPivots;
    public Vec3[] defaultScales;
    public UiRect[] ScalingRects { get; private set; }
    public Dictionary<int, bool> raycastTargetDictionary;

    public UITransitionGroup(UiRect[] scalingRects, UiImage[] images, UiRawImage[] rawImages, UiText[] texts)
    {
        ScalingRects = scalingRects;
        this.images = images;
        this.rawImages = rawImages;
        this.texts = texts;
        defaultImagesColors = images.Colors();
        defaultRawImagesColors = rawImages.Colors();
        defaultTextsColors = texts.Colors();
        defaultScales = scalingRects.LocalScales();
        defaultPivots = scalingRects.Pivots();
        // Sized now, while the groups are built (at scene load), so the first fade does not grow it.
        raycastTargetDictionary = new Dictionary<int, bool>(images.Length + rawImages.Length + texts.Length);
    }

    // Collection scratch: building runs on the main thread and calls no game code, so one set serves all.
    [ThreadStatic] private static List<UiRect>? scratchExceptions;
    [ThreadStatic] private static List<UiImage>? scratchImages;
    [ThreadStatic] private static List<UiRawImage>? scratchRawImages;
    [ThreadStatic] private static List<UiText>? scratchTexts;

    /// <summary>
    /// One group per inner array. A group's walk stops at any rectangle listed in another group, so
    /// every element belongs to one group only.
    /// </summary>
    public static UITransitionGroup[] BuildTransitionGroups(UiRect[][] rectTransformGroups) => BuildTransitionGroups(rectTransformGroups, null);

    /// <summary>
    /// As <see cref="BuildTransitionGroups(UiRect[][])"/>, refilling the arrays of <paramref name="recycled"/>
    /// (groups of an earlier build whose effect has ended) where the element counts still match.
    /// </summary>
    internal static UITransitionGroup[] BuildTransitionGroups(UiRect[][] rectTransformGroups, UITransitionGroup[]? recycled)
    {
        var exceptionList = scratchExceptions ??= [];
        exceptionList.Clear();
        foreach (var inner in rectTransformGroups) exceptionList.AddRange(inner);

        var reuse = recycled != null && recycled.Length == rectTransformGroups.Length;
        var groups = reuse ? recycled! : rectTransformGroups.Length == 0 ? [] : new UITransitionGroup[rectTransformGroups.Length];
        for (var i = 0; i < rectTransformGroups.Length; i++)
        {
            if (reuse) Rebuild(ref groups[i], rectTransformGroups[i], exceptionList);
            else groups[i] = BuildTransitionGroup(rectTransformGroups[i], exceptionList);
        }
        exceptionList.Clear();
        return groups;
    }

    private static UITransitionGroup BuildTransitionGroup(UiRect[] groupScalingRects, List<UiRect> exceptionList)
    {
        var images = new List<UiImage>();
        var rawImages = new List<UiRawImage>();
        var texts = new List<UiText>();
        foreach (var rect in groupScalingRects) RecursivelyAddChildren(rect, exceptionList, images, rawImages, texts);
        return new UITransitionGroup(groupScalingRects, images.ToArray(), rawImages.ToArray(), texts.ToArray());
    }

    private static void Rebuild(ref UITransitionGroup group, UiRect[] groupScalingRects, List<UiRect> exceptionList)
    {
        var images = scratchImages ??= [];
        var rawImages = scratchRawImages ??= [];
        var texts = scratchTexts ??= [];
        images.Clear();
        rawImages.Clear();
        texts.Clear();
        foreach (var rect in groupScalingRects) RecursivelyAddChildren(rect, exceptionList, images, rawImages, texts);

        group.ScalingRects = groupScalingRects;
        group.images = Refill(images, group.images);
        group.rawImages = Refill(rawImages, group.rawImages);
        group.texts = Refill(texts, group.texts);
        UIComponentExtensionMethods.ColorsInto(group.images, group.defaultImagesColors = Sized(group.defaultImagesColors, images.Count));
        UIComponentExtensionMethods.ColorsInto(group.rawImages, group.defaultRawImagesColors = Sized(group.defaultRawImagesColors, rawImages.Count));
        UIComponentExtensionMethods.ColorsInto(group.texts, group.defaultTextsColors = Sized(group.defaultTextsColors, texts.Count));
        UIComponentExtensionMethods.LocalScalesInto(groupScalingRects, group.defaultScales = Sized(group.defaultScales, groupScalingRects.Length));
        UIComponentExtensionMethods.PivotsInto(groupScalingRects, group.defaultPivots = Sized(group.defaultPivots, groupScalingRects.Length));
        var graphics = images.Count + rawImages.Count + texts.Count;
        if (group.raycastTargetDictionary == null) group.raycastTargetDictionary = new Dictionary<int, bool>(graphics);
        else
        {
            group.raycastTargetDictionary.Clear();
            group.raycastTargetDictionary.EnsureCapacity(graphics);
        }
        images.Clear();
        rawImages.Clear();
        texts.Clear();
    }

    private static T[] Refill<T>(List<T> items, T[]? old)
    {
        var array = Sized(old, items.Count);
        items.CopyTo(array);
        return array;
    }

    private static T[] Sized<T>(T[]? old, int length) => old != null && old.Length == length ? old : length == 0 ? [] : new T[length];

    /// <summary>Collects the one element a node carries, then recurses into child rectangles that no group lists.</summary>
    private static void RecursivelyAddChildren(UiRect rectTransform, List<UiRect> exceptionList, List<UiImage> images, List<UiRawImage> rawImages,
        List<UiText> texts)
    {
        if (rectTransform == null || !rectTransform.IsAlive) return;
        var obj = rectTransform.SceneObject;
        var image = obj.GetComponent<UiImage>();
        if (image != null)
        {
            // A mask whose own graphic is hidden is never drawn: fading it would change nothing visible.
            var mask = obj.GetComponent<UiMask>();
            if (mask == null || mask.showMaskGraphic) images.Add(image);
        }
        else if (obj.GetComponent<UiRawImage>() is { } rawImage) rawImages.Add(rawImage);
        else if (obj.GetComponent<UiText>() is { } text) texts.Add(text);

        var children = rectTransform.Node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var childRect = children[i].SceneObject.GetComponent<UiRect>();
            if (childRect != null && !exceptionList.Contains(childRect))
                RecursivelyAddChildren(childRect, exceptionList, images, rawImages, texts);
        }
    }

    /// <summary>
    /// Switches the rectangles to the effect's pivot and takes every element off pointer hits while it
    /// animates, remembering each element's flag. <paramref name="setActive"/> has no effect.
    /// </summary>
    public readonly void SetTransitionState(Vec2 transitionPivot, bool setActive)
    {
        _ = setActive;
        foreach (var rect in ScalingRects) rect.SwitchPivot(transitionPivot);
        TakeOffPointerHits(images);
        TakeOffPointerHits(rawImages);
        TakeOffPointerHits(texts);
    }

    private readonly void TakeOffPointerHits(UiGraphic[] graphics)
    {
        foreach (var graphic in graphics)
        {
            // A rectangle listed twice collects its elements twice; the first record is the resting flag.
            raycastTargetDictionary.TryAdd(graphic.InstanceId, graphic.raycastTarget);
            graphic.raycastTarget = false;
        }
    }

    /// <summary>Puts pivots, scales, colours and pointer-hit flags back as they were when the group was built.</summary>
    public readonly void ResetDefaultState()
    {
        var rects = ScalingRects;
        for (var i = 0; i < rects.Length; i++) rects[i].SwitchPivot(defaultPivots[i]);
        for (var i = 0; i < rects.Length; i++)
            if (rects[i] is { IsAlive: true } rect) rect.LocalScale = defaultScales[i];
        Restore(images, defaultImagesColors);
        Restore(rawImages, defaultRawImagesColors);
        Restore(texts, defaultTextsColors);
        raycastTargetDictionary.Clear();
    }

    private readonly void Restore(UiGraphic[] graphics, Rgba[] colors)
    {
        for (var i = 0; i < graphics.Length; i++)
        {
            var graphic = graphics[i];
            if (!graphic.IsAlive) continue;
            graphic.color = colors[i];
            if (raycastTargetDictionary.TryGetValue(graphic.InstanceId, out var flag)) graphic.raycastTarget = flag;
        }
    }

    /// <summary>One frame: scales from the resting scales, colours multiplied by <paramref name="alpha"/> on all four channels.</summary>
    public readonly void SetScaleAndAlpha(float scale, float alpha)
    {
        SetScales(scale);
        Multiply(images, defaultImagesColors, alpha);
        Multiply(rawImages, defaultRawImagesColors, alpha);
        Multiply(texts, defaultTextsColors, alpha);
    }

    /// <summary>One frame: scales from the resting scales, only the alpha of the colours multiplied.</summary>
    public readonly void SetScaleAndAlpha_(float scale, float alpha)
    {
        SetScales(scale);
        MultiplyAlpha(images, defaultImagesColors, alpha);
        MultiplyAlpha(rawImages, defaultRawImagesColors, alpha);
        MultiplyAlpha(texts, defaultTextsColors, alpha);
    }

    private readonly void SetScales(float scale)
    {
        var rects = ScalingRects;
        for (var i = 0; i < rects.Length; i++)
            if (rects[i] is { IsAlive: true } rect) rect.LocalScale = defaultScales[i] * scale;
    }

    private static void Multiply(UiGraphic[] graphics, Rgba[] colors, float alpha)
    {
        for (var i = 0; i < graphics.Length; i++)
            if (graphics[i].IsAlive) graphics[i].color = colors[i] * alpha;
    }

    private static void MultiplyAlpha(UiGraphic[] graphics, Rgba[] colors, float alpha)
    {
        for (var i = 0; i < graphics.Length; i++)
        {
            if (!graphics[i].IsAlive) continue;
            var c = colors[i];
            c.a *= alpha;
            graphics[i].color = c;
        }
    }
}
