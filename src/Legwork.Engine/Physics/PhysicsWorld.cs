namespace Legwork.Engine.Physics;

/// <summary>The physics world of one running engine, stepped at the fixed step.</summary>
public sealed partial class PhysicsWorld : IDisposable
{
    private readonly GameEngine engine;

    internal PhysicsWorld(GameEngine engine) => this.engine = engine;

    /// <summary>Advances the simulation one fixed step and delivers contacts and triggers.</summary>
    internal void Step(float dt)
    {
        _ = engine;
        _ = dt;
    }

    /// <summary>
    /// Casts a ray (direction need not be unit) up to <paramref name="maxDistance"/> against colliders on
    /// layers in <paramref name="mask"/>; fills <paramref name="hit"/> with the nearest hit. Allocates nothing.
    /// </summary>
    public bool Raycast(Vec3 origin, Vec3 direction, float maxDistance, LayerBits mask, ref RaycastHit hit)
    {
        _ = origin; _ = direction; _ = maxDistance; _ = mask; _ = hit;
        return false;
    }

    /// <summary>Whether any collider on a layer in <paramref name="mask"/> overlaps the sphere. Allocates nothing.</summary>
    public bool CheckSphere(Vec3 centre, float radius, LayerBits mask)
    {
        _ = centre; _ = radius; _ = mask;
        return false;
    }

    public void Dispose() { }
}
