using System.Globalization;
using Legwork.Engine.Rendering;

namespace Legwork.Game.Camera;

/// <summary>
/// Moves the camera rig onto designer-placed reference cameras, at once or by blending pose, clip planes
/// and field of view along a curve, and fits each framing to the screen: a framing designed for
/// <see cref="referenceAspect"/> keeps its horizontal extent on narrower screens and its vertical field
/// of view on wider ones. Additional cameras carry the main camera's clip planes and field of view.
/// It acts only when called (bindings to level events, hooks and buttons); blends are not exclusive.
/// </summary>
public sealed partial class ReferenceStateCameraController : Component
{
    public CameraView? mainCamera;
    public CameraView[] aditionalCameras = [];
    /// <summary>The node moved and turned: the camera rig.</summary>
    public Node? cameraTransform;
    /// <summary>Width over height of the screen the reference cameras were framed for.</summary>
    public float referenceAspect = CameraExtensionMethods.ASPECT_FULL_HD_PORTRAIT;
    public TransformSpace transformSpace = TransformSpace.GLOBAL;
    /// <summary>Normalised blend time to blend weight; read past its end on the last frame.</summary>
    public Curve transitionCurve = Curve.EaseInOut();
    public float defaultTransitionTime = 1f;
    /// <summary>Fired after every frustum refresh, hard set and completed blend.</summary>
    public BoundEvent onCameraUpdated = new();

    private CameraView? referenceCamera;
    private LoggedOnce logged;
    private CameraTrace? trace;

    private const int NoReference = 0, NoMainCamera = 1, NoRig = 2, NoTarget = 3, BadTime = 4, EmptyAdditional = 5, RigLost = 6;

    /// <summary>The framing most recently asked for (set or blended to); none before the first.</summary>
    public CameraView? ReferenceCamera => referenceCamera;

    /// <summary>Blends of this controller still running.</summary>
    public int RunningBlends
    {
        get
        {
            var n = 0;
            foreach (var b in blends) if (b.Running) n++;
            return n;
        }
    }

    /// <summary>Re-applies the current framing's clip planes and field of view to this screen, without moving anything.</summary>
    public void UpdateFrustum()
    {
        if (!HasMainCamera(out var main)) return;
        if (referenceCamera is not { IsAlive: true } reference)
        {
            logged.Error(NoReference, $"{Describe()}: UpdateFrustum has no reference camera yet (nothing was set or blended to); the frustum is left as it is");
            return;
        }
        ApplyFrustum(main, reference);
        // Only on a change of window shape, so the line costs nothing in play.
        Log.Debug(string.Create(CultureInfo.InvariantCulture,
            $"Camera fitted to {Engine.Input.ScreenWidth}x{Engine.Input.ScreenHeight}: field of view {main.fieldOfView:0.0}"));
        onCameraUpdated.Invoke();
    }

    /// <summary>Jumps at once to <paramref name="targetCamera"/>'s framing: frustum fitted to this screen, rig on its world pose.</summary>
    public void HardSetCamera(CameraView targetCamera)
    {
        if (!HasMainCamera(out var main) || !HasRig(out var rig) || !IsTarget(targetCamera, "HardSetCamera")) return;
        referenceCamera = targetCamera;
        ApplyFrustum(main, targetCamera);
        // Always the world pose, whatever the blend space says.
        rig.SetPositionAndRotation(targetCamera.Node.Position, targetCamera.Node.Rotation);
        onCameraUpdated.Invoke();
    }

    public void HardSetState(CameraState targetState)
    {
        if (!IsTarget(targetState.Camera, "HardSetState")) return;
        HardSetCamera(targetState.Camera!);
        targetState.Enter();
    }

    /// <summary>Jumps or blends to the state's camera over its own time (or the default); its entry callback runs when it is reached.</summary>
    public void TransitionToState(CameraState targetState)
    {
        var camera = targetState.Camera;
        if (!HasMainCamera(out _) || !HasRig(out _) || !IsTarget(camera, "TransitionToState")) return;
        var t = targetState.TransitionTime;
        if (!(t > 0f)) t = defaultTransitionTime;
        if (!IsUsableTime(t)) return;
        if (t < 0.01f)
        {
            HardSetCamera(camera!);
            targetState.Enter();
        }
        else
        {
            referenceCamera = camera;
            StartBlend(camera!, t, null, targetState, enterState: true);
        }
    }

    public void TransitionToCamera(CameraView camera) => TransitionToCamera(camera, null);

    /// <summary>Jumps or blends to <paramref name="camera"/> over the default time; <paramref name="callback"/> runs when it is reached.</summary>
    public void TransitionToCamera(CameraView camera, VoidCall? callback)
    {
        if (!HasMainCamera(out _) || !HasRig(out _) || !IsTarget(camera, "TransitionToCamera")) return;
        var t = defaultTransitionTime;
        if (!IsUsableTime(t)) return;
        if (t < 0.01f)
        {
            HardSetCamera(camera);
            callback?.Invoke();
            return;
        }
        referenceCamera = camera;
        StartBlend(camera, t, callback, default, enterState: false);
    }

    /// <summary>Main camera first, then the additional ones in order; every one gets the main camera's resulting values.</summary>
    private void ApplyFrustum(CameraView main, CameraView reference)
    {
        main.UpdateFrustum(reference, referenceAspect);
        var near = main.nearClipPlane;
        var far = main.farClipPlane;
        var fov = main.fieldOfView;
        for (var i = 0; i < aditionalCameras.Length; i++)
        {
            var c = aditionalCameras[i];
            if (c is not { IsAlive: true })
            {
                logged.Error(EmptyAdditional, $"{Describe()}: aditionalCameras[{i}] is empty; it is skipped");
                continue;
            }
            c.nearClipPlane = near;
            c.farClipPlane = far;
            c.fieldOfView = fov;
        }
    }

    private bool HasMainCamera(out CameraView main)
    {
        main = mainCamera!;
        if (mainCamera is { IsAlive: true }) return true;
        logged.Error(NoMainCamera, $"{Describe()}: mainCamera is not set; the camera cannot be moved");
        return false;
    }

    private bool HasRig(out Node rig)
    {
        rig = cameraTransform!;
        if (cameraTransform is { IsAlive: true }) return true;
        logged.Error(NoRig, $"{Describe()}: cameraTransform is not set; the camera cannot be moved");
        return false;
    }

    private bool IsTarget(CameraView? camera, string operation)
    {
        if (camera is { IsAlive: true }) return true;
        logged.Error(NoTarget, $"{Describe()}: {operation} was given no camera; nothing moves");
        return false;
    }

    private bool IsUsableTime(float t)
    {
        if (float.IsFinite(t)) return true;
        logged.Error(BadTime, $"{Describe()}: transition time {t} is not a finite number of seconds; nothing moves");
        return false;
    }

    private string Describe() => $"ReferenceStateCameraController on '{Node.Path}'";
}
