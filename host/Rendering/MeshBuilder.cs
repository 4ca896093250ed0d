using System.Numerics;

namespace Zorvak.Host;

/// <summary>Accumulates simple shapes into one mesh (flat-shaded, with vertex colours).</summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _pos = new();
    private readonly List<Vector3> _nrm = new();
    private readonly List<Color> _col = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<int> _idx = new();

    public int VertexCount => _pos.Count;
    public bool IsEmpty => _idx.Count == 0;

    /// <summary>Applied to every vertex added after it is set.</summary>
    public Matrix4x4 Transform { get; set; } = Matrix4x4.Identity;

    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c, Color color) => AddTriangle(a, b, c, color, color, color);

    /// <summary>A flat triangle whose colour blends from corner to corner.</summary>
    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c, Color ca, Color cb, Color cc)
    {
        a = Vector3.Transform(a, Transform); b = Vector3.Transform(b, Transform); c = Vector3.Transform(c, Transform);
        var n = Vector3.Cross(b - a, c - a);
        n = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
        int i = _pos.Count;
        _pos.Add(a); _pos.Add(b); _pos.Add(c);
        _nrm.Add(n); _nrm.Add(n); _nrm.Add(n);
        _col.Add(ca); _col.Add(cb); _col.Add(cc);
        _uv.Add(Vector2.Zero); _uv.Add(Vector2.UnitX); _uv.Add(Vector2.One);
        _idx.Add(i); _idx.Add(i + 1); _idx.Add(i + 2);
    }

    /// <summary>A quad a-b-c-d, wound clockwise seen from its front (the world is left-handed).</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
    {
        var ta = Vector3.Transform(a, Transform); var tb = Vector3.Transform(b, Transform);
        var tc = Vector3.Transform(c, Transform); var td = Vector3.Transform(d, Transform);
        var n = Vector3.Cross(tb - ta, tc - ta);
        n = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
        int i = _pos.Count;
        _pos.Add(ta); _pos.Add(tb); _pos.Add(tc); _pos.Add(td);
        for (int k = 0; k < 4; k++) { _nrm.Add(n); _col.Add(color); }
        _uv.Add(new Vector2(0, 0)); _uv.Add(new Vector2(1, 0)); _uv.Add(new Vector2(1, 1)); _uv.Add(new Vector2(0, 1));
        _idx.Add(i); _idx.Add(i + 1); _idx.Add(i + 2);
        _idx.Add(i); _idx.Add(i + 2); _idx.Add(i + 3);
    }

    /// <summary>An axis-aligned box (before <see cref="Transform"/>) centred on <paramref name="center"/>.</summary>
    public void AddBox(Vector3 center, Vector3 size, Color color) => AddBox(center, size, color, color);

    public void AddBox(Vector3 center, Vector3 size, Color sides, Color top) => AddBox(center, size, sides, top, BoxFaces.All);

    /// <summary>A box with only the faces asked for: a face laid against another shape, or never seen, costs four vertices for nothing.</summary>
    public void AddBox(Vector3 center, Vector3 size, Color color, BoxFaces faces) => AddBox(center, size, color, color, faces);

    public void AddBox(Vector3 center, Vector3 size, Color sides, Color top, BoxFaces faces)
    {
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        // Each face is wound so that its normal points outwards in the left-handed frame.
        if ((faces & BoxFaces.Top) != 0) AddQuad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), top);
        if ((faces & BoxFaces.Bottom) != 0) AddQuad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), sides);
        if ((faces & BoxFaces.Front) != 0) AddQuad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), sides);
        if ((faces & BoxFaces.Back) != 0) AddQuad(P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), sides);
        if ((faces & BoxFaces.Right) != 0) AddQuad(P(1, -1, 1), P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), sides);
        if ((faces & BoxFaces.Left) != 0) AddQuad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), sides);
    }

    /// <summary>A cylinder along the local Y axis.</summary>
    public void AddCylinder(Vector3 center, float radius, float height, int segments, Color color) =>
        AddCylinder(center, radius, height, segments, color, top: true, bottom: true);

    /// <summary>
    /// A cylinder along the local Y axis with only the ends asked for: a disc laid on another
    /// shape needs no face against it.
    /// </summary>
    public void AddCylinder(Vector3 center, float radius, float height, int segments, Color color, bool top, bool bottom) =>
        AddCylinder(center, radius, height, segments, color, top, bottom, sides: true);

    /// <summary>As above; without its <paramref name="sides"/> a cylinder is its end discs alone (a few millimetres of wall no one sees).</summary>
    public void AddCylinder(Vector3 center, float radius, float height, int segments, Color color, bool top, bool bottom, bool sides)
    {
        segments = Math.Max(3, segments);
        float y0 = center.Y - height / 2, y1 = center.Y + height / 2;
        for (int s = 0; s < segments; s++)
        {
            float a0 = s * MathF.Tau / segments, a1 = (s + 1) * MathF.Tau / segments;
            var p0 = new Vector3(center.X + MathF.Sin(a0) * radius, 0, center.Z + MathF.Cos(a0) * radius);
            var p1 = new Vector3(center.X + MathF.Sin(a1) * radius, 0, center.Z + MathF.Cos(a1) * radius);
            if (sides) AddQuad(p0 with { Y = y0 }, p1 with { Y = y0 }, p1 with { Y = y1 }, p0 with { Y = y1 }, color);
            if (top) AddTriangle(center with { Y = y1 }, p0 with { Y = y1 }, p1 with { Y = y1 }, color);
            if (bottom) AddTriangle(center with { Y = y0 }, p1 with { Y = y0 }, p0 with { Y = y0 }, color);
        }
    }

    /// <summary>A low-poly sphere.</summary>
    public void AddSphere(Vector3 center, float radius, int rings, int segments, Color color)
    {
        rings = Math.Max(2, rings); segments = Math.Max(3, segments);
        Vector3 P(int r, int s)
        {
            float phi = MathF.PI * r / rings, th = MathF.Tau * s / segments;
            return center + radius * new Vector3(MathF.Sin(phi) * MathF.Sin(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(th));
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                var a = P(r, s); var b = P(r, s + 1); var c = P(r + 1, s + 1); var d = P(r + 1, s);
                // Wound so that the faces look outwards, like the box's.
                if (r == 0) AddTriangle(a, d, c, color);
                else if (r == rings - 1) AddTriangle(a, d, b, color);
                else AddQuad(a, d, c, b, color);
            }
    }

    public Mesh ToMesh(string name) => new(name, _pos.ToArray(), _nrm.ToArray(), _idx.ToArray(), _col.ToArray(), _uv.ToArray());

    public void Clear() { _pos.Clear(); _nrm.Clear(); _col.Clear(); _uv.Clear(); _idx.Clear(); Transform = Matrix4x4.Identity; }
}

/// <summary>The faces of a box, in its own frame: Y up, Z forward, X right.</summary>
[Flags]
public enum BoxFaces
{
    None = 0,
    Top = 1, Bottom = 2, Front = 4, Back = 8, Right = 16, Left = 32,
    /// <summary>The four faces round the vertical axis: a limb's, whose ends are hidden in the joints.</summary>
    Sides = Front | Back | Right | Left,
    All = Top | Bottom | Sides,
}
