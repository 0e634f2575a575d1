using Legwork.Engine.Physics;
using Legwork.Game.Walking;

namespace Legwork.Game.Tests.Walking;

/// <summary>What falls into the water floats at its surface, where a camera above the course can still see it.</summary>
public sealed class WaterSurfaceTests : IDisposable
{
    private readonly EngineHarness h = new();
    private readonly WaterSurface water;

    public WaterSurfaceTests()
    {
        water = h.Engine.CreateObject("Water").AddComponent<WaterSurface>();
        water.Node.Position = new Vec3(0, -2.5f, 0);
    }

    public void Dispose() => h.Dispose();

    private PhysicsBody Ball(Vec3 at, BodyType type = BodyType.Dynamic, bool active = true)
    {
        var obj = h.Engine.CreateObject("Ball");
        obj.Node.Position = at;
        obj.SetActive(false);
        obj.AddComponent<SphereCollider>().radius = 0.2f;
        var body = obj.AddComponent<PhysicsBody>();
        body.bodyType = type;
        obj.SetActive(active);
        return body;
    }

    [Fact]
    public void A_body_dropped_in_comes_to_rest_floating_just_under_the_surface()
    {
        var ball = Ball(new Vec3(0, 1, 0));
        h.Tick();
        var deepest = float.MaxValue;
        for (var frame = 0; frame < 600; frame++)
        {
            h.Tick();
            deepest = MathF.Min(deepest, ball.Position.Y);
        }
        // it plunges in, but not far, and settles where the lift holds its weight: a quarter of fullDepth under
        Assert.InRange(deepest, -2.5f - 1.5f, -2.5f - 0.075f);
        Assert.InRange(ball.Position.Y, -2.5f - 0.09f, -2.5f - 0.06f);
        Assert.True(ball.Velocity.Length() < 0.01f, $"still moving at {ball.Velocity}");
    }

    [Fact]
    public void Above_the_surface_a_body_falls_freely_and_bodies_that_are_not_dynamic_are_left_alone()
    {
        var falling = Ball(new Vec3(0, 20, 0));
        var fixedInWater = Ball(new Vec3(3, -4, 0), BodyType.Kinematic);
        h.Tick();
        h.Tick(30); // half a second of free fall: no lift above the water
        var expectedDrop = 0.5f * 9.81f * 0.5f * 0.5f;
        Assert.InRange(20f - falling.Position.Y, expectedDrop * 0.9f, expectedDrop * 1.1f);
        Assert.Equal(new Vec3(3, -4, 0), fixedInWater.Position);
    }

    [Fact]
    public void A_body_switched_on_after_the_scene_started_floats_too()
    {
        // the ragdoll waits switched off until the walker dies
        var late = Ball(new Vec3(0, -1, 0), active: false);
        h.Tick(10);
        late.SceneObject.SetActive(true);
        h.Tick(600);
        Assert.InRange(late.Position.Y, -2.5f - 0.09f, -2.5f - 0.06f);
    }
}
