using System.Numerics;

namespace Legwork.Engine.Rendering;

/// <summary>
/// A camera at its node, looking along the node's forward (+Z) with the node's up. Live cameras draw in
/// ascending <see cref="depth"/>, each into its viewport rectangle.
/// </summary>
public sealed partial class CameraView : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public bool orthographic;
    /// <summary>Half the view's height in world units, for an orthographic camera.</summary>
    public float orthographicSize = 5f;
    public ViewportRect rect = ViewportRect.Full;
    public float depth;
    public CameraClearMode clearMode = CameraClearMode.Sky;
    public Rgba clearColor = new(0.19f, 0.3f, 0.47f);
    /// <summary>Layers this camera draws.</summary>
    public LayerBits cullingMask = LayerBits.All;

    /// <summary>Width over height of the viewport on the current screen.</summary>
    public float Aspect
    {
        get
        {
            var input = Engine.Input;
            var w = rect.width * input.ScreenWidth;
            var h = rect.height * input.ScreenHeight;
            return w > 0 && h > 0 ? w / h : 1f;
        }
    }

    /// <summary>The viewport in screen pixels, origin bottom-left (may reach outside the screen while sliding).</summary>
    public (float x, float y, float width, float height) PixelRect
    {
        get
        {
            var input = Engine.Input;
            return (rect.x * input.ScreenWidth, rect.y * input.ScreenHeight, rect.width * input.ScreenWidth, rect.height * input.ScreenHeight);
        }
    }

    /// <summary>World to camera space (x right, y up, z forward), for row vectors.</summary>
    public Matrix4x4 ViewMatrix => ViewFrom(Node.Position, Node.Rotation);

    public Matrix4x4 ProjectionMatrix => GetProjectionMatrix(Aspect);

    /// <summary>Camera space to clip space (depth −1 at the near plane, +1 at the far plane), for row vectors.</summary>
    public Matrix4x4 GetProjectionMatrix(float aspect) => orthographic
        ? Orthographic(orthographicSize * aspect, orthographicSize, nearClipPlane, farClipPlane)
        : Perspective(fieldOfView, aspect, nearClipPlane, farClipPlane);

    /// <summary>
    /// Takes every setting of <paramref name="source"/> (projection, field of view, clip planes, viewport,
    /// depth, clearing, culling) and its node's world position, world rotation and layer. Enabled stays.
    /// </summary>
    public void CopyFrom(CameraView source)
    {
        ArgumentNullException.ThrowIfNull(source);
        fieldOfView = source.fieldOfView;
        nearClipPlane = source.nearClipPlane;
        farClipPlane = source.farClipPlane;
        orthographic = source.orthographic;
        orthographicSize = source.orthographicSize;
        rect = source.rect;
        depth = source.depth;
        clearMode = source.clearMode;
        clearColor = source.clearColor;
        cullingMask = source.cullingMask;
        Node.SetPositionAndRotation(source.Node.Position, source.Node.Rotation);
        SceneObject.Layer = source.SceneObject.Layer;
    }

    /// <summary>The ray from the camera through a screen point in pixels (origin bottom-left).</summary>
    public Ray ScreenPointToRay(Vec2 screen)
    {
        var (px, py, pw, ph) = PixelRect;
        var ndc = new Vec2((screen.X - px) / pw * 2f - 1f, (screen.Y - py) / ph * 2f - 1f);
        Matrix4x4.Invert(ViewMatrix * ProjectionMatrix, out var inverse);
        var near = Unproject(new Vector4(ndc.X, ndc.Y, -1f, 1f), inverse);
        var far = Unproject(new Vector4(ndc.X, ndc.Y, 1f, 1f), inverse);
        return new Ray(near, Vec3.Normalize(far - near));
    }

    /// <summary>Screen pixels (origin bottom-left) and, in z, the distance in front of the camera.</summary>
    public Vec3 WorldToScreenPoint(Vec3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewMatrix * ProjectionMatrix);
        var (px, py, pw, ph) = PixelRect;
        var w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        var forward = Vec3.Transform(world, ViewMatrix).Z;
        return new Vec3(px + (clip.X / w * 0.5f + 0.5f) * pw, py + (clip.Y / w * 0.5f + 0.5f) * ph, forward);
    }

    private static Vec3 Unproject(Vector4 clip, Matrix4x4 inverse)
    {
        var v = Vector4.Transform(clip, inverse);
        return new Vec3(v.X, v.Y, v.Z) / v.W;
    }

    public static Matrix4x4 ViewFrom(Vec3 position, Quat rotation)
    {
        var world = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(world, out var view);
        return view;
    }

    /// <summary>Perspective for x right, y up, z forward; depth maps to −1..1 between the planes.</summary>
    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fovDegrees * (MathF.PI / 180f) * 0.5f);
        var range = far - near;
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / range, 1,
            0, 0, -2f * far * near / range, 0);
    }

    public static Matrix4x4 Orthographic(float halfWidth, float halfHeight, float near, float far)
    {
        var range = far - near;
        return new Matrix4x4(
            1f / halfWidth, 0, 0, 0,
            0, 1f / halfHeight, 0, 0,
            0, 0, 2f / range, 0,
            0, 0, -(far + near) / range, 1);
    }

    protected override void OnEnable() => Engine.Rendering.Add(this);
    protected override void OnDisable() => Engine.Rendering.Remove(this);
}
