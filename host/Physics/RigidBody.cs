using System.Numerics;

namespace Zorvak.Host;

/// <summary>
/// A body the physics world moves (or, when kinematic, one that follows its transform and pushes
/// what it meets). Colliders on this object and on its children are the parts of the body.
/// Added at any time; removed with its object. Non-finite inputs are ignored so the solver never
/// sees them.
/// </summary>
public sealed class RigidBody : Component, IRigidBody
{
    private float _mass = 1f;
    private bool _kinematic;
    private bool _useGravity = true;
    private float _drag, _angularDrag = 0.05f;
    private Vector3 _velocity, _angularVelocity;

    internal PhysicsSystem.BodyEntry? Entry;
    private bool _freezeRotation, _ccd;

    private static int _made;
    /// <summary>Counts the bodies ever made (in any game): an object that had none keeps none until this moves on.</summary>
    internal static int Made => Volatile.Read(ref _made);

    public RigidBody() => Interlocked.Increment(ref _made);

    /// <summary>The body never turns (a walking character's capsule).</summary>
    public bool FreezeRotation
    {
        get => _freezeRotation;
        set { _freezeRotation = value; Entry?.System.OnBodySettingsChanged(this); }
    }

    /// <summary>Swept collision for fast bodies (the player's car).</summary>
    public bool ContinuousCollision
    {
        get => _ccd;
        set { _ccd = value; Entry?.System.OnBodySettingsChanged(this); }
    }

    public float Mass
    {
        get => _mass;
        set { if (float.IsFinite(value) && value > 0f) { _mass = value; Entry?.System.OnBodySettingsChanged(this); } }
    }

    public bool IsKinematic
    {
        get => _kinematic;
        set { if (_kinematic == value) return; _kinematic = value; Entry?.System.OnBodySettingsChanged(this); }
    }

    /// <summary>
    /// A kinematic body stood down while nothing can meet it (a traffic car far from everyone and
    /// out of view): out of the solver and the world's broad phase, it pushes nothing and nothing
    /// collides with it, and a move of its object by code places it there at once instead of being
    /// followed. Rays and zones still find it where its object stands. Switched back, it follows
    /// its object again from where it stands. A dynamic body ignores it.
    /// </summary>
    public bool Dormant
    {
        get => _dormant;
        set { if (_dormant == value) return; _dormant = value; Entry?.System.OnDormancyChanged(this); }
    }
    private bool _dormant;

    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; Entry?.System.OnBodySettingsChanged(this); }
    }

    /// <summary>Linear drag per second (0 none). Applied as damping by the world.</summary>
    public float Drag
    {
        get => _drag;
        set { if (float.IsFinite(value) && value >= 0f) { _drag = value; Entry?.System.OnBodySettingsChanged(this); } }
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set { if (float.IsFinite(value) && value >= 0f) { _angularDrag = value; Entry?.System.OnBodySettingsChanged(this); } }
    }

    public Vector3 Velocity
    {
        get => Entry?.System.GetVelocity(this) ?? _velocity;
        set { if (!Transform.IsFinite(value)) return; _velocity = value; Entry?.System.SetVelocity(this, value); }
    }

    public Vector3 AngularVelocity
    {
        get => Entry?.System.GetAngularVelocity(this) ?? _angularVelocity;
        set { if (!Transform.IsFinite(value)) return; _angularVelocity = value; Entry?.System.SetAngularVelocity(this, value); }
    }

    /// <summary>
    /// The world has put the body to rest: nothing has moved it for a while, and it costs the
    /// step nothing until something touches, pushes or moves it.
    /// </summary>
    public bool IsSleeping => Entry?.System.IsSleeping(this) ?? false;

    /// <summary>Velocity set before the body joined the world; the world takes it over on registration.</summary>
    internal Vector3 PendingVelocity => _velocity;
    internal Vector3 PendingAngularVelocity => _angularVelocity;

    /// <summary>A force in newtons for the next physics step, at the body's origin or at a world point.</summary>
    public void AddForce(Vector3 force) => Entry?.System.AddForce(this, force, null);
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint) => Entry?.System.AddForce(this, force, worldPoint);

    /// <summary>An instantaneous change of momentum (newton-seconds).</summary>
    public void AddImpulse(Vector3 impulse) => Entry?.System.AddImpulse(this, impulse, null);
    public void AddImpulseAtPosition(Vector3 impulse, Vector3 worldPoint) => Entry?.System.AddImpulse(this, impulse, worldPoint);

    /// <summary>
    /// Turns the body (and its object) without the teleport that setting the transform means:
    /// velocity is kept. A character facing its walking direction uses this.
    /// </summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (!Transform.IsFinite(rotation)) return;
        if (Entry is { } e) e.System.SetRotation(this, Quaternion.Normalize(rotation));
        else Transform.Rotation = rotation;
    }

    /// <summary>Velocity of a world point fixed to the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        Velocity + Vector3.Cross(AngularVelocity, worldPoint - Transform.Position);

    SceneObject IRigidBody.Object => Object;

    /// <summary>
    /// Bodies sharing a group other than 0 never collide with one another: the parts of one
    /// ragdoll, which overlap at their joints.
    /// </summary>
    public int CollisionGroup;

    // A body created switched off (a ragdoll's part, asleep until it is needed) joins the world when it is switched on.
    protected internal override void OnCreated() { if (Enabled) PhysicsSystem.Of(Host)?.AddBody(this); }
    protected internal override void OnEnabled() => PhysicsSystem.Of(Host)?.AddBody(this);
    protected internal override void OnDisabled() => PhysicsSystem.Of(Host)?.RemoveBody(this);
    protected internal override void OnDestroyed() => PhysicsSystem.Of(Host)?.RemoveBody(this);
    // Back from a pool: out of the world while it was put away, it joins it again at rest.
    protected internal override void OnReused() { _velocity = Vector3.Zero; _angularVelocity = Vector3.Zero; Dormant = false; }
}
