namespace Zorvak.Host;

public enum PrefKind : byte { Int = 1, Float = 2, String = 3 }

/// <summary>One stored value with its kind.</summary>
public readonly record struct PrefValue(PrefKind Kind, int Int, float Float, string? Text)
{
    public static PrefValue Of(int v) => new(PrefKind.Int, v, 0f, null);
    public static PrefValue Of(float v) => new(PrefKind.Float, 0, v, null);
    public static PrefValue Of(string v) => new(PrefKind.String, 0, 0f, v);
}

/// <summary>Where a store's snapshots go: a file, or nowhere.</summary>
public interface IPrefsPersistence : IDisposable
{
    /// <summary>Reads what was saved; an unreadable source is dealt with here and reads as empty.</summary>
    Dictionary<string, PrefValue> Load();
    /// <summary>Takes a snapshot to be written soon, off the caller's thread.</summary>
    void Enqueue(IReadOnlyDictionary<string, PrefValue> snapshot);
    /// <summary>Writes the latest snapshot now and returns when it is on disk.</summary>
    void Flush(IReadOnlyDictionary<string, PrefValue> snapshot);
}

/// <summary>
/// The saved-progress store: signed 32-bit ints, 32-bit floats and strings under string keys.
/// Writes are visible at once; the host hands a snapshot to the persistence at the end of each
/// frame in which something changed.
/// </summary>
public sealed class PrefsStore : IDisposable
{
    private readonly Dictionary<string, PrefValue> _values;
    private readonly IPrefsPersistence? _persistence;
    private bool _dirty;

    public PrefsStore(IPrefsPersistence? persistence)
    {
        _persistence = persistence;
        _values = persistence?.Load() ?? new Dictionary<string, PrefValue>(StringComparer.Ordinal);
    }

    public static PrefsStore InMemory() => new(null);

    public int Count => _values.Count;
    public IEnumerable<string> Keys => _values.Keys;
    public bool IsDirty => _dirty;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public bool TryGet(string key, out PrefValue value) => _values.TryGetValue(key, out value);

    /// <summary>The int under <paramref name="key"/>; 0 when absent or stored with another kind.</summary>
    public int GetInt(string key) => _values.TryGetValue(key, out var v) && v.Kind == PrefKind.Int ? v.Int : 0;
    public float GetFloat(string key) => _values.TryGetValue(key, out var v) && v.Kind == PrefKind.Float ? v.Float : 0f;
    public string GetString(string key) => _values.TryGetValue(key, out var v) && v.Kind == PrefKind.String ? v.Text ?? "" : "";

    public int GetInt(string key, int fallback) => _values.TryGetValue(key, out var v) && v.Kind == PrefKind.Int ? v.Int : fallback;
    public float GetFloat(string key, float fallback) => _values.TryGetValue(key, out var v) && v.Kind == PrefKind.Float ? v.Float : fallback;

    public void SetInt(string key, int value) => Put(key, PrefValue.Of(value));
    public void SetFloat(string key, float value) => Put(key, PrefValue.Of(value));
    public void SetString(string key, string value) => Put(key, PrefValue.Of(value ?? ""));

    public void DeleteKey(string key) { if (_values.Remove(key)) _dirty = true; }

    public void DeleteAll() { if (_values.Count == 0) return; _values.Clear(); _dirty = true; }

    private void Put(string key, PrefValue v)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && old.Equals(v) && !(v.Kind == PrefKind.Float && float.IsNaN(v.Float))) return;
        _values[key] = v;
        _dirty = true;
    }

    public Dictionary<string, PrefValue> Snapshot() => new(_values, StringComparer.Ordinal);

    /// <summary>Called by the host at the end of a frame: hands a snapshot on when anything changed.</summary>
    public void EndFrame()
    {
        if (!_dirty) return;
        _dirty = false;
        _persistence?.Enqueue(Snapshot());
    }

    /// <summary>Writes everything now (quit).</summary>
    public void Flush()
    {
        _dirty = false;
        _persistence?.Flush(Snapshot());
    }

    public void Dispose()
    {
        Flush();
        _persistence?.Dispose();
    }
}
