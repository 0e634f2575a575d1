namespace Legwork.Engine.Content;

/// <summary>A value that does not fit its field; caught where the field is set and turned into a located error.</summary>
internal sealed class ValueError(JsonValue at, string path, string message) : Exception(message)
{
    public JsonValue At { get; } = at;
    public string Path { get; } = path;

    /// <summary>Already in the error list; only tells the caller the value failed.</summary>
    public bool Reported { get; init; }

    /// <summary>A run can go on without this value (see <see cref="UnknownNameKeepsDefaultAttribute"/>).</summary>
    public bool Playable { get; init; }
}
