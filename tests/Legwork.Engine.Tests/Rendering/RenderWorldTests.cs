/*
 * Tests what the engine's render world hands to drawing: the static and dynamic renderer lists,
 * the cameras in depth order and the debug shapes of a frame. Each test builds its own
 * EngineHarness, changes objects or components through the scene API, and then reads the lists
 * back from Engine.Rendering. Some changes show at once, while destroyed objects and expired debug
 * shapes are checked only after a tick.
 */
using Legwork.Engine.Rendering;
using Legwork.Engine.Tests.Support;

namespace Legwork.Engine.Tests.Rendering;

public sealed class RenderWorldTests
{
    [Fact]
    public void Renderers_are_listed_while_live_and_static_ones_apart()
    {
        using var h = new EngineHarness();
        var world = h.Engine.Rendering;
        var a = h.Engine.CreateObject("a").AddComponent<MeshRenderer>();
        var b = h.Engine.CreateObject("b").AddComponent<MeshRenderer>();
        var c = h.Engine.CreateObject("c").AddComponent<MeshRenderer>();
        Assert.Equal(3, world.DynamicRenderers.Count);

        var version = world.StaticVersion;
        b.isStatic = true; // set after the component went live, as code-built scenes do
        // SyncStaticFlags picks up flags changed on renderers that are already listed, so it has
        // to run before the lists are compared.
        world.SyncStaticFlags();
        Assert.Equal([b], world.StaticRenderers);
        Assert.Equal(2, world.DynamicRenderers.Count);
        // StaticVersion tells a reader that the static list changed. Only the fact that it differs
        // is checked, not by how much.
        Assert.NotEqual(version, world.StaticVersion);

        a.SceneObject.SetActive(false);
        // Here a is inactive and b has moved to the static list, which leaves c alone.
        Assert.Equal([c], world.DynamicRenderers);
        version = world.StaticVersion;
        // Disabling the component is enough to leave the static list, though its object stays
        // active, and it has to change the version just as joining did.
        b.Enabled = false;
        Assert.Empty(world.StaticRenderers);
        Assert.NotEqual(version, world.StaticVersion);
        a.SceneObject.SetActive(true);
        c.SceneObject.Destroy();
        // Destruction is given a frame to take effect before the list is read. By then a is back
        // and c is gone.
        h.Tick();
        Assert.Equal([a], world.DynamicRenderers);
    }

    [Fact]
    public void A_mesh_that_fails_validation_is_logged_and_not_drawn()
    {
        using var errors = new LoggedErrors();
        using var h = new EngineHarness();
        var obj = h.Engine.CreateObject("broken");
        // The object is inactive while the mesh is assigned, so the renderer goes live with the
        // bad mesh already in place. One position with no normals is what makes it invalid.
        obj.SetActive(false);
        obj.AddComponent<MeshRenderer>().mesh = new MeshData { name = "bad", positions = [Vec3.Zero], normals = [], triangles = [] };
        obj.SetActive(true);
        Assert.Empty(h.Engine.Rendering.DynamicRenderers);
        Assert.Contains(errors.Lines, l => l.Contains("broken") && l.Contains("'bad'"));
    }

    [Fact]
    public void Cameras_come_by_depth_keeping_their_order_among_equals()
    {
        using var h = new EngineHarness();
        CameraView Cam(string name, float depth)
        {
            var c = h.Engine.CreateObject(name).AddComponent<CameraView>();
            // The depth is set after the camera is added, so the order has to come from the value
            // at the time of the query.
            c.depth = depth;
            return c;
        }
        var overlay = Cam("overlay", 5);
        var first = Cam("first", 0);
        var second = Cam("second", 0);
        var under = Cam("under", -1);
        var list = new List<CameraView>();
        h.Engine.Rendering.CamerasByDepth(list);
        Assert.Equal([under, first, second, overlay], list);
        second.Enabled = false;
        // The same list is passed again without being cleared, so CamerasByDepth must replace its
        // contents rather than append to them.
        h.Engine.Rendering.CamerasByDepth(list);
        Assert.Equal([under, first, overlay], list);
    }

    [Fact]
    public void Debug_shapes_are_collected_only_when_enabled_and_last_one_frame()
    {
        using var h = new EngineHarness();
        var debug = h.Engine.Rendering.Debug;
        // Debug starts disabled, so this shape is dropped and does not turn up once drawing is
        // enabled below.
        debug.WireSphere(Vec3.Zero, 1, Rgba.White);
        Assert.Empty(debug.Shapes);

        debug.Enabled = true;
        debug.Line(Vec3.Zero, Vec3.One, Rgba.White);
        debug.WireSphere(Vec3.UnitY, 0.1f, new Rgba(1, 0, 1));
        Assert.Equal([DebugShapeKind.Line, DebugShapeKind.WireSphere], debug.Shapes.Select(s => s.Kind));
        // A sphere's radius travels in the X of the shape's B vector.
        Assert.Equal(0.1f, debug.Shapes[1].B.X);
        h.Tick();
        Assert.Empty(debug.Shapes);
    }
}
