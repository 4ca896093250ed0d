using BenchmarkDotNet.Attributes;
using Zorvak.Host;

namespace Zorvak.Bench.Core;

/// <summary>
/// The store's two costs: a write on the main thread, and the writer thread's save of a full
/// snapshot (serialise, write the temporary file, flush it to the disk, rename).
/// </summary>
[MemoryDiagnoser]
public class StoreBenchmarks
{
    private PrefsStore _memory = null!;
    private string _dir = null!;
    private FilePrefsPersistence _file = null!;
    private Dictionary<string, PrefValue> _snapshot = null!;
    private int _i;

    [GlobalSetup]
    public void Setup()
    {
        _memory = PrefsStore.InMemory();
        _dir = Path.Combine(Path.GetTempPath(), "zorvak-bench-" + Guid.NewGuid().ToString("N"));
        _file = new FilePrefsPersistence(Path.Combine(_dir, ProfileDirectory.StoreFileName), Log.Quiet());
        // About what the game keeps: 300 keys of all three kinds.
        _snapshot = new Dictionary<string, PrefValue>(StringComparer.Ordinal);
        for (int i = 0; i < 100; i++)
        {
            _snapshot[$"int_key_{i}"] = PrefValue.Of(i * 1000);
            _snapshot[$"float_key_{i}"] = PrefValue.Of(i * 1.37f);
            _snapshot[$"string_key_{i}"] = PrefValue.Of("value " + i);
            _memory.SetInt($"int_key_{i}", i * 1000);
            _memory.SetFloat($"float_key_{i}", i * 1.37f);
            _memory.SetString($"string_key_{i}", "value " + i);
        }
    }

    /// <summary>A main-thread write of a changing int (what a coin pickup does).</summary>
    [Benchmark]
    public void Write_int_on_main_thread() => _memory.SetInt("moneys_save", ++_i);

    [Benchmark]
    public void Write_float_on_main_thread() => _memory.SetFloat("player_posX", ++_i * 0.5f);

    /// <summary>The end-of-frame hand-over after a change: a snapshot copy of 300 keys (the write itself is on the writer thread).</summary>
    [Benchmark]
    public void End_of_frame_snapshot_of_300_keys() => _memory.Snapshot();

    /// <summary>The writer thread's work without the disk: serialising 300 keys.</summary>
    [Benchmark]
    public byte[] Serialize_300_keys() => ProgressFileFormat.Serialize(_snapshot);

    /// <summary>The writer thread's whole save of 300 keys, including the disk's own flush.</summary>
    [Benchmark]
    public void Save_300_keys_to_disk() => _file.Flush(_snapshot);

    [GlobalCleanup]
    public void Cleanup()
    {
        _file.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}
