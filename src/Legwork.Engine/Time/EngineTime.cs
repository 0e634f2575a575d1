namespace Legwork.Engine;

/// <summary>The engine's clocks for the current frame.</summary>
public sealed class EngineTime
{
    /// <summary>Fixed physics step, seconds.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>The longest frame the engine accepts; a stall beyond it is cut so physics does not explode.</summary>
    public float MaximumDeltaTime { get; set; } = 0.1f;

    /// <summary>At most this many physics steps run in one frame.</summary>
    public int MaxStepsPerFrame { get; set; } = 8;

    private float timeScale = 1f;

    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0 ? 0 : value;
    }

    /// <summary>Frame time scaled by the time scale.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Frame time on the real (or simulated) clock.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the engine started (the game clock).</summary>
    public float GameTime => (float)gameTime;

    /// <summary>
    /// The game clock at full precision. Measure durations on it: after a few minutes a 32-bit clock
    /// cannot tell a tenth of a second from one a few microseconds longer.
    /// </summary>
    public double GameTimeAsDouble => gameTime;

    /// <summary>How far apart two clock readings may be and still count as the same moment (frame steps are 32-bit).</summary>
    public const double Tolerance = 1e-6;

    /// <summary>Unscaled seconds since the engine started.</summary>
    public double RealTime { get; private set; }

    /// <summary>The game clock at the start of the current physics step.</summary>
    public float PhysicsTime => (float)physicsTime;

    /// <summary>
    /// The wall-clock time now: the machine's, or, once <see cref="SimulateWallClock"/> was called, a clock
    /// that starts at its epoch and runs with <see cref="RealTime"/>, so that a run on the simulated clock
    /// reads the same wall-clock times every time it is repeated.
    /// </summary>
    public DateTime WallClock => simulatedEpoch is { } epoch ? epoch.AddSeconds(RealTime) : DateTime.Now;

    /// <summary>Makes <see cref="WallClock"/> follow the engine's own clock from <paramref name="epoch"/>.</summary>
    public void SimulateWallClock(DateTime epoch) => simulatedEpoch = epoch;

    private DateTime? simulatedEpoch;

    public long FrameCount { get; private set; }
    public long PhysicsStepCount { get; private set; }

    /// <summary>True while the physics steps of a frame run.</summary>
    public bool InPhysicsStep { get; internal set; }

    private double gameTime;
    private double physicsTime;
    private double accumulator;

    /// <summary>Starts a frame of <paramref name="unscaledDelta"/> seconds; returns how many physics steps it runs.</summary>
    internal int BeginFrame(float unscaledDelta)
    {
        if (!float.IsFinite(unscaledDelta) || unscaledDelta < 0) unscaledDelta = 0;
        unscaledDelta = MathF.Min(unscaledDelta, MaximumDeltaTime);
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = unscaledDelta * timeScale;
        RealTime += unscaledDelta;
        gameTime += DeltaTime;

        accumulator += DeltaTime;
        var steps = (int)Math.Floor((accumulator + 1e-9) / FixedDeltaTime);
        if (steps > MaxStepsPerFrame)
        {
            steps = MaxStepsPerFrame;
            accumulator = 0;
        }
        else
        {
            accumulator -= steps * FixedDeltaTime;
            if (accumulator < 0) accumulator = 0;
        }
        return steps;
    }

    internal void BeginPhysicsStep()
    {
        PhysicsStepCount++;
        physicsTime += FixedDeltaTime;
    }
}
