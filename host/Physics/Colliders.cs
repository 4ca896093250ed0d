using System.Numerics;

namespace Zorvak.Host;

/// <summary>
/// A shape of the physics world on this object. Without a rigid body on itself or a parent it is
/// static, or kinematic once code moves its object. A trigger never pushes: it only reports
/// enter, stay and leave. Disabling the component (or its object) takes it out of the world and
/// sends leave to whatever was inside.
/// </summary>
public abstract class Collider : Component, ICollider
{
    private Vector3 _center;
    private bool _isTrigger;

    internal PhysicsSystem.ColliderEntry? Entry;

    /// <summary>Offset of the shape from the object's origin, in the object's frame.</summary>
    public Vector3 Center
    {
        get => _center;
        set { if (!Transform.IsFinite(value)) return; _center = value; Changed(); }
    }

    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger == value) return; _isTrigger = value; Changed(); }
    }

    /// <summary>Surface friction used against other colliders (the larger of the two wins).</summary>
    public float Friction = 0.6f;

    public int Layer => Object.Layer;

    public IRigidBody? AttachedBody => FindBody();

    internal RigidBody? FindBody()
    {
        var o = Object;
        // The city's upright boxes all sit on one object, a thousand colliders on it: asking it for a
        // body walks them all (every wheel's ground, every touch of the streets). That it has none
        // is kept while it has as many components and no body has been made since.
        if (_noBodyComponents == o.Components.Count && _noBodyMade == RigidBody.Made) o = o.Parent;
        else
        {
            int made = RigidBody.Made;
            var own = o.GetComponent<RigidBody>();
            if (own is null) { _noBodyComponents = o.Components.Count; _noBodyMade = made; }
            else if (own.Enabled && !own.Object.IsDestroyed) return own;
            o = o.Parent;
        }
        for (; o is not null; o = o.Parent)
        {
            var rb = o.GetComponent<RigidBody>();
            if (rb is not null && rb.Enabled && !rb.Object.IsDestroyed) return rb;
        }
        return null;
    }

    private int _noBodyComponents = -1, _noBodyMade;

    /// <summary>Shape geometry changed: the world rebuilds this collider's shape on its next step.</summary>
    protected void Changed() => Entry?.System.MarkDirty(this);

    SceneObject ICollider.Object => Object;

    protected internal override void OnCreated() => PhysicsSystem.Of(Host)?.AddCollider(this);
    protected internal override void OnEnabled() => PhysicsSystem.Of(Host)?.AddCollider(this);
    protected internal override void OnDisabled() => PhysicsSystem.Of(Host)?.RemoveCollider(this);
    protected internal override void OnDestroyed() => PhysicsSystem.Of(Host)?.RemoveCollider(this);
}

public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;
    /// <summary>Full extents in the object's frame (scaled by the object's scale).</summary>
    public Vector3 Size
    {
        get => _size;
        set { if (Transform.IsFinite(value) && value.X > 0 && value.Y > 0 && value.Z > 0) { _size = value; Changed(); } }
    }
}

public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;
    public float Radius
    {
        get => _radius;
        set { if (float.IsFinite(value) && value > 0) { _radius = value; Changed(); } }
    }
}

/// <summary>A capsule standing along the object's up axis; <see cref="Height"/> includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.35f, _height = 1.8f;
    public float Radius
    {
        get => _radius;
        set { if (float.IsFinite(value) && value > 0) { _radius = value; Changed(); } }
    }
    public float Height
    {
        get => _height;
        set { if (float.IsFinite(value) && value > 0) { _height = value; Changed(); } }
    }
}

/// <summary>
/// A static triangle mesh (the city's merged geometry): from a render <see cref="Mesh"/> or from
/// raw triangles, in the object's frame. Only static or kinematic: a mesh part of a dynamic body
/// is ignored with a log line, since a surface has no volume to weigh.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _mesh;
    private Vector3[]? _vertices;
    private int[]? _indices;

    public Mesh? Mesh
    {
        get => _mesh;
        set { _mesh = value; _vertices = null; _indices = null; Changed(); }
    }

    public void SetTriangles(Vector3[] vertices, int[] indices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Length % 3 != 0) throw new ArgumentException("indices come in threes", nameof(indices));
        _mesh = null; _vertices = vertices; _indices = indices;
        Changed();
    }

    internal (Vector3[] vertices, int[] indices)? Triangles =>
        _vertices is not null && _indices is not null ? (_vertices, _indices)
        : _mesh is not null ? (_mesh.Positions, _mesh.Indices) : null;
}

/// <summary>What a ray cast hit.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider Collider;
    public RigidBody? Body => Collider?.FindBody();
    public SceneObject Object => Collider.Object;
}
