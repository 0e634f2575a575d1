using System.Text;

namespace Legwork.Engine;

/// <summary>
/// One log: what a running game (an engine, or a whole run of the program) writes. Lines go to its
/// sinks, to its file and, when asked, to standard error, and to the captures of the code path that
/// wrote them; error lines are counted so the headless summary can report them. Each engine has its
/// own, so engines side by side (tests in parallel) never see each other's lines or counts; the static
/// <see cref="Log"/> writes to the log of the engine running the calling code.
/// </summary>
public sealed class EngineLog
{
    private readonly object gate = new();
    private readonly List<Action<LogEntry>> sinks = [];
    private static readonly System.Diagnostics.Stopwatch Clock = System.Diagnostics.Stopwatch.StartNew();
    private StreamWriter? file;
    private int errorCount, infoCount;

    public int ErrorCount { get { lock (gate) return errorCount; } }
    public int InfoCount { get { lock (gate) return infoCount; } }

    /// <summary>Echo lines to stderr (the window and tools do; tests do not).</summary>
    public bool EchoToConsole { get; set; }

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message, Clock.Elapsed.TotalSeconds);
        Action<LogEntry>[] targets;
        lock (gate)
        {
            if (level == LogLevel.Error) errorCount++; else infoCount++;
            targets = sinks.Count == 0 ? [] : sinks.ToArray();
            if (file != null)
            {
                file.Write(level == LogLevel.Error ? "ERROR " : "INFO  ");
                file.WriteLine(message);
                file.Flush();
            }
        }
        if (EchoToConsole) Console.Error.WriteLine(level == LogLevel.Error ? "error: " + message : message);
        foreach (var sink in targets) sink(entry);
        LogCapture.Deliver(entry);
    }

    public void AddSink(Action<LogEntry> sink) { lock (gate) sinks.Add(sink); }
    public void RemoveSink(Action<LogEntry> sink) { lock (gate) sinks.Remove(sink); }

    /// <summary>Appends every line to <paramref name="path"/> from now on.</summary>
    public void OpenFile(string path)
    {
        lock (gate)
        {
            file?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read), new UTF8Encoding(false));
        }
    }

    public void CloseFile()
    {
        lock (gate) { file?.Dispose(); file = null; }
    }

    public void ResetCounts()
    {
        lock (gate) { errorCount = 0; infoCount = 0; }
    }
}
