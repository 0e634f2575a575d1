using System.Runtime.CompilerServices;

namespace Legwork.Engine;

/// <summary>Lets methods be written as <c>async Awaitable</c>. The body runs synchronously up to its first pending await.</summary>
public struct AwaitableMethodBuilder
{
    private Awaitable? task;
    private StateMachineBox? box;

    public static AwaitableMethodBuilder Create() => default;

    public Awaitable Task => task ??= new Awaitable();

    public void Start<TStateMachine>(ref TStateMachine stateMachine) where TStateMachine : IAsyncStateMachine
    {
        _ = Task; // created before the state machine can be copied
        stateMachine.MoveNext();
    }

    public void SetStateMachine(IAsyncStateMachine stateMachine) { }

    public void SetResult()
    {
        box?.MarkDone();
        Task.SetResult();
    }

    public void SetException(Exception exception)
    {
        box?.MarkDone();
        Task.SetException(exception, report: true);
    }

    public void AwaitOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
        where TAwaiter : INotifyCompletion where TStateMachine : IAsyncStateMachine
    {
        _ = Task;
        awaiter.OnCompleted(StateMachineBox.Of(ref box, ref stateMachine));
    }

    public void AwaitUnsafeOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
        where TAwaiter : ICriticalNotifyCompletion where TStateMachine : IAsyncStateMachine
    {
        _ = Task;
        awaiter.UnsafeOnCompleted(StateMachineBox.Of(ref box, ref stateMachine));
    }
}

public struct AwaitableMethodBuilder<T>
{
    private Awaitable<T>? task;
    private StateMachineBox? box;

    public static AwaitableMethodBuilder<T> Create() => default;

    public Awaitable<T> Task => task ??= new Awaitable<T>();

    public void Start<TStateMachine>(ref TStateMachine stateMachine) where TStateMachine : IAsyncStateMachine
    {
        _ = Task;
        stateMachine.MoveNext();
    }

    public void SetStateMachine(IAsyncStateMachine stateMachine) { }

    public void SetResult(T result)
    {
        box?.MarkDone();
        Task.SetResult(result);
    }

    public void SetException(Exception exception)
    {
        box?.MarkDone();
        Task.SetException(exception, report: true);
    }

    public void AwaitOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
        where TAwaiter : INotifyCompletion where TStateMachine : IAsyncStateMachine
    {
        _ = Task;
        awaiter.OnCompleted(StateMachineBox.Of(ref box, ref stateMachine));
    }

    public void AwaitUnsafeOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
        where TAwaiter : ICriticalNotifyCompletion where TStateMachine : IAsyncStateMachine
    {
        _ = Task;
        awaiter.UnsafeOnCompleted(StateMachineBox.Of(ref box, ref stateMachine));
    }
}

/// <summary>
/// Where a suspended <c>async Awaitable</c> method lives, with the one delegate that resumes it. Boxes
/// are pooled per method: one goes back to its pool once the method has finished and its last resume
/// has returned. Every await resumes its method exactly once, so no stale resume can reach a reused box.
/// </summary>
internal abstract class StateMachineBox
{
    private protected bool done;

    internal void MarkDone() => done = true;

    /// <summary>The resume delegate of the box holding <paramref name="stateMachine"/>; moves it into a box on its first pending await.</summary>
    internal static Action Of<TStateMachine>(ref StateMachineBox? box, ref TStateMachine stateMachine) where TStateMachine : IAsyncStateMachine
    {
        if (box is StateMachineBox<TStateMachine> existing) return existing.Resume;
        var rented = StateMachineBox<TStateMachine>.Rent();
        // The builder inside the copy must already name its box, so later awaits run on the box's copy.
        box = rented;
        rented.StateMachine = stateMachine;
        return rented.Resume;
    }
}

internal sealed class StateMachineBox<TStateMachine> : StateMachineBox where TStateMachine : IAsyncStateMachine
{
    [ThreadStatic] private static Stack<StateMachineBox<TStateMachine>>? pool;

    public TStateMachine StateMachine = default!;
    public readonly Action Resume;

    private StateMachineBox() => Resume = MoveNext;

    public static StateMachineBox<TStateMachine> Rent()
    {
        var p = pool;
        return p is { Count: > 0 } ? p.Pop() : new StateMachineBox<TStateMachine>();
    }

    private void MoveNext()
    {
        StateMachine.MoveNext();
        if (!done) return;
        done = false;
        StateMachine = default!;
        (pool ??= new Stack<StateMachineBox<TStateMachine>>()).Push(this);
    }
}

/// <summary>
/// Builds <c>async PooledAwaitable</c> methods: the returned handle's entry is pooled. It may be awaited
/// once (it is reused once that await resumes), joined with
/// <see cref="Awaitable.WhenAll(IReadOnlyList{PooledAwaitable})"/>, or dropped with
/// <see cref="PooledAwaitable.Forget"/>; a handle kept past that throws rather than touch the reuse.
/// </summary>
public struct PooledAwaitableMethodBuilder
{
    private Awaitable? entry;
    private StateMachineBox? box;

    public static PooledAwaitableMethodBuilder Create() => default;

    private Awaitable Entry => entry ??= Awaitable.Rent();

    public PooledAwaitable Task => new(Entry, Entry.version);

    public void Start<TStateMachine>(ref TStateMachine stateMachine) where TStateMachine : IAsyncStateMachine
    {
        _ = Entry;
        stateMachine.MoveNext();
    }

    public void SetStateMachine(IAsyncStateMachine stateMachine) { }

    public void SetResult()
    {
        box?.MarkDone();
        Entry.SetResult();
    }

    public void SetException(Exception exception)
    {
        box?.MarkDone();
        Entry.SetException(exception, report: true);
    }

    public void AwaitOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
        where TAwaiter : INotifyCompletion where TStateMachine : IAsyncStateMachine
    {
        _ = Entry;
        awaiter.OnCompleted(StateMachineBox.Of(ref box, ref stateMachine));
    }

    public void AwaitUnsafeOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
        where TAwaiter : ICriticalNotifyCompletion where TStateMachine : IAsyncStateMachine
    {
        _ = Entry;
        awaiter.UnsafeOnCompleted(StateMachineBox.Of(ref box, ref stateMachine));
    }
}
