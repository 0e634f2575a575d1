namespace Legwork.Engine.Storage;

/// <summary>
/// The persistent key-value preferences store: int, float and string values by key. Writes change the
/// values at once and mark the store dirty; <see cref="Flush"/> (run by the engine at the end of every
/// frame) commits them. A read of a key that is absent, or holds another kind, gives the default.
/// </summary>
public class PrefsStore
{
    private readonly Dictionary<string, PrefsValue> values = new(StringComparer.Ordinal);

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
        => values.TryGetValue(key, out var v) && v.Kind == PrefsKind.Int ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f)
        => values.TryGetValue(key, out var v) && v.Kind == PrefsKind.Float ? v.Float : defaultValue;

    /// <summary>The string under <paramref name="key"/>, or <paramref name="defaultValue"/> (none unless given).</summary>
    public string? GetString(string key, string? defaultValue = null)
        => values.TryGetValue(key, out var v) && v.Kind == PrefsKind.String ? v.String : defaultValue;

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
        if (Commit(values)) IsDirty = false;
    }

    /// <summary>Makes <paramref name="snapshot"/> durable; false when it could not (it is retried later).</summary>
    protected virtual bool Commit(IReadOnlyDictionary<string, PrefsValue> snapshot) => true;

    private void Set(string key, PrefsValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.TryGetValue(key, out var old) && old.Equals(value)) return;
        values[key] = value;
        IsDirty = true;
    }
}
