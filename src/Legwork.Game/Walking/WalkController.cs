namespace Legwork.Game.Walking;

/// <summary>Stand-in for the walker until the walking character lands; only the step count is read.</summary>
public sealed class WalkController : Component
{
    private int stepCount = 0;

    public int StepCount => stepCount;
}
