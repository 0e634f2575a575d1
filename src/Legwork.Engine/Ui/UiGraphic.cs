namespace Legwork.Engine.Ui;

/// <summary>
/// Something a canvas draws on its node's rectangle: an image, a texture image or a text label. Only an
/// enabled graphic on an active object is drawn; only one that is also a raycast target takes pointer hits
/// (whatever its alpha, so an invisible graphic can still catch touches).
/// </summary>
public abstract class UiGraphic : Component
{
    /// <summary>The colour drawn, with alpha. Not multiplied by any parent's colour.</summary>
    public Rgba color = Rgba.White;

    public bool raycastTarget = true;
}
