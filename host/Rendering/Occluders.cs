using System.Numerics;

namespace Zorvak.Host;

/// <summary>
/// Solid upright boxes that hide what stands behind them: the city's buildings. The renderer asks
/// whether a car or a person is wholly behind one of them before it draws it. The answer errs
/// on the side of drawing: a mover is hidden only when one box covers every line of sight to it.
/// </summary>
public sealed class Occluders : Component
{
    private const float Cell = 32f;
    private readonly List<(Vector2 Min, Vector2 Max, float Bottom, float Top)> _boxes = new();
    private readonly Dictionary<(int X, int Z), List<int>> _grid = new();
    // The walk of the last question, so a box met in two cells is looked at once.
    private int[] _seen = Array.Empty<int>();
    private int _ask;

    public int Count => _boxes.Count;

    /// <summary>A box solid from <paramref name="min"/> to <paramref name="max"/>, standing upright (axis-aligned).</summary>
    public void Add(Vector3 min, Vector3 max)
    {
        int id = _boxes.Count;
        _boxes.Add((new Vector2(min.X, min.Z), new Vector2(max.X, max.Z), min.Y, max.Y));
        for (int x = CellOf(min.X); x <= CellOf(max.X); x++)
            for (int z = CellOf(min.Z); z <= CellOf(max.Z); z++)
            {
                if (!_grid.TryGetValue((x, z), out var list)) _grid[(x, z)] = list = new List<int>();
                list.Add(id);
            }
        _seen = new int[_boxes.Count];
    }

    private static int CellOf(float v) => (int)MathF.Floor(v / Cell);

    /// <summary>
    /// Whether the box from <paramref name="min"/> to <paramref name="max"/> is wholly hidden from
    /// <paramref name="eye"/> by one occluder: every line of sight to it passes through that
    /// occluder, which is higher than both ends of each line, reaches down below both, lies wholly
    /// nearer than the box, and seen from the eye spans the whole of it.
    /// </summary>
    public bool Hides(Vector3 eye, Vector3 min, Vector3 max)
    {
        var e = new Vector2(eye.X, eye.Z);
        var lo = new Vector2(min.X, min.Z);
        var hi = new Vector2(max.X, max.Z);
        if (Inside(e, lo, hi)) return false;
        float top = MathF.Max(eye.Y, max.Y), bottom = MathF.Min(eye.Y, min.Y);
        float nearest = Vector2.Distance(e, Vector2.Clamp(e, lo, hi));
        var toCentre = (lo + hi) * 0.5f - e;
        float length = toCentre.Length();
        if (length < 1e-3f) return false;
        var dir = toCentre / length;
        // The box's angular span from the eye, about the line to its centre.
        if (!Span(e, dir, lo, hi, out float from, out float to)) return false;
        if (++_ask == int.MaxValue) { _ask = 1; Array.Clear(_seen); }
        // An occluder that spans the box crosses the line to its centre: only the cells along it are looked in.
        int steps = (int)MathF.Ceiling(length / (Cell * 0.5f));
        for (int s = 0; s <= steps; s++)
        {
            var at = e + toCentre * (s / (float)steps);
            if (!_grid.TryGetValue((CellOf(at.X), CellOf(at.Y)), out var list)) continue;
            foreach (int id in list)
            {
                if (_seen[id] == _ask) continue;
                _seen[id] = _ask;
                var b = _boxes[id];
                if (b.Top <= top || b.Bottom > bottom) continue;
                if (Inside(e, b.Min, b.Max)) continue;
                if (Farthest(e, b.Min, b.Max) >= nearest) continue;
                if (!Span(e, dir, b.Min, b.Max, out float bFrom, out float bTo)) continue;
                if (bFrom <= from && bTo >= to) return true;
            }
        }
        return false;
    }

    /// <summary>The angles (from the line along <paramref name="dir"/>) a rectangle spans from the eye; false when any corner is not ahead.</summary>
    private static bool Span(Vector2 e, Vector2 dir, Vector2 lo, Vector2 hi, out float from, out float to)
    {
        from = float.MaxValue; to = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var c = new Vector2((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y) - e;
            float along = Vector2.Dot(c, dir);
            if (along <= 0f) return false;
            float a = MathF.Atan2(dir.X * c.Y - dir.Y * c.X, along);
            from = MathF.Min(from, a);
            to = MathF.Max(to, a);
        }
        return true;
    }

    private static bool Inside(Vector2 p, Vector2 lo, Vector2 hi) => p.X >= lo.X && p.X <= hi.X && p.Y >= lo.Y && p.Y <= hi.Y;

    private static float Farthest(Vector2 e, Vector2 lo, Vector2 hi)
    {
        float dx = MathF.Max(MathF.Abs(e.X - lo.X), MathF.Abs(e.X - hi.X));
        float dz = MathF.Max(MathF.Abs(e.Y - lo.Y), MathF.Abs(e.Y - hi.Y));
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}
