using System.Runtime.CompilerServices;

namespace Legwork.Engine;

/// <summary>
/// An asynchronous operation whose continuations resume on the main thread at a fixed point of the
/// frame (after the updates, before the late updates). Delays run on the engine's unscaled clock,
/// which the headless runner drives, so tests are deterministic.
/// </summary>
[AsyncMethodBuilder(typeof(AwaitableMethodBuilder))]
public class Awaitable
{
    private Action? continuation;
    private List<Action>? moreContinuations;
    private Exception? exception;
    private bool completed;

    // Delays, engine routines and pooled methods hand out pool entries behind a PooledAwaitable handle,
    // which carries the entry's version: recycling bumps it, so a handle kept past its await cannot
    // touch the entry's next use. A waiting loop allocates nothing.
    internal bool recyclable;
    private bool forgotten;
    internal int version;
    [ThreadStatic] private static Stack<Awaitable>? pool;

    internal static Awaitable Rent()
    {
        var p = pool ??= new Stack<Awaitable>();
        var a = p.Count > 0 ? p.Pop() : new Awaitable();
        a.recyclable = true;
        return a;
    }

    /// <summary>A handle to a freshly rented entry.</summary>
    internal static PooledAwaitable RentHandle()
    {
        var a = Rent();
        return new PooledAwaitable(a, a.version);
    }

    internal void AfterAwaited()
    {
        if (!recyclable) return;
        recyclable = false;
        forgotten = false;
        completed = false;
        exception = null;
        continuation = null;
        moreContinuations = null;
        unchecked { version++; }
        (pool ??= new Stack<Awaitable>()).Push(this);
    }

    /// <summary>Takes a pool entry out of its pool for good: it becomes a plain awaitable (see <see cref="PooledAwaitable.Keep"/>).</summary>
    internal void LeavePool()
    {
        recyclable = false;
        forgotten = false;
    }

    /// <summary>
    /// Drops this awaitable unawaited: a pooled one goes back to its pool once it completes (a fault
    /// is still reported as unhandled first). The caller must not look at it afterwards.
    /// </summary>
    public void Forget()
    {
        if (!recyclable) return;
        if (completed) AfterAwaited(); else forgotten = true;
    }

    public bool IsCompleted => completed;
    public bool IsFaulted => exception != null;
    public Exception? Exception => exception;

    internal static readonly Awaitable CompletedAwaitable = CreateCompleted();

    private static Awaitable CreateCompleted()
    {
        var a = new Awaitable();
        a.completed = true;
        return a;
    }

    public static Awaitable Completed => CompletedAwaitable;

    /// <summary>Completes after <paramref name="milliseconds"/> of unscaled engine time; at once for 0 or less. Await it once.</summary>
    public static PooledAwaitable Delay(int milliseconds) => RequireEngine().Async.Delay(milliseconds);

    /// <summary>Completes at the next frame's resume point. Await it once.</summary>
    public static PooledAwaitable NextFrame() => RequireEngine().Async.Delay(1, atLeastNextFrame: true);

    /// <summary>Completes when the routine has ended.</summary>
    public static Awaitable FromRoutine(FrameRoutine routine) => routine.Completion;

    /// <summary>Completes when every awaitable of the set has; faults with the first fault.</summary>
    public static Awaitable WhenAll(IReadOnlyList<Awaitable> set)
    {
        if (set.Count == 0) return CompletedAwaitable;
        var all = new Awaitable();
        var remaining = set.Count;
        Exception? first = null;
        foreach (var a in set)
        {
            a.OnCompletedDirect(() =>
            {
                if (a.exception != null) first ??= a.exception;
                if (--remaining == 0)
                {
                    if (first != null) all.SetException(first, report: false); else all.SetResult();
                }
            });
        }
        return all;
    }

    public static Awaitable WhenAll(params Awaitable[] set) => WhenAll((IReadOnlyList<Awaitable>)set);

    /// <summary>
    /// Completes when every handle of the set has; faults with the first fault. Joining counts as the one
    /// await of each handle: their entries go back to the pool as they complete. The join is pooled too.
    /// </summary>
    public static PooledAwaitable WhenAll(IReadOnlyList<PooledAwaitable> set)
    {
        if (set.Count == 0) return default;
        var joined = RentHandle();
        var all = joined.Entry;
        var remaining = set.Count;
        Exception? first = null;
        foreach (var handle in set)
        {
            var a = handle.Entry;
            a.OnCompletedDirect(() =>
            {
                if (a.exception != null) first ??= a.exception;
                else a.AfterAwaited();
                if (--remaining == 0)
                {
                    if (first != null) all.SetException(first, report: false); else all.SetResult();
                }
            });
        }
        return joined;
    }

    private static GameEngine RequireEngine() => GameEngine.Current ?? throw new InvalidOperationException("no engine is running");

    public AwaitableAwaiter GetAwaiter() => new(this);

    internal void SetResult()
    {
        if (completed) return;
        completed = true;
        Release();
        if (forgotten) AfterAwaited();
    }

    internal void SetException(Exception e, bool report)
    {
        if (completed) return;
        completed = true;
        exception = e;
        if (report && continuation == null && moreContinuations == null)
            GameEngine.Current?.ReportUnhandled(e);
        Release();
        if (forgotten) AfterAwaited();
    }

    /// <summary>Queues a continuation to resume on the main thread once this completes.</summary>
    internal void OnCompleted(Action next)
    {
        if (completed) { Post(next); return; }
        if (continuation == null) continuation = next;
        else (moreContinuations ??= []).Add(next);
    }

    /// <summary>Runs <paramref name="next"/> now when already complete, else at the resume point after completion.</summary>
    internal void OnCompletedDirect(Action next)
    {
        if (completed) next(); else OnCompleted(next);
    }

    private void Release()
    {
        var first = continuation;
        var more = moreContinuations;
        continuation = null;
        moreContinuations = null;
        if (first != null) Post(first);
        if (more != null) foreach (var c in more) Post(c);
    }

    private static void Post(Action action)
    {
        var engine = GameEngine.Current;
        if (engine != null) engine.Async.Post(action);
        else action();
    }

    internal void ThrowIfFaulted()
    {
        if (exception != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(exception).Throw();
    }
}

/// <summary>An awaitable operation with a result.</summary>
[AsyncMethodBuilder(typeof(AwaitableMethodBuilder<>))]
public class Awaitable<T> : Awaitable
{
    internal T result = default!;

    public T Result
    {
        get { ThrowIfFaulted(); return result; }
    }

    internal void SetResult(T value)
    {
        result = value;
        SetResult();
    }

    public new AwaitableAwaiter<T> GetAwaiter() => new(this);
}

public readonly struct AwaitableAwaiter(Awaitable awaitable) : ICriticalNotifyCompletion
{
    public bool IsCompleted => awaitable.IsCompleted;
    public void GetResult()
    {
        awaitable.ThrowIfFaulted();
        awaitable.AfterAwaited();
    }
    public void OnCompleted(Action continuation) => awaitable.OnCompleted(continuation);
    public void UnsafeOnCompleted(Action continuation) => awaitable.OnCompleted(continuation);
}

public readonly struct AwaitableAwaiter<T>(Awaitable<T> awaitable) : ICriticalNotifyCompletion
{
    public bool IsCompleted => awaitable.IsCompleted;
    public T GetResult() => awaitable.Result;
    public void OnCompleted(Action continuation) => awaitable.OnCompleted(continuation);
    public void UnsafeOnCompleted(Action continuation) => awaitable.OnCompleted(continuation);
}
