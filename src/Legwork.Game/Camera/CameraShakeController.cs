using Legwork.Engine.Content;

namespace Legwork.Game.Camera;

/// <summary>
/// Shakes one node (the camera's) with random local offsets around its rest position, every frame, with
/// a strength that falls linearly. Overlapping shakes merge: the larger remaining duration and the larger
/// amplitude win, in one routine. When both have run out the node is put back exactly at rest.
/// Nothing else may move the shaken node locally: its rest position is taken once, before the first frame.
/// </summary>
public sealed class CameraShakeController : Component, IContentChecked
{
    [Serializable]
    public struct ShakeSettings
    {
        /// <summary>Starting radius of the offsets, in the node's parent units.</summary>
        public float amplitude;
        /// <summary>Seconds of shaking at a decrease factor of 1.</summary>
        public float duration;

        public ShakeSettings(float amplitude, float duration)
        {
            this.amplitude = amplitude;
            this.duration = duration;
        }

        public readonly float Amplitude => amplitude;
        public readonly float Duration => duration;
    }

    public Node? camTransform;
    public ShakeSettings lightShake = new(0.1f, 0.08f);
    public ShakeSettings mediumShake = new(0.2f, 0.35f);
    public ShakeSettings heavyShake = new(0.55f, 1f);
    /// <summary>Units of duration and of amplitude removed per second of game time.</summary>
    public float decreaseFactor = 1f;

    private float currentShakeDuration;
    private float currentShakeAmplitude;
    private Vec3 originalPos;
    private bool restCaptured;
    private FrameRoutine? routine;
    private FrameRoutine? spareRoutine;
    private ShakeRoutineBody? body;
    private LoggedOnce logged;
    private CameraTrace? trace;

    private const int NoNode = 0, NeverEnds = 1;

    public float CurrentShakeDuration => currentShakeDuration;
    public float CurrentShakeAmplitude => currentShakeAmplitude;
    public Vec3 OriginalPosition => originalPos;
    public bool IsShaking => routine != null;

    protected override void OnStart()
    {
        // Made while the scene loads, so the first shake allocates nothing.
        trace = CameraTrace.For(Engine);
        body ??= new ShakeRoutineBody(this);
        spareRoutine ??= Engine.Routines.Spare();
        CaptureRest();
    }

    /// <summary>Duration first, then amplitude. Raises what remains of a running shake; never lowers it.</summary>
    public void Shake(float duration, float amplitude)
    {
        if (!CaptureRest()) return;
        if (!(decreaseFactor > 0f) || !float.IsFinite(decreaseFactor))
        {
            logged.Error(NeverEnds, $"{Describe()}: decreaseFactor {decreaseFactor} would never end a shake; not shaking");
            return;
        }
        // Written as comparisons so that a NaN adds nothing, like a negative value.
        if (duration > currentShakeDuration) currentShakeDuration = duration;
        if (amplitude > currentShakeAmplitude) currentShakeAmplitude = amplitude;
        if (routine != null) return;
        body ??= new ShakeRoutineBody(this);
        body.Running = true;
        // The routine may end inside its first step; the handle is only kept while it runs.
        var started = StartRoutine(body, spareRoutine);
        spareRoutine = started;
        routine = started.IsRunning ? started : null;
    }

    public void LightShake() => Shake(lightShake.Duration, lightShake.Amplitude);
    public void MediumShake() => Shake(mediumShake.Duration, mediumShake.Amplitude);
    public void HeavyShake() => Shake(heavyShake.Duration, heavyShake.Amplitude);

    /// <summary>Switched off mid-shake: the routine is gone, so the node goes back to rest and a later shake starts afresh.</summary>
    protected override void OnDisable()
    {
        if (routine == null) return;
        routine = null;
        currentShakeDuration = currentShakeAmplitude = 0f;
        if (camTransform is { IsAlive: true }) camTransform.LocalPosition = originalPos;
    }

    private bool CaptureRest()
    {
        if (camTransform is not { IsAlive: true })
        {
            logged.Error(NoNode, $"{Describe()}: camTransform is not set; nothing shakes");
            return false;
        }
        if (!restCaptured)
        {
            restCaptured = true;
            originalPos = camTransform.LocalPosition;
        }
        return true;
    }

    /// <summary>One step a frame, the first inside the starting call; then the node returns to rest.</summary>
    private sealed class ShakeRoutineBody(CameraShakeController owner) : IEnumerator<Wait>
    {
        public bool Running;

        public Wait Current => Wait.EndOfFrame;
        object System.Collections.IEnumerator.Current => Current;

        public bool MoveNext()
        {
            if (!Running) return false;
            var node = owner.camTransform;
            if (node is not { IsAlive: true })
            {
                owner.logged.Error(NoNode, $"{owner.Describe()}: camTransform went away; the shake stops");
                return Finish(null);
            }
            if (owner.currentShakeDuration <= 0f && owner.currentShakeAmplitude <= 0f) return Finish(node);
            var dt = owner.Time.DeltaTime;
            var decrease = dt * owner.decreaseFactor;
            if (owner.currentShakeDuration > 0f)
            {
                node.LocalPosition = owner.originalPos + owner.Engine.Random.InsideUnitSphere * owner.currentShakeAmplitude;
                owner.currentShakeDuration -= decrease;
            }
            if (owner.currentShakeAmplitude > 0f) owner.currentShakeAmplitude -= decrease;
            return true;
        }

        private bool Finish(Node? node)
        {
            owner.currentShakeDuration = 0f;
            owner.currentShakeAmplitude = 0f;
            if (node != null) node.LocalPosition = owner.originalPos;
            owner.routine = null;
            Running = false;
            (owner.trace ??= CameraTrace.For(owner.Engine)).ShakeFinished();
            return false;
        }

        public void Reset() => throw new NotSupportedException();

        public void Dispose() => Running = false;
    }

    void IContentChecked.CheckContent(ContentCheck check)
    {
        if (camTransform == null) check.Error("camTransform", "needs the node to shake (the camera's)");
        if (!(decreaseFactor > 0f) || !float.IsFinite(decreaseFactor)) check.Error("decreaseFactor", $"must be above 0, or a shake never ends; found {decreaseFactor}");
        CheckPreset(check, "lightShake", lightShake);
        CheckPreset(check, "mediumShake", mediumShake);
        CheckPreset(check, "heavyShake", heavyShake);
    }

    private void CheckPreset(ContentCheck check, string field, ShakeSettings preset)
    {
        if (!(preset.amplitude >= 0f) || !float.IsFinite(preset.amplitude)) check.ErrorInside(this, field, $"must be 0 or more, found {preset.amplitude}", "amplitude");
        if (!(preset.duration >= 0f) || !float.IsFinite(preset.duration)) check.ErrorInside(this, field, $"must be 0 or more seconds, found {preset.duration}", "duration");
    }

    private string Describe() => $"CameraShakeController on '{Node.Path}'";
}
