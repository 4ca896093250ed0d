using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Zorvak.Host;

/// <summary>Colliders into shapes: which body a collider joins, the shapes it is built of, and rebuilding what changed.</summary>
public sealed partial class PhysicsSystem
{
    private readonly Dictionary<Collider, ColliderEntry> _colliders = new();
    private readonly HashSet<Collider> _dirty = new();
    private readonly List<Collider> _dirtyBatch = new();

    // ---- Registration (called by the colliders) ----

    internal void AddCollider(Collider c) => MarkDirty(c);

    internal void RemoveCollider(Collider c)
    {
        _dirty.Remove(c);
        if (_colliders.TryGetValue(c, out var e)) DetachCollider(e, sendLeave: true);
    }

    internal void MarkDirty(Collider c) => _dirty.Add(c);

    /// <summary>Brings shapes up to date with colliders added, removed or changed since the last step.</summary>
    internal void FlushDirty()
    {
        if (_dirty.Count == 0) return;
        // Taken into a list kept for it (building a collider may mark others), unless a flush is under way.
        var batch = _dirtyBatch.Count == 0 ? _dirtyBatch : new List<Collider>();
        batch.AddRange(_dirty);
        _dirty.Clear();
        try
        {
            foreach (var c in batch)
            {
                if (_colliders.TryGetValue(c, out var old)) DetachCollider(old, sendLeave: false, keepOccupants: true);
                if (!c.IsActiveAndEnabled) continue;
                AttachCollider(c, old);
            }
        }
        finally { batch.Clear(); }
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
        // Zones are in neither of the rays' grids.
        if (!c.IsTrigger) { if (partOfBody) MovingShapesChanged(body); else StaticShapesChanged(); }
        _colliders[c] = entry;
        c.Entry = entry;
        if (c.IsTrigger) { entry.Inside ??= new HashSet<ColliderEntry>(); AddZone(entry); }
        if (partOfBody) ApplyBodySettings(body);
    }

    private bool InsideAnyTrigger(ColliderEntry e)
    {
        foreach (var t in _triggers) if (t.Inside!.Contains(e)) return true;
        return false;
    }

    private void DetachCollider(ColliderEntry e, bool sendLeave, bool keepOccupants = false)
    {
        // A zone (it has its occupants' set) is in neither of the rays' grids.
        if (e.Inside is null) { if (e.Body.Rb is null) StaticShapesChanged(); else MovingShapesChanged(e.Body); }
        _colliders.Remove(e.Collider);
        e.Collider.Entry = null;
        if (e.Collider.IsTrigger || e.Inside is not null) RemoveZone(e);
        if (sendLeave)
        {
            // Leaving: this collider was inside triggers, or was a trigger with colliders inside.
            // Copied (handlers may add or remove triggers) only when there is someone to tell:
            // most colliders that go, the parts of a car or a person, are inside no trigger.
            if (InsideAnyTrigger(e))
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

    // ---- Book-keeping ----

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
        /// <summary>For a zone that stays put: the static shapes it overlaps, as found at static-grid rebuild <see cref="StaticNearEpoch"/>.</summary>
        public readonly List<IDynamicTreeProxy> StaticNear = new();
        /// <summary>The objects of <see cref="StaticNear"/>'s colliders, in its order (null for a shape that is no collider's): their layers are looked at every step.</summary>
        public readonly List<SceneObject?> StaticNearObjects = new();
        public int StaticNearEpoch = -1;
        /// <summary>Where it is in the system's list of zones and their looks (-1 for any other collider).</summary>
        public int ZoneIndex = -1;
        /// <summary>
        /// A zone moved by code last found holding nothing while standing at <see cref="SpinAt"/>:
        /// it stays so while it only turns there, nothing moving comes into <see cref="SpinBox"/>
        /// (its bounds at any turn), and none of <see cref="SpinStatic"/> counts for its layer.
        /// </summary>
        public bool Spinning;
        public JVector SpinAt;
        public JBoundingBox SpinBox;
        public int SpinEpoch;
        public readonly List<IDynamicTreeProxy> SpinStatic = new();
        /// <summary>The objects of <see cref="SpinStatic"/>'s colliders, in its order.</summary>
        public readonly List<SceneObject?> SpinStaticObjects = new();

        /// <summary>The collider's object, held here for its layer.</summary>
        public readonly SceneObject Object;

        public ColliderEntry(PhysicsSystem system, Collider collider, BodyEntry body)
        {
            System = system; Collider = collider; Body = body; Object = collider.Object;
        }
    }

    /// <summary>
    /// A collider's box, sphere or capsule placed in its body's frame. Rays meet it in closed form
    /// (the ray brought into the inner shape's frame): the placed shape's own cast would walk its
    /// support points iteratively, and rays are cast at it every step by every walker and car.
    /// </summary>
    internal sealed class ColliderShape : TransformedShape
    {
        public readonly ColliderEntry Entry;
        private readonly RigidBodyShape _inner;
        private readonly JVector _offset;
        private readonly JMatrix _rotation;

        /// <summary>What the inner shape is and its sizes, for the rays and the contacts worked out in closed form.</summary>
        public readonly bool IsBox, IsCapsule;
        public readonly JVector BoxHalf;
        public readonly float CapsuleRadius, CapsuleHalf;

        public ColliderShape(ColliderEntry entry, RigidBodyShape inner, JVector offset, JMatrix rotation)
            : base(inner, offset, rotation)
        {
            Entry = entry;
            _inner = inner;
            _offset = offset;
            _rotation = rotation;
            switch (inner)
            {
                case BoxShape b: IsBox = true; BoxHalf = b.Size * 0.5f; break;
                case CapsuleShape c: IsCapsule = true; CapsuleRadius = c.Radius; CapsuleHalf = c.Length * 0.5f; break;
            }
        }

        /// <summary>The inner shape's axes (the matrix's columns) and its centre in the world, on a body at the given pose.</summary>
        public JMatrix WorldFrame(in JQuaternion bodyOrientation, in JVector bodyPosition, out JVector centre)
        {
            centre = bodyPosition + JVector.Transform(Translation, bodyOrientation);
            return JMatrix.Multiply(JMatrix.CreateFromQuaternion(bodyOrientation), Transformation);
        }

        public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
        {
            var o = JVector.TransposedTransform(origin - _offset, _rotation);
            var d = JVector.TransposedTransform(direction, _rotation);
            bool hit;
            JVector n;
            switch (_inner)
            {
                case BoxShape or SphereShape: hit = _inner.LocalRayCast(o, d, out n, out lambda); break;
                case CapsuleShape: hit = CapsuleRay(CapsuleRadius, CapsuleHalf, o, d, out n, out lambda); break;
                default: return base.LocalRayCast(origin, direction, out normal, out lambda);
            }
            normal = hit ? JVector.Transform(n, _rotation) : JVector.Zero;
            return hit;
        }
    }

    /// <summary>
    /// A ray against a capsule about the Y axis (half its straight part <paramref name="half"/>):
    /// the first entry into its cylinder or either end's ball. An origin inside counts as a hit at
    /// zero with no normal, as the world's own casts report it.
    /// </summary>
    internal static bool CapsuleRay(float radius, float half, in JVector o, in JVector d, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = 0f;
        float r2 = radius * radius;
        float cy = Math.Clamp(o.Y, -half, half);
        if (o.X * o.X + (o.Y - cy) * (o.Y - cy) + o.Z * o.Z <= r2) return true;

        float best = float.PositiveInfinity;
        JVector bestNormal = default;
        float a = d.X * d.X + d.Z * d.Z;
        if (a > 1e-12f)
        {
            float b = o.X * d.X + o.Z * d.Z;
            float c = o.X * o.X + o.Z * o.Z - r2;
            float disc = b * b - a * c;
            if (disc >= 0f)
            {
                float t = (-b - MathF.Sqrt(disc)) / a;
                float y = o.Y + t * d.Y;
                if (t >= 0f && y >= -half && y <= half)
                {
                    best = t;
                    bestNormal = new JVector(o.X + t * d.X, 0f, o.Z + t * d.Z) * (1f / radius);
                }
            }
        }
        BallRay(radius, half, o, d, ref best, ref bestNormal);
        BallRay(radius, -half, o, d, ref best, ref bestNormal);
        if (float.IsPositiveInfinity(best)) return false;
        lambda = best;
        normal = bestNormal;
        return true;
    }

    private static void BallRay(float radius, float centreY, in JVector o, in JVector d, ref float best, ref JVector bestNormal)
    {
        var rel = new JVector(o.X, o.Y - centreY, o.Z);
        float a = JVector.Dot(d, d);
        if (a < 1e-12f) return;
        float b = JVector.Dot(rel, d);
        float c = JVector.Dot(rel, rel) - radius * radius;
        float disc = b * b - a * c;
        if (disc < 0f) return;
        float t = (-b - MathF.Sqrt(disc)) / a;
        if (t < 0f || t >= best) return;
        best = t;
        bestNormal = (rel + t * d) * (1f / radius);
    }

    private sealed class ColliderTriangle : TriangleShape
    {
        public readonly ColliderEntry Entry;
        public ColliderTriangle(ColliderEntry entry, TriangleMesh mesh, int index) : base(mesh, index) => Entry = entry;
    }
}
