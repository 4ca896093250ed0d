namespace Zorvak.Host;

/// <summary>
/// Process-wide objects of the running game, by type: the game's shared state lives here so that
/// each running game (and each test) has its own, and it survives scene loads.
/// </summary>
public sealed class Services
{
    private readonly Dictionary<Type, object> _items = new();

    public void Set<T>(T value) where T : class => _items[typeof(T)] = value;

    public T Get<T>() where T : class =>
        _items.TryGetValue(typeof(T), out var v) ? (T)v : throw new InvalidOperationException($"No {typeof(T).Name} is registered with the host.");

    public T? Find<T>() where T : class => _items.TryGetValue(typeof(T), out var v) ? (T)v : null;

    public T GetOrAdd<T>(Func<T> make) where T : class
    {
        if (_items.TryGetValue(typeof(T), out var v)) return (T)v;
        var made = make();
        _items[typeof(T)] = made;
        return made;
    }
}

/// <summary>
/// An engine subsystem (physics, audio, animation, cameras) stepped by the host around the
/// components' own steps.
/// </summary>
public abstract class HostSystem
{
    public GameHost Host { get; internal set; } = null!;
    /// <summary>Lower runs first within each step.</summary>
    public virtual int Order => 0;
    /// <summary>After the components' physics steps, once per fixed step.</summary>
    public virtual void PhysicsStep(float dt) { }
    /// <summary>After the components' frame steps and the routines.</summary>
    public virtual void LateFrame(float dt) { }
    public virtual void ObjectDestroyed(SceneObject o) { }
    public virtual void ActivationChanged(SceneObject root, bool active) { }
    public virtual void SceneLoaded(Scene scene) { }
    public virtual void SceneUnloading(Scene scene) { }
    public virtual void Quit() { }
}
