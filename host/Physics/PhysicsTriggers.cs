using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Zorvak.Host;

/// <summary>Triggers: what overlaps each trigger after a step, and the enter, stay and leave calls.</summary>
public sealed partial class PhysicsSystem
{
    private readonly List<ColliderEntry> _triggers = new();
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
            var t = _triggers[ti];
            var inside = t.Inside!;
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
                if (pending) ((TransformedShape)ts).CalculateBoundingBox(at, where, out box);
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
                        t.StaticNearEpoch = _staticEpoch;
                    }
                    _queryBuffer.AddRange(t.StaticNear);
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
            if (inside.Count == 0 && _nowInside.Count == 0) continue;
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
        }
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
        return NarrowPhase.Overlap(in a, in b, in oa, in ob, in pa, in pb);
    }

    private static bool Overlaps(RigidBodyShape a, RigidBodyShape b)
    {
        var ba = a.RigidBody; var bb = b.RigidBody;
        if (ba is null || bb is null) return false;
        var oa = ba.Orientation; var ob = bb.Orientation;
        var pa = ba.Position; var pb = bb.Position;
        return NarrowPhase.Overlap(in a, in b, in oa, in ob, in pa, in pb);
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
