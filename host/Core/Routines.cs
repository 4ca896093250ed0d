using System.Collections;

namespace Zorvak.Host;

/// <summary>What a timed routine yields: a wait in game time, the next frame, or a condition.</summary>
public abstract class Wait
{
    /// <summary>
    /// A wait of that many seconds of game time. A wait holds nothing but its length, so one
    /// object serves every routine that waits that long: routines that yield the same few lengths
    /// over and over (the usual kind) allocate nothing for them once warm.
    /// </summary>
    public static Wait Seconds(float seconds)
    {
        float length = float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f;
        if (SecondsCache.TryGetValue(length, out var cached)) return cached;
        var wait = new SecondsWait(length);
        // Lengths drawn at random would grow the cache without end, and a full cache that kept its
        // first comers would shut out the lengths used all the time: once full, it starts afresh
        // (the waits already handed out stay valid, they are only forgotten here).
        if (Interlocked.Increment(ref _secondsCached) > SecondsCacheSize)
        {
            SecondsCache.Clear();
            Interlocked.Exchange(ref _secondsCached, 1);
        }
        SecondsCache.TryAdd(length, wait);
        return wait;
    }

    public static readonly Wait NextFrame = new NextFrameWait();
    public static Wait Until(Func<bool> condition) => new UntilWait(condition);

    private const int SecondsCacheSize = 4096;
    private static int _secondsCached;
    // Hosts in other threads (tests, tools) share it, hence a concurrent map.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<float, SecondsWait> SecondsCache = new();

    internal sealed class SecondsWait(float seconds) : Wait { public readonly float Value = seconds; }
    internal sealed class NextFrameWait : Wait { }
    internal sealed class UntilWait(Func<bool> condition) : Wait { public readonly Func<bool> Condition = condition; }
}

/// <summary>Anything a routine can wait on until it is done (a web request, say).</summary>
public interface IAwaitable { bool IsDone { get; } }

/// <summary>A running routine. Stop it, or ask whether it has ended.</summary>
public sealed class Routine
{
    internal Routine(RoutineScheduler scheduler, Component owner, IEnumerator body, long id)
    {
        Scheduler = scheduler; Owner = owner; Body = body; Id = id;
    }

    internal readonly RoutineScheduler Scheduler;
    internal readonly IEnumerator Body;
    internal readonly long Id;
    internal Func<bool>? Condition;
    internal IAwaitable? Awaited;
    /// <summary>The game time this routine believes it is: the deadline it woke from, so periods do not drift.</summary>
    internal double LogicalNow;
    internal int QueueGeneration;
    /// <summary>The frame in which the routine last ran; it runs at most once a frame.</summary>
    internal long LastRunFrame = -1;

    public Component Owner { get; }
    public bool IsRunning { get; internal set; } = true;

    public void Stop() => Scheduler.Stop(this);
}

/// <summary>
/// Resumes routines between frames. Timed waits sit on a priority queue keyed by deadline, so
/// thousands of waiting routines cost nothing until one is due.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly GameTime _time;
    private readonly Log _log;
    private readonly PriorityQueue<(Routine routine, int generation), (double due, long seq)> _timers = new();
    private List<Routine> _nextFrame = new();
    private List<Routine> _nextFrameSwap = new();
    private readonly List<Routine> _conditions = new();
    private readonly Dictionary<Component, List<Routine>> _byOwner = new(ReferenceEqualityComparer.Instance);
    private readonly List<(Routine routine, double due)> _dueNextFrame = new();
    private long _seq;

    internal RoutineScheduler(GameTime time, Log log) { _time = time; _log = log; }

    public int RunningCount { get; private set; }

    internal Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(this, owner, body, ++_seq) { LogicalNow = _time.Now };
        if (!_byOwner.TryGetValue(owner, out var list)) _byOwner[owner] = list = new List<Routine>(2);
        list.Add(r);
        RunningCount++;
        // A routine runs up to its first wait at once, like any method call.
        Advance(r);
        return r;
    }

    internal void Stop(Routine r)
    {
        if (!r.IsRunning) return;
        r.IsRunning = false;
        r.QueueGeneration++;
        r.Condition = null;
        r.Awaited = null;
        RunningCount--;
        if (_byOwner.TryGetValue(r.Owner, out var list))
        {
            list.Remove(r);
            if (list.Count == 0) _byOwner.Remove(r.Owner);
        }
        (r.Body as IDisposable)?.Dispose();
    }

    internal void StopAll(Component owner)
    {
        // From the last: each stop takes its routine out of the list (a finished body may stop others).
        while (_byOwner.TryGetValue(owner, out var list) && list.Count > 0)
        {
            var r = list[^1];
            Stop(r);
            if (list.Count > 0 && ReferenceEquals(list[^1], r)) list.RemoveAt(list.Count - 1); // one that had ended already
        }
    }

    /// <summary>Routines the component runs now.</summary>
    internal int CountOf(Component owner) => _byOwner.TryGetValue(owner, out var list) ? list.Count : 0;

    /// <summary>Resumes every routine whose wait is over. Called once per frame.</summary>
    internal void Tick()
    {
        double now = _time.Now;
        long frame = _time.Frame;
        while (_timers.TryPeek(out var entry, out var key) && key.due <= now + 1e-6)
        {
            _timers.Dequeue();
            var r = entry.routine;
            if (!r.IsRunning || entry.generation != r.QueueGeneration) continue;
            // A wait shorter than the frame must not let the routine run again in the same frame:
            // it keeps its deadline and goes first in the next one.
            if (r.LastRunFrame == frame) { _dueNextFrame.Add((r, key.due)); continue; }
            r.LogicalNow = key.due;
            Resume(r);
        }
        foreach (var (r, due) in _dueNextFrame)
        {
            r.QueueGeneration++;
            _timers.Enqueue((r, r.QueueGeneration), (due, ++_seq));
        }
        _dueNextFrame.Clear();

        (_nextFrame, _nextFrameSwap) = (_nextFrameSwap, _nextFrame);
        foreach (var r in _nextFrameSwap)
        {
            if (!r.IsRunning) continue;
            if (r.LastRunFrame == frame) { _nextFrame.Add(r); continue; }
            r.LogicalNow = now;
            Resume(r);
        }
        _nextFrameSwap.Clear();

        for (int i = _conditions.Count - 1; i >= 0; i--)
        {
            var r = _conditions[i];
            if (!r.IsRunning || (r.Condition is null && r.Awaited is null)) { _conditions.RemoveAt(i); continue; }
            if (r.LastRunFrame == frame) continue;
            bool done;
            try { done = r.Awaited?.IsDone ?? r.Condition!(); }
            catch (Exception e) { _log.Error($"routine condition of {r.Owner.GetType().Name} failed: {e.Message}"); done = true; }
            if (!done) continue;
            _conditions.RemoveAt(i);
            r.Condition = null;
            r.Awaited = null;
            r.LogicalNow = now;
            Resume(r);
        }
    }

    private void Resume(Routine r)
    {
        // Owners that are disabled or inactive keep their routines waiting on the next frame.
        if (!r.Owner.IsActiveAndEnabled)
        {
            if (r.Owner.Removed || r.Owner.Object.IsDestroyed) { Stop(r); return; }
            _nextFrame.Add(r);
            return;
        }
        Advance(r);
    }

    private void Advance(Routine r)
    {
        r.LastRunFrame = _time.Frame;
        bool more;
        try { more = r.Body.MoveNext(); }
        catch (Exception e)
        {
            _log.Error($"routine of {r.Owner.GetType().Name} on '{r.Owner.Object.Name}' failed: {e}");
            more = false;
        }
        if (!r.IsRunning) return;
        if (!more) { Stop(r); return; }

        switch (r.Body.Current)
        {
            case Wait.SecondsWait s:
                r.QueueGeneration++;
                _timers.Enqueue((r, r.QueueGeneration), (r.LogicalNow + s.Value, ++_seq));
                break;
            case Wait.UntilWait u:
                r.Condition = u.Condition;
                _conditions.Add(r);
                break;
            case IAwaitable a:
                r.Awaited = a;
                _conditions.Add(r);
                break;
            default: // null, NextFrame, anything else: resume on the next frame
                _nextFrame.Add(r);
                break;
        }
    }

    internal void Clear()
    {
        foreach (var list in _byOwner.Values.ToArray())
            foreach (var r in list.ToArray()) Stop(r);
        _timers.Clear();
        _nextFrame.Clear();
        _conditions.Clear();
    }
}
