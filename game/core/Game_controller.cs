using System.Collections;
using System.Numerics;
using Zorvak.Host;

namespace Zorvak.Game.Core;

/// <summary>
/// Owns the player's presence in the city: keeps the chosen character, restores the car and the
/// player from the saved progress, saves the wallet and the positions on timers, rescues a
/// fallen or strayed player or car, brings the car back to a player who walked away from it,
/// moves the car marker over the minimap and sounds the horns.
/// </summary>
public sealed class Game_controller : GameComponent
{
    // Where a player or a car that left the city is put back.
    public static readonly Vector3 PlayerRescuePoint = new(1046.9f, 21f, 1070.3f);
    public static readonly Vector3 CarRescuePoint = new(1038.2f, 21f, 1031.1f);
    public const float CityMinX = 600f, CityMaxX = 1400f, CityMinZ = 600f, CityMaxZ = 1200f;

    // Set in the scene.
    public SceneObject? main_camera;
    public SceneObject? main_game_car;
    public SceneObject? main_game_player;
    public SceneObject? main_character_man;
    public SceneObject? main_character_woman;
    public SceneObject? minimap_car_icon;
    public SceneObject? minimap_car_backflash;
    public Transform[] teleport_points = Array.Empty<Transform>();
    public List<Transform> near_teleport_points = new();
    public SceneObject? button_find_teleport_car;
    public AudioSource? horn;
    public AudioSource? horn_2;

    // Working state.
    public Vector3 player_position;
    public Vector3 player_rotation;
    public Vector3 maincar_position;
    public Vector3 maincar_rotation;
    public Vector3 main_camera_rotation;
    public bool visible_button_teleport;
    public float visible_button_telep_timer;
    public bool visible_animation_backflash_car;
    public float visible_animation_backflash_car_timer;
    public SceneObject? point_player_spawn_near_car;
    public SceneObject? temp_drop_object;

    // False until the start step has restored the positions from the store: before that the
    // fields hold nothing a save may write.
    private bool _positionsRestored;

    private static readonly (string key, string drop)[] FoundDrops =
    {
        (SaveKeys.unlock_wheel3_save, "Drop_wheel03"),
        (SaveKeys.unlock_wheel4_save, "Drop_wheel04"),
        (SaveKeys.unlock_wheel5_save, "Drop_wheel05"),
        (SaveKeys.unlock_spoiler2_save, "Drop_spoiler02"),
        (SaveKeys.unlock_spoiler3_save, "Drop_spoiler03"),
    };

    protected override void OnCreated()
    {
        int character = Prefs.GetInt(SaveKeys.sexual_character);
        if (character == 1) KeepCharacter(main_character_man, main_character_woman);
        else if (character == 2) KeepCharacter(main_character_woman, main_character_man);
    }

    private void KeepCharacter(SceneObject? kept, SceneObject? removed)
    {
        main_game_player = kept;
        var follow = main_camera?.GetComponent<WalkingCamera>();
        if (follow is not null) follow.FollowTarget = kept;
        removed?.Destroy();
    }

    protected override void OnStarted()
    {
        RestoreCar();

        int incar = Prefs.GetInt(SaveKeys.player_incar);
        point_player_spawn_near_car = Host.Scene.Find("carpoint_player_spawn");

        RestoreWalkingPosition();
        _positionsRestored = true;
        if (main_game_player is not null)
        {
            var t = main_game_player.Transform;
            if (incar == 1)
            {
                if (point_player_spawn_near_car is not null) t.LocalPosition = point_player_spawn_near_car.Transform.Position;
                t.LocalEulerAngles = new Vector3(0, maincar_rotation.Y, 0);
                // The stored walking spot is from before the player got in: the player now stands
                // by the car, and that is what a later save must write, not the old spot.
                player_position = t.LocalPosition;
                player_rotation = t.LocalEulerAngles;
            }
            else if (incar == 0)
            {
                t.LocalPosition = player_position + new Vector3(0, 0.5f, 0);
                t.LocalEulerAngles = new Vector3(0, player_rotation.Y, 0);
            }
        }

        button_find_teleport_car?.SetActive(false);
        horn_2?.Stop();

        foreach (var (key, drop) in FoundDrops)
        {
            if (!Prefs.HasKey(key)) continue;
            temp_drop_object = Host.Scene.Find(drop);
            temp_drop_object?.Destroy();
        }

        StartRoutine(Save_money_diamond());
        StartRoutine(Check_player_position());
        StartRoutine(Check_player_and_car_distance());
    }

    private void RestoreCar()
    {
        float x = SaveKeys.FloatOr(Prefs, SaveKeys.maincar_posX, SaveKeys.maincar_posX_default);
        float y = Prefs.HasKey(SaveKeys.maincar_posY) ? Prefs.GetFloat(SaveKeys.maincar_posY) + 0.5f : SaveKeys.maincar_posY_default;
        float z = SaveKeys.FloatOr(Prefs, SaveKeys.maincar_posZ, SaveKeys.maincar_posZ_default);
        float heading = SaveKeys.FloatOr(Prefs, SaveKeys.maincar_rotY, SaveKeys.maincar_rotY_default);
        // A damaged or hand-edited store may hold NaN or infinity; such a car counts as lost
        // outside the city and starts at its rescue point instead of reaching the transforms.
        if (!AllFinite(x, y, z, heading)) { (x, y, z) = (CarRescuePoint.X, CarRescuePoint.Y, CarRescuePoint.Z); heading = 180f; }
        maincar_position = new Vector3(x, y, z);
        maincar_rotation = new Vector3(0, heading, 0);
        if (main_game_car is null) return;
        main_game_car.Transform.LocalPosition = maincar_position;
        main_game_car.Transform.LocalEulerAngles = new Vector3(0, heading, 0);
    }

    private void RestoreWalkingPosition()
    {
        float x = SaveKeys.FloatOr(Prefs, SaveKeys.player_posX, SaveKeys.player_posX_default);
        float y = Prefs.HasKey(SaveKeys.player_posY) ? Prefs.GetFloat(SaveKeys.player_posY) + 0.5f : SaveKeys.player_posY_default;
        float z = SaveKeys.FloatOr(Prefs, SaveKeys.player_posZ, SaveKeys.player_posZ_default);
        float heading = SaveKeys.FloatOr(Prefs, SaveKeys.player_rotY, SaveKeys.player_rotY_default);
        // Same mending as for the car; the later 0.5 lift puts the player on the street.
        if (!AllFinite(x, y, z, heading)) { (x, y, z) = (PlayerRescuePoint.X, PlayerRescuePoint.Y - 0.5f, PlayerRescuePoint.Z); heading = 180f; }
        player_position = new Vector3(x, y, z);
        player_rotation = new Vector3(0, heading, 0);
    }

    private static bool AllFinite(float a, float b, float c, float d) =>
        float.IsFinite(a) && float.IsFinite(b) && float.IsFinite(c) && float.IsFinite(d);

    /// <summary>Outside the square the player can reach; a position that is not a number counts as outside.</summary>
    public static bool OutsideCity(Vector3 p) =>
        !Transform.IsFinite(p) || p.X < CityMinX || p.X > CityMaxX || p.Z < CityMinZ || p.Z > CityMaxZ;

    protected override void OnFrame()
    {
        float dt = Time.Delta;
        if (main_camera is not null) main_camera_rotation = main_camera.Transform.LocalEulerAngles;

        if (minimap_car_icon is not null)
        {
            if (main_game_car is not null)
            {
                var car = main_game_car.Transform.Position;
                minimap_car_icon.Transform.LocalPosition = new Vector3(car.X, -62.3f, car.Z);
            }
            minimap_car_icon.Transform.LocalEulerAngles = new Vector3(0, main_camera_rotation.Y, 0);
            var vehicleCamera = VehicleCamera;
            if (vehicleCamera is not null) minimap_car_icon.SetActive(!vehicleCamera.Enabled);
        }

        if (visible_button_teleport)
        {
            visible_button_telep_timer += dt;
            if (visible_button_telep_timer >= 10f) { visible_button_teleport = false; visible_button_telep_timer = 0f; }
        }

        if (visible_animation_backflash_car)
        {
            visible_animation_backflash_car_timer += dt;
            minimap_car_backflash?.SetActive(true);
            if (visible_animation_backflash_car_timer >= 5f)
            {
                visible_animation_backflash_car = false;
                visible_animation_backflash_car_timer = 0f;
            }
        }
        else minimap_car_backflash?.SetActive(false);
    }

    private VehicleCamera? _vehicleCamera;

    /// <summary>
    /// The vehicle camera, reached through the kit's traffic manager (looked up once: the scene has
    /// thousands of objects); a scene without traffic still has it on the main camera.
    /// </summary>
    private VehicleCamera? VehicleCamera
    {
        get
        {
            if (_vehicleCamera is { Object.IsAlive: true }) return _vehicleCamera;
            _vehicleCamera = Host.Scene.FindComponent<TrafficManager>()?.VehicleCamera ?? main_camera?.GetComponent<VehicleCamera>();
            return _vehicleCamera;
        }
    }

    private IEnumerator Save_money_diamond()
    {
        while (true)
        {
            yield return Wait.Seconds(2f);
            Prefs.SetInt(SaveKeys.moneys_save, Shared.moneys);
            Prefs.SetInt(SaveKeys.goldparts_save, Shared.gold_parts);
        }
    }

    private IEnumerator Check_player_and_car_distance()
    {
        while (true)
        {
            yield return Wait.Seconds(2f);
            if (main_game_player is null || main_game_car is null || !main_game_player.IsAlive) continue;
            float distance = Vector3.Distance(main_game_player.Transform.Position, main_game_car.Transform.Position);
            if (distance > 80f && player_position.Y > 15f)
            {
                if (!visible_button_teleport) button_find_teleport_car?.SetActive(true);
                if (!Prefs.HasKey(SaveKeys.lostMyCarPrompt_save))
                {
                    Shared.RaisePrompt(6);
                    SaveKeys.SetFlag(Prefs, SaveKeys.lostMyCarPrompt_save);
                }
            }
            else button_find_teleport_car?.SetActive(false);
        }
    }

    private IEnumerator Check_player_position()
    {
        while (true)
        {
            yield return Wait.Seconds(2.5f);
            CheckPlayerPosition(savingAtQuit: false);
        }
    }

    /// <summary>
    /// Records the player's and the car's positions, rescues whichever fell or strayed, and saves.
    /// Every 2.5 s the recorded values are saved and a rescue reaches the store at the next check;
    /// at quit there is no next check, so the rescued positions are recorded again and saved.
    /// </summary>
    private void CheckPlayerPosition(bool savingAtQuit)
    {
        if (main_game_car is null) return;
        var car = main_game_car.Transform;
        bool playerRecorded = false;

        if (main_game_player is not null && main_game_player.IsAlive)
        {
            var player = main_game_player.Transform;
            if (Vector3.Distance(player.Position, car.Position) > 6f)
            {
                player_position = player.LocalPosition;
                player_rotation = player.LocalEulerAngles;
                playerRecorded = true;
                if (player_position.Y < -10f) player.LocalPosition = new Vector3(player_position.X, 21f, player_position.Z);
                if (OutsideCity(player_position)) player.LocalPosition = PlayerRescuePoint;
            }
        }

        maincar_position = car.LocalPosition;
        maincar_rotation = car.LocalEulerAngles;
        if (maincar_position.Y < 15f) car.LocalPosition = new Vector3(maincar_position.X, 21f, maincar_position.Z);
        if (OutsideCity(maincar_position)) car.LocalPosition = CarRescuePoint;

        if (savingAtQuit)
        {
            if (playerRecorded) player_position = main_game_player!.Transform.LocalPosition;
            maincar_position = car.LocalPosition;
        }

        if (Shared.driving) Prefs.SetInt(SaveKeys.player_incar, 1);
        else
        {
            WritePlayerPosition();
            Prefs.SetInt(SaveKeys.player_incar, 0);
            Host.Log.Debug("save_player_position");
        }
        WriteCarPosition();
        Host.Log.Debug("save_car_position");
    }

    private void WritePlayerPosition()
    {
        Prefs.SetFloat(SaveKeys.player_posX, player_position.X);
        Prefs.SetFloat(SaveKeys.player_posY, player_position.Y);
        Prefs.SetFloat(SaveKeys.player_posZ, player_position.Z);
        Prefs.SetFloat(SaveKeys.player_rotY, player_rotation.Y);
    }

    private void WriteCarPosition()
    {
        Prefs.SetFloat(SaveKeys.maincar_posX, maincar_position.X);
        Prefs.SetFloat(SaveKeys.maincar_posY, maincar_position.Y);
        Prefs.SetFloat(SaveKeys.maincar_posZ, maincar_position.Z);
        Prefs.SetFloat(SaveKeys.maincar_rotY, maincar_rotation.Y);
    }

    /// <summary>Bound to the bring-car button: moves the car to a point 10 to 40 units from the camera.</summary>
    public void ButtonTeleportMainCar()
    {
        near_teleport_points = new List<Transform>();
        // The car is never pulled from under a driver (a shortcut can reach the button's operation).
        if (Shared.driving) return;
        if (main_camera is null || main_game_car is null) return;
        var eye = main_camera.Transform.Position;
        foreach (var point in teleport_points)
        {
            if (point is null || point.Object.IsDestroyed) continue;
            float d = Vector3.Distance(eye, point.Position);
            if (d > 10f && d < 40f) near_teleport_points.Add(point);
        }
        if (near_teleport_points.Count == 0) return;

        var picked = near_teleport_points[Host.Random.Index(near_teleport_points.Count)];
        main_game_car.Transform.LocalPosition = picked.Position;
        main_game_car.Transform.LocalEulerAngles = picked.LocalEulerAngles;

        near_teleport_points.Clear();
        visible_button_teleport = true;
        visible_animation_backflash_car = true;
        StartRoutine(DelayHorn());
    }

    private IEnumerator DelayHorn()
    {
        yield return Wait.Seconds(1f);
        horn?.Play();
    }

    public void HornOn() => horn_2?.Play();

    public void HornOff() => horn_2?.Stop();

    /// <summary>
    /// Saves the wallet, then runs the position check once more: the last periodic check may be
    /// up to 2.5 s old, and a player who got out and quit at once would come back where they got in.
    /// </summary>
    protected override void OnQuit() => SaveProgressNow();

    /// <summary>
    /// The wallet and the positions as they are now, with the position check's rescues: at quit,
    /// and when the player leaves the city for the menu.
    /// </summary>
    public void SaveProgressNow()
    {
        Prefs.SetInt(SaveKeys.moneys_save, Shared.moneys);
        Prefs.SetInt(SaveKeys.goldparts_save, Shared.gold_parts);
        // A quit before the first frame leaves the stored positions as they were.
        if (!_positionsRestored) return;
        CheckPlayerPosition(savingAtQuit: true);
    }
}
