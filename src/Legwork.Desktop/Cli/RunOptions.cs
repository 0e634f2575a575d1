namespace Legwork.Desktop.Cli;

/// <summary>What the command line asked a run to do.</summary>
public sealed class RunOptions
{
    public bool Headless { get; init; }
    public long? Frames { get; init; }
    public string? Scene { get; init; }
    public string? SummaryPath { get; init; }
    public string DataDir { get; init; } = "";
    public int Seed { get; init; }
    public string ContentDir { get; init; } = "";

    /// <summary>Level index to hard-load at start, once a game manager exists.</summary>
    public int? Level { get; init; }
}
