/*
 * Looks up by name the fields that content may set on a type, and spells type names for messages.
 * FieldTable.Of builds a table on first use and shares it from a static cache; the table is only
 * read after its constructor ends. Find returns the field or an error text, which uses TypeNames
 * to name the owner.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Legwork.Engine.Content;

/// <summary>The fields content may set on a type, by name, found once per type.</summary>
internal sealed class FieldTable
{
    /// <summary>
    /// Threads racing on a new type may each build a table, but GetOrAdd hands all of them the one
    /// that was stored.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, FieldTable> Cache = new();

    private readonly Dictionary<string, FieldInfo> designer = [];
    private readonly HashSet<string> runTime = [];

    private FieldTable(Type type)
    {
        // The designer names must be complete before the second loop, which files every other
        // public instance field as run-time state.
        foreach (var f in DesignerFields.Of(type)) designer[f.Name] = f;
        foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public))
            if (!designer.ContainsKey(f.Name)) runTime.Add(f.Name);
    }

    public static FieldTable Of(Type type) => Cache.GetOrAdd(type, static t => new FieldTable(t));

    public IEnumerable<string> Names => designer.Keys;

    /// <summary>The designer field of that name, or null and why not.</summary>
    public FieldInfo? Find(string name, Type owner, out string? error)
    {
        error = null;
        if (designer.TryGetValue(name, out var f)) return f;
        // Keeping run-time names apart lets a real but unsettable field get its own message
        // instead of a spelling hint.
        error = runTime.Contains(name)
            ? $"'{name}' is run-time state of {TypeNames.Of(owner)} and cannot be set in content"
            : $"{TypeNames.Of(owner)} has no designer field '{name}'{NameSuggestion.Hint(name, designer.Keys)}";
        return null;
    }
}

/// <summary>Type names as designers read them (float, Vec3, List&lt;Node&gt;).</summary>
internal static class TypeNames
{
    public static string Of(Type t)
    {
        // Built-in types need this list because their reflection names differ from the keywords:
        // float would otherwise read Single.
        if (t == typeof(float)) return "float";
        if (t == typeof(double)) return "double";
        if (t == typeof(int)) return "int";
        if (t == typeof(long)) return "long";
        if (t == typeof(short)) return "short";
        if (t == typeof(byte)) return "byte";
        if (t == typeof(sbyte)) return "sbyte";
        if (t == typeof(uint)) return "uint";
        if (t == typeof(ulong)) return "ulong";
        if (t == typeof(ushort)) return "ushort";
        if (t == typeof(bool)) return "bool";
        if (t == typeof(string)) return "string";
        if (t == typeof(Vec2)) return "Vec2";
        if (t == typeof(Vec3)) return "Vec3";
        if (t == typeof(Quat)) return "Quat";
        if (t == typeof(System.Numerics.Vector4)) return "Vector4";
        if (t.IsArray) return Of(t.GetElementType()!) + "[]";
        // This must come before the generic case, or int? would read Nullable<int>.
        var nullable = Nullable.GetUnderlyingType(t);
        if (nullable != null) return Of(nullable) + "?";
        if (t.IsGenericType)
        {
            // Reflection names a generic type with its argument count, as in List`1, so the name
            // is cut at the backtick and the arguments are spelled by Of in turn.
            var name = t.Name[..t.Name.IndexOf('`')];
            return $"{name}<{string.Join(", ", t.GetGenericArguments().Select(Of))}>";
        }
        return t.Name;
    }
}
