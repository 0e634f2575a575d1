namespace Legwork.Engine;

/// <summary>Shared storage of the bound-event family: an ordered list of resolved calls.</summary>
public abstract class BoundEventBase
{
    private BoundCall[] calls = [];

    /// <summary>The argument types the event carries.</summary>
    public abstract Type[] ArgumentTypes { get; }

    public IReadOnlyList<BoundCall> Calls => calls;
    public int Count => calls.Length;

    /// <summary>Adds a resolved binding at the end of the list.</summary>
    public void Add(BoundCall call)
    {
        var next = new BoundCall[calls.Length + 1];
        calls.CopyTo(next, 0);
        next[^1] = call;
        calls = next;
        OnCallsChanged();
    }

    /// <summary>Binds a public operation of <paramref name="target"/>; throws when it does not fit.</summary>
    public void AddCall(object target, string method, BoundArgument argument = BoundArgument.None, object? constant = null)
    {
        var call = BoundCall.TryResolve(target, method, argument, constant, ArgumentTypes, out var error)
                   ?? throw new ArgumentException(error);
        Add(call);
    }

    public void AddConstantCall(object target, string method, object? constant)
        => AddCall(target, method, BoundArgument.Constant, constant);

    public void AddDynamicCall(object target, string method) => AddCall(target, method, BoundArgument.Dynamic);

    public void Clear()
    {
        calls = [];
        OnCallsChanged();
    }

    /// <summary>Copies the bindings, aiming each at <paramref name="remap"/>(its target).</summary>
    internal void CopyFrom(BoundEventBase source, Func<object, object> remap)
    {
        var copy = new BoundCall[source.calls.Length];
        for (var i = 0; i < copy.Length; i++)
            copy[i] = source.calls[i].Retarget(remap(source.calls[i].Target), ArgumentTypes);
        calls = copy;
        OnCallsChanged();
    }

    protected abstract void OnCallsChanged();

    protected BoundCall[] Snapshot => calls;
}

/// <summary>A designer-bound list of parameterless callbacks, invoked in binding order.</summary>
public class BoundEvent : BoundEventBase
{
    private static readonly Type[] NoArguments = [];
    private Action[] invokers = [];

    public override Type[] ArgumentTypes => NoArguments;

    /// <summary>A code listener, invoked in order with the bindings.</summary>
    public void AddListener(Action listener)
        => Add(BoundCall.TryResolve(new Listener(listener), nameof(Listener.Run), BoundArgument.None, null, NoArguments, out _)!);

    public void Invoke()
    {
        var list = invokers;
        for (var i = 0; i < list.Length; i++) list[i]();
    }

    protected override void OnCallsChanged() => invokers = Snapshot.Select(c => (Action)c.Invoker).ToArray();

    /// <summary>Target of a code listener, so it can sit in the list like any binding.</summary>
    public sealed class Listener(Action action)
    {
        public void Run() => action();
    }
}

/// <summary>A designer-bound list of callbacks carrying one argument.</summary>
public class BoundEvent<T> : BoundEventBase
{
    private static readonly Type[] Shape = [typeof(T)];
    private Action<T>[] invokers = [];

    static BoundEvent() => BoundCall.AddShape(Shape, typeof(Action<T>), call => new Action<T>(_ => call()));

    public override Type[] ArgumentTypes => Shape;

    public void AddListener(Action<T> listener)
        => Add(BoundCall.TryResolve(new Listener(listener), nameof(Listener.Run), BoundArgument.Dynamic, null, Shape, out _)!);

    public void Invoke(T argument)
    {
        var list = invokers;
        for (var i = 0; i < list.Length; i++) list[i](argument);
    }

    protected override void OnCallsChanged() => invokers = Snapshot.Select(c => (Action<T>)c.Invoker).ToArray();

    public sealed class Listener(Action<T> action)
    {
        public void Run(T argument) => action(argument);
    }
}

/// <summary>A designer-bound list of callbacks carrying two arguments.</summary>
public class BoundEvent<T1, T2> : BoundEventBase
{
    private static readonly Type[] Shape = [typeof(T1), typeof(T2)];
    private Action<T1, T2>[] invokers = [];

    static BoundEvent() => BoundCall.AddShape(Shape, typeof(Action<T1, T2>), call => new Action<T1, T2>((_, _) => call()));

    public override Type[] ArgumentTypes => Shape;

    public void AddListener(Action<T1, T2> listener)
        => Add(BoundCall.TryResolve(new Listener(listener), nameof(Listener.Run), BoundArgument.Dynamic, null, Shape, out _)!);

    public void Invoke(T1 first, T2 second)
    {
        var list = invokers;
        for (var i = 0; i < list.Length; i++) list[i](first, second);
    }

    protected override void OnCallsChanged() => invokers = Snapshot.Select(c => (Action<T1, T2>)c.Invoker).ToArray();

    public sealed class Listener(Action<T1, T2> action)
    {
        public void Run(T1 first, T2 second) => action(first, second);
    }
}

public class SerializableFloatEvent : BoundEvent<float> { }
public class SerializableIntEvent : BoundEvent<int> { }
public class SerializableBoolEvent : BoundEvent<bool> { }
public class SerializableVector2Event : BoundEvent<Vec2> { }
public class SerializableVector3Event : BoundEvent<Vec3> { }
public class SerializableIntVector3Event : BoundEvent<int, Vec3> { }
public class SerializableVector3FloatEvent : BoundEvent<Vec3, float> { }
public class SerializableSceneObjectEvent : BoundEvent<SceneObject> { }
public class SerializableTransformEvent : BoundEvent<Node> { }
