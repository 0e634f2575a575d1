using Legwork.Engine.Ui;

namespace Legwork.Game.Ui.Hooks;

/// <summary>
/// Fires a bound event on clicks of another button: every click, or with <see cref="removeOnceActivated"/>
/// only the first click after this component's first frame.
/// </summary>
public sealed class ButtonSynchedEvent : Component
{
    [Required] public UiButton? syncTarget;
    public bool removeOnceActivated;
    public BoundEvent @event = new();

    protected override void OnStart()
    {
        if (syncTarget == null || !syncTarget.IsAlive)
        {
            Log.Error($"ButtonSynchedEvent on '{Node.Path}' has no syncTarget button to follow");
            return;
        }
        if (removeOnceActivated) syncTarget.onClick.AddListener(ActivateAndRemove);
        else syncTarget.onClick.AddListener(@event.Invoke);
    }

    /// <summary>Invokes the event once and stops listening to the button.</summary>
    public void ActivateAndRemove()
    {
        @event.Invoke();
        syncTarget?.onClick.RemoveListener(ActivateAndRemove);
    }
}
