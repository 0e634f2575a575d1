namespace Legwork.Game.Walking;

public sealed partial class PlayerController
{
    public enum PlayerState
    {
        ALIVE = 0,
        LOCKED = 1,
        DEAD = 2,
    }

    /// <summary>What ended the walker, so the screens can tell the player why.</summary>
    public enum DeathCause
    {
        NONE = 0,
        /// <summary>A foot stretched too far or found no ground: the walker fell.</summary>
        FELL = 1,
        /// <summary>A moving obstacle hit the body.</summary>
        HIT = 2,
        /// <summary>A crossing-line foot landed on deadly ground.</summary>
        DEADLY_GROUND = 3,
    }

    /// <summary>The verdict of a crossing-line foot's landing.</summary>
    public enum StepResult
    {
        NONE = 0,
        SUCCESS = 1,
        FAIL = 2,
    }
}
