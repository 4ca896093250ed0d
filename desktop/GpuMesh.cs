using System.Numerics;
using Raylib_cs;
using HColor = Zorvak.Host.Color;
using HMesh = Zorvak.Host.Mesh;

namespace Zorvak.Desktop;

/// <summary>
/// A mesh as the GPU holds it, in the mirrored frame, split into parts of at most 65 535
/// vertices because the window library indexes with 16 bits.
/// </summary>
internal sealed class GpuMesh : IDisposable
{
    private const int MaxVertices = 65535;
    public readonly List<Raylib_cs.Mesh> Parts = new();
    public int Version;
    public Vector3 BoundsMin, BoundsMax;
    public int Triangles;

    /// <summary>The uploaded copy of a host mesh, made on first use and refreshed when the mesh is edited.</summary>
    public static GpuMesh For(HMesh mesh)
    {
        if (mesh.RendererData is GpuMesh g && g.Version == mesh.Version) return g;
        (mesh.RendererData as GpuMesh)?.Dispose();
        var builder = new Builder();
        builder.Add(mesh, Matrix4x4.Identity);
        var up = builder.Upload();
        up.Version = mesh.Version;
        mesh.RendererData = up;
        return up;
    }

    public void Dispose()
    {
        foreach (var p in Parts) Raylib.UnloadMesh(p);
        Parts.Clear();
    }

    /// <summary>Collects meshes (each under its own world transform) into GPU parts.</summary>
    internal sealed class Builder
    {
        // The vertex lists are scratch (an upload copies them out to the library's memory), kept
        // from one build to the next: a car or a person seen for the first time would otherwise
        // leave its whole mesh behind as garbage, twice over from the lists' growing.
        private sealed class Scratch
        {
            public readonly List<Vector3> Pos = new(), Nrm = new();
            public readonly List<HColor> Col = new();
            public readonly List<Vector2> Uv = new();
            public readonly List<ushort> Idx = new();
        }

        [ThreadStatic] private static Scratch? _spareScratch;
        private Scratch? _scratch = TakeScratch();

        private static Scratch TakeScratch()
        {
            var s = _spareScratch ?? new Scratch();
            _spareScratch = null;
            return s;
        }

        private List<Vector3> _pos => _scratch!.Pos;
        private List<Vector3> _nrm => _scratch!.Nrm;
        private List<HColor> _col => _scratch!.Col;
        private List<Vector2> _uv => _scratch!.Uv;
        private List<ushort> _idx => _scratch!.Idx;
        private int _part = -1;
        private readonly GpuMesh _out = new() { BoundsMin = new Vector3(float.MaxValue), BoundsMax = new Vector3(float.MinValue) };

        public Builder() { }

        /// <summary>A builder sized for about <paramref name="vertices"/> vertices and <paramref name="indices"/> indices, so its lists do not grow step by step.</summary>
        public Builder(int vertices, int indices)
        {
            // Grown only: the scratch lists may be larger already from an earlier build.
            int v = Math.Min(vertices, MaxVertices);
            _pos.EnsureCapacity(v); _nrm.EnsureCapacity(v); _col.EnsureCapacity(v); _uv.EnsureCapacity(v);
            _idx.EnsureCapacity(Math.Min(indices, 3 * MaxVertices));
        }

        public bool IsEmpty => _out.Parts.Count == 0 && _idx.Count == 0;

        /// <summary>
        /// Adds a mesh under a world transform. A mesh added as <paramref name="part"/> of a group
        /// stays in its own frame and carries the part's index in its first texture coordinate
        /// (group parts are untextured), for the shader to pick the part's transform by.
        /// </summary>
        public void Add(HMesh mesh, Matrix4x4 world, int part = -1)
        {
            _part = part;
            int n = mesh.Positions.Length;
            if (n == 0 || mesh.Indices.Length == 0) return;
            bool identity = world.IsIdentity;
            Matrix4x4 normalM = Matrix4x4.Identity;
            if (!identity && Matrix4x4.Invert(world, out var inv)) normalM = Matrix4x4.Transpose(inv);
            if (n > MaxVertices)
            {
                AddUnindexed(mesh, world, identity, normalM);
                return;
            }
            if (_pos.Count + n > MaxVertices) Flush();
            int baseIndex = _pos.Count;
            for (int i = 0; i < n; i++)
            {
                var p = identity ? mesh.Positions[i] : Vector3.Transform(mesh.Positions[i], world);
                var nr = identity ? mesh.Normals[i] : Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[i], normalM));
                AddVertex(p, nr, mesh.Colors?[i] ?? HColor.White, mesh.UVs?[i] ?? Vector2.Zero);
            }
            var idx = mesh.Indices;
            for (int t = 0; t < idx.Length; t += 3)
            {
                // Swapped corners: the mirror into the GPU frame reverses the winding.
                _idx.Add((ushort)(baseIndex + idx[t]));
                _idx.Add((ushort)(baseIndex + idx[t + 2]));
                _idx.Add((ushort)(baseIndex + idx[t + 1]));
            }
        }

        private void AddUnindexed(HMesh mesh, Matrix4x4 world, bool identity, Matrix4x4 normalM)
        {
            var idx = mesh.Indices;
            for (int t = 0; t < idx.Length; t += 3)
            {
                if (_pos.Count + 3 > MaxVertices) Flush();
                for (int corner = 0; corner < 3; corner++)
                {
                    int k = idx[t + (corner == 0 ? 0 : 3 - corner)];
                    var p = identity ? mesh.Positions[k] : Vector3.Transform(mesh.Positions[k], world);
                    var nr = identity ? mesh.Normals[k] : Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[k], normalM));
                    _idx.Add((ushort)_pos.Count);
                    AddVertex(p, nr, mesh.Colors?[k] ?? HColor.White, mesh.UVs?[k] ?? Vector2.Zero);
                }
            }
        }

        private void AddVertex(Vector3 worldPos, Vector3 normal, HColor c, Vector2 uv)
        {
            _out.BoundsMin = Vector3.Min(_out.BoundsMin, worldPos);
            _out.BoundsMax = Vector3.Max(_out.BoundsMax, worldPos);
            _pos.Add(Frames.ToGpu(worldPos));
            _nrm.Add(Frames.ToGpu(normal));
            _col.Add(c);
            _uv.Add(_part >= 0 ? new Vector2(_part, 0f) : uv);
        }

        public GpuMesh Upload()
        {
            Flush();
            if (_out.Parts.Count == 0) { _out.BoundsMin = _out.BoundsMax = Vector3.Zero; }
            // Flushed, the lists are empty: the next builder on this thread takes them.
            _spareScratch = _scratch;
            _scratch = null;
            return _out;
        }

        private unsafe void Flush()
        {
            if (_idx.Count == 0) { _pos.Clear(); _nrm.Clear(); _col.Clear(); _uv.Clear(); return; }
            int n = _pos.Count;
            var m = new Raylib_cs.Mesh { VertexCount = n, TriangleCount = _idx.Count / 3 };
            // Allocated with the library's allocator: it frees these arrays when the mesh is unloaded.
            m.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
            m.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
            m.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
            m.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
            m.Indices = (ushort*)Raylib.MemAlloc((uint)(_idx.Count * sizeof(ushort)));
            for (int i = 0; i < n; i++)
            {
                m.Vertices[i * 3] = _pos[i].X; m.Vertices[i * 3 + 1] = _pos[i].Y; m.Vertices[i * 3 + 2] = _pos[i].Z;
                m.Normals[i * 3] = _nrm[i].X; m.Normals[i * 3 + 1] = _nrm[i].Y; m.Normals[i * 3 + 2] = _nrm[i].Z;
                m.TexCoords[i * 2] = _uv[i].X; m.TexCoords[i * 2 + 1] = _uv[i].Y;
                var c = _col[i];
                m.Colors[i * 4] = ToByte(c.R); m.Colors[i * 4 + 1] = ToByte(c.G); m.Colors[i * 4 + 2] = ToByte(c.B); m.Colors[i * 4 + 3] = ToByte(c.A);
            }
            for (int i = 0; i < _idx.Count; i++) m.Indices[i] = _idx[i];
            Raylib.UploadMesh(ref m, false);
            _out.Parts.Add(m);
            _out.Triangles += _idx.Count / 3;
            _pos.Clear(); _nrm.Clear(); _col.Clear(); _uv.Clear(); _idx.Clear();
        }
    }

    internal static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
