using Legwork.Engine.Ui;

namespace Legwork.Game.Screens;

/// <summary>
/// Drives the alpha of the texture image on its own object: fully on, fully off, or faded over real time
/// (a paused game still fades). Whether it is on is read from the image's alpha; nothing else is kept.
/// </summary>
public sealed class FadingRawImageController : Component
{
    /// <summary>The colour when fully on; fades keep its r, g, b.</summary>
    public Rgba startColor = Rgba.White;
    /// <summary>Alpha over normalised time: a fade-out runs it from 0 to 1, a fade-in from 1 back to 0.</summary>
    public Curve alphaCurve = Curve.EaseOut();
    public float fadeTime = 1f;

    public bool IsOn => Image() is { } image && MathF.Abs(image.color.a - startColor.a) <= 0.01f;

    public void HardSetOn()
    {
        if (Image() is { } image) image.color = startColor;
    }

    public void HardSetOff()
    {
        if (Image() is { } image) image.color = startColor.WithAlpha(0);
    }

    /// <summary>The fade; the caller starts it (<see cref="Component.StartRoutine"/>) and may stop it halfway.</summary>
    public IEnumerator<Wait> FadeRoutine(bool fadeIn)
    {
        var image = Image();
        if (image == null) yield break;
        var color = startColor;
        var timer = fadeIn ? 1f : 0f;
        var direction = fadeIn ? -1f : 1f;
        do
        {
            // A zero fade time jumps to the end instead of multiplying by infinity.
            timer += direction * (fadeTime > 0 ? Time.UnscaledDeltaTime / fadeTime : 1f);
            color.a = alphaCurve.Evaluate(timer);
            if (image.IsAlive) image.color = color;
            yield return Wait.EndOfFrame;
        } while (timer > 0 && timer < 1);
    }

    private UiRawImage? Image()
    {
        var image = GetComponent<UiRawImage>();
        if (image == null) Log.Error($"{nameof(FadingRawImageController)} on '{Node.Path}': its object has no {nameof(UiRawImage)}");
        return image;
    }
}
