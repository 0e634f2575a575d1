namespace Legwork.Engine;

public enum WaitKind
{
    /// <summary>Resume after the next frame's updates.</summary>
    NextFrame,
    /// <summary>Resume at the end of the frame, after drawing.</summary>
    EndOfFrame,
    /// <summary>Resume after the next physics step.</summary>
    PhysicsStep,
    /// <summary>Resume once this many seconds of scaled game time have passed.</summary>
    Seconds,
    /// <summary>Resume once this many seconds of unscaled time have passed.</summary>
    RealSeconds,
    /// <summary>Resume when another routine has ended.</summary>
    Routine,
}

/// <summary>What a frame routine waits for; yielded from the routine's iterator.</summary>
public readonly struct Wait
{
    public readonly WaitKind Kind;
    public readonly float Seconds;
    public readonly FrameRoutine? Routine;

    private Wait(WaitKind kind, float seconds = 0, FrameRoutine? routine = null)
    {
        Kind = kind; Seconds = seconds; Routine = routine;
    }

    public static Wait NextFrame => new(WaitKind.NextFrame);
    public static Wait EndOfFrame => new(WaitKind.EndOfFrame);
    public static Wait PhysicsStep => new(WaitKind.PhysicsStep);
    public static Wait ForSeconds(float seconds) => new(WaitKind.Seconds, seconds);
    public static Wait ForRealSeconds(float seconds) => new(WaitKind.RealSeconds, seconds);
    public static Wait For(FrameRoutine routine) => new(WaitKind.Routine, 0, routine);
}
