namespace Legwork.Engine.Storage;

/// <summary>
/// The persistent key-value preferences store: int, float and string values by key. Writes change the
/// values at once and mark the store dirty; <see cref="Flush"/> (run by the engine at the end of every
/// frame) commits them. A read of a key that is absent, or holds another kind, gives the default; the
/// second case is a fault in the stored data, logged once per key.
/// </summary>
public class PrefsStore
{
    // Room for the keys a game keeps, so the first write of a key during play does not grow the table.
    private readonly Dictionary<string, PrefsValue> values = new(64, StringComparer.Ordinal);
    private readonly HashSet<string> reportedKinds = new(StringComparer.Ordinal);

    /// <summary>A store that lives in memory only (tests, tools).</summary>
    public PrefsStore() { }

    protected PrefsStore(IEnumerable<KeyValuePair<string, PrefsValue>> initial)
    {
        foreach (var (key, value) in initial) values[key] = value;
    }

    /// <summary>Opens the store kept in <paramref name="path"/>; see <see cref="FilePrefsStore"/>.</summary>
    public static FilePrefsStore Open(string path) => FilePrefsStore.Open(path);

    /// <summary>True while some write has not been committed yet.</summary>
    public bool IsDirty { get; private set; }

    public int Count => values.Count;

    public IEnumerable<string> Keys => values.Keys;

    public bool HasKey(string key) => values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0)
        => Holds(key, PrefsKind.Int, out var v) ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f)
        => Holds(key, PrefsKind.Float, out var v) ? v.Float : defaultValue;

    /// <summary>The string under <paramref name="key"/>, or <paramref name="defaultValue"/> (none unless given).</summary>
    public string? GetString(string key, string? defaultValue = null)
        => Holds(key, PrefsKind.String, out var v) ? v.String : defaultValue;

    private bool Holds(string key, PrefsKind kind, out PrefsValue value)
    {
        if (!values.TryGetValue(key, out value)) return false;
        if (value.Kind == kind) return true;
        if (reportedKinds.Add(key))
            Log.Error($"Preference '{key}' holds {Name(value.Kind)}, not {Name(kind)}; its default is used until it is written again");
        return false;
    }

    private static string Name(PrefsKind kind) => kind switch
    {
        PrefsKind.Int => "an int",
        PrefsKind.Float => "a float",
        _ => "a string",
    };

    public bool TryGet(string key, out PrefsValue value) => values.TryGetValue(key, out value);

    public void SetInt(string key, int value) => Set(key, PrefsValue.Of(value));

    public void SetFloat(string key, float value) => Set(key, PrefsValue.Of(value));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, PrefsValue.Of(value));
    }

    public void DeleteKey(string key)
    {
        if (values.Remove(key)) IsDirty = true;
    }

    public void DeleteAll()
    {
        if (values.Count == 0) return;
        values.Clear();
        IsDirty = true;
    }

    /// <summary>Commits the pending writes; does nothing when there are none.</summary>
    public void Flush()
    {
        if (!IsDirty) return;
        if (Commit(values, retryNow: false)) IsDirty = false;
    }

    /// <summary>Commits at once, even while a failed save waits for its retry (on closing); true when nothing is left unsaved.</summary>
    public bool FlushNow()
    {
        if (IsDirty && Commit(values, retryNow: true)) IsDirty = false;
        return !IsDirty;
    }

    /// <summary>
    /// Makes <paramref name="snapshot"/> durable; false when it could not (it is retried later, at once when
    /// <paramref name="retryNow"/>).
    /// </summary>
    protected virtual bool Commit(IReadOnlyDictionary<string, PrefsValue> snapshot, bool retryNow) => true;

    /// <summary>Marks the values as not yet committed (a store that could not write what it restored).</summary>
    protected void MarkDirty() => IsDirty = true;

    private void Set(string key, PrefsValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.TryGetValue(key, out var old) && old.Equals(value)) return;
        values[key] = value;
        reportedKinds.Remove(key);
        IsDirty = true;
    }
}
