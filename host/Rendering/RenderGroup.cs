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
/// The scene's <see cref="GroupCollector"/> has the group offer its members each frame it is
/// wanted, then closes the frame. The merged layout is kept while the same parts come back; a part that is hidden (its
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
    /// <summary>The centre of the last bounds, from the root, and their half diagonal: where the model was, for a walk that would skip it.</summary>
    public Vector3 LastCentreFromRoot { get; private set; }
    public float LastRadius { get; private set; } = -1f;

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

    // ---- Members: the renderers a group draws, known from one frame to the next ----

    private readonly List<MeshRenderer> _members = new();

    /// <summary>
    /// The renderers found to draw with this group (live or not this frame) since they last
    /// moved in the hierarchy: the group offers them itself, so the walk over every renderer
    /// need not find each one's group again.
    /// </summary>
    public IReadOnlyList<MeshRenderer> Members => _members;

    /// <summary>Finds the group that takes the renderer and makes it a member; null when it is drawn on its own.</summary>
    internal static RenderGroup? Join(MeshRenderer r)
    {
        if (!CanJoin(r) || Of(r) is not { } g) return null;
        r.MemberOf = g;
        // Let go of and found again (its branch moved and came back): it is listed once.
        if (!g._members.Contains(r)) g._members.Add(r);
        return g;
    }

    /// <summary>
    /// Offers this frame's draw every live member, and hands to <paramref name="alone"/> those it
    /// cannot take: a member that can no longer join a group (it is let go of), those past the
    /// most parts a draw carries, and every member of a group switched off (all let go of).
    /// Members on <paramref name="skipLayer"/> are left out. False when nothing was offered.
    /// </summary>
    internal bool OfferMembers(int frame, List<MeshRenderer> alone, int skipLayer)
    {
        if (!Enabled || Removed)
        {
            foreach (var r in _members)
                if (r.MemberOf == this && Drawable(r, skipLayer)) alone.Add(r);
            ForgetMembers();
            return false;
        }
        bool any = false;
        for (int i = 0; i < _members.Count; i++)
        {
            var r = _members[i];
            // Moved elsewhere in the hierarchy since it joined, or gone.
            if (r.MemberOf != this || r.Removed || r.Object.IsDestroyed) { DropMember(i--); continue; }
            if (!Drawable(r, skipLayer)) continue;
            if (!CanJoin(r)) { DropMember(i--); alone.Add(r); continue; }
            if (!Offer(r, frame)) { alone.Add(r); continue; }
            any = true;
        }
        return any;
    }

    /// <summary>A member with something to draw this frame: live, with a mesh and a material, and not on the layer left out.</summary>
    private static bool Drawable(MeshRenderer r, int skipLayer) =>
        r.IsActiveAndEnabled && r.Mesh is not null && r.Material is not null && r.Object.Layer != skipLayer;

    /// <summary>Lets go of every member.</summary>
    internal void ForgetMembers()
    {
        foreach (var r in _members) if (r.MemberOf == this) r.MemberOf = null;
        _members.Clear();
    }

    /// <summary>Lets go of one member; the last member takes its place.</summary>
    private void DropMember(int index)
    {
        var r = _members[index];
        if (r.MemberOf == this) r.MemberOf = null;
        _members[index] = _members[^1];
        _members.RemoveAt(_members.Count - 1);
    }

    /// <summary>
    /// The branch from <paramref name="o"/> down moved in the hierarchy, changed layer, or gained
    /// or lost a group: each renderer in it finds its group again on the next walk.
    /// </summary>
    internal static void ForgetBelow(SceneObject o)
    {
        foreach (var c in o.Components) if (c is MeshRenderer r) r.MemberOf = null;
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) ForgetBelow(children[i].Object);
    }

    /// <summary>
    /// Takes the renderer into this frame's draw; false when the group is full (the renderer is
    /// then drawn alone). The first offer of a frame starts the frame's parts afresh.
    /// </summary>
    private bool Offer(MeshRenderer r, int frame)
    {
        if (frame != _frame)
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
        var root = Transform.Position;
        if (ShownCount == 0) min = max = root;
        BoundsMin = min;
        BoundsMax = max;
        LastCentreFromRoot = (min + max) * 0.5f - root;
        LastRadius = (max - min).Length() * 0.5f;
    }

    /// <summary>The renderer's place in the layout with the mesh it was merged with, or -1.</summary>
    private int SlotOf(MeshRenderer r)
    {
        if (r.GroupSlotOwner != this) return -1;
        var (mesh, version) = _meshes[r.GroupSlot];
        return ReferenceEquals(mesh, r.Mesh) && version == r.Mesh!.Version ? r.GroupSlot : -1;
    }
}

/// <summary>What the walk over a scene's renderers asks of the one drawing them.</summary>
public interface IGroupWalk
{
    /// <summary>True when the renderer needs nothing more this frame (static, merged, switched off): it is neither grouped nor drawn alone.</summary>
    bool Settled(MeshRenderer r);
    /// <summary>A renderer drawn on its own this frame.</summary>
    void Alone(MeshRenderer r);
    /// <summary>
    /// Whether a group is needed this frame, asked before any of its parts is looked at: false
    /// skips them all. <see cref="RenderGroup.LastRadius"/> is negative for a group never closed.
    /// </summary>
    bool Wanted(RenderGroup g);
}

/// <summary>
/// Sorts a scene's live renderers each frame into those drawn on their own and the groups that
/// draw the rest. A renderer's group is found once, when it is first met, and kept until its
/// branch of the hierarchy moves, changes layer or gains or loses a group; from then on the walk
/// over every renderer skips it and its group offers it, so a group that is not wanted this frame
/// (out of view, say) costs one question and none of its parts is looked at. One per scene.
/// </summary>
public sealed class GroupCollector
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Scene, GroupCollector> PerScene = new();

    /// <summary>The scene's collector: every walk of one scene shares what it knows of the members.</summary>
    public static GroupCollector For(Scene scene) => PerScene.GetValue(scene, static s => new GroupCollector(s));

    private readonly Scene _scene;
    // Every group with members, once each.
    private readonly List<RenderGroup> _known = new();
    private readonly HashSet<RenderGroup> _listed = new();
    private readonly List<MeshRenderer> _alone = new();
    private readonly List<RenderGroup> _closed = new();

    private GroupCollector(Scene scene) => _scene = scene;

    /// <summary>The groups offered parts in the last walk, closed: their layouts, shown parts and bounds are this frame's.</summary>
    public IReadOnlyList<RenderGroup> Closed => _closed;

    /// <summary>Groups with members, wanted this frame or not.</summary>
    public int KnownCount => _known.Count;

    /// <summary>
    /// One frame's walk: every live renderer with a mesh and a material, enabled, either settled,
    /// handed to <see cref="IGroupWalk.Alone"/>, or offered by its group; then each wanted group
    /// offers its members and is closed. Renderers on <paramref name="skipLayer"/> that belong to
    /// a group are left out (the walk's own <see cref="IGroupWalk.Settled"/> sees the rest).
    /// </summary>
    public void Collect(int frame, IGroupWalk walk, int skipLayer = -1)
    {
        _closed.Clear();
        foreach (var r in _scene.FindComponents<MeshRenderer>())
        {
            if (r.MemberOf is not null) continue; // its group offers it
            if (r.Mesh is null || r.Material is null || !r.Enabled) continue;
            if (walk.Settled(r)) continue;
            if (RenderGroup.Join(r) is { } g) { if (_listed.Add(g)) _known.Add(g); continue; }
            walk.Alone(r);
        }
        for (int i = 0; i < _known.Count; i++)
        {
            var g = _known[i];
            if (!g.Object.ActiveInHierarchy && !g.Removed && !g.Object.IsDestroyed) continue; // put away, parts and all
            if (g.Enabled && !g.Removed && !walk.Wanted(g)) continue;
            bool offered = g.OfferMembers(frame, _alone, skipLayer);
            foreach (var r in _alone) if (!walk.Settled(r)) walk.Alone(r);
            _alone.Clear();
            if (g.Members.Count == 0)
            {
                _listed.Remove(g);
                _known[i] = _known[^1];
                _known.RemoveAt(_known.Count - 1);
                i--;
            }
            if (!offered) continue;
            g.Close();
            _closed.Add(g);
        }
    }
}
