using System.Numerics;

namespace Zorvak.Host;

/// <summary>Area numbers of the navigation mesh. An area mask has bit <c>1 &lt;&lt; area</c> set for each area it admits.</summary>
public static class NavAreas
{
    /// <summary>Sidewalks, squares, parks: where people stand and wander to.</summary>
    public const int Walkable = 0;
    /// <summary>Zebra crossings: walked over on the way, never chosen as a place to go.</summary>
    public const int Crossing = 3;

    public const int AllAreas = ~0;
    public static int Mask(int area) => 1 << area;
}

/// <summary>The mesh's triangles as plain arrays: three indices a triangle, and its area.</summary>
public sealed record NavMeshTriangulation(Vector3[] Vertices, int[] Indices, int[] Areas);

/// <summary>The answer of a sampling query. Without a hit the position is at infinity.</summary>
public readonly record struct NavMeshHit(bool Hit, Vector3 Position, float Distance, int Triangle, int Area)
{
    public static readonly NavMeshHit None = new(false, new Vector3(float.PositiveInfinity), float.PositiveInfinity, -1, -1);
}

/// <summary>
/// The walkable surface as triangles, each knowing its three neighbours across its edges and
/// its area. Built once by <see cref="NavMeshBuilder"/>; read-only afterwards. Triangles are
/// wound counter-clockwise in the X-Z plane seen from above (X right, Z up the page); edge k
/// runs from corner k to corner k+1 and <see cref="Neighbour"/> answers who lies across it.
/// A coarse grid over X and Z finds the triangles near a point. Queries only read, so one mesh
/// may serve several running games at once.
/// </summary>
public sealed class NavMesh
{
    private readonly Vector3[] _vertices;
    private readonly int[] _indices;
    private readonly int[] _areas;
    private readonly int[] _neighbours;
    private readonly bool[] _boundaryVertex;
    private readonly Vector3[] _centres;

    // The grid: triangles overlapping each cell, as one flat list with a start per cell. Each entry
    // carries its triangle's corners and area, so a query reads a cell's triangles one after the
    // other from a single stretch of memory instead of looking each one's corners up.
    private readonly float _cell;
    private readonly float _originX, _originZ;
    private readonly int _cellsX, _cellsZ;
    private readonly int[] _cellStart;
    private readonly CellTriangle[] _cellTriangles;
    // Beside each entry, the box in X and Z where a point can count as on its triangle: the
    // corners' box, widened by the millimetre of slack the inside test allows, which reaches
    // farther past a sharp corner. A query passes over most of a cell's triangles on their box
    // alone, a quarter of the memory of the whole entry.
    private readonly CellBox[] _cellBoxes;

    private struct CellBox
    {
        public float MinX, MinZ, MaxX, MaxZ;

        public readonly bool Holds(float x, float z) => x >= MinX && x <= MaxX && z >= MinZ && z <= MaxZ;

        /// <summary>The square of the distance in X and Z from the point to the box: no more than to the triangle itself.</summary>
        public readonly float FlatDistanceSquared(float x, float z)
        {
            float dx = MathF.Max(MathF.Max(MinX - x, x - MaxX), 0f);
            float dz = MathF.Max(MathF.Max(MinZ - z, z - MaxZ), 0f);
            return dx * dx + dz * dz;
        }
    }

    private struct CellTriangle
    {
        public Vector3 A, B, C;
        public int Triangle, Area;
    }

    /// <summary>
    /// What a path search reads of a triangle as it steps over it, side by side in 64 bytes: who
    /// lies across each edge (-1 for none), its area, its middle and its walking distances from
    /// the landmarks. A search walks hundreds of triangles all over the mesh, and one stretch of
    /// memory a triangle beats four arrays of them.
    /// </summary>
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential, Size = 64)]
    internal struct Link
    {
        public int Across0, Across1, Across2;
        public int Area;
        public Vector3 Centre;
        public NavLandmarks.DistanceRow FromLandmarks;
    }

    private Link[]? _links;

    /// <summary>Each triangle's neighbours, area, middle and landmark distances, for the path search; put together on first use.</summary>
    internal Link[] Links
    {
        get
        {
            lock (_landmarksLock)
            {
                if (_links is not null) return _links;
                var landmarks = _landmarks ??= new NavLandmarks(this);
                var links = new Link[TriangleCount];
                for (int t = 0; t < links.Length; t++)
                {
                    links[t] = new Link { Across0 = _neighbours[t * 3], Across1 = _neighbours[t * 3 + 1], Across2 = _neighbours[t * 3 + 2], Area = _areas[t], Centre = _centres[t] };
                    landmarks.CopyDistances(t, ref links[t].FromLandmarks);
                }
                return _links = links;
            }
        }
    }

    internal NavMesh(Vector3[] vertices, int[] indices, int[] areas, int[] neighbours, bool[] boundaryVertex, float cellSize = 8f)
    {
        _vertices = vertices;
        _indices = indices;
        _areas = areas;
        _neighbours = neighbours;
        _boundaryVertex = boundaryVertex;
        int n = TriangleCount;
        _centres = new Vector3[n];
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (var v in vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        if (vertices.Length == 0) { min = max = Vector3.Zero; }
        BoundsMin = min;
        BoundsMax = max;
        for (int t = 0; t < n; t++) _centres[t] = (V(t, 0) + V(t, 1) + V(t, 2)) / 3f;

        _cell = cellSize;
        _originX = min.X;
        _originZ = min.Z;
        _cellsX = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / cellSize) + 1);
        _cellsZ = Math.Max(1, (int)MathF.Ceiling((max.Z - min.Z) / cellSize) + 1);
        (_cellStart, _cellTriangles) = BuildGrid(n);
        _cellBoxes = new CellBox[_cellTriangles.Length];
        for (int k = 0; k < _cellBoxes.Length; k++) _cellBoxes[k] = BoxOf(_cellTriangles[k]);
    }

    private NavLandmarks? _landmarks;
    private readonly object _landmarksLock = new();

    /// <summary>Distances from a few far-apart triangles, for the path search's estimate; worked out on first use.</summary>
    internal NavLandmarks Landmarks
    {
        get
        {
            lock (_landmarksLock) return _landmarks ??= new NavLandmarks(this);
        }
    }

    public int TriangleCount => _indices.Length / 3;
    public int VertexCount => _vertices.Length;
    public Vector3 BoundsMin { get; }
    public Vector3 BoundsMax { get; }

    /// <summary>A copy of the mesh as vertices, three indices a triangle, and each triangle's area.</summary>
    public NavMeshTriangulation Triangulation() => new((Vector3[])_vertices.Clone(), (int[])_indices.Clone(), (int[])_areas.Clone());

    public int Area(int triangle) => _areas[triangle];
    public Vector3 Centre(int triangle) => _centres[triangle];
    public int Neighbour(int triangle, int edge) => _neighbours[triangle * 3 + edge];
    public int VertexIndex(int triangle, int corner) => _indices[triangle * 3 + corner];
    public Vector3 V(int triangle, int corner) => _vertices[_indices[triangle * 3 + corner]];
    /// <summary>True for a vertex on the mesh's outline (a wall, a curb, an obstacle).</summary>
    public bool IsBoundaryVertex(int vertex) => _boundaryVertex[vertex];
    internal bool AreaAllowed(int triangle, int areaMask) => (areaMask & (1 << _areas[triangle])) != 0;

    // ---- Queries ----

    /// <summary>
    /// The nearest point of the mesh to <paramref name="position"/> that lies within
    /// <paramref name="maxDistance"/> and on an area admitted by <paramref name="areaMask"/>.
    /// Of equally near points the first triangle wins.
    /// </summary>
    public bool SamplePosition(Vector3 position, float maxDistance, int areaMask, out NavMeshHit hit)
    {
        hit = NavMeshHit.None;
        if (!Transform.IsFinite(position) || !float.IsFinite(maxDistance) || maxDistance < 0f || TriangleCount == 0) return false;
        float best = maxDistance * maxDistance;
        int bestTri = -1;
        Vector3 bestPoint = default;
        CellRange(position.X - maxDistance, position.Z - maxDistance, position.X + maxDistance, position.Z + maxDistance, out int x0, out int z0, out int x1, out int z1);
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int c = z * _cellsX + x;
                for (int k = _cellStart[c]; k < _cellStart[c + 1]; k++)
                {
                    // Surely farther than the best so far (with room for rounding): not worth the closest point.
                    if (_cellBoxes[k].FlatDistanceSquared(position.X, position.Z) > best * 1.0001f) continue;
                    ref readonly var e = ref _cellTriangles[k];
                    if ((areaMask & (1 << e.Area)) == 0) continue;
                    int t = e.Triangle;
                    var p = ClosestPoint(e.A, e.B, e.C, position);
                    float d = Vector3.DistanceSquared(p, position);
                    // A triangle over several cells is met more than once; the lowest number wins a tie either way.
                    if (d < best || (d == best && (bestTri < 0 || t < bestTri)))
                    {
                        best = d;
                        bestTri = t;
                        bestPoint = p;
                    }
                }
            }
        if (bestTri < 0) return false;
        hit = new NavMeshHit(true, bestPoint, MathF.Sqrt(best), bestTri, _areas[bestTri]);
        return true;
    }

    /// <summary>
    /// The triangle under (or over) <paramref name="position"/> in X and Z whose surface is nearest
    /// in height and no farther than <paramref name="maxHeight"/> from it, or -1.
    /// </summary>
    public int FindTriangle(Vector3 position, float maxHeight, int areaMask = NavAreas.AllAreas) =>
        FindTriangle(position, maxHeight, out _, out _, areaMask);

    /// <summary>
    /// <see cref="FindTriangle(Vector3, float, int)"/>, with the mesh's height there and the
    /// triangle's area (what <see cref="HeightOn(int, float, float)"/> and <see cref="Area"/> give
    /// for it) from the grid's own copy of the triangle: a walker over the mesh asks all three
    /// every step, and they are scattered over three more arrays. 0 and -1 when none is found.
    /// </summary>
    public int FindTriangle(Vector3 position, float maxHeight, out float height, out int area, int areaMask = NavAreas.AllAreas)
    {
        height = 0f;
        area = -1;
        if (!Transform.IsFinite(position) || TriangleCount == 0) return -1;
        CellRange(position.X, position.Z, position.X, position.Z, out int x0, out int z0, out _, out _);
        int c = z0 * _cellsX + x0;
        int best = -1;
        float bestDy = maxHeight;
        for (int k = _cellStart[c]; k < _cellStart[c + 1]; k++)
        {
            if (!_cellBoxes[k].Holds(position.X, position.Z)) continue;
            ref readonly var e = ref _cellTriangles[k];
            if ((areaMask & (1 << e.Area)) == 0 || !ContainsXZ(e.A, e.B, e.C, position.X, position.Z)) continue;
            float y = HeightOn(e.A, e.B, e.C, position.X, position.Z);
            float dy = MathF.Abs(y - position.Y);
            if (dy <= bestDy) { bestDy = dy; best = e.Triangle; height = y; area = e.Area; }
        }
        return best;
    }

    /// <summary>
    /// Where an agent was last found over a mesh: the grid cell, the triangle's entry in it and a
    /// copy of that entry. Made only by <see cref="OverMesh"/>; a new one (or one from another
    /// mesh) knows nowhere.
    /// </summary>
    internal struct Spot
    {
        private NavMesh? _mesh;
        private int _cell, _entry;
        private CellTriangle _triangle;

        internal Spot(NavMesh mesh, int cell, int entry)
        {
            _mesh = mesh;
            _cell = cell;
            _entry = entry;
            _triangle = mesh._cellTriangles[entry];
        }

        /// <summary>The entry, when this spot was found in <paramref name="cell"/> of <paramref name="mesh"/>; else -1.</summary>
        internal readonly int EntryIn(NavMesh mesh, int cell) => ReferenceEquals(_mesh, mesh) && _cell == cell ? _entry : -1;

        /// <summary>Whether the spot's triangle holds the point, as the mesh's own entry would answer.</summary>
        internal readonly bool Holds(Vector3 position, float maxHeight, int areaMask) => NavMesh.Holds(_triangle, position, maxHeight, areaMask);
    }

    /// <summary>
    /// Whether <see cref="FindTriangle"/> would find a triangle for the point: the same answer,
    /// sooner, as it stops at the first triangle that will do. <paramref name="spot"/> is where the
    /// last answer was found: an agent that has barely moved since is over the same triangle, which
    /// is looked at first, from the spot's own copy of it, so the mesh itself is not read at all.
    /// The spot is moved to wherever a triangle is found.
    /// </summary>
    internal bool OverMesh(Vector3 position, float maxHeight, int areaMask, ref Spot spot)
    {
        if (!Transform.IsFinite(position) || TriangleCount == 0) return false;
        CellRange(position.X, position.Z, position.X, position.Z, out int x0, out int z0, out _, out _);
        int c = z0 * _cellsX + x0;
        // The spot counts only in this cell, as the search would look at no other cell's triangles.
        int hint = spot.EntryIn(this, c);
        if (hint >= 0 && spot.Holds(position, maxHeight, areaMask)) return true;
        int start = _cellStart[c], end = _cellStart[c + 1];
        for (int k = start; k < end; k++)
            if (k != hint && _cellBoxes[k].Holds(position.X, position.Z) && Holds(_cellTriangles[k], position, maxHeight, areaMask)) { spot = new Spot(this, c, k); return true; }
        return false;
    }

    private static bool Holds(in CellTriangle e, Vector3 position, float maxHeight, int areaMask) =>
        (areaMask & (1 << e.Area)) != 0 && ContainsXZ(e.A, e.B, e.C, position.X, position.Z)
        && MathF.Abs(HeightOn(e.A, e.B, e.C, position.X, position.Z) - position.Y) <= maxHeight;

    /// <summary>Whether the point lies inside triangle <paramref name="t"/> seen from above (edges included, with a hair of slack).</summary>
    public bool ContainsXZ(int t, float x, float z) => ContainsXZ(V(t, 0), V(t, 1), V(t, 2), x, z);

    private static bool ContainsXZ(in Vector3 a, in Vector3 b, in Vector3 c, float x, float z) =>
        Inside(a, b, x, z) && Inside(b, c, x, z) && Inside(c, a, x, z);

    /// <summary>Left of (or within a millimetre right of) the edge a→b.</summary>
    private static bool Inside(in Vector3 a, in Vector3 b, float x, float z)
    {
        float cross = (b.X - a.X) * (z - a.Z) - (b.Z - a.Z) * (x - a.X);
        if (cross >= 0f) return true;
        float len2 = (b.X - a.X) * (b.X - a.X) + (b.Z - a.Z) * (b.Z - a.Z);
        return cross * cross <= 1e-6f * len2;
    }

    /// <summary>The height of triangle <paramref name="t"/>'s plane at (x, z).</summary>
    public float HeightOn(int t, float x, float z) => HeightOn(V(t, 0), V(t, 1), V(t, 2), x, z);

    private static float HeightOn(in Vector3 a, in Vector3 b, in Vector3 c, float x, float z)
    {
        float det = (b.X - a.X) * (c.Z - a.Z) - (c.X - a.X) * (b.Z - a.Z);
        if (MathF.Abs(det) < 1e-9f) return (a.Y + b.Y + c.Y) / 3f;
        float u = ((x - a.X) * (c.Z - a.Z) - (c.X - a.X) * (z - a.Z)) / det;
        float v = ((b.X - a.X) * (z - a.Z) - (x - a.X) * (b.Z - a.Z)) / det;
        return a.Y + u * (b.Y - a.Y) + v * (c.Y - a.Y);
    }

    /// <summary>The point of triangle <paramref name="t"/> nearest to <paramref name="p"/>, in three dimensions.</summary>
    public Vector3 ClosestPointOnTriangle(int t, Vector3 p) => ClosestPoint(V(t, 0), V(t, 1), V(t, 2), p);

    private static Vector3 ClosestPoint(Vector3 a, Vector3 b, Vector3 c, Vector3 p)
    {
        // Regions of the triangle: vertices, edges, inside (from the barycentric signs).
        var ab = b - a; var ac = c - a; var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f) return a;
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    /// <summary>The two ends of the edge that triangle <paramref name="t"/> shares with its neighbour <paramref name="next"/>, or false.</summary>
    public bool SharedEdge(int t, int next, out Vector3 from, out Vector3 to, out int fromVertex, out int toVertex)
    {
        for (int e = 0; e < 3; e++)
            if (_neighbours[t * 3 + e] == next)
            {
                fromVertex = _indices[t * 3 + e];
                toVertex = _indices[t * 3 + (e + 1) % 3];
                from = _vertices[fromVertex];
                to = _vertices[toVertex];
                return true;
            }
        from = to = default;
        fromVertex = toVertex = -1;
        return false;
    }

    // ---- The grid ----

    private void CellRange(float minX, float minZ, float maxX, float maxZ, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = Math.Clamp((int)MathF.Floor((minX - _originX) / _cell), 0, _cellsX - 1);
        z0 = Math.Clamp((int)MathF.Floor((minZ - _originZ) / _cell), 0, _cellsZ - 1);
        x1 = Math.Clamp((int)MathF.Floor((maxX - _originX) / _cell), 0, _cellsX - 1);
        z1 = Math.Clamp((int)MathF.Floor((maxZ - _originZ) / _cell), 0, _cellsZ - 1);
    }

    /// <summary>
    /// The box in X and Z that holds every point the inside test takes for triangle
    /// <paramref name="e"/>'s. The test lets a point a millimetre outside each edge in, so the
    /// triangle it accepts is the triangle grown by a millimetre all round, whose corners lie
    /// farther out, by a millimetre over the sine of half the corner's angle. A millimetre more
    /// covers rounding; a triangle too thin to bound so has no box at all (every point is tried).
    /// </summary>
    private static CellBox BoxOf(in CellTriangle e)
    {
        const float Slack = 1e-3f;
        float sharpest = MathF.Min(HalfAngleSine(e.A, e.B, e.C), MathF.Min(HalfAngleSine(e.B, e.C, e.A), HalfAngleSine(e.C, e.A, e.B)));
        float grow = sharpest > 1e-3f ? Slack / sharpest + Slack : float.PositiveInfinity;
        return new CellBox
        {
            MinX = MathF.Min(e.A.X, MathF.Min(e.B.X, e.C.X)) - grow,
            MinZ = MathF.Min(e.A.Z, MathF.Min(e.B.Z, e.C.Z)) - grow,
            MaxX = MathF.Max(e.A.X, MathF.Max(e.B.X, e.C.X)) + grow,
            MaxZ = MathF.Max(e.A.Z, MathF.Max(e.B.Z, e.C.Z)) + grow,
        };
    }

    /// <summary>The sine of half the angle at corner <paramref name="at"/> between the edges to <paramref name="b"/> and <paramref name="c"/>, seen from above.</summary>
    private static float HalfAngleSine(Vector3 at, Vector3 b, Vector3 c)
    {
        double ux = b.X - at.X, uz = b.Z - at.Z, vx = c.X - at.X, vz = c.Z - at.Z;
        double lu = Math.Sqrt(ux * ux + uz * uz), lv = Math.Sqrt(vx * vx + vz * vz);
        if (lu < 1e-9 || lv < 1e-9) return 0f;
        double cos = Math.Clamp((ux * vx + uz * vz) / (lu * lv), -1.0, 1.0);
        // sin(θ/2) = sqrt((1 - cos θ) / 2)
        return (float)Math.Sqrt((1.0 - cos) / 2.0);
    }

    /// <summary>Each cell's triangles as one flat list, with the start of every cell's run.</summary>
    private (int[] start, CellTriangle[] triangles) BuildGrid(int n)
    {
        var start = new int[_cellsX * _cellsZ + 1];
        for (int t = 0; t < n; t++)
        {
            TriangleCells(t, out int x0, out int z0, out int x1, out int z1);
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++) start[z * _cellsX + x + 1]++;
        }
        for (int c = 1; c < start.Length; c++) start[c] += start[c - 1];
        var triangles = new CellTriangle[start[^1]];
        var fill = (int[])start.Clone();
        for (int t = 0; t < n; t++)
        {
            var entry = new CellTriangle { A = V(t, 0), B = V(t, 1), C = V(t, 2), Triangle = t, Area = _areas[t] };
            TriangleCells(t, out int x0, out int z0, out int x1, out int z1);
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++) triangles[fill[z * _cellsX + x]++] = entry;
        }
        return (start, triangles);
    }

    private void TriangleCells(int t, out int x0, out int z0, out int x1, out int z1)
    {
        var a = V(t, 0); var b = V(t, 1); var c = V(t, 2);
        CellRange(MathF.Min(a.X, MathF.Min(b.X, c.X)), MathF.Min(a.Z, MathF.Min(b.Z, c.Z)),
                  MathF.Max(a.X, MathF.Max(b.X, c.X)), MathF.Max(a.Z, MathF.Max(b.Z, c.Z)), out x0, out z0, out x1, out z1);
    }
}
