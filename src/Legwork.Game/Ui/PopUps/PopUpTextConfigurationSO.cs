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
    public string[] randomTexts = ["Text"];
    public float fontSize = 90f;
    public Rgba textColor = Rgba.White;
    public Vec2 anchorMin = new(0.5f, 0.5f);
    public Vec2 anchorMax = new(0.5f, 0.5f);
    public Vec2 pivot = new(0.5f, 0.5f);
    public TextPopUpAnimationSO? textAnimation;

    /// <summary>Content path of the label's font; empty keeps the regular UI font.</summary>
    public string font = "";

    /// <summary>Shadow behind the text, so it reads over a bright course; clear draws none.</summary>
    public Rgba shadowColor = Rgba.Clear;

    public TextPopUpAnimationSO? Animation => textAnimation;

    /// <summary>True when there is a wording to choose.</summary>
    public bool HasTexts => randomTexts is { Length: > 0 };

    /// <summary>
    /// Styles <paramref name="text"/>: a wording drawn with the shared random generator, size, colour,
    /// font and the rectangle's anchors and pivot. Without wordings the label keeps its text.
    /// </summary>
    public void SetUpText(UiText text)
    {
        var wordings = randomTexts;
        if (wordings == null || wordings.Length == 0) return;
        text.text = wordings[SharedRandom.Below(wordings.Length)] ?? "";
        text.fontSize = fontSize;
        text.color = textColor;
        text.font = font ?? "";
        text.shadowColor = shadowColor;
        if (text.GetComponent<UiRect>() is { } rect)
        {
            rect.anchorMin = anchorMin;
            rect.anchorMax = anchorMax;
            rect.pivot = pivot;
        }
    }

    public void CheckContent(ContentCheck check)
    {
        if (randomTexts == null || randomTexts.Length == 0) check.Error(nameof(randomTexts), "needs at least one wording");
        else if (Array.Exists(randomTexts, string.IsNullOrEmpty)) check.Error(nameof(randomTexts), "a wording is empty");
        if (!(fontSize > 0f)) check.Error(nameof(fontSize), $"must be more than 0, found {fontSize}");
        if (string.IsNullOrEmpty(font)) check.Error(nameof(font), "names no font file");
        else if (!check.ContentFileExists(font)) check.Error(nameof(font), $"no font file '{font}' in the content folder");
        if (textAnimation == null) check.Error(nameof(textAnimation), "no animation: the text could not play");
        var anchorsInRange = CheckUnit(check, nameof(anchorMin), anchorMin) & CheckUnit(check, nameof(anchorMax), anchorMax);
        CheckUnit(check, nameof(pivot), pivot);
        if (anchorsInRange && (anchorMin.X > anchorMax.X || anchorMin.Y > anchorMax.Y))
            check.Error(nameof(anchorMax), $"lies below {nameof(anchorMin)} ({anchorMin.X}, {anchorMin.Y}) on an axis");
    }

    private static bool CheckUnit(ContentCheck check, string field, Vec2 v)
    {
        if (v.X is >= 0f and <= 1f && v.Y is >= 0f and <= 1f) return true;
        check.Error(field, $"must lie in 0..1 on both axes, found ({v.X}, {v.Y})");
        return false;
    }
}
