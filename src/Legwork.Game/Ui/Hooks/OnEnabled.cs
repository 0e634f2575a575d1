namespace Legwork.Game.Ui.Hooks;

/// <summary>
/// Fires a bound event each time the component is enabled, at once or after a delay of game time.
/// Deactivating before the delay has passed cancels that firing.
/// </summary>
public sealed class OnEnabled : Component
{
    public BoundEvent serializedEvent = new();
    /// <summary>Seconds of scaled game time; 0 or less fires inside the enabling.</summary>
    public float delay;

    protected override void OnEnable()
    {
        if (delay > 0f) StartRoutine(InvokeAfter(delay));
        else serializedEvent.Invoke();
    }

    private IEnumerator<Wait> InvokeAfter(float seconds)
    {
        yield return Wait.ForSeconds(seconds);
        serializedEvent.Invoke();
    }
}
