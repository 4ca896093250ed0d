using Zorvak.Game.Garage;
using Zorvak.Host;
using Zorvak.Scenes;

namespace Zorvak.Desktop;

/// <summary>
/// The timedemo's garage route: the garage opens on its main menu and its camera circles the
/// display car once every twenty seconds, as a player dragging round it would.
/// </summary>
public sealed class GarageView : IDemoRoute
{
    public string Name => "garage view";
    public int Scene => SceneList.Game;
    public double Duration => 20;

    public void Place(GameHost host, double t)
    {
        var garage = host.Scene.FindComponent<Garage_controller>();
        if (garage is null) return;
        if (!garage.garage_active) garage.button_garage_enter();
        // The turn follows the route's clock, whichever configuration draws the frame.
        if (garage.garage_camera is { } rig) rig.Transform.Rotation = Euler.ToQuaternion(0f, (float)(t * 18.0), 0f);
    }
}
