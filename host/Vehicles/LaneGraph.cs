using System.Numerics;

namespace Zorvak.Host;

/// <summary>
/// The roads as traffic sees them: nodes at lane ends and junctions, and directed lanes between
/// them (one per driving direction, already offset to its side of the road). The city generator
/// fills it; the traffic manager drives on it.
/// </summary>
public sealed class LaneGraph
{
    public sealed record Node(int Id, Vector3 Position, bool Junction);
    public sealed record Lane(int Id, int From, int To, float Length, Vector3 Direction);

    private readonly List<Node> _nodes = new();
    private readonly List<Lane> _lanes = new();
    private readonly List<List<int>> _out = new();
    private readonly List<int> _crossing = new();

    public IReadOnlyList<Node> Nodes => _nodes;
    public IReadOnlyList<Lane> Lanes => _lanes;

    public int AddNode(Vector3 position, bool junction = false)
    {
        if (!Transform.IsFinite(position)) throw new ArgumentException("a lane node needs a finite position", nameof(position));
        _nodes.Add(new Node(_nodes.Count, position, junction));
        _out.Add(new List<int>());
        _crossing.Add(_nodes.Count - 1);
        return _nodes.Count - 1;
    }

    public int AddLane(int from, int to)
    {
        if ((uint)from >= _nodes.Count) throw new ArgumentOutOfRangeException(nameof(from), from, "no such node");
        if ((uint)to >= _nodes.Count) throw new ArgumentOutOfRangeException(nameof(to), to, "no such node");
        var d = _nodes[to].Position - _nodes[from].Position;
        float len = d.Length();
        if (len < 0.5f) throw new ArgumentException("a lane must be at least half a metre long");
        _lanes.Add(new Lane(_lanes.Count, from, to, len, d / len));
        _out[from].Add(_lanes.Count - 1);
        return _lanes.Count - 1;
    }

    /// <summary>Adds a lane each way.</summary>
    public (int forward, int back) AddRoad(int a, int b) => (AddLane(a, b), AddLane(b, a));

    public IReadOnlyList<int> LanesFrom(int node) => _out[node];

    /// <summary>
    /// Makes <paramref name="node"/> part of the same crossing as <paramref name="crossingNode"/>.
    /// A street crossing has a node at the end of every lane that runs into it and at the start of
    /// every lane that leaves it; a car let into one of them holds the whole crossing.
    /// </summary>
    public void JoinCrossing(int node, int crossingNode)
    {
        if ((uint)node >= _nodes.Count) throw new ArgumentOutOfRangeException(nameof(node), node, "no such node");
        if ((uint)crossingNode >= _nodes.Count) throw new ArgumentOutOfRangeException(nameof(crossingNode), crossingNode, "no such node");
        _crossing[node] = _crossing[crossingNode];
    }

    /// <summary>The crossing a node belongs to: the node itself unless it joined another's.</summary>
    public int CrossingOf(int node) => _crossing[node];

    /// <summary>The lane runs through a crossing, from one of its nodes to another (a turn).</summary>
    public bool InsideCrossing(int lane)
    {
        var l = _lanes[lane];
        return _nodes[l.From].Junction && CrossingOf(l.From) == CrossingOf(l.To);
    }

    public Vector3 PointOn(int lane, float distance)
    {
        var l = _lanes[lane];
        return _nodes[l.From].Position + l.Direction * Math.Clamp(distance, 0f, l.Length);
    }
}
