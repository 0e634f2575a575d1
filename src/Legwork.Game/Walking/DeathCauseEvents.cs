namespace Legwork.Game.Walking;

/// <summary>
/// Tells a fall from a killing: bound after the player's death event, it fires <see cref="onFell"/> when
/// the walker fell (a foot lost over nothing or pulled too far) and <see cref="onKilled"/> for deadly
/// ground or an obstacle's blow, so scenes can answer each in its own way.
/// </summary>
public sealed class DeathCauseEvents : Component
{
    public PlayerController? player;
    public BoundEvent onFell = new();
    public BoundEvent onKilled = new();

    private bool reported;

    public void ReportDeath()
    {
        if (player is not { IsAlive: true })
        {
            if (!reported) Log.Error($"DeathCauseEvents on '{Node.Path}' has no player; the death is reported as a killing");
            reported = true;
            onKilled.Invoke();
            return;
        }
        if (player.LastDeathCause == DeathCause.Fall) onFell.Invoke();
        else onKilled.Invoke();
    }
}
