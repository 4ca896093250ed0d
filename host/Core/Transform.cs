using System.Numerics;

namespace Zorvak.Host;

/// <summary>
/// Position, rotation and scale of a scene object, local to its parent. World values are cached
/// and recomputed lazily after a change anywhere up the hierarchy: a read compares the version
/// the cache was made at with the current one, so a change never has to visit the descendants
/// (moving a person's body every physics step leaves its thirty-odd parts alone until they are
/// next read).
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = new();

    // The world values below were computed at this version; never computed while this is false.
    private bool _worldCached;
    private int _cachedVersion;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private Vector3 _worldScale = Vector3.One;

    /// <summary>
    /// Changes on every change of this transform's world pose; physics and the cached world values
    /// compare it. It is this transform's own count of changes plus its parent's version, so moving
    /// a parent changes the version of everything under it without visiting every descendant. It
    /// only ever grows (a change re-parenting it carries on from where it was), so an equal version
    /// means an unchanged pose.
    /// </summary>
    public int Version
    {
        get
        {
            int v = 0;
            for (var t = this; t is not null; t = t._parent) v = unchecked(v + t._ownVersion);
            return v;
        }
    }
    private int _ownVersion;

    /// <summary>
    /// Told of every change of this transform's own pose and of its re-parenting (physics watches
    /// the transforms of what stands, and those above them, instead of comparing hundreds of
    /// versions before every step).
    /// </summary>
    internal ITransformWatcher? Watcher;

    internal Transform(SceneObject owner) => Object = owner;

    public SceneObject Object { get; }
    public Transform? Parent => _parent;
    /// <summary>
    /// This is the live list in the order children were attached, so re-parenting a child during a
    /// foreach over it breaks the enumeration.
    /// </summary>
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        // A NaN or infinite value is dropped silently and the old one stays. Setting an equal
        // value still raises the version.
        set { if (!IsFinite(value)) return; _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { if (!IsFinite(value)) return; _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => Euler.FromQuaternion(_localRotation);
        set { if (!IsFinite(value)) return; LocalRotation = Euler.ToQuaternion(value); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { if (!IsFinite(value)) return; _localScale = value; MarkDirty(); }
    }

    public Vector3 Position
    {
        get { Refresh(); return _localToWorld.Translation; }
        set
        {
            if (!IsFinite(value)) return;
            // With an unrotated parent at (10,0,0) and scale 2, world (14,0,0) is stored as local
            // (2,0,0).
            LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            if (!IsFinite(value)) return;
            // World rotation is parent * local, so the parent's inverse has to be multiplied on
            // the left.
            LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
        }
    }

    public Vector3 EulerAngles
    {
        get => Euler.FromQuaternion(Rotation);
        set { if (IsFinite(value)) Rotation = Euler.ToQuaternion(value); }
    }

    public Vector3 LossyScale { get { Refresh(); return _worldScale; } }

    public Matrix4x4 LocalToWorld { get { Refresh(); return _localToWorld; } }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        // A parent scaled to zero on an axis has no inverse matrix; then only the translation is
        // taken off.
        return Matrix4x4.Invert(LocalToWorld, out var inv) ? Vector3.Transform(world, inv) : world - Position;
    }

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void SetLocalPose(Vector3 position, Quaternion rotation)
    {
        // Either both values are applied, with one version step, or neither is.
        if (!IsFinite(position) || !IsFinite(rotation)) return;
        _localPosition = position;
        _localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    public void SetPose(Vector3 position, Quaternion rotation)
    {
        // Each setter checks its own value, so a rejected rotation still lets the position
        // through.
        Rotation = rotation;
        Position = position;
    }

    /// <summary>Re-parents; with <paramref name="keepWorld"/> the world pose stays where it is.</summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p is not null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"'{Object.Name}' cannot become a child of its own descendant.");

        Vector3 worldPos = Position;
        Quaternion worldRot = Rotation;
        Vector3 worldScale = LossyScale;
        int version = Version;

        _parent?._children.Remove(this);
        _parent = parent;
        SceneObject.HierarchyChanged();
        parent?._children.Add(this);
        // Under the new parent the version still moves on from where it was (MarkDirty adds one).
        _ownVersion = unchecked(version - (parent?.Version ?? 0));

        if (keepWorld)
        {
            if (parent is null)
            {
                _localPosition = worldPos; _localRotation = worldRot; _localScale = worldScale;
            }
            else
            {
                _localPosition = parent.InverseTransformPoint(worldPos);
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRot);
                var ps = parent.LossyScale;
                _localScale = new Vector3(SafeDiv(worldScale.X, ps.X), SafeDiv(worldScale.Y, ps.Y), SafeDiv(worldScale.Z, ps.Z));
            }
        }
        Watcher?.Reparented(this);
        MarkDirty();
        Object.OnParentChanged();
    }

    public Transform? Find(string childName)
    {
        foreach (var c in _children) if (c.Object.Name == childName) return c;
        return null;
    }

    /// <summary>Depth-first search of the descendants by name, active or not.</summary>
    public Transform? FindDeep(string name)
    {
        // A match deep under an earlier child wins over a later direct child.
        foreach (var c in _children)
        {
            if (c.Object.Name == name) return c;
            var hit = c.FindDeep(name);
            if (hit is not null) return hit;
        }
        return null;
    }

    /// <summary>
    /// Only the parent's list changes; the child keeps its parent reference and can still work out
    /// its world pose.
    /// </summary>
    internal void DetachChildForDestroy(Transform child) => _children.Remove(child);

    private void MarkDirty()
    {
        _ownVersion = unchecked(_ownVersion + 1);
        Watcher?.Moved(this);
    }

    private void Refresh()
    {
        // The parent is brought up to date first, so its cached version is its version now and
        // this one's is one addition away (asking Version here would walk the chain again at
        // every level of it).
        var parent = _parent;
        parent?.Refresh();
        int version = parent is null ? _ownVersion : unchecked(_ownVersion + parent._cachedVersion);
        if (_worldCached && version == _cachedVersion) return;
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
            _worldScale = _localScale;
        }
        else
        {
            _localToWorld = local * parent._localToWorld;
            _worldRotation = Quaternion.Normalize(parent._worldRotation * _localRotation);
            _worldScale = parent._worldScale * _localScale;
        }
        _cachedVersion = version;
        _worldCached = true;
    }

    /// <summary>
    /// A parent scale near zero cannot be divided out, so the world scale is used unchanged.
    /// </summary>
    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    /// <summary>
    /// Also refuses a quaternion of length 0.000001 or less, which Normalize could not turn into a
    /// usable rotation.
    /// </summary>
    public static bool IsFinite(Quaternion q) =>
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W) && q.LengthSquared() > 1e-12f;
}

/// <summary>What a <see cref="Transform.Watcher"/> is told.</summary>
internal interface ITransformWatcher
{
    /// <summary>The transform's own pose changed (so did the world pose of everything under it).</summary>
    void Moved(Transform t);
    /// <summary>The transform was put under another parent: what is above it now is new.</summary>
    void Reparented(Transform t);
}
