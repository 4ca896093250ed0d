using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using System.Runtime.InteropServices;

namespace Zorvak.Host;

/// <summary>Triggers: what overlaps each trigger after a step, and the enter, stay and leave calls.</summary>
public sealed partial class PhysicsSystem
{
    private readonly List<ColliderEntry> _triggers = new();
    /// <summary>
    /// Beside each zone, in the same order, whether it is quiet and where: most zones are, every
    /// step (the coins along the streets), and this way the pass over them reads these side by side
    /// and the grid of what moves, not each zone's entry and its body's.
    /// </summary>
    private readonly List<ZoneLook> _zoneLooks = new();

    /// <summary>
    /// A standing zone last found holding nothing, with no static collider in it that its layer
    /// sees: it stays so until something moving comes into <see cref="Box"/>, it moves (its body
    /// tells it, see <see cref="ZoneMoved"/>), the layers change, or the static grid is built
    /// again (<see cref="Epoch"/>). Nothing else puts anything inside a zone.
    /// </summary>
    private struct ZoneLook
    {
        public bool Quiet;
        /// <summary>It overlaps static colliders, whose layers are looked at again each step.</summary>
        public bool StandsOnSome;
        public int Epoch;
        public JBoundingBox Box;
    }

    /// <summary>Off: a quiet zone's entry and its body are read as well, as they were before the looks were kept (benchmarks compare the two).</summary>
    internal bool ZoneLooksAlone { get; set; } = true;

    /// <summary>What a quiet zone's look holds, read from its entry and body instead.</summary>
    private bool StillStandsQuiet(ColliderEntry t) =>
        !t.Body.PosePending && t.Body.Standing is not null && (t.StaticNear.Count == 0 || NoneCounts(t));

    private void AddZone(ColliderEntry e)
    {
        e.ZoneIndex = _triggers.Count;
        _triggers.Add(e);
        _zoneLooks.Add(default);
    }

    private void RemoveZone(ColliderEntry e)
    {
        int i = e.ZoneIndex;
        if (i < 0 || i >= _triggers.Count || _triggers[i] != e) i = _triggers.IndexOf(e);
        e.ZoneIndex = -1;
        if (i < 0) return;
        _triggers.RemoveAt(i);
        _zoneLooks.RemoveAt(i);
        for (int k = i; k < _triggers.Count; k++) _triggers[k].ZoneIndex = k;
    }

    /// <summary>Code moved a zone's object: whatever was found about it where it stood no longer holds.</summary>
    internal void ZoneMoved(ColliderEntry zone)
    {
        int i = zone.ZoneIndex;
        if (i >= 0 && i < _triggers.Count && _triggers[i] == zone) CollectionsMarshal.AsSpan(_zoneLooks)[i].Quiet = false;
    }
    private readonly List<IDynamicTreeProxy> _queryBuffer = new();
    private readonly HashSet<ColliderEntry> _nowInside = new();
    private readonly List<ColliderEntry> _occupantsCopy = new();

    /// <summary>The colliders whose shapes currently overlap the trigger (empty for a non-trigger).</summary>
    public IReadOnlyCollection<Collider> Occupants(Collider trigger) =>
        _colliders.TryGetValue(trigger, out var e) && e.Inside is { } set ? set.Select(x => x.Collider).ToArray() : Array.Empty<Collider>();

    private enum TriggerPhase { Enter, Stay, Leave }

    internal void UpdateTriggers()
    {
        for (int ti = 0; ti < _triggers.Count; ti++)
        {
            // (Handlers told below may add or take out zones: the looks are found afresh each time.)
            ref var look = ref CollectionsMarshal.AsSpan(_zoneLooks)[ti];
            if (look.Quiet)
            {
                // Found holding nothing and standing on nothing it sees where it stands: only something moving
                // into its bounds can change that (the coins along the streets, nearly all the time).
                EnsureGrids();
                if (look.Epoch == _staticEpoch && (ZoneLooksAlone ? !look.StandsOnSome || NoneCounts(_triggers[ti]) : StillStandsQuiet(_triggers[ti]))
                    && !MovingShapeNear(look.Box)) continue;
                look.Quiet = false;
            }
            var t = _triggers[ti];
            if (t.Spinning)
            {
                // Turned by code where it stands (a pack spinning in place), holding nothing: whatever
                // its turn, its shape stays within the same bounds about the same point.
                EnsureGrids();
                var p = t.Body.PendingPosition;
                if (t.SpinEpoch == _staticEpoch && t.Body.PosePending && p.X == t.SpinAt.X && p.Y == t.SpinAt.Y && p.Z == t.SpinAt.Z
                    && NoneCounts(t, t.SpinStaticObjects) && !MovingShapeNear(t.SpinBox)) continue;
                t.Spinning = false;
            }
            var inside = t.Inside!;
            bool mayQuiet = false;
            JBoundingBox quietBox = default, pendingBox = default;
            if (t.PendingReplace.Count > 0)
            {
                foreach (var c in t.PendingReplace) if (_colliders.TryGetValue(c, out var ce)) inside.Add(ce);
                t.PendingReplace.Clear();
            }
            _nowInside.Clear();
            bool pending = t.Body.PosePending;
            if (pending && !AllTransformed(t.Shapes)) { t.Body.Place(); pending = false; }
            JQuaternion at = default; JVector where = default;
            if (pending)
            {
                // A zone moved by code is tested where its object stood as the step began; its body follows only when asked.
                at = t.Body.PendingRotation;
                where = t.Body.PendingPosition;
            }
            if (t.Collider.IsActiveAndEnabled)
            foreach (var ts in t.Shapes)
            {
                JBoundingBox box;
                if (pending) { ((TransformedShape)ts).CalculateBoundingBox(at, where, out box); pendingBox = box; }
                else box = ts.WorldBoundingBox;
                _queryBuffer.Clear();
                EnsureGrids();
                if (!pending && t.Shapes.Count == 1 && t.Body.Body.MotionType == MotionType.Static)
                {
                    // A zone that stays where it is meets the same static colliders until one comes,
                    // goes or moves: those are gathered once, and only what moves is looked for each step.
                    // Of those, only the ones its shape overlaps can ever be inside it: two shapes that
                    // stay where they are overlap or not for good, so that is worked out once too.
                    if (t.StaticNearEpoch != _staticEpoch)
                    {
                        t.StaticNear.Clear();
                        GridQuery(moving: false, t.StaticNear, box);
                        KeepOverlapping(t.StaticNear, ts);
                        ObjectsOf(t.StaticNear, t.StaticNearObjects);
                        t.StaticNearEpoch = _staticEpoch;
                    }
                    // Most zones (the coins along the streets) hold nothing, stand on nothing and have
                    // nothing moving near: there is nothing to gather or test.
                    if (t.StaticNear.Count == 0 || NoneCounts(t)) { mayQuiet = true; quietBox = box; }
                    if (t.StaticNear.Count == 0 && inside.Count == 0 && !MovingShapeNear(box)) continue;
                    if (t.StaticNear.Count > 0) _queryBuffer.AddRange(t.StaticNear);
                }
                else GridQuery(moving: false, _queryBuffer, box);
                GridQuery(moving: true, _queryBuffer, box);
                foreach (var proxy in _queryBuffer)
                {
                    if (proxy is not RigidBodyShape os || ColliderOf(proxy) is not { } other) continue;
                    if (other == t || other.Body == t.Body || other.Collider.IsTrigger || !other.Collider.IsActiveAndEnabled) continue;
                    // A zone riding on a body (a car's door zones) does not see the body it rides on.
                    if (t.Rider is not null && other.Body.Rb == t.Rider) continue;
                    if (!LayersCollide(t.Collider.Object.Layer, other.Collider.Object.Layer)) continue;
                    if (_nowInside.Contains(other)) continue;
                    if (pending ? OverlapsAt(ts, at, where, os) : Overlaps(ts, os)) _nowInside.Add(other);
                }
            }
            if (inside.Count == 0 && _nowInside.Count == 0)
            {
                if (mayQuiet) Quieten(t, quietBox);
                else if (pending && t.Shapes.Count == 1 && t.Collider.IsActiveAndEnabled) MaySpin(t, where, pendingBox);
                continue;
            }
            // Leave first, then enter, then stay; a copy keeps handlers free to add or remove colliders.
            _occupantsCopy.Clear();
            foreach (var o in inside) _occupantsCopy.Add(o);
            foreach (var o in _occupantsCopy)
                if (!_nowInside.Contains(o)) { inside.Remove(o); SendTrigger(t, o, TriggerPhase.Leave); }
            _occupantsCopy.Clear();
            foreach (var o in _nowInside) _occupantsCopy.Add(o);
            foreach (var o in _occupantsCopy)
            {
                if (!_colliders.ContainsKey(t.Collider)) break;
                if (inside.Add(o)) SendTrigger(t, o, TriggerPhase.Enter);
                else SendTrigger(t, o, TriggerPhase.Stay);
            }
            if (mayQuiet && inside.Count == 0 && _colliders.ContainsKey(t.Collider)) Quieten(t, quietBox);
        }
    }

    /// <summary>The standing zone holds nothing and sees none of the static colliders it overlaps: it is passed over until something moving comes into the box.</summary>
    private void Quieten(ColliderEntry zone, in JBoundingBox box)
    {
        // Only a zone on a body of its own that stands where it is (not one on a car stood down).
        if (zone.Body.Standing is null || zone.Body.PosePending) return;
        int i = zone.ZoneIndex;
        if (i < 0 || i >= _triggers.Count || _triggers[i] != zone) return;
        ref var look = ref CollectionsMarshal.AsSpan(_zoneLooks)[i];
        look.Quiet = true;
        look.StandsOnSome = zone.StaticNear.Count > 0;
        look.Box = box;
        look.Epoch = _staticEpoch;
    }

    /// <summary>
    /// Whether none of the static colliders a standing zone overlaps can be inside it for the layers
    /// (a coin over the street sees only the player's layer). Looked at again each time: the
    /// layers are the one thing about them that can change while neither moves.
    /// </summary>
    private bool NoneCounts(ColliderEntry zone) => NoneCounts(zone, zone.StaticNearObjects);

    /// <param name="near">The objects of the static colliders about the zone (see <see cref="ObjectsOf"/>).</param>
    private bool NoneCounts(ColliderEntry zone, List<SceneObject?> near)
    {
        int layer = zone.Object.Layer;
        for (int i = 0; i < near.Count; i++)
            if (near[i] is { } other && LayersCollide(layer, other.Layer)) return false;
        return true;
    }

    /// <summary>
    /// The objects of the shapes' colliders, in their order: a zone's look at the layers of what
    /// stands about it, every step, reads each object's layer and not the way from shape to object.
    /// </summary>
    private static void ObjectsOf(List<IDynamicTreeProxy> shapes, List<SceneObject?> objects)
    {
        objects.Clear();
        for (int i = 0; i < shapes.Count; i++) objects.Add(ColliderOf(shapes[i])?.Collider.Object);
    }

    /// <summary>
    /// A zone moved by code that holds nothing: the bounds its shape keeps at any turn about where
    /// it stands (no point of it is farther from there than the farthest corner of its box now).
    /// When no static collider in them counts for its layer, it stays quiet while it turns in place.
    /// </summary>
    private void MaySpin(ColliderEntry zone, in JVector at, in JBoundingBox box)
    {
        float r2 = 0f;
        for (int k = 0; k < 8; k++)
        {
            var corner = new JVector((k & 1) == 0 ? box.Min.X : box.Max.X, (k & 2) == 0 ? box.Min.Y : box.Max.Y, (k & 4) == 0 ? box.Min.Z : box.Max.Z);
            r2 = MathF.Max(r2, (corner - at).LengthSquared());
        }
        var reach = new JVector(MathF.Sqrt(r2));
        zone.SpinBox = new JBoundingBox(at - reach, at + reach);
        zone.SpinStatic.Clear();
        GridQuery(moving: false, zone.SpinStatic, zone.SpinBox);
        ObjectsOf(zone.SpinStatic, zone.SpinStaticObjects);
        if (!NoneCounts(zone, zone.SpinStaticObjects)) return;
        zone.Spinning = true;
        zone.SpinAt = at;
        zone.SpinEpoch = _staticEpoch;
    }

    /// <summary>Keeps (in their order) only the shapes that overlap <paramref name="zone"/>.</summary>
    private static void KeepOverlapping(List<IDynamicTreeProxy> shapes, RigidBodyShape zone)
    {
        int kept = 0;
        for (int i = 0; i < shapes.Count; i++)
            if (shapes[i] is RigidBodyShape os && Overlaps(zone, os)) shapes[kept++] = shapes[i];
        shapes.RemoveRange(kept, shapes.Count - kept);
    }

    private static bool AllTransformed(List<RigidBodyShape> shapes)
    {
        foreach (var s in shapes) if (s is not TransformedShape) return false;
        return true;
    }

    private static bool OverlapsAt(RigidBodyShape a, in JQuaternion oa, in JVector pa, RigidBodyShape b)
    {
        var bb = b.RigidBody;
        if (bb is null) return false;
        var ob = bb.Orientation; var pb = bb.Position;
        if (BoxesApart(a, oa, pa, b, ob, pb)) return false;
        return NarrowPhase.Overlap(in a, in b, in oa, in ob, in pa, in pb);
    }

    private static bool Overlaps(RigidBodyShape a, RigidBodyShape b)
    {
        var ba = a.RigidBody; var bb = b.RigidBody;
        if (ba is null || bb is null) return false;
        var oa = ba.Orientation; var ob = bb.Orientation;
        var pa = ba.Position; var pb = bb.Position;
        if (BoxesApart(a, oa, pa, b, ob, pb)) return false;
        return NarrowPhase.Overlap(in a, in b, in oa, in ob, in pa, in pb);
    }

    /// <summary>A gap this wide along a face's normal proves two boxes apart, whatever the iterative test's tolerance.</summary>
    private const float ApartBy = 0.01f;

    /// <summary>
    /// Whether two box colliders (at the given body poses) lie apart by more than <see cref="ApartBy"/>
    /// along one of their six face normals. A zone beside the street slab it stands over (a car's
    /// door zones, a spinning pickup) has boxes that touch but shapes that do not, which the
    /// iterative overlap test only settles after many rounds; this settles most of them at once.
    /// False says nothing: the iterative test then decides.
    /// </summary>
    internal static bool BoxesApart(RigidBodyShape a, in JQuaternion oa, in JVector pa, RigidBodyShape b, in JQuaternion ob, in JVector pb)
    {
        if (a is not ColliderShape { IsBox: true } sa || b is not ColliderShape { IsBox: true } sb) return false;
        // Each box's centre and axes in the world: its body's pose, then its place on the body.
        var ma = sa.WorldFrame(oa, pa, out var ca);
        var mb = sb.WorldFrame(ob, pb, out var cb);
        var t = cb - ca;
        return Apart(ma, sa.BoxHalf, mb, sb.BoxHalf, t) || Apart(mb, sb.BoxHalf, ma, sa.BoxHalf, -1f * t);
    }

    /// <summary>Whether a face normal of box A (axes the columns of <paramref name="ma"/>) separates the two by more than the gap.</summary>
    private static bool Apart(in JMatrix ma, in JVector ha, in JMatrix mb, in JVector hb, in JVector t)
    {
        var b0 = mb.GetColumn(0); var b1 = mb.GetColumn(1); var b2 = mb.GetColumn(2);
        for (int i = 0; i < 3; i++)
        {
            var axis = ma.GetColumn(i);
            float ra = i == 0 ? ha.X : i == 1 ? ha.Y : ha.Z;
            float rb = hb.X * MathF.Abs(JVector.Dot(axis, b0)) + hb.Y * MathF.Abs(JVector.Dot(axis, b1)) + hb.Z * MathF.Abs(JVector.Dot(axis, b2));
            if (MathF.Abs(JVector.Dot(axis, t)) > ra + rb + ApartBy) return true;
        }
        return false;
    }

    private void SendTrigger(ColliderEntry trigger, ColliderEntry other, TriggerPhase phase)
    {
        var kind = phase switch
        {
            TriggerPhase.Enter => PhysicsEvent.TriggerEnter,
            TriggerPhase.Stay => PhysicsEvent.TriggerStay,
            _ => PhysicsEvent.TriggerLeave,
        };
        // The trigger's object hears about the other collider, and the other side about the trigger.
        Deliver(trigger.Collider.Object, kind, default, other.Collider);
        Deliver(other.Collider.Object, kind, default, trigger.Collider);
        if (other.Body.Rb is { } rb && rb.Object != other.Collider.Object) Deliver(rb.Object, kind, default, trigger.Collider);
    }
}
