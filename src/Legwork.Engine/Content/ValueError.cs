namespace Legwork.Engine.Content;

/// <summary>A value that does not fit its field; caught where the field is set and turned into a located error.</summary>
internal sealed class ValueError(JsonValue at, string path, string message) : Exception(message)
{
    public JsonValue At { get; } = at;
    public string Path { get; } = path;
}
