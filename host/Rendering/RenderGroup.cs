using System.Numerics;

namespace Zorvak.Host;

/// <summary>
/// Draws the mesh renderers on its object and below it as one object: their meshes are merged
/// into one, and each keeps its own transform, colour and visibility, so a car or a person costs
/// one draw call per pass while its doors swing, its wheels turn and its limbs move. Glass,
/// textured parts, static parts and parts on another layer are not taken; they are drawn on their
/// own as before. Put it on the root of a model whose parts belong together (a car, a person).
/// </summary>
/// <remarks>
/// The renderer offers the group each of its renderers it meets in a frame and then closes the
/// frame. The merged layout is kept while the same parts come back; a part that is hidden (its
/// renderer disabled, its object inactive) stays in the layout and is simply not shown, so
/// showing and hiding costs nothing. A part the layout lacks, or a part whose mesh changed, lays
/// the group out again from the parts of that frame.
/// </remarks>
public sealed class RenderGroup : Component
{
    /// <summary>The most parts one group draws; the rest of a larger model is drawn part by part.</summary>
    public const int MaxParts = 32;

    private readonly List<MeshRenderer> _parts = new();
    private readonly List<(Mesh Mesh, int Version)> _meshes = new();
    private readonly List<MeshRenderer> _offered = new();
    private readonly bool[] _shown = new bool[MaxParts];
    private int _frame = int.MinValue;
    private bool _relayout;

    /// <summary>The parts in the order their meshes are merged; a part's index is its place here.</summary>
    public IReadOnlyList<MeshRenderer> Parts => _parts;
    /// <summary>The meshes merged, one per part, with the versions they were merged at.</summary>
    public IReadOnlyList<(Mesh Mesh, int Version)> Meshes => _meshes;
    /// <summary>Bumped whenever the parts are laid out again (the merged mesh must be rebuilt).</summary>
    public int LayoutVersion { get; private set; }
    /// <summary>Whether the part is drawn this frame.</summary>
    public bool IsShown(int part) => (uint)part < (uint)_parts.Count && _shown[part];
    /// <summary>Parts drawn this frame.</summary>
    public int ShownCount { get; private set; }
    /// <summary>Whether any part drawn this frame casts a shadow.</summary>
    public bool CastsShadows { get; private set; }
    /// <summary>World bounds of the parts drawn this frame.</summary>
    public Vector3 BoundsMin { get; private set; }
    public Vector3 BoundsMax { get; private set; }

    /// <summary>Whether a renderer may be drawn as part of a group: enabled, opaque, untextured, moving and with something to draw.</summary>
    public static bool CanJoin(MeshRenderer r) =>
        r.Enabled && r.Mesh is { } m && m.Indices.Length > 0 && r.Material is { Transparent: false, Texture: null } && !r.IsStatic;

    /// <summary>The nearest enabled group on the renderer's object or above it, on the same layer; null when it is drawn alone.</summary>
    public static RenderGroup? Of(MeshRenderer r)
    {
        int layer = r.Object.Layer;
        for (var o = r.Object; o is not null; o = o.Parent)
        {
            if (o.GetComponent<RenderGroup>() is not { } g) continue;
            return g.Enabled && o.Layer == layer ? g : null;
        }
        return null;
    }

    /// <summary>
    /// Hands the renderer to its group for this frame's draw, if it has one that takes it; a group
    /// met for the first time in the frame is added to <paramref name="opened"/>, to be closed once
    /// every renderer has been offered. False: the renderer is drawn on its own.
    /// </summary>
    public static bool TryTake(MeshRenderer r, int frame, List<RenderGroup> opened)
    {
        if (!CanJoin(r) || Of(r) is not { } group || !group.Offer(r, frame, out bool first)) return false;
        if (first) opened.Add(group);
        return true;
    }

    /// <summary>
    /// Takes the renderer into this frame's draw; false when the group is full (the renderer is
    /// then drawn alone). <paramref name="first"/> tells the caller it is the group's first part
    /// of the frame, so that it lists the group once.
    /// </summary>
    public bool Offer(MeshRenderer r, int frame, out bool first)
    {
        first = frame != _frame;
        if (first)
        {
            _frame = frame;
            _offered.Clear();
            _relayout = false;
        }
        if (_offered.Count == MaxParts) return false;
        _offered.Add(r);
        if (!_relayout && SlotOf(r) < 0) _relayout = true;
        return true;
    }

    /// <summary>Ends the frame's offers: lays the parts out again if needed, and works out what shows and the bounds.</summary>
    public void Close()
    {
        if (_relayout)
        {
            foreach (var old in _parts) if (old.GroupSlotOwner == this) old.GroupSlotOwner = null;
            _parts.Clear();
            _meshes.Clear();
            foreach (var r in _offered)
            {
                r.GroupSlotOwner = this;
                r.GroupSlot = _parts.Count;
                _parts.Add(r);
                _meshes.Add((r.Mesh!, r.Mesh!.Version));
            }
            LayoutVersion++;
            _relayout = false;
        }
        Array.Clear(_shown);
        ShownCount = 0;
        CastsShadows = false;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var r in _offered)
        {
            _shown[SlotOf(r)] = true;
            ShownCount++;
            CastsShadows |= r.CastShadows;
            var (a, b) = r.WorldBounds();
            min = Vector3.Min(min, a);
            max = Vector3.Max(max, b);
        }
        if (ShownCount == 0) min = max = Transform.Position;
        BoundsMin = min;
        BoundsMax = max;
    }

    /// <summary>The renderer's place in the layout with the mesh it was merged with, or -1.</summary>
    private int SlotOf(MeshRenderer r)
    {
        if (r.GroupSlotOwner != this) return -1;
        var (mesh, version) = _meshes[r.GroupSlot];
        return ReferenceEquals(mesh, r.Mesh) && version == r.Mesh!.Version ? r.GroupSlot : -1;
    }
}
