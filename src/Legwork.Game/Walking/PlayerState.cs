namespace Legwork.Game.Walking;

public sealed partial class PlayerController
{
    public enum PlayerState
    {
        ALIVE = 0,
        LOCKED = 1,
        DEAD = 2,
    }

    /// <summary>The verdict of a crossing-line foot's landing.</summary>
    public enum StepResult
    {
        NONE = 0,
        SUCCESS = 1,
        FAIL = 2,
    }
}
