using Legwork.Engine.Ui;

namespace Legwork.Game.Ui.PopUps;

public sealed partial class TextPopUpControler
{
    // Pop-up routines and their handles are reused: a level shows a text at every step, and showing one
    // must not allocate. A routine goes back to the spares when it ends or is stopped.
    private readonly Stack<PopUpRoutine> spareRoutines = new();

    /// <summary>
    /// One routine per label, and two more, made while the scene loads; and room in every label for the
    /// widest score ("-2147483648").
    /// </summary>
    void IPreparedAtLoad.PrepareAtLoad()
    {
        var wanted = (textPoool?.Length ?? 0) + 2;
        while (spareRoutines.Count < wanted) spareRoutines.Push(new PopUpRoutine(this) { handle = FrameRoutine.Unstarted() });
        if (textPoool == null) return;
        foreach (var label in textPoool) label?.ReserveCharacters(AmountRoom);
    }

    private const int AmountRoom = 11;

    private void Play(UiText label, TextPopUpAnimationSO animation, bool randomStart)
    {
        if (!IsActiveAndEnabled)
        {
            // A switched-off controller runs no routines: the text would stand still on screen.
            label.SceneObject.SetActive(false);
            return;
        }
        var routine = spareRoutines.Count > 0 ? spareRoutines.Pop() : new PopUpRoutine(this);
        routine.Prepare(label, animation, randomStart);
        stats.PopUps++;
        routine.handle = StartRoutine(routine, routine.handle);
    }

    /// <summary>
    /// One label's life: updated at once, then at every end of frame until its timer reaches 1, shown one
    /// more frame with that last update and hidden. With a random start, the generator is re-seeded from
    /// the wall clock and the identities of the label and the animation, and an offset drawn from the
    /// controller's range is added to every position.
    /// </summary>
    private sealed class PopUpRoutine(TextPopUpControler owner) : EndOfFrameRoutine
    {
        public FrameRoutine? handle;
        private UiText label = null!;
        private UiRect? rect;
        private TextPopUpAnimationSO animation = null!;
        private bool randomStart;
        private float timer;
        private float scaler;
        private Vec2 offset;

        public void Prepare(UiText text, TextPopUpAnimationSO textAnimation, bool withRandomStart)
        {
            label = text;
            animation = textAnimation;
            randomStart = withRandomStart;
            Rearm();
        }

        protected override bool Done => timer >= 1f;

        protected override void End()
        {
            if (label.IsAlive) label.SceneObject.SetActive(false);
            Release();
        }

        protected override void Begin()
        {
            label.SceneObject.SetActive(true);
            timer = 0f;
            // A zero animation time gives an infinite scaler: one frame at infinite time, then hidden.
            scaler = 1f / animation.AnimationTime;
            rect = label.GetComponent<UiRect>();
            if (rect == null) owner.ReportOnce(ref owner.reportedNoRect, $"label '{label.Node.Path}' has no UiRect: texts do not move or grow");
            offset = Vec2.Zero;
            if (!randomStart) return;
            // The engine's shared generator: every later draw of the game follows this seed too.
            var random = owner.Engine.Random;
            var m = owner.Engine.Time.WallClock.Millisecond;
            var labelPart = (float)unchecked(m * label.InstanceId);
            random.Seed((int)(labelPart * 0.79f + animation.InstanceId * 0.21f));
            var range = owner.increaseScoreRandomStartAbsRange;
            var x = random.Range(-0.5f * range.X, 0.5f * range.X);
            var y = random.Range(-0.5f * range.Y, 0.5f * range.Y);
            offset = new Vec2(x, y);
        }

        protected override bool Step()
        {
            // An infinite scaler jumps to the end even on a frame of no time (0 × ∞ would be NaN).
            timer = float.IsInfinity(scaler) ? float.PositiveInfinity : timer + owner.Time.DeltaTime * scaler;
            if (!label.IsAlive) return true;
            if (rect != null)
            {
                animation.UpdateText(label, rect, timer);
                rect.anchoredPosition += offset;
            }
            else
            {
                var color = label.color;
                color.a = animation.alphaAnationCurve.Evaluate(timer);
                label.color = color;
            }
            return true;
        }

        private void Release()
        {
            label = null!;
            rect = null;
            animation = null!;
            owner.spareRoutines.Push(this);
        }

        // Called when the routine is stopped (the controller re-enabled or switched off).
        public override void Dispose()
        {
            if (label != null) Release();
        }

    }
}
