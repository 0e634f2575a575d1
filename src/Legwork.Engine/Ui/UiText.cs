using Legwork.Engine.Content;

namespace Legwork.Engine.Ui;

/// <summary>
/// A text label drawn in its rectangle. Lines break at '\n'. Its text is a string (<see cref="Text"/>,
/// the designer's "text") or characters written into the label's own buffer (<see cref="SetText(ReadOnlySpan{char})"/>
/// and its overloads): a label whose number changes in play, written that way, makes no new string.
/// </summary>
public sealed partial class UiText : UiGraphic, IContentChecked
{
    [Designer] private string text = "";

    /// <summary>Height of a line in canvas units (scaled with the canvas and the node).</summary>
    [Range(Above = 0)] public float fontSize = 36f;

    public UiTextAlignment alignment = UiTextAlignment.MiddleCenter;

    /// <summary>Content path of the font file ("fonts/….ttf"); empty draws the regular UI font.</summary>
    public string font = "";

    /// <summary>Set: the text is drawn smaller when its widest line or its lines would not fit the rectangle.</summary>
    public bool shrinkToFit;

    /// <summary>A copy of the text drawn behind it, offset by <see cref="shadowOffset"/>; its alpha follows the label's.</summary>
    public Rgba shadowColor = Rgba.Clear;

    /// <summary>Offset of the shadow in canvas units (y up), scaled with the label.</summary>
    public Vec2 shadowOffset = new(0, -6);

    /// <summary>Width in canvas units of an outline drawn round the text in <see cref="shadowColor"/>; 0 draws none.</summary>
    [Range(Min = 0)] public float outlineWidth;

    // The string field as last seen: content (a load, a hot reload, a copy) sets the field without the
    // property, and a field that moved on means a new text whatever was written before.
    private string? seenText;
    private int version;

    /// <summary>
    /// The text shown. Reading it while written characters are shown makes a string of them (once, until
    /// they change); setting it shows the string from then on.
    /// </summary>
    public string Text
    {
        get
        {
            Notice();
            return showsWritten ? written ??= new string(shown, 0, shownLength) : text ?? "";
        }
        set
        {
            value ??= "";
            if (!Shown.SequenceEqual(value)) version++;
            text = seenText = value;
            showsWritten = false;
        }
    }

    /// <summary>The characters shown, without making a string.</summary>
    public ReadOnlySpan<char> Shown
    {
        get
        {
            Notice();
            return showsWritten ? shown.AsSpan(0, shownLength) : (text ?? "").AsSpan();
        }
    }

    /// <summary>
    /// Changes whenever the text shown has changed since the last read, so a renderer can keep the label's
    /// encoded bytes until then.
    /// </summary>
    public int Version
    {
        get
        {
            Notice();
            return version;
        }
    }

    private void Notice()
    {
        if (ReferenceEquals(seenText, text)) return;
        var before = seenText;
        seenText = text;
        if (showsWritten)
        {
            showsWritten = false;
            version++;
        }
        else if (before != text) version++;
    }

    public void CheckContent(ContentCheck check)
    {
        if (!string.IsNullOrEmpty(font) && !check.ContentFileExists(font)) check.Error(nameof(font), $"no font file '{font}' in the content folder");
    }
}
