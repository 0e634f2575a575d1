using Legwork.Engine.Physics;

namespace Legwork.Game.Ui.Hooks;

/// <summary>Fires bound events with the object of the collider that enters or leaves this trigger volume.</summary>
public sealed class OnTriggerEvents : Component
{
    public SerializableSceneObjectEvent onTriggerEnter = new();
    public SerializableSceneObjectEvent onTriggerExit = new();

    // The collider's own object, not its body's root: designers bind to the part that touched.
    protected override void OnTriggerEnter(Collider other) => onTriggerEnter.Invoke(other.SceneObject);

    protected override void OnTriggerLeave(Collider other) => onTriggerExit.Invoke(other.SceneObject);
}
