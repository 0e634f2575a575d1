/*
 * Runs the slides that the controller's public methods ask for. Slide checks the settings and
 * makes sure the clone exists, then TransitionRoutine arms an idle SlideRoutine, or a new one, and
 * starts it. Its first MoveNext runs Begin and one Step, later calls run one Step each, and the
 * call after the timer reaches 1 runs Finish, which hands the new view to the main camera. Each
 * routine has its own direction, target and timer, but they share the clone, both viewports and
 * the controller's targetTransition.
 */
using Legwork.Engine.Rendering;

namespace Legwork.Game.Camera;

public sealed partial class CameraTransitionController
{
    // Slides are kept and restarted with their routine handles; the curve is fixed, not designer-set.
    private readonly List<SlideRoutine> slides = new(2);
    private readonly Curve slideCurve = Curve.EaseInOut();

    /// <summary>Slides still running.</summary>
    public int RunningSlides
    {
        get
        {
            var n = 0;
            foreach (var s in slides) if (s.Running) n++;
            return n;
        }
    }

    private void Slide(float deltaX, CameraView? target)
    {
        if (!HasCamera(out _) || !HasRig(out _)) return;
        if (target is not { IsAlive: true })
        {
            logged.Error(NoTarget, $"{Describe()}: a slide was asked for with no target camera; nothing moves");
            return;
        }
        if (!(transitionTime > 0f) || !float.IsFinite(transitionTime))
        {
            logged.Error(BadTime, $"{Describe()}: transitionTime {transitionTime} is not a positive number of seconds; nothing slides");
            return;
        }
        if (!PrepareClone()) return;
        TransitionRoutine(deltaX, target);
    }

    private void TransitionRoutine(float deltaX, CameraView target)
    {
        SlideRoutine? slide = null;
        foreach (var s in slides)
            if (!s.Running) { slide = s; break; }
        if (slide == null) slides.Add(slide = new SlideRoutine(this));
        slide.Set(deltaX, target);
        // The handle from the previous run goes back in to be reused; it is null for a routine
        // just added.
        slide.Handle = StartRoutine(slide, slide.Handle);
    }

    /// <summary>Switched off mid-slide (the engine has stopped the routines): the main camera gets the whole screen back and the clone goes.</summary>
    protected override void OnDisable()
    {
        // The clone's active flag, set by Begin and cleared by Finish, decides whether there is
        // anything to undo. currentTransition keeps its value, as a slide changes it only in
        // Finish.
        if (transitionCamera is not { IsAlive: true } clone || !clone.SceneObject.ActiveSelf) return;
        clone.SceneObject.SetActive(false);
        if (camera is { IsAlive: true }) camera.rect = ViewportRect.Full;
    }

    /// <summary>
    /// One slide: the outgoing viewport moves by a × direction, the incoming one from −direction to 0, a
    /// following the fixed ease curve over the transition time. Written out by hand so it can be reused.
    /// </summary>
    private sealed class SlideRoutine(CameraTransitionController owner) : IEnumerator<Wait>
    {
        public FrameRoutine? Handle;
        public bool Running { get; private set; }

        /// <summary>
        /// Sign of the movement in screen widths: -1 brings the new view in from the right, 1 from
        /// the left.
        /// </summary>
        private float deltaX;
        private CameraView? target;
        private bool started;
        private float timer;

        public void Set(float deltaX, CameraView target)
        {
            this.deltaX = deltaX;
            this.target = target;
            started = false;
            Running = true;
        }

        public Wait Current => Wait.EndOfFrame;
        object System.Collections.IEnumerator.Current => Current;

        public bool MoveNext()
        {
            if (!Running) return false;
            if (!started)
            {
                started = true;
                if (!Begin()) return Stop();
            }
            else if (timer >= 1f)
            {
                // Runs one call after the Step that completed the timer, so the end position gets
                // its own frame. With a transitionTime of 0.5 and frames of 0.125 s, calls 1 to 4
                // bring the timer to 1 and the fifth lands here.
                Finish();
                return false;
            }
            return Step() || Stop();
        }

        private bool Begin()
        {
            var o = owner;
            // The bound event runs first because it may destroy the clone or the target, which are
            // tested only afterwards. An unlisted view has index -1 and fires nothing.
            if (o.targetTransition >= 0 && o.targetTransition < o.transitions.Length) o.transitions[o.targetTransition].BeforeTransitionIn();
            var clone = o.transitionCamera;
            if (clone is not { IsAlive: true } || target is not { IsAlive: true }) return false;
            clone.CopyFrom(target);
            if (o.frustumController != null) clone.UpdateFrustum(target, o.frustumController.referenceAspect);
            clone.SceneObject.SetActive(true);
            timer = 0f;
            return true;
        }

        private bool Step()
        {
            var o = owner;
            var main = o.camera;
            var clone = o.transitionCamera;
            if (main is not { IsAlive: true } || clone is not { IsAlive: true })
            {
                o.logged.Error(Lost, $"{o.Describe()}: the main camera or its clone went away during a slide; the slide stops");
                return false;
            }
            timer += o.Time.DeltaTime / o.transitionTime;
            var a = o.slideCurve.Evaluate(timer);
            // The two viewports stay exactly one screen width apart. With deltaX -1 and a at 0.25,
            // the main camera sits at x -0.25 and the clone at 0.75.
            main.rect = new ViewportRect(a * deltaX, 0f, 1f, 1f);
            clone.rect = new ViewportRect(-(1f - a) * deltaX, 0f, 1f, 1f);
            // Keeps the incoming view fitted if the window changes shape mid-slide.
            if (o.frustumController != null && target is { IsAlive: true }) clone.UpdateFOV(target.fieldOfView, o.frustumController.referenceAspect);
            return true;
        }

        private void Finish()
        {
            var o = owner;
            // Must come before the assignment below: currentTransition still names the view that
            // has just slid out.
            if (o.currentTransition >= 0 && o.currentTransition < o.transitions.Length) o.transitions[o.currentTransition].AfterTransitionOut();
            o.currentTransition = o.targetTransition;
            var main = o.camera;
            var clone = o.transitionCamera;
            if (main is { IsAlive: true } && clone is { IsAlive: true })
            {
                main.CopyFrom(clone);
                // Moves the rig to the clone's pose and zeroes the main camera's local pose, so
                // the main camera looks from where the clone did.
                o.PlaceRigOn(clone);
                clone.SceneObject.SetActive(false);
            }
            if (o.frustumController != null && target is { IsAlive: true }) o.frustumController.HardSetCamera(target);
            (o.trace ??= CameraTrace.For(o.Engine)).SlideFinished();
            // Running stays true until here, so a slide requested by the callback above gets
            // another routine instead of rearming this one in the middle of Finish.
            Release();
        }

        private bool Stop()
        {
            Release();
            return false;
        }

        private void Release()
        {
            target = null;
            Running = false;
        }

        public void Reset() => throw new NotSupportedException();

        /// <summary>
        /// Clearing Running makes a further MoveNext return false and lets TransitionRoutine pick
        /// this routine again.
        /// </summary>
        public void Dispose() => Release();
    }
}
