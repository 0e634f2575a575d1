using Legwork.Engine.Physics.Internal;

namespace Legwork.Engine.Physics;

/// <summary>
/// A rigid body on a scene object; the colliders on the object and its descendants (up to the next
/// body) are its shapes. The node follows the body after every step; a node moved by code moves the body
/// (a kinematic body travels there during the next step, pushing what is in its way). A body simulates
/// only while its object is active: showing it again starts it at rest where its node is.
/// </summary>
public sealed class PhysicsBody : Component
{
    public BodyType bodyType = BodyType.Dynamic;
    [Range(Above = 0)] public float mass = 1f;
    public bool useGravity = true;

    // Run-time state.
    internal SimBody? sim;
    internal int liveIndex = -1;
    internal bool hasMovePosition;
    internal bool hasMoveRotation;
    internal Vec3 movePosition;
    internal Quat moveRotation = Quat.Identity;

    /// <summary>World position of the body's node.</summary>
    public Vec3 Position => Node.Position;

    public Quat Rotation => Node.Rotation;

    /// <summary>Whether the body takes part in the simulation (its object is active).</summary>
    public bool IsSimulated => liveIndex >= 0;

    /// <summary>Kinematic move: the body reaches <paramref name="position"/> at the next physics step.</summary>
    public void MovePosition(Vec3 position)
    {
        movePosition = position;
        hasMovePosition = true;
    }

    /// <summary>Kinematic turn: the body reaches <paramref name="rotation"/> at the next physics step.</summary>
    public void MoveRotation(Quat rotation)
    {
        moveRotation = Quat.Normalize(rotation);
        hasMoveRotation = true;
    }

    /// <summary>
    /// A force acting over the coming physics step at a world point (depends on mass; a point off the
    /// centre of mass also turns the body). Only dynamic, simulated bodies respond.
    /// </summary>
    public void AddForceAtPosition(Vec3 force, Vec3 worldPoint) => Engine.Physics.AddForce(this, force, worldPoint, atPoint: true);

    /// <summary>A force acting over the coming physics step at the centre of mass.</summary>
    public void AddForce(Vec3 force) => Engine.Physics.AddForce(this, force, default, atPoint: false);

    /// <summary>An instant, mass-independent change of velocity. Only dynamic, simulated bodies respond.</summary>
    public void AddVelocityChange(Vec3 deltaVelocity) => Engine.Physics.AddVelocityChange(this, deltaVelocity);

    /// <summary>Linear velocity (m/s); for a kinematic body, the speed of its last move.</summary>
    public Vec3 Velocity
    {
        get => Engine.Physics.GetVelocity(this, angular: false);
        set => Engine.Physics.SetVelocity(this, value, angular: false);
    }

    /// <summary>Angular velocity (rad/s, world axes).</summary>
    public Vec3 AngularVelocity
    {
        get => Engine.Physics.GetVelocity(this, angular: true);
        set => Engine.Physics.SetVelocity(this, value, angular: true);
    }

    /// <summary>Whether the simulation has put the body to sleep (it wakes when touched or pushed).</summary>
    public bool IsSleeping => Engine.Physics.IsSleeping(this);

    protected override void OnEnable() => Engine.Physics.AddBody(this);

    protected override void OnDisable() => Engine.Physics.RemoveBody(this);
}
