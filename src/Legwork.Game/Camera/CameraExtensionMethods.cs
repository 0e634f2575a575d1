using Legwork.Engine.Rendering;

namespace Legwork.Game.Camera;

/// <summary>
/// The field-of-view and frustum rules that fit a framing designed for one screen shape to the screen
/// at hand: on a screen narrower than the design the horizontal extent is kept (the vertical field of
/// view grows); on an equal or wider one the vertical field of view is kept and the sides show more.
/// </summary>
public static class CameraExtensionMethods
{
    /// <summary>1080 / 1920: the portrait phone screen framings are designed for.</summary>
    public const float ASPECT_FULL_HD_PORTRAIT = 0.5625f;

    /// <summary>The vertical field of view (degrees) <paramref name="camera"/> needs at its aspect to show what <paramref name="referenceFov"/> shows at <paramref name="referenceAspect"/>.</summary>
    public static float GetRelativeFov(this CameraView camera, float referenceFov, float referenceAspect)
    {
        var aspect = camera.Aspect;
        if (aspect < referenceAspect)
        {
            var half = referenceFov * QuatMath.DegreesToRadians * 0.5f;
            return 2f * MathF.Atan(MathF.Tan(half) * referenceAspect / aspect) * QuatMath.RadiansToDegrees;
        }
        return referenceFov;
    }

    public static void UpdateFrustum(this CameraView camera, float refNear, float refFar, float refFov, float refAspect)
    {
        var fov = camera.GetRelativeFov(refFov, refAspect);
        camera.nearClipPlane = refNear;
        camera.farClipPlane = refFar;
        camera.fieldOfView = fov;
    }

    public static void UpdateFrustum(this CameraView camera, CameraView referenceCamera, float referenceAspect)
        => camera.UpdateFrustum(referenceCamera.nearClipPlane, referenceCamera.farClipPlane, referenceCamera.fieldOfView, referenceAspect);

    public static void UpdateFOV(this CameraView camera, float refFov, float refAspect)
        => camera.fieldOfView = camera.GetRelativeFov(refFov, refAspect);

    /// <summary>The reference camera's frustum fitted to this screen and, if asked, its world pose.</summary>
    public static void HardSetAsCamera(this CameraView camera, CameraView referenceCamera, float referenceAspect, bool coppyTransform)
    {
        camera.UpdateFrustum(referenceCamera, referenceAspect);
        if (coppyTransform) camera.Node.SetPositionAndRotation(referenceCamera.Node.Position, referenceCamera.Node.Rotation);
    }
}
