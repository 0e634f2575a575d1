/*
 * Adds up frame time, paced by the settings' curve, and fires once for each whole interval
 * reached.
 */
namespace Legwork.Samples.Components;

/// <summary>Fires its bound events every interval: one plain, one carrying the tick count.</summary>
public sealed class SampleTimer : Component
{
    public SampleTimerSettings? settings;
    public BoundEvent onElapsed = new();
    public SerializableIntEvent onCount = new();

    [RunTime] public int count;
    private float elapsed;
    private float age;

    protected override void OnUpdate()
    {
        // An interval of zero would divide by zero below and never let the loop end.
        if (settings == null || settings.interval <= 0f) return;
        age += Time.DeltaTime;
        elapsed += Time.DeltaTime * MathF.Max(0.1f, settings.warmUp.Evaluate(age / settings.interval));
        // Catches up after a long frame: 2.3 elapsed at interval 1 fires twice and carries 0.3
        // over.
        while (elapsed >= settings.interval)
        {
            elapsed -= settings.interval;
            count++;
            onElapsed.Invoke();
            onCount.Invoke(count);
        }
    }
}
