/*
 * Keeps the constraints in the physics world in line with the ragdoll joints that are registered.
 * Adding a joint or changing a body only sets _jointsDirty; UpdateJoints later compares each
 * joint's link with the two bodies it should tie, drops links that no longer fit and has Make
 * build the wanted ones.
 */
using System.Numerics;
using Jitter2.Dynamics.Constraints;

namespace Zorvak.Host;

/// <summary>Joints: the links of ragdolls, made in the world while one of their two bodies moves freely.</summary>
public sealed partial class PhysicsSystem
{
    private readonly List<RagdollJoint> _joints = new();
    private bool _jointsDirty;

    internal void AddJoint(RagdollJoint j)
    {
        if (!j.Enabled || _joints.Contains(j)) return;
        _joints.Add(j);
        _jointsDirty = true;
    }

    internal void RemoveJoint(RagdollJoint j)
    {
        _joints.Remove(j);
        // Unlinked at once, because UpdateJoints visits only joints still in the list.
        Unlink(j);
    }

    /// <summary>A body came, went or changed: the links are looked over before the next step.</summary>
    private void JointsMayChange() => _jointsDirty = true;

    private void UpdateJoints()
    {
        if (!_jointsDirty) return;
        _jointsDirty = false;
        foreach (var j in _joints)
        {
            var own = j.Object.IsDestroyed ? null : j.Object.GetComponent<RigidBody>()?.Entry;
            var other = j.ConnectedBody is { Object.IsDestroyed: false } cb ? cb.Entry : null;
            // Two different bodies are needed, at least one of them dynamic.
            bool wanted = j.IsActiveAndEnabled && own is not null && other is not null && own != other && (own.IsDynamic || other.IsDynamic);
            // Unlink clears j.Link, so a joint whose connected body was swapped gets its new link
            // in this same pass.
            if (j.Link is JointLink link && (!wanted || link.Own != own || link.Other != other || !link.Valid)) Unlink(j);
            if (wanted && j.Link is null) j.Link = Make(j, own!, other!);
        }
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

    /// <summary>
    /// Drops only the references; unlike Unlink, it removes no constraint from the world.
    /// </summary>
    private void ForgetJoints()
    {
        foreach (var j in _joints) j.Link = null;
        _joints.Clear();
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
