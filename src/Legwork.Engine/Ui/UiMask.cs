namespace Legwork.Engine.Ui;

/// <summary>
/// Clips everything below its node to its rectangle (drawing and pointer hits) while enabled. Its own
/// graphic is drawn only when <see cref="showMaskGraphic"/> is set; hidden, it still takes pointer hits.
/// </summary>
public sealed class UiMask : Component
{
    public bool showMaskGraphic = true;
}
