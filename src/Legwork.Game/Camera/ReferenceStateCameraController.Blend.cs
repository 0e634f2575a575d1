using Legwork.Engine.Rendering;

namespace Legwork.Game.Camera;

public sealed partial class ReferenceStateCameraController
{
    // Blends are kept and restarted, with their routine handles, so a level's blends allocate nothing
    // after the first few.
    private readonly List<Blend> blends = new(2);
    private CameraView[] blendCameras = [];

    // Made while the scene loads: a level's first blend then allocates nothing either.
    protected override void OnCreate()
    {
        trace = CameraTrace.For(Engine);
        blends.Add(new Blend(this) { Handle = Engine.Routines.Spare() });
        if (mainCamera != null) BlendCameras(mainCamera);
    }

    /// <summary>Starts a blend toward <paramref name="target"/>; one that is already running goes on.</summary>
    private void StartBlend(CameraView target, float transitionTime, VoidCall? callback, CameraState state, bool enterState)
    {
        var main = mainCamera!;
        var targetFov = main.GetRelativeFov(target.fieldOfView, referenceAspect);
        var node = target.Node;
        var local = transformSpace == TransformSpace.LOCAL;
        var position = local ? node.LocalPosition : node.Position;
        var rotation = local ? node.LocalRotation : node.Rotation;
        ChangeState(BlendCameras(main), position, rotation, target.nearClipPlane, target.farClipPlane, targetFov, transitionTime, callback,
            target.fieldOfView, state, enterState);
    }

    /// <summary>The main camera followed by the additional ones, made again only when those change.</summary>
    private CameraView[] BlendCameras(CameraView main)
    {
        var n = aditionalCameras.Length + 1;
        var same = blendCameras.Length == n && blendCameras[0] == main;
        for (var i = 1; same && i < n; i++) same = blendCameras[i] == aditionalCameras[i - 1];
        if (!same)
        {
            blendCameras = new CameraView[n];
            blendCameras[0] = main;
            for (var i = 1; i < n; i++) blendCameras[i] = aditionalCameras[i - 1];
        }
        return blendCameras;
    }

    private void ChangeState(CameraView[] cameras, Vec3 targetPosition, Quat targetRotation, float targetNearClipPlane, float targetFarClipPlane,
        float targetFOV, float transitionTime, VoidCall? callback, float referenceFov, CameraState state, bool enterState)
    {
        Blend? blend = null;
        foreach (var b in blends)
            if (!b.Running) { blend = b; break; }
        if (blend == null) blends.Add(blend = new Blend(this));
        blend.Set(cameras, targetPosition, targetRotation, targetNearClipPlane, targetFarClipPlane, targetFOV, transitionTime, callback, referenceFov, state, enterState);
        blend.Handle = StartRoutine(blend, blend.Handle);
    }

    /// <summary>
    /// One blend: the rig's pose and every camera's clip planes and field of view move from where they
    /// were at the start toward the target by the curve's weight, once at the start and at every end of
    /// frame, until the timer reaches 1; then the update and the callback fire. Written out by hand so
    /// that it can be reused.
    /// </summary>
    private sealed class Blend(ReferenceStateCameraController owner) : EndOfFrameRoutine
    {
        public FrameRoutine? Handle;
        public bool Running { get; private set; }

        private CameraView[] cameras = [];
        private Vec3 targetPosition, startPosition;
        private Quat targetRotation, startRotation;
        private float targetNear, targetFar, targetFov, startNear, startFar, startFov;
        private float referenceFov, fittedAspect;
        private float rate, timer;
        private bool local;
        private VoidCall? callback;
        private CameraState state;
        private bool enterState;

        public void Set(CameraView[] cameras, Vec3 targetPosition, Quat targetRotation, float targetNear, float targetFar, float targetFov,
            float transitionTime, VoidCall? callback, float referenceFov, CameraState state, bool enterState)
        {
            this.cameras = cameras;
            this.targetPosition = targetPosition;
            this.targetRotation = targetRotation;
            this.targetNear = targetNear;
            this.targetFar = targetFar;
            this.targetFov = targetFov;
            this.referenceFov = referenceFov;
            this.callback = callback;
            this.state = state;
            this.enterState = enterState;
            rate = 1f / transitionTime;
            Rearm();
            Running = true;
        }

        protected override bool Done => timer >= 1f;

        protected override bool Step()
        {
            if (StepBlend()) return true;
            Release();
            return false;
        }

        protected override void Begin()
        {
            var rig = owner.cameraTransform!;
            local = owner.transformSpace == TransformSpace.LOCAL;
            startPosition = local ? rig.LocalPosition : rig.Position;
            startRotation = local ? rig.LocalRotation : rig.Rotation;
            var main = cameras[0];
            startNear = main.nearClipPlane;
            startFar = main.farClipPlane;
            startFov = main.fieldOfView;
            fittedAspect = main.Aspect;
            timer = 0f;
        }

        private bool StepBlend()
        {
            var rig = owner.cameraTransform;
            if (rig is not { IsAlive: true } || cameras[0] is not { IsAlive: true })
            {
                owner.logged.Error(RigLost, $"{owner.Describe()}: the rig or the main camera went away during a blend; the blend stops");
                return false;
            }
            timer += owner.Time.DeltaTime * rate;
            var w = owner.transitionCurve.Evaluate(timer);
            var v = 1f - w;

            // A screen resized mid-blend gets the target framing fitted to its new shape.
            var aspect = cameras[0].Aspect;
            if (aspect != fittedAspect)
            {
                fittedAspect = aspect;
                targetFov = cameras[0].GetRelativeFov(referenceFov, owner.referenceAspect);
            }

            var near = w * targetNear + v * startNear;
            var far = w * targetFar + v * startFar;
            var fov = w * targetFov + v * startFov;
            for (var i = 0; i < cameras.Length; i++)
            {
                var c = cameras[i];
                if (c is not { IsAlive: true }) continue;
                c.nearClipPlane = near;
                c.farClipPlane = far;
                c.fieldOfView = fov;
            }

            var position = w * targetPosition + v * startPosition;
            var rotation = Quat.Lerp(startRotation, targetRotation, Math.Clamp(w, 0f, 1f));
            if (local)
            {
                rig.LocalPosition = position;
                rig.LocalRotation = rotation;
            }
            else rig.SetPositionAndRotation(position, rotation);
            return true;
        }

        protected override void End()
        {
            (owner.trace ??= CameraTrace.For(owner.Engine)).BlendFinished();
            owner.onCameraUpdated.Invoke();
            if (enterState) state.Enter();
            else callback?.Invoke();
            Release();
        }

        private void Release()
        {
            cameras = [];
            callback = null;
            state = default;
            Running = false;
        }

        /// <summary>Stopped from outside (the controller switched off): free for the next blend.</summary>
        public override void Dispose()
        {
            if (Running) Release();
        }
    }
}
