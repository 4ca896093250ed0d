using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Zorvak.Host;

/// <summary>Bodies: one per object with a rigid body or per lone collider, and the sync of their poses with the transforms.</summary>
public sealed partial class PhysicsSystem
{
    private readonly Dictionary<SceneObject, BodyEntry> _bodies = new();
    private readonly List<BodyEntry> _bodyList = new();
    /// <summary>The entries of rigid bodies (dynamic or kinematic): the only ones the world moves or that follow their objects by velocity.</summary>
    private readonly List<BodyEntry> _rigidList = new();
    /// <summary>
    /// Beside each of those, in the same order, what the look before every step needs of it: its
    /// transform, the version it last followed and whether it still has a follow velocity to end.
    /// Hundreds are looked at and most of them (the walkers, the cars stood down) were not moved by
    /// code: those are passed over from here and the transform, without reading the entry itself.
    /// </summary>
    private readonly List<RigidPoll> _rigidPolls = new();

    private struct RigidPoll(BodyEntry entry)
    {
        public readonly Transform Transform = entry.Owner.Transform;
        public readonly BodyEntry Entry = entry;
        /// <summary>As the entry's own (see <see cref="BodyEntry.InSync"/>): kept in step with it by the entry.</summary>
        public int Version = int.MinValue;
        public bool Following;
    }

    /// <summary>Off: each rigid body's entry is asked itself (benchmarks compare the two).</summary>
    internal bool RigidPollsBeside { get; set; } = true;

    private void AddRigid(BodyEntry e)
    {
        e.PollIndex = _rigidList.Count;
        _rigidList.Add(e);
        _rigidPolls.Add(new RigidPoll(e));
        e.InRigidList = true;
    }

    private void RemoveRigid(BodyEntry e)
    {
        int i = e.PollIndex;
        if (i < 0 || i >= _rigidList.Count || _rigidList[i] != e) i = _rigidList.IndexOf(e);
        e.InRigidList = false;
        e.PollIndex = -1;
        if (i < 0) return;
        _rigidList.RemoveAt(i);
        _rigidPolls.RemoveAt(i);
        for (int k = i; k < _rigidList.Count; k++) _rigidList[k].PollIndex = k;
    }
    /// <summary>
    /// Of those, the dynamic ones: the only ones with a velocity of their own to hit with or a pose
    /// to write back after the step. Hundreds of kinematic traffic cars need neither, every step.
    /// </summary>
    private readonly List<BodyEntry> _dynamicList = new();

    /// <summary>Bodies in the world now, lone colliders' own included.</summary>
    public int BodyCount => _bodyList.Count;

    // ---- Registration (called by the rigid bodies) ----

    // The colliders of a body coming or going, looked up into one list: walkers far off come and go all day.
    private readonly List<Collider> _bodyColliders = new();

    /// <summary>Marks this object's and its children's colliders to be built again at the next step.</summary>
    private void MarkTreeDirty(SceneObject o)
    {
        o.GetComponentsInChildren(_bodyColliders);
        foreach (var c in _bodyColliders) MarkDirty(c);
        _bodyColliders.Clear();
    }

    internal void AddBody(RigidBody rb)
    {
        // Re-home this object's and its children's colliders onto the new body.
        MarkTreeDirty(rb.Object);
        EnsureBody(rb.Object, rb);
        JointsMayChange(rb.Object);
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
        JointsMayChange(rb.Object);
        if (!rb.Object.IsDestroyPending && !rb.Object.IsDestroyed) MarkTreeDirty(rb.Object);
    }

    internal void OnDormancyChanged(RigidBody rb)
    {
        if (rb.Entry is { } e) SetDormant(e, rb.IsKinematic && rb.Dormant);
    }

    /// <summary>
    /// Stands a kinematic body down (static to the world, paired with nothing) or back up (kinematic
    /// again, where its object is now, and refitted in the world's tree so that it meets what
    /// stands about it there).
    /// </summary>
    private void SetDormant(BodyEntry e, bool dormant)
    {
        if (e.Dormant == dormant || !e.Body.IsValid) return;
        e.Dormant = dormant;
        var jb = e.Body;
        e.StopFollowing();
        if (dormant)
        {
            WakeWhatTouches(jb);
            jb.MotionType = MotionType.Static;
            // Refitted where it stands: the pairs it was in are dropped, and no new ones are kept.
            // (Setting its position would do the same but wake it, and a woken body is refitted every step.)
            Refit(jb);
        }
        else
        {
            jb.MotionType = MotionType.Kinematic;
            jb.Orientation = ToJ(e.Owner.Transform.Rotation);
            jb.Position = ToJ(e.Owner.Transform.Position);
            e.AcceptTransform();
        }
        MovingPoseChanged(e);
    }

    /// <summary>
    /// Wakes the bodies asleep against one that stands down: what rests on it would otherwise stay
    /// hanging where it was when it is moved away, where awake it falls through.
    /// </summary>
    private static void WakeWhatTouches(JBody jb)
    {
        foreach (var other in jb.Connections)
            if (other.MotionType == MotionType.Dynamic && !other.IsActive) other.SetActivationState(true);
    }

    internal void OnBodySettingsChanged(RigidBody rb)
    {
        if (rb.Entry is { } e) ApplyBodySettings(e);
        JointsMayChange(rb.Object);
    }

    // ---- Body state for the components ----

    internal Vector3 GetVelocity(RigidBody rb) => rb.Entry is { } e ? e.ReportedVelocity() : Vector3.Zero;
    internal Vector3 GetAngularVelocity(RigidBody rb) => rb.Entry is { } e ? ToV(e.Body.AngularVelocity) : Vector3.Zero;

    internal void SetVelocity(RigidBody rb, Vector3 v)
    {
        if (rb.Entry is not { } e || !e.IsDynamic) return;
        // Giving a sleeping body the velocity it already has (a person standing still) changes
        // nothing, so it sleeps on; any other velocity wakes it.
        if (!e.Body.IsActive && (ToV(e.Body.Velocity) - v).LengthSquared() < 1e-10f) return;
        e.Body.Velocity = ToJ(v);
        if (!e.Body.IsActive) e.Body.SetActivationState(true);
    }

    internal bool IsSleeping(RigidBody rb) => rb.Entry is { } e && e.IsDynamic && !e.Body.IsActive;

    internal void SetAngularVelocity(RigidBody rb, Vector3 v)
    {
        if (rb.Entry is not { } e || !e.IsDynamic) return;
        e.Body.AngularVelocity = ToJ(v);
        if (!e.Body.IsActive) e.Body.SetActivationState(true);
    }

    internal void SetRotation(RigidBody rb, Quaternion q)
    {
        if (rb.Entry is not { } e) return;
        // A move by code still waiting for the next step (a teleport) must survive the turn.
        bool moved = !e.InSync;
        // Turning the body to where it already faces would still drop its contacts and refit its bounds.
        var jq = ToJ(q);
        if (!e.Body.Orientation.Equals(jq))
        {
            if (TurnsAboutItsAxis(e, jq))
            {
                // A walker turning on the spot looks the same to the world: only its heading changes.
                e.Body.Data.Orientation = jq;
                TurnedInPlace(e);
                if (!e.Body.IsActive) e.Body.SetActivationState(true);
            }
            else { e.Body.Orientation = jq; MovingPoseChanged(e); }
        }
        e.Owner.Transform.Rotation = q;
        if (!moved) e.AcceptTransform();
    }

    /// <summary>Sideways parts below this count as none (a turn about the vertical, an axis standing up).</summary>
    private const float UprightTurn = 1e-6f;

    /// <summary>
    /// Whether turning the body to <paramref name="to"/> leaves everything the world knows of it as it
    /// is: a body that never turns of itself (its inertia stays out of the solver), turned about the
    /// vertical, whose every shape is a capsule standing up on the vertical through its centre. Its
    /// bounds, its contacts' points and its mass are then the same after the turn, which the world
    /// would otherwise refit in its tree and drop and rebuild, every step a walker turns.
    /// </summary>
    private static bool TurnsAboutItsAxis(BodyEntry e, in JQuaternion to)
    {
        if (!e.IsDynamic || e.Rb is not { FreezeRotation: true }) return false;
        var from = e.Body.Orientation;
        // The turn in the world's frame: about the vertical when it has no sideways part.
        var turn = to * JQuaternion.Conjugate(from);
        if (MathF.Abs(turn.X) > UprightTurn || MathF.Abs(turn.Z) > UprightTurn) return false;
        var shapes = e.Body.Shapes;
        if (shapes.Count == 0) return false;
        for (int i = 0; i < shapes.Count; i++)
        {
            if (shapes[i] is not ColliderShape { IsCapsule: true } cap) return false;
            var offset = JVector.Transform(cap.Translation, from);
            var axis = JVector.Transform(JVector.Transform(JVector.UnitY, cap.Transformation), from);
            if (MathF.Abs(offset.X) > UprightTurn || MathF.Abs(offset.Z) > UprightTurn) return false;
            if (MathF.Abs(axis.X) > UprightTurn || MathF.Abs(axis.Z) > UprightTurn) return false;
        }
        return true;
    }

    internal void AddForce(RigidBody rb, Vector3 force, Vector3? at)
    {
        if (rb.Entry is not { } e || !e.IsDynamic || !Transform.IsFinite(force)) return;
        var f = StepImpulse(force);
        if (at is { } p && Transform.IsFinite(p)) { var jp = ToJ(p); e.Body.ApplyImpulse(f, jp, true); }
        else e.Body.ApplyImpulse(f, true);
    }

    /// <summary>
    /// A force as the impulse it gives over one step. The world would only apply a force a step late;
    /// as an impulse it acts in the coming step, which keeps stiff springs (suspensions) from gaining energy.
    /// </summary>
    private JVector StepImpulse(Vector3 force) => ToJ(force * (Host?.Time.FixedDelta ?? _lastDt));

    internal void AddImpulse(RigidBody rb, Vector3 impulse, Vector3? at)
    {
        if (rb.Entry is not { } e || !e.IsDynamic || !Transform.IsFinite(impulse)) return;
        var j = ToJ(impulse);
        if (at is { } p && Transform.IsFinite(p)) { var jp = ToJ(p); e.Body.ApplyImpulse(j, jp, true); }
        else e.Body.ApplyImpulse(j, true);
    }

    private BodyEntry EnsureBody(SceneObject owner, RigidBody rb)
    {
        if (_bodies.TryGetValue(owner, out var existing) && existing.Rb == rb) return existing;
        var jb = _world.CreateRigidBody();
        var e = new BodyEntry(this, owner, rb, jb);
        _bodies[owner] = e;
        _bodyList.Add(e);
        AddRigid(e);
        MovingShapesChanged(e);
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
        Stand(e);
        return e;
    }

    // ---- Bodies that stand: looked at by the transform they share ----

    /// <summary>
    /// The static lone colliders' bodies, by their objects' transform. Before every step each body's
    /// transform is compared with the one it last followed, and most bodies are the city's boxes,
    /// a thousand of them on one object that never moves: one look at that transform does for all.
    /// A body moved by code turns kinematic and leaves its group, to be looked at on its own.
    /// </summary>
    private readonly Dictionary<Transform, StandingGroup> _standingBy = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// The groups in the order they came, each with its transform and the version it follows
    /// beside it: hundreds are compared before every step and almost none changed, and this way a
    /// comparison reads its entry here and the transform, not the group as well.
    /// </summary>
    private readonly List<StandingPoll> _standing = new();

    private struct StandingPoll(StandingGroup group)
    {
        public readonly Transform Transform = group.Transform;
        /// <summary>The version every body in the group follows (all of them read it when it changed).</summary>
        public int Version = int.MinValue;
        public readonly StandingGroup Group = group;
    }

    internal sealed class StandingGroup(Transform transform)
    {
        public readonly Transform Transform = transform;
        /// <summary>Where its entry is in the list of groups.</summary>
        public int Index;
        public readonly List<BodyEntry> Bodies = new();
    }

    private void Stand(BodyEntry e)
    {
        var t = e.Owner.Transform;
        if (!_standingBy.TryGetValue(t, out var g))
        {
            g = new StandingGroup(t) { Index = _standing.Count };
            _standingBy[t] = g;
            _standing.Add(new StandingPoll(g));
        }
        g.Bodies.Add(e);
        // The newcomer has not been compared yet: the whole group is looked at on the next step.
        CollectionsMarshal.AsSpan(_standing)[g.Index].Version = int.MinValue;
        e.Standing = g;
    }

    private void StopStanding(BodyEntry e)
    {
        if (e.Standing is not { } g) return;
        g.Bodies.Remove(e);
        e.Standing = null;
        if (g.Bodies.Count == 0) RemoveGroup(g);
    }

    private void RemoveGroup(StandingGroup g)
    {
        _standingBy.Remove(g.Transform);
        _standing.RemoveAt(g.Index);
        var polls = CollectionsMarshal.AsSpan(_standing);
        for (int i = g.Index; i < polls.Length; i++) polls[i].Group.Index = i;
    }

    /// <summary>Before the step: every body follows its object where code moved it.</summary>
    internal void ReadTransforms(float dt)
    {
        if (RigidPollsBeside)
        {
            var rigid = CollectionsMarshal.AsSpan(_rigidPolls);
            for (int i = 0; i < rigid.Length; i++)
            {
                ref var r = ref rigid[i];
                if (r.Transform.Version == r.Version && !r.Following) continue;
                r.Entry.ReadTransform(dt);
            }
        }
        else for (int i = 0; i < _rigidList.Count; i++) _rigidList[i].ReadTransform(dt);
        for (int i = 0; i < _kinematicLone.Count; i++) _kinematicLone[i].ReadTransform(dt);
        var polls = CollectionsMarshal.AsSpan(_standing);
        for (int gi = 0; gi < polls.Length; gi++)
        {
            ref var p = ref polls[gi];
            int version = p.Transform.Version;
            if (version == p.Version) continue;
            p.Version = version;
            var g = p.Group;
            var bodies = g.Bodies;
            for (int i = 0; i < bodies.Count; i++) bodies[i].ReadTransform(dt);
            // Those code moved are kinematic now (and already followed their objects this step).
            for (int i = bodies.Count - 1; i >= 0; i--)
                if (bodies[i].Body.MotionType != MotionType.Static) { bodies[i].Standing = null; bodies.RemoveAt(i); }
            if (bodies.Count == 0) { RemoveGroup(g); polls = CollectionsMarshal.AsSpan(_standing); gi--; }
        }
    }

    /// <summary>Zones moved by code whose bodies wait to be put where their objects are.</summary>
    private readonly List<BodyEntry> _pendingPlacements = new();

    /// <summary>Brings every zone's body to where its object is, for whatever reads the world directly.</summary>
    private void PlacePending()
    {
        for (int i = 0; i < _pendingPlacements.Count; i++) _pendingPlacements[i].Place();
        _pendingPlacements.Clear();
        // Bodies stood down are refitted in the tree only here, for a ray that walks it.
        for (int i = 0; i < _dormantMoved.Count; i++)
        {
            var e = _dormantMoved[i];
            e.DormantMoved = false;
            if (e.Dormant && e.Body.IsValid) Refit(e.Body);
        }
        _dormantMoved.Clear();
    }

    /// <summary>The body's shapes put in the world's tree where they are now, and their pairs found again.</summary>
    private void Refit(JBody jb)
    {
        var shapes = jb.Shapes;
        for (int i = 0; i < shapes.Count; i++) _world.DynamicTree.Update(shapes[i]);
    }

    /// <summary>Bodies stood down that were moved since the world's tree last saw them.</summary>
    private readonly List<BodyEntry> _dormantMoved = new();

    private void DestroyBody(BodyEntry e)
    {
        if (e.Rb is null) { _kinematicLone.Remove(e); StaticShapesChanged(); } else MovingShapesChanged(e);
        if (e.PosePending) { e.PosePending = false; _pendingPlacements.Remove(e); }
        if (e.DormantMoved) { e.DormantMoved = false; _dormantMoved.Remove(e); }
        StopStanding(e);
        _bodyList.Remove(e);
        if (e.Rb is not null) RemoveRigid(e);
        if (e.IsDynamic) { _dynamicList.Remove(e); e.IsDynamic = false; }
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
        if (e.IsDynamic != !rb.IsKinematic)
        {
            e.IsDynamic = !rb.IsKinematic;
            if (e.IsDynamic) _dynamicList.Add(e); else _dynamicList.Remove(e);
        }
        bool dormant = rb.IsKinematic && rb.Dormant;
        if (dormant && !e.Dormant) WakeWhatTouches(jb);
        e.Dormant = dormant;
        jb.MotionType = !rb.IsKinematic ? MotionType.Dynamic : e.Dormant ? MotionType.Static : MotionType.Kinematic;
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

    // ---- Book-keeping ----

    internal sealed class BodyEntry
    {
        public readonly PhysicsSystem System;
        public readonly SceneObject Owner;
        /// <summary>The owner's transform, held here: every body's is looked at before every step, most of them the city's that never move.</summary>
        private readonly Transform _transform;
        public readonly RigidBody? Rb;
        public readonly JBody Body;
        public readonly List<ColliderEntry> Parts = new();
        private int _version = int.MinValue;
        private Vector3 _followVelocity;

        /// <summary>Where it is in the system's list of rigid bodies and their polls (-1 for a lone collider's).</summary>
        public int PollIndex = -1;

        /// <summary>The version it follows now; a rigid body's poll is told as well.</summary>
        private void SetVersion(int version)
        {
            _version = version;
            if (PollIndex >= 0) CollectionsMarshal.AsSpan(System._rigidPolls)[PollIndex].Version = version;
        }

        private void SetFollowVelocity(Vector3 v)
        {
            _followVelocity = v;
            if (PollIndex >= 0) CollectionsMarshal.AsSpan(System._rigidPolls)[PollIndex].Following = v != Vector3.Zero;
        }

        public BodyEntry(PhysicsSystem system, SceneObject owner, RigidBody? rb, JBody body)
        {
            System = system; Owner = owner; _transform = owner.Transform; Rb = rb; Body = body;
            body.Tag = this;
        }

        /// <summary>A rigid body that is not kinematic (kept in step with it by the body's settings).</summary>
        public bool IsDynamic;

        /// <summary>In the system's list of rigid bodies: made for a rigid body and not destroyed since.</summary>
        public bool InRigidList;

        /// <summary>A kinematic body stood down (see <see cref="RigidBody.Dormant"/>): static to the world, placed where its object is moved.</summary>
        public bool Dormant;

        /// <summary>Stood down and moved since the world's tree last saw it.</summary>
        public bool DormantMoved;

        /// <summary>Where it was last moved while stood down: the bounds of all its shapes there.</summary>
        public JBoundingBox DormantBounds;

        /// <summary>No follow velocity left over: the body stands where it is until its object moves.</summary>
        public void StopFollowing()
        {
            SetFollowVelocity(Vector3.Zero);
            if (Body.MotionType == MotionType.Kinematic) { Body.Velocity = JVector.Zero; Body.AngularVelocity = JVector.Zero; }
        }

        /// <summary>The group of standing bodies it is looked at with, while it is a static lone collider's.</summary>
        public StandingGroup? Standing;

        public void PlaceAtTransform()
        {
            var t = Owner.Transform;
            Body.Position = ToJ(t.Position);
            Body.Orientation = ToJ(t.Rotation);
            SetVersion(t.Version);
        }

        /// <summary>A zone moved by code whose body has not been put where its object is yet.</summary>
        public bool PosePending;
        /// <summary>Where the object of a zone with a pose pending stood at the start of the step.</summary>
        public JVector PendingPosition;
        public JQuaternion PendingRotation;

        /// <summary>Puts a zone's body where its object is (one refit of its bounds).</summary>
        public void Place()
        {
            if (!PosePending) return;
            PosePending = false;
            // What stood about it where it was no longer counts.
            foreach (var part in Parts) part.StaticNearEpoch = -1;
            if (!Body.IsValid) return;
            Body.Data.Position = PendingPosition;
            Body.Orientation = PendingRotation;
        }

        /// <summary>The transform was changed together with the body: not a move by code.</summary>
        public void AcceptTransform() => SetVersion(_transform.Version);

        /// <summary>Nothing has moved the object by code since the body last wrote or read it.</summary>
        public bool InSync => _transform.Version == _version;

        /// <summary>
        /// Before the step: code moved the object, so the body follows. Every moving body is asked
        /// each step and nearly all of them were not moved by code and have no follow velocity to
        /// end: that is settled here, in line.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void ReadTransform(float dt)
        {
            int version = _transform.Version;
            if (version == _version && _followVelocity == Vector3.Zero) return;
            Follow(version, dt);
        }

        private void Follow(int version, float dt)
        {
            var t = _transform;
            if (version == _version)
            {
                if (!IsDynamic && Body.MotionType == MotionType.Kinematic)
                {
                    Body.Velocity = JVector.Zero; Body.AngularVelocity = JVector.Zero; SetFollowVelocity(Vector3.Zero);
                }
                return;
            }
            SetVersion(version);
            if (Rb is null)
                for (int i = 0; i < Parts.Count; i++) if (Parts[i].ZoneIndex >= 0) System.ZoneMoved(Parts[i]);
            var target = t.Position;
            var targetRot = t.Rotation;
            if (Rb is null && Parts.Count == 1 && Parts[0].Collider.IsTrigger && Body.MotionType == MotionType.Static)
            {
                // A zone pushes nothing and nothing pushes it, and no other zone looks for it: it
                // stays a static body, and the trigger pass tests it where its object is (a spinning
                // pickup, a zone carried on a car). The body itself is only put there when something
                // asks the world where it is (a ray that looks for zones).
                PendingPosition = ToJ(target);
                PendingRotation = ToJ(targetRot);
                if (!PosePending) { PosePending = true; System._pendingPlacements.Add(this); }
                return;
            }
            if (Dormant)
            {
                // Nothing meets it: the body is only where rays and zones look for it, so it is put
                // there without the world's refit (its box in the world's tree waits until it wakes).
                Body.Data.Position = ToJ(target);
                Body.Data.Orientation = ToJ(targetRot);
                var shapes = Body.Shapes;
                var bounds = new JBoundingBox(new JVector(float.MaxValue), new JVector(float.MinValue));
                for (int i = 0; i < shapes.Count; i++)
                {
                    shapes[i].UpdateWorldBoundingBox();
                    JBoundingBox.CreateMerged(bounds, shapes[i].WorldBoundingBox, out bounds);
                }
                DormantBounds = bounds;
                System.MovingPoseChanged(this);
                if (!DormantMoved) { DormantMoved = true; System._dormantMoved.Add(this); }
                return;
            }
            if (IsDynamic)
            {
                Body.Position = ToJ(target);
                Body.Orientation = ToJ(targetRot);
                Body.Velocity = JVector.Zero;
                Body.AngularVelocity = JVector.Zero;
                System.MovingPoseChanged(this);
                return;
            }
            if (Body.MotionType == MotionType.Static)
            {
                Body.MotionType = MotionType.Kinematic;
                if (Rb is null) { System._kinematicLone.Add(this); System.StaticShapesChanged(); }
            }
            var current = ToV(Body.Position);
            var delta = target - current;
            if (delta.LengthSquared() > 100f)
            {
                // A jump, not a motion: place it and let it push nothing on the way.
                Body.Position = ToJ(target);
                Body.Orientation = ToJ(targetRot);
                System.MovingPoseChanged(this);
                Body.Velocity = JVector.Zero; Body.AngularVelocity = JVector.Zero;
                SetFollowVelocity(Vector3.Zero);
                return;
            }
            SetFollowVelocity(delta / dt);
            Body.Velocity = ToJ(_followVelocity);
            var q = targetRot * Quaternion.Inverse(ToQ(Body.Orientation));
            if (q.W < 0) q = -q;
            float angle = 2f * MathF.Acos(Math.Clamp(q.W, -1f, 1f));
            var axis = new Vector3(q.X, q.Y, q.Z);
            float s = axis.Length();
            Body.AngularVelocity = s > 1e-6f && angle > 1e-6f ? ToJ(axis / s * (angle / dt)) : JVector.Zero;
            if (Body.AngularVelocity.LengthSquared() < 1e-12f && !Body.Orientation.Equals(ToJ(targetRot))) { TurnSlightly(ToJ(targetRot)); System.MovingPoseChanged(this); }
        }

        /// <summary>
        /// A kinematic body put at a turn too small to follow by velocity (a car driving nearly
        /// straight, every step). The world's own setter would take each of its shapes out of the
        /// world's tree and put it back with bounds that fit it tightly, and the tree would move it
        /// once more after the step as soon as it drove on; a shape whose bounds stay inside the room
        /// the tree gave it keeps its place, which finds the same pairs. The rest is as the setter
        /// does: its contacts are found again and it is awake.
        /// </summary>
        private void TurnSlightly(in JQuaternion q)
        {
            Body.Data.Orientation = q;
            Body.ClearContactCache();
            var tree = System._world.DynamicTree;
            var shapes = Body.Shapes;
            for (int i = 0; i < shapes.Count; i++)
            {
                var shape = shapes[i];
                shape.UpdateWorldBoundingBox();
                if (!tree.Nodes[((IDynamicTreeProxy)shape).NodePtr].ExpandedBox.Contains(shape.WorldBoundingBox)) tree.Update(shape);
            }
            Body.SetActivationState(true);
        }

        /// <summary>After the step: dynamic bodies move their object.</summary>
        public void WriteTransform()
        {
            // A body the solver put to sleep has not moved since it was last written.
            if (!IsDynamic || !Body.IsActive) return;
            var t = Owner.Transform;
            var p = ToV(Body.Position);
            var q = ToQ(Body.Orientation);
            if (!Transform.IsFinite(p) || !Transform.IsFinite(q))
            {
                System.MovingPoseChanged(this);
                // Never let a blown-up body carry its object away; put it back where the object is.
                Body.Position = ToJ(t.Position); Body.Orientation = ToJ(t.Rotation);
                Body.Velocity = JVector.Zero; Body.AngularVelocity = JVector.Zero;
                return;
            }
            t.SetPose(p, q);
            SetVersion(t.Version);
        }

        public Vector3 ImpactVelocity;

        /// <summary>The rays' grid items of this body's shapes (none for a lone collider that stays put).</summary>
        public readonly List<GridItem> RayItems = new();
        /// <summary>Moved by hand since the rays' grid last looked: its items are checked before the next ray.</summary>
        public bool RayCellsStale;


        public Vector3 ReportedVelocity() => IsDynamic ? (System._reportImpact ? ImpactVelocity : ToV(Body.Velocity)) : _followVelocity;

        public Vector3 PointVelocity(Vector3 worldPoint)
        {
            var v = ReportedVelocity();
            if (!IsDynamic) return v;
            return v + Vector3.Cross(ToV(Body.AngularVelocity), worldPoint - ToV(Body.Position));
        }
    }
}
