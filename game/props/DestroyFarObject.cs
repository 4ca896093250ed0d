using System.Collections;
using System.Numerics;
using Zorvak.Game.Core;
using Zorvak.Host;

namespace Zorvak.Game.Props;

/// <summary>
/// On traffic cars and passers-by that the traffic kit spawned: every 1.5 s, once such an object
/// is farther than <see cref="clearDistance"/> from the player and nobody can see it, it is
/// removed and the kit's live count drops, so that the kit spawns a replacement near the player.
/// Removed here, it is put away in the scene's pool rather than destroyed, and the kit's next
/// replacement of its kind is that one again, made new.
/// The player's own car and character are never removed, whatever they carry. However the
/// object goes (taken away here, or run over and cleared by its own component), the kit's count
/// drops once, when it goes, so the kit never waits for someone who is no longer there.
/// </summary>
public sealed class DestroyFarObject : GameComponent
{
    public const float CheckPeriod = 1.5f;

    // Set in the scene (or by whoever spawns the object).
    public float clearDistance = 150f;
    public SceneObject? myRoot;
    public MeshRenderer? myBody;
    public bool human;
    public bool vehicle;

    private TrafficManager? _manager;

    protected override void OnStarted()
    {
        myRoot ??= Object;
        StartRoutine(check_dist());
    }

    private IEnumerator check_dist()
    {
        while (true)
        {
            yield return Wait.Seconds(CheckPeriod);
            if (FarAndUnseen()) Remove();
        }
    }

    private TrafficManager? Manager =>
        _manager is { IsActiveAndEnabled: true } ? _manager : _manager = Object.Scene.FindComponent<TrafficManager>();

    private bool FarAndUnseen()
    {
        var manager = Manager;
        if (manager?.PlayerTransform is not { } player || myRoot is not { IsAlive: true } root) return false;
        // Whatever the scene put this on, the player's own car and character stay.
        if (root == manager.PlayerCar || root == manager.Player) return false;
        if (Vector3.Distance(Transform.Position, player.Position) <= clearDistance) return false;
        return !Seen(root);
    }

    /// <summary>The body the scene named; without one, any renderer of the object counts.</summary>
    private bool Seen(SceneObject root)
    {
        if (myBody is not null) return myBody.IsVisible;
        root.GetComponentsInChildren(_renderers);
        bool seen = false;
        foreach (var r in _renderers)
            if (r.IsVisible) { seen = true; break; }
        _renderers.Clear();
        return seen;
    }

    // The look's scratch list, kept so the check every few seconds allocates nothing.
    private readonly List<MeshRenderer> _renderers = new();

    private void Remove()
    {
        CountGone();
        var root = myRoot!;
        root.Scene.Release(root);
    }

    protected override void OnDestroyed() => CountGone();

    // Back from the pool: counted in again by the kit that brought it back.
    protected override void OnReused() => _counted = false;

    private void CountGone()
    {
        if (_counted) return;
        _counted = true;
        var manager = Manager;
        if (manager is null) return;
        if (human) manager.PedestrianCount = Math.Max(0, manager.PedestrianCount - 1);
        if (vehicle) manager.TrafficCount = Math.Max(0, manager.TrafficCount - 1);
    }

    private bool _counted;
}
