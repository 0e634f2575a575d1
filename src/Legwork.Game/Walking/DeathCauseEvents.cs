namespace Legwork.Game.Walking;

/// <summary>
/// Tells a fall from a killing: bound after the player's death event, it fires <see cref="onFell"/> when
/// the walker itself fell (a foot stretched too far or put down over nothing) and <see cref="onKilled"/>
/// otherwise (deadly ground, an obstacle's blow), so scenes can answer each in its own way.
/// </summary>
public sealed class DeathCauseEvents : Component
{
    public WalkController? walkController;
    public BoundEvent onFell = new();
    public BoundEvent onKilled = new();

    private bool reported;

    public void ReportDeath()
    {
        if (walkController is not { IsAlive: true })
        {
            if (!reported) Log.Error($"DeathCauseEvents on '{Node.Path}' has no walkController; the death is reported as a killing");
            reported = true;
            onKilled.Invoke();
            return;
        }
        if (walkController.GetWalkState == WalkState.DEAD) onFell.Invoke();
        else onKilled.Invoke();
    }
}
