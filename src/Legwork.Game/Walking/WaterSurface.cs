using Legwork.Engine.Content;
using Legwork.Engine.Physics;

namespace Legwork.Game.Walking;

/// <summary>
/// The water below a course, at its node's height: a dynamic body that goes under it is lifted back up
/// and slowed until it floats at the surface, so a walker that falls in lies where the player can see
/// it instead of sinking out of sight. The feet are not bodies: a foot put down over the water still
/// sinks until the walker falls.
/// </summary>
public sealed class WaterSurface : Component
{
    /// <summary>How many times its weight the water lifts a body a full <see cref="fullDepth"/> under; above 1 it floats.</summary>
    [Range(Above = 1)] public float lift = 4f;
    /// <summary>Metres under the surface at which a body feels the whole lift (less, in proportion, nearer the top).</summary>
    [Range(Above = 0)] public float fullDepth = 0.3f;
    /// <summary>Share of its speed, per second, a body under the surface loses to the water (so it settles instead of bobbing).</summary>
    [Range(Min = 0)] public float drag = 4f;
    /// <summary>Share of its spin, per second, a body under the surface loses to the water.</summary>
    [Range(Min = 0)] public float angularDrag = 4f;

    // Every dynamic body of the scene, inactive ones included (the ragdoll waits switched off), found once.
    private PhysicsBody[] bodies = [];

    protected override void OnStart()
    {
        var found = Engine.FindAll<PhysicsBody>(includeInactive: true);
        found.RemoveAll(b => b.bodyType != BodyType.Dynamic);
        bodies = found.ToArray();
    }

    protected override void OnPhysicsStep()
    {
        var surface = Node.Position.Y;
        var dt = Engine.Time.FixedDeltaTime;
        var gravity = MathF.Abs(Engine.Physics.Gravity.Y);
        for (var i = 0; i < bodies.Length; i++)
        {
            var body = bodies[i];
            if (!body.IsAlive || !body.IsSimulated) continue;
            var depth = surface - body.Position.Y;
            if (depth <= 0f) continue;
            var under = MathF.Min(depth / fullDepth, 1f);
            var velocity = body.Velocity;
            var slowing = MathF.Min(drag * dt, 1f);
            body.AddVelocityChange(new Vec3(0, gravity * lift * under * dt, 0) - velocity * slowing);
            body.AngularVelocity *= 1f - MathF.Min(angularDrag * dt, 1f);
        }
    }
}
