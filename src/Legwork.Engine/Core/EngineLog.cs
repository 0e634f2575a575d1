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
    private EngineTime? time;

    public int ErrorCount { get { lock (gate) return errorCount; } }
    public int InfoCount { get { lock (gate) return infoCount; } }

    /// <summary>Echo lines to stderr (the window and tools do; tests do not).</summary>
    public bool EchoToConsole { get; set; }

    /// <summary>Where echoed lines go instead of standard error (tests).</summary>
    internal TextWriter? EchoWriter { get; set; }

    /// <summary>True while lines go to standard error because the log file could not be opened or written.</summary>
    public bool WritingToFallback { get { lock (gate) return toFallback; } }

    /// <summary>
    /// Stamps every line with this clock's frame and game time from now on (the engine writing here
    /// attaches its own); null stops stamping.
    /// </summary>
    public void AttachClock(EngineTime? clock)
    {
        lock (gate) time = clock;
    }

    internal bool IsClock(EngineTime clock) { lock (gate) return time == clock; }

    /// <summary>Write debug lines to the file and the console too (hosts set it from LEGWORK_DEBUG_LOG=1).</summary>
    public bool WritesDebug { get; set; }

    /// <summary>
    /// Whether a debug line written now reaches anyone (the file and console when <see cref="WritesDebug"/>,
    /// a sink, a capture of this code path): callers on hot paths skip building lines nobody reads.
    /// </summary>
    public bool HearsDebug
    {
        get
        {
            if (LogCapture.Listening) return true;
            lock (gate) return WritesDebug || sinks.Count > 0;
        }
    }

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Debug(string message) => Write(LogLevel.Debug, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        message ??= "";
        LogEntry entry;
        Action<LogEntry>[] targets;
        var echoed = false;
        lock (gate)
        {
            entry = time is { } clock
                ? new LogEntry(level, message, Clock.Elapsed.TotalSeconds, clock.FrameCount, clock.GameTime)
                : new LogEntry(level, message, Clock.Elapsed.TotalSeconds);
            if (level == LogLevel.Error) errorCount++; else if (level == LogLevel.Info) infoCount++;
            targets = sinks.Count == 0 ? [] : sinks.ToArray();
            var writeOut = level != LogLevel.Debug || WritesDebug;
            if (file != null && writeOut) WriteToFile(entry);
            if (!writeOut) echoed = true;
            else if (toFallback && !EchoToConsole)
            {
                TryWrite(fallback, Format(entry));
                echoed = true;
            }
        }
        if (EchoToConsole && !echoed) TryWrite(EchoWriter ?? Console.Error, Format(entry));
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

    private void WriteToFile(in LogEntry entry)
    {
        var prefix = entry.Level switch { LogLevel.Error => "ERROR ", LogLevel.Debug => "DEBUG ", _ => "INFO  " };
        var message = entry.Message;
        var length = prefix.Length + StampChars + Utf8.GetMaxByteCount(message.Length) + 1;
        if (lineBuffer.Length < length) lineBuffer = new byte[Math.Max(length, lineBuffer.Length * 2)];
        var n = Utf8.GetBytes(prefix, lineBuffer);
        n += WriteStamp(entry, lineBuffer.AsSpan(n));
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

    /// <summary>Room for "[frame N, T s] " with the largest numbers.</summary>
    private const int StampChars = 64;

    /// <summary>Writes "[frame 120, 2.000 s] " for a line of a running engine, nothing for one written before or beside any.</summary>
    private static int WriteStamp(in LogEntry entry, Span<byte> into)
    {
        if (entry.Frame < 0) return 0;
        var n = 0;
        "[frame "u8.CopyTo(into);
        n += 7;
        entry.Frame.TryFormat(into[n..], out var written, default, System.Globalization.CultureInfo.InvariantCulture);
        n += written;
        ", "u8.CopyTo(into[n..]);
        n += 2;
        entry.GameTime.TryFormat(into[n..], out written, "0.000", System.Globalization.CultureInfo.InvariantCulture);
        n += written;
        " s] "u8.CopyTo(into[n..]);
        return n + 4;
    }

    /// <summary>A line as the console shows it: "error: " first for errors, then the stamp and the message.</summary>
    private static string Format(in LogEntry entry)
    {
        var stamp = entry.Frame < 0 ? "" : string.Create(System.Globalization.CultureInfo.InvariantCulture, $"[frame {entry.Frame}, {entry.GameTime:0.000} s] ");
        return (entry.Level switch { LogLevel.Error => "error: ", LogLevel.Debug => "debug: ", _ => "" }) + stamp + entry.Message;
    }

    private static void TryWrite(TextWriter writer, string line)
    {
        try { writer.WriteLine(line); }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { /* nowhere left to say it */ }
    }
}
