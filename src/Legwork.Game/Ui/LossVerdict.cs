using Legwork.Engine.Ui;
using Legwork.Game.Walking;

namespace Legwork.Game.Ui;

/// <summary>
/// Tells the player at once why the level was lost: fires the event of the cause (a fall, a hit, a step
/// on deadly ground), so content can show a matching text, flash and shake, and writes the cause's
/// reason into a label of the fail screen.
/// </summary>
public sealed class LossVerdict : Component
{
    [Required] public PlayerController? player;
    /// <summary>The fail screen's line that says why; left as it is when none.</summary>
    public UiText? reasonLabel;
    public string fellReason = "You stretched too far";
    public string hitReason = "Knocked over!";
    public string deadlyGroundReason = "Red ground is deadly";
    public BoundEvent onFell = new();
    public BoundEvent onHit = new();
    public BoundEvent onDeadlyGround = new();

    /// <summary>Reports the cause of the death; bind to the game controller's onLevelFail.</summary>
    public void Report()
    {
        var cause = player is { IsAlive: true } p ? p.LastDeathCause : DeathCause.None;
        var (reason, signal) = cause switch
        {
            DeathCause.Obstacle => (hitReason, onHit),
            DeathCause.DeadlyGround => (deadlyGroundReason, onDeadlyGround),
            // A death with no known cause reads as a fall: the walker is down either way.
            _ => (fellReason, onFell),
        };
        if (reasonLabel != null) reasonLabel.Text = reason ?? "";
        signal.Invoke();
    }
}
