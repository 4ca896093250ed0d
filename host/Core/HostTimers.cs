/*
 * Runs delayed actions on game time: After queues each under its deadline, and Tick runs those
 * that are due.
 */
namespace Zorvak.Host;

/// <summary>Host-level delayed actions (delayed destroys and the like), not owned by any component.</summary>
public sealed class HostTimers
{
    private readonly GameTime _time;
    /// <summary>
    /// Equal deadlines run in the order queued, as seq breaks the tie.
    /// </summary>
    private readonly PriorityQueue<Action, (double due, long seq)> _queue = new();
    private long _seq;

    internal HostTimers(GameTime time) => _time = time;

    public void After(float seconds, Action action) =>
        _queue.Enqueue(action, (_time.Now + Math.Max(0f, seconds), ++_seq));

    internal void Tick(Log log)
    {
        while (_queue.TryPeek(out var action, out var key) && key.due <= _time.Now + 1e-6)
        {
            // Dequeued before it runs: the action may queue an earlier entry, which a later
            // Dequeue would drop instead.
            _queue.Dequeue();
            try { action(); } catch (Exception e) { log.Error($"timer failed: {e}"); }
        }
    }

    internal void Clear() => _queue.Clear();
}
