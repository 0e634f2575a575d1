using System.Globalization;
using Legwork.Engine.Ui;
using Legwork.Game.Flow;

namespace Legwork.Game.Ui;

/// <summary>
/// Writes the number of the level being played (counting from 1) into the text label on its object
/// whenever it is enabled. The label keeps its text when no game manager runs.
/// </summary>
public sealed class LevelNumberLabel : Component
{
    /// <summary>The label's text; "{0}" is replaced by the level number.</summary>
    public string format = "Level {0}";

    // The text is rebuilt only when the number or the format changes, so reopening a screen costs nothing.
    private long shownNumber = long.MinValue;
    private string? shownFormat;
    private string shownText = "";

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        var label = GetComponent<UiText>();
        var manager = Engine.SingletonOf<GameManager>();
        if (label == null || manager is not { IsAlive: true }) return;
        // In 64 bits: the largest level index is shown as its number, not wrapped below zero.
        var number = (long)manager.CurrentLevel + 1;
        if (number != shownNumber || !ReferenceEquals(format, shownFormat))
        {
            shownNumber = number;
            shownFormat = format;
            shownText = (format ?? "{0}").Replace("{0}", number.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        }
        label.text = shownText;
    }
}
