using System.Numerics;
using Zorvak.Game.Core;
using Zorvak.Game.Garage;
using Zorvak.Host;

namespace Zorvak.Game.Props;

/// <summary>
/// A door between the city and a building's interior: the walking player who steps into its
/// trigger is moved to <see cref="teleport_point"/> behind a short fade from black, and the
/// lighting changes with the place (dim ambient light and the room's own lamps inside, the city's
/// daylight outside). A driving player is never moved, and a destination the game would not let
/// the player stand at (outside the city, or down where the fall rescue fires) is refused.
/// The city's own lights (<see cref="city_lights"/>, the sun) go out inside and come back outside.
/// </summary>
public sealed class Int_teleport_point : GameComponent
{
    public static readonly Color InteriorAmbient = new(0.2f, 0.2f, 0.2f, 1f);
    public static readonly Color CityAmbient = new(0.65f, 0.65f, 0.65f, 1f);
    public const float LightsOnDistance = 18f;

    // Set in the scene.
    public bool teleport_to_int;
    public bool teleport_to_city;
    public SceneObject? game_controller_object;
    public SceneObject? garage_controller_object;
    public SceneObject? int_lights;
    public Transform? teleport_point;
    /// <summary>What lights the city and not the rooms: off while the player is inside.</summary>
    public SceneObject? city_lights;

    private SceneObject? player;

    protected override void OnStarted()
    {
        player = PlayerCharacter();
        if (int_lights is null || player is null) return;
        bool inside = Vector3.Distance(player.Transform.Position, int_lights.Transform.Position) < LightsOnDistance;
        int_lights.SetActive(inside);
        // A game that begins in this room begins in its light.
        if (!inside) return;
        Host.Render.AmbientLight = InteriorAmbient;
        city_lights?.SetActive(false);
    }

    protected override void OnTriggerEnter(ICollider other)
    {
        if (other.Object.Tag != "Player" || Shared.driving) return;
        // The character left standing in the street wears the tag too; only the one played walks through.
        player ??= PlayerCharacter();
        if (player is not null && other.Object != player && other.AttachedBody?.Object != player) return;
        Teleport();
    }

    public void Teleport()
    {
        player ??= PlayerCharacter();
        if (player is null) return;
        if (teleport_point is null || teleport_point.Object.IsDestroyed)
        {
            Host.Log.Warn($"door '{Object.Name}' leads nowhere: it has no arrival point");
            return;
        }
        var to = teleport_point.Position;
        if (!InsideCity(to))
        {
            Host.Log.Warn($"door '{Object.Name}' refused: its arrival point {Format(to)} lies outside the city");
            return;
        }

        player.Transform.Position = to;
        FaceTheWayIn(teleport_point);
        BlackOut();
        if (teleport_to_int)
        {
            Host.Render.AmbientLight = InteriorAmbient;
            int_lights?.SetActive(true);
            city_lights?.SetActive(false);
        }
        if (teleport_to_city)
        {
            Host.Render.AmbientLight = CityAmbient;
            int_lights?.SetActive(false);
            city_lights?.SetActive(true);
        }
    }

    /// <summary>
    /// The player arrives facing the way the arrival point looks (away from the door), and the
    /// walking view turns with them, so that walking on does not lead straight back through it.
    /// </summary>
    private void FaceTheWayIn(Transform arrival)
    {
        float yaw = arrival.EulerAngles.Y;
        player!.Transform.Rotation = Euler.ToQuaternion(0f, yaw, 0f);
        var camera = game_controller_object?.GetComponent<Game_controller>()?.main_camera;
        if (camera?.GetComponent<WalkingCamera>() is { } view) view.Yaw = yaw;
    }

    /// <summary>Where the player may stand: the city's square, and above the height where a fall is rescued.</summary>
    public static bool InsideCity(Vector3 p) => !Game_controller.OutsideCity(p) && p.Y >= -10f;

    private SceneObject? PlayerCharacter() =>
        game_controller_object?.GetComponent<Game_controller>()?.main_game_player is { IsAlive: true } p ? p : null;

    private void BlackOut()
    {
        // The garage owns the screen's fade overlays.
        garage_controller_object?.GetComponent<Garage_controller>()?.BlackOutDisplay();
    }

    private static string Format(Vector3 v) => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({v.X:0.#}, {v.Y:0.#}, {v.Z:0.#})");
}
