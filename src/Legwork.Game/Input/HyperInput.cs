using Legwork.Engine.Input;

namespace Legwork.Game.Input;

/// <summary>
/// Base of the touch controllers: follows one finger from its touch-down until the screen is empty
/// and reports each frame as one phase. Each controller tracks its own finger.
/// </summary>
public abstract class HyperInput : Component
{
    public enum InputPhase
    {
        DOWN = 0,
        UP = 1,
        STAY = 2,
        OFF = 3,
    }

    /// <summary>Finger id of the tracked touch; −1 when none is tracked.</summary>
    protected int currentTouchID = -1;

    /// <summary>Polled once per frame. <paramref name="position"/> is zero unless a touch is reported.</summary>
    protected InputPhase GetTouch(out Vec2 position)
    {
        position = Vec2.Zero;
        var input = Engine.Input;
        var count = input.TouchCount;
        if (count > 0)
        {
            if (currentTouchID == -1)
            {
                // Only a finger that lands while we watch is taken: one already down belongs to someone else.
                var first = input.GetTouch(0);
                if (first.Phase != TouchPhase.Began) return InputPhase.OFF;
                position = first.Position;
                currentTouchID = first.FingerId;
                return InputPhase.DOWN;
            }
            for (var i = 0; i < count; i++)
            {
                var touch = input.GetTouch(i);
                if (touch.FingerId != currentTouchID) continue;
                position = touch.Position;
                return InputPhase.STAY;
            }
            // The tracked finger lifted while another stays down: tracking ends without an UP.
            currentTouchID = -1;
            return InputPhase.OFF;
        }
        if (currentTouchID == -1) return InputPhase.OFF;
        currentTouchID = -1;
        return InputPhase.UP;
    }
}
