namespace Legwork.Engine.Analytics;

/// <summary>One report handed to the analytics SDK (a value: reporting allocates nothing).</summary>
/// <param name="Time">Seconds on the SDK's clock when it was reported.</param>
/// <param name="Kind">"level_start", "level_restart", "level_skipped", "level_failed", "level_complete", "all_levels_complete" or "custom".</param>
/// <param name="Name">The event name of a custom event; none otherwise.</param>
public readonly record struct AnalyticsEvent(double Time, string Kind, string? Name, AnalyticsParameters Parameters);
