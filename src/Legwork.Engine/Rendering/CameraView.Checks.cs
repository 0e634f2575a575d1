/*
 * Reports camera settings that would leave the view empty, testing only the fields the chosen
 * projection uses and then the clip plane order both projections need.
 */
using System.Globalization;
using Legwork.Engine.Content;

namespace Legwork.Engine.Rendering;

/// <summary>A camera whose projection cannot draw anything (no angle of view, clip planes crossed) is a validate error.</summary>
public sealed partial class CameraView : IContentChecked
{
    public void CheckContent(ContentCheck check)
    {
        if (orthographic)
        {
            // The comparisons are negated so that NaN, which fails every comparison, is reported
            // too.
            if (!(orthographicSize > 0)) check.Error(nameof(orthographicSize), $"must be more than 0, found {Text(orthographicSize)}: the view would have no height");
        }
        else
        {
            if (!(fieldOfView > 0 && fieldOfView < 180))
                check.Error(nameof(fieldOfView), $"must be more than 0 and less than 180 degrees, found {Text(fieldOfView)}: the camera would draw nothing");
            // Orthographic cameras skip this test, as their matrix divides only by the distance
            // between the planes, so zero or less still works.
            if (!(nearClipPlane > 0))
                check.Error(nameof(nearClipPlane), $"must be more than 0, found {Text(nearClipPlane)}: a perspective camera's near plane is in front of it");
        }
        if (!(farClipPlane > nearClipPlane))
            check.Error(nameof(farClipPlane), $"must be beyond nearClipPlane ({Text(nearClipPlane)}), found {Text(farClipPlane)}: nothing lies between the planes");
    }

    /// <summary>
    /// Invariant culture keeps the decimal point the same on every machine.
    /// </summary>
    private static string Text(float value) => value.ToString("0.####", CultureInfo.InvariantCulture);
}
