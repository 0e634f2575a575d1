using Legwork.Engine.Ui;
using Legwork.Game.Flow;

namespace Legwork.Game.Ui;

/// <summary>
/// Writes the number of the level being played (counting from 1) into the text label on its object
/// whenever it is enabled. The label keeps its text when no game manager runs.
/// </summary>
public sealed class LevelNumberLabel : Component, IPreparedAtLoad
{
    /// <summary>The label's text; "{0}" is replaced by the level number.</summary>
    public string format = "Level {0}";

    private const string Hole = "{0}";
    private const int WidestNumber = 20; // "-9223372036854775808"

    // The label gets room, while the scene loads, for the format with the widest number in every hole, so
    // a screen opening in play writes its number without allocating.
    void IPreparedAtLoad.PrepareAtLoad()
    {
        var shape = format ?? Hole;
        var holes = 0;
        for (var at = shape.IndexOf(Hole, StringComparison.Ordinal); at >= 0; at = shape.IndexOf(Hole, at + Hole.Length, StringComparison.Ordinal)) holes++;
        GetComponent<UiText>()?.ReserveCharacters(shape.Length + holes * WidestNumber);
    }

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        var label = GetComponent<UiText>();
        var manager = Engine.SingletonOf<GameManager>();
        if (label == null || manager is not { IsAlive: true }) return;
        // In 64 bits: the largest level index is shown as its number, not wrapped below zero.
        var number = (long)manager.CurrentLevel + 1;
        // Written into the label's buffer; the same characters again (a screen reopening) change nothing.
        var writer = label.StartText();
        var rest = (format ?? Hole).AsSpan();
        for (var at = rest.IndexOf(Hole, StringComparison.Ordinal); at >= 0; at = rest.IndexOf(Hole, StringComparison.Ordinal))
        {
            writer.Append(rest[..at]);
            writer.Append(number);
            rest = rest[(at + Hole.Length)..];
        }
        writer.Append(rest);
        label.SetText(ref writer);
    }
}
