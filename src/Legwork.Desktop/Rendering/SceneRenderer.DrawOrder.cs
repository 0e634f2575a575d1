using Legwork.Engine;
using Legwork.Engine.Rendering;

namespace Legwork.Desktop.Rendering;

internal sealed partial class SceneRenderer
{
    private readonly List<int> opaqueOrder = new(64);
    private readonly List<int> translucentOrder = new(16);
    private float[] opaqueDepths = new float[64];

    /// <summary>
    /// The order a camera draws the moving meshes in: the opaque ones first, nearest first, so they hide
    /// the course behind them before it is shaded (the static meshes come after them); the translucent
    /// ones last, in list order, over everything they let show through. Indices into
    /// <see cref="RenderWorld.DynamicRenderers"/>, of the renderers the camera's mask lets through.
    /// </summary>
    internal void OrderDynamic(RenderWorld world, CameraView camera, List<int> opaque, List<int> translucent)
    {
        opaque.Clear();
        translucent.Clear();
        var eye = camera.Node.Position;
        var forward = camera.Node.Forward;
        var mask = camera.cullingMask;
        var dynamic = world.DynamicRenderers;
        if (opaqueDepths.Length < dynamic.Count) opaqueDepths = new float[Math.Max(dynamic.Count, opaqueDepths.Length * 2)];
        for (var i = 0; i < dynamic.Count; i++)
        {
            var r = dynamic[i];
            if (!mask.Contains(r.SceneObject.Layer)) continue;
            if (r.color.a < 1f || !meshes.IsOpaque(CasterMesh(r)))
            {
                translucent.Add(i);
                continue;
            }
            // Insertion by depth along the view: a few dozen renderers, nearly in order from the frame before.
            var depth = Vec3.Dot(r.Node.LocalToWorld.Translation - eye, forward);
            var at = opaque.Count;
            opaque.Add(i);
            while (at > 0 && opaqueDepths[at - 1] > depth)
            {
                opaque[at] = opaque[at - 1];
                opaqueDepths[at] = opaqueDepths[at - 1];
                at--;
            }
            opaque[at] = i;
            opaqueDepths[at] = depth;
        }
    }
}
