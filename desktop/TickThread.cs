using System.Runtime.ExceptionServices;

namespace Zorvak.Desktop;

/// <summary>
/// Runs the game's ticks on a thread of their own, one at a time, while the drawing thread waits
/// for each to finish. Nothing runs side by side, so the game needs no locks and sees no races;
/// what it gains is a core of its own: the drawing pushes meshes, shadow maps and the screen's
/// pixels through the drawing thread's caches every frame, and a tick run after it there found
/// its cars and people gone from them. Run here, the tick finds them where it left them.
/// </summary>
/// <remarks>
/// The waiting side spins for a moment before it sleeps, as a tick is over within a millisecond or
/// so: a sleeping drawing thread would let the system put the tick on its core and undo the point.
/// Anything that must run on the drawing thread (the graphics calls) is never reached from a tick:
/// what the game asks of the renderer during a tick is kept and done at the next draw.
/// </remarks>
internal sealed class TickThread : IDisposable
{
    // A spin count of the most the event takes (about a millisecond or two of spinning and yielding).
    private const int DrawingSideSpins = 2047;
    // As the main thread's, so a tick can go as deep here as it could there.
    private const int StackBytes = 8 << 20;

    private readonly Thread _thread;
    private readonly ManualResetEventSlim _go = new(false), _done = new(false, DrawingSideSpins);
    private Action? _work;
    private ExceptionDispatchInfo? _failure;
    private volatile bool _stopping;

    /// <summary>Bytes the last piece of work allocated on the tick's thread.</summary>
    public long AllocatedLastRun { get; private set; }

    public TickThread()
    {
        _thread = new Thread(Loop, StackBytes) { IsBackground = true, Name = "tick" };
        _thread.Start();
    }

    /// <summary>
    /// Runs <paramref name="work"/> on the tick's thread and returns when it is done. Whatever it
    /// throws is thrown again here, as it would have been had it run on the caller's thread.
    /// </summary>
    public void Run(Action work)
    {
        ObjectDisposedException.ThrowIf(_stopping, this);
        _work = work;
        _done.Reset();
        _go.Set();
        _done.Wait();
        _work = null;
        if (_failure is { } failure)
        {
            _failure = null;
            failure.Throw();
        }
    }

    private void Loop()
    {
        while (true)
        {
            _go.Wait();
            _go.Reset();
            if (_stopping) return;
            long before = GC.GetAllocatedBytesForCurrentThread();
            try { _work!(); }
            catch (Exception e) { _failure = ExceptionDispatchInfo.Capture(e); }
            AllocatedLastRun = GC.GetAllocatedBytesForCurrentThread() - before;
            _done.Set();
        }
    }

    public void Dispose()
    {
        if (_stopping) return;
        _stopping = true;
        _go.Set();
        _thread.Join();
        _go.Dispose();
        _done.Dispose();
    }
}
