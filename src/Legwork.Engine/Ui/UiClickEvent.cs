namespace Legwork.Engine.Ui;

/// <summary>
/// A button's click callbacks: designer bindings first, in binding order, then code listeners in the
/// order they were added. A listener may remove itself (or add others) while the event runs.
/// </summary>
public sealed class UiClickEvent : BoundEvent
{
    private readonly CallbackList listeners = new();

    public int ListenerCount => listeners.Count;

    public new void AddListener(Action listener) => listeners.Subscribe(listener);

    /// <summary>Removes the first registration of <paramref name="listener"/>; false when it was not there.</summary>
    public bool RemoveListener(Action listener) => listeners.Unsubscribe(listener);

    public void RemoveAllListeners() => listeners.Clear();

    public new void Invoke()
    {
        base.Invoke();
        listeners.Invoke();
    }
}
