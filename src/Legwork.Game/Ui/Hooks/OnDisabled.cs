namespace Legwork.Game.Ui.Hooks;

/// <summary>Fires a bound event each time the component is disabled (also when its object is deactivated or destroyed).</summary>
public sealed class OnDisabled : Component
{
    public BoundEvent onDisabled = new();

    protected override void OnDisable() => onDisabled.Invoke();
}
