namespace Legwork.Engine;

/// <summary>
/// An ordered list of parameterless callbacks filled in code and invoked in subscription order.
/// Copy-on-write, so invoking allocates nothing and subscribers may change the list while it runs.
/// </summary>
public sealed class CallbackList
{
    private Action[] callbacks = [];

    public int Count => callbacks.Length;

    public void Subscribe(Action callback)
    {
        var next = new Action[callbacks.Length + 1];
        callbacks.CopyTo(next, 0);
        next[^1] = callback;
        callbacks = next;
    }

    /// <summary>Removes the first subscription of <paramref name="callback"/>.</summary>
    public bool Unsubscribe(Action callback)
    {
        var index = Array.IndexOf(callbacks, callback);
        if (index < 0) return false;
        var next = new Action[callbacks.Length - 1];
        Array.Copy(callbacks, 0, next, 0, index);
        Array.Copy(callbacks, index + 1, next, index, callbacks.Length - index - 1);
        callbacks = next;
        return true;
    }

    public void Clear() => callbacks = [];

    public void Invoke()
    {
        var snapshot = callbacks;
        for (var i = 0; i < snapshot.Length; i++) snapshot[i]();
    }
}
