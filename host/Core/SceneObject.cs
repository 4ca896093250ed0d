using System.Numerics;

namespace Zorvak.Host;

/// <summary>
/// A node of the scene graph: a name, a tag, a layer, an active flag, a transform and components.
/// A destroyed object stays a valid reference that answers <see cref="IsDestroyed"/>.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private int _layer;

    internal SceneObject(Scene scene, string name, long order)
    {
        Scene = scene;
        Order = order;
        _name = name;
        Transform = new Transform(this);
    }

    public Scene Scene { get; }
    public GameHost Host => Scene.Host;
    private string _name;
    public string Name
    {
        get => _name;
        set
        {
            if (_name == value) return;
            var old = _name;
            _name = value ?? "";
            Scene.OnRenamed(this, old);
        }
    }
    private string _tag = Untagged;
    public string Tag
    {
        get => _tag;
        set
        {
            if (_tag == value) return;
            var old = _tag;
            _tag = value;
            Scene.OnRetagged(this, old);
        }
    }

    internal const string Untagged = "Untagged";

    /// <summary>When it was made in its scene: the order of the scene's object list.</summary>
    internal long Order { get; init; }
    public Transform Transform { get; }

    /// <summary>Layer 0..31 (physics matrix and camera culling distances).</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "layers run 0..31");
            // A group draws only the parts on its own layer.
            if (_layer != value) RenderGroup.ForgetBelow(this);
            _layer = value;
        }
    }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            if (IsDestroyed) return false;
            // Asked of every stepping component every frame, and deep in a person's bones the walk
            // up the tree is a chain of lookups: what it found holds until anything anywhere is
            // switched on or off or moved under another parent.
            int epoch = Volatile.Read(ref _hierarchyEpoch);
            if (_activeEpoch == epoch) return _activeCached;
            bool active = true;
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.Object._activeSelf) { active = false; break; }
            _activeCached = active;
            _activeEpoch = epoch;
            return active;
        }
    }

    // Moves on with every switch and re-parenting, in any scene (so it never needs a scene to be found).
    private static int _hierarchyEpoch;
    private int _activeEpoch = -1;
    private bool _activeCached;

    /// <summary>Something was switched on or off or moved under another parent: every object asks its tree again.</summary>
    internal static void HierarchyChanged()
    {
        // Never back at the value an object cached before it.
        if (Interlocked.Increment(ref _hierarchyEpoch) == int.MaxValue) Interlocked.Exchange(ref _hierarchyEpoch, 0);
    }

    /// <summary>True once the object has been removed at the end of a frame (or with its scene).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True from the moment Destroy was asked until it is carried out.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>Alive: not removed, not waiting to be removed, and not resting in its scene's pool.</summary>
    public bool IsAlive => !IsDestroyed && !IsDestroyPending && !IsPooled;

    /// <summary>Put away by <see cref="Scene.Release"/>: inactive, out of play, until a reuse of its template brings it back.</summary>
    public bool IsPooled { get; internal set; }

    /// <summary>The template this object is the root of, when it was made from one (what a release keeps it for).</summary>
    internal Template? MadeFrom { get; set; }

    /// <summary>A destroy has been asked for, now or after a delay: such an object is never put back in a pool.</summary>
    internal bool Doomed { get; set; }

    public IReadOnlyList<Component> Components => _components;

    public SceneObject? Parent => Transform.Parent?.Object;

    public void SetActive(bool active)
    {
        if (IsDestroyed || _activeSelf == active) return;
        bool was = ActiveInHierarchy;
        _activeSelf = active;
        HierarchyChanged();
        bool now = ActiveInHierarchy;
        if (was != now) Scene.OnActivationChanged(this, now);
    }

    public T AddComponent<T>(Action<T>? configure = null) where T : Component, new()
    {
        var c = new T();
        configure?.Invoke(c);
        Attach(c);
        return c;
    }

    public T AddComponent<T>(T component) where T : Component
    {
        Attach(component);
        return component;
    }

    private void Attach(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed; no component can be added.");
        if (c.IsBound) throw new InvalidOperationException("A component belongs to one object only.");
        c.Bind(this);
        _components.Add(c);
        Scene.OnComponentAdded(c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c is not null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class
    {
        foreach (var c in _components) if (c is T t) yield return t;
    }

    /// <summary>This object's component, or the first one found in its descendants (depth first, inactive included).</summary>
    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own is not null) return own;
        // By index: a foreach over the read-only list would box its enumerator at every level.
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var hit = children[i].Object.GetComponentInChildren<T>();
            if (hit is not null) return hit;
        }
        return null;
    }

    /// <summary>
    /// This object's components of the type and its descendants', depth first (inactive included),
    /// as a list taken when asked: changing the tree while walking it is safe. One list, rather
    /// than a nested iterator for every object of a car or a person spawned.
    /// </summary>
    public IEnumerable<T> GetComponentsInChildren<T>() where T : class
    {
        var found = new List<T>();
        AddComponentsInChildren(found);
        return found;
    }

    /// <summary>
    /// The same components as <see cref="GetComponentsInChildren{T}()"/>, in the same order, into
    /// a list the caller keeps (cleared first): for code that looks again and again.
    /// </summary>
    public void GetComponentsInChildren<T>(List<T> into) where T : class
    {
        into.Clear();
        AddComponentsInChildren(into);
    }

    private void AddComponentsInChildren<T>(List<T> into) where T : class
    {
        foreach (var c in _components) if (c is T t) into.Add(t);
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].Object.AddComponentsInChildren(into);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o is not null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public SceneObject? FindChild(string name) => Transform.Find(name)?.Object;
    public SceneObject? FindDeep(string name) => Transform.FindDeep(name)?.Object;

    /// <summary>Creates a child object (inactive parents keep it inactive in the hierarchy).</summary>
    public SceneObject CreateChild(string name, Vector3? localPosition = null, Vector3? localEuler = null)
    {
        var o = Scene.CreateObject(name, this);
        if (localPosition is { } p) o.Transform.LocalPosition = p;
        if (localEuler is { } e) o.Transform.LocalEulerAngles = e;
        return o;
    }

    public void Destroy(float delaySeconds = 0f) => Scene.Destroy(this, delaySeconds);

    internal void RemoveComponent(Component c) => _components.Remove(c);

    internal void OnParentChanged() => Scene.OnParentChanged(this);

    public override string ToString() => IsDestroyed ? $"{Name} (destroyed)" : Name;
}
