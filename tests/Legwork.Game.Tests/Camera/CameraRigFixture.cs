/*
 * Builds the camera rig that tests share and offers helpers to add cameras and components, run
 * frames and compare poses. The constructor sets the screen size first, then creates the nodes
 * from the parent down, because each child needs its parent's node. Tests then add a controller
 * through Framing or Add and step the engine with Frames.
 */
using Legwork.Engine.Rendering;
using Legwork.Game.Camera;

namespace Legwork.Game.Tests.Camera;

/// <summary>
/// A camera rig as the levels build it, on a 1080×1920 screen: a turned and moved "Rig" parent, the
/// "Pivot" that framings move, the main camera under it, and reference cameras beside the pivot.
/// </summary>
internal sealed class CameraRigFixture : IDisposable
{
    public readonly EngineHarness H = new();
    public readonly SceneObject Rig;
    public readonly Node Pivot;
    public readonly CameraView Main;
    public readonly CameraView Near;
    public readonly CameraView Far;

    public CameraRigFixture(int width = 1080, int height = 1920)
    {
        Screen(width, height);
        Rig = H.Engine.CreateObject("Rig");
        // With the parent moved and turned, local and world poses differ, so code that confuses
        // the two gives a visibly wrong result.
        Rig.Node.Position = new Vec3(10, 0, -4);
        Rig.Node.Rotation = QuatMath.FromEulerDegrees(new Vec3(0, 90, 0));
        Pivot = H.Engine.CreateObject("Pivot", Rig.Node).Node;
        Main = H.Engine.CreateObject("Camera", Pivot).AddComponent<CameraView>();
        Near = Reference("Near", new Vec3(0, 2, -3), new Vec3(20, 0, 0), fov: 40, near: 0.1f, far: 50);
        Far = Reference("Far", new Vec3(5, 9, -8), new Vec3(45, -30, 0), fov: 60, near: 1f, far: 300);
    }

    public GameEngine Engine => H.Engine;

    public void Screen(int width, int height)
    {
        H.Engine.Input.ScreenWidth = width;
        H.Engine.Input.ScreenHeight = height;
    }

    /// <summary>A switched-off camera under the rig describing a framing.</summary>
    public CameraView Reference(string name, Vec3 localPosition, Vec3 localEuler, float fov, float near = 0.3f, float far = 1000f)
    {
        var o = H.Engine.CreateObject(name, Rig.Node);
        o.Node.LocalPosition = localPosition;
        o.Node.LocalRotation = QuatMath.FromEulerDegrees(localEuler);
        var view = o.AddComponent<CameraView>();
        // Only the component is switched off. Its object stays active, and its pose and lens
        // values can still be read.
        view.Enabled = false;
        view.fieldOfView = fov;
        view.nearClipPlane = near;
        view.farClipPlane = far;
        return view;
    }

    public CameraView Additional(string name)
    {
        // Hung under the main camera with no offset of its own, so it moves along with every
        // framing and shake.
        var view = H.Engine.CreateObject(name, Main.Node).AddComponent<CameraView>();
        view.clearMode = CameraClearMode.DepthOnly;
        return view;
    }

    /// <summary>A framing controller on the rig, set up before it is created as a scene would.</summary>
    public ReferenceStateCameraController Framing(Action<ReferenceStateCameraController>? setUp = null)
        => Add<ReferenceStateCameraController>(c =>
        {
            c.mainCamera = Main;
            c.cameraTransform = Pivot;
            // Runs after the two defaults, so a test can replace them or set them to null.
            setUp?.Invoke(c);
        });

    public T Add<T>(Action<T> setUp) where T : Component, new()
    {
        var o = H.Engine.CreateObject(typeof(T).Name, Rig.Node);
        // The object is inactive while the component is added and filled in, so the component
        // first becomes active with its fields already set.
        o.SetActive(false);
        var c = o.AddComponent<T>();
        setUp(c);
        o.SetActive(true);
        return c;
    }

    public void Frames(int n = 1) => H.Tick(n);

    /// <summary>
    /// The limit is on the straight-line distance, not on each axis, and a NaN position fails
    /// because the comparison is then false.
    /// </summary>
    public static void Near3(Vec3 expected, Vec3 actual, float tolerance = 1e-3f)
        => Assert.True(Vec3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Compares the angle between the two rotations in degrees, not their components.
    /// </summary>
    public static void SameRotation(Quat expected, Quat actual, float degrees = 0.05f)
        => Assert.True(QuatMath.Angle(expected, actual) < degrees, $"rotations differ by {QuatMath.Angle(expected, actual)}°");

    public void Dispose() => H.Dispose();
}
