using Legwork.Game.Screens;

namespace Legwork.Game.Walking;

/// <summary>
/// A horizontal progress bar: the node's x scale is the fill. It empties whenever its screen is about
/// to fade in, and designers bind a progress source to <see cref="SetProgressBarSize"/>.
/// </summary>
public sealed class LevelProgressScaleController : Component, IBeforeCanvasScreenFadeIn
{
    /// <summary>Sets the fill; not clamped, so a source may overfill the bar on purpose.</summary>
    public void SetProgressBarSize(float gameplayProgressTime) => Node.LocalScale = new Vec3(gameplayProgressTime, 1f, 1f);

    public void OnBeforeCanvasScreenFadeIn() => Reset();

    public void Reset() => Node.LocalScale = new Vec3(0f, 1f, 1f);
}
