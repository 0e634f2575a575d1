using System.Runtime.CompilerServices;

namespace Legwork.Engine;

/// <summary>
/// A handle to a pooled awaitable: a delay, the end of an engine routine, or a method built with
/// <see cref="PooledAwaitableMethodBuilder"/>. It may be awaited once, joined once with
/// <see cref="Awaitable.WhenAll(IReadOnlyList{PooledAwaitable})"/>, or dropped with <see cref="Forget"/>;
/// after that its entry is reused for other work. The handle carries the entry's version, so a handle
/// kept past its use throws instead of touching the entry's next user. <see cref="Keep"/> turns it into a
/// plain <see cref="Awaitable"/> that may be kept and awaited any number of times.
/// </summary>
[AsyncMethodBuilder(typeof(PooledAwaitableMethodBuilder))]
public readonly struct PooledAwaitable
{
    private readonly Awaitable? entry;
    private readonly int version;

    internal PooledAwaitable(Awaitable entry, int version)
    {
        this.entry = entry;
        this.version = version;
    }

    /// <summary>The entry, while this handle is still its current one.</summary>
    internal Awaitable Entry
    {
        get
        {
            // The default handle stands for work that is already done.
            if (entry == null) return Awaitable.CompletedAwaitable;
            if (entry.version != version || !entry.recyclable)
                throw new InvalidOperationException("this pooled awaitable was already awaited, joined, forgotten or kept; its entry now serves other work");
            return entry;
        }
    }

    public bool IsCompleted => Entry.IsCompleted;
    public bool IsFaulted => Entry.IsFaulted;

    /// <summary>Drops it unawaited: the entry goes back to its pool once it completes (a fault is still reported as unhandled).</summary>
    public void Forget() => Entry.Forget();

    /// <summary>
    /// Takes the entry out of the pool for good and returns it as a plain awaitable, which may be kept,
    /// awaited again and joined freely (the pool makes a new entry in its place).
    /// </summary>
    public Awaitable Keep()
    {
        var a = Entry;
        a.LeavePool();
        return a;
    }

    public PooledAwaitableAwaiter GetAwaiter() => new(Entry, version);
}

public readonly struct PooledAwaitableAwaiter : ICriticalNotifyCompletion
{
    private readonly Awaitable entry;
    private readonly int version;

    internal PooledAwaitableAwaiter(Awaitable entry, int version)
    {
        this.entry = entry;
        this.version = version;
    }

    private Awaitable Entry
    {
        get
        {
            if (entry.recyclable && entry.version != version)
                throw new InvalidOperationException("this pooled awaitable was already awaited; its entry now serves other work");
            return entry;
        }
    }

    public bool IsCompleted => Entry.IsCompleted;

    public void GetResult()
    {
        var a = Entry;
        a.ThrowIfFaulted();
        a.AfterAwaited();
    }

    public void OnCompleted(Action continuation) => Entry.OnCompleted(continuation);
    public void UnsafeOnCompleted(Action continuation) => Entry.OnCompleted(continuation);
}
