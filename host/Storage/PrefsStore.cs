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
    private bool _unflushed;

    public PrefsStore(IPrefsPersistence? persistence)
    {
        _persistence = persistence;
        _values = persistence?.Load() ?? new Dictionary<string, PrefValue>(StringComparer.Ordinal);
    }

    public static PrefsStore InMemory() => new(null);

    /// <summary>
    /// The store backed by <c>progress.json</c> in <paramref name="directory"/> (created if missing).
    /// An unreadable file there is moved aside with one log line and the store starts empty.
    /// </summary>
    public static PrefsStore OpenFile(string directory, Log log)
    {
        Directory.CreateDirectory(directory);
        return new PrefsStore(new FilePrefsPersistence(Path.Combine(directory, ProfileDirectory.StoreFileName), log));
    }

    /// <summary>The file behind this store, or null for an in-memory one.</summary>
    public IPrefsPersistence? Persistence => _persistence;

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

    public void DeleteKey(string key) { if (_values.Remove(key)) _dirty = _unflushed = true; }

    public void DeleteAll() { if (_values.Count == 0) return; _values.Clear(); _dirty = _unflushed = true; }

    private void Put(string key, PrefValue v)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Lone surrogates cannot reach the file; storing their replacement keeps memory and disk equal.
        key = ProgressFileFormat.WellFormed(key);
        if (v.Kind == PrefKind.String) v = v with { Text = ProgressFileFormat.WellFormed(v.Text ?? "") };
        if (_values.TryGetValue(key, out var old) && old.Kind == v.Kind && SameBits(old, v)) return;
        _values[key] = v;
        _dirty = _unflushed = true;
    }

    // Floats compare by bits: NaN equals the NaN it was, and 0 and -0 are different writes.
    private static bool SameBits(PrefValue a, PrefValue b) => a.Kind switch
    {
        PrefKind.Float => BitConverter.SingleToInt32Bits(a.Float) == BitConverter.SingleToInt32Bits(b.Float),
        PrefKind.Int => a.Int == b.Int,
        _ => string.Equals(a.Text, b.Text, StringComparison.Ordinal),
    };

    public Dictionary<string, PrefValue> Snapshot() => new(_values, StringComparer.Ordinal);

    /// <summary>Called by the host at the end of a frame: hands a snapshot on when anything changed.</summary>
    public void EndFrame()
    {
        if (!_dirty) return;
        _dirty = false;
        _persistence?.Enqueue(Snapshot());
    }

    /// <summary>Writes everything now (quit); returns once it is on disk. Nothing to do when nothing changed since the last flush.</summary>
    public void Flush()
    {
        _dirty = false;
        if (!_unflushed) return;
        _unflushed = false;
        _persistence?.Flush(Snapshot());
    }

    private bool _disposed;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Flush();
        _persistence?.Dispose();
    }
}
