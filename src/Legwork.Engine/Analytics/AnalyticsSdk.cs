namespace Legwork.Engine.Analytics;

/// <summary>
/// The publisher's analytics SDK as the game sees it: seven fire-and-forget reports. Delivery is the
/// SDK's own business (a JSON-lines file, an in-memory recorder); its failures never reach the game.
/// </summary>
public abstract class AnalyticsSdk : IDisposable
{
    public const string LevelStartKind = "level_start";
    public const string LevelRestartKind = "level_restart";
    public const string LevelSkippedKind = "level_skipped";
    public const string LevelFailedKind = "level_failed";
    public const string LevelCompleteKind = "level_complete";
    public const string AllLevelsCompleteKind = "all_levels_complete";
    public const string CustomKind = "custom";

    private static readonly System.Diagnostics.Stopwatch FallbackClock = System.Diagnostics.Stopwatch.StartNew();

    /// <param name="clock">Seconds for each report's "time"; the engine's unscaled clock, so headless runs repeat exactly.</param>
    protected AnalyticsSdk(Func<double>? clock) => Clock = clock ?? (() => FallbackClock.Elapsed.TotalSeconds);

    public Func<double> Clock { get; set; }

    public void LevelStart(AnalyticsParameters parameters) => Report(LevelStartKind, null, parameters);
    public void LevelRestart(AnalyticsParameters parameters) => Report(LevelRestartKind, null, parameters);
    public void LevelSkipped(AnalyticsParameters parameters) => Report(LevelSkippedKind, null, parameters);
    public void LevelFailed(AnalyticsParameters parameters) => Report(LevelFailedKind, null, parameters);
    public void LevelComplete(AnalyticsParameters parameters) => Report(LevelCompleteKind, null, parameters);
    public void AllLevelsComplete() => Report(AllLevelsCompleteKind, null, NoParameters);

    // Handed to SDKs that only read it; an SDK that keeps parameters keeps a copy.
    private static readonly AnalyticsParameters NoParameters = new(0);

    public void CustomEvent(string eventName, AnalyticsParameters parameters)
    {
        ArgumentException.ThrowIfNullOrEmpty(eventName);
        Report(CustomKind, eventName, parameters);
    }

    /// <summary>
    /// Takes one report; must not throw. The report's parameter set is the caller's: it may be refilled
    /// once the call returns, so an SDK that keeps it keeps a copy.
    /// </summary>
    protected abstract void Deliver(AnalyticsEvent report);

    public virtual void Dispose() => GC.SuppressFinalize(this);

    private void Report(string kind, string? name, AnalyticsParameters parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        Deliver(new AnalyticsEvent(Clock(), kind, name, parameters));
    }
}
