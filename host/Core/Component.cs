using System.Collections;

namespace Zorvak.Host;

/// <summary>
/// A behaviour attached to one scene object. Public fields are tunables the scene builder sets;
/// the host calls the steps below. Disabled components and inactive objects get no frame,
/// physics or contact steps.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private SceneObject? _object;

    public SceneObject Object => _object ?? throw new InvalidOperationException("The component is not attached yet.");
    public Transform Transform => Object.Transform;
    public GameHost Host => Object.Host;
    public GameTime Time => Object.Host.Time;

    internal bool IsBound => _object is not null;
    internal bool Created { get; set; }
    internal bool Started { get; set; }
    internal bool Removed { get; set; }
    /// <summary>When the component was added to its scene: the order <see cref="Scene.FindComponents{T}"/> keeps.</summary>
    internal long AddOrder { get; set; }

    /// <summary>Bit set by the scene when the type overrides the frame or physics step.</summary>
    internal StepMask Steps { get; private set; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_object is not null && !Removed) _object.Scene.OnEnabledChanged(this);
        }
    }

    /// <summary>Enabled, attached to a live object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && _object is { IsAlive: true } o && o.ActiveInHierarchy && !Removed;

    internal void Bind(SceneObject owner)
    {
        _object = owner;
        Steps = StepMaskCache.For(GetType());
    }

    // ---- Steps. Override what the component needs. ----

    /// <summary>Once, when the scene loads (all before any start), or at creation once the object is active.</summary>
    protected internal virtual void OnCreated() { }
    /// <summary>Once, before the first frame step.</summary>
    protected internal virtual void OnStarted() { }
    protected internal virtual void OnFrame() { }
    /// <summary>Each fixed physics step (<see cref="GameTime.FixedDelta"/>).</summary>
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnTriggerEnter(ICollider other) { }
    protected internal virtual void OnTriggerStay(ICollider other) { }
    protected internal virtual void OnTriggerLeave(ICollider other) { }
    protected internal virtual void OnContact(Contact contact) { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnQuit() { }
    /// <summary>When the object is removed (end of frame, or with its scene).</summary>
    protected internal virtual void OnDestroyed() { }
    /// <summary>
    /// When an object put away with <see cref="Scene.Release"/> is brought back by
    /// <see cref="Scene.Reuse"/>, before it is active again: put the working state back to what a
    /// new one starts with (the tunables the scene set stay as they are). The start step runs again
    /// afterwards, as for a new component.
    /// </summary>
    protected internal virtual void OnReused() { }

    // ---- Timed routines owned by this component. ----

    public Routine StartRoutine(IEnumerator routine) => Host.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Host.Routines.StopAll(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of game time, unless the owner ends first.</summary>
    public Routine CallAfter(float seconds, Action action) => StartRoutine(CallAfterRoutine(seconds, action));

    private static IEnumerator CallAfterRoutine(float seconds, Action action)
    {
        yield return Wait.Seconds(seconds);
        action();
    }
}

[Flags]
internal enum StepMask { None = 0, Frame = 1, Physics = 2 }

internal static class StepMaskCache
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, StepMask> Cache = new();

    public static StepMask For(Type t) => Cache.GetOrAdd(t, static type =>
    {
        var mask = StepMask.None;
        if (Overrides(type, nameof(Component.OnFrame))) mask |= StepMask.Frame;
        if (Overrides(type, nameof(Component.OnPhysicsStep))) mask |= StepMask.Physics;
        return mask;
    });

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
        return m is not null && m.DeclaringType != typeof(Component);
    }
}
