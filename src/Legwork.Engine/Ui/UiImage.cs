namespace Legwork.Engine.Ui;

/// <summary>A coloured shape or picture filling its rectangle.</summary>
public sealed class UiImage : UiGraphic
{
    public UiImageFill fill = UiImageFill.Solid;

    /// <summary>Corner radius of a rounded fill, in canvas units.</summary>
    public float cornerRadius = 24f;

    /// <summary>Content-relative path of the picture of a sprite fill.</summary>
    public string sprite = "";

    /// <summary>For a vertical gradient: the bottom edge's alpha as a share of the colour's.</summary>
    [Range(Min = 0, Max = 1)] public float gradientBottomAlpha;
}
