namespace Legwork.Engine.Ui;

/// <summary>A text label drawn in its rectangle. Lines break at '\n'.</summary>
public sealed class UiText : UiGraphic
{
    public string text = "";

    /// <summary>Height of a line in canvas units (scaled with the canvas and the node).</summary>
    public float fontSize = 36f;

    public UiTextAlignment alignment = UiTextAlignment.MiddleCenter;

    private string? versionedText;
    private int version;

    /// <summary>
    /// Changes whenever <see cref="text"/> has been given a different string since the last read, so a
    /// renderer can keep the label's encoded bytes until then.
    /// </summary>
    public int Version
    {
        get
        {
            if (!ReferenceEquals(versionedText, text) && versionedText != text) version++;
            versionedText = text;
            return version;
        }
    }
}
