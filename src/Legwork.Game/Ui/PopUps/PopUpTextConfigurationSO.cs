using Legwork.Engine.Content;
using Legwork.Engine.Ui;

namespace Legwork.Game.Ui.PopUps;

/// <summary>
/// How one kind of floating text looks: wordings to pick from at random, font, size, colour, where it is
/// anchored, and the animation it plays. Styling a label writes all of that but its position, which the
/// animation owns.
/// </summary>
public sealed class PopUpTextConfigurationSO : DataAsset, IContentChecked
{
    [Required] public string[] randomTexts = ["Text"];
    [Range(Above = 0)] public float fontSize = 90f;
    public Rgba textColor = Rgba.White;
    [Range(Min = 0, Max = 1)] public Vec2 anchorMin = new(0.5f, 0.5f);
    [Range(Min = 0, Max = 1)] public Vec2 anchorMax = new(0.5f, 0.5f);
    [Range(Min = 0, Max = 1)] public Vec2 pivot = new(0.5f, 0.5f);
    [Required] public TextPopUpAnimationSO? textAnimation;

    /// <summary>Content path of the label's font ("fonts/….ttf").</summary>
    [Required] public string font = "";

    /// <summary>Shadow and outline colour, so the text reads over a bright course; clear draws neither.</summary>
    public Rgba shadowColor = Rgba.Clear;

    /// <summary>Outline width in canvas units; 0 draws only the shadow.</summary>
    [Range(Min = 0)] public float outlineWidth;

    public TextPopUpAnimationSO? Animation => textAnimation;

    /// <summary>True when there is a wording to choose.</summary>
    public bool HasTexts => randomTexts is { Length: > 0 };

    /// <summary>
    /// Styles <paramref name="text"/>: a wording drawn with its engine's shared random generator, size, colour,
    /// font and the rectangle's anchors and pivot. Without wordings the label keeps its text.
    /// </summary>
    public void SetUpText(UiText text)
    {
        var wordings = randomTexts;
        if (wordings == null || wordings.Length == 0) return;
        text.Text = wordings[text.Engine.Random.Below(wordings.Length)] ?? "";
        text.fontSize = fontSize;
        text.color = textColor;
        text.font = font ?? "";
        text.shadowColor = shadowColor;
        text.outlineWidth = outlineWidth;
        if (text.GetComponent<UiRect>() is { } rect)
        {
            rect.anchorMin = anchorMin;
            rect.anchorMax = anchorMax;
            rect.pivot = pivot;
        }
    }

    public void CheckContent(ContentCheck check)
    {
        if (!string.IsNullOrEmpty(font) && !check.ContentFileExists(font)) check.Error(nameof(font), $"no font file '{font}' in the content folder");
        if (anchorMin.X > anchorMax.X || anchorMin.Y > anchorMax.Y)
            check.Error(nameof(anchorMax), $"lies below {nameof(anchorMin)} ({anchorMin.X}, {anchorMin.Y}) on an axis");
    }
}
