using System.Text.Json;

namespace Legwork.Game.Camera;

/// <summary>
/// The headless summary's "camera" section: the main camera's vertical field of view at exit, the field
/// of view of the framing it was fitted from, its aspect, and the blends, slides and shakes that ended.
/// </summary>
public static class CameraSummary
{
    public static void AddTo(GameEngine engine, RunSummary summary)
    {
        var trace = CameraTrace.For(engine);
        summary.AddSection("camera", w => Write(w, engine, trace));
    }

    private static void Write(Utf8JsonWriter w, GameEngine engine, CameraTrace trace)
    {
        var controller = engine.FindFirst<ReferenceStateCameraController>();
        var main = controller?.mainCamera is { IsAlive: true } m ? m : null;
        w.WriteStartObject();
        if (main != null) w.WriteNumber("fov", Math.Round(main.fieldOfView, 3)); else w.WriteNull("fov");
        if (controller?.ReferenceCamera is { IsAlive: true } reference) w.WriteNumber("referenceFov", Math.Round(reference.fieldOfView, 3)); else w.WriteNull("referenceFov");
        if (main != null) w.WriteNumber("aspect", Math.Round(main.Aspect, 4)); else w.WriteNull("aspect");
        w.WriteNumber("blends", trace.Blends);
        w.WriteNumber("slides", trace.Slides);
        w.WriteNumber("shakes", trace.Shakes);
        w.WriteEndObject();
    }
}
