namespace Legwork.Engine.Physics;

/// <summary>Base of the collider components (box, sphere, capsule). Sizes are in the object's frame.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports enter and leave instead of colliding.</summary>
    public bool isTrigger;
}
