using System.Collections.Concurrent;
using System.Reflection;

namespace Legwork.Engine;

/// <summary>The designer-set fields of a type, in declaration order from the base class down.</summary>
public static class DesignerFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Cache = new();

    public static FieldInfo[] Of(Type type) => Cache.GetOrAdd(type, Collect);

    public static FieldInfo? Find(Type type, string name)
    {
        foreach (var f in Of(type)) if (f.Name == name) return f;
        return null;
    }

    private static FieldInfo[] Collect(Type type)
    {
        var chain = new Stack<Type>();
        for (var t = type; t != null && t != typeof(object) && t != typeof(Component); t = t.BaseType) chain.Push(t);
        var result = new List<FieldInfo>();
        while (chain.Count > 0)
        {
            var t = chain.Pop();
            foreach (var f in InDeclarationOrder(t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)))
            {
                if (f.IsInitOnly || f.IsLiteral) continue;
                if (f.Name.Contains('<')) continue; // compiler-made backing fields
                var designer = f.IsPublic ? !f.IsDefined(typeof(RunTimeAttribute)) : f.IsDefined(typeof(DesignerAttribute));
                if (designer) result.Add(f);
            }
        }
        return result.ToArray();
    }

    // Metadata tokens follow the declarations. A native image has none; its reflection lists a type's
    // fields in the order of its metadata, which is the declarations'.
    private static IEnumerable<FieldInfo> InDeclarationOrder(FieldInfo[] fields)
        => fields.Length > 0 && fields[0].HasMetadataToken() ? fields.OrderBy(f => f.MetadataToken) : fields;
}
