using Legwork.Engine.Rendering;
using Legwork.Engine.Ui;
using Legwork.Game.Camera;

namespace Legwork.Game.DevTools;

/// <summary>
/// Puts the game at one capture resolution: the screen size the UI and cameras see, and the cameras'
/// field of view under the game's field-of-view rule for that aspect. Cameras a reference-state camera
/// controller drives are refitted by it from its current framing (its additional cameras too); the other
/// main cameras of the screenshot set-up keep the field of view they had, taken as framed for its
/// reference aspect. Cameras that do not draw (the switched-off reference cameras framings are read
/// from) are left alone. Disposing puts back the size and the framings it found.
/// </summary>
public sealed class ResolutionFraming : IDisposable
{
    private readonly GameEngine engine;
    private readonly float referenceAspect;
    private readonly List<ReferenceStateCameraController> controllers = [];
    private readonly List<(CameraView camera, float fieldOfView)> designed = [];
    private readonly int screenWidth, screenHeight;

    /// <param name="controller">The screenshot set-up; without one every live camera outside a canvas is a main camera.</param>
    public ResolutionFraming(GameEngine engine, ScreenshotController? controller)
    {
        this.engine = engine;
        screenWidth = engine.Input.ScreenWidth;
        screenHeight = engine.Input.ScreenHeight;
        referenceAspect = controller?.referenceAspect is > 0f and var a && float.IsFinite(a) ? a : CameraExtensionMethods.ASPECT_FULL_HD_PORTRAIT;

        var driven = new HashSet<CameraView>();
        foreach (var rig in engine.FindAll<ReferenceStateCameraController>())
        {
            if (rig is not { ReferenceCamera.IsAlive: true, mainCamera.IsAlive: true }) continue;
            controllers.Add(rig);
            driven.Add(rig.mainCamera!);
            foreach (var extra in rig.aditionalCameras) if (extra != null) driven.Add(extra);
        }
        if (controller != null)
        {
            foreach (var entry in controller.cameraPipeline)
                if (entry.Behaviour == CameraBehaviour.MAIN && entry.Camera is { IsActiveAndEnabled: true } camera && !driven.Contains(camera)) designed.Add((camera, camera.fieldOfView));
        }
        else
        {
            foreach (var camera in engine.Rendering.Cameras)
                if (!driven.Contains(camera) && camera.SceneObject.GetComponentInParent<UiCanvas>() == null) designed.Add((camera, camera.fieldOfView));
        }
    }

    /// <summary>Cameras refitted per resolution: those of reference-state controllers and the other main cameras.</summary>
    public int FittedCameraCount => controllers.Sum(c => 1 + c.aditionalCameras.Length) + designed.Count;

    public void Apply(Resolution resolution)
    {
        engine.Input.ScreenWidth = resolution.value.x;
        engine.Input.ScreenHeight = resolution.value.y;
        Refit();
    }

    private void Refit()
    {
        foreach (var rig in controllers)
            if (rig.IsAlive) rig.UpdateFrustum();
        foreach (var (camera, fieldOfView) in designed)
            if (camera.IsAlive) FieldOfViewRule.Apply(camera, fieldOfView, referenceAspect);
    }

    public void Dispose()
    {
        engine.Input.ScreenWidth = screenWidth;
        engine.Input.ScreenHeight = screenHeight;
        foreach (var rig in controllers)
            if (rig.IsAlive) rig.UpdateFrustum();
        foreach (var (camera, fieldOfView) in designed)
            if (camera.IsAlive) camera.fieldOfView = fieldOfView;
    }
}
