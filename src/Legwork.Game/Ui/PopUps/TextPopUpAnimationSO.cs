using Legwork.Engine.Content;
using Legwork.Engine.Ui;

namespace Legwork.Game.Ui.PopUps;

/// <summary>
/// How a floating text moves, grows and fades over its life: a duration, a path between two anchored
/// positions and three curves over normalised time. Applying it to a label keeps no state, so any number
/// of labels may play it at once.
/// </summary>
public sealed class TextPopUpAnimationSO : DataAsset, IContentChecked
{
    public enum TranslationType
    {
        /// <summary>From the start position to the target, the path curve clamped to the segment.</summary>
        START_TO_TARGET = 0,
        /// <summary>The target position plus the path curve times the target: the curve runs unclamped.</summary>
        DELTA = 1,
    }

    public enum SpaceReference
    {
        /// <summary>Positions are canvas units.</summary>
        ABSOLUTE = 0,
        /// <summary>Positions are fractions of the canvas's width and height (the whole screen).</summary>
        SCREEN_SIZE = 1,
    }

    public TranslationType translationType = TranslationType.START_TO_TARGET;
    public SpaceReference spaceReference = SpaceReference.ABSOLUTE;
    [Range(Above = 0)] public float animationTime = 1f;
    public Vec2 startLocalAnchoredPosition;
    public Vec2 targetLocalAnchoredPosition;
    public Curve translationLerpCurve = Curve.EaseInOut();
    public Curve alphaAnationCurve = Curve.EaseInOut();
    public Curve scaleAnimationCurve = Curve.EaseInOut();

    public float AnimationTime => animationTime;

    /// <summary>Writes the label's alpha, its rectangle's scale and anchored position at normalised time <paramref name="timer"/>.</summary>
    public void UpdateText(UiText text, UiRect rectTransform, float timer)
    {
        var color = text.color;
        color.a = alphaAnationCurve.Evaluate(timer);
        text.color = color;

        var scale = scaleAnimationCurve.Evaluate(timer);
        rectTransform.LocalScale = new Vec3(scale, scale, scale);

        var start = startLocalAnchoredPosition;
        var target = targetLocalAnchoredPosition;
        if (spaceReference == SpaceReference.SCREEN_SIZE)
        {
            // Fractions of the canvas, which spans the screen, read at every call so a resize follows.
            var size = CanvasSize(rectTransform);
            start *= size;
            target *= size;
        }
        var c = translationLerpCurve.Evaluate(timer);
        rectTransform.anchoredPosition = translationType == TranslationType.DELTA
            ? target + c * target
            : start + (target - start) * Math.Clamp(c, 0f, 1f);
    }

    private static Vec2 CanvasSize(UiRect rect)
    {
        if (rect.Canvas is { } canvas) return canvas.Size;
        var input = rect.Engine.Input;
        return new Vec2(input.ScreenWidth, input.ScreenHeight);
    }

    public void CheckContent(ContentCheck check)
    {
        CurveCheck.HasKeys(check, nameof(translationLerpCurve), translationLerpCurve);
        CurveCheck.HasKeys(check, nameof(alphaAnationCurve), alphaAnationCurve);
        CurveCheck.HasKeys(check, nameof(scaleAnimationCurve), scaleAnimationCurve);
    }
}
