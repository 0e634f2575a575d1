/*
 * Turns JSON values into live references: scene objects, nodes, components, data assets and bound
 * calls. Paths are resolved through scope, and a null scope means the fields of a data asset are
 * being read, where scene references are refused. Failures are thrown as ValueError holding the
 * JSON value at fault, so the caller can locate them. ReadBoundEvent is the exception: it adds its
 * failures to the shared error list itself, then throws one marked Reported. In-place assets and
 * constant arguments go back through Read, so values can nest.
 */
using System.Reflection;
using static Legwork.Engine.Content.LiteralParsers;

namespace Legwork.Engine.Content;

/// <summary>References: objects and nodes by path, components on them, data assets by file, and bound calls.</summary>
internal sealed partial class ValueReader
{
    /// <summary>"Path/To/Object", or {"object": path, "component": type} to pick a component of a given type.</summary>
    private object? ReadReference(JsonValue j, Type t, string path)
    {
        // Tested before scope, so an explicit null is accepted in a data asset too.
        if (j.IsNull) return null;
        if (scope == null) throw new ValueError(j, path, "a data asset cannot refer to scene objects");
        string objectPath;
        // The value to blame if the path leads nowhere: the string itself, or the "object" entry
        // in the longer form.
        JsonValue pathAt = j;
        // The field's own type unless "component" names a narrower one.
        Type wanted = t;
        if (j.Kind == JsonKind.String) objectPath = j.String;
        else if (j.Kind == JsonKind.Object)
        {
            foreach (var p in j.Properties)
                if (p.Name is not ("object" or "component")) throw new ValueError(p.Value, path, $"a reference has \"object\" and \"component\", not \"{p.Name}\"");
            pathAt = j.Get("object") ?? throw new ValueError(j, path, "a reference needs \"object\": the object's path");
            if (pathAt.Kind != JsonKind.String) throw Mismatch(pathAt, path, "an object path");
            objectPath = pathAt.String;
            if (j.Get("component") is { } named)
            {
                if (named.Kind != JsonKind.String) throw Mismatch(named, path, "a component type name");
                wanted = library.Registry.FindComponent(named.String, out var error) ?? throw new ValueError(named, path, error!);
                // The found component is assigned to the field, so the named type must be the
                // field's type, derive from it or implement it.
                if (!t.IsAssignableFrom(wanted)) throw new ValueError(named, path, $"{wanted.Name} is not a {TypeNames.Of(t)}");
            }
        }
        else throw Mismatch(j, path, $"a reference to {(t == typeof(SceneObject) || t == typeof(Node) ? "an object" : "a " + TypeNames.Of(t))} (its path)");

        var obj = scope.Find(objectPath, out var findError) ?? throw new ValueError(pathAt, path, findError!);
        // Object and node fields need no component lookup, so they return before wanted is used.
        if (t == typeof(SceneObject)) return obj;
        if (t == typeof(Node)) return obj.Node;
        return obj.GetComponent(wanted) ?? throw new ValueError(pathAt, path, $"'{objectPath}' has no {TypeNames.Of(wanted)} component{ComponentListing(obj)}");
    }

    /// <summary>
    /// Begins with a space because it is appended straight to a message, giving for example "...
    /// has no Door component (it has Lamp, Lever)".
    /// </summary>
    private static string ComponentListing(SceneObject obj)
        => obj.Components.Count == 0 ? " (it has no components)" : $" (it has {string.Join(", ", obj.Components.Select(c => c.GetType().Name))})";

    /// <summary>
    /// Accepts null, an object for an asset written in place, or a string that the asset library
    /// loads. The load receives this reader's error and dependency collections.
    /// </summary>
    private DataAsset? ReadAsset(JsonValue j, Type t, string path)
    {
        if (j.IsNull) return null;
        if (j.Kind == JsonKind.Object) return ReadAssetInPlace(j, t, path);
        if (j.Kind != JsonKind.String) throw Mismatch(j, path, $"the path of a {TypeNames.Of(t)} asset under content/, or one written in place {{\"fields\": ...}}");
        var asset = library.Assets.Load(j, t, errors, dependencies, out var error);
        return asset ?? throw new ValueError(j, path, error!);
    }

    /// <summary>
    /// An asset written where it is used, as an asset file would hold it ({"type"?, "fields"}): its own
    /// copy, shared with nobody, and like any asset unable to refer to scene objects.
    /// </summary>
    private DataAsset ReadAssetInPlace(JsonValue j, Type t, string path)
    {
        foreach (var p in j.Properties)
            if (p.Name is not ("type" or "fields"))
                throw new ValueError(p.Value, path, $"an asset written in place has \"type\" and \"fields\", not \"{p.Name}\"{NameSuggestion.Hint(p.Name, ["type", "fields"])}");
        // Starts as the field's type; "type" may replace it with an assignable one and must do so
        // when the field's type is abstract.
        var type = t;
        if (j.Get("type") is { } typeAt)
        {
            if (typeAt.Kind != JsonKind.String) throw Mismatch(typeAt, path, "the name of a data asset class");
            type = library.Registry.FindAsset(typeAt.String, out var typeError) ?? throw new ValueError(typeAt, path, typeError!);
            if (!t.IsAssignableFrom(type)) throw new ValueError(typeAt, path, $"{type.Name} is not a {TypeNames.Of(t)}");
        }
        // Checked before creation, which would fail on an abstract type with a message that does
        // not mention "type".
        if (type.IsAbstract) throw new ValueError(j, path, $"{TypeNames.Of(t)} has kinds: name one with \"type\"");
        DataAsset asset;
        // Non-public parameterless constructors are allowed. An exception thrown inside the
        // constructor arrives wrapped, so the inner message is the one reported; a missing
        // constructor has no inner exception and reports its own.
        try { asset = (DataAsset)Activator.CreateInstance(type, nonPublic: true)!; }
        catch (Exception e) when (e is MissingMethodException or TargetInvocationException)
        {
            throw new ValueError(j, path, $"{type.Name} cannot be created: {(e.InnerException ?? e).Message}");
        }
        var noted = sites ?? library.Assets.Sites;
        // Noted before the early return below, so an asset without "fields" is recorded as well.
        noted.NoteEntry(asset, j);
        if (j.Get("fields") is not { } fields) return asset;
        if (fields.Kind != JsonKind.Object) throw Mismatch(fields, path, "an object of field values");
        // The nested reader has no scope, which makes scene references inside the asset fail even
        // when the asset is written in a scene. It shares the error list, dependencies and sites.
        // A reader already without a scope is reused.
        var reader = scope == null ? this : new ValueReader(library, settings, null, errors, dependencies, sites);
        var table = FieldTable.Of(type);
        foreach (var p in fields.Properties)
        {
            var f = table.Find(p.Name, type, out var fieldError) ?? throw new ValueError(p.Value, path, fieldError!);
            noted.NoteField(asset, p.Name, p.Value);
            // The field's current value goes in as the default, and fields not mentioned keep what
            // the constructor gave them. The path grows by one name, so "weapon" becomes
            // "weapon.damage".
            f.SetValue(asset, reader.Read(p.Value, f.FieldType, f.GetValue(asset), $"{path}.{p.Name}"));
        }
        return asset;
    }

    // ---- bound calls ----

    private static readonly string[] CallKeys = ["target", "component", "method", "mode", "argument"];

    /// <summary>A list of calls: {"target": path, "component": type?, "method": name, "mode"?, "argument"?}.</summary>
    private BoundEventBase ReadBoundEvent(JsonValue j, Type t, string path)
    {
        // Created before the null test, so null content yields an empty event, not a null field.
        var bound = (BoundEventBase)Activator.CreateInstance(t)!;
        if (j.IsNull) return bound;
        if (j.Kind != JsonKind.Array) throw Mismatch(j, path, "a list of bound calls");
        // Every broken call is reported, not just the first.
        ValueError? failed = null;
        for (var i = 0; i < j.Items.Count; i++)
        {
            try { bound.Add(ReadCall(j.Items[i], bound.ArgumentTypes, $"{path}[{i}]")); }
            catch (ValueError e) when (!e.Reported)
            {
                // The error's path includes the call's index, such as "onOpen[1]", so each broken
                // call is told apart in the list.
                errors.Add(e.At.Error($"{currentWhere}.{e.Path}: {e.Message}"));
                failed = e;
            }
        }
        // Throwing discards the event along with the calls that did resolve. Reported tells the
        // caller that the list already has the details.
        if (failed != null) throw new ValueError(failed.At, path, failed.Message) { Reported = true };
        return bound;
    }

    /// <summary>
    /// Resolves in the order target, component, method, mode, argument, since each step needs the
    /// one before: operations are looked up on the chosen target, and overloads are tried only once
    /// the mode is known.
    /// </summary>
    private BoundCall ReadCall(JsonValue j, Type[] eventArgs, string path)
    {
        if (j.Kind != JsonKind.Object) throw Mismatch(j, path, "a bound call {\"target\", \"method\", ...}");
        foreach (var p in j.Properties)
            if (Array.IndexOf(CallKeys, p.Name) < 0)
                throw new ValueError(p.Value, path, $"a bound call has {string.Join(", ", CallKeys)}, not \"{p.Name}\"{NameSuggestion.Hint(p.Name, CallKeys)}");
        // Reached only for an actual entry, so a null or empty list passes in a data asset.
        if (scope == null) throw new ValueError(j, path, "a data asset cannot bind calls to scene objects");

        var targetAt = j.Get("target") ?? throw new ValueError(j, path, "a bound call needs \"target\": the path of an object");
        if (targetAt.Kind != JsonKind.String) throw Mismatch(targetAt, path, "an object path");
        var obj = scope.Find(targetAt.String, out var findError) ?? throw new ValueError(targetAt, path, findError!);

        // Without "component" the call goes to the scene object itself.
        object target = obj;
        if (j.Get("component") is { } componentAt)
        {
            if (componentAt.Kind != JsonKind.String) throw Mismatch(componentAt, path, "a component type name");
            var type = library.Registry.FindComponent(componentAt.String, out var typeError) ?? throw new ValueError(componentAt, path, typeError!);
            target = obj.GetComponent(type) ?? throw new ValueError(componentAt, path, $"'{targetAt.String}' has no {type.Name} component{ComponentListing(obj)}");
        }

        var methodAt = j.Get("method") ?? throw new ValueError(j, path, "a bound call needs \"method\": a public operation of the target");
        if (methodAt.Kind != JsonKind.String) throw Mismatch(methodAt, path, "an operation name");
        var method = methodAt.String;
        // The runtime type, so operations a derived component adds can be called even if content
        // named its base.
        var targetType = target.GetType();
        var operations = Operations.Of(targetType);
        // Names match by exact case; "open" does not find "Open".
        if (!operations.TryGetValue(method, out var named))
            throw new ValueError(methodAt, path, $"{targetType.Name} has no public operation '{method}' returning nothing{NameSuggestion.Hint(method, operations.Keys)}");

        var argumentAt = j.Get("argument");
        // When "mode" is left out, the presence of an argument decides between constant and none.
        // Dynamic has to be asked for.
        var mode = argumentAt != null ? BoundArgument.Constant : BoundArgument.None;
        if (j.Get("mode") is { } modeAt)
        {
            mode = modeAt.Kind == JsonKind.String ? modeAt.String switch
            {
                "none" => BoundArgument.None,
                "constant" => BoundArgument.Constant,
                "dynamic" => BoundArgument.Dynamic,
                _ => throw new ValueError(modeAt, path, $"mode '{modeAt.String}' is not one of none, constant, dynamic"),
            } : throw Mismatch(modeAt, path, "\"none\", \"constant\" or \"dynamic\"");
            // These two checks leave constant mode and a present argument always together, which
            // the uses of argumentAt below rely on.
            if (mode == BoundArgument.Constant && argumentAt == null) throw new ValueError(modeAt, path, "a constant call needs an \"argument\"");
            if (mode != BoundArgument.Constant && argumentAt != null) throw new ValueError(argumentAt, path, $"\"argument\" goes only with mode \"constant\", not \"{modeAt.String}\"");
        }

        // Lists each overload's parameter types for the messages; one without parameters shows as
        // "()".
        var shapes = string.Join("; ", named.Select(m => "(" + string.Join(", ", m.GetParameters().Select(p => TypeNames.Of(p.ParameterType))) + ")"));
        if (mode == BoundArgument.Constant)
        {
            // With one operation to call, the argument's own fault (a path to nothing, an object without the
            // component, a bad field inside) is what the designer needs, at the value itself.
            ValueError? soleFault = null;
            // Counts overloads with one parameter, including those passed over unread. Only when
            // it ends at 1 can a failed read be pinned on the argument.
            var singles = 0;
            // With Set(int) and Set(bool) and the argument true, this is true: Set(int) is skipped
            // by kind and Set(bool) is read. With a single one-parameter operation the skip is
            // off, so its read runs and its precise error is kept.
            var overloads = named.Count(m => m.GetParameters().Length == 1) > 1;
            foreach (var candidate in named)
            {
                var parameters = candidate.GetParameters();
                if (parameters.Length != 1) continue;
                singles++;
                // Among overloads, one that plainly cannot take the value is passed over without a read that
                // fails: a failed read is an exception, and a process's first one costs milliseconds of a start.
                if (overloads && CannotTake(parameters[0].ParameterType, argumentAt!)) continue;
                object? constant;
                // A failed read only rules out this overload. The path is just "argument" here;
                // the call's own path is put in front if the fault is rethrown.
                try { constant = Read(argumentAt!, parameters[0].ParameterType, null, "argument"); }
                catch (ValueError e) { soleFault ??= e; continue; }
                var call = BoundCall.TryResolve(target, method, BoundArgument.Constant, constant, eventArgs, out _);
                // The first overload that both reads and resolves wins, so later ones are not
                // compared for a better fit.
                if (call != null) return call;
            }
            // Reported is carried over, so a fault already listed while reading the argument is
            // not marked as new.
            if (singles == 1 && soleFault != null)
                throw new ValueError(soleFault.At, $"{path}.{soleFault.Path}", $"{targetType.Name}.{method} {shapes}: {soleFault.Message}") { Reported = soleFault.Reported };
            // Covers the remaining cases: no overload with one parameter, several that all failed,
            // or one whose value read well but did not resolve.
            throw new ValueError(argumentAt!, path, $"{targetType.Name}.{method} takes no single argument that {argumentAt!.Describe()} fits (it takes {shapes})");
        }

        // Only none and dynamic get here. Neither has a constant, so null is passed and the
        // event's argument types are left to TryResolve.
        var resolved = BoundCall.TryResolve(target, method, mode, null, eventArgs, out _);
        if (resolved != null) return resolved;
        var eventShape = "(" + string.Join(", ", eventArgs.Select(TypeNames.Of)) + ")";
        throw new ValueError(methodAt, path, mode == BoundArgument.None
            ? $"{targetType.Name}.{method} takes arguments {shapes}; give an \"argument\" or use mode \"dynamic\""
            : $"{targetType.Name}.{method} does not take the event's arguments {eventShape} (it takes {shapes})");
    }

    /// <summary>The public operations returning nothing of a type, by name, found once per type.</summary>
    private static class Operations
    {
        /// <summary>
        /// Static, so it is shared by every reader in the process, and concurrent, so readers on
        /// different threads can look up types together.
        /// </summary>
        private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Dictionary<string, MethodInfo[]>> Cache = new();

        /// <summary>
        /// Inherited public methods count too. Special names are dropped because property setters
        /// and event accessors also return void, and generic definitions because their type
        /// parameters are still open. Overloads stay together under one name for ReadCall to choose
        /// from.
        /// </summary>
        public static Dictionary<string, MethodInfo[]> Of(Type type) => Cache.GetOrAdd(type, static t =>
            t.GetMethods(BindingFlags.Public | BindingFlags.Instance)
                .Where(m => m.ReturnType == typeof(void) && !m.IsSpecialName && !m.IsGenericMethodDefinition)
                .GroupBy(m => m.Name)
                .ToDictionary(g => g.Key, g => g.ToArray()));
    }

    /// <summary>Whether reading <paramref name="j"/> as <paramref name="t"/> is sure to fail on the kind of value alone.</summary>
    private static bool CannotTake(Type t, JsonValue j) => ValueKinds.Of(t) switch
    {
        ValueKind.Bool => j.Kind != JsonKind.Bool,
        ValueKind.Integer => j.Kind != JsonKind.Number,
        ValueKind.Float or ValueKind.Double => j.Kind is not (JsonKind.Number or JsonKind.String),
        ValueKind.String => j.Kind is not (JsonKind.String or JsonKind.Null),
        _ => false,
    };
}
