namespace Zorvak.Host;

/// <summary>
/// The transforms of what stands, watched instead of compared. Before every step each group of
/// standing bodies used to compare its transform's version with the one it followed: hundreds of
/// transforms read, one miss each, for the few that code moves (the doors, the packs that spin).
/// Each group's transform and every transform above it are told to tell the system when they
/// move; a move marks the groups at and under that transform, and only those are compared. A
/// transform put under another parent has new ones above it: every group is watched afresh then
/// and all are compared once.
/// </summary>
public sealed partial class PhysicsSystem
{
    /// <summary>Off: every group is compared before every step, watched or not (benchmarks compare the two).</summary>
    internal bool StandingWatched { get; set; } = true;

    private readonly StandingWatch _standingWatch;
    /// <summary>The groups at or under each watched transform.</summary>
    private readonly Dictionary<Transform, List<StandingGroup>> _watchedBelow = new(ReferenceEqualityComparer.Instance);
    private readonly List<StandingGroup> _standingMoved = new();
    /// <summary>Every group is compared at the next look (the first, or after a re-parenting).</summary>
    private bool _standingAllMoved = true;
    /// <summary>A watched transform was re-parented: the watches are set up again at the next look.</summary>
    private bool _rewatch;
    /// <summary>The groups' transforms are watched (from the first look on).</summary>
    private bool _watching;

    private sealed class StandingWatch(PhysicsSystem system) : ITransformWatcher
    {
        public void Moved(Transform t)
        {
            if (system._watchedBelow.TryGetValue(t, out var groups))
                for (int i = 0; i < groups.Count; i++) system.MarkMoved(groups[i]);
        }

        public void Reparented(Transform t)
        {
            system._rewatch = true;
            system._standingAllMoved = true;
        }
    }

    private void MarkMoved(StandingGroup g)
    {
        if (g.Moved || _standingAllMoved) return;
        g.Moved = true;
        _standingMoved.Add(g);
    }

    private void ClearMoved()
    {
        foreach (var g in _standingMoved) g.Moved = false;
        _standingMoved.Clear();
    }

    /// <summary>The group's transform and all above it tell the system when they move.</summary>
    private void Watch(StandingGroup g)
    {
        g.Above.Clear();
        for (var t = g.Transform; t is not null; t = t.Parent)
        {
            if (!_watchedBelow.TryGetValue(t, out var groups)) { groups = new List<StandingGroup>(); _watchedBelow[t] = groups; }
            groups.Add(g);
            t.Watcher = _standingWatch;
            g.Above.Add(t);
        }
    }

    private void Unwatch(StandingGroup g)
    {
        foreach (var t in g.Above)
        {
            if (!_watchedBelow.TryGetValue(t, out var groups)) continue;
            groups.Remove(g);
            if (groups.Count > 0) continue;
            _watchedBelow.Remove(t);
            if (t.Watcher == _standingWatch) t.Watcher = null;
        }
        g.Above.Clear();
    }

    /// <summary>All the watches set up again from the groups' transforms as they hang now.</summary>
    private void WatchAllAgain()
    {
        _rewatch = false;
        foreach (var t in _watchedBelow.Keys) if (t.Watcher == _standingWatch) t.Watcher = null;
        _watchedBelow.Clear();
        _watching = true;
        foreach (var p in _standing) Watch(p.Group);
        _standingAllMoved = true;
    }

    private void ForgetWatches()
    {
        foreach (var t in _watchedBelow.Keys) if (t.Watcher == _standingWatch) t.Watcher = null;
        _watchedBelow.Clear();
        ClearMoved();
        _standingAllMoved = true;
        _rewatch = false;
        _watching = false;
    }
}
