namespace Legwork.Engine.Input;

public sealed partial class InputState
{
    /// <summary>Replaces the touch list; tests feed touches through it without a device.</summary>
    internal void SetTouches(params ReadOnlySpan<Touch> frameTouches)
    {
        touches.Clear();
        touches.AddRange(frameTouches);
    }
}
