namespace Legwork.Game.Walking;

/// <summary>The walker's state. The order matters: IDLE..LOCKED is "alive".</summary>
public enum WalkState
{
    IDLE = 0,
    MOVING = 1,
    LOCKED = 2,
    DEAD = 3,
}
