using Legwork.Engine.Content;

namespace Legwork.Engine.Ui;

/// <summary>A text label drawn in its rectangle. Lines break at '\n'.</summary>
public sealed class UiText : UiGraphic, IContentChecked
{
    public string text = "";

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

    public void CheckContent(ContentCheck check)
    {
        if (!string.IsNullOrEmpty(font) && !check.ContentFileExists(font)) check.Error(nameof(font), $"no font file '{font}' in the content folder");
    }
}
