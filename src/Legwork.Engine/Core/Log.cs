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
/// so the headless summary can report them. Logging never takes the game down: a log file that cannot
/// be opened or written is reported once and its lines go to standard error instead.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static readonly List<Action<LogEntry>> Sinks = [];
    private static readonly System.Diagnostics.Stopwatch Clock = System.Diagnostics.Stopwatch.StartNew();
    private static readonly UTF8Encoding Utf8 = new(false);
    private static FileStream? file;
    private static string? filePath;
    private static byte[] lineBuffer = new byte[512];
    private static TextWriter fallback = Console.Error;
    private static bool toFallback;

    public static int ErrorCount { get; private set; }
    public static int InfoCount { get; private set; }

    /// <summary>Echo lines to stderr (the window and tools do; tests do not).</summary>
    public static bool EchoToConsole { get; set; }

    /// <summary>True while lines go to standard error because the log file could not be opened or written.</summary>
    public static bool WritingToFallback { get { lock (Gate) return toFallback; } }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        message ??= "";
        var entry = new LogEntry(level, message, Clock.Elapsed.TotalSeconds);
        Action<LogEntry>[] sinks;
        var echoed = false;
        lock (Gate)
        {
            if (level == LogLevel.Error) ErrorCount++; else InfoCount++;
            sinks = Sinks.Count == 0 ? [] : Sinks.ToArray();
            if (file != null) WriteToFile(level, message);
            if (toFallback && !EchoToConsole)
            {
                TryWrite(fallback, Format(level, message));
                echoed = true;
            }
        }
        if (EchoToConsole && !echoed) TryWrite(Console.Error, level == LogLevel.Error ? "error: " + message : message);
        foreach (var sink in sinks)
        {
            try { sink(entry); }
            catch (Exception) { /* a broken sink loses its copy of the line, nothing more */ }
        }
    }

    public static void AddSink(Action<LogEntry> sink) { lock (Gate) Sinks.Add(sink); }
    public static void RemoveSink(Action<LogEntry> sink) { lock (Gate) Sinks.Remove(sink); }

    /// <summary>
    /// Appends every line to <paramref name="path"/> from now on. When the file cannot be opened, one line
    /// says so on <paramref name="fallbackWriter"/> (standard error by default) and the log's lines go there
    /// instead; the result is false.
    /// </summary>
    public static bool OpenFile(string path, TextWriter? fallbackWriter = null)
    {
        lock (Gate)
        {
            CloseFileLocked();
            fallback = fallbackWriter ?? Console.Error;
            toFallback = false;
            var full = Path.GetFullPath(path);
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                // Unbuffered, so each line is one append: lines of another writer never cut into ours.
                file = new FileStream(full, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
                filePath = full;
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                StartFallback($"cannot open the log file '{full}' ({e.Message})");
                return false;
            }
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            CloseFileLocked();
            toFallback = false;
            fallback = Console.Error;
        }
    }

    public static void ResetCounts()
    {
        lock (Gate) { ErrorCount = 0; InfoCount = 0; }
    }

    /// <summary>Captures lines written while it is alive (tests).</summary>
    public static LogCapture Capture() => new();

    private static void WriteToFile(LogLevel level, string message)
    {
        var prefix = level == LogLevel.Error ? "ERROR " : "INFO  ";
        var length = prefix.Length + Utf8.GetMaxByteCount(message.Length) + 1;
        if (lineBuffer.Length < length) lineBuffer = new byte[Math.Max(length, lineBuffer.Length * 2)];
        var n = Utf8.GetBytes(prefix, lineBuffer);
        n += Utf8.GetBytes(message, lineBuffer.AsSpan(n));
        lineBuffer[n++] = (byte)'\n';
        try
        {
            file!.Write(lineBuffer, 0, n);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            var path = filePath;
            CloseFileLocked();
            // The line itself goes to the fallback with every later one (see Write).
            StartFallback($"cannot write the log file '{path}' ({e.Message})");
        }
    }

    private static void StartFallback(string why)
    {
        toFallback = true;
        TryWrite(fallback, $"legwork: {why}; log lines go to standard error from now on");
    }

    private static void CloseFileLocked()
    {
        var f = file;
        file = null;
        filePath = null;
        if (f == null) return;
        try { f.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* every line was written when it was logged */ }
    }

    private static string Format(LogLevel level, string message) => level == LogLevel.Error ? "error: " + message : message;

    private static void TryWrite(TextWriter writer, string line)
    {
        try { writer.WriteLine(line); }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { /* nowhere left to say it */ }
    }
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
