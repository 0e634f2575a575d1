using Legwork.Engine.Ui;

namespace Legwork.Game.Screens;

/// <summary>
/// The look of every animated screen open and close: the screen's groups grow and fade in, or shrink and
/// fade out, one after another with a staggered start. A fade-out plays the time mirror of the fade-in
/// curves. The asset keeps no run-time state, so any number of effects may use it at once; its routines
/// belong to the engine, not to the animated objects.
/// </summary>
public sealed class CanvasTransitionFX_Scale : DataAsset
{
    public float fadeInTime = 0.6f;
    public float fadeOutTime = 0.6f;
    public Curve scaleCurve = Curve.EaseInOut();
    public Curve fadeCurve = Curve.EaseInOut();
    /// <summary>Start offset between consecutive groups, in units of one group's normalised run.</summary>
    public float delayBetweenImages = 0.1f;
    public Vec2 transitionPivot = new(0.5f, 0.5f);
    /// <summary>Set: the whole staggered effect lasts the fade time. Clear: each group does.</summary>
    public bool fixed_transitionTime;
    /// <summary>Set: all four colour channels follow the fade (elements darken as they fade). Clear: only alpha.</summary>
    public bool fullColorMultiplication = true;
    /// <summary>Set: the effect runs on the unscaled clock, so screens open and close while the game's time is stopped (a pause menu).</summary>
    public bool unscaledTime;

    /// <summary>This frame's time step for the effect, scaled or not as set.</summary>
    private float FrameTime(EngineTime time) => unscaledTime ? time.UnscaledDeltaTime : time.DeltaTime;

    /// <summary>Plays the groups in; the caller has already activated the screen.</summary>
    /// <remarks>The result may be awaited once; it is reused after that await resumes.</remarks>
    public PooledAwaitable FadeIn(SceneObject screen, UITransitionGroup[] UITransitionGroups)
        => screen.Engine.Routines.Run(GroupFade.Rent(this, screen, UITransitionGroups, true));

    /// <summary>Plays the groups out; the screen's object is inactive when this completes.</summary>
    /// <remarks>The result may be awaited once; it is reused after that await resumes.</remarks>
    public PooledAwaitable FadeOut(SceneObject screen, UITransitionGroup[] UITransitionGroups)
        => screen.Engine.Routines.Run(GroupFade.Rent(this, screen, UITransitionGroups, false));

    public Awaitable FadeIn(UiImage[] images) => Awaitable.FromRoutine(StartOn(EngineOf(images), FadeRoutine(images, true)));

    public Awaitable FadeOut(UiImage[] images) => Awaitable.FromRoutine(StartOn(EngineOf(images), FadeRoutine(images, false)));

    private static FrameRoutine StartOn(GameEngine engine, IEnumerator<Wait> routine) => engine.Routines.Start(routine, owner: null);

    private static GameEngine EngineOf(UiImage[] images)
    {
        foreach (var image in images)
            if (image is { IsAlive: true }) return image.Engine;
        return GameEngine.Current ?? throw new InvalidOperationException("no engine is running");
    }

    private (Curve scaleCurve, Curve fadeCurve, float deltaTimeScaler) GetTransitionData(bool fadeIn)
        => fadeIn
            ? (scaleCurve, fadeCurve, 1f / fadeInTime)
            : (scaleMirror.Of(scaleCurve), fadeMirror.Of(fadeCurve), 1f / fadeOutTime);

    // Every fade-out plays the mirrors; they are made again only when a curve's keys have changed, so
    // a steady stream of screen closes does not allocate. Routines only read the curves they are given.
    private readonly MirroredCurve scaleMirror = new();
    private readonly MirroredCurve fadeMirror = new();

    private sealed class MirroredCurve
    {
        private Curve? mirror;
        private CurveKey[] mirroredKeys = [];

        public Curve Of(Curve curve)
        {
            if (mirror != null && SameKeys(curve.keys, mirroredKeys)) return mirror;
            mirror = curve.InvertedCurve();
            mirroredKeys = (CurveKey[])curve.keys.Clone();
            return mirror;
        }

        private static bool SameKeys(CurveKey[] a, CurveKey[] b)
        {
            if (a.Length != b.Length) return false;
            for (var i = 0; i < a.Length; i++)
                if (a[i].time != b[i].time || a[i].value != b[i].value || a[i].inTangent != b[i].inTangent || a[i].outTangent != b[i].outTangent) return false;
            return true;
        }
    }

    /// <summary>
    /// The staggered group routine; group i starts d × i normalised units after the first. Written out
    /// by hand so that its object and timers are reused: it goes back to its pool when it ends.
    /// </summary>
    private sealed class GroupFade : EndOfFrameRoutine
    {
        [ThreadStatic] private static Stack<GroupFade>? pool;

        private CanvasTransitionFX_Scale fx = null!;
        private SceneObject screen = null!;
        private UITransitionGroup[] transitionGroups = [];
        private bool setActive;
        private EngineTime time = null!;
        private Curve scale = null!, fade = null!;
        private float k;
        private bool fullColor;
        private float[] timers = [];
        private bool anyActive;

        public static GroupFade Rent(CanvasTransitionFX_Scale fx, SceneObject screen, UITransitionGroup[] transitionGroups, bool setActive)
        {
            var p = pool;
            var r = p is { Count: > 0 } ? p.Pop() : new GroupFade();
            r.fx = fx;
            r.screen = screen;
            r.transitionGroups = transitionGroups;
            r.setActive = setActive;
            r.Rearm();
            return r;
        }

        protected override bool Done => !anyActive;

        protected override void Begin()
        {
            time = screen.Engine.Time;
            (scale, fade, k) = fx.GetTransitionData(setActive);
            var n = transitionGroups.Length;
            var d = fx.delayBetweenImages;
            fullColor = fx.fullColorMultiplication;
            if (timers.Length < n) timers = new float[n];
            for (var i = 0; i < n; i++) timers[i] = -(d * i);
            for (var i = 0; i < n; i++) transitionGroups[i].SetTransitionState(fx.transitionPivot, setActive);
            if (fx.fixed_transitionTime) k *= d * (n - 1) + 1;
        }

        protected override bool Step()
        {
            anyActive = false;
            for (var i = 0; i < transitionGroups.Length; i++)
            {
                if (timers[i] >= 1) continue;
                anyActive = true;
                timers[i] += fx.FrameTime(time) * k;
                // A group still waiting for its turn reads the curves' first keys (held before them).
                var s = scale.Evaluate(timers[i]);
                var a = fade.Evaluate(timers[i]);
                if (fullColor) transitionGroups[i].SetScaleAndAlpha(s, a);
                else transitionGroups[i].SetScaleAndAlpha_(s, a);
            }
            return true;
        }

        protected override void End()
        {
            for (var i = 0; i < transitionGroups.Length; i++) transitionGroups[i].ResetDefaultState();
            if (!setActive) screen.SetActive(false);
            fx = null!;
            screen = null!;
            transitionGroups = [];
            time = null!;
            scale = fade = null!;
            (pool ??= new Stack<GroupFade>()).Push(this);
        }

    }

    /// <summary>All images scale and fade together, without stagger or pointer-hit changes.</summary>
    public IEnumerator<Wait> FadeRoutine(UiImage[] images, bool setActive)
    {
        var count = images.Length;
        var rects = new UiRect?[count];
        var defaultScales = new Vec3[count];
        var defaultPivots = new Vec2[count];
        var defaultColors = new Rgba[count];
        var defaultAlphas = new float[count];
        for (var i = 0; i < count; i++)
        {
            var image = images[i];
            if (image is not { IsAlive: true }) continue;
            var rect = rects[i] = image.GetComponent<UiRect>();
            defaultScales[i] = rect?.LocalScale ?? Vec3.One;
            defaultPivots[i] = rect.SwitchPivot(transitionPivot);
            image.SceneObject.SetActive(true);
            defaultColors[i] = image.color;
            defaultAlphas[i] = image.color.a;
        }

        var (scale, fade, k) = GetTransitionData(setActive);
        var time = EngineOf(images).Time;
        var fullColor = fullColorMultiplication;
        var timer = 0f;
        do
        {
            timer += FrameTime(time) * k;
            var s = scale.Evaluate(timer);
            var a = fade.Evaluate(timer);
            for (var i = 0; i < count; i++)
            {
                var image = images[i];
                if (image is not { IsAlive: true }) continue;
                if (rects[i] is { IsAlive: true } rect) rect.LocalScale = defaultScales[i] * s;
                var c = defaultColors[i];
                if (fullColor) c *= a;
                else c.a = defaultAlphas[i] * a;
                image.color = c;
            }
            yield return Wait.EndOfFrame;
        } while (timer < 1);

        for (var i = 0; i < count; i++)
        {
            var image = images[i];
            if (image is not { IsAlive: true }) continue;
            if (rects[i] is { IsAlive: true } rect) rect.LocalScale = defaultScales[i];
            rects[i].SwitchPivot(defaultPivots[i]);
            image.color = defaultColors[i];
            image.SceneObject.SetActive(setActive);
        }
    }
}
