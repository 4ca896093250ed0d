using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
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
        var key = a.ShapeId < b.ShapeId ? (a.ShapeId, b.ShapeId) : (b.ShapeId, a.ShapeId);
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

        foreach (var (key, info) in _pairs)
        {
            if (_lastPairs.ContainsKey(key)) continue;
            if (info.A.Collider.Entry is null || info.B.Collider.Entry is null) continue;
            var va = info.A.Body.PointVelocity(info.Point);
            var vb = info.B.Body.PointVelocity(info.Point);
            SendContact(info.A, new Contact(info.B.Collider, info.Point, -info.Normal, vb - va));
            SendContact(info.B, new Contact(info.A.Collider, info.Point, info.Normal, va - vb));
        }
    }

    private void SendContact(ColliderEntry self, in Contact contact)
    {
        var own = self.Collider.Object;
        Deliver(own, PhysicsEvent.Contact, contact, null);
        if (self.Body.Rb is { } rb && rb.Object != own) Deliver(rb.Object, PhysicsEvent.Contact, contact, null);
    }

    private enum PhysicsEvent { Contact, TriggerEnter, TriggerStay, TriggerLeave }

    // The event and its argument are passed as they are, not in a closure: triggers tell their
    // occupants every step, and that must not allocate.
    private void Deliver(SceneObject o, PhysicsEvent kind, in Contact contact, ICollider? other)
    {
        if (!o.IsAlive || !o.ActiveInHierarchy) return;
        var comps = o.Components;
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

    private readonly record struct PairInfo(ColliderEntry A, ColliderEntry B, Vector3 Point, Vector3 Normal);

    /// <summary>
    /// The pairs the world's tree keeps at all: never two parts of one body, a zone with anything,
    /// or two parts of one ragdoll. These only change with a collider that is built anew (and so
    /// put back in the tree), so they can be left out for good; whatever can change while a body
    /// stays put (the layers' matrix) is left to <see cref="PairFilter"/> on every step.
    /// </summary>
    private bool KeepPair(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (!Jitter2.World.DefaultDynamicTreeFilter(a, b)) return false;
        var ea = ColliderOf(a); var eb = ColliderOf(b);
        if (ea is null || eb is null) return true;
        if (ea.Body == eb.Body || ea.Collider.IsTrigger || eb.Collider.IsTrigger) return false;
        return !(ea.Body.Rb is { CollisionGroup: not 0 } ra && eb.Body.Rb is { } rb && ra.CollisionGroup == rb.CollisionGroup);
    }

    private sealed class PairFilter(PhysicsSystem system) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            var ea = ColliderOf(a); var eb = ColliderOf(b);
            if (ea is null || eb is null) return true;
            if (ea.Body == eb.Body) return false;
            if (ea.Collider.IsTrigger || eb.Collider.IsTrigger) return false;
            if (ea.Body.Rb is { CollisionGroup: not 0 } ra && eb.Body.Rb is { } rb && ra.CollisionGroup == rb.CollisionGroup) return false;
            if (!system.LayersCollide(ea.Collider.Object.Layer, eb.Collider.Object.Layer)) return false;
            return !system.SettleCapsuleOnBox((RigidBodyShape)a, (RigidBodyShape)b);
        }
    }

    private sealed class ContactRecorder(PhysicsSystem system) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape a, RigidBodyShape b, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (a is TriangleShape || b is TriangleShape)
                if (!system._edgeFilter.Filter(a, b, ref pointA, ref pointB, ref normal, ref penetration)) return false;
            system.RecordContact(a, b, pointA, normal);
            return true;
        }
    }
}
