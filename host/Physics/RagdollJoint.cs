using System.Numerics;

namespace Zorvak.Host;

public enum RagdollJointKind
{
    /// <summary>A ball joint: the bone swings within a cone round its axis and twists a little about it (hip, shoulder, neck, waist).</summary>
    Swing,
    /// <summary>A hinge: the bone turns about one axis between two angles (knee, elbow).</summary>
    Hinge,
}

/// <summary>
/// Links this object's rigid body to <see cref="ConnectedBody"/> (the bone above it) at this
/// object's origin. The link holds only while at least one of the two bodies moves freely, so a
/// ragdoll whose bodies are kinematic or switched off costs the world nothing. Angles are
/// measured from the pose the two bodies have when the link is made: the pose the person was
/// in when the ragdoll took over.
/// </summary>
public sealed class RagdollJoint : Component
{
    /// <summary>The body of the bone above, this one's hangs from.</summary>
    public RigidBody? ConnectedBody
    {
        get => _connectedBody;
        set
        {
            if (_connectedBody == value) return;
            _connectedBody = value;
            if (IsBound) PhysicsSystem.Of(Host)?.OnJointChanged(this);
        }
    }
    private RigidBody? _connectedBody;
    public RagdollJointKind Kind = RagdollJointKind.Swing;
    /// <summary>Along the bone, in this object's own axes: the cone's axis and the twist axis.</summary>
    public Vector3 Axis = -Vector3.UnitY;
    /// <summary>Degrees the bone may swing away from where it pointed.</summary>
    public float SwingLimit = 45f;
    /// <summary>Degrees the bone may twist either way about its axis.</summary>
    public float TwistLimit = 20f;
    /// <summary>A hinge's axis in this object's own axes, and its range in degrees.</summary>
    public Vector3 HingeAxis = Vector3.UnitX;
    public float MinAngle = -10f;
    public float MaxAngle = 120f;

    /// <summary>Whether the physics world holds the link now.</summary>
    public bool IsLinked => Link is not null;

    internal object? Link;
    // The physics system's bookkeeping: the object of the body above it was filed under, and whether it is waiting to be looked over.
    internal SceneObject? IndexedConnected;
    internal bool CheckQueued;

    protected internal override void OnCreated() => PhysicsSystem.Of(Host)?.AddJoint(this);
    protected internal override void OnEnabled() => PhysicsSystem.Of(Host)?.AddJoint(this);
    protected internal override void OnDisabled() => PhysicsSystem.Of(Host)?.RemoveJoint(this);
    protected internal override void OnDestroyed() => PhysicsSystem.Of(Host)?.RemoveJoint(this);
}
