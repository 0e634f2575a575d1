using Jitter2.Collision.Shapes;
using Legwork.Engine.Physics.Internal;

namespace Legwork.Engine.Physics;

/// <summary>
/// Base of the collider components (box, sphere, capsule). Sizes are in the object's frame and follow its
/// node's scale. A collider belongs to the nearest live <see cref="PhysicsBody"/> on its object or an
/// ancestor; one with none is a fixed collider that still follows its node when code moves it.
/// </summary>
public abstract partial class Collider : Component
{
    /// <summary>A trigger reports enter and leave instead of colliding.</summary>
    public bool isTrigger;

    // Run-time state: non-public fields are neither designer data nor cloned.
    internal SimBody? owner;
    internal RigidBodyShape? shape;
    internal int id;
    internal int liveIndex = -1;
    internal bool needsHome;
    internal ColliderForm built;
    internal Vec3 builtScale;
    internal Vec3 builtRelPos;
    internal Quat builtRelRot = Quat.Identity;
    internal int seenVersion = -1;
    // The engine's scale epoch (GameEngine.ScaleEpoch) at the last look at the scale, and whether every
    // node above was evenly scaled then: while both hold, turning the node leaves its scale alone.
    internal int seenScaleEpoch = -1;
    internal bool scaleSteady;
    internal bool warnedSize;

    /// <summary>The physics body this collider is a shape of, or none for a fixed collider.</summary>
    public PhysicsBody? AttachedBody => owner?.component;

    /// <summary>The node a ray hit reports: the body's node, or the collider's own node without a body.</summary>
    public Node BodyNode => owner?.component?.Node ?? Node;

    protected override void OnEnable() => Engine.Physics.AddCollider(this);

    protected override void OnDisable() => Engine.Physics.RemoveCollider(this);

    /// <summary>
    /// The primitive in the collider's own frame, before the node's scale. A collider kind of its own (not
    /// one of the engine's) has no shape and takes no part in the simulation.
    /// </summary>
    internal virtual ColliderForm Form => new(ShapeKind.None, Vec3.Zero, Vec3.Zero, CapsuleDirection.Y);
}
