using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Legwork.Engine;

/// <summary>How a bound call gets its argument.</summary>
public enum BoundArgument
{
    /// <summary>The operation takes nothing.</summary>
    None,
    /// <summary>The operation takes one argument fixed in the binding.</summary>
    Constant,
    /// <summary>The operation takes the event's own arguments.</summary>
    Dynamic,
}

/// <summary>
/// One designer binding: a target (a component or a scene object), a public operation on it and
/// where its argument comes from. Resolved once into a direct delegate; invoking never reflects.
/// </summary>
public sealed class BoundCall
{
    public object Target { get; }
    public string Method { get; }
    public BoundArgument Argument { get; }
    public object? Constant { get; }

    /// <summary>The resolved invoker, shaped like the event (Action, Action&lt;T&gt;, Action&lt;T1,T2&gt;).</summary>
    internal Delegate Invoker { get; }

    private BoundCall(object target, string method, BoundArgument argument, object? constant, Delegate invoker)
    {
        Target = target; Method = method; Argument = argument; Constant = constant; Invoker = invoker;
    }

    /// <summary>
    /// Resolves a binding against an event carrying <paramref name="eventArgs"/>. Returns null and an
    /// explanation when the operation does not exist or does not fit.
    /// </summary>
    public static BoundCall? TryResolve(object target, string method, BoundArgument argument, object? constant,
        Type[] eventArgs, out string? error)
    {
        error = null;
        var type = target.GetType();
        var candidates = Operations.GetOrAdd((type, method), static key => key.type.GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Where(m => m.Name == key.name && m.ReturnType == typeof(void) && !m.IsGenericMethodDefinition)
            .Select(m => (m, m.GetParameters().Select(p => p.ParameterType).ToArray()))
            .ToArray());
        if (candidates.Length == 0)
        {
            error = $"'{type.Name}' has no public operation '{method}' returning nothing";
            return null;
        }

        MethodInfo? chosen = null;
        switch (argument)
        {
            case BoundArgument.None:
                foreach (var (m, parameters) in candidates) if (parameters.Length == 0) { chosen = m; break; }
                if (chosen == null) { error = $"'{type.Name}.{method}' takes arguments; a call with no argument does not fit"; return null; }
                break;
            case BoundArgument.Constant:
                foreach (var (m, parameters) in candidates) if (parameters.Length == 1 && FitsConstant(parameters[0], constant)) { chosen = m; break; }
                if (chosen == null) { error = $"'{type.Name}.{method}' takes no single argument of the constant's kind ({constant?.GetType().Name ?? "null"})"; return null; }
                break;
            default:
                foreach (var (m, parameters) in candidates) if (parameters.AsSpan().SequenceEqual(eventArgs)) { chosen = m; break; }
                if (chosen == null)
                {
                    var shape = string.Join(", ", eventArgs.Select(t => t.Name));
                    error = $"'{type.Name}.{method}' does not take the event's arguments ({shape})";
                    return null;
                }
                break;
        }

        var invoker = BuildInvoker(target, chosen, argument, constant, eventArgs);
        return new BoundCall(target, method, argument, constant, invoker);
    }

    // Every level load binds the same operations of the same classes again: each class's operations of a
    // name, with their parameter types, are looked up once for the process.
    private static readonly ConcurrentDictionary<(Type type, string name), (MethodInfo method, Type[] parameters)[]> Operations = new();

    /// <summary>The same binding aimed at another target of the same kind (used when cloning objects).</summary>
    internal BoundCall Retarget(object newTarget, Type[] eventArgs)
    {
        if (ReferenceEquals(newTarget, Target)) return this;
        return TryResolve(newTarget, Method, Argument, Constant, eventArgs, out var error)
               ?? throw new InvalidOperationException(error);
    }

    private static bool FitsConstant(Type parameter, object? constant)
    {
        if (constant == null) return !parameter.IsValueType;
        return parameter.IsInstanceOfType(constant);
    }

    private static Delegate BuildInvoker(object target, MethodInfo method, BoundArgument argument, object? constant, Type[] eventArgs)
    {
        if (eventArgs.Length > 2) throw new NotSupportedException("events carry at most two arguments");
        Type eventShape;
        Func<Action, Delegate>? ignoring = null;
        if (eventArgs.Length == 0) eventShape = typeof(Action);
        else if (Shapes.TryGetValue(ShapeKey(eventArgs), out var shape)) (eventShape, ignoring) = shape;
        else if (RuntimeFeature.IsDynamicCodeSupported) eventShape = MakeShape(eventArgs);
        else throw new NotSupportedException($"no event carrying ({string.Join(", ", eventArgs.Select(t => t.Name))}) was made before a call was bound to one");
        if (argument == BoundArgument.Dynamic)
            return Delegate.CreateDelegate(eventShape, target, method);

        Action call;
        if (argument == BoundArgument.None)
        {
            call = (Action)Delegate.CreateDelegate(typeof(Action), target, method);
        }
        else if (RuntimeFeature.IsDynamicCodeSupported)
        {
            var parameter = method.GetParameters()[0].ParameterType;
            var typed = Delegate.CreateDelegate(typeof(Action<>).MakeGenericType(parameter), target, method);
            call = ConstantCallMaker(parameter)(typed, constant).Invoke;
        }
        else
        {
            // A native image cannot make generic code for an argument type at run time: the call goes
            // through reflection, its exceptions unwrapped as a direct call's are.
            var arguments = new[] { constant };
            call = () => method.Invoke(target, BindingFlags.DoNotWrapExceptions, null, arguments, null);
        }
        if (eventArgs.Length == 0) return call;
        if (ignoring != null) return ignoring(call);
        if (RuntimeFeature.IsDynamicCodeSupported) return IgnoringArgumentsOf(eventShape, call);
        throw new NotSupportedException($"no event of the shape {eventShape.Name} was made before a call was bound to it");
    }

    // Each event class adds its delegate type and the wrapper that calls a parameterless call in that
    // shape, made by generic code compiled with the class: a native image, which cannot make generic code
    // at run time, has them even for value-type arguments.
    private static readonly ConcurrentDictionary<(Type, Type?), (Type shape, Func<Action, Delegate> ignoring)> Shapes = new();

    internal static void AddShape(Type[] eventArgs, Type shape, Func<Action, Delegate> ignoring) => Shapes.TryAdd(ShapeKey(eventArgs), (shape, ignoring));

    private static (Type, Type?) ShapeKey(Type[] eventArgs) => (eventArgs[0], eventArgs.Length > 1 ? eventArgs[1] : null);

    [RequiresDynamicCode("makes a delegate type for the event's arguments")]
    private static Type MakeShape(Type[] eventArgs)
        => eventArgs.Length == 1 ? typeof(Action<>).MakeGenericType(eventArgs) : typeof(Action<,>).MakeGenericType(eventArgs);

    [RequiresDynamicCode("makes a wrapper for the event's delegate type")]
    private static Delegate IgnoringArgumentsOf(Type eventShape, Action call)
        => ((IShaped)Activator.CreateInstance(typeof(IgnoringArguments<>).MakeGenericType(eventShape), call)!).Shaped;

    private interface IConstantCall { void Invoke(); }

    // One maker per argument type, bound once: a constructor called through reflection has .NET write and
    // compile a stub for it from its second call on, which a level's bindings paid once per type at load.
    private static readonly ConcurrentDictionary<Type, Func<Delegate, object?, IConstantCall>> ConstantCallMakers = new();

    [RequiresDynamicCode("makes a constant call for the argument's type")]
    private static Func<Delegate, object?, IConstantCall> ConstantCallMaker(Type parameter)
        => ConstantCallMakers.GetOrAdd(parameter, static t => typeof(BoundCall).GetMethod(nameof(MakeConstantCall), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(t).CreateDelegate<Func<Delegate, object?, IConstantCall>>());

    private static IConstantCall MakeConstantCall<T>(Delegate call, object? value) => new ConstantCall<T>((Action<T>)call, (T)value!);

    private sealed class ConstantCall<T>(Action<T> call, T value) : IConstantCall
    {
        public void Invoke() => call(value);
    }

    /// <summary>Wraps a parameterless call into the event's shape.</summary>
    private interface IShaped { Delegate Shaped { get; } }

    [RequiresDynamicCode("makes a method for the event's argument types")]
    private sealed class IgnoringArguments<TShape> : IShaped where TShape : Delegate
    {
        private readonly Action call;
        public IgnoringArguments(Action call) { this.call = call; Shaped = Build(); }
        public Delegate Shaped { get; }

        private static readonly MethodInfo Ignoring = MakeIgnoring();

        private static MethodInfo MakeIgnoring()
        {
            var args = typeof(TShape).GetGenericArguments();
            return typeof(IgnoringArguments<TShape>).GetMethod(args.Length == 1 ? nameof(One) : nameof(Two), BindingFlags.NonPublic | BindingFlags.Instance)!
                .MakeGenericMethod(args);
        }

        private TShape Build() => (TShape)Delegate.CreateDelegate(typeof(TShape), this, Ignoring);

        private void One<T1>(T1 _) => call();
        private void Two<T1, T2>(T1 _, T2 __) => call();
    }
}
