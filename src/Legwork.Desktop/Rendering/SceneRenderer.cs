/*
 * Each call to Draw renders one frame. It refreshes the static batches and the depth-sorted camera
 * list, sets the lighting uniforms, prepares the shadow maps, then runs DrawCamera for each
 * camera. Draws of scene meshes share one lit material, so tint, shadow reception and cull face
 * are state that carries over from one draw to the next and must be set or restored around it. The
 * order of calls matters because raylib queues its lines and 2D shapes: the queue is flushed
 * before a viewport or matrix changes. Afterwards the screen's 2D state is put back so that the UI
 * can be drawn on top.
 */
using System.Numerics;
using Legwork.Engine;
using Legwork.Engine.Rendering;
using Raylib_cs;

namespace Legwork.Desktop.Rendering;

/// <summary>
/// Draws an engine's cameras, in depth order, into their viewports: sky or clear, static batches,
/// moving renderers, debug shapes. The engine's axes are left-handed (+Z forward, +X right), so the
/// projection is built for them directly and GL's notion of front faces is turned around.
/// </summary>
internal sealed unsafe partial class SceneRenderer : IDisposable
{
    /// <summary>
    /// Arguments for Rlgl.SetCullFace. Scene meshes are drawn with CullFront because the
    /// left-handed axes reverse the winding GL sees; CullBack is the state raylib's own 2D drawing
    /// expects.
    /// </summary>
    private const int CullFront = 0;
    private const int CullBack = 1;

    private readonly Shader lit;
    private readonly Shader depth;
    private readonly Shader copyDepth;
    private readonly int locDepthScale;
    private Material litMaterial;
    private Material depthMaterial;
    private readonly GpuMeshes meshes = new();
    private readonly StaticBatches statics = new();
    private readonly ShadowMap shadowMap;
    private readonly List<CameraView> cameras = [];
    /// <summary>
    /// The scene load count at the last mesh sweep; meshes.Sweep() runs only in a frame where the
    /// engine's count differs from this.
    /// </summary>
    private int lastLoadCount = -1;

    private readonly int locLightDirection, locLightColor, locAmbientSky, locAmbientGround, locViewPosition,
        locFogColor, locFogParams, locShadowMap, locShadowParams, locReceiveShadows, locLightViewProj;

    public SceneRenderer(int shadowMapSize = 2048)
    {
        // The fragment variant must match how the shadow textures are read: sampler2DShadow needs
        // the texture unit's depth comparison, while the plain form compares four depth reads
        // itself.
        lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, DepthCompare.Available ? Shaders.LitFragment : Shaders.LitFragmentPlainDepth);
        depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        copyDepth = Raylib.LoadShaderFromMemory(Shaders.CopyDepthVertex, Shaders.CopyDepthFragment);
        if (!Raylib.IsShaderValid(lit) || !Raylib.IsShaderValid(depth) || !Raylib.IsShaderValid(copyDepth))
            throw new InvalidOperationException("the lit, depth or depth-copy shader did not compile (see the raylib log)");
        // These names must match the uniforms in Shaders exactly. raylib returns -1 for a name it
        // does not find and ignores values set there, so a mismatch shows up as wrong lighting and
        // not as an exception.
        locDepthScale = Raylib.GetShaderLocation(copyDepth, "depthScale");
        locLightDirection = Raylib.GetShaderLocation(lit, "lightDirection");
        locLightColor = Raylib.GetShaderLocation(lit, "lightColor");
        locAmbientSky = Raylib.GetShaderLocation(lit, "ambientSky");
        locAmbientGround = Raylib.GetShaderLocation(lit, "ambientGround");
        locViewPosition = Raylib.GetShaderLocation(lit, "viewPosition");
        locFogColor = Raylib.GetShaderLocation(lit, "fogColor");
        locFogParams = Raylib.GetShaderLocation(lit, "fogParams");
        locShadowMap = Raylib.GetShaderLocation(lit, "shadowMap");
        locShadowParams = Raylib.GetShaderLocation(lit, "shadowParams");
        locReceiveShadows = Raylib.GetShaderLocation(lit, "receiveShadows");
        locLightViewProj = Raylib.GetShaderLocation(lit, "lightViewProj");
        litMaterial = Raylib.LoadMaterialDefault();
        litMaterial.Shader = lit;
        depthMaterial = Raylib.LoadMaterialDefault();
        depthMaterial.Shader = depth;
        // The size is an upper limit. ShadowMap raises anything under 512 to 512, and its SizeFor
        // picks a size up to the limit: a 1280 × 720 screen wants 1280 * 3 / 4 = 960 texels and
        // gets 1024.
        shadowMap = new ShadowMap(shadowMapSize);
        locMoversMap = Raylib.GetShaderLocation(lit, "moversMap");
        locMoversParams = Raylib.GetShaderLocation(lit, "moversParams");
        locMoversViewProj = Raylib.GetShaderLocation(lit, "moversViewProj");
    }

    /// <summary>Meshes drawn in the last frame (draw calls of the scene, shadow pass included).</summary>
    public int DrawCalls { get; private set; }

    public int StaticBatchCount => statics.Batches.Count;

    /// <summary>The merged static meshes as last drawn (tools that draw the same geometry).</summary>
    internal List<StaticBatches.Batch> StaticBatchList => statics.Batches;

    /// <summary>The framebuffer being drawn into when it is not the screen (an off-screen capture); 0 for the screen.</summary>
    public uint TargetFramebuffer { get; set; }

    /// <summary>Draws every live camera. The screen is <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public void Draw(GameEngine engine, int width, int height)
    {
        DrawCalls = 0;
        var world = engine.Rendering;
        if (engine.Scenes.LoadCount != lastLoadCount)
        {
            lastLoadCount = engine.Scenes.LoadCount;
            meshes.Sweep();
        }
        world.SyncStaticFlags();
        statics.Update(world);
        world.CamerasByDepth(cameras);
        // Flushes whatever was queued before the scene, so that it is drawn with the state it was
        // queued under.
        Rlgl.DrawRenderBatchActive();

        // The first camera's own clear is enough when it fills the screen with colour. Otherwise
        // the uncovered parts would keep old pixels, so the whole screen is cleared here.
        if (cameras.Count == 0 || !CoversScreen(cameras[0])) Raylib.ClearBackground(new Color(18, 18, 22, 255));
        if (cameras.Count == 0) return;

        var lighting = world.Lighting ?? SceneLighting.Defaults;
        var light = world.Light;
        SetFrameUniforms(light, lighting);

        // Comes before the camera loop because drawing a shadow map switches framebuffer and
        // viewport and turns the scissor test off (see ShadowMap.Begin); DrawCamera then sets its
        // own viewport and scissor.
        var shadows = PrepareShadows(world, light, width, height);

        foreach (var camera in cameras) DrawCamera(world, camera, lighting, width, height);

        // The last camera leaves its scissor rectangle on, which would clip the UI to that
        // camera's area.
        Rlgl.DisableScissorTest();
        if (shadows)
        {
            UnbindShadowMaps();
        }
        // The screen's own state back for what is drawn over the scene (the UI).
        Rlgl.DisableDepthTest();
        Rlgl.Viewport(0, 0, width, height);
        ResetScreenMatrices(width, height);
    }

    /// <summary>
    /// The rect is in fractions of the screen: (0, 0, 1, 1) covers it, while a left half (0, 0,
    /// 0.5, 1) fails because 0 + 0.5 &lt; 1. DepthOnly does not count, since it leaves the old
    /// colours in place.
    /// </summary>
    private static bool CoversScreen(CameraView c) =>
        c.clearMode is CameraClearMode.Sky or CameraClearMode.SolidColor
        && c.rect.x <= 0 && c.rect.y <= 0 && c.rect.x + c.rect.width >= 1 && c.rect.y + c.rect.height >= 1;

    private void SetFrameUniforms(DirectionalLight? light, SceneLighting lighting)
    {
        // The direction is the way the light travels; the shader negates it for the diffuse term.
        // Without a light a fixed direction keeps the uniform a valid unit vector, and the zero
        // colour below leaves only ambient light.
        var direction = light != null ? Vec3.Normalize(light.Direction) : Vec3.Normalize(new Vec3(-0.3f, -1f, 0.5f));
        var colour = light != null ? Rgb(light.color) * light.intensity : Vec3.Zero;
        Raylib.SetShaderValue(lit, locLightDirection, direction, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, locLightColor, colour, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, locAmbientSky, Rgb(lighting.ambientSky), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, locAmbientGround, Rgb(lighting.ambientGround), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, locFogColor, Rgb(lighting.fogColor), ShaderUniformDataType.Vec3);
        // Packed as x = start distance, y = end distance, z = switch; the shader skips fog when z
        // is 0.
        Raylib.SetShaderValue(lit, locFogParams, new Vec3(lighting.fogStart, lighting.fogEnd, lighting.fog ? 1f : 0f), ShaderUniformDataType.Vec3);
    }

    /// <summary>
    /// A skinned renderer supplies its deformed mesh, requested as dynamic; other renderers use
    /// their mesh as it is.
    /// </summary>
    internal Mesh MeshOf(MeshRenderer r) => r is SkinnedMeshRenderer s ? meshes.Get(s.GetDeformedMesh(), dynamic: true) : meshes.Get(r.Mesh);

    private void DrawCamera(RenderWorld world, CameraView camera, SceneLighting lighting, int width, int height)
    {
        var (px, py, pw, ph) = camera.PixelRect;
        if (pw < 1 || ph < 1) return;
        var x0 = (int)MathF.Round(px);
        var y0 = (int)MathF.Round(py);
        var w = (int)MathF.Round(pw);
        var h = (int)MathF.Round(ph);
        // Only the scissor is clamped to the screen; the viewport keeps its full size so that a
        // camera partly off screen is cropped and not squeezed. With x0 = -100, w = 400 and a
        // 1280-pixel screen, the scissor spans 0 to 300 while the viewport still starts at -100
        // and is 400 wide.
        var sx = Math.Clamp(x0, 0, width);
        var sy = Math.Clamp(y0, 0, height);
        var sw = Math.Clamp(x0 + w, 0, width) - sx;
        var sh = Math.Clamp(y0 + h, 0, height) - sy;
        if (sw <= 0 || sh <= 0) return;

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(sx, sy, sw, sh);
        Rlgl.Viewport(x0, y0, w, h);

        var projection = camera.GetProjectionMatrix(pw / ph);
        var view = camera.ViewMatrix;
        // Must precede the matrix setup below, because drawing the sky replaces both matrices with
        // 2D ones. The scissor set above keeps the clear inside this camera's rectangle.
        Clear(camera, lighting, view * projection, w, h);

        // System.Numerics matrices are built for row vectors, with translation in the last row,
        // whereas raylib expects translation in the last column, hence the transposes here and in
        // DrawDynamic.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);
        Raylib.SetShaderValue(lit, locViewPosition, camera.Node.Position, ShaderUniformDataType.Vec3);

        // The two lists hold indices into world.DynamicRenderers, not renderers. Translucent ones
        // are drawn after the static batches, so they blend over the opaque scene behind them.
        OrderDynamic(world, camera, opaqueOrder, translucentOrder);
        var dynamic = world.DynamicRenderers;
        for (var i = 0; i < opaqueOrder.Count; i++) DrawDynamic(dynamic[opaqueOrder[i]]);
        var mask = camera.cullingMask;
        // The tint set by the last dynamic renderer is still in the shared material and would
        // colour the batches.
        SetColour(Rgba.White);
        var batches = statics.Batches;
        for (var i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (!mask.Contains(b.Layer)) continue;
            Raylib.SetShaderValue(lit, locReceiveShadows, b.ReceiveShadows ? 1f : 0f, ShaderUniformDataType.Float);
            // The identity matrix means batch vertices are taken as world positions already.
            Raylib.DrawMesh(b.Mesh, litMaterial, Matrix4x4.Identity);
            DrawCalls++;
        }
        for (var i = 0; i < translucentOrder.Count; i++) DrawDynamic(dynamic[translucentOrder[i]]);
        // Back to raylib's usual culling, or the next camera's sky rectangle and the UI would be
        // culled.
        Rlgl.SetCullFace(CullBack);

        if (world.Debug.Enabled) DrawDebugShapes(world.Debug);
        // Debug lines are only queued until now, so they must be flushed while this camera's
        // matrices and viewport are still current.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
    }

    private void DrawDynamic(MeshRenderer r)
    {
        var model = r.Node.LocalToWorld;
        // A negative determinant, such as from a scale of (-1, 1, 1), reverses the triangles'
        // winding, so the opposite face is culled for this one draw and the setting restored after
        // it.
        var mirrored = model.GetDeterminant() < 0;
        if (mirrored) Rlgl.SetCullFace(CullBack);
        SetColour(r.color);
        Raylib.SetShaderValue(lit, locReceiveShadows, r.receiveShadows ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.DrawMesh(MeshOf(r), litMaterial, Matrix4x4.Transpose(model));
        DrawCalls++;
        if (mirrored) Rlgl.SetCullFace(CullFront);
    }

    /// <summary>
    /// Maps points to memory owned by the material, so the colour stays in force for later draws
    /// until the next call. raylib passes it to the shader as colDiffuse.
    /// </summary>
    private void SetColour(Rgba c) => litMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = ToColor(c);

    private static void Clear(CameraView camera, SceneLighting lighting, Matrix4x4 viewProjection, int w, int h)
    {
        switch (camera.clearMode)
        {
            case CameraClearMode.SolidColor:
                Raylib.ClearBackground(ToColor(camera.clearColor));
                break;
            case CameraClearMode.DepthOnly:
                // ClearScreenBuffers clears colour as well as depth; masking colour writes keeps
                // the picture of the cameras drawn earlier. The mask must be reopened, or nothing
                // after it would show.
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
            case CameraClearMode.Sky:
                // The gradient stops at the horizon, so this colour is what shows below it.
                Raylib.ClearBackground(ToColor(lighting.skyHorizon));
                DrawSky(camera, lighting, viewProjection, w, h);
                break;
        }
    }

    /// <summary>A gradient from the sky colour at the top of the view down to the horizon colour at the horizon.</summary>
    internal static void DrawSky(CameraView camera, SceneLighting lighting, Matrix4x4 viewProjection, int w, int h)
    {
        var forward = camera.Node.Forward;
        var flat = new Vec3(forward.X, 0, forward.Z);
        float horizon;
        if (flat.LengthSquared() < 1e-6f) horizon = forward.Y < 0 ? -1f : 2f;
        else
        {
            // The horizon is found by projecting a distant point at the camera's own height, kept
            // within the far plane. For a level perspective camera clip.Y is 0, which gives 0.5,
            // the middle of the view.
            var far = camera.Node.Position + Vec3.Normalize(flat) * (camera.farClipPlane * 0.9f);
            var clip = Vector4.Transform(new Vector4(far, 1), viewProjection);
            horizon = clip.W > 0 ? clip.Y / clip.W * 0.5f + 0.5f : 0.5f; // 0 bottom .. 1 top
        }
        // Converts to rows from the top: 0.75 in a 720-pixel view gives 180. Zero or less means
        // the horizon is at or above the top edge, and the horizon colour already cleared is
        // enough.
        var horizonFromTop = (int)MathF.Round((1f - horizon) * h);
        if (horizonFromTop <= 0) return;
        ResetScreenMatrices(w, h);
        Raylib.DrawRectangleGradientV(0, 0, w, horizonFromTop, ToColor(lighting.skyTop), ToColor(lighting.skyHorizon));
        // The rectangle must be drawn before the caller installs the camera's matrices.
        Rlgl.DrawRenderBatchActive();
    }

    private static void DrawDebugShapes(DebugDraw debug)
    {
        var shapes = debug.Shapes;
        // With the depth test off, the shapes show through the geometry in front of them.
        Rlgl.DisableDepthTest();
        for (var i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            var c = ToColor(s.Color);
            switch (s.Kind)
            {
                case DebugShapeKind.Line:
                    Raylib.DrawLine3D(s.A, s.B, c);
                    break;
                case DebugShapeKind.WireSphere:
                    // A sphere keeps its radius in B.X and is shown as three circles in the XY, YZ
                    // and ZX planes. For a box, B is the full size, halved for WireBox.
                    WireCircle(s.A, Vec3.UnitX, Vec3.UnitY, s.B.X, c);
                    WireCircle(s.A, Vec3.UnitY, Vec3.UnitZ, s.B.X, c);
                    WireCircle(s.A, Vec3.UnitZ, Vec3.UnitX, s.B.X, c);
                    break;
                case DebugShapeKind.WireBox:
                    WireBox(s.A, s.B * 0.5f, s.Rotation, c);
                    break;
            }
        }
    }

    /// <summary>
    /// Expects u and v to be perpendicular unit vectors. Each of the 24 steps turns 15 degrees:
    /// step 6 lands on centre + v * radius, and step 24 returns to the start and closes the circle.
    /// </summary>
    private static void WireCircle(Vec3 centre, Vec3 u, Vec3 v, float radius, Color c)
    {
        const int Segments = 24;
        var previous = centre + u * radius;
        for (var i = 1; i <= Segments; i++)
        {
            var a = i * (2f * MathF.PI / Segments);
            var next = centre + (u * MathF.Cos(a) + v * MathF.Sin(a)) * radius;
            Raylib.DrawLine3D(previous, next, c);
            previous = next;
        }
    }

    private static void WireBox(Vec3 centre, Vec3 half, Quat rotation, Color c)
    {
        Span<Vec3> corners = stackalloc Vec3[8];
        for (var i = 0; i < 8; i++)
        {
            // Each bit of i picks a side on one axis: bit 0 for X, bit 1 for Y, bit 2 for Z. So i
            // = 5 (binary 101) is the corner (+X, -Y, +Z).
            var local = new Vec3((i & 1) != 0 ? half.X : -half.X, (i & 2) != 0 ? half.Y : -half.Y, (i & 4) != 0 ? half.Z : -half.Z);
            corners[i] = centre + Vec3.Transform(local, rotation);
        }
        // Corners joined by an edge differ in exactly one bit. Drawing only from the corner that
        // lacks the bit gives each of the 12 edges once: corner 0 connects to 1, 2 and 4, and
        // corner 7 starts none.
        for (var i = 0; i < 8; i++)
            for (var bit = 1; bit < 8; bit <<= 1)
                if ((i & bit) == 0) Raylib.DrawLine3D(corners[i], corners[i | bit], c);
    }

    /// <summary>raylib's own 2D state: y down from the top-left of the current viewport.</summary>
    public static void ResetScreenMatrices(int width, int height)
    {
        // Anything still queued would otherwise be drawn with the new matrices.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, width, height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    private static Vec3 Rgb(Rgba c) => new(c.r, c.g, c.b);

    public static Color ToColor(Rgba c) => new(GpuMeshes.ToByte(c.r), GpuMeshes.ToByte(c.g), GpuMeshes.ToByte(c.b), GpuMeshes.ToByte(c.a));

    /// <summary>
    /// Releases GPU objects, so it has to run while raylib's window and its GL context still exist.
    /// </summary>
    public void Dispose()
    {
        statics.Dispose();
        meshes.Dispose();
        shadowMap.Dispose();
        foreach (var m in moverMaps) m.Dispose();
        foreach (var m in stillMaps) m.Dispose();
        Raylib.UnloadShader(lit);
        Raylib.UnloadShader(depth);
        Raylib.UnloadShader(copyDepth);
    }
}
