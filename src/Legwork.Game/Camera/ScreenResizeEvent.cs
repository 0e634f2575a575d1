namespace Legwork.Game.Camera;

/// <summary>
/// Fires <see cref="onScreenResized"/> in the first frame the screen has a new size (a window resized
/// or toggled to fullscreen), before anything is drawn, so framings can be fitted to the new shape.
/// </summary>
public sealed class ScreenResizeEvent : Component
{
    public BoundEvent onScreenResized = new();

    private int width, height;

    protected override void OnStart() => (width, height) = (Engine.Input.ScreenWidth, Engine.Input.ScreenHeight);

    protected override void OnUpdate()
    {
        var input = Engine.Input;
        if (input.ScreenWidth == width && input.ScreenHeight == height) return;
        (width, height) = (input.ScreenWidth, input.ScreenHeight);
        onScreenResized.Invoke();
    }
}
