namespace Legwork.Engine.Content;

public enum JsonKind
{
    Null,
    Bool,
    Number,
    String,
    Array,
    Object,
}

/// <summary>
/// A JSON value that remembers where it was written, so every error can point at the place.
/// </summary>
public sealed class JsonValue
{
    private static readonly List<JsonValue> NoItems = [];
    private static readonly List<JsonProperty> NoProperties = [];

    private JsonValue(JsonKind kind, string file, int line, int column)
    {
        Kind = kind; File = file; Line = line; Column = column;
    }

    public JsonKind Kind { get; }
    public string File { get; }
    public int Line { get; }
    public int Column { get; }

    public bool Bool { get; private init; }
    public double Number { get; private init; }
    /// <summary>The number as an integer when it was written as one and fits.</summary>
    public long? Integer { get; private init; }
    public string String { get; private init; } = "";
    public List<JsonValue> Items { get; private init; } = NoItems;
    public List<JsonProperty> Properties { get; private init; } = NoProperties;

    public bool IsNull => Kind == JsonKind.Null;

    public static JsonValue MakeNull(string file, int line, int column) => new(JsonKind.Null, file, line, column);
    public static JsonValue MakeBool(bool value, string file, int line, int column) => new(JsonKind.Bool, file, line, column) { Bool = value };
    public static JsonValue MakeString(string value, string file, int line, int column) => new(JsonKind.String, file, line, column) { String = value };

    public static JsonValue MakeNumber(double value, long? integer, string file, int line, int column)
        => new(JsonKind.Number, file, line, column) { Number = value, Integer = integer };

    public static JsonValue MakeArray(List<JsonValue> items, string file, int line, int column)
        => new(JsonKind.Array, file, line, column) { Items = items };

    public static JsonValue MakeObject(List<JsonProperty> properties, string file, int line, int column)
        => new(JsonKind.Object, file, line, column) { Properties = properties };

    /// <summary>The value of a property of an object, or null when absent.</summary>
    public JsonValue? Get(string name)
    {
        foreach (var p in Properties) if (p.Name == name) return p.Value;
        return null;
    }

    public JsonProperty? GetProperty(string name)
    {
        foreach (var p in Properties) if (p.Name == name) return p;
        return null;
    }

    /// <summary>An error located at this value.</summary>
    public ContentError Error(string message) => new(File, Line, Column, message);

    /// <summary>A short description for messages ("a string", "the number 3", ...).</summary>
    public string Describe() => Kind switch
    {
        JsonKind.Null => "null",
        JsonKind.Bool => Bool ? "true" : "false",
        JsonKind.Number => $"the number {Number.ToString(System.Globalization.CultureInfo.InvariantCulture)}",
        JsonKind.String => $"the string \"{(String.Length > 40 ? String[..40] + "…" : String)}\"",
        JsonKind.Array => $"an array of {Items.Count}",
        _ => "an object",
    };
}

/// <summary>A name and value of a JSON object, with where the name was written.</summary>
public sealed class JsonProperty(string name, JsonValue value, int line, int column)
{
    public string Name { get; } = name;
    public JsonValue Value { get; } = value;
    public int Line { get; } = line;
    public int Column { get; } = column;

    public ContentError Error(string message) => new(Value.File, Line, Column, message);
}
