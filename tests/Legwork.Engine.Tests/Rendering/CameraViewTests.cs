/*
 * Tests CameraView's matrices, aspect, settings copy and conversions between world and screen. The
 * matrix tests push world points through the Clip helper and check where they land in the range
 * from -1 to 1. The others set the screen size, viewport or node pose and read the camera's
 * results directly. Each test makes its own engine harness, whose Input holds the screen size that
 * the aspect depends on.
 */
using System.Numerics;
using Legwork.Engine.Rendering;
using Legwork.Engine.Tests.Support;

namespace Legwork.Engine.Tests.Rendering;

public sealed class CameraViewTests
{
    /// <summary>
    /// Takes a world point to normalised device coordinates. Vectors are rows here, so the view
    /// matrix comes first in the product, and the division by W applies the perspective. A point in
    /// the plane of a perspective camera has W = 0 and can't be used.
    /// </summary>
    private static Vector4 Clip(CameraView camera, Vec3 world)
    {
        var c = Vector4.Transform(new Vector4(world, 1), camera.ViewMatrix * camera.ProjectionMatrix);
        return c / c.W;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Looking_along_plus_z_shows_plus_x_right_and_plus_y_up_with_depth_between_the_planes(bool orthographic)
    {
        using var h = new EngineHarness();
        var camera = h.Engine.CreateObject("cam").AddComponent<CameraView>();
        camera.orthographic = orthographic;
        camera.nearClipPlane = 0.5f;
        camera.farClipPlane = 50f;

        // The 0.05 margins show a clear shift to one side and not mere rounding noise.
        Assert.True(Clip(camera, new Vec3(1, 0, 5)).X > 0.05f);
        Assert.True(Clip(camera, new Vec3(-1, 0, 5)).X < -0.05f);
        Assert.True(Clip(camera, new Vec3(0, 1, 5)).Y > 0.05f);
        // Depth runs from -1 at the near plane to 1 at the far plane, not from 0 to 1.
        Assert.Equal(-1f, Clip(camera, new Vec3(0, 0, 0.5f)).Z, 3);
        Assert.Equal(1f, Clip(camera, new Vec3(0, 0, 50f)).Z, 3);

        // Turned to look along +X, the world's -Z is now on the right.
        camera.Node.Rotation = QuatMath.FromEulerDegrees(new Vec3(0, 90, 0));
        // After the turn this point is 5 ahead of the camera and 1 to its right.
        Assert.True(Clip(camera, new Vec3(5, 0, -1)).X > 0.05f);
    }

    [Fact]
    public void Perspective_field_of_view_is_vertical()
    {
        using var h = new EngineHarness();
        var camera = h.Engine.CreateObject("cam").AddComponent<CameraView>();
        camera.fieldOfView = 90f;
        // At 45° above the axis a point sits on the top edge, whatever the aspect.
        Assert.Equal(1f, Clip(camera, new Vec3(0, 4, 4)).Y, 3);
        // A wider screen changes the aspect, which may only alter the horizontal scale, so the
        // point must stay on the top edge.
        h.Engine.Input.ScreenWidth = 2000;
        Assert.Equal(1f, Clip(camera, new Vec3(0, 4, 4)).Y, 3);
    }

    /// <summary>
    /// Aspect is (w * screen width) / (h * screen height): a quarter-height view on a 1000 by 1000
    /// screen gives 1000 / 250 = 4. The row with x = -0.5 still uses the full width, 1080 / 2340,
    /// so the part beyond the screen edge is not cut off. An empty viewport gives 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 1080, 1920, 0.5625f)]
    [InlineData(0f, 0f, 0.5f, 1f, 1080, 1920, 0.28125f)]
    [InlineData(-0.5f, 0f, 1f, 1f, 1080, 2340, 0.46154f)]
    [InlineData(0f, 0f, 1f, 0.25f, 1000, 1000, 4f)]
    [InlineData(0f, 0f, 0f, 1f, 1000, 1000, 1f)]
    public void Aspect_is_the_viewport_width_over_height_on_the_screen(float x, float y, float w, float hgt, int sw, int sh, float expected)
    {
        using var h = new EngineHarness();
        h.Engine.Input.ScreenWidth = sw;
        h.Engine.Input.ScreenHeight = sh;
        var camera = h.Engine.CreateObject("cam").AddComponent<CameraView>();
        camera.rect = new ViewportRect(x, y, w, hgt);
        Assert.Equal(expected, camera.Aspect, 3);
    }

    [Fact]
    public void CopyFrom_takes_every_setting_the_viewport_the_world_pose_and_the_layer()
    {
        using var h = new EngineHarness();
        var rigA = h.Engine.CreateObject("rigA");
        rigA.Node.Position = new Vec3(3, 1, -2);
        rigA.Node.Rotation = QuatMath.FromEulerDegrees(new Vec3(0, 40, 0));
        var srcObj = h.Engine.CreateObject("src", rigA.Node);
        srcObj.Node.LocalPosition = new Vec3(0, 2, 1);
        srcObj.Node.LocalRotation = QuatMath.FromEulerDegrees(new Vec3(20, 0, 0));
        srcObj.Layer = 5;
        var source = srcObj.AddComponent<CameraView>();
        source.fieldOfView = 33; source.nearClipPlane = 0.1f; source.farClipPlane = 77; source.orthographic = true;
        source.orthographicSize = 3; source.rect = new ViewportRect(0.25f, 0.1f, 0.5f, 0.6f); source.depth = 4;
        source.clearMode = CameraClearMode.DepthOnly; source.clearColor = new Rgba(0.1f, 0.2f, 0.3f); source.cullingMask = LayerBits.Of(5);

        // The two rigs have different poses, so copying local values instead of the world pose
        // would put the target in the wrong place.
        var rigB = h.Engine.CreateObject("rigB");
        rigB.Node.Position = new Vec3(-4, 0, 9);
        rigB.Node.Rotation = QuatMath.FromEulerDegrees(new Vec3(0, -70, 10));
        var target = h.Engine.CreateObject("dst", rigB.Node).AddComponent<CameraView>();
        // Disabled before the copy, so the last assert can show that CopyFrom leaves Enabled
        // alone.
        target.Enabled = false;

        target.CopyFrom(source);

        Assert.Equal((33f, 0.1f, 77f, true, 3f, 4f), (target.fieldOfView, target.nearClipPlane, target.farClipPlane, target.orthographic, target.orthographicSize, target.depth));
        Assert.Equal(source.rect, target.rect);
        Assert.Equal((CameraClearMode.DepthOnly, source.clearColor, source.cullingMask), (target.clearMode, target.clearColor, target.cullingMask));
        Assert.Equal(5, target.SceneObject.Layer);
        // The world pose passes through the rotations of both rigs, so it is compared with a small
        // tolerance.
        Assert.True(Vec3.Distance(source.Node.Position, target.Node.Position) < 1e-4f);
        Assert.True(QuatMath.Angle(source.Node.Rotation, target.Node.Rotation) < 0.01f);
        Assert.Same(rigB.Node, target.Node.Parent);
        Assert.False(target.Enabled);
    }

    [Fact]
    public void A_screen_point_and_its_ray_agree_inside_a_side_viewport()
    {
        using var h = new EngineHarness();
        var obj = h.Engine.CreateObject("cam");
        obj.Node.Position = new Vec3(1, 3, -6);
        obj.Node.LookAt(new Vec3(0, 0, 4));
        var camera = obj.AddComponent<CameraView>();
        // The right half of the screen at mid height. A conversion that ignored the viewport's
        // offset or size would miss the ranges checked below.
        camera.rect = new ViewportRect(0.5f, 0.25f, 0.5f, 0.5f);
        var world = new Vec3(0.7f, 0.4f, 3f);

        var screen = camera.WorldToScreenPoint(world);
        var (px, py, pw, ph) = camera.PixelRect;
        Assert.InRange(screen.X, px, px + pw);
        Assert.InRange(screen.Y, py, py + ph);
        // The distance is about 9.37 and the depth along the view axis about 9.35, so the
        // tolerance of 0.5 accepts either meaning of Z.
        Assert.Equal(Vec3.Distance(obj.Node.Position, world), screen.Z, 0.5f);

        var ray = camera.ScreenPointToRay(new Vec2(screen.X, screen.Y));
        // Projects the world point onto the ray, which needs a direction of unit length. If the
        // ray passes through the point, GetPoint at that length gives the point back.
        var along = Vec3.Dot(world - ray.Origin, ray.Direction);
        Assert.True(Vec3.Distance(ray.GetPoint(along), world) < 1e-3f);
    }
}
