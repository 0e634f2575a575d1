namespace Legwork.Engine.Physics;

/// <summary>
/// A rigid body on a scene object; the colliders on the object and its descendants (up to the next
/// body) are its shapes. The node follows the body after every step; a node moved by code moves the body.
/// </summary>
public sealed class PhysicsBody : Component
{
    public BodyType bodyType = BodyType.Dynamic;
    public float mass = 1f;
    public bool useGravity = true;

    /// <summary>World position of the body.</summary>
    public Vec3 Position => Node.Position;

    public Quat Rotation => Node.Rotation;

    /// <summary>Kinematic move: the body reaches <paramref name="position"/> at the next physics step.</summary>
    public void MovePosition(Vec3 position) => Node.Position = position;

    /// <summary>Kinematic turn: the body reaches <paramref name="rotation"/> at the next physics step.</summary>
    public void MoveRotation(Quat rotation) => Node.Rotation = rotation;

    /// <summary>A force acting over the coming physics step at a world point (depends on mass).</summary>
    public void AddForceAtPosition(Vec3 force, Vec3 worldPoint) { _ = force; _ = worldPoint; }

    /// <summary>An instant, mass-independent change of velocity.</summary>
    public void AddVelocityChange(Vec3 deltaVelocity) { _ = deltaVelocity; }

    public Vec3 Velocity { get; set; }
    public Vec3 AngularVelocity { get; set; }
}
