using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Legwork.Game.Ui.Hooks;

/// <summary>
/// A designer-set reference to a public, parameterless operation of a component, called by name.
/// The operation is looked up on the target's concrete class at every call, so renaming or
/// replacing the target takes effect at once.
/// </summary>
[Serializable]
public class SerializableDelegate<T>
{
    public string method = "";
    public Component? target;

    /// <summary>Calls the operation and returns its result; a configuration error logs and returns the default.</summary>
    public T Invoke()
    {
        if (target == null || !target.IsAlive)
        {
            Log.Error($"{GetType().Name} '{method}': no target component");
            return default!;
        }
        var type = target.GetType();
        var where = $"{GetType().Name} '{type.Name}.{method}' on '{target.Node.Path}'";

        MethodInfo? found = null;
        foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy))
        {
            if (m.Name != method) continue;
            if (found != null)
            {
                Log.Error($"{where}: more than one operation has that name");
                return default!;
            }
            found = m;
        }
        if (found == null)
        {
            Log.Error($"{where}: no public operation of that name");
            return default!;
        }
        if (found.GetParameters().Length > 0 || found.ContainsGenericParameters)
        {
            Log.Error($"{where}: the operation takes arguments");
            return default!;
        }
        if (found.ReturnType == typeof(void))
        {
            Log.Error($"{where}: the operation returns nothing, not a {typeof(T).Name}");
            return default!;
        }

        object? result;
        try
        {
            result = found.Invoke(found.IsStatic ? null : target, null);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            // The operation's own failure, not ours: let it surface as itself.
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }

        if (result is T value) return value;
        if (result == null && default(T) == null) return default!;
        Log.Error($"{where}: the result ({result?.GetType().Name ?? "nothing"}) is not a {typeof(T).Name}");
        return default!;
    }
}

[Serializable]
public class SerializableIntDelegate : SerializableDelegate<int> { }

[Serializable]
public class SerializableFloatDelegate : SerializableDelegate<float> { }

[Serializable]
public class SerializableStringDelegate : SerializableDelegate<string?> { }
