using System.Runtime.CompilerServices;

namespace Legwork.Engine;

/// <summary>Lets methods be written as <c>async Awaitable</c>. The body runs synchronously up to its first pending await.</summary>
public struct AwaitableMethodBuilder
{
    private Awaitable? task;

    public static AwaitableMethodBuilder Create() => default;

    public Awaitable Task => task ??= new Awaitable();

    public void Start<TStateMachine>(ref TStateMachine stateMachine) where TStateMachine : IAsyncStateMachine
    {
        _ = Task; // created before the state machine can be copied
        stateMachine.MoveNext();
    }

    public void SetStateMachine(IAsyncStateMachine stateMachine) { }

    public void SetResult() => Task.SetResult();

    public void SetException(Exception exception) => Task.SetException(exception, report: true);

    public void AwaitOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
        where TAwaiter : INotifyCompletion where TStateMachine : IAsyncStateMachine
        => awaiter.OnCompleted(MoveNextOf(Task, ref stateMachine));

    public void AwaitUnsafeOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
        where TAwaiter : ICriticalNotifyCompletion where TStateMachine : IAsyncStateMachine
        => awaiter.UnsafeOnCompleted(MoveNextOf(Task, ref stateMachine));

    /// <summary>Boxes the state machine once per call; later awaits reuse the box.</summary>
    internal static Action MoveNextOf<TStateMachine>(Awaitable task, ref TStateMachine stateMachine) where TStateMachine : IAsyncStateMachine
    {
        if (task.moveNext != null) return task.moveNext;
        IAsyncStateMachine boxed = stateMachine;
        return task.moveNext = boxed.MoveNext;
    }
}

public struct AwaitableMethodBuilder<T>
{
    private Awaitable<T>? task;

    public static AwaitableMethodBuilder<T> Create() => default;

    public Awaitable<T> Task => task ??= new Awaitable<T>();

    public void Start<TStateMachine>(ref TStateMachine stateMachine) where TStateMachine : IAsyncStateMachine
    {
        _ = Task;
        stateMachine.MoveNext();
    }

    public void SetStateMachine(IAsyncStateMachine stateMachine) { }

    public void SetResult(T result) => Task.SetResult(result);

    public void SetException(Exception exception) => Task.SetException(exception, report: true);

    public void AwaitOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
        where TAwaiter : INotifyCompletion where TStateMachine : IAsyncStateMachine
        => awaiter.OnCompleted(AwaitableMethodBuilder.MoveNextOf(Task, ref stateMachine));

    public void AwaitUnsafeOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
        where TAwaiter : ICriticalNotifyCompletion where TStateMachine : IAsyncStateMachine
        => awaiter.UnsafeOnCompleted(AwaitableMethodBuilder.MoveNextOf(Task, ref stateMachine));
}
