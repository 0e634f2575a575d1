using Legwork.Engine.Ui;

namespace Legwork.Game.Screens;

/// <summary>
/// Fades one texture image in or out by its alpha and switches its object on and off. The fade-out
/// plays the time mirror of the fade-in curve. The image always ends at the alpha it had when the fade
/// began, so a hidden image keeps its resting alpha for the next fade-in.
/// </summary>
public sealed class CanvasTransitionFX_Alpha : DataAsset
{
    public float fadeInTime = 0.6f;
    public float fadeOutTime = 0.6f;
    public Curve transitionCurve = Curve.EaseInOut();

    /// <summary>Activates a hidden image and fades it in; an image already shown completes at once.</summary>
    public Awaitable FadeIn(UiRawImage image)
    {
        if (!Exists(image, nameof(FadeIn))) return Awaitable.Completed;
        if (image.SceneObject.ActiveInHierarchy) return Awaitable.Completed;
        image.SceneObject.SetActive(true);
        return Awaitable.FromRoutine(image.Engine.Routines.Start(FadeRoutine(image, true), owner: null));
    }

    /// <summary>Fades a shown image out; in either case its object ends inactive.</summary>
    public async Awaitable FadeOut(UiRawImage image)
    {
        if (!Exists(image, nameof(FadeOut))) return;
        if (image.SceneObject.ActiveInHierarchy)
            await Awaitable.FromRoutine(image.Engine.Routines.Start(FadeRoutine(image, false), owner: null));
        if (image.IsAlive) image.SceneObject.SetActive(false);
    }

    private bool Exists(UiRawImage? image, string operation)
    {
        if (image is { IsAlive: true }) return true;
        Log.Error($"{nameof(CanvasTransitionFX_Alpha)} '{name}': {operation} was given no image");
        return false;
    }

    private (Curve curve, float deltaTimeScaler) GetTransitionData(bool fadeIn)
        => fadeIn ? (transitionCurve, 1f / fadeInTime) : (transitionCurve.InvertedCurve(), 1f / fadeOutTime);

    private IEnumerator<Wait> FadeRoutine(UiRawImage image, bool setActive)
    {
        var (curve, k) = GetTransitionData(setActive);
        var time = image.Engine.Time;
        var timer = 0f;
        var color = image.color;
        var a0 = color.a;
        do
        {
            timer += time.DeltaTime * k;
            color.a = a0 * curve.Evaluate(timer);
            if (image.IsAlive) image.color = color;
            yield return Wait.EndOfFrame;
        } while (timer < 1);
        color.a = a0;
        if (image.IsAlive) image.color = color;
    }
}
