using System.Numerics;
using Jitter2.Dynamics.Constraints;

namespace Zorvak.Host;

/// <summary>Joints: the links of ragdolls, made in the world while one of their two bodies moves freely.</summary>
public sealed partial class PhysicsSystem
{
    private readonly HashSet<RagdollJoint> _joints = new();
    // The joints each object takes part in, by its own body or as the body above: a body that comes,
    // goes or changes looks over its own joints only (a crowd holds thousands, and far walkers switch
    // their bodies off and on all day).
    private readonly Dictionary<SceneObject, List<RagdollJoint>> _jointsOf = new();
    private readonly List<RagdollJoint> _jointsToCheck = new();

    internal void AddJoint(RagdollJoint j)
    {
        if (!j.Enabled || !_joints.Add(j)) return;
        Index(j, j.Object);
        j.IndexedConnected = j.ConnectedBody?.Object;
        if (j.IndexedConnected is { } above) Index(j, above);
        CheckJoint(j);
    }

    internal void RemoveJoint(RagdollJoint j)
    {
        if (_joints.Remove(j))
        {
            Unindex(j, j.Object);
            if (j.IndexedConnected is { } above) Unindex(j, above);
            j.IndexedConnected = null;
        }
        Unlink(j);
    }

    /// <summary>The joint was hung from another body: filed under it, and looked over before the next step.</summary>
    internal void OnJointChanged(RagdollJoint j)
    {
        if (!_joints.Contains(j)) return;
        if (j.IndexedConnected is { } was) Unindex(j, was);
        j.IndexedConnected = j.ConnectedBody?.Object;
        if (j.IndexedConnected is { } now) Index(j, now);
        CheckJoint(j);
    }

    private void Index(RagdollJoint j, SceneObject o)
    {
        if (!_jointsOf.TryGetValue(o, out var list)) _jointsOf[o] = list = new List<RagdollJoint>(2);
        list.Add(j);
    }

    private void Unindex(RagdollJoint j, SceneObject o)
    {
        if (!_jointsOf.TryGetValue(o, out var list)) return;
        list.Remove(j);
        if (list.Count == 0) _jointsOf.Remove(o);
    }

    private void CheckJoint(RagdollJoint j)
    {
        if (j.CheckQueued) return;
        j.CheckQueued = true;
        _jointsToCheck.Add(j);
    }

    /// <summary>This object's body came, went or changed: its links are looked over before the next step.</summary>
    private void JointsMayChange(SceneObject o)
    {
        if (!_jointsOf.TryGetValue(o, out var list)) return;
        foreach (var j in list) CheckJoint(j);
    }

    private void UpdateJoints()
    {
        for (int i = 0; i < _jointsToCheck.Count; i++)
        {
            var j = _jointsToCheck[i];
            j.CheckQueued = false;
            if (!_joints.Contains(j)) continue;
            var own = j.Object.IsDestroyed ? null : j.Object.GetComponent<RigidBody>()?.Entry;
            var other = j.ConnectedBody is { Object.IsDestroyed: false } cb ? cb.Entry : null;
            bool wanted = j.IsActiveAndEnabled && own is not null && other is not null && own != other && (own.IsDynamic || other.IsDynamic);
            if (j.Link is JointLink link && (!wanted || link.Own != own || link.Other != other || !link.Valid)) Unlink(j);
            if (wanted && j.Link is null) j.Link = Make(j, own!, other!);
        }
        _jointsToCheck.Clear();
    }

    private JointLink Make(RagdollJoint j, BodyEntry own, BodyEntry other)
    {
        var t = j.Transform;
        var anchor = ToJ(t.Position);
        if (j.Kind == RagdollJointKind.Hinge)
        {
            var hingeAxis = ToJ(Vector3.Normalize(t.TransformDirection(j.HingeAxis)));
            var hinge = new HingeJoint(_world, other.Body, own.Body, anchor, hingeAxis, AngularLimit.FromDegree(j.MinAngle, j.MaxAngle));
            return new JointLink(own, other, hinge, null);
        }
        var axis = ToJ(Vector3.Normalize(t.TransformDirection(j.Axis)));
        var socket = _world.CreateConstraint<BallSocket>(other.Body, own.Body);
        socket.Initialize(anchor);
        var cone = _world.CreateConstraint<ConeLimit>(other.Body, own.Body);
        // The swing limit is held between 1 and 179 degrees: 0 becomes 1 and 200 becomes 179.
        cone.Initialize(axis, AngularLimit.FromDegree(0f, Math.Clamp(j.SwingLimit, 1f, 179f)));
        var twist = _world.CreateConstraint<TwistAngle>(other.Body, own.Body);
        // Both bodies get the same axis, so the pose at linking counts as zero twist; a limit of
        // 30 allows -30 to 30 degrees.
        twist.Initialize(axis, axis, AngularLimit.FromDegree(-j.TwistLimit, j.TwistLimit));
        return new JointLink(own, other, null, new Constraint[] { socket, cone, twist });
    }

    private void Unlink(RagdollJoint j)
    {
        if (j.Link is not JointLink link) return;
        // Cleared before the validity check, so a link whose world or body is gone is still
        // forgotten.
        j.Link = null;
        if (_world.IsDisposed || !link.Valid) return;
        if (link.Hinge is { } h) h.Remove();
        if (link.Parts is { } parts) foreach (var c in parts) _world.Remove(c);
    }

    private void ForgetJoints()
    {
        foreach (var j in _joints) { j.Link = null; j.IndexedConnected = null; }
        foreach (var j in _jointsToCheck) j.CheckQueued = false;
        _joints.Clear();
        _jointsOf.Clear();
        _jointsToCheck.Clear();
    }

    /// <summary>
    /// Make fills either Hinge or Parts, not both, and Unlink removes whichever is there.
    /// </summary>
    private sealed record JointLink(BodyEntry Own, BodyEntry Other, HingeJoint? Hinge, Constraint[]? Parts)
    {
        /// <summary>Both bodies still in the world (a body removed takes its constraints with it).</summary>
        public bool Valid => Own.Body.IsValid && Other.Body.IsValid;
    }
}
