using Legwork.Engine.Ui;

namespace Legwork.Game.Ui.Scoring;

/// <summary>
/// A row of star graphics showing a rating: the first ones in the earned colour, the rest in the
/// unearned one. Colours only, so a screen transition fading the row keeps the difference.
/// </summary>
public sealed class StarRow : Component
{
    [Required] public UiGraphic[] stars = [];
    public Rgba earnedColor = new(1f, 0.79f, 0.24f, 1f);
    public Rgba unearnedColor = new(1f, 1f, 1f, 0.22f);

    /// <summary>Shows <paramref name="earned"/> stars (clamped to the row); bind to a rating event.</summary>
    public void Show(int earned)
    {
        var row = stars ?? [];
        for (var i = 0; i < row.Length; i++)
            if (row[i] is { IsAlive: true } star) star.color = i < earned ? earnedColor : unearnedColor;
    }
}
