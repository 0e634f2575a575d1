using Legwork.Engine;

namespace Legwork.Engine.Tests.Rendering;

/// <summary>Collects the error lines logged while it is alive.</summary>
internal sealed class LoggedErrors : IDisposable
{
    private readonly List<string> lines = [];
    private readonly Action<LogEntry> sink;

    public LoggedErrors()
    {
        sink = e => { if (e.Level == LogLevel.Error) lock (lines) lines.Add(e.Message); };
        Log.AddSink(sink);
    }

    public IReadOnlyList<string> Lines { get { lock (lines) return lines.ToArray(); } }

    public void Dispose() => Log.RemoveSink(sink);
}
