namespace Legwork.Engine.Input;

/// <summary>A replay file line that cannot be read; the message starts with "FILE:LINE:".</summary>
public sealed class ReplayFormatException(string file, int line, string problem)
    : Exception($"{file}:{line}: {problem}")
{
    public string File { get; } = file;
    public int Line { get; } = line;
    public string Problem { get; } = problem;
}
