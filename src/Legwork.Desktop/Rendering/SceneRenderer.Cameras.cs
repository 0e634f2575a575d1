using Legwork.Engine.Rendering;

namespace Legwork.Desktop.Rendering;

internal sealed partial class SceneRenderer
{
    /// <summary>
    /// Where the shadow map is fitted: around what each camera on screen looks at, within half the
    /// shadow distance. With two views side by side (a slide between framings) the map covers both, so
    /// neither half loses its shadows; a camera with no part on screen is left out.
    /// </summary>
    private (Vec3 centre, float radius) ShadowFocus(float reach, int width, int height)
    {
        var found = false;
        Vec3 centre = default;
        var radius = reach;
        var best = cameras[0];
        var bestArea = -1f;
        for (var i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            var area = OnScreenArea(c, width, height);
            if (area > bestArea + 1e-4f) { best = c; bestArea = area; }
            if (area <= 0f) continue;
            var look = c.Node.Position + c.Node.Forward * reach;
            if (!found)
            {
                (centre, radius, found) = (look, reach, true);
                continue;
            }
            // The smallest sphere holding the one so far and this camera's.
            var apart = Vec3.Distance(centre, look);
            if (apart + reach <= radius) continue;
            var grown = (apart + radius + reach) * 0.5f;
            centre += (look - centre) * ((grown - radius) / apart);
            radius = grown;
        }
        if (!found) return (best.Node.Position + best.Node.Forward * reach, reach);
        return (centre, radius);
    }

    /// <summary>The share of the screen a camera's viewport covers once clipped to the screen.</summary>
    private static float OnScreenArea(CameraView c, int width, int height)
    {
        if (width <= 0 || height <= 0) return 0f;
        var r = c.rect;
        var w = MathF.Min(r.x + r.width, 1f) - MathF.Max(r.x, 0f);
        var h = MathF.Min(r.y + r.height, 1f) - MathF.Max(r.y, 0f);
        return w > 0f && h > 0f ? w * h : 0f;
    }
}
