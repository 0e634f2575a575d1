/*
 * Fires the same downward ray through the probe, MayBeHitBy, and through the physics world's
 * Raycast, then compares the answers. Box cases come from the Boxes table and must agree both
 * ways. Sphere and capsule cases let the probe differ from the world on the generous side, but
 * also pin its answer to a fixed expectation. Each case builds its own PhysicsFixture, places the
 * colliders and steps once before casting.
 */
using Legwork.Engine.Physics;

namespace Legwork.Engine.Tests.Physics;

/// <summary>
/// The probe that checks built scenes (before any physics step) against the physics world's own ray casts:
/// it must agree on boxes, however placed, and never miss what the world hits.
/// </summary>
public sealed class ColliderProbeTests
{
    /// <summary>
    /// No row holds an expected answer; the world's ray cast supplies it. Rays start at y = 0.1 and
    /// are 2.3 long, so they end at y = -2.2: a 1 m high box centred at -3 has its top at -2.5, out
    /// of reach, while one at -2.6 has it at -2.1, just within.
    /// </summary>
    public static TheoryData<string, Vec3, Vec3, float, Vec3, Vec3, float> Boxes => new()
    {
        // what, box position, size, yaw (degrees), a parent's scale, ray origin, ray length (straight down)
        { "under the ray", new Vec3(0, -0.5f, 0), new Vec3(2, 1, 2), 0, Vec3.One, new Vec3(0, 0.1f, 0), 2.3f },
        { "beside it", new Vec3(0, -0.5f, 0), new Vec3(2, 1, 2), 0, Vec3.One, new Vec3(1.2f, 0.1f, 0), 2.3f },
        { "too far below", new Vec3(0, -3f, 0), new Vec3(2, 1, 2), 0, Vec3.One, new Vec3(0, 0.1f, 0), 2.3f },
        { "just in reach", new Vec3(0, -2.6f, 0), new Vec3(2, 1, 2), 0, Vec3.One, new Vec3(0, 0.1f, 0), 2.3f },
        { "turned onto the ray", new Vec3(0, -0.5f, 0), new Vec3(6, 1, 0.4f), 45, Vec3.One, new Vec3(1.2f, 0.1f, 1.2f), 2.3f },
        { "turned off it", new Vec3(0, -0.5f, 0), new Vec3(6, 1, 0.4f), 45, Vec3.One, new Vec3(1.2f, 0.1f, -1.2f), 2.3f },
        { "widened by its parent", new Vec3(0, -0.5f, 0), new Vec3(1, 1, 1), 0, new Vec3(4, 1, 1), new Vec3(1.5f, 0.1f, 0), 2.3f },
        { "starting inside it", new Vec3(0, 0, 0), new Vec3(2, 1, 2), 0, Vec3.One, new Vec3(0, 0.1f, 0), 2.3f },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void A_box_is_hit_exactly_when_the_physics_world_hits_it(string what, Vec3 position, Vec3 size, float yaw, Vec3 parentScale, Vec3 origin, float length)
    {
        using var f = new PhysicsFixture();
        var parent = f.Engine.CreateObject("Parent");
        parent.Node.LocalScale = parentScale;
        var box = f.Engine.CreateObject("Box", parent.Node);
        box.Node.Position = position;
        box.Node.Rotation = Quat.CreateFromAxisAngle(Vec3.UnitY, yaw * MathF.PI / 180f);
        var collider = box.AddComponent<BoxCollider>();
        collider.size = size;
        f.Steps();

        var hit = new RaycastHit();
        var world = f.Physics.Raycast(origin, -Vec3.UnitY, length, LayerBits.Of(0), ref hit);
        Assert.True(world == collider.MayBeHitBy(origin, -Vec3.UnitY, length), $"{what}: the world says {world}");
    }

    /// <summary>
    /// With x = 0.4 the ray is still inside the ball's radius of 0.5. With x = 2 the ball starts at
    /// 1.5 and the capsule at 1, so both are missed; with y = -4 both lie below the ray's end at
    /// -2.2.
    /// </summary>
    [Theory]
    [InlineData(0f, -1f, true)]
    [InlineData(0.4f, -1f, true)]
    [InlineData(2f, -1f, false)]
    [InlineData(0f, -4f, false)]
    public void Round_shapes_are_never_missed_where_the_world_hits_them(float x, float y, bool near)
    {
        using var f = new PhysicsFixture();
        var sphere = f.Sphere("Ball", new Vec3(x, y, 0), 0.5f).GetComponent<SphereCollider>()!;
        var pill = f.Engine.CreateObject("Pill");
        // Three metres along z from the ball, so each ray can meet only its own shape.
        pill.Node.Position = new Vec3(x, y, 3);
        var capsule = pill.AddComponent<CapsuleCollider>();
        capsule.radius = 0.3f;
        capsule.height = 2f;
        capsule.direction = CapsuleDirection.X;
        f.Steps();

        var hit = new RaycastHit();
        foreach (var (collider, z) in new (Collider, float)[] { (sphere, 0f), (capsule, 3f) })
        {
            var origin = new Vec3(0, 0.1f, z);
            // The hit is read only after a successful cast, so what the previous pass left in it
            // cannot count.
            var world = f.Physics.Raycast(origin, -Vec3.UnitY, 2.3f, LayerBits.Of(0), ref hit) && hit.collider == collider;
            var probe = collider.MayBeHitBy(origin, -Vec3.UnitY, 2.3f);
            if (world) Assert.True(probe, $"{collider.SceneObject.Name} at ({x}, {y}) is hit by the world but not by the probe");
            // Without this a probe that said yes to everything would pass, as the check above only
            // catches misses.
            Assert.Equal(near, probe);
        }
    }
}
