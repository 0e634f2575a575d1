/*
 * Turns the component and asset types of a registry into JSON Schema text, one content kind per
 * call to Write. Write starts an empty definitions table and lets the branch for the kind fill the
 * root. Shapes used in several places are built by the methods that go through Define, which hand
 * back a name that Ref turns into a "$ref" link. A shape is built when another first asks for it,
 * so "$defs" holds only what that kind reaches and can be attached only after the root is filled.
 * The table belongs to the instance and is replaced by each Write, so two calls must not overlap
 * on one instance.
 */
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Legwork.Engine.Content;

/// <summary>
/// JSON Schema (draft 2020-12) of the four kinds of content file, generated from the registry the loader
/// uses: every component and data asset class with its designer fields, their types, enum values,
/// ranges and defaults. An editor given it completes and checks files as they are typed; the loader's
/// own checks (references, what a level needs) stay with <c>legwork validate</c>.
/// </summary>
public sealed partial class ContentSchema
{
    /// <summary>
    /// The schemas rely on this draft: descriptions stand beside "$ref" in the same object, and
    /// drafts up to 7 ignore whatever stands beside a "$ref".
    /// </summary>
    public const string Draft = "https://json-schema.org/draft/2020-12/schema";

    /// <summary>The kinds, by the file name each schema is written to (kind.schema.json).</summary>
    public static readonly string[] Kinds = ["scene", "prefab", "asset", "project"];

    private readonly ContentRegistry registry;
    /// <summary>
    /// Supplies the field summaries that FieldSchema puts into descriptions.
    /// </summary>
    private readonly XmlDocs docs;
    /// <summary>
    /// Definitions of the schema being written, by name. A null value marks one whose build has
    /// begun but not ended.
    /// </summary>
    private JsonObject defs = [];

    public ContentSchema(ContentRegistry registry)
    {
        this.registry = registry;
        docs = new XmlDocs(registry.Assemblies);
    }

    /// <summary>
    /// "scene" gives "scene.schema.json". The kind is not checked here; Write is what rejects an
    /// unknown one.
    /// </summary>
    public static string FileName(string kind) => $"{kind}.schema.json";

    /// <summary>The schema of one kind of file, as indented JSON text.</summary>
    public string Write(string kind)
    {
        // If an earlier call threw midway, its null placeholders would still be in the old table,
        // and Define would take them for finished definitions.
        defs = [];
        // The two flags are an editor's (VS Code reads them): content files are JSON with comments and trailing commas.
        var root = new JsonObject { ["$schema"] = Draft, ["allowComments"] = true, ["allowTrailingCommas"] = true };
        switch (kind)
        {
            case "scene":
                root["title"] = "Legwork scene";
                root["description"] = "A scene: its top-level objects (content/scenes/NAME.scene.json, loaded as NAME).";
                root["type"] = "object";
                root["properties"] = new JsonObject
                {
                    ["$schema"] = new JsonObject { ["type"] = "string" },
                    ["objects"] = new JsonObject { ["type"] = "array", ["items"] = Ref(NodeDef()) },
                };
                root["additionalProperties"] = false;
                break;
            case "prefab":
                root["title"] = "Legwork prefab";
                root["description"] = "One object with its children, placed in scenes as instances (content/prefabs/….prefab.json).";
                // A prefab file is itself a node, so its keys are limited by the object and
                // instance shapes. That is why those shapes, and not this root, have to allow
                // "$schema".
                root["$ref"] = RefText(NodeDef());
                break;
            case "asset":
                root["title"] = "Legwork data asset";
                root["description"] = "A data asset shared by everything that names it (content/assets/….asset.json).";
                BuildAsset(root);
                break;
            case "project":
                root["title"] = "Legwork project settings";
                BuildProject(root);
                break;
            default:
                // Kinds are matched exactly, so "Scene" ends here too.
                throw new ArgumentException($"no content kind '{kind}'; the kinds are {string.Join(", ", Kinds)}", nameof(kind));
        }
        // Has to follow the switch, whose branches fill the table. Sorted also empties defs, so
        // nothing may be defined after this point.
        root["$defs"] = Sorted(defs);
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }) + "\n";
    }

    // ---- objects, instances, overrides, components ----

    private string NodeDef() => Define("node", () => new JsonObject
    {
        ["description"] = "An object, or an instance of a prefab when it names one.",
        ["if"] = new JsonObject { ["type"] = "object", ["required"] = new JsonArray("prefab") },
        ["then"] = Ref(InstanceDef()),
        ["else"] = Ref(ObjectDef()),
    });

    /// <summary>
    /// Builds a new tree on each call, because a JSON node can have only one parent. The flag
    /// changes nothing but the description of "name"; the caller lists "name" under "required"
    /// itself.
    /// </summary>
    private JsonObject PoseProperties(bool nameRequired) => new()
    {
        // Only a prefab file's root may name its schema; allowed everywhere here to keep one object shape.
        ["$schema"] = new JsonObject { ["type"] = "string" },
        ["name"] = new JsonObject { ["type"] = "string", ["minLength"] = 1, ["pattern"] = "^[^/]+$", ["description"] = nameRequired ? "The object's name (no '/')." : "Renames the object." },
        ["tag"] = new JsonObject { ["type"] = "string", ["default"] = "Untagged" },
        ["layer"] = new JsonObject { ["type"] = "string", ["description"] = "A layer name from project.json." },
        ["active"] = new JsonObject { ["type"] = "boolean", ["default"] = true },
        ["position"] = Described(Ref(Vector(3)), "Local position in metres: x right, y up, z forward."),
        ["rotation"] = Described(Ref(QuatDef()), "Local rotation: [x, y, z] Euler degrees or [x, y, z, w] quaternion."),
        ["scale"] = Described(new JsonObject { ["anyOf"] = new JsonArray(new JsonObject { ["type"] = "number" }, Ref(Vector(3))) }, "A number or [x, y, z]."),
    };

    /// <summary>
    /// Children refer back to "node", whose build led here. Define already holds that name, so the
    /// inner call returns at once instead of recursing.
    /// </summary>
    private string ObjectDef() => Define("object", () =>
    {
        var properties = PoseProperties(nameRequired: true);
        properties["components"] = new JsonObject { ["type"] = "array", ["items"] = Ref(ComponentEntryDef()) };
        properties["children"] = new JsonObject { ["type"] = "array", ["items"] = Ref(NodeDef()) };
        return new JsonObject { ["type"] = "object", ["properties"] = properties, ["required"] = new JsonArray("name"), ["additionalProperties"] = false };
    });

    /// <summary>
    /// Picked by the mere presence of "prefab", whatever its value. Only that key is required, so
    /// an instance without "name" passes.
    /// </summary>
    private string InstanceDef() => Define("instance", () =>
    {
        var properties = PoseProperties(nameRequired: false);
        properties["prefab"] = new JsonObject { ["type"] = "string", ["pattern"] = @"\.prefab\.json$", ["description"] = "The prefab file, under content/." };
        properties["overrides"] = new JsonObject
        {
            ["type"] = "object",
            ["description"] = "Changes below the instance, by path (\".\" is its root).",
            ["additionalProperties"] = Ref(OverrideDef()),
        };
        properties["components"] = new JsonObject { ["type"] = "array", ["items"] = Ref(ComponentEntryDef()), ["description"] = "Added to the root." };
        properties["children"] = new JsonObject { ["type"] = "array", ["items"] = Ref(NodeDef()), ["description"] = "Added under the root." };
        return new JsonObject { ["type"] = "object", ["properties"] = properties, ["required"] = new JsonArray("prefab"), ["additionalProperties"] = false };
    });

    /// <summary>
    /// Nothing is required, so an empty override passes. Unlike in objects and instances,
    /// "components" is an object keyed by type name, and there are no "children".
    /// </summary>
    private string OverrideDef() => Define("override", () =>
    {
        var properties = PoseProperties(nameRequired: false);
        // An override is never the root of a file. With the key gone, "additionalProperties" makes
        // an editor flag a "$schema" written here.
        properties.Remove("$schema");
        var patterns = new JsonObject();
        foreach (var type in registry.ComponentTypes)
        {
            // The names become part of a regular expression, where a bare dot matches any
            // character: "A.B" is written "A\.B" so that "AxB" does not match.
            var names = string.Join("|", registry.NamesOf(type).Select(n => n.Replace(".", @"\.")));
            // The group makes both anchors hold for each alternative name. For a type named Door,
            // "Door" and "Door[1]" match, while "Door[]" and "Door[x]" do not.
            patterns[$@"^({names})(\[[0-9]+\])?$"] = new JsonObject
            {
                ["type"] = "object",
                ["properties"] = new JsonObject { ["enabled"] = new JsonObject { ["type"] = "boolean" }, ["fields"] = Ref(FieldsDef(type)) },
                ["additionalProperties"] = false,
            };
        }
        // A key that fits none of the patterns counts as additional and is refused, so a misspelt
        // component type is flagged.
        properties["components"] = new JsonObject
        {
            ["type"] = "object",
            ["description"] = "A component type (\"Type[1]\" for the second of that type) to its changes.",
            ["patternProperties"] = patterns,
            ["additionalProperties"] = false,
        };
        return new JsonObject { ["type"] = "object", ["properties"] = properties, ["additionalProperties"] = false };
    });

    /// <summary>
    /// One list of accepted names serves completion of "type", and one if/then branch per class
    /// gives "fields" its shape. All branches sit in "allOf", but one whose "if" fails demands
    /// nothing, so only the named class counts.
    /// </summary>
    private string ComponentEntryDef() => Define("component", () =>
    {
        var names = new JsonArray();
        var branches = new JsonArray();
        foreach (var type in registry.ComponentTypes)
        {
            var accepted = new JsonArray();
            // Each cast makes a new node from the string. The two arrays need one each, since
            // adding a node that already has a parent throws.
            foreach (var n in registry.NamesOf(type)) { names.Add((JsonNode)n); accepted.Add((JsonNode)n); }
            branches.Add((JsonNode)new JsonObject
            {
                // "properties" passes when the key is absent. Without "required", an entry lacking
                // "type" would satisfy every "if" and have its fields held against every class at
                // once.
                ["if"] = new JsonObject { ["properties"] = new JsonObject { ["type"] = new JsonObject { ["enum"] = accepted } }, ["required"] = new JsonArray("type") },
                ["then"] = new JsonObject { ["properties"] = new JsonObject { ["fields"] = Ref(FieldsDef(type)) } },
            });
        }
        // "additionalProperties" sees only the "properties" beside it, not those inside the
        // "allOf" branches. "fields" must therefore be listed here as a plain object, or every
        // entry that has it would be refused.
        return new JsonObject
        {
            ["type"] = "object",
            ["properties"] = new JsonObject
            {
                ["type"] = new JsonObject { ["enum"] = names, ["description"] = "The component class (docs/components.md)." },
                ["enabled"] = new JsonObject { ["type"] = "boolean", ["default"] = true },
                ["fields"] = new JsonObject { ["type"] = "object" },
            },
            ["required"] = new JsonArray("type"),
            ["additionalProperties"] = false,
            ["allOf"] = branches,
        };
    });

    /// <summary>
    /// Follows the same name list and branch scheme as ComponentEntryDef, but writes into the root,
    /// as no other shape refers to an asset file. There is no "enabled" key here.
    /// </summary>
    private void BuildAsset(JsonObject root)
    {
        var names = new JsonArray();
        var branches = new JsonArray();
        foreach (var type in registry.AssetTypes)
        {
            var accepted = new JsonArray();
            foreach (var n in registry.NamesOf(type)) { names.Add((JsonNode)n); accepted.Add((JsonNode)n); }
            branches.Add((JsonNode)new JsonObject
            {
                ["if"] = new JsonObject { ["properties"] = new JsonObject { ["type"] = new JsonObject { ["enum"] = accepted } }, ["required"] = new JsonArray("type") },
                ["then"] = new JsonObject { ["properties"] = new JsonObject { ["fields"] = Ref(FieldsDef(type)) } },
            });
        }
        root["type"] = "object";
        root["properties"] = new JsonObject
        {
            ["$schema"] = new JsonObject { ["type"] = "string" },
            ["type"] = new JsonObject { ["enum"] = names, ["description"] = "The data asset class (docs/components.md)." },
            ["fields"] = new JsonObject { ["type"] = "object" },
        };
        root["required"] = new JsonArray("type");
        root["additionalProperties"] = false;
        root["allOf"] = branches;
    }

    /// <summary>
    /// Uses neither the registry nor the definitions, so the "$defs" of a project schema comes out
    /// empty.
    /// </summary>
    private static void BuildProject(JsonObject root)
    {
        // A template that is never attached itself: each use takes a deep clone, because one node
        // cannot sit in two places.
        var layerName = new JsonObject { ["type"] = "string", ["minLength"] = 1 };
        root["description"] = "content/project.json: layers, collisions, masks, the physics step and the scenes.";
        root["type"] = "object";
        root["properties"] = new JsonObject
        {
            ["$schema"] = new JsonObject { ["type"] = "string" },
            ["layers"] = new JsonObject
            {
                ["description"] = "Layer names to numbers 0..31; replaces the built-in names.",
                ["type"] = "object",
                ["additionalProperties"] = new JsonObject { ["type"] = "integer", ["minimum"] = 0, ["maximum"] = ProjectSettings.LayerCount - 1 },
            },
            ["ignoreCollisions"] = new JsonObject
            {
                ["description"] = "Pairs of layers that do not collide; every other pair does.",
                ["type"] = "array",
                ["items"] = new JsonObject { ["type"] = "array", ["items"] = layerName.DeepClone(), ["minItems"] = 2, ["maxItems"] = 2 },
            },
            ["masks"] = new JsonObject
            {
                ["description"] = "Named masks: lists of layer names.",
                ["type"] = "object",
                ["additionalProperties"] = new JsonObject { ["type"] = "array", ["items"] = layerName.DeepClone() },
            },
            ["physicsStep"] = new JsonObject { ["type"] = "number", ["exclusiveMinimum"] = 0, ["maximum"] = 1, ["default"] = 0.02, ["description"] = "Seconds per physics step." },
            ["queriesHitTriggers"] = new JsonObject { ["type"] = "boolean" },
            ["scenes"] = new JsonObject
            {
                ["description"] = "Scenes by name; the first opens when the game starts. The level order is the game manager's levelsSceneNames.",
                ["type"] = "array",
                ["items"] = new JsonObject { ["type"] = "string", ["minLength"] = 1 },
            },
        };
        root["additionalProperties"] = false;
    }

    // ---- fields and values ----

    private string FieldsDef(Type type) => Define($"fields.{registry.NameOf(type)}", () =>
    {
        // One instance serves all fields of the class. When it is null, the fields are still
        // listed, just without "default".
        var defaults = Defaults(type);
        var properties = new JsonObject();
        foreach (var field in DesignerFields.Of(type)) properties[field.Name] = FieldSchema(field, defaults);
        return new JsonObject
        {
            ["type"] = "object",
            ["description"] = $"The designer fields of {type.Name}.",
            ["properties"] = properties,
            ["additionalProperties"] = false,
        };
    });

    /// <summary>
    /// Creating an object runs its field initialisers, so its fields then hold the defaults written
    /// in code. Non-public constructors are accepted too. A class with no parameterless
    /// constructor, or one whose constructor throws, gives null; other exceptions go up to the
    /// caller of Write.
    /// </summary>
    private static object? Defaults(Type type)
    {
        try { return Activator.CreateInstance(type, nonPublic: true); }
        catch (Exception e) when (e is MissingMethodException or TargetInvocationException) { return null; }
    }

    private JsonObject FieldSchema(FieldInfo field, object? defaults)
    {
        var schema = ValueSchema(field.FieldType, field.GetCustomAttribute<RangeAttribute>());
        var summary = docs.Of(field);
        var notes = new List<string>();
        if (summary.Length > 0) notes.Add(summary);
        // The attribute ends up in the text only. No "required" list is written for fields, so a
        // file that leaves this one out still passes the schema.
        if (field.IsDefined(typeof(RequiredAttribute))) notes.Add("Required.");
        // With the summary "Top speed." and the attribute set, this gives "Top speed. Required."
        // With neither, the description is left as ValueSchema returned it.
        if (notes.Count > 0) schema["description"] = string.Join(" ", notes);
        // When the writer returns null for a value, "default" is left out rather than written as
        // null.
        if (defaults != null && ContentValueWriter.Write(field.GetValue(defaults), field.FieldType) is { } value) schema["default"] = value;
        return schema;
    }

    /// <summary>
    /// Keyed by full name, so types with the same short name in different namespaces stay apart. A
    /// nested type "N.Outer+Inner" becomes "type.N.Outer.Inner".
    /// </summary>
    private string CompositeDef(Type t) => Define($"type.{t.FullName!.Replace('+', '.')}", () =>
    {
        var defaults = Defaults(t);
        var properties = new JsonObject();
        foreach (var f in DesignerFields.Of(t)) properties[f.Name] = FieldSchema(f, defaults);
        return new JsonObject { ["type"] = "object", ["properties"] = properties, ["additionalProperties"] = false };
    });

    // ---- helpers ----

    /// <summary>Adds a definition once (its name is taken before it is built, so types may refer to themselves).</summary>
    private string Define(string name, Func<JsonObject> build)
    {
        // Tests for the key, not the value: a null entry is still under construction, and its name
        // is already good enough for a "$ref". This is what ends the loop node, object, node.
        if (!defs.ContainsKey(name))
        {
            defs[name] = null;
            defs[name] = build();
        }
        return name;
    }

    /// <summary>
    /// "node" gives "#/$defs/node", which is looked up in the same document, so the name must be
    /// one that Define has registered in this Write.
    /// </summary>
    private static string RefText(string name) => $"#/$defs/{name}";

    private static JsonObject Ref(string name) => new() { ["$ref"] = RefText(name) };

    /// <summary>
    /// Changes the schema it is given and returns that same object, so pass one made for this use.
    /// </summary>
    private static JsonObject Described(JsonObject schema, string description)
    {
        schema["description"] = description;
        return schema;
    }

    /// <summary>
    /// The schema becomes a child of the new array, so it must not have a parent yet.
    /// </summary>
    private static JsonObject OrNull(JsonObject schema) => new() { ["anyOf"] = new JsonArray(schema, new JsonObject { ["type"] = "null" }) };

    /// <summary>
    /// Moves the entries rather than copying them, leaving the source empty. Ordinal order keeps
    /// the output the same whatever the culture or the order in which definitions were reached.
    /// </summary>
    private static JsonObject Sorted(JsonObject o)
    {
        var sorted = new JsonObject();
        // The list is a snapshot: the loop removes entries from the object it would otherwise be
        // enumerating.
        foreach (var (k, v) in o.OrderBy(p => p.Key, StringComparer.Ordinal).ToList())
        {
            // Detaches the node first; assigning it while it still has a parent would throw.
            o.Remove(k);
            sorted[k] = v;
        }
        return sorted;
    }
}
