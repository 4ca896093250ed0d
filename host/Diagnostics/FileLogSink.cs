using System.Globalization;
using System.Text;

namespace Zorvak.Host;

/// <summary>
/// The debug log file next to the progress file. Lines are appended with a UTC timestamp and the
/// level and reach the file as they are written, so a crash loses nothing. The file never grows
/// without bound: one that is already larger than <see cref="RotateAtBytes"/> when the game starts,
/// or grows past it while running, becomes <c>zorvak.log.1</c> (replacing an older one).
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const long DefaultRotateAtBytes = 4L * 1024 * 1024;

    private readonly object _gate = new();
    private StreamWriter? _writer;
    private long _length;
    private bool _failed;

    public FileLogSink(string path, LogLevel minimum = LogLevel.Debug, long rotateAtBytes = DefaultRotateAtBytes)
    {
        Path = System.IO.Path.GetFullPath(path);
        Minimum = minimum;
        RotateAtBytes = Math.Max(1024, rotateAtBytes);
        string? dir = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        if (File.Exists(Path) && new FileInfo(Path).Length >= RotateAtBytes) Rotate();
        Open();
    }

    /// <summary>The log file in a profile folder (see <see cref="ProfileDirectory"/>).</summary>
    public static FileLogSink InDirectory(string directory, LogLevel minimum = LogLevel.Debug) =>
        new(System.IO.Path.Combine(directory, ProfileDirectory.LogFileName), minimum);

    public string Path { get; }
    public string PreviousPath => Path + ".1";
    public LogLevel Minimum { get; }
    public long RotateAtBytes { get; }

    public void Write(LogLevel level, string message)
    {
        if (level < Minimum) return;
        string line = string.Create(CultureInfo.InvariantCulture,
            $"{DateTime.UtcNow:yyyy-MM-dd'T'HH:mm:ss.fff'Z'} {LevelName(level),-5} {message}");
        lock (_gate)
        {
            if (_writer is null) return;
            try
            {
                _writer.WriteLine(line);
                _length += Encoding.UTF8.GetByteCount(line) + 1;
                if (_length >= RotateAtBytes)
                {
                    _writer.Dispose();
                    _writer = null;
                    Rotate();
                    Open();
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A full disk must not take the game down; the console still has the log.
                if (!_failed) Console.Error.WriteLine($"warning: the log file stopped working: {e.Message}");
                _failed = true;
            }
        }
    }

    private static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Debug => "DEBUG",
        LogLevel.Info => "INFO",
        LogLevel.Warning => "WARN",
        _ => "ERROR",
    };

    private void Rotate()
    {
        try { File.Move(Path, PreviousPath, overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Could not keep the old one: start over rather than grow.
            try { File.WriteAllBytes(Path, []); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private void Open()
    {
        // Opening a FIFO for writing waits for a reader that never comes: the game would hang.
        if (BoundedFile.NotARegularFile(Path) is { } notAFile)
        {
            Console.Error.WriteLine($"warning: no log file ({Path}: {notAFile})");
            _writer = null;
            return;
        }
        try
        {
            var fs = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            _length = fs.Length;
            _writer = new StreamWriter(fs, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"warning: no log file ({e.Message})");
            _writer = null;
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _writer?.Dispose();
            _writer = null;
        }
    }
}
