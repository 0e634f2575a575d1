namespace Legwork.Engine.Ui;

/// <summary>A texture drawn over its rectangle, tinted by the colour.</summary>
public sealed class UiRawImage : UiGraphic
{
    /// <summary>Content-relative path of the texture; an empty one draws a solid rectangle.</summary>
    public string texture = "";

    /// <summary>The part of the texture shown, in texture fractions (0..1, origin bottom-left).</summary>
    public Rect uvRect = new(0, 0, 1, 1);
}
