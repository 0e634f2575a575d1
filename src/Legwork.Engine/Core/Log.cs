using System.Text;

namespace Legwork.Engine;

public enum LogLevel
{
    Info,
    Error,
}

/// <summary>One line written to the log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, double RealTime);

/// <summary>
/// The engine's log. Lines go to every sink (console, log file, test capture); error lines are counted
/// so the headless summary can report them.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static readonly List<Action<LogEntry>> Sinks = [];
    private static readonly System.Diagnostics.Stopwatch Clock = System.Diagnostics.Stopwatch.StartNew();
    private static StreamWriter? file;

    public static int ErrorCount { get; private set; }
    public static int InfoCount { get; private set; }

    /// <summary>Echo lines to stderr (the window and tools do; tests do not).</summary>
    public static bool EchoToConsole { get; set; }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message, Clock.Elapsed.TotalSeconds);
        Action<LogEntry>[] sinks;
        lock (Gate)
        {
            if (level == LogLevel.Error) ErrorCount++; else InfoCount++;
            sinks = Sinks.Count == 0 ? [] : Sinks.ToArray();
            if (file != null)
            {
                file.Write(level == LogLevel.Error ? "ERROR " : "INFO  ");
                file.WriteLine(message);
                file.Flush();
            }
        }
        if (EchoToConsole) Console.Error.WriteLine(level == LogLevel.Error ? "error: " + message : message);
        foreach (var sink in sinks) sink(entry);
    }

    public static void AddSink(Action<LogEntry> sink) { lock (Gate) Sinks.Add(sink); }
    public static void RemoveSink(Action<LogEntry> sink) { lock (Gate) Sinks.Remove(sink); }

    /// <summary>Appends every line to <paramref name="path"/> from now on.</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            file?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read), new UTF8Encoding(false));
        }
    }

    public static void CloseFile()
    {
        lock (Gate) { file?.Dispose(); file = null; }
    }

    public static void ResetCounts()
    {
        lock (Gate) { ErrorCount = 0; InfoCount = 0; }
    }

    /// <summary>Captures lines written while it is alive (tests).</summary>
    public static LogCapture Capture() => new();
}

public sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> entries = [];
    private readonly Action<LogEntry> sink;

    internal LogCapture()
    {
        sink = e => { lock (entries) entries.Add(e); };
        Log.AddSink(sink);
    }

    public IReadOnlyList<LogEntry> Entries { get { lock (entries) return entries.ToArray(); } }
    public IEnumerable<string> Errors => Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);
    public IEnumerable<string> Infos => Entries.Where(e => e.Level == LogLevel.Info).Select(e => e.Message);

    public void Dispose() => Log.RemoveSink(sink);
}
