namespace Legwork.Engine.Ui;

public enum UiImageFill
{
    /// <summary>The whole rectangle in the image's colour.</summary>
    Solid,

    /// <summary>The rectangle with corners rounded by <see cref="UiImage.cornerRadius"/>.</summary>
    Rounded,

    /// <summary>The picture <see cref="UiImage.sprite"/>, tinted by the colour; solid when it is missing.</summary>
    Sprite,

    /// <summary>
    /// The colour at the top edge fading to <see cref="UiImage.gradientBottomAlpha"/> of its alpha at the
    /// bottom edge (a shade that darkens one end of the screen).
    /// </summary>
    VerticalGradient,
}
