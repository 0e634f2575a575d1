using System.Numerics;
using Legwork.Engine;
using Legwork.Engine.Rendering;
using Raylib_cs;

namespace Legwork.Desktop.Rendering;

internal sealed partial class SceneRenderer
{
    // Moving casters' maps in a ring: one is drawn after a frame's scene, when the casters moved, and read
    // by a later frame (MoverMapRing says which).
    private readonly MoverShadowMap[] moverMaps = [new(), new(), new()];
    private readonly MoverMapRing moverRing = new(3);
    private readonly CasterPoses casterPoses = new();
    // The still casters drawn once, copied into each moving casters' map while only the lively ones move.
    // Two, so that the one copied from was drawn in an earlier frame (copying from one drawn this frame waits for it).
    private readonly MoverShadowMap[] stillMaps = [new(compared: false), new(compared: false)];
    private int stillSlot;
    private long stillDrawnAt = long.MinValue;
    private bool stillCurrent;
    private int stillSettled;
    private const int SettleFrames = 4;
    private MoverShadowMap stillMap => stillMaps[stillSlot];
    private long shadowFrame;
    private int readMovers = -1;
    private int moversLoadCount = -1;
    private readonly int locMoversMap, locMoversParams, locMoversViewProj;

    /// <summary>Times the moving casters' map was drawn (tools: a frame in which none moved draws none).</summary>
    public int MoverShadowRedraws { get; private set; }

    /// <summary>Times the fixed casters' map was drawn (tools: it holds while the cameras' focus stays in its box).</summary>
    public int FixedShadowRedraws => shadowMap.Redraws;

    /// <summary>
    /// Draws the sun's depth maps and hands them to the lit shader: the fixed casters only when their
    /// map's box had to move; the moving casters' map drawn by an earlier frame (the first frame of a
    /// scene draws its own), and this frame's for a later one when they moved. The maps are drawn before
    /// the screen's first draw, so the screen's picture is made in one piece. False when the scene casts
    /// no shadows.
    /// </summary>
    private bool PrepareShadows(RenderWorld world, DirectionalLight? light, int width, int height)
    {
        if (light is not { castShadows: true, shadowStrength: > 0f })
        {
            Raylib.SetShaderValue(lit, locShadowParams, Vec3.Zero, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(lit, locMoversParams, Vec3.Zero, ShaderUniformDataType.Vec3);
            return false;
        }
        var (centre, radius) = ShadowFocus(light.shadowDistance * 0.5f, width, height);
        if (shadowMap.Fit(light.Direction, centre, radius, statics.Version, shadowMap.SizeFor(width, height))) DrawFixedCasters();
        shadowFrame++;
        // With no map from an earlier frame (the first frame, a new scene), this frame's is drawn now.
        if (moversLoadCount != lastLoadCount)
        {
            moversLoadCount = lastLoadCount;
            moverRing.Clear();
            casterPoses.Forget();
            CastersMoved(world);
            DrawMovingCasters(world, 0);
        }
        else
        {
            readMovers = moverRing.ReadSlot(shadowFrame);
            if (CastersMoved(world)) DrawMovingCasters(world, moverRing.DrawSlot(readMovers));
        }
        readMovers = moverRing.ReadSlot(shadowFrame);
        if (TargetFramebuffer != 0) Rlgl.EnableFramebuffer(TargetFramebuffer);

        Raylib.SetShaderValueMatrix(lit, locLightViewProj, Matrix4x4.Transpose(shadowMap.ViewProjection));
        Raylib.SetShaderValue(lit, locShadowMap, ShadowMap.TextureSlot, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(lit, locShadowParams, new Vec3(Math.Clamp(light.shadowStrength, 0f, 1f), 1f / shadowMap.Size, 0.0008f), ShaderUniformDataType.Vec3);
        Rlgl.ActiveTextureSlot(ShadowMap.TextureSlot);
        Rlgl.EnableTexture(shadowMap.DepthTexture);
        var movers = moverMaps[Math.Max(readMovers, 0)];
        if (readMovers >= 0 && movers.Active)
        {
            Raylib.SetShaderValueMatrix(lit, locMoversViewProj, Matrix4x4.Transpose(movers.ViewProjection));
            Raylib.SetShaderValue(lit, locMoversMap, MoverShadowMap.TextureSlot, ShaderUniformDataType.Int);
            // The bias is in depth units, and the two maps' depth ranges differ.
            Raylib.SetShaderValue(lit, locMoversParams, new Vec3(1f, 1f / movers.Size, movers.DepthScale(shadowMap)), ShaderUniformDataType.Vec3);
            Rlgl.ActiveTextureSlot(MoverShadowMap.TextureSlot);
            Rlgl.EnableTexture(movers.DepthTexture);
        }
        else
        {
            Raylib.SetShaderValue(lit, locMoversParams, Vec3.Zero, ShaderUniformDataType.Vec3);
        }
        Rlgl.ActiveTextureSlot(0);
        return true;
    }

    /// <summary>Whether any moving caster moved, deformed, came or went since their map was last drawn (or the fixed map's frame moved).</summary>
    private bool CastersMoved(RenderWorld world)
    {
        casterPoses.Begin(shadowMap.Redraws);
        var dynamic = world.DynamicRenderers;
        for (var i = 0; i < dynamic.Count; i++)
        {
            var r = dynamic[i];
            if (r.castShadows) casterPoses.Add(r, r.Node.LocalToWorld, CasterMesh(r));
        }
        return casterPoses.End();
    }

    private void UnbindShadowMaps()
    {
        Rlgl.ActiveTextureSlot(ShadowMap.TextureSlot);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(MoverShadowMap.TextureSlot);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
    }

    private void DrawFixedCasters()
    {
        shadowMap.Begin();
        BeginDepthDrawing(shadowMap.ViewProjection);
        var batches = statics.Batches;
        for (var i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (!b.CastShadows) continue;
            // Closed batches as the moving casters: the faces turned to the sun only.
            if (b.Closed) Rlgl.EnableBackfaceCulling();
            else Rlgl.DisableBackfaceCulling();
            Rlgl.SetCullFace(CullFront);
            Raylib.DrawMesh(b.Mesh, depthMaterial, Matrix4x4.Identity);
            DrawCalls++;
        }
        Rlgl.SetCullFace(CullBack);
        Rlgl.EnableBackfaceCulling();
        shadowMap.End();
    }

    /// <summary>
    /// Draws the moving casters into the map in <paramref name="slot"/>, the ring's newest from now. While
    /// some of them are lively, the still ones come from their own map (drawn again only when one of them
    /// moved, or one joined or left them), copied in before the lively ones are drawn; else all are drawn.
    /// </summary>
    private void DrawMovingCasters(RenderWorld world, int slot)
    {
        MoverShadowRedraws++;
        moverRing.Drawn(slot, shadowFrame);
        var copyStill = casterPoses.LivelyCount > 0;
        // A still caster that moved, or one that joined or left them, spoils the still map; it is drawn
        // again once they have kept still a few frames, and until then every caster is drawn.
        if (!copyStill || casterPoses.StillChanged)
        {
            stillCurrent = false;
            stillSettled = 0;
        }
        else if (!stillCurrent && ++stillSettled >= SettleFrames)
        {
            stillSlot = 1 - stillSlot;
            DrawCasters(world, stillMap, still: true, lively: false);
            stillDrawnAt = shadowFrame;
            stillCurrent = true;
        }
        copyStill &= stillCurrent;
        // A still map drawn this frame is not copied from yet: the still casters are drawn as well.
        var fresh = stillDrawnAt == shadowFrame;
        var movers = moverMaps[slot];
        DrawCasters(world, movers, still: !copyStill || fresh, lively: true);
    }

    /// <summary>Fits <paramref name="map"/> around the casters chosen and draws them (the still ones copied from their map when they are not drawn).</summary>
    private void DrawCasters(RenderWorld world, MoverShadowMap map, bool still, bool lively)
    {
        map.Reset(shadowMap);
        var copy = !still && map != stillMap && stillMap.Active;
        var dynamic = world.DynamicRenderers;
        for (int i = 0, caster = 0; i < dynamic.Count; i++)
        {
            var r = dynamic[i];
            if (!r.castShadows) continue;
            var isLively = casterPoses.IsLively(caster++);
            // The still map covers the still casters; a moving casters' map all of them, drawn or copied.
            if (map == stillMap && isLively) continue;
            var (min, max) = meshes.BoundsOf(CasterMesh(r));
            WorldBox(r.Node.LocalToWorld, min, max, out var worldMin, out var worldMax);
            map.Cover(worldMin, worldMax);
        }
        if (!map.Fit(shadowMap))
        {
            map.Drop();
            return;
        }
        map.Begin();
        if (copy) CopyStillCasters(map);
        BeginDepthDrawing(map.ViewProjection);
        // A closed caster's faces turned from the sun are hidden behind the ones turned to it, so only
        // those are drawn: the same depths for half the triangles. An open one is drawn whole.
        Rlgl.SetCullFace(CullFront);
        for (int i = 0, caster = 0; i < dynamic.Count; i++)
        {
            var r = dynamic[i];
            if (!r.castShadows) continue;
            if (!(casterPoses.IsLively(caster++) ? lively : still)) continue;
            var data = CasterMesh(r);
            var model = r.Node.LocalToWorld;
            var (min, max) = meshes.BoundsOf(data);
            WorldBox(model, min, max, out var worldMin, out var worldMax);
            if (!map.Overlaps(worldMin, worldMax)) continue;
            var closed = ClosedMeshes.IsClosed(data);
            var mirrored = closed && model.GetDeterminant() < 0;
            if (closed) Rlgl.EnableBackfaceCulling();
            else Rlgl.DisableBackfaceCulling();
            if (mirrored) Rlgl.SetCullFace(CullBack);
            Raylib.DrawMesh(meshes.Get(data, dynamic: r is SkinnedMeshRenderer), depthMaterial, Matrix4x4.Transpose(model));
            if (mirrored) Rlgl.SetCullFace(CullFront);
            DrawCalls++;
        }
        Rlgl.SetCullFace(CullBack);
        Rlgl.EnableBackfaceCulling();
        map.End();
    }

    /// <summary>
    /// The still casters' depths into <paramref name="target"/>: one quad over the still map's square,
    /// each texel's depth moved into the target's depth range (both look along the sun, so that is a
    /// scale and an offset), drawn with the depth test so later casters in front win.
    /// </summary>
    private void CopyStillCasters(MoverShadowMap target)
    {
        Matrix4x4.Invert(stillMap.ViewProjection, out var fromStill);
        Vec3 ToTarget(float x, float y, float z)
        {
            var world = Vector4.Transform(new Vector4(x, y, z, 1f), fromStill);
            var clip = Vector4.Transform(world / world.W, target.ViewProjection);
            return new Vec3(clip.X, clip.Y, clip.Z) / clip.W;
        }
        // Window depths are 0..1 across each map's range.
        var near = ToTarget(0f, 0f, -1f).Z * 0.5f + 0.5f;
        var far = ToTarget(0f, 0f, 1f).Z * 0.5f + 0.5f;
        Raylib.SetShaderValue(copyDepth, locDepthScale, new Vector2(far - near, near), ShaderUniformDataType.Vec2);
        var a = ToTarget(-1f, -1f, 0f);
        var b = ToTarget(1f, -1f, 0f);
        var c = ToTarget(1f, 1f, 0f);
        var d = ToTarget(-1f, 1f, 0f);
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginShaderMode(copyDepth);
        Rlgl.SetTexture(stillMap.DepthTexture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(0f, 0f);
        Rlgl.Vertex3f(a.X, a.Y, 0f);
        Rlgl.TexCoord2f(1f, 0f);
        Rlgl.Vertex3f(b.X, b.Y, 0f);
        Rlgl.TexCoord2f(1f, 1f);
        Rlgl.Vertex3f(c.X, c.Y, 0f);
        Rlgl.TexCoord2f(0f, 1f);
        Rlgl.Vertex3f(d.X, d.Y, 0f);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Raylib.EndShaderMode();
        DrawCalls++;
    }

    private static MeshData CasterMesh(MeshRenderer r) => r is SkinnedMeshRenderer s ? s.GetDeformedMesh() : r.Mesh;

    private static void BeginDepthDrawing(Matrix4x4 viewProjection)
    {
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(viewProjection));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
    }

    /// <summary>The world box around a local box moved by <paramref name="m"/>.</summary>
    private static void WorldBox(in Matrix4x4 m, Vec3 min, Vec3 max, out Vec3 worldMin, out Vec3 worldMax)
    {
        var centre = Vec3.Transform((min + max) * 0.5f, m);
        var half = (max - min) * 0.5f;
        var extent = new Vec3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
        worldMin = centre - extent;
        worldMax = centre + extent;
    }
}
