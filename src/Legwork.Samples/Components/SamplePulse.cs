namespace Legwork.Samples.Components;

/// <summary>Pulses its scale with a frame routine that waits on the end of frame and on timers.</summary>
public sealed class SamplePulse : Component
{
    public float period = 0.5f;

    [RunTime] public int pulses;

    protected override void OnStart() => StartRoutine(Pulse());

    private IEnumerator<Wait> Pulse()
    {
        var curve = Curve.EaseInOut();
        while (true)
        {
            var t = 0f;
            while (t < 1f)
            {
                t += Time.DeltaTime / period;
                var s = 1f + 0.25f * curve.Evaluate(t);
                Node.LocalScale = new Vec3(s, s, s);
                yield return Wait.EndOfFrame;
            }
            pulses++;
            yield return Wait.ForSeconds(period);
        }
    }
}
