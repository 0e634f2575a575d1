using Legwork.Engine.Ui;

namespace Legwork.Game.Ui.Fades;

public sealed partial class UIComponentsFade
{
    private FadeRoutine? fadeRun;
    private FadeRoutine fade => fadeRun ??= new FadeRoutine(this);

    /// <summary>
    /// The fade: takes the elements off pointer hits, waits the delay, then writes curve × natural alpha
    /// at every end of frame until the timer leaves 0..1, and finishes (a fade-out switches the elements
    /// off at their natural alpha; the pointer-hit flags it took come back; the finish events fire).
    /// Written out by hand and reused, with two handles taken in turn, so that fading, even interrupting
    /// a fade with another, allocates nothing.
    /// </summary>
    private sealed class FadeRoutine(UIComponentsFade owner) : IEnumerator<Wait>
    {
        private readonly FrameRoutine?[] handles = [FrameRoutine.Unstarted(), FrameRoutine.Unstarted()];
        private int nextHandle;
        private bool fadeIn, callEvents;
        private float startDelay;
        private int stage;
        private float timer, rate;

        public bool Running { get; private set; }

        public void Prepare(bool fadeIn, float startDelay, bool callEvents)
        {
            this.fadeIn = fadeIn;
            this.startDelay = startDelay;
            this.callEvents = callEvents;
            stage = 0;
        }

        public void Start()
        {
            // The handle of an interrupted fade still sits in its wait list this frame: take the other one.
            var i = nextHandle;
            nextHandle = 1 - nextHandle;
            Running = true;
            handles[i] = owner.StartRoutine(this, handles[i]);
        }

        public Wait Current { get; private set; }
        object System.Collections.IEnumerator.Current => Current;

        public bool MoveNext()
        {
            switch (stage)
            {
                case 0:
                    TakeOffPointerHits();
                    if (startDelay >= 0f)
                    {
                        stage = 1;
                        Current = Wait.ForSeconds(startDelay);
                        return true;
                    }
                    goto case 1;
                case 1:
                    timer = fadeIn ? 0f : 1f;
                    rate = (fadeIn ? 1f : -1f) / owner.fadeTime;
                    if (fadeIn) SwitchAll(true);
                    stage = 2;
                    goto case 2;
                case 2:
                    // An infinite rate (no fade time) ends at the first step, even on a frame of no time.
                    timer = float.IsInfinity(rate) ? (rate > 0 ? float.PositiveInfinity : float.NegativeInfinity) : timer + owner.Time.DeltaTime * rate;
                    WriteAlphas(owner.fadeInCurve.Evaluate(timer));
                    stage = 3;
                    Current = Wait.EndOfFrame;
                    return true;
                default:
                    if (timer > 0f && timer < 1f) goto case 2;
                    Finish();
                    return false;
            }
        }

        private void TakeOffPointerHits()
        {
            var elements = owner.elements;
            var took = owner.tookHits;
            for (var k = 0; k < elements.Length; k++)
            {
                took[k] = elements[k].raycastTarget;
                elements[k].raycastTarget = false;
            }
        }

        private void GiveBackPointerHits()
        {
            var elements = owner.elements;
            var took = owner.tookHits;
            for (var k = 0; k < elements.Length; k++)
            {
                if (took[k] && elements[k].IsAlive) elements[k].raycastTarget = true;
                took[k] = false;
            }
        }

        private void SwitchAll(bool on)
        {
            var elements = owner.elements;
            for (var k = 0; k < elements.Length; k++)
                if (elements[k].IsAlive) elements[k].Enabled = on;
        }

        private void WriteAlphas(float factor)
        {
            var elements = owner.elements;
            var natural = owner.normalAlphas!;
            for (var k = 0; k < elements.Length; k++)
                if (elements[k].IsAlive) SetAlpha(elements[k], factor * natural[k]);
        }

        private void Finish()
        {
            Running = false;
            if (!fadeIn)
            {
                WriteAlphas(1f);
                SwitchAll(false);
            }
            GiveBackPointerHits();
            owner.stats.Fades++;
            if (callEvents) owner.onBehaviourFinished.Invoke();
        }

        // A fade stopped before its finish (a newer fade, or the object switched off) leaves the alphas
        // where they are but gives the pointer-hit flags back, so no element stays unpressable for good.
        public void Dispose()
        {
            if (!Running) return;
            Running = false;
            GiveBackPointerHits();
        }

        public void Reset() => throw new NotSupportedException();
    }
}
