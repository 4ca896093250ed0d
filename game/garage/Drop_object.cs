using Zorvak.Game.Core;
using Zorvak.Host;

namespace Zorvak.Game.Garage;

/// <summary>
/// A hidden part in the city: the walking player or the car picks it up, which unlocks its
/// tuning part in the garage for good and shows the garage's announcement.
/// </summary>
public sealed class Drop_object : GameComponent
{
    // Set in the scene.
    public int idetificator;
    public Template? ring_sound_destroy;

    // Working state.
    public SceneObject? GarageControllerScene;

    protected override void OnStarted() => GarageControllerScene = Host.Scene.Find("Garage_controller");

    protected override void OnTriggerEnter(ICollider other)
    {
        if (!Object.IsAlive) return;
        if (!IsPlayerOrCar(other)) return;

        GarageControllerScene?.GetComponent<Garage_controller>()?.GiveDropToMe(idetificator);
        if (ring_sound_destroy is not null) Host.Scene.Instantiate(ring_sound_destroy, Transform.Position, Transform.Rotation);
        Object.Destroy();
    }
}
