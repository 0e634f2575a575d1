namespace Legwork.Game.Ui.Hooks;

/// <summary>
/// Fires a bound event each time the component is enabled, at once or after a delay of game time.
/// Deactivating before the delay has passed cancels that firing.
/// </summary>
public sealed class OnEnabled : Component, IPreparedAtLoad
{
    public BoundEvent serializedEvent = new();
    /// <summary>Seconds of scaled game time; 0 or less fires inside the enabling.</summary>
    public float delay;

    // Only one wait can run (switching off stops it), so one hand-written wait and two handles taken in
    // turn serve every enabling: screens that open again and again start no allocation.
    private DelayedInvoke? wait;
    private readonly FrameRoutine?[] handles = new FrameRoutine?[2];
    private int nextHandle;

    void IPreparedAtLoad.PrepareAtLoad()
    {
        if (!(delay > 0f)) return;
        wait ??= new DelayedInvoke(this);
        for (var i = 0; i < handles.Length; i++) handles[i] ??= FrameRoutine.Unstarted();
    }

    protected override void OnEnable()
    {
        if (!(delay > 0f))
        {
            serializedEvent.Invoke();
            return;
        }
        wait ??= new DelayedInvoke(this);
        wait.seconds = delay;
        wait.started = false;
        var i = nextHandle;
        nextHandle = 1 - nextHandle;
        handles[i] = StartRoutine(wait, handles[i]);
    }

    private sealed class DelayedInvoke(OnEnabled owner) : IEnumerator<Wait>
    {
        public float seconds;
        public bool started;

        public Wait Current => Wait.ForSeconds(seconds);
        object System.Collections.IEnumerator.Current => Current;

        public bool MoveNext()
        {
            if (started)
            {
                owner.serializedEvent.Invoke();
                return false;
            }
            started = true;
            return true;
        }

        public void Reset() => throw new NotSupportedException();

        public void Dispose() { }
    }
}
