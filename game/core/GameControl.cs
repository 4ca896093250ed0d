/*
 * Connects the on-screen controls to the car and swings its five hinged parts. Button handlers
 * store driving requests in Shared, and the properties at the end of the class hand them on, a
 * jump being cleared as it is read. For the parts, OpenCarZone holds the current zone, OnFrame
 * shows the matching button, and Open_Car_Elements starts a timed swing that the following frames
 * carry out. Two routines measure the distance from camera to car: one enables the part controls
 * near it, the other closes the parts far from it. A part's open flag changes only when the
 * swing's timer ends.
 */
using System.Collections;
using System.Numerics;
using Zorvak.Host;

namespace Zorvak.Game.Core;

/// <summary>Where the car's inputs come from: the keyboard (simple) or the on-screen controls (touch).</summary>
public enum ControlMode { simple = 1, touch = 2 }

/// <summary>
/// The bridge between the on-screen controls and the car: the buttons only set requests here,
/// and the vehicle kit reads them. It also runs the car's opening parts — boot, bonnet and three
/// doors — from the zones the walking player stands in.
/// </summary>
public sealed class GameControl : GameComponent, IVehicleControls
{
    // Poses of the hinged parts, local Euler degrees.
    public static readonly Vector3 BaggageOpen = new(0, 175, -90), BaggageClosed = new(0, 90, -90);
    public static readonly Vector3 BonnetOpen = new(-25, 0, 0), BonnetClosed = new(-90, 0, 0);
    /// <summary>
    /// Zones 3 and 4 share the right-hand pose and zone 5 uses its mirror image; all three share
    /// one closed pose, so each door swings 70 degrees.
    /// </summary>
    public static readonly Vector3 RightDoorOpen = new(-90, -70, 0), LeftDoorOpen = new(-90, 70, 0), DoorClosed = new(-90, 0, 0);

    // Set in the scene.
    public ControlMode controlMode = ControlMode.simple;
    public SceneObject? garage_controller;
    public SceneObject? main_game_car;
    public SceneObject? main_game_camera;
    public SceneObject? getInVehicle;
    public SceneObject? button_open_carElements;
    public Label? openbut_text;
    public Label? button_incar_text;
    public SceneObject? open_baggage_trigger, open_bonnet_trigger, open_FR_door_trigger, open_BR_door_trigger, open_BL_door_trigger;
    public SceneObject? car_baggage, car_bonnet, car_FR_door, car_BR_door, car_BL_door;
    public AudioSource? closeDoor, openDoor;

    // Working state.
    public bool open_element;
    public bool close_all_elements;
    public float close_all_elements_timer;
    public float open_element_timer;
    public int opencar_trigger_control;
    public bool bonnetOpen, baggageOpen, FRDoorOpen, BRDoorOpen, BLDoorOpen;
    /// <summary>
    /// Remembers the last zone from 1 to 5 that a swing worked on, so the right flag is flipped at
    /// the end even if the player has stepped out of the zone by then.
    /// </summary>
    public int current_trigger;
    /// <summary>
    /// True when the next press will open the part, false when it will close it. ApplyZone sets it
    /// and Open_Car_Elements picks the sound by it.
    /// </summary>
    public bool openclose;
    /// <summary>
    /// Refreshed by a routine every 2.5 seconds rather than each frame, so it can lag behind the
    /// real distance by that long.
    /// </summary>
    public bool active_open_elements;
    public VehicleCamera? vehicleCamera;
    /// <summary>
    /// Seconds left before getting in or out is accepted again; one lock serves both directions.
    /// </summary>
    public float drivingTimer;

    protected override void OnCreated()
    {
        Shared.manager = this;
        Host.Services.Set<IVehicleControls>(this);
    }

    protected override void OnStarted()
    {
        // Looked up once; when none is found, CameraSwitch does nothing.
        vehicleCamera = FindVehicleCamera();
        opencar_trigger_control = 0;
        // The get-in caption is otherwise written only once the car is near: write it in the
        // player's language now, so the first frame never shows the scene's placeholder.
        if (button_incar_text is not null) button_incar_text.Text = GameHudTexts.Drive.In(Language);
        StartRoutine(Check_camera_and_car_distance());
        StartRoutine(Check_camera_and_car_distance2());
    }

    /// <summary>
    /// The vehicle camera as the kit's traffic manager knows it; a scene without traffic still
    /// has it on the main camera object.
    /// </summary>
    private VehicleCamera? FindVehicleCamera() =>
        Host.Scene.FindComponent<TrafficManager>()?.VehicleCamera
        ?? Camera.Main(Host.Scene)?.Object.GetComponent<VehicleCamera>() ?? main_game_camera?.GetComponent<VehicleCamera>();

    // ---- Operations bound to the on-screen controls ----

    public void VehicleAccelForward(float amount) => Shared.accelFwd = amount;
    public void VehicleAccelBack(float amount) => Shared.accelBack = amount;
    public void VehicleSteer(float amount) => Shared.steerAmount = amount;
    public void VehicleHandBrake(bool HBrakeing) => Shared.brake = HBrakeing;
    public void VehicleShift(bool Shifting) => Shared.shift = Shifting;
    /// <summary>
    /// Stays set until TakeJump reads it, so several presses before one read count as a single
    /// jump.
    /// </summary>
    public void Jumping() => Shared.jump = true;

    public void GetInVehicle()
    {
        // The exact comparison with zero works because OnFrame clamps the timer at 0 instead of
        // letting it go negative.
        if (drivingTimer != 0f) return;
        Shared.driving = true;
        drivingTimer = 3f;
        Shared.outcat_possible = true;
        // At 80 degrees a second, 3 seconds allow 240 degrees. The widest swing, the boot's 85,
        // needs just over one second.
        close_all_elements_timer = 3f;
        close_all_elements = true;
        Shared.prompt_stopactive = true;
    }

    /// <summary>The player takes the driver's seat at once, wherever they stand, and the game knows they drive.</summary>
    public void SeatPlayerInCar()
    {
        // Neither checks nor starts drivingTimer, unlike GetInVehicle, and sets the driving flag
        // even when the scene has no switcher.
        Host.Scene.FindComponent<VehicleSwitcher>()?.GetIn();
        Shared.driving = true;
    }

    public void GetOutVehicle()
    {
        if (drivingTimer != 0f) return;
        Shared.driving = false;
        drivingTimer = 3f;
        Shared.outcat_possible = true;
    }

    public void CameraSwitch()
    {
        if (vehicleCamera is null) return;
        vehicleCamera.ViewIndex++;
        // Index 0 is a view besides the alternatives, so Count itself is a valid index: with two
        // alternatives the sequence is 0, 1, 2, 0.
        if (vehicleCamera.ViewIndex > vehicleCamera.AlternativeViews.Count) vehicleCamera.ViewIndex = 0;
    }

    public void Open_Car_Elements()
    {
        // Two seconds cover any swing in either direction: opening at 100 degrees a second allows
        // 200, and closing at 250 allows 500.
        open_element_timer = 2f;
        open_element = true;
        if (openclose) openDoor?.Play();
        else closeDoor?.Play();
    }

    // ---- Each frame ----

    protected override void OnFrame()
    {
        float dt = Time.Delta;
        drivingTimer = MathF.Max(0f, drivingTimer - dt);

        if (active_open_elements && !Shared.driving)
        {
            float language = Language;
            if (button_incar_text is not null) button_incar_text.Text = GameHudTexts.Drive.In(language);
            ApplyZone(language);
        }
        else button_open_carElements?.SetActive(false);

        if (close_all_elements)
        {
            // Must come after ApplyZone, which may have shown the button earlier in this same
            // frame; it stays hidden while parts are closing.
            button_open_carElements?.SetActive(false);
            close_all_elements_timer -= dt;
            // Turns only parts flagged open, so the flags have to stay set until the timer ends;
            // clearing them earlier would stop the parts halfway.
            for (int zone = 1; zone <= 5; zone++)
                if (IsOpen(zone)) Turn(Part(zone), ClosedPose(zone), 80f * dt);
            if (close_all_elements_timer <= 0f)
            {
                // Shown without regard to the zone; on the next frame the checks at the top hide
                // it again if the player is driving, far away or in no zone.
                button_open_carElements?.SetActive(true);
                close_all_elements = false;
                bonnetOpen = baggageOpen = FRDoorOpen = BRDoorOpen = BLDoorOpen = false;
            }
        }

        if (open_element)
        {
            button_open_carElements?.SetActive(false);
            open_element_timer -= dt;
            int zone = opencar_trigger_control;
            // In zone 0 or 6 nothing turns, but the timer above keeps running.
            if (zone is >= 1 and <= 5)
            {
                current_trigger = zone;
                // The flag still holds the state from before the press, which keeps the direction
                // constant for the whole swing. For a frame of 0.02 seconds, closing moves up to 5
                // degrees and opening up to 2.
                if (IsOpen(zone)) Turn(Part(zone), ClosedPose(zone), 250f * dt);
                else Turn(Part(zone), OpenPose(zone), 100f * dt);
            }
            if (open_element_timer <= 0f)
            {
                button_open_carElements?.SetActive(true);
                // Only now does the flag take the new state; flipping it sooner would reverse the
                // swing on the next frame.
                if (current_trigger is >= 1 and <= 5) SetOpen(current_trigger, !IsOpen(current_trigger));
                open_element = false;
            }
        }
    }

    private void ApplyZone(float language)
    {
        int zone = opencar_trigger_control;
        if (zone == 0)
        {
            button_open_carElements?.SetActive(false);
            SetZonesActive(0);
            if (openbut_text is not null) openbut_text.Text = "";
        }
        else if (zone == 6)
        {
            button_open_carElements?.SetActive(false);
            SetZonesActive(-1);
        }
        else if (zone is >= 1 and <= 5 && !open_element)
        {
            // Skipped while a swing runs, so the caption and openclose keep their values until it
            // is over.
            button_open_carElements?.SetActive(true);
            SetZonesActive(zone);
            bool open = IsOpen(zone);
            openclose = !open;
            if (openbut_text is not null) openbut_text.Text = PartLabel(zone, open, language);
        }
    }

    /// <summary>0 turns every zone on, 1..5 only that one, anything else turns all off.</summary>
    private void SetZonesActive(int only)
    {
        for (int zone = 1; zone <= 5; zone++) Zone(zone)?.SetActive(only == 0 || only == zone);
    }

    /// <summary>The open-part button's caption: what pressing it will do to the part of this zone.</summary>
    public static string PartLabel(int zone, bool open, float language) => ((zone, open) switch
    {
        (1, false) => GameHudTexts.OpenBoot,
        (1, true) => GameHudTexts.CloseBoot,
        (2, false) => GameHudTexts.OpenBonnet,
        (2, true) => GameHudTexts.CloseBonnet,
        (_, false) => GameHudTexts.OpenDoor,
        (_, true) => GameHudTexts.CloseDoor,
    }).In(language);

    /// <summary>
    /// Moves the part one step of at most maxDegrees towards the target. Callers pass speed times
    /// frame time, which keeps the swing independent of the frame rate.
    /// </summary>
    private static void Turn(SceneObject? part, Vector3 targetEuler, float maxDegrees)
    {
        if (part is null) return;
        var t = part.Transform;
        t.LocalRotation = Euler.RotateTowards(t.LocalRotation, Euler.ToQuaternion(targetEuler), maxDegrees);
    }

    /// <summary>
    /// The zone numbering used throughout: this switch, Zone, OpenPose, ClosedPose, IsOpen and
    /// SetOpen must agree on it, and the loops that run from 1 to 5 must be widened if a part is
    /// added.
    /// </summary>
    private SceneObject? Part(int zone) => zone switch
    {
        1 => car_baggage, 2 => car_bonnet, 3 => car_FR_door, 4 => car_BR_door, 5 => car_BL_door, _ => null,
    };

    private SceneObject? Zone(int zone) => zone switch
    {
        1 => open_baggage_trigger, 2 => open_bonnet_trigger, 3 => open_FR_door_trigger, 4 => open_BR_door_trigger, 5 => open_BL_door_trigger, _ => null,
    };

    public static Vector3 OpenPose(int zone) => zone switch
    {
        1 => BaggageOpen, 2 => BonnetOpen, 3 or 4 => RightDoorOpen, 5 => LeftDoorOpen, _ => Vector3.Zero,
    };

    public static Vector3 ClosedPose(int zone) => zone switch
    {
        1 => BaggageClosed, 2 => BonnetClosed, 3 or 4 or 5 => DoorClosed, _ => Vector3.Zero,
    };

    private bool IsOpen(int zone) => zone switch
    {
        1 => baggageOpen, 2 => bonnetOpen, 3 => FRDoorOpen, 4 => BRDoorOpen, 5 => BLDoorOpen, _ => false,
    };

    private void SetOpen(int zone, bool open)
    {
        switch (zone)
        {
            case 1: baggageOpen = open; break;
            case 2: bonnetOpen = open; break;
            case 3: FRDoorOpen = open; break;
            case 4: BRDoorOpen = open; break;
            case 5: BLDoorOpen = open; break;
        }
    }

    // ---- Distance checks ----

    private float CameraToCar() =>
        main_game_camera is null || main_game_car is null
            ? float.PositiveInfinity
            : Vector3.Distance(main_game_camera.Transform.Position, main_game_car.Transform.Position);

    private IEnumerator Check_camera_and_car_distance()
    {
        while (true)
        {
            // Waits before the first measurement, so the flag keeps its initial value for the
            // first 2.5 seconds.
            yield return Wait.Seconds(2.5f);
            // A missing camera or car gives an infinite distance, which reads as not near.
            active_open_elements = CameraToCar() <= 15f;
        }
    }

    private IEnumerator Check_camera_and_car_distance2()
    {
        while (true)
        {
            yield return Wait.Seconds(8f);
            // An infinite distance passes this test too. The closing is started again every 8
            // seconds while the camera stays away, and its 2 seconds are over well before the next
            // check.
            if (CameraToCar() > 70f)
            {
                close_all_elements_timer = 2f;
                close_all_elements = true;
            }
        }
    }

    // ---- What the vehicle kit reads ----

    public bool TouchMode => controlMode == ControlMode.touch;
    public float AccelForward => Shared.accelFwd;
    public float AccelBack => Shared.accelBack;
    public float Steer => Shared.steerAmount;
    public bool Handbrake => Shared.brake;
    public bool Shift => Shared.shift;
    public bool Driving => Shared.driving;

    /// <summary>
    /// Reading consumes the request: the first call after a press returns true, and later ones
    /// return false until Jumping is called again.
    /// </summary>
    public bool TakeJump()
    {
        if (!Shared.jump) return false;
        Shared.jump = false;
        return true;
    }

    public bool OpenElementRunning => open_element;

    public int OpenCarZone
    {
        get => opencar_trigger_control;
        // Stored without a range check; values other than 0 to 6 match no branch in ApplyZone and
        // turn no part.
        set => opencar_trigger_control = value;
    }

    /// <summary>
    /// Raised both by getting in and by getting out; this class does not lower it.
    /// </summary>
    public bool ExitPermitted => Shared.outcat_possible;

    /// <summary>The interface language the garage controller settled when the scene started.</summary>
    public float Language => garage_controller?.GetComponent<Garage.Garage_controller>()?.language_nomber ?? GameLanguage.English;

    /// <summary>
    /// Resolved on every read, so a language change in the garage shows at the next read.
    /// </summary>
    public string SpeedUnit => GameHudTexts.SpeedUnit.In(Language);
}
