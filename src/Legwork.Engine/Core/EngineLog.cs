using System.Text;

namespace Legwork.Engine;

/// <summary>
/// One log: what a running game (an engine, or a whole run of the program) writes. Lines go to its
/// sinks, to its file and, when asked, to standard error, and to the captures of the code path that
/// wrote them; error lines are counted so the headless summary can report them. Each engine has its
/// own, so engines side by side (tests in parallel) never see each other's lines or counts; the static
/// <see cref="Log"/> writes to the log of the engine running the calling code. Logging never takes the
/// game down: a log file that cannot be opened or written is reported once and its lines go to
/// standard error instead.
/// </summary>
public sealed class EngineLog
{
    private readonly object gate = new();
    private readonly List<Action<LogEntry>> sinks = [];
    private static readonly System.Diagnostics.Stopwatch Clock = System.Diagnostics.Stopwatch.StartNew();
    private static readonly UTF8Encoding Utf8 = new(false);
    private FileStream? file;
    private string? filePath;
    private byte[] lineBuffer = new byte[512];
    private TextWriter fallback = Console.Error;
    private bool toFallback;
    private int errorCount, infoCount;

    public int ErrorCount { get { lock (gate) return errorCount; } }
    public int InfoCount { get { lock (gate) return infoCount; } }

    /// <summary>Echo lines to stderr (the window and tools do; tests do not).</summary>
    public bool EchoToConsole { get; set; }

    /// <summary>True while lines go to standard error because the log file could not be opened or written.</summary>
    public bool WritingToFallback { get { lock (gate) return toFallback; } }

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        message ??= "";
        var entry = new LogEntry(level, message, Clock.Elapsed.TotalSeconds);
        Action<LogEntry>[] targets;
        var echoed = false;
        lock (gate)
        {
            if (level == LogLevel.Error) errorCount++; else infoCount++;
            targets = sinks.Count == 0 ? [] : sinks.ToArray();
            if (file != null) WriteToFile(level, message);
            if (toFallback && !EchoToConsole)
            {
                TryWrite(fallback, Format(level, message));
                echoed = true;
            }
        }
        if (EchoToConsole && !echoed) TryWrite(Console.Error, level == LogLevel.Error ? "error: " + message : message);
        foreach (var sink in targets)
        {
            try { sink(entry); }
            catch (Exception) { /* a broken sink loses its copy of the line, nothing more */ }
        }
        LogCapture.Deliver(entry);
    }

    public void AddSink(Action<LogEntry> sink) { lock (gate) sinks.Add(sink); }
    public void RemoveSink(Action<LogEntry> sink) { lock (gate) sinks.Remove(sink); }

    /// <summary>
    /// Appends every line to <paramref name="path"/> from now on. When the file cannot be opened, one line
    /// says so on <paramref name="fallbackWriter"/> (standard error by default) and the log's lines go there
    /// instead; the result is false.
    /// </summary>
    public bool OpenFile(string path, TextWriter? fallbackWriter = null)
    {
        lock (gate)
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

    public void CloseFile()
    {
        lock (gate)
        {
            CloseFileLocked();
            toFallback = false;
            fallback = Console.Error;
        }
    }

    public void ResetCounts()
    {
        lock (gate) { errorCount = 0; infoCount = 0; }
    }

    private void WriteToFile(LogLevel level, string message)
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

    private void StartFallback(string why)
    {
        toFallback = true;
        TryWrite(fallback, $"legwork: {why}; log lines go to standard error from now on");
    }

    private void CloseFileLocked()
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
