using System.Runtime.Intrinsics;

namespace Zorvak.Host;

/// <summary>
/// A few far-apart triangles of a mesh with the walking distance from each of them to every
/// triangle, worked out once. By the triangle inequality the way from any triangle to a goal
/// is at least the difference of their distances from one landmark, which is a far better
/// estimate than the straight line where walls force detours.
/// </summary>
internal sealed class NavLandmarks
{
    public const int Count = 8;
    /// <summary>Hops from middle to middle run a little longer than a walk across edges; the bound is shaded to stay below it.</summary>
    private const float Shade = 1f;

    private readonly float[] _distance; // triangle-major: [t * Count + k]
    private readonly int _triangles;

    public NavLandmarks(NavMesh mesh)
    {
        _triangles = mesh.TriangleCount;
        _distance = new float[_triangles * Count];
        if (_triangles == 0) return;
        var d = new float[_triangles];
        var nearest = new float[_triangles];
        Array.Fill(nearest, float.PositiveInfinity);

        // The first landmark: the triangle farthest from triangle 0; each next one the farthest from all chosen.
        Distances(mesh, 0, d);
        int pick = ArgMaxFinite(d);
        for (int k = 0; k < Count; k++)
        {
            Distances(mesh, pick, d);
            for (int t = 0; t < _triangles; t++)
            {
                _distance[t * Count + k] = d[t];
                if (d[t] < nearest[t]) nearest[t] = d[t];
            }
            pick = ArgMaxFinite(nearest);
        }
    }

    /// <summary>The goal's distances from the landmarks, into <paramref name="into"/>.</summary>
    public void Fill(int goal, float[] into)
    {
        for (int k = 0; k < Count; k++) into[k] = goal < _triangles ? _distance[goal * Count + k] : float.PositiveInfinity;
    }

    /// <summary>A triangle's walking distances from the eight landmarks, side by side.</summary>
    [System.Runtime.CompilerServices.InlineArray(Count)]
    internal struct DistanceRow
    {
        private float _first;
    }

    /// <summary>Triangle <paramref name="t"/>'s distances from the landmarks, into <paramref name="into"/>.</summary>
    public void CopyDistances(int t, ref DistanceRow into)
    {
        for (int k = 0; k < Count; k++) into[k] = _distance[t * Count + k];
    }

    /// <summary>A lower estimate of the walk from <paramref name="t"/> to the goal whose distances are <paramref name="goal"/>.</summary>
    public float Bound(int t, float[] goal)
    {
        if (Vector256.IsHardwareAccelerated && Count == 8 && (uint)t < (uint)_triangles)
            return BoundAtOnce(ref _distance[t * Count], goal);
        return BoundEach(t, goal);
    }

    /// <summary><see cref="Bound"/> from a triangle's own copy of its distances.</summary>
    public static float Bound(in DistanceRow from, float[] goal)
    {
        if (Vector256.IsHardwareAccelerated && Count == 8)
            return BoundAtOnce(ref System.Runtime.CompilerServices.Unsafe.AsRef(in from[0]), goal);
        float best = 0f;
        for (int k = 0; k < Count; k++) best = Larger(best, goal[k], from[k]);
        return best * Shade;
    }

    /// <summary>All eight at once, as one after another below: a landmark that cannot reach one of
    /// the two counts for nothing, and the largest difference is the bound.</summary>
    private static float BoundAtOnce(ref float first, float[] goal)
    {
        var a = Vector256.Create(goal);
        var b = Vector256.LoadUnsafe(ref first);
        var infinity = Vector256.Create(float.PositiveInfinity);
        var counts = ~(Vector256.Equals(a, infinity) | Vector256.Equals(b, infinity));
        var diff = Vector256.Abs(a - b) & counts;
        var m = Vector128.Max(diff.GetLower(), diff.GetUpper());
        m = Vector128.Max(m, Vector128.Shuffle(m, Vector128.Create(2, 3, 0, 1)));
        m = Vector128.Max(m, Vector128.Shuffle(m, Vector128.Create(1, 0, 3, 2)));
        return m.ToScalar() * Shade;
    }

    private static float Larger(float best, float a, float b)
    {
        if (float.IsPositiveInfinity(a) || float.IsPositiveInfinity(b)) return best;
        float diff = a > b ? a - b : b - a;
        return diff > best ? diff : best;
    }

    /// <summary><see cref="Bound"/> one landmark after another, where the eight at once cannot be had.</summary>
    internal float BoundEach(int t, float[] goal)
    {
        float best = 0f;
        int o = t * Count;
        for (int k = 0; k < Count; k++) best = Larger(best, goal[k], _distance[o + k]);
        return best * Shade;
    }

    private static int ArgMaxFinite(float[] d)
    {
        int best = 0;
        float max = -1f;
        for (int t = 0; t < d.Length; t++)
            if (float.IsFinite(d[t]) && d[t] > max) { max = d[t]; best = t; }
        return best;
    }

    /// <summary>Dijkstra over the triangles, stepping from middle to middle.</summary>
    private static void Distances(NavMesh mesh, int from, float[] d)
    {
        Array.Fill(d, float.PositiveInfinity);
        var open = new PriorityQueue<int, float>();
        d[from] = 0f;
        open.Enqueue(from, 0f);
        while (open.TryDequeue(out int t, out float dt))
        {
            if (dt > d[t]) continue;
            var c = mesh.Centre(t);
            for (int e = 0; e < 3; e++)
            {
                int n = mesh.Neighbour(t, e);
                if (n < 0) continue;
                float nd = dt + System.Numerics.Vector3.Distance(c, mesh.Centre(n));
                if (nd < d[n]) { d[n] = nd; open.Enqueue(n, nd); }
            }
        }
    }
}
