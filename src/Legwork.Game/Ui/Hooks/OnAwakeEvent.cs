namespace Legwork.Game.Ui.Hooks;

/// <summary>Fires a bound event when the object is created.</summary>
public sealed class OnAwakeEvent : Component
{
    public BoundEvent serializedEvent = new();

    protected override void OnCreate() => serializedEvent.Invoke();
}
