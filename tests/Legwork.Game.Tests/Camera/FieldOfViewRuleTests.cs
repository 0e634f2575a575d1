/*
 * Checks the rule that fits a vertical field of view to the screen: it is widened when the
 * camera's aspect is below the design's and otherwise kept. The tests size a fixture's screen or
 * viewport, call the camera extension methods and compare the resulting lens, and for a hard set
 * the pose as well.
 */
using Legwork.Engine.Rendering;
using Legwork.Game.Camera;

namespace Legwork.Game.Tests.Camera;

public class FieldOfViewRuleTests
{
    /// <summary>
    /// Width, height, reference angle, expected angle, tolerance. For 1080 by 2340 the aspect is
    /// 0.4615, so tan(30°) * 0.5625 / 0.4615 = 0.704, whose arctangent doubled is about 70.2
    /// degrees.
    /// </summary>
    public static TheoryData<int, int, float, float, float> Screens => new()
    {
        // narrower than the design: the horizontal extent is kept, so the vertical field of view grows
        { 1080, 2340, 60f, 70.24f, 0.05f },
        { 400, 1200, 55f, 82.6f, 0.01f },
        // the design's own shape, and wider ones: the vertical field of view is kept
        { 1080, 1920, 60f, 60f, 0f },
        { 1536, 2048, 60f, 60f, 0f },
        { 1280, 720, 55f, 55f, 0f },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_vertical_field_of_view_grows_only_on_screens_narrower_than_the_design(int width, int height, float referenceFov, float expected, float tolerance)
    {
        using var rig = new CameraRigFixture(width, height);
        var fov = rig.Main.GetRelativeFov(referenceFov, CameraExtensionMethods.ASPECT_FULL_HD_PORTRAIT);
        Assert.InRange(fov, expected - tolerance, expected + tolerance);

        // What the design shows across stays the same on a narrower screen.
        var designHalfWidth = MathF.Tan(referenceFov * MathF.PI / 360f) * CameraExtensionMethods.ASPECT_FULL_HD_PORTRAIT;
        // An angle in degrees times pi / 360 is half of it in radians; its tangent times the
        // aspect is half the width seen at distance 1.
        var shownHalfWidth = MathF.Tan(fov * MathF.PI / 360f) * rig.Main.Aspect;
        if (rig.Main.Aspect < CameraExtensionMethods.ASPECT_FULL_HD_PORTRAIT) Assert.Equal(designHalfWidth, shownHalfWidth, 4);
        else Assert.True(shownHalfWidth >= designHalfWidth);
    }

    [Fact]
    public void A_viewport_narrower_than_the_screen_is_fitted_by_its_own_shape()
    {
        using var rig = new CameraRigFixture(1080, 1920);
        // Half of a 1080 by 1920 screen has an aspect of 0.28, so 60 degrees grows to about 98.
        rig.Main.rect = new ViewportRect(0, 0, 0.5f, 1f);
        Assert.True(rig.Main.GetRelativeFov(60, 0.5625f) > 90f);
    }

    [Fact]
    public void Frustum_updates_take_the_planes_and_fit_the_field_of_view_and_a_hard_set_copies_the_pose_only_when_asked()
    {
        using var rig = new CameraRigFixture(1080, 2340);
        rig.Main.UpdateFrustum(rig.Far, 0.5625f);
        Assert.Equal((1f, 300f), (rig.Main.nearClipPlane, rig.Main.farClipPlane));
        Assert.True(rig.Main.fieldOfView > 60f);

        rig.Main.UpdateFOV(60f, 0.3f); // a design narrower still than this screen
        Assert.Equal(60f, rig.Main.fieldOfView);

        var before = rig.Main.Node.Position;
        // Without the transform the lens is still copied: the near plane becomes the near view's
        // 0.1.
        rig.Main.HardSetAsCamera(rig.Near, 0.5625f, coppyTransform: false);
        Assert.Equal(before, rig.Main.Node.Position);
        Assert.Equal(0.1f, rig.Main.nearClipPlane);

        rig.Main.HardSetAsCamera(rig.Near, 0.5625f, coppyTransform: true);
        CameraRigFixture.Near3(rig.Near.Node.Position, rig.Main.Node.Position);
        CameraRigFixture.SameRotation(rig.Near.Node.Rotation, rig.Main.Node.Rotation);
    }
}
