using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;

namespace Legwork.Engine.Physics;

/// <summary>
/// A ball-and-socket joint for ragdolls: the body swings within a cone around <see cref="axis"/> and
/// twists about it within the twist limits (degrees, measured from the pose when the joint is made).
/// </summary>
public sealed class BallSocketJoint : PhysicsJoint
{
    /// <summary>The twist axis, in this object's frame.</summary>
    public Vec3 axis = Vec3.UnitY;

    /// <summary>Largest swing away from the rest direction of <see cref="axis"/>; 180 or more: free.</summary>
    public float swingLimit = 45f;

    public float lowTwistLimit = -30f;
    public float highTwistLimit = 30f;

    internal override void Build(World world, RigidBody connected, RigidBody own)
    {
        AddBallSocket(world, connected, own);
        var axisWorld = Node.TransformDirection(SafeAxis(axis, Vec3.UnitY));
        if (swingLimit < 180f)
        {
            var cone = world.CreateConstraint<ConeLimit>(connected, own);
            cone.Initialize(axisWorld, AngularLimit.FromDegree(0f, Math.Clamp(swingLimit, 0.5f, 179.5f)));
            constraints.Add(cone);
        }
        if (lowTwistLimit > -180f || highTwistLimit < 180f)
        {
            var low = Math.Clamp(MathF.Min(lowTwistLimit, highTwistLimit), -180f, 180f);
            var high = Math.Clamp(MathF.Max(lowTwistLimit, highTwistLimit), -180f, 180f);
            var twist = world.CreateConstraint<TwistAngle>(connected, own);
            twist.Initialize(axisWorld, axisWorld, AngularLimit.FromDegree(low, high));
            constraints.Add(twist);
        }
    }
}
