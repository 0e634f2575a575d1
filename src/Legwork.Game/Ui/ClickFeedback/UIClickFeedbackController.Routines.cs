using Legwork.Engine.Ui;

namespace Legwork.Game.Ui.ClickFeedback;

public sealed partial class UIClickFeedbackController
{
    // The ping's shape is fixed; only its delay and height are settings. Curves are only read, so one serves all.
    private static readonly Curve PingCurve = Curve.EaseInOut();

    private PressRoutine? pressBody;
    private PingRoutine? pingBody;
    private PressRoutine Press => pressBody ??= new PressRoutine(this);
    private PingRoutine Ping => pingBody ??= new PingRoutine(this);

    void IPreparedAtLoad.PrepareAtLoad()
    {
        _ = Press;
        _ = Ping;
        pressRoutine ??= FrameRoutine.Unstarted();
        pingRoutine ??= FrameRoutine.Unstarted();
    }

    /// <summary>
    /// The press growth: up while held (or until the minimum share has played), then back down at the
    /// same rate; ends at rest. Reused for every press.
    /// </summary>
    private sealed class PressRoutine(UIClickFeedbackController owner) : IEnumerator<Wait>
    {
        private bool started;
        private float timer, rate;
        private UIClickFeedbackSettings settings = null!;

        public PressRoutine Restart()
        {
            started = false;
            return this;
        }

        public Wait Current => Wait.EndOfFrame;
        object System.Collections.IEnumerator.Current => Current;

        public bool MoveNext()
        {
            if (!started)
            {
                started = true;
                owner.executeFeedback = true;
                timer = 0f;
                if (owner.Settings() is not { } s) return false;
                settings = s;
                rate = 1f / settings.ScaleTime;
                owner.stats.ClickFeedbacks++;
            }
            else if (!owner.executeFeedback && !owner.hold && !(timer > 0f)) return false;

            var direction = owner.executeFeedback ? 1f : -1f;
            // No scale time jumps between rest and full size (an infinite rate times a frame of no time would be NaN).
            timer = float.IsInfinity(rate) ? (direction > 0 ? 1f : 0f) : Math.Clamp(timer + rate * (settings.FrameTime(owner.Time) * direction), 0f, 1f);
            if (!owner.hold && owner.executeFeedback && timer >= settings.MinRoutineExecution) owner.executeFeedback = false;
            owner.Scaled.LocalScale = owner.naturalScale * settings.EvalScaleCurve(timer);
            return true;
        }

        public void Dispose() { }

        public void Reset() => throw new NotSupportedException();
    }

    /// <summary>Waits the ping delay and for the button to be pressable, then breathes without end: 1 s up, 1 s down.</summary>
    private sealed class PingRoutine(UIClickFeedbackController owner) : IEnumerator<Wait>
    {
        private int stage;
        private float timer, direction;
        private UIClickFeedbackSettings settings = null!;

        public PingRoutine Restart()
        {
            stage = 0;
            return this;
        }

        public Wait Current { get; private set; }
        object System.Collections.IEnumerator.Current => Current;

        public bool MoveNext()
        {
            switch (stage)
            {
                case 0:
                    if (owner.Settings() is not { } s) return false;
                    settings = s;
                    stage = 1;
                    Current = settings.useUnscaledTime ? Wait.ForRealSeconds(settings.PingStartDelay) : Wait.ForSeconds(settings.PingStartDelay);
                    return true;
                case 1:
                    // Only tested before pinging begins.
                    if (!owner.Reacts)
                    {
                        Current = Wait.EndOfFrame;
                        return true;
                    }
                    timer = 0f;
                    direction = 1f;
                    stage = 2;
                    goto default;
                default:
                    timer += direction * settings.FrameTime(owner.Time);
                    if (timer >= 1f) { timer = 1f; direction = -1f; }
                    else if (timer <= 0f) { timer = 0f; direction = 1f; }
                    var c = Math.Clamp(PingCurve.Evaluate(timer), 0f, 1f);
                    owner.Scaled.LocalScale = owner.naturalScale * (1f + (settings.PingScaleMultiply - 1f) * c);
                    Current = Wait.EndOfFrame;
                    return true;
            }
        }

        public void Dispose() { }

        public void Reset() => throw new NotSupportedException();
    }
}
