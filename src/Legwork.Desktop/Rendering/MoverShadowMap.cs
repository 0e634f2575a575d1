using System.Numerics;
using Legwork.Engine;
using Legwork.Engine.Rendering;
using Raylib_cs;

namespace Legwork.Desktop.Rendering;

/// <summary>
/// The moving casters' depth, drawn (when they moved) into a map of their own fitted around them in the
/// sun's frame, with centimetre texels where its size allows (it grows in powers of two to
/// <see cref="MaxSize"/>, then its texels grow). Receivers as far as the fixed map's far side are in
/// its depth range. A map drawn with no moving caster in the fixed box has none.
/// </summary>
internal sealed class MoverShadowMap : IDisposable
{
    public const int TextureSlot = 11;
    public const int MinSize = 256;
    public const int MaxSize = 1024;
    private const int PaddingTexels = 2;
    /// <summary>Metres a texel covers when the map can afford it.</summary>
    private const float FineTexel = 0.01f;

    private uint framebuffer;
    private Vec3 min, max;
    private bool any;
    private Quat toLight = Quat.Identity;
    private float depthRange = 1f;
    private Vec3 fittedMin, fittedMax;

    private readonly bool compared;

    /// <summary>A map the lit shader reads (compared reads), or, with <paramref name="compared"/> false, one whose depths are copied from.</summary>
    public MoverShadowMap(bool compared = true)
    {
        this.compared = compared;
        Allocate(MinSize);
    }

    public int Size { get; private set; }
    public uint DepthTexture { get; private set; }
    public Matrix4x4 ViewProjection { get; private set; }

    /// <summary>Whether this frame has moving casters (and so a map to read).</summary>
    public bool Active { get; private set; }

    /// <summary>Starts gathering this frame's moving casters, in the fixed map's sun frame.</summary>
    public void Reset(ShadowMap fixedMap)
    {
        toLight = Quat.Inverse(fixedMap.LightRotation);
        any = false;
        Active = false;
    }

    /// <summary>Adds a moving caster's world box.</summary>
    public void Cover(Vec3 worldMin, Vec3 worldMax)
    {
        for (var i = 0; i < 8; i++)
        {
            var corner = new Vec3((i & 1) != 0 ? worldMax.X : worldMin.X, (i & 2) != 0 ? worldMax.Y : worldMin.Y, (i & 4) != 0 ? worldMax.Z : worldMin.Z);
            var local = Vec3.Transform(corner, toLight);
            if (!any)
            {
                min = max = local;
                any = true;
                continue;
            }
            min = Vec3.Min(min, local);
            max = Vec3.Max(max, local);
        }
    }

    /// <summary>Fits the map around the casters gathered, within the fixed box; false when there is nothing to draw.</summary>
    public bool Fit(ShadowMap fixedMap)
    {
        if (!any) return false;
        var box = fixedMap.BoxCentre;
        var r = fixedMap.BoxRadius;
        // Casters outside the fixed box cast nothing the cameras see.
        var lo = Vec3.Max(min, new Vec3(box.X - r, box.Y - r, box.Z - 3f * r));
        var hi = Vec3.Min(max, new Vec3(box.X + r, box.Y + r, fixedMap.FarDepth));
        if (lo.X >= hi.X || lo.Y >= hi.Y) return false;
        (fittedMin, fittedMax) = (lo, hi);

        // Texels as fine as the walker's shadow wants, until the map is as large as it gets.
        var texel = FineTexel;
        var extent = MathF.Max(hi.X - lo.X, hi.Y - lo.Y) + 2 * PaddingTexels * texel;
        var size = MinSize;
        while (size * texel < extent && size < MaxSize) size *= 2;
        if (size * texel < extent) texel = extent / size;
        if (size != Size) Allocate(size);
        // On a texel grid, so a caster that stands still keeps its shadow's edges.
        var half = size * texel * 0.5f;
        var cx = MathF.Round((lo.X + hi.X) * 0.5f / texel) * texel;
        var cy = MathF.Round((lo.Y + hi.Y) * 0.5f / texel) * texel;
        var near = lo.Z - 0.5f;
        var far = fixedMap.FarDepth;
        var rotation = Quat.Inverse(toLight);
        var eye = Vec3.Transform(new Vec3(cx, cy, near), rotation);
        var view = CameraView.ViewFrom(eye, rotation);
        ViewProjection = view * CameraView.Orthographic(half, half, 0f, far - near);
        depthRange = far - near;
        return true;
    }

    /// <summary>Whether a caster's world box reaches into the box the map was fitted to (else it casts nothing seen).</summary>
    public bool Overlaps(Vec3 worldMin, Vec3 worldMax)
    {
        Vec3 lo = default, hi = default;
        for (var i = 0; i < 8; i++)
        {
            var corner = new Vec3((i & 1) != 0 ? worldMax.X : worldMin.X, (i & 2) != 0 ? worldMax.Y : worldMin.Y, (i & 4) != 0 ? worldMax.Z : worldMin.Z);
            var local = Vec3.Transform(corner, toLight);
            (lo, hi) = i == 0 ? (local, local) : (Vec3.Min(lo, local), Vec3.Max(hi, local));
        }
        return lo.X < fittedMax.X && hi.X > fittedMin.X && lo.Y < fittedMax.Y && hi.Y > fittedMin.Y && lo.Z < fittedMax.Z;
    }

    /// <summary>How many of this map's depth units one of the fixed map's is.</summary>
    public float DepthScale(ShadowMap fixedMap) => fixedMap.BoxRadius * 6f / depthRange;

    /// <summary>Marks the map as showing nothing (its casters are drawn elsewhere, or none are left).</summary>
    public void Drop() => Active = false;

    public void Begin()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Rlgl.EnableFramebuffer(framebuffer);
        Rlgl.Viewport(0, 0, Size, Size);
        Rlgl.ClearScreenBuffers();
    }

    /// <summary>Ends the drawing; only a map drawn to the end is read.</summary>
    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        Active = true;
    }

    private void Allocate(int size)
    {
        Release();
        Size = size;
        (framebuffer, var texture) = ShadowMap.DepthTarget(size, size, compared);
        DepthTexture = texture;
    }

    private void Release()
    {
        if (framebuffer != 0) Rlgl.UnloadFramebuffer(framebuffer);
        if (DepthTexture != 0) Rlgl.UnloadTexture(DepthTexture);
        framebuffer = 0;
        DepthTexture = 0;
    }

    public void Dispose() => Release();
}
