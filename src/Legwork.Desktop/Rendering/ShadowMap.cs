using System.Numerics;
using Legwork.Engine;
using Legwork.Engine.Rendering;
using Raylib_cs;

namespace Legwork.Desktop.Rendering;

/// <summary>A depth texture seen from the sun: an orthographic box fitted around the camera's focus.</summary>
internal sealed class ShadowMap : IDisposable
{
    public const int TextureSlot = 10;

    private readonly uint framebuffer;

    public ShadowMap(int size)
    {
        Size = size;
        framebuffer = Rlgl.LoadFramebuffer();
        DepthTexture = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(framebuffer, DepthTexture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(framebuffer)) throw new InvalidOperationException("the shadow map framebuffer is incomplete");
    }

    public int Size { get; }
    public uint DepthTexture { get; }

    /// <summary>The sun's view-projection covering a sphere of <paramref name="radius"/> at <paramref name="centre"/>.</summary>
    public Matrix4x4 Fit(Vec3 direction, Vec3 centre, float radius)
    {
        var d = Vec3.Normalize(direction);
        var rotation = QuatMath.LookRotation(d, MathF.Abs(d.Y) > 0.99f ? Vec3.UnitZ : Vec3.UnitY);
        // Snap the centre to whole texels in the sun's frame so shadow edges do not crawl as the camera moves.
        var texel = 2f * radius / Size;
        var local = Vec3.Transform(centre, Quat.Inverse(rotation));
        local = new Vec3(MathF.Round(local.X / texel) * texel, MathF.Round(local.Y / texel) * texel, local.Z);
        var snapped = Vec3.Transform(local, rotation);
        var eye = snapped - d * (radius * 3f);
        var view = CameraView.ViewFrom(eye, rotation);
        var projection = CameraView.Orthographic(radius, radius, 0.1f, radius * 6f);
        return view * projection;
    }

    public void Begin()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Rlgl.EnableFramebuffer(framebuffer);
        Rlgl.Viewport(0, 0, Size, Size);
        Rlgl.ClearScreenBuffers();
    }

    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
    }

    public void Dispose()
    {
        Rlgl.UnloadFramebuffer(framebuffer);
        Rlgl.UnloadTexture(DepthTexture);
    }
}
