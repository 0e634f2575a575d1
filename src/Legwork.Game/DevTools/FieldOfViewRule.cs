using Legwork.Engine.Rendering;

namespace Legwork.Game.DevTools;

/// <summary>The one place the capture tools apply the game's field-of-view rule to a camera.</summary>
internal static class FieldOfViewRule
{
    /// <summary>Gives <paramref name="camera"/> at its current aspect the field of view that shows what <paramref name="designedFov"/> shows at <paramref name="referenceAspect"/>.</summary>
    public static void Apply(CameraView camera, float designedFov, float referenceAspect)
        => Camera.CameraExtensionMethods.UpdateFOV(camera, designedFov, referenceAspect);
}
