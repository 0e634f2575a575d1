using System.Buffers;
using System.Text.Json;

namespace Legwork.Engine.Analytics;

/// <summary>
/// An SDK that appends one JSON line per report to a file:
/// <c>{"time":…,"event":"level_failed","params":{"level_number":3,…}}</c> ("name" too for custom
/// events). Each line goes out in one write and is flushed at once, so a killed process loses no
/// report it made. Past <see cref="MaxBytes"/> the file moves to <c>.1</c> (older ones to .2, …).
/// </summary>
public sealed class JsonLinesAnalyticsSink : AnalyticsSdk
{
    public const long DefaultMaxBytes = 4 * 1024 * 1024;
    public const int DefaultKeptFiles = 3;

    private FileStream? stream;
    private bool failing;

    // Each line is formatted into the same buffer by the same writer, so a report allocates no bytes.
    private readonly ArrayBufferWriter<byte> line = new(256);
    private Utf8JsonWriter? json;

    public JsonLinesAnalyticsSink(string path, Func<double>? clock = null, long maxBytes = DefaultMaxBytes, int keptFiles = DefaultKeptFiles)
        : base(clock)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 256);
        ArgumentOutOfRangeException.ThrowIfNegative(keptFiles);
        FilePath = Path.GetFullPath(path);
        MaxBytes = maxBytes;
        KeptFiles = keptFiles;
    }

    public string FilePath { get; }
    public long MaxBytes { get; }

    /// <summary>How many rotated files are kept beside the live one.</summary>
    public int KeptFiles { get; }

    /// <summary>The line written for <paramref name="report"/>, without its newline.</summary>
    public static string Format(AnalyticsEvent report)
    {
        var buffer = new ArrayBufferWriter<byte>(128);
        Utf8JsonWriter? writer = null;
        FormatLine(report, buffer, ref writer);
        writer!.Dispose();
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan[..^1]);
    }

    /// <summary>
    /// Opens the file now rather than at the first report, so a report made during play costs its line
    /// only. A file that cannot be opened is left to the first report, which says why.
    /// </summary>
    public void Open()
    {
        json ??= new Utf8JsonWriter(line);
        if (stream != null || failing) return;
        try { stream = OpenForAppend(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    protected override void Deliver(AnalyticsEvent report)
    {
        line.ResetWrittenCount();
        FormatLine(report, line, ref json);
        try
        {
            var s = stream ??= OpenForAppend();
            if (s.Length > 0 && s.Length + line.WrittenCount > MaxBytes) s = Rotate();
            s.Write(line.WrittenSpan);
            s.Flush();
            if (failing) Log.Info($"Analytics are written to '{FilePath}' again");
            failing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The report is dropped (an SDK's failures are not the game's); the line the stream still
            // holds must not come back out of its close as a second fault.
            CloseQuietly();
            if (!failing) Log.Error($"Could not write analytics to '{FilePath}': {e.Message}");
            failing = true;
        }
    }

    public override void Dispose()
    {
        // Every line was written when it was reported; a close that fails (a full disk) loses nothing.
        CloseQuietly();
        json?.Dispose();
        json = null;
        base.Dispose();
    }

    private void CloseQuietly()
    {
        try { stream?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        stream = null;
    }

    private FileStream OpenForAppend()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        // Unbuffered: each line is already one write, and the stream keeps no buffer to allocate.
        var s = new FileStream(FilePath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read, bufferSize: 0);
        if (s.Length > 0)
        {
            // A line cut short by a power loss must not swallow the next one.
            s.Seek(-1, SeekOrigin.End);
            var last = s.ReadByte();
            s.Seek(0, SeekOrigin.End);
            if (last != '\n') s.WriteByte((byte)'\n');
        }
        return s;
    }

    private FileStream Rotate()
    {
        stream!.Dispose();
        stream = null;
        if (KeptFiles == 0)
        {
            File.Delete(FilePath);
        }
        else
        {
            File.Delete($"{FilePath}.{KeptFiles}");
            for (var i = KeptFiles - 1; i >= 1; i--)
                if (File.Exists($"{FilePath}.{i}")) File.Move($"{FilePath}.{i}", $"{FilePath}.{i + 1}");
            File.Move(FilePath, $"{FilePath}.1");
        }
        return stream = OpenForAppend();
    }

    private static void FormatLine(AnalyticsEvent report, ArrayBufferWriter<byte> buffer, ref Utf8JsonWriter? writer)
    {
        var w = writer ??= new Utf8JsonWriter(buffer);
        w.Reset(buffer);
        w.WriteStartObject();
        w.WriteNumber("time", Math.Round(report.Time, 4));
        w.WriteString("event", report.Kind);
        if (report.Name != null) w.WriteString("name", report.Name);
        w.WriteStartObject("params");
        var entries = report.Parameters.Entries;
        for (var i = 0; i < entries.Count; i++)
        {
            var p = entries[i];
            if (p.IsText) w.WriteString(p.Key, p.Text);
            else w.WriteNumber(p.Key, p.Number);
        }
        w.WriteEndObject();
        w.WriteEndObject();
        w.Flush();
        buffer.GetSpan(1)[0] = (byte)'\n';
        buffer.Advance(1);
    }
}
