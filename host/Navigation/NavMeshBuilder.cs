using System.Numerics;

namespace Zorvak.Host;

/// <summary>A convex walkable polygon (either winding) on one area of the mesh.</summary>
public sealed record NavPolygon(Vector3[] Points, int Area = NavAreas.Walkable);

/// <summary>
/// Makes a <see cref="NavMesh"/> from convex walkable polygons that touch along their edges,
/// as a city's sidewalks, crossings and squares do. Where one polygon's corner lies on another's
/// edge (a crossing meeting the long side of a sidewalk), that edge is split at the corner, so
/// the two share an exact edge and a walker can pass. Shared edges join across a height
/// difference up to <see cref="MaxStep"/> (a curb); farther apart they stay separate.
/// </summary>
public sealed class NavMeshBuilder
{
    /// <summary>Points closer than this in X and Z are one point.</summary>
    public float Weld = 1e-3f;
    /// <summary>The highest step between two touching polygons that still joins them.</summary>
    public float MaxStep = 0.45f;
    public float CellSize = 8f;

    private readonly List<NavPolygon> _polygons = new();

    public NavMeshBuilder Add(NavPolygon polygon) { _polygons.Add(polygon); return this; }

    public NavMeshBuilder AddRange(IEnumerable<NavPolygon> polygons) { _polygons.AddRange(polygons); return this; }

    public static NavMesh Build(IEnumerable<NavPolygon> polygons) => new NavMeshBuilder().AddRange(polygons).Build();

    // ---- Points in X and Z, welded ----

    private readonly List<Vector2> _sites = new();
    private readonly Dictionary<(long, long), int> _weldGrid = new();
    private readonly Dictionary<(int, int), List<int>> _siteCells = new();
    private const float SiteCell = 4f;

    private int Site(float x, float z)
    {
        long qx = (long)MathF.Floor(x / (Weld * 4)), qz = (long)MathF.Floor(z / (Weld * 4));
        for (long dz = -1; dz <= 1; dz++)
            for (long dx = -1; dx <= 1; dx++)
                if (_weldGrid.TryGetValue((qx + dx, qz + dz), out int s) && Vector2.DistanceSquared(_sites[s], new Vector2(x, z)) <= Weld * Weld)
                    return s;
        int id = _sites.Count;
        _sites.Add(new Vector2(x, z));
        _weldGrid.TryAdd((qx, qz), id);
        var cell = ((int)MathF.Floor(x / SiteCell), (int)MathF.Floor(z / SiteCell));
        if (!_siteCells.TryGetValue(cell, out var list)) _siteCells[cell] = list = new List<int>();
        list.Add(id);
        return id;
    }

    // ---- Mesh vertices: a site at a height ----

    private readonly List<Vector3> _vertices = new();
    private readonly List<int> _vertexSite = new();
    private readonly Dictionary<(int site, int cm), int> _vertexIds = new();

    private int Vertex(int site, float y)
    {
        var key = (site, (int)MathF.Round(y * 100f));
        if (_vertexIds.TryGetValue(key, out int v)) return v;
        v = _vertices.Count;
        var s = _sites[site];
        _vertices.Add(new Vector3(s.X, y, s.Y));
        _vertexSite.Add(site);
        _vertexIds[key] = v;
        return v;
    }

    public NavMesh Build()
    {
        // 1. Every polygon as a ring of welded sites with heights, counter-clockwise seen from above.
        var rings = new List<(List<(int site, float y)> ring, int area)>();
        foreach (var poly in _polygons)
        {
            if (poly.Points is not { Length: >= 3 } || poly.Points.Any(p => !Transform.IsFinite(p))) continue;
            var ring = new List<(int, float)>();
            foreach (var p in poly.Points)
            {
                int s = Site(p.X, p.Z);
                if (ring.Count > 0 && ring[^1].Item1 == s) continue;
                ring.Add((s, p.Y));
            }
            while (ring.Count > 1 && ring[0].Item1 == ring[^1].Item1) ring.RemoveAt(ring.Count - 1);
            if (ring.Count < 3) continue;
            float area2 = SignedArea2(ring);
            if (MathF.Abs(area2) < 1e-6f) continue;
            if (area2 < 0) ring.Reverse();
            rings.Add((ring, poly.Area));
        }

        // 2. Split every edge at the corners of other polygons that lie on it.
        var indices = new List<int>();
        var areas = new List<int>();
        foreach (var (ring, area) in rings)
        {
            var full = Conform(ring);
            Triangulate(full, area, indices, areas);
        }

        // 3. Neighbours across shared edges (same two sites, heights within a step).
        int triCount = indices.Count / 3;
        var neighbours = new int[indices.Count];
        Array.Fill(neighbours, -1);
        var open = new Dictionary<(int, int), List<int>>();
        for (int t = 0; t < triCount; t++)
            for (int e = 0; e < 3; e++)
            {
                int sa = _vertexSite[indices[t * 3 + e]], sb = _vertexSite[indices[t * 3 + (e + 1) % 3]];
                var key = sa < sb ? (sa, sb) : (sb, sa);
                if (!open.TryGetValue(key, out var list)) open[key] = list = new List<int>(2);
                list.Add(t * 3 + e);
            }
        foreach (var list in open.Values)
        {
            if (list.Count < 2) continue;
            // Usually two; where polygons overlap, pair each edge with the nearest in height.
            for (int i = 0; i < list.Count; i++)
            {
                if (neighbours[list[i]] >= 0) continue;
                int best = -1;
                float bestDy = MaxStep;
                for (int j = 0; j < list.Count; j++)
                {
                    if (j == i || neighbours[list[j]] >= 0 || list[j] / 3 == list[i] / 3) continue;
                    float dy = EdgeHeightGap(indices, list[i], list[j]);
                    if (dy <= bestDy) { bestDy = dy; best = j; }
                }
                if (best < 0) continue;
                neighbours[list[i]] = list[best] / 3;
                neighbours[list[best]] = list[i] / 3;
            }
        }

        var boundary = new bool[_vertices.Count];
        for (int k = 0; k < neighbours.Length; k++)
            if (neighbours[k] < 0)
            {
                int t = k / 3, e = k % 3;
                boundary[indices[t * 3 + e]] = true;
                boundary[indices[t * 3 + (e + 1) % 3]] = true;
            }

        return new NavMesh(_vertices.ToArray(), indices.ToArray(), areas.ToArray(), neighbours, boundary, CellSize);
    }

    private float EdgeHeightGap(List<int> indices, int edgeA, int edgeB)
    {
        int ta = edgeA / 3, ea = edgeA % 3, tb = edgeB / 3, eb = edgeB % 3;
        var a0 = _vertices[indices[ta * 3 + ea]]; var a1 = _vertices[indices[ta * 3 + (ea + 1) % 3]];
        var b0 = _vertices[indices[tb * 3 + eb]]; var b1 = _vertices[indices[tb * 3 + (eb + 1) % 3]];
        // Match the ends by site: the two edges may run in opposite directions.
        if (_vertexSite[indices[ta * 3 + ea]] != _vertexSite[indices[tb * 3 + eb]]) (b0, b1) = (b1, b0);
        return MathF.Max(MathF.Abs(a0.Y - b0.Y), MathF.Abs(a1.Y - b1.Y));
    }

    private float SignedArea2(List<(int site, float y)> ring)
    {
        float sum = 0f;
        for (int i = 0; i < ring.Count; i++)
        {
            var a = _sites[ring[i].site];
            var b = _sites[ring[(i + 1) % ring.Count].site];
            sum += a.X * b.Y - b.X * a.Y;
        }
        return sum;
    }

    /// <summary>The ring with every other polygon's corner that lies on one of its edges inserted in order.</summary>
    private List<(int site, float y)> Conform(List<(int site, float y)> ring)
    {
        var result = new List<(int, float)>(ring.Count * 2);
        var onEdge = new List<(float t, int site)>();
        for (int i = 0; i < ring.Count; i++)
        {
            var (sa, ya) = ring[i];
            var (sb, yb) = ring[(i + 1) % ring.Count];
            result.Add((sa, ya));
            var a = _sites[sa]; var b = _sites[sb];
            var ab = b - a;
            float len2 = ab.LengthSquared();
            onEdge.Clear();
            int cx0 = (int)MathF.Floor((MathF.Min(a.X, b.X) - Weld) / SiteCell), cx1 = (int)MathF.Floor((MathF.Max(a.X, b.X) + Weld) / SiteCell);
            int cz0 = (int)MathF.Floor((MathF.Min(a.Y, b.Y) - Weld) / SiteCell), cz1 = (int)MathF.Floor((MathF.Max(a.Y, b.Y) + Weld) / SiteCell);
            for (int cz = cz0; cz <= cz1; cz++)
                for (int cx = cx0; cx <= cx1; cx++)
                {
                    if (!_siteCells.TryGetValue((cx, cz), out var list)) continue;
                    foreach (int s in list)
                    {
                        if (s == sa || s == sb) continue;
                        var p = _sites[s];
                        float t = Vector2.Dot(p - a, ab) / len2;
                        if (t <= 0f || t >= 1f) continue;
                        if (Vector2.DistanceSquared(a + ab * t, p) > Weld * Weld) continue;
                        onEdge.Add((t, s));
                    }
                }
            onEdge.Sort((x, y) => x.t.CompareTo(y.t));
            foreach (var (t, s) in onEdge) result.Add((s, ya + (yb - ya) * t));
        }
        return result;
    }

    /// <summary>
    /// Triangles of a convex ring whose edges may carry extra points in a straight line, without
    /// adding points: ears are cut at true corners, the best-shaped first, never one that would
    /// leave only a flat remainder. If that ever runs dry, a fan from the middle takes the rest.
    /// </summary>
    private void Triangulate(List<(int site, float y)> ring, int area, List<int> indices, List<int> areas)
    {
        var left = new List<(int site, float y)>(ring);
        float remaining = SignedArea2(left);
        while (left.Count > 3)
        {
            int best = -1;
            float bestQuality = 0f, bestCross = 0f;
            for (int i = 0; i < left.Count; i++)
            {
                int a = left[(i + left.Count - 1) % left.Count].site, b = left[i].site, c = left[(i + 1) % left.Count].site;
                float cross = Cross(a, b, c);
                if (cross <= 1e-5f || remaining - cross <= 1e-5f) continue;
                float edges = Vector2.DistanceSquared(_sites[a], _sites[b]) + Vector2.DistanceSquared(_sites[b], _sites[c]) + Vector2.DistanceSquared(_sites[c], _sites[a]);
                float quality = cross / edges;
                if (quality > bestQuality) { bestQuality = quality; best = i; bestCross = cross; }
            }
            if (best < 0) { CentreFan(left, area, indices, areas); return; }
            Emit(left[(best + left.Count - 1) % left.Count], left[best], left[(best + 1) % left.Count], area, indices, areas);
            left.RemoveAt(best);
            remaining -= bestCross;
        }
        Emit(left[0], left[1], left[2], area, indices, areas);
    }

    private void Emit((int site, float y) a, (int site, float y) b, (int site, float y) c, int area, List<int> indices, List<int> areas)
    {
        indices.Add(Vertex(a.site, a.y));
        indices.Add(Vertex(b.site, b.y));
        indices.Add(Vertex(c.site, c.y));
        areas.Add(area);
    }

    private void CentreFan(List<(int site, float y)> ring, int area, List<int> indices, List<int> areas)
    {
        int n = ring.Count;
        // The middle point is this polygon's own: it is never welded to another polygon's corner.
        var c = Vector2.Zero;
        float cy = 0f;
        foreach (var (s, y) in ring) { c += _sites[s]; cy += y; }
        c /= n;
        cy /= n;
        int centreSite = _sites.Count;
        _sites.Add(c);
        for (int i = 0; i < n; i++) Emit((centreSite, cy), ring[i], ring[(i + 1) % n], area, indices, areas);
    }

    private float Cross(int a, int b, int c)
    {
        var pa = _sites[a]; var pb = _sites[b]; var pc = _sites[c];
        return (pb.X - pa.X) * (pc.Y - pa.Y) - (pb.Y - pa.Y) * (pc.X - pa.X);
    }
}
