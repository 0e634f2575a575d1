namespace Legwork.Engine.Analytics;

/// <summary>An SDK that keeps every report in memory (tests, tools, and engines without a data directory).</summary>
public sealed class AnalyticsRecorder(Func<double>? clock = null) : AnalyticsSdk(clock)
{
    private readonly List<AnalyticsEvent> events = [];

    public IReadOnlyList<AnalyticsEvent> Events => events;

    public void Clear() => events.Clear();

    // The caller may refill its parameter set after the call: keep a copy.
    protected override void Deliver(AnalyticsEvent report) => events.Add(report with { Parameters = report.Parameters.Copy() });
}
