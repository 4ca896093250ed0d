using System.Numerics;

namespace Zorvak.Host;

public enum NavPathStatus
{
    /// <summary>The path reaches the destination.</summary>
    Complete,
    /// <summary>The destination cannot be reached; the path ends at the reachable point nearest to it.</summary>
    Partial,
    /// <summary>The start or the destination is not on the mesh.</summary>
    Invalid,
}

/// <summary>
/// Paths over one <see cref="NavMesh"/>: A* from triangle to triangle (each step costed from
/// middle to middle, the way the landmarks measure, so their estimate never overshoots), then
/// the funnel pulls the corridor of triangles taut into the fewest corners. Corners keep a walker's
/// radius clear of the mesh's outline. Scratch arrays are kept between queries, so one finder
/// serves one thread.
/// </summary>
public sealed class NavPathfinder
{
    private readonly NavMesh _mesh;
    private readonly NavMesh.Link[] _links;
    // A search's own record of each triangle it has reached, in one place: a triangle looked at
    // is one cache line to read and write, not six arrays.
    private readonly Node[] _nodes;
    // The open list: each entry carries its triangle's f, so putting the list in order reads
    // nothing else.
    private readonly Open[] _heap;
    private int _heapCount;
    private int _generation;

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential, Size = 32)]
    private struct Node
    {
        /// <summary>The walk so far, from the start to where the triangle was entered.</summary>
        public float G;
        public int Parent;
        /// <summary>The search that last reached the triangle: anything else it holds is from an older one.</summary>
        public int Seen;
        /// <summary>Where on the open list; -1 once taken off it, when the triangle is done with.</summary>
        public int HeapPos;
        public Vector3 Entry;
        /// <summary>The estimate of the way left from where the triangle is entered: the same each time it is reached.</summary>
        public float H;
    }

    private struct Open
    {
        public float F;
        public int Triangle;
    }
    private readonly List<int> _corridor = new();
    private readonly List<(Vector3 left, Vector3 right)> _portals = new();

    /// <summary>How far from the given start and destination a query looks for the mesh.</summary>
    public float SnapDistance = 2f;
    /// <summary>How far above or below a point's triangle may lie for the point to stand on it.</summary>
    public float MaxHeight = 1.2f;

    public NavPathfinder(NavMesh mesh)
    {
        _mesh = mesh;
        int n = mesh.TriangleCount;
        _links = mesh.Links;
        _nodes = new Node[n];
        _heap = new Open[n];
        _landmarks = mesh.Landmarks;
    }

    private readonly NavLandmarks _landmarks;

    /// <summary>Triangles the last query walked through, start to end.</summary>
    public IReadOnlyList<int> Corridor => _corridor;
    /// <summary>How many triangles the last search took off its open list.</summary>
    public int Expanded { get; private set; }

    /// <summary>The triangle a point stands on, or the one nearest within <see cref="SnapDistance"/>, and the point moved onto it.</summary>
    public int Locate(Vector3 p, int areaMask, out Vector3 onMesh)
    {
        onMesh = p;
        int t = _mesh.FindTriangle(p, MaxHeight, out float height, out _, areaMask);
        if (t >= 0) { onMesh = new Vector3(p.X, height, p.Z); return t; }
        if (!_mesh.SamplePosition(p, SnapDistance, areaMask, out var hit)) return -1;
        onMesh = hit.Position;
        return hit.Triangle;
    }

    /// <summary>
    /// The corners of the shortest walk from <paramref name="start"/> to <paramref name="end"/>
    /// over the triangles admitted by <paramref name="areaMask"/>, written to
    /// <paramref name="corners"/> (the start first, the end or the nearest reachable point last).
    /// </summary>
    public NavPathStatus FindPath(Vector3 start, Vector3 end, int areaMask, List<Vector3> corners, float radius = 0f)
    {
        if (BeginPath(start, end, areaMask, radius)) Advance(int.MaxValue);
        return EndPath(corners);
    }

    // The search under way: where it runs between, for whom, and the nearest it has come so far.
    private int _from, _to, _best, _reached = -1;
    private Vector3 _s, _e;
    private int _areaMask;
    private float _radius, _bestH, _bestH2;
    private bool _searching;

    /// <summary>Whether a search begun with <see cref="BeginPath"/> still has triangles to look at.</summary>
    public bool Searching => _searching;

    /// <summary>
    /// Begins the search <see cref="FindPath"/> makes, to be taken on by <see cref="Advance"/> a
    /// few triangles at a time and ended by <see cref="EndPath"/>: the same path, spread over as
    /// many calls as it takes. False when there is nothing to search (the start or the end is off
    /// the mesh, or not a point at all): <see cref="EndPath"/> then says the path is invalid.
    /// </summary>
    public bool BeginPath(Vector3 start, Vector3 end, int areaMask, float radius = 0f)
    {
        _corridor.Clear();
        Expanded = 0;
        _reached = -1;
        _searching = false;
        if (!Transform.IsFinite(start) || !Transform.IsFinite(end)) return false;
        _from = Locate(start, areaMask, out _s);
        _to = Locate(end, areaMask, out _e);
        if (_from < 0 || _to < 0) return false;
        _areaMask = areaMask;
        _radius = radius;
        StartSearch();
        _searching = true;
        return true;
    }

    /// <summary>Takes up to <paramref name="triangles"/> more triangles off the open list; true once the search is over.</summary>
    public bool Advance(int triangles)
    {
        if (!_searching) return true;
        if (!Search(triangles)) return false;
        _searching = false;
        return true;
    }

    /// <summary>Writes the path of the search (taken on to its end if it was not there yet) to <paramref name="corners"/>.</summary>
    public NavPathStatus EndPath(List<Vector3> corners)
    {
        corners.Clear();
        Advance(int.MaxValue);
        if (_reached < 0) return NavPathStatus.Invalid;
        int reached = _reached;
        _reached = -1;
        var status = reached == _to ? NavPathStatus.Complete : NavPathStatus.Partial;
        for (int t = reached; t >= 0; t = _nodes[t].Parent) _corridor.Add(t);
        _corridor.Reverse();
        var e = status == NavPathStatus.Partial ? _mesh.ClosestPointOnTriangle(reached, _e) : _e;
        StringPull(_s, e, _radius, corners);
        return status;
    }

    private void StartSearch()
    {
        var nodes = _nodes;
        if (++_generation == int.MaxValue)
        {
            for (int t = 0; t < nodes.Length; t++) nodes[t].Seen = 0;
            _generation = 1;
        }
        _heapCount = 0;
        _landmarks.Fill(_to, _goalDistances);
        float h0 = Estimate(_from, _s, _e);
        Push(_from, -1, 0f, _s, h0, h0, _generation);
        _best = _from;
        _bestH = Vector3.Distance(_s, _e);
        // Squared first: a triangle no nearer than the best so far, squared, is no nearer after the root either.
        _bestH2 = Vector3.DistanceSquared(_s, _e);
    }

    /// <summary>Goes on with the search for up to <paramref name="triangles"/> triangles; true once it has reached the goal or run out of ways.</summary>
    private bool Search(int triangles)
    {
        var nodes = _nodes;
        var links = _links;
        int gen = _generation, to = _to, areaMask = _areaMask;
        var e = _e;
        int best = _best;
        float bestH = _bestH, bestH2 = _bestH2;
        bool over = true;
        while (_heapCount > 0)
        {
            if (triangles-- <= 0) { over = false; break; }
            int t = Pop();
            Expanded++;
            if (t == to) { _reached = t; return true; }
            ref readonly var here = ref nodes[t];
            float h2 = Vector3.DistanceSquared(here.Entry, e);
            if (h2 < bestH2)
            {
                float h = MathF.Sqrt(h2);
                if (h < bestH) { bestH = h; bestH2 = h2; best = t; }
            }
            ref readonly var link = ref links[t];
            for (int k = 0; k < 3; k++)
            {
                int n = k == 0 ? link.Across0 : k == 1 ? link.Across1 : link.Across2;
                if (n < 0 || (areaMask & (1 << links[n].Area)) == 0) continue;
                ref readonly var there = ref nodes[n];
                bool seen = there.Seen == gen;
                if (seen && there.HeapPos < 0) continue;
                // From middle to middle, as the landmarks measure; into the goal triangle on to the goal itself.
                var point = n == to ? e : links[n].Centre;
                float g = here.G + Vector3.Distance(here.Entry, point);
                if (seen && g >= there.G) continue;
                // A triangle is always entered at the same point, so its estimate is worked out once a search.
                float hn = seen ? there.H : n == to ? 0f : Estimate(n, point, e);
                Push(n, t, g, point, g + hn, hn, gen);
            }
        }
        _best = best;
        _bestH = bestH;
        _bestH2 = bestH2;
        // Out of ways before the goal: the path ends where it came nearest.
        if (over) _reached = best;
        return over;
    }

    private readonly float[] _goalDistances = new float[NavLandmarks.Count];

    /// <summary>
    /// The way left from triangle <paramref name="t"/>: the straight line, or what the landmarks
    /// prove is at least that far, whichever is longer. On a street grid the straight line is far
    /// too hopeful and the search would spread over half the city; the landmarks keep it close
    /// to the way it will take.
    /// </summary>
    private float Estimate(int t, Vector3 point, Vector3 e)
    {
        float h = Vector3.Distance(point, e);
        float l = NavLandmarks.Bound(_links[t].FromLandmarks, _goalDistances);
        // A hair over the bound breaks ties between the many equally long ways round a grid of
        // blocks in favour of the one nearer the goal, instead of trying them all.
        return (l > h ? l : h) * 1.01f;
    }

    private void Push(int t, int parent, float g, Vector3 entry, float f, float h, int gen)
    {
        ref var node = ref _nodes[t];
        bool fresh = node.Seen != gen;
        node.Seen = gen;
        node.G = g;
        node.H = h;
        node.Parent = parent;
        node.Entry = entry;
        if (fresh || node.HeapPos < 0)
        {
            _heap[_heapCount] = new Open { F = f, Triangle = t };
            node.HeapPos = _heapCount;
            Up(_heapCount++);
        }
        else
        {
            _heap[node.HeapPos].F = f;
            Up(node.HeapPos);
        }
    }

    // ---- A binary heap on f ----

    private int Pop()
    {
        var heap = _heap;
        int top = heap[0].Triangle;
        var last = heap[--_heapCount];
        _nodes[top].HeapPos = -1;
        if (_heapCount > 0) { heap[0] = last; _nodes[last.Triangle].HeapPos = 0; Down(0); }
        return top;
    }

    private void Up(int i)
    {
        var heap = _heap; var nodes = _nodes;
        var item = heap[i];
        float ft = item.F;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            var above = heap[p];
            if (above.F <= ft) break;
            heap[i] = above; nodes[above.Triangle].HeapPos = i;
            i = p;
        }
        heap[i] = item; nodes[item.Triangle].HeapPos = i;
    }

    private void Down(int i)
    {
        var heap = _heap; var nodes = _nodes;
        var item = heap[i];
        float ft = item.F;
        int n = _heapCount;
        while (true)
        {
            int l = 2 * i + 1;
            if (l >= n) break;
            int r = l + 1;
            int c = r < n && heap[r].F < heap[l].F ? r : l;
            var below = heap[c];
            if (below.F >= ft) break;
            heap[i] = below; nodes[below.Triangle].HeapPos = i;
            i = c;
        }
        heap[i] = item; nodes[item.Triangle].HeapPos = i;
    }

    // ---- The funnel ----

    /// <summary>The corridor's shared edges as portals, each seen from the walker: its left end and its right end.</summary>
    private void BuildPortals(Vector3 s, Vector3 e, float radius)
    {
        _portals.Clear();
        _portals.Add((s, s));
        for (int i = 0; i + 1 < _corridor.Count; i++)
        {
            _mesh.SharedEdge(_corridor[i], _corridor[i + 1], out var a, out var b, out int va, out int vb);
            // Triangles run counter-clockwise, so walking out across edge a→b, a is on the right.
            Vector3 right = a, left = b;
            if (radius > 0f)
            {
                var along = left - right;
                float len = new Vector2(along.X, along.Z).Length();
                if (len > 1e-6f)
                {
                    float inset = MathF.Min(radius, len * 0.45f) / len;
                    var r0 = right; var l0 = left;
                    if (_mesh.IsBoundaryVertex(vb)) left = l0 - along * inset;
                    if (_mesh.IsBoundaryVertex(va)) right = r0 + along * inset;
                }
            }
            _portals.Add((left, right));
        }
        _portals.Add((e, e));
    }

    /// <summary>Twice the signed area of (a, b, c) seen from above; positive when c lies left of a→b.</summary>
    private static float Area2(Vector3 a, Vector3 b, Vector3 c) => (b.X - a.X) * (c.Z - a.Z) - (b.Z - a.Z) * (c.X - a.X);

    private static bool Same(Vector3 a, Vector3 b) => (a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z) < 1e-8f;

    private void StringPull(Vector3 s, Vector3 e, float radius, List<Vector3> corners)
    {
        BuildPortals(s, e, radius);
        corners.Add(s);
        var apex = s;
        var left = _portals[0].left;
        var right = _portals[0].right;
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        for (int i = 1; i < _portals.Count; i++)
        {
            var (pl, pr) = _portals[i];

            // The right side narrows the funnel when the new right end lies left of the current right edge.
            if (Area2(apex, right, pr) >= 0f)
            {
                if (Same(apex, right) || Area2(apex, left, pr) < 0f)
                {
                    right = pr;
                    rightIndex = i;
                }
                else
                {
                    // The right end crossed over the left edge: the left end is a corner.
                    apex = left;
                    apexIndex = leftIndex;
                    AddCorner(corners, apex);
                    left = right = apex;
                    leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }

            if (Area2(apex, left, pl) <= 0f)
            {
                if (Same(apex, left) || Area2(apex, right, pl) > 0f)
                {
                    left = pl;
                    leftIndex = i;
                }
                else
                {
                    apex = right;
                    apexIndex = rightIndex;
                    AddCorner(corners, apex);
                    left = right = apex;
                    leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }
        AddCorner(corners, e);
    }

    private static void AddCorner(List<Vector3> corners, Vector3 p)
    {
        if (corners.Count > 0 && Same(corners[^1], p)) return;
        corners.Add(p);
    }
}
