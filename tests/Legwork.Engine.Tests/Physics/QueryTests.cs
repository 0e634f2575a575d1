/*
 * Exercises the ray and sphere queries of the physics world on small scenes that PhysicsFixture
 * builds in code. Each test places boxes, queries with a layer mask, and reads the result from the
 * returned bool and from the RaycastHit passed by ref. Most queries run straight after the scene
 * is built, with no physics step, so they must already see the new colliders. Expected points and
 * distances follow from the box sizes, which are full extents centred on the node.
 */
using Legwork.Engine.Physics;

namespace Legwork.Engine.Tests.Physics;

public sealed class QueryTests
{
    /// <summary>
    /// Layer numbers, not masks: objects are given the number itself, while queries need it turned
    /// into a mask by LayerBits.Of.
    /// </summary>
    private const int Walkable = 8;
    private const int Deadly = 9;

    [Fact]
    public void Ray_hits_the_nearest_collider_on_the_mask_and_reports_its_body_node()
    {
        using var f = new PhysicsFixture();
        f.Box("Floor", new Vec3(0, -0.5f, 0), new Vec3(10, 1, 10), layer: Walkable);
        f.Box("Shelf", new Vec3(0, 2f, 0), new Vec3(2, 0.2f, 2), layer: Walkable);
        f.Box("Cloud", new Vec3(0, 4f, 0), new Vec3(2, 0.2f, 2), layer: Deadly);
        var platform = f.Engine.CreateObject("Platform");
        platform.Node.Position = new Vec3(5, 1, 0);
        PhysicsFixture.AddBody(platform, BodyType.Kinematic);
        // The plate has a collider but no body of its own, so it belongs to the kinematic body on
        // its parent. The last asserts depend on that split.
        var plate = f.Box("Plate", new Vec3(5, 1, 0), new Vec3(1, 0.2f, 1), layer: Walkable, parent: platform.Node);

        var hit = new RaycastHit();
        var walk = LayerBits.Of(Walkable);

        // From above the cloud: the cloud is masked out, the shelf top is the nearest walkable surface.
        Assert.True(f.Physics.Raycast(new Vec3(0.3f, 10, 0.2f), new Vec3(0, -2, 0), 20f, walk, ref hit));
        Assert.Equal("Shelf", hit.collider!.SceneObject.Name);
        Assert.Equal(2.1f, hit.point.Y, 4);
        // The shelf top is at 2 + 0.2 / 2 = 2.1, so from y = 10 the ray travels 7.9. Its direction
        // has length 2, which shows that distance is in world units and not in multiples of the
        // direction.
        Assert.Equal(7.9f, hit.distance, 4);
        Assert.Equal(Vec3.UnitY, hit.normal);
        Assert.Same(hit.collider.Node, hit.node);

        // Beside the shelf the floor is next; a ray too short reaches nothing.
        Assert.True(f.Physics.Raycast(new Vec3(3, 10, 0), -Vec3.UnitY, 20f, walk, ref hit));
        Assert.Equal("Floor", hit.collider!.SceneObject.Name);
        Assert.False(f.Physics.Raycast(new Vec3(3, 10, 0), -Vec3.UnitY, 9.9f, walk, ref hit));

        // Only the deadly layer: the cloud.
        Assert.True(f.Physics.Raycast(new Vec3(0, 10, 0), -Vec3.UnitY, 20f, LayerBits.Of(Deadly), ref hit));
        Assert.Equal("Cloud", hit.collider!.SceneObject.Name);

        // A collider under a body reports the body's node, so a foot can attach to the moving platform.
        Assert.True(f.Physics.Raycast(new Vec3(5, 3, 0), -Vec3.UnitY, 5f, walk, ref hit));
        Assert.Same(plate.GetComponent<BoxCollider>(), hit.collider);
        Assert.Same(platform.Node, hit.node);
    }

    [Fact]
    public void Ray_starting_inside_a_collider_finds_the_one_below_and_zero_directions_hit_nothing()
    {
        using var f = new PhysicsFixture();
        // The fog spans y from -1 to 3 and so holds the ray's start at y = 1, while the ground's
        // top lies below at y = 0.
        f.Box("Fog", new Vec3(0, 1, 0), new Vec3(4, 4, 4));
        f.Ground();
        var hit = new RaycastHit();
        Assert.True(f.Physics.Raycast(new Vec3(0, 1, 0), -Vec3.UnitY, 10f, LayerBits.All, ref hit));
        Assert.Equal("Ground", hit.collider!.SceneObject.Name);
        Assert.False(f.Physics.Raycast(new Vec3(0, 5, 0), Vec3.Zero, 10f, LayerBits.All, ref hit));
        Assert.False(f.Physics.Raycast(new Vec3(0, 5, 0), -Vec3.UnitY, 10f, LayerBits.None, ref hit));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Queries_report_triggers_as_the_project_says(bool queriesHitTriggers, bool expected)
    {
        var settings = new ProjectSettings { QueriesHitTriggers = queriesHitTriggers };
        using var f = new PhysicsFixture(settings);
        f.Box("Zone", new Vec3(0, 1, 0), new Vec3(2, 2, 2), trigger: true);
        var hit = new RaycastHit();
        Assert.Equal(expected, f.Physics.Raycast(new Vec3(0, 5, 0), -Vec3.UnitY, 10f, LayerBits.All, ref hit));
        Assert.Equal(expected, f.Physics.CheckSphere(new Vec3(0, 1, 0), 0.2f, LayerBits.All));
    }

    // The box spans x in [-1, 1], y in [-1, 1]; its edge along z runs through (1, 1, z).
    [Theory]
    [InlineData(0.499f, true)]   // 1 mm into the edge
    [InlineData(0.51f, false)]   // 1 cm clear of it
    public void Sphere_check_near_a_box_edge(float distanceFromEdge, bool expected)
    {
        using var f = new PhysicsFixture();
        f.Box("Block", Vec3.Zero, new Vec3(2, 2, 2), layer: Deadly);
        var diagonal = Vec3.Normalize(new Vec3(1, 1, 0));
        // The closest point of the box is (1, 1, 0.3), so the centre's distance from the box is
        // exactly distanceFromEdge. At 0.51 the centre is near x = 1.36 and the sphere's bounds
        // still overlap the box, so a test of bounds alone would fail here.
        var centre = new Vec3(1, 1, 0.3f) + diagonal * distanceFromEdge;
        Assert.Equal(expected, f.Physics.CheckSphere(centre, 0.5f, LayerBits.Of(Deadly)));
        Assert.False(f.Physics.CheckSphere(centre, 0.5f, LayerBits.Of(Walkable)));
    }

    [Fact]
    public void A_collider_follows_its_node_scale_and_a_node_moved_by_code()
    {
        using var f = new PhysicsFixture();
        var box = f.Box("Scaled", Vec3.Zero, Vec3.One);
        // Scaling a unit box by 4 moves its side from x = 0.5 to x = 2, so a ray at x = 1.9 hits
        // only if the scale counts.
        box.Node.LocalScale = new Vec3(4, 1, 1);
        var hit = new RaycastHit();
        Assert.True(f.Physics.Raycast(new Vec3(1.9f, 5, 0), -Vec3.UnitY, 10f, LayerBits.All, ref hit));

        box.Node.Position = new Vec3(0, 0, 10);
        f.Steps();
        Assert.False(f.Physics.Raycast(new Vec3(1.9f, 5, 0), -Vec3.UnitY, 10f, LayerBits.All, ref hit));
        Assert.True(f.Physics.Raycast(new Vec3(1.9f, 5, 10), -Vec3.UnitY, 10f, LayerBits.All, ref hit));
        Assert.Equal(0.5f, hit.point.Y, 4);
    }
}
