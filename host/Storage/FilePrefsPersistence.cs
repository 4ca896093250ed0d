using System.Globalization;

namespace Zorvak.Host;

/// <summary>
/// Keeps the store in one file. The main thread only hands over snapshots; a writer thread
/// writes the latest one (older ones that were not written yet are skipped) to a temporary file
/// in the same folder, flushes it to the disk and renames it over the old file. A rename within a
/// folder replaces the file whole, so a crash or a killed process leaves either the old or the new
/// file, never a torn one.
/// </summary>
public sealed class FilePrefsPersistence : IPrefsPersistence
{
    private readonly Log _log;
    private readonly object _gate = new();
    private readonly object _writeGate = new();
    private readonly Thread _writer;
    private IReadOnlyDictionary<string, PrefValue>? _pending;
    private long _pendingGeneration;
    private long _writtenGeneration;
    private long _generation;
    private bool _stopping;
    private bool _disposed;
    private bool _failing;

    public FilePrefsPersistence(string path, Log log)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = System.IO.Path.GetFullPath(path);
        _log = log;
        string? dir = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        TempPath = $"{Path}.{Environment.ProcessId}.tmp";
        _writer = new Thread(WriterLoop) { IsBackground = true, Name = "progress writer" };
        _writer.Start();
    }

    /// <summary>The progress file.</summary>
    public string Path { get; }

    /// <summary>Where the next file is written before it replaces <see cref="Path"/>.</summary>
    public string TempPath { get; }

    /// <summary>Where an unreadable file was moved by <see cref="Load"/>, if it was.</summary>
    public string? MovedAsidePath { get; private set; }

    /// <summary>Completed writes (for tests and the debug overlay).</summary>
    public long WriteCount => Interlocked.Read(ref _writeCount);
    private long _writeCount;

    /// <summary>
    /// The largest progress file read: far above any real one (a full store is a few kilobytes),
    /// low enough that a wrong file cannot take the game's memory.
    /// </summary>
    public const long MaxFileBytes = 16 * 1024 * 1024;

    /// <summary>
    /// True when the file could be neither read nor moved aside: this run's progress then stays
    /// in memory and nothing is written, so the player's file is never replaced by defaults.
    /// </summary>
    public bool KeepsProgressInMemory { get; private set; }

    public Dictionary<string, PrefValue> Load()
    {
        RemoveStaleTemporaries();
        var file = BoundedFile.Read(Path, MaxFileBytes);
        switch (file.Status)
        {
            case FileReadStatus.Missing:
                return new Dictionary<string, PrefValue>(StringComparer.Ordinal);
            case FileReadStatus.Read when file.Bytes.Length > 0:
                try { return ProgressFileFormat.Parse(file.Bytes); }
                catch (FormatException e) { MoveAside(e.Message); }
                break;
            case FileReadStatus.Read:
                MoveAside("the file is empty");
                break;
            default:
                // A file we may not read is moved aside too: saving would otherwise rename defaults over it.
                MoveAside(file.Problem);
                break;
        }
        return new Dictionary<string, PrefValue>(StringComparer.Ordinal);
    }

    private void MoveAside(string reason)
    {
        reason = LogText.Quote(reason, 160);
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string target = $"{Path}.broken-{stamp}";
        for (int n = 2; Exists(target); n++) target = $"{Path}.broken-{stamp}-{n}";
        try
        {
            // A rename moves what is at the path itself: a link stays a link, a folder a folder
            // (a link to a folder goes through the folder call, which renames the link).
            if (Directory.Exists(Path)) Directory.Move(Path, target);
            else File.Move(Path, target);
            MovedAsidePath = target;
            _log.Warn($"saved progress was unreadable ({reason}); kept it as {System.IO.Path.GetFileName(target)} and started on defaults");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            KeepsProgressInMemory = true;
            _log.Error($"saved progress was unreadable ({reason}) and could not be moved aside ({LogText.Quote(e.Message, 160)}); " +
                "this run starts on defaults and keeps its progress in memory only, so the file stays as it is");
        }
    }

    private static bool Exists(string path) =>
        File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget is not null;

    private void RemoveStaleTemporaries()
    {
        // Temporaries of a process that was killed mid-write; the real file is untouched by them.
        try
        {
            string? dir = System.IO.Path.GetDirectoryName(Path);
            if (dir is null || !Directory.Exists(dir)) return;
            foreach (var f in Directory.EnumerateFiles(dir, System.IO.Path.GetFileName(Path) + ".*.tmp"))
            {
                try { File.Delete(f); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    public void Enqueue(IReadOnlyDictionary<string, PrefValue> snapshot)
    {
        if (KeepsProgressInMemory) return;
        lock (_gate)
        {
            if (_disposed) return;
            _pending = snapshot;
            _pendingGeneration = ++_generation;
            Monitor.Pulse(_gate);
        }
    }

    public void Flush(IReadOnlyDictionary<string, PrefValue> snapshot)
    {
        if (KeepsProgressInMemory) return;
        long generation;
        lock (_gate)
        {
            // The caller's snapshot is newer than anything queued: the queue is dropped.
            _pending = null;
            generation = ++_generation;
        }
        Write(snapshot, generation);
    }

    private void WriterLoop()
    {
        while (true)
        {
            IReadOnlyDictionary<string, PrefValue> snapshot;
            long generation;
            lock (_gate)
            {
                while (_pending is null && !_stopping) Monitor.Wait(_gate);
                if (_pending is null) return;
                snapshot = _pending;
                generation = _pendingGeneration;
                _pending = null;
            }
            Write(snapshot, generation);
        }
    }

    private void Write(IReadOnlyDictionary<string, PrefValue> snapshot, long generation)
    {
        lock (_writeGate)
        {
            // A flush from the main thread may already have written something newer.
            if (generation <= _writtenGeneration) return;
            try
            {
                WriteFile(snapshot);
                _writtenGeneration = generation;
                Interlocked.Increment(ref _writeCount);
                if (_failing) { _failing = false; _log.Info("saving progress works again"); }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Logged once per run of failures; the next change tries again with the latest values.
                if (!_failing) _log.Error($"saving progress failed: {e.Message}");
                _failing = true;
                try { File.Delete(TempPath); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
        }
    }

    private void WriteFile(IReadOnlyDictionary<string, PrefValue> snapshot)
    {
        byte[] bytes = ProgressFileFormat.Serialize(snapshot);
        using (var fs = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        File.Move(TempPath, Path, overwrite: true);
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _stopping = true;
            Monitor.Pulse(_gate);
        }
        // The writer finishes what it was handed before it stops.
        _writer.Join();
    }
}
