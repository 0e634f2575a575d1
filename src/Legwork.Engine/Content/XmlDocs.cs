using System.Reflection;
using System.Xml.Linq;

namespace Legwork.Engine.Content;

/// <summary>
/// The summaries of the classes, fields and operations written in code, read from the documentation
/// files the build places beside each assembly (Legwork.Game.xml). Missing files give empty summaries.
/// </summary>
internal sealed class XmlDocs
{
    private readonly Dictionary<string, string> summaries = [];

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("SingleFile", "IL3000", Justification = "An empty location is read as the program's own folder.")]
    public XmlDocs(IEnumerable<Assembly> assemblies)
    {
        foreach (var assembly in assemblies)
        {
            // A native image has no assembly files: its documentation files sit beside the program.
            var file = string.IsNullOrEmpty(assembly.Location)
                ? Path.Combine(AppContext.BaseDirectory, assembly.GetName().Name + ".xml")
                : Path.ChangeExtension(assembly.Location, ".xml");
            if (!File.Exists(file)) continue;
            foreach (var member in XDocument.Load(file).Descendants("member"))
                if (member.Attribute("name")?.Value is { } name && member.Element("summary") is { } summary)
                    summaries[name] = Flatten(summary);
        }
    }

    public string Of(Type type) => Get("T:" + Id(type));

    public string Of(FieldInfo field) => Get($"F:{Id(field.DeclaringType!)}.{field.Name}");

    public string Of(MethodInfo method)
    {
        var parameters = method.GetParameters();
        var id = $"M:{Id(method.DeclaringType!)}.{method.Name}";
        if (parameters.Length > 0) id += "(" + string.Join(",", parameters.Select(p => Id(p.ParameterType))) + ")";
        return Get(id);
    }

    private string Get(string id) => summaries.TryGetValue(id, out var s) ? s : "";

    private static string Id(Type t)
    {
        if (t.IsGenericType && !t.IsGenericTypeDefinition)
        {
            var def = t.GetGenericTypeDefinition().FullName!;
            return def[..def.IndexOf('`')].Replace('+', '.') + "{" + string.Join(",", t.GetGenericArguments().Select(Id)) + "}";
        }
        return (t.FullName ?? t.Name).Replace('+', '.');
    }

    /// <summary>One line of plain text: references shown by their names, white space collapsed.</summary>
    private static string Flatten(XElement summary)
    {
        var parts = summary.Nodes().Select(n => n switch
        {
            XText text => text.Value,
            XElement { Name.LocalName: "see" or "seealso" } e => Short(e.Attribute("cref")?.Value ?? e.Attribute("langword")?.Value ?? e.Value),
            XElement { Name.LocalName: "paramref" or "typeparamref" } e => e.Attribute("name")?.Value ?? "",
            XElement { Name.LocalName: "c" } e => "`" + e.Value + "`",
            XElement e => e.Value,
            _ => "",
        });
        return string.Join(" ", string.Concat(parts).Split((char[])[' ', '\n', '\r', '\t'], StringSplitOptions.RemoveEmptyEntries));
    }

    private static string Short(string cref)
    {
        var name = cref.Contains(':') ? cref[(cref.IndexOf(':') + 1)..] : cref;
        var paren = name.IndexOf('(');
        if (paren >= 0) name = name[..paren];
        var parts = name.Split('.');
        // A member keeps its type's name in front (GameController.WinLevel); a type is its last name.
        return cref.StartsWith("T:", StringComparison.Ordinal) || parts.Length < 2 ? parts[^1] : $"{parts[^2]}.{parts[^1]}";
    }
}
