using Legwork.Engine;

namespace Legwork.Desktop.Boot;

/// <summary>
/// The log of one run of the program (a window, a headless run, a command): its own file, counts and
/// stamps, so several runs in one process keep apart. LEGWORK_DEBUG_LOG=1 writes debug lines too.
/// </summary>
public static class RunLog
{
    public const string DebugVariable = "LEGWORK_DEBUG_LOG";

    public static EngineLog Create() => new() { WritesDebug = Environment.GetEnvironmentVariable(DebugVariable) == "1" };
}
