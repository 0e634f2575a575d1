namespace Legwork.Engine.Content;

/// <summary>One problem in a content file, at a line and column (both from 1).</summary>
public readonly record struct ContentError(string File, int Line, int Column, string Message)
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
