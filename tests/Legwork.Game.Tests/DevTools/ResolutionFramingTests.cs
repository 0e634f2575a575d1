/*
 * Checks that ResolutionFraming adapts fields of view and screen size to a capture resolution for
 * as long as it lives, and puts both back on disposal. One test covers plain cameras, whose own
 * value is the designed one; the other covers cameras driven by a ReferenceStateCameraController,
 * whose value comes from a reference camera. The pipeline has to be filled through SetUpCameras
 * before the framing is created, and the restored values are read after the using block.
 */
using Legwork.Engine.Rendering;
using Legwork.Game.Camera;
using Legwork.Game.DevTools;

namespace Legwork.Game.Tests.DevTools;

/// <summary>Each capture resolution gets the field of view the cameras' rule gives its shape; afterwards the screen is as it was.</summary>
public sealed class ResolutionFramingTests : IDisposable
{
    private readonly EngineHarness harness = new();

    public void Dispose() => harness.Dispose();

    private CameraView Camera(string name, float fov)
    {
        var camera = harness.Engine.CreateObject(name).AddComponent<CameraView>();
        camera.fieldOfView = fov;
        return camera;
    }

    [Fact]
    public void Narrower_screens_keep_the_designed_width_wider_ones_the_designed_height_and_all_is_put_back()
    {
        var main = Camera("Main", 60f);
        var shots = harness.Engine.CreateObject("Shots").AddComponent<ScreenshotController>();
        shots.SetUpCameras([main], []);
        harness.Engine.Input.ScreenWidth = 540;
        harness.Engine.Input.ScreenHeight = 960;

        using (var framing = new ResolutionFraming(harness.Engine, shots))
        {
            framing.Apply(new Resolution(1080, 2340));
            // Keeping the 9:16 width on a 1080 by 2340 screen scales the half-angle's tangent by
            // 0.5625 / 0.4615 = 1.219: tan 30° = 0.577 becomes 0.704, which is 35.1° or about
            // 70.3° in full.
            Assert.Equal(70.3f, main.fieldOfView, 0.1f);
            Assert.Equal((1080, 2340), (harness.Engine.Input.ScreenWidth, harness.Engine.Input.ScreenHeight));
            framing.Apply(new Resolution(1080, 1920));
            Assert.Equal(60f, main.fieldOfView, 0.001f);
            framing.Apply(new Resolution(1536, 2048));
            // 1536 by 2048 is wider than 9:16, so the height rules and the vertical angle stays at
            // 60.
            Assert.Equal(60f, main.fieldOfView, 0.001f);
            framing.Apply(new Resolution(1080, 2340)); // not compounded: each from the designed value
            Assert.Equal(70.3f, main.fieldOfView, 0.1f);
        }
        Assert.Equal(60f, main.fieldOfView);
        Assert.Equal((540, 960), (harness.Engine.Input.ScreenWidth, harness.Engine.Input.ScreenHeight));
    }

    [Fact]
    public void A_camera_a_framing_controller_drives_is_refitted_from_its_framing_with_the_additional_cameras()
    {
        // Both start at 40 so that the source of the result shows: widening their own 40 would
        // give about 47.8, while 70.3 can be reached from the reference camera's 60.
        var main = Camera("Main", 40f);
        var extra = Camera("Extra", 40f);
        var framingCamera = Camera("Overview", 60f);
        framingCamera.Enabled = false; // a reference camera: read, never drawn
        var rig = harness.Engine.CreateObject("Rig");
        var controller = rig.AddComponent<ReferenceStateCameraController>();
        controller.mainCamera = main;
        controller.aditionalCameras = [extra];
        controller.cameraTransform = main.Node;
        harness.Engine.Input.ScreenWidth = 1080;
        harness.Engine.Input.ScreenHeight = 1920;
        controller.HardSetCamera(framingCamera);
        var shots = harness.Engine.CreateObject("Shots").AddComponent<ScreenshotController>();
        shots.SetUpCameras([main, extra, framingCamera], []);

        using (var framing = new ResolutionFraming(harness.Engine, shots))
        {
            framing.Apply(new Resolution(1080, 2340));
            // The repeat catches compounding, which would carry 70.3 on to about 81.
            framing.Apply(new Resolution(1080, 2340));
            Assert.Equal(70.3f, main.fieldOfView, 0.1f);
            Assert.Equal(main.fieldOfView, extra.fieldOfView);
            // It is in the pipeline too, yet must stay untouched, because it is the value the
            // others are refitted from.
            Assert.Equal(60f, framingCamera.fieldOfView);
        }
        Assert.Equal(60f, main.fieldOfView, 0.001f);
        Assert.Equal(60f, extra.fieldOfView, 0.001f);
    }
}
