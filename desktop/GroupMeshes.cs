using System.Numerics;
using Zorvak.Host;
using HMesh = Zorvak.Host.Mesh;

namespace Zorvak.Desktop;

/// <summary>
/// The GPU side of the render groups: each group's merged mesh, shared by every group laid out
/// from the same meshes (all the traffic cars of one body, all the people of one build), and the
/// arrays of part transforms, colours and glows a grouped draw hands its shader each frame.
/// </summary>
internal sealed class GroupMeshes : IDisposable
{
    private const int Floats = RenderGroup.MaxParts * 4;

    /// <summary>One group's draw: its merged mesh and this frame's part arrays.</summary>
    internal sealed class Entry(RenderGroup group)
    {
        public RenderGroup Group { get; private set; } = group;

        /// <summary>A swept entry taken again for another group: its arrays are kept, the rest starts afresh.</summary>
        internal void Reuse(RenderGroup g)
        {
            Group = g;
            Shared = null;
            Layout = -1;
            Count = 0;
        }

        public GpuMesh Mesh => Shared!.Mesh;
        /// <summary>The same layout in the parts' far stand-ins, for a car or a person small on screen.</summary>
        public GpuMesh FarMesh => Shared!.At(1);
        /// <summary>The layout at this frame's level of detail.</summary>
        public GpuMesh DrawMesh => Shared!.At(Level);
        /// <summary>The layout its shadow is made from, in the shadow map or on the ground.</summary>
        public GpuMesh ShadowMesh => FarShadow ? FarMesh : Mesh;
        internal Shared? Shared;
        internal int Layout = -1;
        public int LastFrame;
        /// <summary>How it is drawn this frame: 0 in full, 1 with the far stand-ins, 2 with the least ones.</summary>
        public int Level;
        /// <summary>Its shadow made with the far stand-ins: a shadow shows no spokes or facets.</summary>
        public bool FarShadow;
        /// <summary>Parts in the layout: the length of the arrays handed over.</summary>
        public int Count;
        /// <summary>Three rows of each part's world transform in the window library's frame; zero for a hidden part.</summary>
        public readonly float[] Rows = new float[Floats * 3];
        /// <summary>As <see cref="Rows"/>, zero too for a part that casts no shadow.</summary>
        public readonly float[] ShadowRows = new float[Floats * 3];
        public readonly float[] Colors = new float[Floats];
        /// <summary>Each part's emission (rgb) and whether it ignores the lights (w).</summary>
        public readonly float[] Glow = new float[Floats];
    }

    internal sealed class Shared(LayoutKey key, GpuMesh mesh)
    {
        public readonly LayoutKey Key = key;
        public readonly GpuMesh Mesh = mesh;
        /// <summary>The layout with each part's far stand-in; the near mesh itself when no part has one. Made on first use.</summary>
        public GpuMesh? Far;
        /// <summary>The layout with each part's least stand-in; the far layout when no part has one. Made on first use.</summary>
        public GpuMesh? Tiny;

        /// <summary>The merged mesh at a level of detail (0 full, 1 far, 2 least), made the first time it is asked for.</summary>
        public GpuMesh At(int level) => level switch
        {
            <= 0 => Mesh,
            1 => Far ??= BuildStandIns(Key, 1) ?? Mesh,
            _ => Tiny ??= BuildStandIns(Key, 2) ?? At(1),
        };

        public void Dispose()
        {
            Mesh.Dispose();
            if (Far != Mesh) Far?.Dispose();
            if (Tiny != Far && Tiny != Mesh) Tiny?.Dispose();
        }
        public int Users;
        /// <summary>The frame its last user let go; an unused mesh waits a while for the next car or person of its kind.</summary>
        public int IdleSince;
    }

    private readonly Dictionary<RenderGroup, Entry> _entries = new();
    private readonly Dictionary<LayoutKey, Shared> _shared = new();
    private readonly List<RenderGroup> _gone = new();
    private readonly Stack<Entry> _spare = new();
    private int _sweepAt;

    /// <summary>Merged meshes on the GPU now, and the groups drawing them.</summary>
    public int MeshCount => _shared.Count;
    public int EntryCount => _entries.Count;

    /// <summary>Brings the group's draw up to date for this frame: its mesh after a new layout, its part arrays every time.</summary>
    public Entry Prepare(RenderGroup g, int frame)
    {
        if (!_entries.TryGetValue(g, out var e))
        {
            // Cars and people come and go all the time: a swept entry's arrays serve the next one.
            if (_spare.Count > 0) { e = _spare.Pop(); e.Reuse(g); }
            else e = new Entry(g);
            _entries[g] = e;
        }
        e.LastFrame = frame;
        if (e.Layout != g.LayoutVersion)
        {
            Release(e, frame);
            var key = new LayoutKey(g.Meshes);
            if (!_shared.TryGetValue(key, out var shared))
            {
                _shared[key] = shared = new Shared(key, Build(key, level: 0));
            }
            shared.Users++;
            e.Shared = shared;
            e.Layout = g.LayoutVersion;
        }
        Fill(e);
        return e;
    }

    /// <summary>A layout's meshes merged, each part keeping its index; the parts' stand-ins at the level where they have one.</summary>
    private static GpuMesh Build(LayoutKey key, int level)
    {
        int vertices = 0, indices = 0;
        foreach (var (m, _) in key.Meshes)
        {
            var use = m.StandIn(level);
            vertices += use.Positions.Length;
            indices += use.Indices.Length;
        }
        var builder = new GpuMesh.Builder(vertices, indices);
        for (int i = 0; i < key.Meshes.Length; i++)
            builder.Add(key.Meshes[i].Mesh.StandIn(level), Matrix4x4.Identity, part: i);
        return builder.Upload();
    }

    /// <summary>The layout at a stand-in level, or null when no part has a stand-in of its own there (the level above serves).</summary>
    private static GpuMesh? BuildStandIns(LayoutKey key, int level)
    {
        foreach (var (m, _) in key.Meshes)
            if ((level == 1 ? m.Far : m.Tiny) is not null) return Build(key, level);
        return null;
    }

    /// <summary>This frame's part arrays, from each part's transform, material and visibility.</summary>
    internal static void Fill(Entry e)
    {
        var g = e.Group;
        e.Count = g.Parts.Count;
        for (int i = 0; i < e.Count; i++)
        {
            var r = g.Parts[i];
            int at = i * 12;
            if (!g.IsShown(i))
            {
                Array.Clear(e.Rows, at, 12);
                Array.Clear(e.ShadowRows, at, 12);
                continue;
            }
            var m = Frames.ToGpuMatrix(r.Transform.LocalToWorld);
            var rows = e.Rows;
            rows[at] = m.M11; rows[at + 1] = m.M12; rows[at + 2] = m.M13; rows[at + 3] = m.M14;
            rows[at + 4] = m.M21; rows[at + 5] = m.M22; rows[at + 6] = m.M23; rows[at + 7] = m.M24;
            rows[at + 8] = m.M31; rows[at + 9] = m.M32; rows[at + 10] = m.M33; rows[at + 11] = m.M34;
            if (r.CastShadows) Array.Copy(rows, at, e.ShadowRows, at, 12);
            else Array.Clear(e.ShadowRows, at, 12);
            var mat = r.Material!;
            int c = i * 4;
            e.Colors[c] = mat.Color.R; e.Colors[c + 1] = mat.Color.G; e.Colors[c + 2] = mat.Color.B; e.Colors[c + 3] = 1f;
            if (mat.Unlit) { e.Glow[c] = e.Glow[c + 1] = e.Glow[c + 2] = 0f; e.Glow[c + 3] = 1f; }
            else { e.Glow[c] = mat.Emission.R; e.Glow[c + 1] = mat.Emission.G; e.Glow[c + 2] = mat.Emission.B; e.Glow[c + 3] = 0f; }
        }
    }

    /// <summary>Now and then: lets go of the draws of groups that are gone or have not been drawn for a while.</summary>
    public void Sweep(int frame)
    {
        if (frame < _sweepAt) return;
        _sweepAt = frame + 120;
        _gone.Clear();
        foreach (var (g, e) in _entries)
            if (!g.IsActiveAndEnabled || frame - e.LastFrame > 600) _gone.Add(g);
        foreach (var g in _gone)
        {
            var e = _entries[g];
            Release(e, frame);
            _entries.Remove(g);
            _spare.Push(e);
        }
        DropIdle(frame);
    }

    private void Release(Entry e, int frame)
    {
        if (e.Shared is not { } s) return;
        e.Shared = null;
        if (--s.Users == 0) s.IdleSince = frame;
    }

    /// <summary>
    /// Frames an unused merged mesh is kept: people and cars of one kind come and go all the
    /// time, and building the mesh again for the next one would cost a rebuild and an upload each.
    /// </summary>
    private const int KeepIdle = 3600;
    private readonly List<Shared> _idle = new();

    private void DropIdle(int frame)
    {
        _idle.Clear();
        foreach (var s in _shared.Values)
            if (s.Users == 0 && frame - s.IdleSince > KeepIdle) _idle.Add(s);
        foreach (var s in _idle)
        {
            _shared.Remove(s.Key);
            s.Dispose();
        }
    }

    public void Dispose()
    {
        foreach (var s in _shared.Values) s.Dispose();
        _shared.Clear();
        _entries.Clear();
        _spare.Clear();
    }

    /// <summary>The meshes of a layout, in order, each at the version it was merged at: equal keys share one merged mesh.</summary>
    internal sealed class LayoutKey : IEquatable<LayoutKey>
    {
        public readonly (HMesh Mesh, int Version)[] Meshes;
        private readonly int _hash;

        public LayoutKey(IReadOnlyList<(HMesh Mesh, int Version)> meshes)
        {
            Meshes = meshes.ToArray();
            var h = new HashCode();
            foreach (var (m, v) in Meshes) { h.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(m)); h.Add(v); }
            _hash = h.ToHashCode();
        }

        public bool Equals(LayoutKey? other)
        {
            if (other is null || other.Meshes.Length != Meshes.Length) return false;
            for (int i = 0; i < Meshes.Length; i++)
                if (!ReferenceEquals(Meshes[i].Mesh, other.Meshes[i].Mesh) || Meshes[i].Version != other.Meshes[i].Version) return false;
            return true;
        }

        public override bool Equals(object? obj) => Equals(obj as LayoutKey);
        public override int GetHashCode() => _hash;
    }
}
