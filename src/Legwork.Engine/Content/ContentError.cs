namespace Legwork.Engine.Content;

/// <summary>
/// One problem in a content file, at a line and column (both from 1). A <paramref name="Playable"/> one fails
/// validate like any other, but a run logs it and goes on with the field as it was.
/// </summary>
public readonly record struct ContentError(string File, int Line, int Column, string Message, bool Playable = false)
{
    public override string ToString() => $"{File}:{Line}:{Column}: {Message}";
}

/// <summary>Content that could not be read or built; carries every error found.</summary>
public sealed class ContentException(IReadOnlyList<ContentError> errors)
    : Exception(string.Join("\n", errors))
{
    public IReadOnlyList<ContentError> Errors { get; } = errors;

    public ContentException(ContentError error) : this([error]) { }
}
