using System.Reflection;

namespace Legwork.Engine.Content;

/// <summary>
/// The component and data-asset classes content files may name, gathered from the assemblies the host
/// registers (the engine's own is always in). A class is named by its short name, or by its full name
/// where two assemblies or namespaces share a short one.
/// </summary>
public sealed class ContentRegistry
{
    private readonly HashSet<Assembly> assemblies = [];
    private readonly Dictionary<string, List<Type>> byName = [];
    private readonly Dictionary<string, Type> byFullName = [];

    public ContentRegistry() => AddAssembly(typeof(Component).Assembly);

    public IReadOnlyCollection<Assembly> Assemblies => assemblies;

    public ContentRegistry AddAssembly(Assembly assembly)
    {
        if (!assemblies.Add(assembly)) return this;
        Type?[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types; }
        foreach (var t in types)
        {
            if (t == null || t.IsAbstract || t.IsGenericTypeDefinition) continue;
            if (!typeof(Component).IsAssignableFrom(t) && !typeof(DataAsset).IsAssignableFrom(t)) continue;
            if (!byName.TryGetValue(t.Name, out var list)) byName[t.Name] = list = [];
            list.Add(t);
            byFullName[t.FullName!.Replace('+', '.')] = t;
        }
        return this;
    }

    /// <summary>Every component class files may name, by the name files use for it.</summary>
    public IEnumerable<Type> ComponentTypes => Listed(typeof(Component));

    /// <summary>Every data asset class files may name, by the name files use for it.</summary>
    public IEnumerable<Type> AssetTypes => Listed(typeof(DataAsset));

    /// <summary>The name content files use for a class: its short name, or its full name where another class of the same kind shares the short one.</summary>
    public string NameOf(Type type)
    {
        var kind = typeof(Component).IsAssignableFrom(type) ? typeof(Component) : typeof(DataAsset);
        return byName.TryGetValue(type.Name, out var list) && list.Count(kind.IsAssignableFrom) == 1 ? type.Name : FullNameOf(type);
    }

    /// <summary>Both names a file may use for a class (one when they are the same).</summary>
    public IEnumerable<string> NamesOf(Type type) => NameOf(type) == type.Name ? [type.Name, FullNameOf(type)] : [FullNameOf(type)];

    private static string FullNameOf(Type type) => type.FullName!.Replace('+', '.');

    private IEnumerable<Type> Listed(Type kind)
        => byFullName.Values.Where(kind.IsAssignableFrom).Distinct().OrderBy(NameOf, StringComparer.Ordinal);

    /// <summary>A concrete component class by name; null and a message (with a near name when there is one) otherwise.</summary>
    public Type? FindComponent(string name, out string? error) => Find(name, typeof(Component), "component", out error);

    public Type? FindAsset(string name, out string? error) => Find(name, typeof(DataAsset), "data asset", out error);

    private Type? Find(string name, Type baseType, string kind, out string? error)
    {
        error = null;
        if (byFullName.TryGetValue(name, out var full))
        {
            if (baseType.IsAssignableFrom(full)) return full;
            error = $"'{name}' is not a {kind} type";
            return null;
        }
        if (byName.TryGetValue(name, out var list))
        {
            // Every component of every level load comes here: one match is found without a query.
            Type? only = null;
            var count = 0;
            foreach (var t in list)
                if (baseType.IsAssignableFrom(t)) { only = t; count++; }
            if (count == 1) return only;
            var matching = list.Where(baseType.IsAssignableFrom).ToList();
            if (matching.Count == 1) return matching[0];
            if (matching.Count > 1)
            {
                error = $"'{name}' names several {kind} types; use the full name: {string.Join(", ", matching.Select(t => t.FullName!.Replace('+', '.')))}";
                return null;
            }
            error = $"'{name}' is not a {kind} type";
            return null;
        }
        var names = byName.Where(kv => kv.Value.Any(baseType.IsAssignableFrom)).Select(kv => kv.Key);
        error = $"unknown {kind} type '{name}'{NameSuggestion.Hint(name, names)}";
        return null;
    }
}
