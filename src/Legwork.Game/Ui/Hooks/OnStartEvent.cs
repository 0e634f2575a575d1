namespace Legwork.Game.Ui.Hooks;

/// <summary>Fires a bound event before the object's first frame.</summary>
public sealed class OnStartEvent : Component
{
    public BoundEvent serializedEvent = new();

    protected override void OnStart() => serializedEvent.Invoke();
}
