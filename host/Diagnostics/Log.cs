namespace Zorvak.Host;

public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>
/// The debug log: every line goes to the sinks (console, a file) and into a bounded in-memory
/// history that tests and the debug overlay read.
/// </summary>
public sealed class Log
{
    private readonly object _gate = new();
    private readonly List<ILogSink> _sinks = new();
    private readonly Queue<string> _history = new();

    public int HistoryLimit { get; set; } = 4096;

    public static Log Quiet() => new();

    public Log AddSink(ILogSink sink) { lock (_gate) _sinks.Add(sink); return this; }

    /// <summary>A line of the game's own debug log ("save_car_position" and the like).</summary>
    public void Debug(string message) => Write(LogLevel.Debug, message);
    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warn(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        // Many lines carry outside text (file contents, replies, settings): one entry is one line.
        message = LogText.Line(message);
        lock (_gate)
        {
            _history.Enqueue(message);
            while (_history.Count > HistoryLimit) _history.Dequeue();
            foreach (var s in _sinks)
            {
                try { s.Write(level, message); } catch { /* a failing sink must not take the game down */ }
            }
        }
    }

    /// <summary>The messages written so far (oldest first, up to <see cref="HistoryLimit"/>).</summary>
    public IReadOnlyList<string> History { get { lock (_gate) return _history.ToArray(); } }

    public bool Contains(string message) { lock (_gate) return _history.Contains(message); }

    public int Count(string message) { lock (_gate) return _history.Count(m => m == message); }

    public void Close()
    {
        lock (_gate) foreach (var s in _sinks) (s as IDisposable)?.Dispose();
    }
}

public interface ILogSink { void Write(LogLevel level, string message); }

public sealed class ConsoleLogSink(LogLevel minimum) : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        if (level < minimum) return;
        var w = level >= LogLevel.Warning ? Console.Error : Console.Out;
        w.WriteLine(level switch { LogLevel.Error => "error: ", LogLevel.Warning => "warning: ", _ => "" } + message);
    }
}
