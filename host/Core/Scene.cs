using System.Numerics;

namespace Zorvak.Host;

/// <summary>
/// The objects of one loaded scene and the bookkeeping of their components' steps.
/// Creation steps of a batch (a scene load, a template) all run before any start step.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> _objects = new();
    private bool _objectsDestroyed;
    private readonly List<Component> _frameSteppers = new();
    private readonly List<Component> _physicsSteppers = new();
    private List<Component> _pendingStart = new();
    private List<Component> _startBatch = new();
    private readonly List<Component> _pendingCreate = new();
    private List<SceneObject> _pendingDestroy = new(), _destroyBatch = new();
    private readonly Dictionary<string, List<SceneObject>> _byName = new();
    private int _buildDepth;
    private bool _compactFrame, _compactPhysics;

    internal Scene(GameHost host, int index, string name)
    {
        Host = host; Index = index; Name = name;
    }

    public GameHost Host { get; }
    public int Index { get; }
    public string Name { get; }
    public bool IsUnloaded { get; internal set; }

    public IReadOnlyList<SceneObject> Objects => _objects;
    public int ComponentCount { get; private set; }

    // ---- Creating ----

    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        if (IsUnloaded) throw new InvalidOperationException("The scene is unloaded.");
        var o = new SceneObject(this, name, _objectsMade++);
        _objects.Add(o);
        AddToNameIndex(o);
        if (parent is not null) o.Transform.SetParent(parent.Transform, keepWorld: false);
        return o;
    }

    public SceneObject CreateObject(string name, Vector3 position, Vector3 euler, SceneObject? parent = null)
    {
        var o = CreateObject(name, parent);
        o.Transform.LocalPosition = position;
        o.Transform.LocalEulerAngles = euler;
        return o;
    }

    /// <summary>Groups object creation so that every creation step runs after the whole batch is built.</summary>
    public BuildBatch Build() { _buildDepth++; return new BuildBatch(this); }

    public readonly struct BuildBatch : IDisposable
    {
        private readonly Scene _scene;
        internal BuildBatch(Scene s) => _scene = s;
        public void Dispose() => _scene.EndBuild();
    }

    private void EndBuild()
    {
        if (--_buildDepth > 0) return;
        FlushCreates();
    }

    /// <summary>Builds a template's tree in one batch, places its root, and runs its creation steps.</summary>
    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, SceneObject? parent = null)
    {
        SceneObject root;
        using (Build())
        {
            root = template.Build(this);
            root.MadeFrom = template;
            if (parent is not null) root.Transform.SetParent(parent.Transform, keepWorld: false);
            root.Transform.SetLocalPose(position, rotation);
        }
        return root;
    }

    public SceneObject Instantiate(Template template, Vector3 position, Vector3 euler, SceneObject? parent = null) =>
        Instantiate(template, position, Euler.ToQuaternion(euler), parent);

    // ---- Reusing: objects put away instead of destroyed, and brought back instead of built ----

    private readonly Dictionary<Template, Stack<SceneObject>> _pools = new();

    /// <summary>
    /// Takes an object made from a template out of play and keeps it, inactive, for the next
    /// <see cref="Reuse"/> of that template: for things that come and go all the time (traffic,
    /// passers-by, what they carry), which would otherwise be built anew each time. Its routines
    /// stop and its components get their disable step, as when it is deactivated; one that was
    /// put under another object is taken from it. Anything else (an object not made from a
    /// template, a part of one, one whose destroy has been asked for) is destroyed instead.
    /// </summary>
    public void Release(SceneObject root)
    {
        if (!root.IsAlive) return;
        if (root.MadeFrom is not { } template || root.Doomed) { root.Destroy(); return; }
        if (root.Parent is not null) root.Transform.SetParent(null, keepWorld: true);
        var components = TreeComponents(root);
        try { foreach (var c in components) Host.Routines.StopAll(c); }
        finally { EndTree(components); }
        root.SetActive(false);
        root.IsPooled = true;
        if (!_pools.TryGetValue(template, out var pool)) _pools[template] = pool = new Stack<SceneObject>();
        pool.Push(root);
    }

    /// <summary>Objects of the template resting in the pool.</summary>
    public int PooledCount(Template template) => _pools.TryGetValue(template, out var pool) ? pool.Count : 0;

    /// <summary>
    /// An object of the template placed at the pose: one put away by <see cref="Release"/>, with
    /// every component reset (<see cref="Component.OnReused"/>) and started again, or, with none
    /// waiting, a new one (<see cref="Instantiate(Template, Vector3, Quaternion, SceneObject?)"/>).
    /// </summary>
    public SceneObject Reuse(Template template, Vector3 position, Quaternion rotation) => Reuse(template, position, rotation, out _);

    /// <inheritdoc cref="Reuse(Template, Vector3, Quaternion)"/>
    /// <param name="reused">Whether the object came from the pool rather than being built.</param>
    public SceneObject Reuse(Template template, Vector3 position, Quaternion rotation, out bool reused)
    {
        reused = false;
        if (!_pools.TryGetValue(template, out var pool)) return Instantiate(template, position, rotation);
        while (pool.Count > 0)
        {
            var o = pool.Pop();
            if (o.IsDestroyed || o.IsDestroyPending || !o.IsPooled) continue;
            o.IsPooled = false;
            o.Transform.SetLocalPose(position, rotation);
            var components = TreeComponents(o);
            try
            {
                foreach (var c in components)
                {
                    if (c.Removed) continue;
                    try { c.OnReused(); }
                    catch (Exception e) { Host.Log.Error($"{c.GetType().Name}.OnReused on '{c.Object.Name}': {e}"); }
                }
                o.SetActive(true);
                // Started again like new ones, before the next frame. A part left inactive keeps
                // its turn: it starts (or goes on) when it is shown.
                foreach (var c in components)
                {
                    if (c.Removed || !c.Created || !c.Object.ActiveInHierarchy) continue;
                    c.Started = false;
                    _pendingStart.Add(c);
                }
            }
            finally { EndTree(components); }
            reused = true;
            return o;
        }
        return Instantiate(template, position, rotation);
    }

    // Every component of a tree (or of its active parts only), into a list kept for each depth of
    // nesting (a step run from a walk may walk another tree). The caller ends it with EndTree.
    private List<Component> TreeComponents(SceneObject root, bool activeOnly = false)
    {
        while (_treeLists.Count <= _treeDepth) _treeLists.Add(new List<Component>());
        var list = _treeLists[_treeDepth++];
        list.Clear();
        AddTree(root, list, activeOnly);
        return list;
    }

    private void EndTree(List<Component> list)
    {
        list.Clear();
        _treeDepth--;
    }

    private static void AddTree(SceneObject o, List<Component> into, bool activeOnly)
    {
        var own = o.Components;
        for (int i = 0; i < own.Count; i++) into.Add(own[i]);
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            if (!activeOnly || children[i].Object.ActiveSelf) AddTree(children[i].Object, into, activeOnly);
    }

    private readonly List<List<Component>> _treeLists = new();
    private int _treeDepth;

    // ---- Finding ----

    /// <summary>The first active object with this name, or null.</summary>
    public SceneObject? Find(string name)
    {
        if (!_byName.TryGetValue(name, out var list)) return null;
        foreach (var o in list)
            if (!o.IsDestroyed && o.Name == name && o.ActiveInHierarchy) return o;
        return null;
    }

    /// <summary>
    /// The first live object with this name, shown or hidden: for wiring up panels that wait
    /// hidden until they are needed.
    /// </summary>
    public SceneObject? FindIncludingInactive(string name)
    {
        if (!_byName.TryGetValue(name, out var list)) return null;
        foreach (var o in list)
            if (!o.IsDestroyed && o.Name == name) return o;
        return null;
    }

    /// <summary>Every active object carrying the tag.</summary>
    public List<SceneObject> FindAllWithTag(string tag)
    {
        var result = new List<SceneObject>();
        FindAllWithTag(tag, result);
        return result;
    }

    /// <summary>Every active object carrying the tag, into a list the caller keeps (cleared first), so a repeated search allocates nothing.</summary>
    public void FindAllWithTag(string tag, List<SceneObject> into)
    {
        into.Clear();
        foreach (var o in Tagged(tag))
            if (!o.IsDestroyed && o.Tag == tag && o.ActiveInHierarchy) into.Add(o);
    }

    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in Tagged(tag))
            if (!o.IsDestroyed && o.Tag == tag && o.ActiveInHierarchy) return o;
        return null;
    }

    // ---- The objects of each tag bar the untagged, in the order of the object list (people look for the nearest car every few seconds) ----

    private readonly Dictionary<string, List<SceneObject>> _byTag = new(StringComparer.Ordinal);
    private long _objectsMade;

    private List<SceneObject> TagList(string tag)
    {
        if (!_byTag.TryGetValue(tag, out var list)) _byTag[tag] = list = new List<SceneObject>();
        return list;
    }

    /// <summary>The objects that may carry the tag (destroyed ones not yet swept out), in the object list's order.</summary>
    private IReadOnlyList<SceneObject> Tagged(string tag)
    {
        // Most objects carry no tag: those are not kept apart, the search looks through them all.
        if (tag is null || tag == SceneObject.Untagged) return _objects;
        return _byTag.TryGetValue(tag, out var list) ? list : Array.Empty<SceneObject>();
    }

    internal void OnRetagged(SceneObject o, string? old)
    {
        if (old is not null && _byTag.TryGetValue(old, out var from)) from.Remove(o);
        if (o.Tag is null || o.Tag == SceneObject.Untagged || o.IsDestroyed) return;
        var into = TagList(o.Tag);
        // Kept in the order the objects were made, as the object list is.
        int lo = 0, hi = into.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (into[mid].Order < o.Order) lo = mid + 1; else hi = mid;
        }
        into.Insert(lo, o);
    }

    /// <summary>
    /// Every live component of type <typeparamref name="T"/> (a class, a base class or an
    /// interface) on active objects, in the order they were added. This is how the engine's
    /// systems find their components each frame: from an index by type, never a walk over every
    /// object of the city. A <c>foreach</c> over it allocates nothing; LINQ works on it too, at the
    /// price of a boxed enumerator, so keep that to code that does not run every frame.
    /// </summary>
    public SceneComponents<T> FindComponents<T>() where T : class => new(ListFor(typeof(T)));

    /// <summary>The first live component of type <typeparamref name="T"/>, or null.</summary>
    public T? FindComponent<T>() where T : class
    {
        foreach (var c in FindComponents<T>()) return c;
        return null;
    }

    internal static bool IsLive(Component c) => !c.Removed && !c.Object.IsDestroyed && c.Object.ActiveInHierarchy;

    // Components by their concrete type, in the order they were added; and for each type asked
    // for, one list of every component it covers, also in the order of adding. A covering list is
    // built the first time its type is asked for and kept up to date as components are added, so
    // a base type or an interface costs one list walk like a sealed type does.
    private readonly Dictionary<Type, List<Component>> _byType = new();
    private readonly Dictionary<Type, List<Component>> _covering = new();
    // For each concrete type, the covering lists its components go into.
    private readonly Dictionary<Type, List<List<Component>>> _coveredBy = new();
    private long _addCount;
    private bool _compactTypes;

    private List<Component> ListFor(Type asked)
    {
        if (_covering.TryGetValue(asked, out var list)) return list;
        Type? only = null;
        int covered = 0;
        foreach (var type in _byType.Keys)
            if (asked.IsAssignableFrom(type)) { only = type; covered++; }
        if (covered == 1)
        {
            // One concrete type so far: its own list serves, until a second one appears.
            list = _byType[only!];
            _sharedWith[asked] = only!;
        }
        else
        {
            list = new List<Component>();
            foreach (var (type, ofType) in _byType)
            {
                if (!asked.IsAssignableFrom(type)) continue;
                list.AddRange(ofType);
                CoveredBy(type).Add(list);
            }
            list.Sort(static (a, b) => a.AddOrder.CompareTo(b.AddOrder));
        }
        _covering[asked] = list;
        return list;
    }

    // Covering lists that are, for now, the list of the one concrete type they cover.
    private readonly Dictionary<Type, Type> _sharedWith = new();

    private List<List<Component>> CoveredBy(Type concrete)
    {
        if (!_coveredBy.TryGetValue(concrete, out var into)) _coveredBy[concrete] = into = new List<List<Component>>(2);
        return into;
    }

    private void AddToNameIndex(SceneObject o)
    {
        if (!_byName.TryGetValue(o.Name, out var list)) _byName[o.Name] = list = new List<SceneObject>(1);
        list.Add(o);
    }

    internal void OnRenamed(SceneObject o, string oldName)
    {
        if (_byName.TryGetValue(oldName, out var list)) list.Remove(o);
        if (!o.IsDestroyed) AddToNameIndex(o);
    }

    // ---- Destroying ----

    internal void Destroy(SceneObject o, float delay)
    {
        if (o.IsDestroyed || o.IsDestroyPending) return;
        o.Doomed = true;
        if (delay > 0f && float.IsFinite(delay))
        {
            Host.Timers.After(delay, () => Destroy(o, 0f));
            return;
        }
        o.IsDestroyPending = true;
        _pendingDestroy.Add(o);
    }

    /// <summary>Carries out the destroys asked for during the frame.</summary>
    internal void FlushDestroys()
    {
        // The two lists take turns: destroys asked for while a batch is carried out go into the
        // other one, for the next round.
        while (_pendingDestroy.Count > 0)
        {
            (_destroyBatch, _pendingDestroy) = (_pendingDestroy, _destroyBatch);
            foreach (var o in _destroyBatch) RemoveTree(o, detach: true);
            _destroyBatch.Clear();
        }
        // The object list is only swept when something was destroyed since the last sweep.
        if (_objectsDestroyed)
        {
            _objects.RemoveAll(static o => o.IsDestroyed);
            foreach (var list in _byTag.Values) list.RemoveAll(static o => o.IsDestroyed);
            _objectsDestroyed = false;
        }
        if (_compactFrame) { _frameSteppers.RemoveAll(static c => c.Removed); _compactFrame = false; }
        if (_compactPhysics) { _physicsSteppers.RemoveAll(static c => c.Removed); _compactPhysics = false; }
        if (_compactTypes)
        {
            _pendingStart.RemoveAll(static c => c.Removed);
            _deferredStart.RemoveWhere(static c => c.Removed);
            foreach (var list in _byType.Values) list.RemoveAll(static c => c.Removed);
            foreach (var list in _covering.Values) list.RemoveAll(static c => c.Removed);
            _compactTypes = false;
        }
    }

    private void RemoveTree(SceneObject o, bool detach)
    {
        if (o.IsDestroyed) return;
        // Copies, as destroy steps may change the tree, but into lists kept for each depth of the
        // walk: a car or a person going away would otherwise leave two arrays behind per object.
        int depth = _removeDepth++;
        try
        {
            var children = CopyOf(_childCopies, depth, o.Transform.Children);
            foreach (var child in children) RemoveTree(child.Object, detach: false);
            children.Clear();
            var components = CopyOf(_componentCopies, depth, o.Components);
            foreach (var c in components)
            {
                if (c.Created)
                {
                    try { c.OnDestroyed(); }
                    catch (Exception e) { Host.Log.Error($"{c.GetType().Name}.OnDestroyed on '{o.Name}': {e}"); }
                }
                MarkRemoved(c);
            }
            components.Clear();
        }
        finally { _removeDepth--; }
        Host.NotifyDestroyed(o);
        o.IsDestroyed = true;
        _objectsDestroyed = true;
        o.IsDestroyPending = false;
        if (_byName.TryGetValue(o.Name, out var list)) list.Remove(o);
        if (detach) o.Transform.Parent?.DetachChildForDestroy(o.Transform);
    }

    private int _removeDepth;
    private readonly List<List<Transform>> _childCopies = new();
    private readonly List<List<Component>> _componentCopies = new();

    private static List<T> CopyOf<T>(List<List<T>> copies, int depth, IReadOnlyList<T> items)
    {
        while (copies.Count <= depth) copies.Add(new List<T>());
        var copy = copies[depth];
        copy.Clear();
        for (int i = 0; i < items.Count; i++) copy.Add(items[i]);
        return copy;
    }

    private void MarkRemoved(Component c)
    {
        if (c.Removed) return;
        c.Removed = true;
        ComponentCount--;
        if (c is RenderGroup) RenderGroup.ForgetBelow(c.Object);
        _compactTypes = true;
        Host.Routines.StopAll(c);
        if ((c.Steps & StepMask.Frame) != 0) _compactFrame = true;
        if ((c.Steps & StepMask.Physics) != 0) _compactPhysics = true;
    }

    /// <summary>Removes a single component from its object at once.</summary>
    public void RemoveComponent(Component c)
    {
        if (c.Removed) return;
        if (c.Created) { try { c.OnDestroyed(); } catch (Exception e) { Host.Log.Error($"{c.GetType().Name}.OnDestroyed: {e}"); } }
        MarkRemoved(c);
        c.Object.RemoveComponent(c);
    }

    internal void UnloadAll()
    {
        foreach (var o in _objects.ToArray())
            if (o.Parent is null) RemoveTree(o, detach: false);
        foreach (var o in _objects) o.IsDestroyed = true;
        _objects.Clear();
        _frameSteppers.Clear();
        _physicsSteppers.Clear();
        _pendingStart.Clear();
        _deferredStart.Clear();
        _pendingCreate.Clear();
        _pendingDestroy.Clear();
        _byName.Clear();
        _byTag.Clear();
        _byType.Clear();
        _covering.Clear();
        _coveredBy.Clear();
        _sharedWith.Clear();
        _pools.Clear();
        IsUnloaded = true;
    }

    // ---- Lifecycle bookkeeping ----

    internal void OnComponentAdded(Component c)
    {
        ComponentCount++;
        if (c is RenderGroup) RenderGroup.ForgetBelow(c.Object);
        c.AddOrder = _addCount++;
        var type = c.GetType();
        if (!_byType.TryGetValue(type, out var ofType)) ofType = AddConcreteType(type);
        ofType.Add(c);
        if (_coveredBy.TryGetValue(type, out var covering))
            foreach (var list in covering) list.Add(c);
        if ((c.Steps & StepMask.Frame) != 0) _frameSteppers.Add(c);
        if ((c.Steps & StepMask.Physics) != 0) _physicsSteppers.Add(c);
        if (_buildDepth > 0) { _pendingCreate.Add(c); return; }
        if (c.Object.ActiveInHierarchy) Create(c);
    }

    /// <summary>A concrete type's first component: its list, and the covering lists it joins.</summary>
    private List<Component> AddConcreteType(Type type)
    {
        var ofType = new List<Component>();
        _byType[type] = ofType;
        var askedFor = new List<Type>();
        foreach (var asked in _covering.Keys)
            if (asked.IsAssignableFrom(type)) askedFor.Add(asked);
        foreach (var asked in askedFor)
        {
            var into = _covering[asked];
            if (_sharedWith.Remove(asked, out var first))
            {
                // A second concrete type under this one: it gets a list of its own from now on.
                into = new List<Component>(into);
                _covering[asked] = into;
                CoveredBy(first).Add(into);
            }
            CoveredBy(type).Add(into);
        }
        return ofType;
    }

    private void FlushCreates()
    {
        // Objects that were deactivated while the batch was built wait until they are activated.
        var batch = _pendingCreate.ToArray();
        _pendingCreate.Clear();
        foreach (var c in batch)
            if (!c.Removed && !c.Created && c.Object.ActiveInHierarchy) Create(c);
    }

    private void Create(Component c)
    {
        c.Created = true;
        try { c.OnCreated(); }
        catch (Exception e) { Host.Log.Error($"{c.GetType().Name}.OnCreated on '{c.Object.Name}': {e}"); }
        if (!c.Removed) _pendingStart.Add(c);
    }

    internal void OnActivationChanged(SceneObject root, bool nowActive)
    {
        if (_buildDepth > 0)
        {
            if (nowActive) _startsMayWake = true;
            Host.NotifyActivation(root, nowActive);
            return;
        }
        // What was active under the root when asked: a step that changes the tree changes no one's turn.
        var components = TreeComponents(root, activeOnly: true);
        try
        {
            foreach (var c in components)
            {
                if (nowActive && !c.Created) { Create(c); continue; }
                if (nowActive) WakeStart(c);
                if (!c.Created || !c.Enabled) continue;
                try { if (nowActive) c.OnEnabled(); else c.OnDisabled(); }
                catch (Exception e) { Host.Log.Error($"{c.GetType().Name} activation on '{c.Object.Name}': {e}"); }
            }
        }
        finally { EndTree(components); }
        Host.NotifyActivation(root, nowActive);
    }

    internal void OnParentChanged(SceneObject o)
    {
        // The renderers below may now belong to another group, or to none.
        RenderGroup.ForgetBelow(o);
        if (_buildDepth > 0) { _startsMayWake = true; return; }
        if (o.ActiveInHierarchy)
        {
            var components = TreeComponents(o, activeOnly: true);
            try { foreach (var c in components) if (!c.Created && !c.Removed) Create(c); else WakeStart(c); }
            finally { EndTree(components); }
        }
    }

    internal void OnEnabledChanged(Component c)
    {
        // Only a component that has not started yet can have been waiting on its own switch: the
        // city's walkers switch their bodies off and on as they come and go far away.
        if (c.Enabled && !c.Started) WakeStart(c);
        if (!c.Created || !c.Object.ActiveInHierarchy) return;
        try { if (c.Enabled) c.OnEnabled(); else c.OnDisabled(); }
        catch (Exception e) { Host.Log.Error($"{c.GetType().Name} enable on '{c.Object.Name}': {e}"); }
    }

    // ---- Steps, driven by the host ----

    internal void RunStarts()
    {
        // Components waiting on an inactive object (or their own disabled selves) came back to the
        // list when they were switched on; all of them only after a tree was switched on while built.
        if (_startsMayWake)
        {
            _startsMayWake = false;
            if (_deferredStart.Count > 0) { _pendingStart.InsertRange(0, _deferredStart); _deferredStart.Clear(); }
        }
        if (_pendingStart.Count == 0) return;
        // Components created by a start step start on the next pass, still before their first frame.
        // The two lists take turns, so a start step that creates more costs no allocation.
        while (_pendingStart.Count > 0)
        {
            (_startBatch, _pendingStart) = (_pendingStart, _startBatch);
            _pendingStart.Clear();
            foreach (var c in _startBatch)
            {
                if (c.Removed || c.Started) continue;
                if (!c.IsActiveAndEnabled) { _deferredStart.Add(c); continue; }
                c.Started = true;
                try { c.OnStarted(); }
                catch (Exception e) { Host.Log.Error($"{c.GetType().Name}.OnStarted on '{c.Object.Name}': {e}"); }
            }
            _startBatch.Clear();
        }
    }

    /// <summary>
    /// Something was activated or moved under another parent while a tree was being built, since
    /// the waiting starts were last looked at: all of them are looked at again.
    /// </summary>
    private bool _startsMayWake;

    /// <summary>
    /// Components created but waiting to start, on an inactive object or switched off themselves.
    /// Each is woken by its own switch or its tree's activation: a city keeps thousands waiting
    /// (every person's ragdoll), and something somewhere is switched on every few frames.
    /// </summary>
    private readonly HashSet<Component> _deferredStart = new();

    private void WakeStart(Component c)
    {
        if (_deferredStart.Count > 0 && _deferredStart.Remove(c)) _pendingStart.Add(c);
    }

    /// <summary>
    /// Whole frames (starts, frame steps, layout) this scene has run. Until the first one ends,
    /// nothing of it is ready to be drawn: its start steps have not placed or written anything.
    /// </summary>
    public long FramesRun { get; internal set; }

    internal void RunFrame()
    {
        int n = _frameSteppers.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _frameSteppers[i];
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            try { c.OnFrame(); }
            catch (Exception e) { Host.Log.Error($"{c.GetType().Name}.OnFrame on '{c.Object.Name}': {e}"); }
        }
    }

    internal void RunPhysicsStep()
    {
        int n = _physicsSteppers.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _physicsSteppers[i];
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            try { c.OnPhysicsStep(); }
            catch (Exception e) { Host.Log.Error($"{c.GetType().Name}.OnPhysicsStep on '{c.Object.Name}': {e}"); }
        }
    }

    internal void RunQuit()
    {
        foreach (var o in _objects.ToArray())
        {
            if (o.IsDestroyed) continue;
            foreach (var c in o.Components.ToArray())
            {
                if (!c.Created || c.Removed) continue;
                try { c.OnQuit(); }
                catch (Exception e) { Host.Log.Error($"{c.GetType().Name}.OnQuit on '{o.Name}': {e}"); }
            }
        }
    }
}

/// <summary>A function that builds an object tree; <see cref="Scene.Instantiate(Template, Vector3, Quaternion, SceneObject?)"/> places it.</summary>
public sealed class Template
{
    private readonly Func<Scene, SceneObject> _build;
    public Template(string name, Func<Scene, SceneObject> build) { Name = name; _build = build; }
    public string Name { get; }
    internal SceneObject Build(Scene scene) => _build(scene);
}
