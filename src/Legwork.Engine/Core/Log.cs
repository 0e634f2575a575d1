namespace Legwork.Engine;

public enum LogLevel
{
    Info,
    Error,
    /// <summary>Detail for whoever chases a problem: seen by captures and sinks, written out only when the log is told to (<see cref="EngineLog.WritesDebug"/>).</summary>
    Debug,
}

/// <summary>
/// One line written to the log, with the frame and game time of the engine that wrote it (frame -1 for a
/// line written where no engine ran).
/// </summary>
public readonly record struct LogEntry(LogLevel Level, string Message, double RealTime, long Frame = -1, double GameTime = 0);

/// <summary>
/// Where code writes its log lines: the log of the engine running the calling code
/// (<see cref="GameEngine.Current"/>), else the run log in use on this code path (<see cref="Use"/>),
/// else the program's own. Code that holds an engine may write to <c>engine.Log</c> directly.
/// </summary>
public static class Log
{
    private static readonly AsyncLocal<EngineLog?> InUseHere = new();

    /// <summary>The program's log: lines written where no engine runs and no run log is in use.</summary>
    public static EngineLog Process { get; } = new();

    /// <summary>The log the calling code writes to.</summary>
    public static EngineLog Current => GameEngine.Current?.Log ?? InUseHere.Value ?? Process;

    /// <summary>The run log in use on this code path, if any; an engine created here writes to it.</summary>
    internal static EngineLog? InUse => InUseHere.Value;

    /// <summary>
    /// Starts a run on this code path: <paramref name="log"/> is its log (and that of engines created on
    /// it) until the scope is disposed, and no engine from before is current meanwhile. A host opens its
    /// run's log file before the engine exists.
    /// </summary>
    public static Scope Use(EngineLog log)
    {
        var scope = new Scope(InUseHere.Value, GameEngine.Current);
        InUseHere.Value = log;
        GameEngine.SetCurrent(null);
        return scope;
    }

    public readonly struct Scope(EngineLog? previousLog, GameEngine? previousEngine) : IDisposable
    {
        public void Dispose()
        {
            InUseHere.Value = previousLog;
            GameEngine.SetCurrent(previousEngine);
        }
    }

    public static int ErrorCount => Current.ErrorCount;
    public static int InfoCount => Current.InfoCount;

    /// <summary>Echo lines of the current log to stderr (the window and tools do; tests do not).</summary>
    public static bool EchoToConsole
    {
        get => Current.EchoToConsole;
        set => Current.EchoToConsole = value;
    }

    public static void Info(string message) => Current.Write(LogLevel.Info, message);
    public static void Debug(string message) => Current.Write(LogLevel.Debug, message);

    /// <summary>Whether a debug line written now reaches anyone; see <see cref="EngineLog.HearsDebug"/>.</summary>
    public static bool HearsDebug => Current.HearsDebug;
    public static void Error(string message) => Current.Write(LogLevel.Error, message);
    public static void Write(LogLevel level, string message) => Current.Write(level, message);

    public static void AddSink(Action<LogEntry> sink) => Current.AddSink(sink);
    public static void RemoveSink(Action<LogEntry> sink) => Current.RemoveSink(sink);

    /// <summary>True while the current log's lines go to standard error because its file could not be opened or written.</summary>
    public static bool WritingToFallback => Current.WritingToFallback;

    /// <summary>
    /// Appends every line of the current log to <paramref name="path"/> from now on; false, with the
    /// lines going to <paramref name="fallbackWriter"/>, when it cannot be opened (see <see cref="EngineLog.OpenFile"/>).
    /// </summary>
    public static bool OpenFile(string path, TextWriter? fallbackWriter = null) => Current.OpenFile(path, fallbackWriter);
    public static void CloseFile() => Current.CloseFile();
    public static void ResetCounts() => Current.ResetCounts();

    /// <summary>Captures the lines written on this code path while it is alive, whichever log they go to (tests).</summary>
    public static LogCapture Capture() => new();
}

/// <summary>
/// The lines written on one code path (a test and everything it calls, across awaits) while it is
/// alive: code running beside it on another path, such as a test in parallel, is not seen.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private static readonly AsyncLocal<LogCapture[]?> Here = new();

    private readonly List<LogEntry> entries = [];
    private volatile bool open = true;

    internal LogCapture() => Here.Value = [.. Here.Value ?? [], this];

    public IReadOnlyList<LogEntry> Entries { get { lock (entries) return entries.ToArray(); } }
    public IEnumerable<string> Errors => Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);
    public IEnumerable<string> Infos => Entries.Where(e => e.Level == LogLevel.Info).Select(e => e.Message);

    /// <summary>True while some capture is open on this code path.</summary>
    internal static bool Listening => Here.Value != null;

    internal static void Deliver(in LogEntry entry)
    {
        var captures = Here.Value;
        if (captures == null) return;
        foreach (var capture in captures)
        {
            if (!capture.open) continue;
            lock (capture.entries) capture.entries.Add(entry);
        }
    }

    public void Dispose()
    {
        open = false;
        var captures = Here.Value;
        if (captures != null && Array.IndexOf(captures, this) >= 0)
            Here.Value = captures.Length == 1 ? null : captures.Where(c => c != this).ToArray();
    }
}
