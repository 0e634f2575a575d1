namespace Legwork.Game.Ui.Hooks;

/// <summary>
/// After <see cref="StartTimer"/>, reports the progress of a timer from just above 0 to exactly 1,
/// once at the call and then at every end of frame. Starting again restarts from 0.
/// </summary>
public sealed class OnTimerEvent : Component
{
    /// <summary>Seconds of scaled game time.</summary>
    public float timerLength = 18f;
    public SerializableFloatEvent onTimer = new();

    private FrameRoutine? timerRoutine;

    public void StartTimer()
    {
        if (timerRoutine is { IsRunning: true }) StopRoutine(timerRoutine);
        timerRoutine = StartRoutine(TimerRoutine());
    }

    private IEnumerator<Wait> TimerRoutine()
    {
        var progress = 0f;
        do
        {
            // A timer of no length is done at its first step.
            progress = timerLength > 0f ? Math.Clamp(progress + Time.DeltaTime / timerLength, 0f, 1f) : 1f;
            onTimer.Invoke(progress);
            yield return Wait.EndOfFrame;
        } while (progress < 1f);
        timerRoutine = null;
    }
}
