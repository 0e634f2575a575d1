using Legwork.Engine.Rendering;
using Legwork.Engine.Ui;

namespace Legwork.Game.DevTools;

/// <summary>
/// Puts the game at one capture resolution: the screen size the UI and cameras see, and the main
/// cameras' field of view under the game's field-of-view rule for that aspect (framed for the
/// screenshot set-up's reference aspect). Disposing puts back the size and fields of view it found.
/// </summary>
public sealed class ResolutionFraming : IDisposable
{
    private readonly GameEngine engine;
    private readonly float referenceAspect;
    private readonly List<(CameraView camera, float fieldOfView)> designed = [];
    private readonly int screenWidth, screenHeight;

    /// <param name="controller">The screenshot set-up; without one every live camera outside a canvas is a main camera.</param>
    public ResolutionFraming(GameEngine engine, ScreenshotController? controller)
    {
        this.engine = engine;
        screenWidth = engine.Input.ScreenWidth;
        screenHeight = engine.Input.ScreenHeight;
        referenceAspect = controller?.referenceAspect is > 0f and var a && float.IsFinite(a) ? a : 0.5625f;
        if (controller != null)
        {
            foreach (var entry in controller.cameraPipeline)
                if (entry.Behaviour == CameraBehaviour.MAIN && entry.Camera is { IsAlive: true } camera) designed.Add((camera, camera.fieldOfView));
        }
        else
        {
            foreach (var camera in engine.Rendering.Cameras)
                if (camera.SceneObject.GetComponentInParent<UiCanvas>() == null) designed.Add((camera, camera.fieldOfView));
        }
    }

    public int MainCameraCount => designed.Count;

    public void Apply(Resolution resolution)
    {
        engine.Input.ScreenWidth = resolution.value.x;
        engine.Input.ScreenHeight = resolution.value.y;
        foreach (var (camera, fieldOfView) in designed)
            if (camera.IsAlive) FieldOfViewRule.Apply(camera, fieldOfView, referenceAspect);
    }

    public void Dispose()
    {
        engine.Input.ScreenWidth = screenWidth;
        engine.Input.ScreenHeight = screenHeight;
        foreach (var (camera, fieldOfView) in designed)
            if (camera.IsAlive) camera.fieldOfView = fieldOfView;
    }
}
