namespace Legwork.Engine.Analytics;

/// <summary>One entry of a parameter set: an integer, or a string for identifiers.</summary>
public readonly record struct AnalyticsParameter(string Key, int Number, string? Text)
{
    public bool IsText => Text != null;

    public override string ToString() => IsText ? $"{Key}=\"{Text}\"" : $"{Key}={Number}";
}

/// <summary>
/// The parameters of one report, kept in the order they were added (the publisher reads them in
/// that order); each key at most once.
/// </summary>
public sealed class AnalyticsParameters
{
    private readonly List<AnalyticsParameter> entries;

    public AnalyticsParameters() => entries = [];

    /// <summary>A set with room for <paramref name="capacity"/> entries, for callers that know how many they add.</summary>
    public AnalyticsParameters(int capacity) => entries = new List<AnalyticsParameter>(capacity);

    public int Count => entries.Count;

    public IReadOnlyList<AnalyticsParameter> Entries => entries;

    public AnalyticsParameters Add(string key, int value) => Add(new AnalyticsParameter(key, value, null));

    public AnalyticsParameters Add(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return Add(new AnalyticsParameter(key, 0, value));
    }

    public bool ContainsKey(string key)
    {
        foreach (var e in entries) if (e.Key == key) return true;
        return false;
    }

    /// <summary>Empties the set, keeping its room, for a caller that fills one set report after report.</summary>
    public AnalyticsParameters Clear()
    {
        entries.Clear();
        return this;
    }

    /// <summary>A set of its own with the same entries, for an SDK that keeps what it was handed.</summary>
    public AnalyticsParameters Copy()
    {
        var copy = new AnalyticsParameters(entries.Count);
        copy.entries.AddRange(entries);
        return copy;
    }

    public override string ToString() => string.Join(", ", entries);

    private AnalyticsParameters Add(AnalyticsParameter entry)
    {
        ArgumentNullException.ThrowIfNull(entry.Key);
        if (ContainsKey(entry.Key)) throw new ArgumentException($"analytics parameter '{entry.Key}' is already set", nameof(entry));
        entries.Add(entry);
        return this;
    }
}
