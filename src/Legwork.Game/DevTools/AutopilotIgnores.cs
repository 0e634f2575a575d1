namespace Legwork.Game.DevTools;

/// <summary>Dangers the autopilot can be told to walk into (loss replays are recorded this way).</summary>
[Flags]
public enum AutopilotIgnores
{
    None = 0,
    /// <summary>Sweepers, pistons and the like: it walks into the first one's reach and waits there.</summary>
    Obstacles = 1,
    /// <summary>Deadly ground counts as ground.</summary>
    DeadlyGround = 2,
    /// <summary>It strides straight at the finish a metre at a time, ground or not.</summary>
    Gaps = 4,
}
