namespace Legwork.Engine.Ui;

/// <summary>
/// A screen-space canvas: its node's rectangle fills the screen and its content is laid out in canvas
/// units scaled from <see cref="referenceResolution"/> to the real screen. Canvases draw in
/// <see cref="sortOrder"/> order (higher on top). A canvas below another canvas is a plain container of
/// the outer one. It belongs to the camera on its own object or an ancestor, else below it.
/// </summary>
public sealed class UiCanvas : Component
{
    public Vec2 referenceResolution = new(1080, 1920);
    public UiScaleMode scaleMode = UiScaleMode.Fit;

    /// <summary>For <see cref="UiScaleMode.MatchWidthOrHeight"/>: 0 follows the width, 1 the height.</summary>
    public float matchWidthOrHeight;

    /// <summary>For <see cref="UiScaleMode.ConstantPixelSize"/>: pixels per canvas unit.</summary>
    public float scaleFactor = 1f;

    public int sortOrder;

    /// <summary>Pixels per canvas unit on a screen of this size.</summary>
    public float ScaleFor(float screenWidth, float screenHeight) => UiLayout.CanvasScale(this, screenWidth, screenHeight);

    /// <summary>Pixels per canvas unit on the current screen.</summary>
    public float Scale => ScaleFor(Engine.Input.ScreenWidth, Engine.Input.ScreenHeight);

    /// <summary>The canvas size in canvas units on the current screen.</summary>
    public Vec2 Size => new Vec2(Engine.Input.ScreenWidth, Engine.Input.ScreenHeight) / Scale;

    protected override void OnEnable() => Engine.Ui.Register(this);
    protected override void OnDisable() => Engine.Ui.Unregister(this);
}
