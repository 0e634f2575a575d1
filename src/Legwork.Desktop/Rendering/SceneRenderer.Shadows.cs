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
    /// scene draws its own). False when the scene casts no shadows.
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

    /// <summary>After the scene: the moving casters as they stand now, for a later frame to read, if they moved.</summary>
    private void FinishShadows(RenderWorld world)
    {
        if (!CastersMoved(world)) return;
        DrawMovingCasters(world, moverRing.DrawSlot(readMovers));
        if (TargetFramebuffer != 0) Rlgl.EnableFramebuffer(TargetFramebuffer);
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

    /// <summary>Draws the moving casters into the map in <paramref name="slot"/>, the ring's newest from now.</summary>
    private void DrawMovingCasters(RenderWorld world, int slot)
    {
        MoverShadowRedraws++;
        moverRing.Drawn(slot, shadowFrame);
        var movers = moverMaps[slot];
        movers.Reset(shadowMap);
        var dynamic = world.DynamicRenderers;
        for (var i = 0; i < dynamic.Count; i++)
        {
            var r = dynamic[i];
            if (!r.castShadows) continue;
            var (min, max) = meshes.BoundsOf(CasterMesh(r));
            WorldBox(r.Node.LocalToWorld, min, max, out var worldMin, out var worldMax);
            movers.Cover(worldMin, worldMax);
        }
        if (!movers.Fit(shadowMap)) return;
        movers.Begin();
        BeginDepthDrawing(movers.ViewProjection);
        // A closed caster's faces turned from the sun are hidden behind the ones turned to it, so only
        // those are drawn: the same depths for half the triangles. An open one is drawn whole.
        Rlgl.SetCullFace(CullFront);
        for (var i = 0; i < dynamic.Count; i++)
        {
            var r = dynamic[i];
            if (!r.castShadows) continue;
            var data = CasterMesh(r);
            var model = r.Node.LocalToWorld;
            var (min, max) = meshes.BoundsOf(data);
            WorldBox(model, min, max, out var worldMin, out var worldMax);
            if (!movers.Overlaps(worldMin, worldMax)) continue;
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
        movers.End();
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
