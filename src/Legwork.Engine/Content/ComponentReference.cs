using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Legwork.Engine.Content;

/// <summary>
/// docs/components.md, written from the registry the loader uses: every component and data asset class
/// with its summary, its designer fields (type, default, rules) and the events and operations it offers
/// for bound calls. Generated, so it lists exactly what files can name.
/// </summary>
public sealed class ComponentReference(ContentRegistry registry)
{
    /// <summary>The command that writes the file, for its header and the staleness test's message.</summary>
    public const string Command = "dotnet run --project src/Legwork.Desktop -- docs";

    private readonly XmlDocs docs = new(registry.Assemblies);

    public string Write()
    {
        var md = new StringBuilder();
        md.Append("# Components and data assets\n\n");
        md.Append($"Generated from the classes content files can name by `legwork docs` (from the source tree: `{Command}`); do not edit it by\n");
        md.Append("hand: a test fails when it is out of date. How to write each kind of value is in [content-format.md](content-format.md#values);\n");
        md.Append("what a level must hold is in [level-design.md](level-design.md).\n\n");
        md.Append("Fields marked **required** must be set for the component to work, and numbers outside their range do not work;\n");
        md.Append("`legwork validate` reports both. Every component also offers the operation `SetEnabled(bool)` to bound calls.\n\n");

        var components = registry.ComponentTypes.ToList();
        var assets = registry.AssetTypes.ToList();
        md.Append("## Contents\n\n");
        foreach (var group in components.GroupBy(Area).OrderBy(g => g.Key, StringComparer.Ordinal))
            md.Append($"- {group.Key}: {string.Join(", ", group.Select(t => $"[{registry.NameOf(t)}](#{Anchor(t)})"))}\n");
        md.Append($"- Data assets: {string.Join(", ", assets.Select(t => $"[{registry.NameOf(t)}](#{Anchor(t)})"))}\n\n");

        foreach (var group in components.GroupBy(Area).OrderBy(g => g.Key, StringComparer.Ordinal))
        {
            md.Append($"## {group.Key}\n\n");
            foreach (var type in group) Describe(md, type);
        }
        md.Append("## Data assets\n\n");
        md.Append("A data asset is a file of its own (`content/assets/….asset.json`: `{ \"type\": \"Name\", \"fields\": { … } }`) that fields name by its path.\n\n");
        foreach (var type in assets) Describe(md, type);
        return md.ToString().TrimEnd('\n') + "\n";
    }

    /// <summary>"Engine: Ui", "Game: Walking": the namespace below the assembly's own.</summary>
    private static string Area(Type type)
    {
        var ns = type.Namespace ?? "";
        var parts = ns.Split('.');
        var layer = parts.Length > 1 ? parts[1] : ns;
        return parts.Length > 2 ? $"{layer}: {string.Join(".", parts.Skip(2))}" : layer;
    }

    private string Anchor(Type type) => registry.NameOf(type).ToLowerInvariant().Replace(".", "");

    private void Describe(StringBuilder md, Type type)
    {
        md.Append($"### {registry.NameOf(type)}\n\n");
        var summary = docs.Of(type);
        if (summary.Length > 0) md.Append(summary).Append("\n\n");

        var fields = DesignerFields.Of(type);
        if (fields.Length > 0)
        {
            object? defaults = null;
            try { defaults = Activator.CreateInstance(type, nonPublic: true); }
            catch (Exception e) when (e is MissingMethodException or TargetInvocationException) { }
            md.Append("| Field | Type | Default | About |\n|---|---|---|---|\n");
            foreach (var f in fields)
                md.Append($"| `{f.Name}` | {Cell(TypeNames.Of(f.FieldType))} | {DefaultText(f, defaults)} | {Cell(About(f))} |\n");
            md.Append('\n');
        }

        var events = fields.Where(f => ValueKinds.Of(f.FieldType) == ValueKind.BoundEvent).ToList();
        if (events.Count > 0)
        {
            md.Append("Events for bound calls: ");
            md.Append(string.Join(", ", events.Select(f =>
            {
                var args = ((BoundEventBase)Activator.CreateInstance(f.FieldType)!).ArgumentTypes;
                return args.Length == 0 ? $"`{f.Name}`" : $"`{f.Name}` ({string.Join(", ", args.Select(TypeNames.Of))})";
            })));
            md.Append(".\n\n");
        }

        var operations = Operations(type).ToList();
        if (operations.Count > 0)
        {
            md.Append("Operations bound calls can run:\n\n");
            foreach (var m in operations)
            {
                var about = docs.Of(m);
                md.Append($"- `{m.Name}({string.Join(", ", m.GetParameters().Select(p => TypeNames.Of(p.ParameterType)))})`{(about.Length > 0 ? " — " + about : "")}\n");
            }
            md.Append('\n');
        }
    }

    /// <summary>Public operations returning nothing, taking at most two arguments: what a bound call can name.</summary>
    private static IEnumerable<MethodInfo> Operations(Type type)
        => type.GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Where(m => m.ReturnType == typeof(void) && !m.IsSpecialName && !m.IsGenericMethodDefinition && m.GetParameters().Length <= 2
                        && !m.GetParameters().Any(p => p.ParameterType.IsByRef || p.ParameterType.IsByRefLike) // no JSON value makes a span or a ref
                        && m.DeclaringType != typeof(Component) && m.DeclaringType != typeof(object) && m.DeclaringType != typeof(DataAsset))
            .OrderBy(m => m.Name, StringComparer.Ordinal).ThenBy(m => m.GetParameters().Length);

    private string About(FieldInfo f)
    {
        var parts = new List<string>();
        if (f.IsDefined(typeof(RequiredAttribute))) parts.Add("**required**");
        if (f.GetCustomAttribute<RangeAttribute>() is { } range) parts.Add(range.Describe());
        var summary = docs.Of(f);
        if (summary.Length > 0) parts.Add(summary);
        return string.Join("; ", parts);
    }

    private static string DefaultText(FieldInfo f, object? defaults)
    {
        if (defaults == null) return "";
        var node = ContentValueWriter.Write(f.GetValue(defaults), f.FieldType);
        if (node == null) return ValueKinds.Of(f.FieldType) is ValueKind.String or ValueKind.Class or ValueKind.Nullable ? "`null`" : "none";
        var text = Compact(node);
        return (text.Length > 60 ? "`" + text[..57] + "…`" : $"`{text}`").Replace("|", "\\|");
    }

    /// <summary>JSON on one line with a space after each comma and colon, as files are usually written.</summary>
    private static string Compact(JsonNode node) => node switch
    {
        JsonArray a => "[" + string.Join(", ", a.Select(i => i == null ? "null" : Compact(i))) + "]",
        JsonObject o => "{ " + string.Join(", ", o.Select(p => $"{JsonTextEdit.Quote(p.Key)}: {(p.Value == null ? "null" : Compact(p.Value))}")) + " }",
        _ => node.ToJsonString(new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }),
    };

    private static string Cell(string text) => text.Replace("|", "\\|").Replace("<", "&lt;").Replace(">", "&gt;");
}
