using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Zorvak.Host;

/// <summary>Contacts: pairs that begin to touch during a step, told once to both sides.</summary>
public sealed partial class PhysicsSystem
{
    private Dictionary<(ulong, ulong), PairInfo> _pairs = new(), _lastPairs = new();
    private readonly TriangleEdgeCollisionFilter _edgeFilter = new();
    /// <summary>While contacts are told, bodies report the velocity they hit with.</summary>
    private bool _reportImpact;

    private void RecordContact(RigidBodyShape a, RigidBodyShape b, in JVector pa, in JVector normal)
    {
        var ea = ColliderOf(a); var eb = ColliderOf(b);
        // Speculative contacts count: the solver stops the bodies before they ever overlap.
        if (ea is null || eb is null) return;
        // The smaller id goes first, so shapes 7 and 3 give the key (3, 7) whichever way round
        // they are reported.
        var key = a.ShapeId < b.ShapeId ? (a.ShapeId, b.ShapeId) : (b.ShapeId, a.ShapeId);
        // The first contact of a pair wins and later points are dropped. A and B stay in the
        // reported order, not the key's, because the normal's sign belongs to that order.
        if (!_pairs.ContainsKey(key)) _pairs[key] = new PairInfo(ea, eb, ToV(pa), ToV(normal));
    }

    private void DispatchContacts()
    {
        // Pairs between two sleeping bodies are not tested by the world; they still touch. (Most
        // pairs have a body awake, so that is asked first. A collider still in the world has its entry.)
        foreach (var (key, info) in _lastPairs)
            if (info.A.Body.Body.IsValid && info.B.Body.Body.IsValid
                && !info.A.Body.Body.IsActive && !info.B.Body.Body.IsActive
                && info.A.Collider.Entry is not null && info.B.Collider.Entry is not null
                && !_pairs.ContainsKey(key))
                _pairs[key] = info;

        // Told in the order of the pairs' shapes, not in the order the world found them (the slots
        // of a table hashed with a seed each process draws): whoever is told of two at once may act
        // on the first, and the same city must play on the same way.
        _beginning.Clear();
        foreach (var key in _pairs.Keys)
            if (!_lastPairs.ContainsKey(key)) _beginning.Add(key);
        if (_beginning.Count > 1) _beginning.Sort();
        foreach (var key in _beginning)
        {
            var info = _pairs[key];
            if (info.A.Collider.Entry is null || info.B.Collider.Entry is null) continue;
            var va = info.A.Body.PointVelocity(info.Point);
            var vb = info.B.Body.PointVelocity(info.Point);
            SendContact(info.A, new Contact(info.B.Collider, info.Point, -info.Normal, vb - va));
            SendContact(info.B, new Contact(info.A.Collider, info.Point, info.Normal, va - vb));
        }
        _beginning.Clear();
    }

    // The pairs that began to touch on this step, put in order before they are told.
    private readonly List<(ulong, ulong)> _beginning = new();

    private void SendContact(ColliderEntry self, in Contact contact)
    {
        var own = self.Collider.Object;
        Deliver(own, PhysicsEvent.Contact, contact, null);
        // A body whose collider sits on another object hears of the contact too; the comparison
        // keeps one object from being told twice.
        if (self.Body.Rb is { } rb && rb.Object != own) Deliver(rb.Object, PhysicsEvent.Contact, contact, null);
    }

    private enum PhysicsEvent { Contact, TriggerEnter, TriggerStay, TriggerLeave }

    // The event and its argument are passed as they are, not in a closure: triggers tell their
    // occupants every step, and that must not allocate.
    private void Deliver(SceneObject o, PhysicsEvent kind, in Contact contact, ICollider? other)
    {
        if (!o.IsAlive || !o.ActiveInHierarchy) return;
        var comps = o.Components.Count > ListenersFrom ? ListenersOn(o) : o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Created || !c.IsActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case PhysicsEvent.Contact: c.OnContact(contact); break;
                    case PhysicsEvent.TriggerEnter: c.OnTriggerEnter(other!); break;
                    case PhysicsEvent.TriggerStay: c.OnTriggerStay(other!); break;
                    default: c.OnTriggerLeave(other!); break;
                }
            }
            catch (Exception ex) { Host?.Log.Error($"{c.GetType().Name} physics event on '{o.Name}': {ex}"); }
        }
    }

    /// <summary>An object with more components than this is told through the list of those that listen.</summary>
    private const int ListenersFrom = 16;

    /// <summary>
    /// The components of a crowded object that listen to contacts or zones, in their order. The
    /// city's upright boxes sit on one object, a thousand colliders that listen to nothing, and a
    /// person stepping onto another box tells that object. Components are only ever added at the
    /// end of an object's list or taken out of it, so as long as the list is as long as it was and
    /// ends with the same component, it holds the same components.
    /// </summary>
    private sealed class Listeners
    {
        public int Count = -1;
        public Component? Last;
        public readonly List<Component> List = new();
    }

    private readonly Dictionary<SceneObject, Listeners> _listeners = new(ReferenceEqualityComparer.Instance);

    private IReadOnlyList<Component> ListenersOn(SceneObject o)
    {
        var comps = o.Components;
        if (!_listeners.TryGetValue(o, out var l)) { l = new Listeners(); _listeners[o] = l; }
        var last = comps.Count > 0 ? comps[^1] : null;
        if (l.Count != comps.Count || l.Last != last)
        {
            l.List.Clear();
            for (int i = 0; i < comps.Count; i++) if (Listens(comps[i].GetType())) l.List.Add(comps[i]);
            l.Count = comps.Count;
            l.Last = last;
        }
        return l.List;
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> ListeningTypes = new();

    /// <summary>Whether the type does anything on a contact or a zone's enter, stay or leave.</summary>
    private static bool Listens(Type t) => ListeningTypes.GetOrAdd(t, static type =>
    {
        foreach (var name in new[] { nameof(Component.OnContact), nameof(Component.OnTriggerEnter), nameof(Component.OnTriggerStay), nameof(Component.OnTriggerLeave) })
            if (type.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public) is { } m && m.DeclaringType != typeof(Component))
                return true;
        return false;
    });

    private readonly record struct PairInfo(ColliderEntry A, ColliderEntry B, Vector3 Point, Vector3 Normal);

    /// <summary>
    /// The pairs the world's tree keeps at all: never two parts of one body, a zone with anything,
    /// or two parts of one ragdoll. These only change with a collider that is built anew (and so
    /// put back in the tree), so they can be left out for good; whatever can change while a body
    /// stays put (the layers' matrix) is left to <see cref="PairFilter"/> on every step.
    /// </summary>
    private bool KeepPair(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        // The world asks this of every pair it holds before it tests them, and most it would then
        // skip: those are passed over from their bodies' data (see WalkingPairs). The pairs it holds
        // stay as they are: this only decides which of them are tested now.
        if (WalkingPairs && WorldSkips(a, b)) return false;
        if (!Jitter2.World.DefaultDynamicTreeFilter(a, b)) return false;
        var ea = ColliderOf(a); var eb = ColliderOf(b);
        return ea is null || eb is null || !NeverPair(ea, eb);
    }

    /// <summary>Two parts of one body, a zone with anything, a body stood down with anything, or two parts of one ragdoll.</summary>
    private static bool NeverPair(ColliderEntry ea, ColliderEntry eb) =>
        ea.Body == eb.Body || ea.Collider.IsTrigger || eb.Collider.IsTrigger || ea.Body.Dormant || eb.Body.Dormant
        || (ea.Body.Rb is { CollisionGroup: not 0 } ra && eb.Body.Rb is { } rb && ra.CollisionGroup == rb.CollisionGroup);

    /// <summary>
    /// From the world's start of a step to its first substep: it walks the pairs it holds and tests
    /// them, and then sweeps its fast bodies. What it asks of the tree's filter then decides which
    /// pairs are tested, not which it holds (while it sweeps, it may put a swept body back in its
    /// tree, and pairs found then are kept: so not while it sweeps).
    /// </summary>
    private bool _testingPairs;

    private bool WalkingPairs => _testingPairs && IdlePairsPassedOverEarly && Sweeping is not null && !Sweeping(_world);

    /// <summary>Off: the pair filter walks to the colliders of every pair first (benchmarks compare the two).</summary>
    internal bool IdlePairsPassedOver { get; set; } = true;
    /// <summary>Off: the tree's filter does the same for every pair the world tests (benchmarks compare the two).</summary>
    internal bool IdlePairsPassedOverEarly { get; set; } = true;

    /// <summary>
    /// Whether the world's own test would pass the pair over anyway: two bodies at rest, or two
    /// that neither moves of itself (a kinematic car over the street's slabs). Most pairs are one
    /// or the other on every step, and this reads only the two bodies' own data, where the rest of
    /// the filter walks from each shape to its collider, its body, its object and its layer. While
    /// the world sweeps its fast bodies it tests a pair at rest that is still moving, so only the
    /// second holds then.
    /// </summary>
    private bool WorldSkips(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (a is not RigidBodyShape sa || b is not RigidBodyShape sb || sa.RigidBody is not { } ba || sb.RigidBody is not { } bb) return false;
        ref var da = ref ba.Data;
        ref var db = ref bb.Data;
        if (da.MotionType != MotionType.Dynamic && db.MotionType != MotionType.Dynamic) return true;
        return !da.IsActive && !db.IsActive && Sweeping is not null && !Sweeping(_world);
    }

    private sealed class PairFilter(PhysicsSystem system) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            if (system.IdlePairsPassedOver && system.WorldSkips(a, b)) return false;
            var ea = ColliderOf(a); var eb = ColliderOf(b);
            if (ea is null || eb is null) return true;
            if (NeverPair(ea, eb)) return false;
            if (!system.LayersCollide(ea.Collider.Object.Layer, eb.Collider.Object.Layer)) return false;
            return !system.SettleCapsuleOnBox((RigidBodyShape)a, (RigidBodyShape)b);
        }
    }

    private sealed class ContactRecorder(PhysicsSystem system) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape a, RigidBodyShape b, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            // Runs before recording because it can refuse the contact or change the points and
            // normal it takes by reference.
            if (a is TriangleShape || b is TriangleShape)
                if (!system._edgeFilter.Filter(a, b, ref pointA, ref pointB, ref normal, ref penetration)) return false;
            system.RecordContact(a, b, pointA, normal);
            return true;
        }
    }
}
