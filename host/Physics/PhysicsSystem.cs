using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Zorvak.Host;

/// <summary>
/// The physics world of the running game: one Jitter2 world stepped at the fixed physics step.
///
/// How objects map onto bodies:
/// - an object with a <see cref="RigidBody"/> is one body; non-trigger colliders on it and on its
///   children are compound parts of that body, placed where they stand when they join it (a
///   part moved later by code keeps its old place until its collider is changed or re-enabled);
/// - any other collider (and every trigger, and every mesh) gets a body of its own at its object's
///   pose: static until code moves the object, then kinematic, following the transform each step.
///
/// Transforms and bodies stay in sync both ways: dynamic bodies write their pose to the transform
/// after each step; a transform moved by code (its Version changed) is read before the step. A
/// dynamic body moved by code is teleported and comes to rest there (velocity zeroed), since every
/// such move in the game is a placement (restore, rescue, bring-the-car).
///
/// Events:
/// - triggers report enter once, stay on each later physics step, leave once, to the components of
///   both objects (and of the body's object when the other collider is a child part of a body); a
///   trigger does not see other triggers, nor the body it is carried by;
/// - contacts are reported once when a pair of colliders begins to touch (no stay), to the
///   components of both colliders' objects, and also to the body's object when a collider is a
///   child part of it.
/// </summary>
public sealed class PhysicsSystem : HostSystem
{
    private readonly World _world;
    private readonly Dictionary<SceneObject, BodyEntry> _bodies = new();
    private readonly List<BodyEntry> _bodyList = new();
    private readonly Dictionary<Collider, ColliderEntry> _colliders = new();
    private readonly HashSet<Collider> _dirty = new();
    private readonly List<ColliderEntry> _triggers = new();
    private readonly uint[] _layerMasks = new uint[32];
    private Dictionary<(ulong, ulong), PairInfo> _pairs = new(), _lastPairs = new();
    private readonly List<IDynamicTreeProxy> _queryBuffer = new();
    private readonly TriangleEdgeCollisionFilter _edgeFilter = new();
    private float _lastDt = GameTime.DefaultFixedDelta;
    private bool _reportImpact;

    // Ray-cast filter state (single-threaded) and cached delegates, so a cast allocates nothing.
    private uint _rayMask;
    private bool _rayTriggers;
    private BodyEntry? _rayIgnore;
    private readonly DynamicTree.RayCastFilterPre _rayPre;

    public PhysicsSystem()
    {
        _world = new World { AllowDeactivation = true };
        _world.SubstepCount = 2;
        _world.SolverIterations = (6, 2);
        _world.BroadPhaseFilter = new PairFilter(this);
        _world.NarrowPhaseFilter = new ContactRecorder(this);
        for (int i = 0; i < 32; i++) _layerMasks[i] = uint.MaxValue;
        _rayPre = RayPre;
    }

    public override int Order => -100;

    public static PhysicsSystem? Of(GameHost host) => host.GetSystem<PhysicsSystem>();

    public Vector3 Gravity
    {
        get => ToV(_world.Gravity);
        set { if (Transform.IsFinite(value)) _world.Gravity = ToJ(value); }
    }

    /// <summary>The bare Jitter2 world (benchmarks, debug drawing).</summary>
    internal World World => _world;

    public int BodyCount => _bodyList.Count;

    // ---- Layers ----

    public void SetLayerCollision(int a, int b, bool collide)
    {
        if ((uint)a > 31 || (uint)b > 31) throw new ArgumentOutOfRangeException(a > 31 || a < 0 ? nameof(a) : nameof(b), "layers run 0..31");
        if (collide) { _layerMasks[a] |= 1u << b; _layerMasks[b] |= 1u << a; }
        else { _layerMasks[a] &= ~(1u << b); _layerMasks[b] &= ~(1u << a); }
    }

    public bool LayersCollide(int a, int b) => (_layerMasks[a] & (1u << b)) != 0;

    // ---- Registration (called by the components) ----

    internal void AddBody(RigidBody rb)
    {
        // Re-home this object's and its children's colliders onto the new body.
        foreach (var c in rb.Object.GetComponentsInChildren<Collider>()) MarkDirty(c);
        EnsureBody(rb.Object, rb);
    }

    internal void RemoveBody(RigidBody rb)
    {
        if (!_bodies.TryGetValue(rb.Object, out var e) || e.Rb != rb) return;
        foreach (var part in e.Parts.ToArray())
        {
            // Colliders that stay (only the body went) are rebuilt as static shapes and keep their occupancy.
            bool going = !part.Collider.IsActiveAndEnabled;
            DetachCollider(part, sendLeave: going, keepOccupants: !going);
        }
        DestroyBody(e);
        rb.Entry = null;
        if (!rb.Object.IsDestroyPending && !rb.Object.IsDestroyed)
            foreach (var c in rb.Object.GetComponentsInChildren<Collider>()) MarkDirty(c);
    }

    internal void AddCollider(Collider c) => MarkDirty(c);

    private readonly List<WheelCollider> _wheels = new();
    private readonly Dictionary<RigidBody, int> _wheelCounts = new();

    internal void AddWheel(WheelCollider w) { if (!_wheels.Contains(w)) _wheels.Add(w); }
    internal void RemoveWheel(WheelCollider w) => _wheels.Remove(w);

    /// <summary>How many active wheels carry this body (each takes its share of the weight).</summary>
    internal int WheelCount(RigidBody rb) => _wheelCounts.TryGetValue(rb, out var n) ? n : 0;

    private void StepWheels(float dt)
    {
        if (_wheels.Count == 0) return;
        _wheelCounts.Clear();
        foreach (var w in _wheels)
        {
            if (!w.IsActiveAndEnabled) continue;
            if (w.Object.GetComponentInParent<RigidBody>() is { } rb)
                _wheelCounts[rb] = _wheelCounts.TryGetValue(rb, out var n) ? n + 1 : 1;
        }
        for (int i = 0; i < _wheels.Count; i++)
        {
            var w = _wheels[i];
            if (!w.IsActiveAndEnabled) continue;
            try { w.Simulate(this, dt); }
            catch (Exception ex) { Host?.Log.Error($"wheel '{w.Object.Name}': {ex.Message}"); }
        }
        foreach (var w in _wheels) w.ApplyPending();
    }

    internal void RemoveCollider(Collider c)
    {
        _dirty.Remove(c);
        if (_colliders.TryGetValue(c, out var e)) DetachCollider(e, sendLeave: true);
    }

    internal void MarkDirty(Collider c) => _dirty.Add(c);

    internal void OnBodySettingsChanged(RigidBody rb)
    {
        if (rb.Entry is { } e) ApplyBodySettings(e);
    }

    // ---- Body state for the components ----

    internal Vector3 GetVelocity(RigidBody rb) => rb.Entry is { } e ? e.ReportedVelocity() : Vector3.Zero;
    internal Vector3 GetAngularVelocity(RigidBody rb) => rb.Entry is { } e ? ToV(e.Body.AngularVelocity) : Vector3.Zero;

    internal void SetVelocity(RigidBody rb, Vector3 v)
    {
        if (rb.Entry is not { } e || !e.IsDynamic) return;
        e.Body.Velocity = ToJ(v);
        if (!e.Body.IsActive) e.Body.SetActivationState(true);
    }

    internal void SetAngularVelocity(RigidBody rb, Vector3 v)
    {
        if (rb.Entry is not { } e || !e.IsDynamic) return;
        e.Body.AngularVelocity = ToJ(v);
        if (!e.Body.IsActive) e.Body.SetActivationState(true);
    }

    internal void SetRotation(RigidBody rb, Quaternion q)
    {
        if (rb.Entry is not { } e) return;
        e.Body.Orientation = ToJ(q);
        e.Owner.Transform.Rotation = q;
        e.AcceptTransform();
    }

    internal void AddForce(RigidBody rb, Vector3 force, Vector3? at)
    {
        if (rb.Entry is not { } e || !e.IsDynamic || !Transform.IsFinite(force)) return;
        // The world would only apply a force a step late; as an impulse over one step it acts in the
        // coming step, which keeps stiff springs (suspensions) from gaining energy.
        var f = ToJ(force * (Host?.Time.FixedDelta ?? _lastDt));
        if (at is { } p && Transform.IsFinite(p)) { var jp = ToJ(p); e.Body.ApplyImpulse(f, jp, true); }
        else e.Body.ApplyImpulse(f, true);
    }

    internal void AddImpulse(RigidBody rb, Vector3 impulse, Vector3? at)
    {
        if (rb.Entry is not { } e || !e.IsDynamic || !Transform.IsFinite(impulse)) return;
        var j = ToJ(impulse);
        if (at is { } p && Transform.IsFinite(p)) { var jp = ToJ(p); e.Body.ApplyImpulse(j, jp, true); }
        else e.Body.ApplyImpulse(j, true);
    }

    // ---- Queries ----

    /// <summary>
    /// The nearest hit along a ray within <paramref name="maxDistance"/>, on colliders whose layer is
    /// in <paramref name="layerMask"/>. Triggers are skipped unless asked for; <paramref name="ignore"/>
    /// skips every part of one body (a car's wheels casting past its own body).
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit,
        bool hitTriggers = false, RigidBody? ignore = null)
    {
        hit = default;
        if (!Transform.IsFinite(origin) || !Transform.IsFinite(direction) || !float.IsFinite(maxDistance) || maxDistance <= 0) return false;
        float len = direction.Length();
        if (len < 1e-6f) return false;
        FlushDirty();
        _rayMask = unchecked((uint)layerMask);
        _rayTriggers = hitTriggers;
        _rayIgnore = ignore?.Entry;
        var o = ToJ(origin);
        var d = ToJ(direction / len);
        bool found = _world.DynamicTree.RayCast(o, d, maxDistance, _rayPre, null, out var proxy, out var normal, out var lambda);
        _rayIgnore = null;
        if (!found || ColliderOf(proxy) is not { } ce) return false;
        hit = new RaycastHit
        {
            Point = origin + direction / len * lambda,
            Normal = ToV(normal),
            Distance = lambda,
            Collider = ce.Collider,
        };
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit) =>
        Raycast(origin, direction, maxDistance, ~0, out hit);

    private bool RayPre(IDynamicTreeProxy proxy)
    {
        if (ColliderOf(proxy) is not { } ce) return false;
        if (ce.Collider.IsTrigger && !_rayTriggers) return false;
        if (_rayIgnore is not null && ce.Body == _rayIgnore) return false;
        return (_rayMask & (1u << ce.Collider.Object.Layer)) != 0;
    }

    /// <summary>The colliders whose shapes currently overlap the trigger (empty for a non-trigger).</summary>
    public IReadOnlyCollection<Collider> Occupants(Collider trigger) =>
        _colliders.TryGetValue(trigger, out var e) && e.Inside is { } set ? set.Select(x => x.Collider).ToArray() : Array.Empty<Collider>();

    // ---- The step ----

    public override void PhysicsStep(float dt)
    {
        if (!float.IsFinite(dt) || dt <= 0) return;
        _lastDt = dt;
        FlushDirty();
        foreach (var e in _bodyList) e.ReadTransform(dt);
        StepWheels(dt);
        foreach (var e in _bodyList) e.ImpactVelocity = e.IsDynamic ? ToV(e.Body.Velocity) : Vector3.Zero;

        (_pairs, _lastPairs) = (_lastPairs, _pairs);
        _pairs.Clear();
        _world.Step(dt, false);

        foreach (var e in _bodyList) e.WriteTransform();
        // While contacts are told, bodies report the velocity they hit with, not what the solver left.
        _reportImpact = true;
        try { DispatchContacts(); } finally { _reportImpact = false; }
        UpdateTriggers();
    }

    public override void SceneUnloading(Scene scene)
    {
        foreach (var e in _bodyList.ToArray()) DestroyBody(e);
        _bodies.Clear();
        _bodyList.Clear();
        _colliders.Clear();
        _triggers.Clear();
        _wheels.Clear();
        _dirty.Clear();
        _pairs.Clear();
        _lastPairs.Clear();
    }

    /// <summary>Brings shapes up to date with colliders added, removed or changed since the last step.</summary>
    internal void FlushDirty()
    {
        if (_dirty.Count == 0) return;
        var batch = _dirty.ToArray();
        _dirty.Clear();
        foreach (var c in batch)
        {
            if (_colliders.TryGetValue(c, out var old)) DetachCollider(old, sendLeave: false, keepOccupants: true);
            if (!c.IsActiveAndEnabled) continue;
            AttachCollider(c, old);
        }
    }

    private void AttachCollider(Collider c, ColliderEntry? previous)
    {
        var rb = c.FindBody();
        bool partOfBody = rb is not null && !c.IsTrigger && c is not MeshCollider && rb.Object.ActiveInHierarchy;
        BodyEntry body = partOfBody ? EnsureBody(rb!.Object, rb) : NewOwnBody(c);
        var entry = new ColliderEntry(this, c, body) { Rider = partOfBody ? null : rb };
        if (c.IsTrigger && previous?.Inside is { } inside) entry.Inside = inside;
        try { BuildShapes(entry); }
        catch (Exception ex)
        {
            Host?.Log.Error($"collider on '{c.Object.Name}' could not be built: {ex.Message}");
            if (!partOfBody) DestroyBody(body);
            return;
        }
        body.Parts.Add(entry);
        _colliders[c] = entry;
        c.Entry = entry;
        if (c.IsTrigger) { entry.Inside ??= new HashSet<ColliderEntry>(); _triggers.Add(entry); }
        if (partOfBody) ApplyBodySettings(body);
    }

    private void DetachCollider(ColliderEntry e, bool sendLeave, bool keepOccupants = false)
    {
        _colliders.Remove(e.Collider);
        e.Collider.Entry = null;
        if (e.Collider.IsTrigger || e.Inside is not null) _triggers.Remove(e);
        if (sendLeave)
        {
            // Leaving: this collider was inside triggers, or was a trigger with colliders inside.
            foreach (var t in _triggers.ToArray())
                if (t.Inside!.Remove(e)) SendTrigger(t, e, TriggerPhase.Leave);
            if (e.Inside is { } occupants)
                foreach (var o in occupants.ToArray()) SendTrigger(e, o, TriggerPhase.Leave);
        }
        else if (!keepOccupants)
        {
            foreach (var t in _triggers) t.Inside!.Remove(e);
        }
        if (!keepOccupants) e.Inside = null;
        else
        {
            // The rebuilt entry replaces this one inside other triggers' sets.
            foreach (var t in _triggers) if (t.Inside!.Remove(e)) t.PendingReplace.Add(e.Collider);
        }

        var body = e.Body;
        body.Parts.Remove(e);
        if (body.Body.IsValid)
            foreach (var s in e.Shapes) if (s.RigidBody == body.Body) body.Body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        e.Shapes.Clear();
        if (body.Rb is null && body.Parts.Count == 0) DestroyBody(body);
        else if (body.Rb is not null) ApplyBodySettings(body);
    }

    private BodyEntry EnsureBody(SceneObject owner, RigidBody rb)
    {
        if (_bodies.TryGetValue(owner, out var existing) && existing.Rb == rb) return existing;
        var jb = _world.CreateRigidBody();
        var e = new BodyEntry(this, owner, rb, jb);
        _bodies[owner] = e;
        _bodyList.Add(e);
        rb.Entry = e;
        e.PlaceAtTransform();
        ApplyBodySettings(e);
        if (!rb.IsKinematic)
        {
            jb.Velocity = ToJ(rb.PendingVelocity);
            jb.AngularVelocity = ToJ(rb.PendingAngularVelocity);
        }
        return e;
    }

    private BodyEntry NewOwnBody(Collider c)
    {
        var jb = _world.CreateRigidBody();
        jb.MotionType = MotionType.Static;
        var e = new BodyEntry(this, c.Object, null, jb);
        _bodyList.Add(e);
        e.PlaceAtTransform();
        return e;
    }

    private void DestroyBody(BodyEntry e)
    {
        _bodyList.Remove(e);
        if (e.Rb is not null && _bodies.TryGetValue(e.Owner, out var b) && b == e) _bodies.Remove(e.Owner);
        if (e.Body.IsValid && !_world.IsDisposed) _world.Remove(e.Body);
    }

    private void ApplyBodySettings(BodyEntry e)
    {
        var jb = e.Body;
        if (e.Rb is not { } rb)
        {
            return;
        }
        jb.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        jb.AffectedByGravity = rb.UseGravity;
        float lin = Math.Clamp(rb.Drag * _lastDt, 0f, 1f), ang = Math.Clamp(rb.AngularDrag * _lastDt, 0f, 1f);
        jb.Damping = (lin, ang);
        bool hasShapes = jb.Shapes.Count > 0;
        if (hasShapes) jb.SetMassInertia(rb.Mass); else
        {
            var inertia = JSymmetricMatrix.Identity;
            jb.SetMassInertia(inertia, rb.Mass, false);
        }
        if (rb.FreezeRotation) jb.AllowedMotion = MotionAxes.Linear;
        else jb.AllowedMotion = MotionAxes.All;
        float friction = 0f; int n = 0;
        foreach (var p in e.Parts) { friction += p.Collider.Friction; n++; }
        jb.Friction = n > 0 ? friction / n : 0.6f;
        jb.EnableCcd = !rb.IsKinematic && rb.ContinuousCollision;
    }

    private void BuildShapes(ColliderEntry e)
    {
        var c = e.Collider;
        var body = e.Body;
        var scale = c.Object.Transform.LossyScale;
        scale = new Vector3(MathF.Abs(scale.X), MathF.Abs(scale.Y), MathF.Abs(scale.Z));

        // The collider's frame relative to its body's frame (identity for an own body).
        Vector3 relPos = Vector3.Zero;
        Quaternion relRot = Quaternion.Identity;
        if (body.Owner != c.Object)
        {
            var bt = body.Owner.Transform;
            var ct = c.Object.Transform;
            var inv = Quaternion.Inverse(bt.Rotation);
            relPos = Vector3.Transform(ct.Position - bt.Position, inv);
            relRot = Quaternion.Normalize(inv * ct.Rotation);
        }
        var offset = relPos + Vector3.Transform(c.Center * scale, relRot);
        var rot = ToJM(relRot);

        switch (c)
        {
            case BoxCollider box:
            {
                var size = box.Size * scale;
                var inner = new BoxShape(Math.Max(size.X, 1e-3f), Math.Max(size.Y, 1e-3f), Math.Max(size.Z, 1e-3f));
                AddShape(e, new ColliderShape(e, inner, ToJ(offset), rot));
                break;
            }
            case SphereCollider sphere:
            {
                float r = sphere.Radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
                AddShape(e, new ColliderShape(e, new SphereShape(Math.Max(r, 1e-3f)), ToJ(offset), rot));
                break;
            }
            case CapsuleCollider cap:
            {
                float r = cap.Radius * MathF.Max(scale.X, scale.Z);
                float h = cap.Height * scale.Y;
                float len = MathF.Max(h - 2 * r, 0.01f);
                AddShape(e, new ColliderShape(e, new CapsuleShape(Math.Max(r, 1e-3f), len), ToJ(offset), rot));
                break;
            }
            case MeshCollider mesh:
            {
                if (mesh.Triangles is not { } tri || tri.indices.Length < 3) return;
                var verts = new JVector[tri.vertices.Length];
                for (int i = 0; i < verts.Length; i++) verts[i] = ToJ(tri.vertices[i] * scale + c.Center * scale);
                var tm = new TriangleMesh(verts, tri.indices, true);
                e.Mesh = tm;
                var shapes = new List<RigidBodyShape>(tm.Indices.Length);
                for (int i = 0; i < tm.Indices.Length; i++) shapes.Add(new ColliderTriangle(e, tm, i));
                body.Body.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
                e.Shapes.AddRange(shapes);
                break;
            }
        }
    }

    private static void AddShape(ColliderEntry e, RigidBodyShape s)
    {
        e.Body.Body.AddShape(s, MassInertiaUpdateMode.Preserve);
        e.Shapes.Add(s);
    }

    internal static ColliderEntry? ColliderOf(IDynamicTreeProxy? p) => p switch
    {
        ColliderShape s => s.Entry,
        ColliderTriangle t => t.Entry,
        _ => null,
    };

    // ---- Contacts ----

    private void RecordContact(RigidBodyShape a, RigidBodyShape b, in JVector pa, in JVector normal, float penetration)
    {
        var ea = ColliderOf(a); var eb = ColliderOf(b);
        // Speculative contacts count: the solver stops the bodies before they ever overlap.
        if (ea is null || eb is null) return;
        var key = a.ShapeId < b.ShapeId ? (a.ShapeId, b.ShapeId) : (b.ShapeId, a.ShapeId);
        if (!_pairs.ContainsKey(key)) _pairs[key] = new PairInfo(ea, eb, ToV(pa), ToV(normal));
    }

    private void DispatchContacts()
    {
        // Pairs between two sleeping bodies are not tested by the world; they still touch.
        foreach (var (key, info) in _lastPairs)
            if (!_pairs.ContainsKey(key) && info.A.Body.Body.IsValid && info.B.Body.Body.IsValid
                && _colliders.ContainsKey(info.A.Collider) && _colliders.ContainsKey(info.B.Collider)
                && !info.A.Body.Body.IsActive && !info.B.Body.Body.IsActive)
                _pairs[key] = info;

        foreach (var (key, info) in _pairs)
        {
            if (_lastPairs.ContainsKey(key)) continue;
            if (!_colliders.ContainsKey(info.A.Collider) || !_colliders.ContainsKey(info.B.Collider)) continue;
            var va = info.A.Body.PointVelocity(info.Point);
            var vb = info.B.Body.PointVelocity(info.Point);
            SendContact(info.A, new Contact(info.B.Collider, info.Point, -info.Normal, vb - va));
            SendContact(info.B, new Contact(info.A.Collider, info.Point, info.Normal, va - vb));
        }
    }

    private void SendContact(ColliderEntry self, Contact contact)
    {
        var own = self.Collider.Object;
        Deliver(own, c => c.OnContact(contact));
        if (self.Body.Rb is { } rb && rb.Object != own) Deliver(rb.Object, c => c.OnContact(contact));
    }

    private void Deliver(SceneObject o, Action<Component> call)
    {
        if (!o.IsAlive || !o.ActiveInHierarchy) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Created || !c.IsActiveAndEnabled) continue;
            try { call(c); }
            catch (Exception ex) { Host?.Log.Error($"{c.GetType().Name} physics event on '{o.Name}': {ex}"); }
        }
    }

    // ---- Triggers ----

    private enum TriggerPhase { Enter, Stay, Leave }

    private readonly HashSet<ColliderEntry> _nowInside = new();

    private void UpdateTriggers()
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
            if (t.Collider.IsActiveAndEnabled)
            foreach (var ts in t.Shapes)
            {
                var box = ts.WorldBoundingBox;
                _queryBuffer.Clear();
                _world.DynamicTree.Query(_queryBuffer, box);
                foreach (var proxy in _queryBuffer)
                {
                    if (proxy is not RigidBodyShape os || ColliderOf(proxy) is not { } other) continue;
                    if (other == t || other.Body == t.Body || other.Collider.IsTrigger || !other.Collider.IsActiveAndEnabled) continue;
                    // A zone riding on a body (a car's door zones) does not see the body it rides on.
                    if (t.Rider is not null && other.Body.Rb == t.Rider) continue;
                    if (!LayersCollide(t.Collider.Object.Layer, other.Collider.Object.Layer)) continue;
                    if (_nowInside.Contains(other)) continue;
                    if (Overlaps(ts, os)) _nowInside.Add(other);
                }
            }
            if (inside.Count == 0 && _nowInside.Count == 0) continue;
            // Leave first, then enter, then stay; a collection copy keeps handlers free to add or remove colliders.
            foreach (var o in inside.ToArray())
                if (!_nowInside.Contains(o)) { inside.Remove(o); SendTrigger(t, o, TriggerPhase.Leave); }
            foreach (var o in _nowInside.ToArray())
            {
                if (!_colliders.ContainsKey(t.Collider)) break;
                if (inside.Add(o)) SendTrigger(t, o, TriggerPhase.Enter);
                else SendTrigger(t, o, TriggerPhase.Stay);
            }
        }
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
        Action<Component, ICollider> call = phase switch
        {
            TriggerPhase.Enter => static (c, x) => c.OnTriggerEnter(x),
            TriggerPhase.Stay => static (c, x) => c.OnTriggerStay(x),
            _ => static (c, x) => c.OnTriggerLeave(x),
        };
        // The trigger's object hears about the other collider, and the other side about the trigger.
        Deliver(trigger.Collider.Object, c => call(c, other.Collider));
        Deliver(other.Collider.Object, c => call(c, trigger.Collider));
        if (other.Body.Rb is { } rb && rb.Object != other.Collider.Object) Deliver(rb.Object, c => call(c, trigger.Collider));
    }

    // ---- Conversions ----

    internal static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);
    internal static Vector3 ToV(JVector v) => new(v.X, v.Y, v.Z);
    internal static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    internal static Quaternion ToQ(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
    private static JMatrix ToJM(Quaternion q) => JMatrix.CreateFromQuaternion(ToJ(q));

    // ---- Book-keeping types ----

    internal sealed class BodyEntry
    {
        public readonly PhysicsSystem System;
        public readonly SceneObject Owner;
        public readonly RigidBody? Rb;
        public readonly JBody Body;
        public readonly List<ColliderEntry> Parts = new();
        private int _version = int.MinValue;
        private Vector3 _followVelocity;

        public BodyEntry(PhysicsSystem system, SceneObject owner, RigidBody? rb, JBody body)
        {
            System = system; Owner = owner; Rb = rb; Body = body;
            body.Tag = this;
        }

        public bool IsDynamic => Rb is { IsKinematic: false };

        public void PlaceAtTransform()
        {
            var t = Owner.Transform;
            Body.Position = ToJ(t.Position);
            Body.Orientation = ToJ(t.Rotation);
            _version = t.Version;
        }

        /// <summary>The transform was changed together with the body: not a move by code.</summary>
        public void AcceptTransform() => _version = Owner.Transform.Version;

        /// <summary>Before the step: code moved the object, so the body follows.</summary>
        public void ReadTransform(float dt)
        {
            var t = Owner.Transform;
            if (t.Version == _version)
            {
                if (!IsDynamic && Body.MotionType == MotionType.Kinematic && _followVelocity != Vector3.Zero)
                {
                    Body.Velocity = JVector.Zero; Body.AngularVelocity = JVector.Zero; _followVelocity = Vector3.Zero;
                }
                return;
            }
            _version = t.Version;
            var target = t.Position;
            var targetRot = t.Rotation;
            if (IsDynamic)
            {
                Body.Position = ToJ(target);
                Body.Orientation = ToJ(targetRot);
                Body.Velocity = JVector.Zero;
                Body.AngularVelocity = JVector.Zero;
                return;
            }
            if (Body.MotionType == MotionType.Static) Body.MotionType = MotionType.Kinematic;
            var current = ToV(Body.Position);
            var delta = target - current;
            if (delta.LengthSquared() > 100f)
            {
                // A jump, not a motion: place it and let it push nothing on the way.
                Body.Position = ToJ(target);
                Body.Orientation = ToJ(targetRot);
                Body.Velocity = JVector.Zero; Body.AngularVelocity = JVector.Zero;
                _followVelocity = Vector3.Zero;
                return;
            }
            _followVelocity = delta / dt;
            Body.Velocity = ToJ(_followVelocity);
            var q = targetRot * Quaternion.Inverse(ToQ(Body.Orientation));
            if (q.W < 0) q = -q;
            float angle = 2f * MathF.Acos(Math.Clamp(q.W, -1f, 1f));
            var axis = new Vector3(q.X, q.Y, q.Z);
            float s = axis.Length();
            Body.AngularVelocity = s > 1e-6f && angle > 1e-6f ? ToJ(axis / s * (angle / dt)) : JVector.Zero;
            if (Body.AngularVelocity.LengthSquared() < 1e-12f) Body.Orientation = ToJ(targetRot);
        }

        /// <summary>After the step: dynamic bodies move their object.</summary>
        public void WriteTransform()
        {
            if (!IsDynamic) return;
            var t = Owner.Transform;
            var p = ToV(Body.Position);
            var q = ToQ(Body.Orientation);
            if (!Transform.IsFinite(p) || !Transform.IsFinite(q))
            {
                // Never let a blown-up body carry its object away; put it back where the object is.
                Body.Position = ToJ(t.Position); Body.Orientation = ToJ(t.Rotation);
                Body.Velocity = JVector.Zero; Body.AngularVelocity = JVector.Zero;
                return;
            }
            t.SetPose(p, q);
            _version = t.Version;
        }

        public Vector3 ImpactVelocity;

        public Vector3 ReportedVelocity() => IsDynamic ? (System._reportImpact ? ImpactVelocity : ToV(Body.Velocity)) : _followVelocity;

        public Vector3 PointVelocity(Vector3 worldPoint)
        {
            var v = ReportedVelocity();
            if (!IsDynamic) return v;
            return v + Vector3.Cross(ToV(Body.AngularVelocity), worldPoint - ToV(Body.Position));
        }
    }

    internal sealed class ColliderEntry
    {
        public readonly PhysicsSystem System;
        public readonly Collider Collider;
        public readonly BodyEntry Body;
        public readonly List<RigidBodyShape> Shapes = new();
        public TriangleMesh? Mesh;
        /// <summary>For triggers: the colliders inside after the last step.</summary>
        public HashSet<ColliderEntry>? Inside;
        public readonly List<Collider> PendingReplace = new();
        /// <summary>The rigid body a trigger (or mesh) is carried by while having a body of its own.</summary>
        public RigidBody? Rider;

        public ColliderEntry(PhysicsSystem system, Collider collider, BodyEntry body)
        {
            System = system; Collider = collider; Body = body;
        }
    }

    private readonly record struct PairInfo(ColliderEntry A, ColliderEntry B, Vector3 Point, Vector3 Normal);

    private sealed class ColliderShape : TransformedShape
    {
        public readonly ColliderEntry Entry;
        public ColliderShape(ColliderEntry entry, RigidBodyShape inner, JVector offset, JMatrix rotation)
            : base(inner, offset, rotation) => Entry = entry;
    }

    private sealed class ColliderTriangle : TriangleShape
    {
        public readonly ColliderEntry Entry;
        public ColliderTriangle(ColliderEntry entry, TriangleMesh mesh, int index) : base(mesh, index) => Entry = entry;
    }

    private sealed class PairFilter(PhysicsSystem system) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            var ea = ColliderOf(a); var eb = ColliderOf(b);
            if (ea is null || eb is null) return true;
            if (ea.Body == eb.Body) return false;
            if (ea.Collider.IsTrigger || eb.Collider.IsTrigger) return false;
            return system.LayersCollide(ea.Collider.Object.Layer, eb.Collider.Object.Layer);
        }
    }

    private sealed class ContactRecorder(PhysicsSystem system) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape a, RigidBodyShape b, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (a is TriangleShape || b is TriangleShape)
                if (!system._edgeFilter.Filter(a, b, ref pointA, ref pointB, ref normal, ref penetration)) return false;
            system.RecordContact(a, b, pointA, normal, penetration);
            return true;
        }
    }
}
