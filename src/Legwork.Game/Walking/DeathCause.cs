namespace Legwork.Game.Walking;

/// <summary>How the player last died, for the run summary and for tests of how a level is lost.</summary>
public enum DeathCause
{
    None,
    /// <summary>A foot was lost (it sank over nothing, or was pulled too far from the other): the walker fell.</summary>
    Fall,
    /// <summary>A moving obstacle's blow.</summary>
    Obstacle,
    /// <summary>A crossing-line foot landed on deadly ground.</summary>
    DeadlyGround,
}
