using System.Numerics;
using Legwork.Engine;
using Legwork.Engine.Rendering;
using Raylib_cs;

namespace Legwork.Desktop.Rendering;

/// <summary>
/// The fixed casters' depth seen from the sun: an orthographic box fitted, with room to spare, around
/// what the cameras look at. It is drawn only when the box has to move (the cameras' focus left it, the
/// sun turned, the fixed geometry or the map's size changed): a walking camera moves it every few
/// metres, and between those frames the texture is only read. Moving casters have their own small map
/// (<see cref="MoverShadowMap"/>), so this large one is never redrawn for them.
/// </summary>
internal sealed class ShadowMap : IDisposable
{
    public const int TextureSlot = 10;
    /// <summary>The smallest map; below it shadows turn to mush.</summary>
    public const int MinSize = 512;

    private readonly int maxSize;
    private uint framebuffer;
    private bool fitted;
    private Vec3 fittedDirection;
    private int fittedStaticVersion;
    private Vec3 boxCentre;

    public ShadowMap(int maxSize)
    {
        this.maxSize = Math.Max(MinSize, maxSize);
        Allocate(this.maxSize);
    }

    public int Size { get; private set; }

    /// <summary>The texture the lit shader samples.</summary>
    public uint DepthTexture { get; private set; }

    /// <summary>Times the fixed casters were drawn (it stays put while the box holds the focus).</summary>
    public int Redraws { get; private set; }

    public Matrix4x4 ViewProjection { get; private set; }

    /// <summary>The sun's frame: its forward axis is the light's direction.</summary>
    public Quat LightRotation { get; private set; } = Quat.Identity;

    /// <summary>Half the box's side, metres.</summary>
    public float BoxRadius { get; private set; }

    /// <summary>The box's centre in the sun's frame.</summary>
    public Vec3 BoxCentre => boxCentre;

    /// <summary>
    /// The map's size for a screen: a texel for about every screen pixel along the screen's longer side
    /// (the shadowed box spans about the view), in powers of two from <see cref="MinSize"/> to the size
    /// the renderer was made with. Reading a larger map costs every lit pixel more than it shows.
    /// </summary>
    public int SizeFor(int width, int height)
    {
        var want = Math.Max(width, height) * 3 / 4;
        var size = MinSize;
        while (size < want && size < maxSize) size *= 2;
        return Math.Min(size, maxSize);
    }

    /// <summary>
    /// Makes the box cover a sphere of <paramref name="radius"/> at <paramref name="centre"/>; true when
    /// it had to move or grow, so the fixed casters must be drawn again (<see cref="Begin"/>).
    /// </summary>
    public bool Fit(Vec3 direction, Vec3 centre, float radius, int staticVersion, int size)
    {
        if (size != Size) Allocate(size);
        var d = Vec3.Normalize(direction);
        if (fitted && staticVersion == fittedStaticVersion && Vec3.Dot(d, fittedDirection) > 0.999999f && Holds(centre, radius)) return false;

        fitted = true;
        fittedDirection = d;
        fittedStaticVersion = staticVersion;
        LightRotation = QuatMath.LookRotation(d, MathF.Abs(d.Y) > 0.99f ? Vec3.UnitZ : Vec3.UnitY);
        // Room for the focus to wander a few metres before the fixed casters are drawn again.
        BoxRadius = radius + MathF.Max(2f, radius * 0.15f);
        // Snapped to whole texels in the sun's frame, so shadow edges do not crawl when the box moves.
        var texel = 2f * BoxRadius / Size;
        var local = Vec3.Transform(centre, Quat.Inverse(LightRotation));
        boxCentre = new Vec3(MathF.Round(local.X / texel) * texel, MathF.Round(local.Y / texel) * texel, local.Z);
        var view = CameraView.ViewFrom(Vec3.Transform(boxCentre, LightRotation) - d * (BoxRadius * 3f), LightRotation);
        ViewProjection = view * CameraView.Orthographic(BoxRadius, BoxRadius, 0.1f, BoxRadius * 6f);
        return true;
    }

    /// <summary>The sun-frame depth of the box's far side (receivers lie before it).</summary>
    public float FarDepth => boxCentre.Z + BoxRadius * 3f;

    /// <summary>Whether the sphere lies inside the box across and within its depth along the light.</summary>
    private bool Holds(Vec3 centre, float radius)
    {
        var local = Vec3.Transform(centre, Quat.Inverse(LightRotation));
        return MathF.Abs(local.X - boxCentre.X) + radius <= BoxRadius
               && MathF.Abs(local.Y - boxCentre.Y) + radius <= BoxRadius
               && MathF.Abs(local.Z - boxCentre.Z) + radius <= BoxRadius * 2.5f;
    }

    /// <summary>Starts drawing the fixed casters (the map cleared).</summary>
    public void Begin()
    {
        Redraws++;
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

    private void Allocate(int size)
    {
        Release();
        Size = size;
        (framebuffer, var texture) = DepthTarget(size, size);
        DepthTexture = texture;
        fitted = false;
    }

    /// <summary>A framebuffer with a depth texture of its own, read through compared, filtered reads unless <paramref name="compared"/> is false (plain, nearest depth).</summary>
    public static (uint framebuffer, uint texture) DepthTarget(int width, int height, bool compared = true)
    {
        var framebuffer = Rlgl.LoadFramebuffer();
        var texture = Rlgl.LoadTextureDepth(width, height, false);
        if (compared) DepthCompare.Enable(texture);
        Rlgl.FramebufferAttach(framebuffer, texture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(framebuffer)) throw new InvalidOperationException("a shadow map framebuffer is incomplete");
        return (framebuffer, texture);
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
