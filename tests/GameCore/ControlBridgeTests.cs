/*
 * Drives the game's control layer through a simulated scene and checks what it does to the car,
 * the player and the on-screen buttons. Each test builds its own GameSceneFixture, acts by
 * pressing a button, setting a key or writing a field such as OpenCarZone, then moves simulated
 * time on and reads flags, captions and part rotations. A written zone shows in the captions and
 * buttons only after a frame has run, so the order is write, run frames, assert. Tests of the
 * opening parts start from NearTheCar, because their button needs the periodic distance check to
 * have found the camera close to the car.
 */
using System.Numerics;
using Zorvak.Game.Core;
using Zorvak.Host;

namespace Zorvak.Tests.GameCore;

public class ControlBridgeTests
{
    /// <summary>
    /// The player stands on the road seven metres behind the car, clear of its zones; the walking
    /// camera that follows the player is then a few units from the car when the 2.5-second check looks.
    /// </summary>
    private static GameSceneFixture NearTheCar(PrefsStore? prefs = null, string deviceLanguage = "en")
    {
        var f = new GameSceneFixture(prefs, deviceLanguage: deviceLanguage);
        // The offset is in the car's own axes, so "behind" holds for whatever heading the car has.
        // At the default start, X 852.36 facing +X, the player lands near X 845.36. Y is then
        // overwritten with street height, so the car's own height has no effect.
        f.Player.Transform.Position = f.Car.Transform.TransformPoint(new Vector3(0, 0, -7f)) with { Y = 20.05f };
        // The check runs at 2.5 s; the extra 0.05 s makes sure that it has run before the asserts.
        f.AdvanceTo(2.55);
        // These two asserts are the precondition for the part tests. If the camera ends up further
        // than 15 units away, the test stops here with the distance instead of failing later on a
        // hidden button.
        Assert.True(CameraToCar(f) <= 15f, $"camera {CameraToCar(f)} from the car");
        Assert.True(f.Control.active_open_elements);
        return f;
    }

    /// <summary>
    /// Measured from the camera and not from the player, since the camera's distance decides
    /// whether parts may be opened.
    /// </summary>
    private static float CameraToCar(GameSceneFixture f) => Vector3.Distance(f.Camera.Transform.Position, f.Car.Transform.Position);

    /// <summary>The player on the sidewalk across the street from the car, <paramref name="along"/> metres ahead of it.</summary>
    private static void PlayerOnSidewalkAhead(GameSceneFixture f, float along)
    {
        // Adds to world X, so "ahead" is right only while the car keeps its default heading along
        // +X. With along = 20 the player is about 22.8 units from the car, the root of 20² + 11².
        var car = f.Car.Transform.Position;
        f.Player.Transform.Position = new Vector3(car.X + along, 20.25f, car.Z + 11f);
    }

    private static string Label(GameSceneFixture f) => f.Control.openbut_text!.Text;

    /// <summary>
    /// Compares rotations as quaternions, because different Euler triples can describe the same
    /// pose.
    /// </summary>
    private static float AngleTo(SceneObject part, Vector3 euler) => Euler.Angle(part.Transform.LocalRotation, Euler.ToQuaternion(euler));

    [Fact]
    public void The_bridge_registers_itself_for_the_vehicle_kit()
    {
        using var f = new GameSceneFixture();
        Assert.Same(f.Control, f.Shared.manager);
        Assert.Same(f.Control, f.Host.Services.Get<IVehicleControls>());
        Assert.False(f.Control.TouchMode);
        // One call leaves one request waiting. The first TakeJump consumes it and the second finds
        // nothing, so a press cannot be used twice.
        f.Control.Jumping();
        var kit = f.Host.Services.Get<IVehicleControls>();
        Assert.True(kit.TakeJump());
        Assert.False(kit.TakeJump());
    }

    [Fact]
    public void Get_in_twice_within_3_s_sends_one_request_and_get_out_2_s_later_is_ignored()
    {
        using var f = new GameSceneFixture();
        // Cleared first, so that the true read below can only come from GetInVehicle.
        f.Shared.outcat_possible = false;
        f.Control.GetInVehicle();
        Assert.True(f.Shared.driving);
        Assert.True(f.Shared.outcat_possible);
        Assert.True(f.Shared.prompt_stopactive);
        Assert.True(f.Control.close_all_elements);
        Assert.Equal(3f, f.Control.close_all_elements_timer);

        f.Host.Advance(1.0);
        // 99 is a marker: an accepted call would set the timer back to 3, as it did above. It is
        // read again before any frame runs, so nothing else can have changed it.
        f.Control.close_all_elements_timer = 99f;
        f.Control.GetInVehicle();
        Assert.Equal(99f, f.Control.close_all_elements_timer); // ignored: nothing restarted
        // Now 2.0 s after the accepted call, still inside the 3-second wait, so getting out is
        // refused and driving stays true.
        f.Host.Advance(1.0);
        f.Control.GetOutVehicle();
        Assert.True(f.Shared.driving);

        // 1.0 + 1.0 + 1.1 = 3.1 s after the accepted call. The refused call at 1.0 s did not
        // restart the wait, or only 2.1 s of it would have passed here.
        f.Host.Advance(1.1);
        f.Control.GetOutVehicle();
        Assert.False(f.Shared.driving);
        Assert.Equal(3f, f.Control.drivingTimer);
    }

    [Fact]
    public void Holding_space_on_foot_jumps_once()
    {
        using var f = new GameSceneFixture();
        f.Host.Advance(1.0);   // settled on the street
        var walker = f.Player.GetComponent<ThirdPersonCharacter>()!;
        Assert.True(walker.IsGrounded);
        f.Host.Input.SetKey(Key.Space, true);
        f.Host.Advance(1.5);   // up and down again while the key is held
        // The time after the release would show a second jump that had been queued while the key
        // was down.
        f.Host.Input.SetKey(Key.Space, false);
        f.Host.Advance(1.5);
        Assert.Equal(1, walker.Jumps);
    }

    [Fact]
    public void A_russian_player_sees_no_english_caption_from_the_first_frame()
    {
        using var f = new GameSceneFixture(deviceLanguage: "ru");
        // Collects the object name with its text, so a failure lists the captions at fault. Any
        // ASCII letter counts as English, since Russian captions are Cyrillic; digits and
        // punctuation pass.
        var english = f.Scene.Objects.SelectMany(o => o.GetComponents<Label>())
            // Key caps name keyboard keys, the same in every language.
            .Where(l => !l.Object.Name.EndsWith("_key_text", StringComparison.Ordinal))
            // The store's name is the same in both languages.
            .Where(l => l.Text.Replace("Google Play", "").Any(char.IsAsciiLetter))
            .Select(l => $"{l.Object.Name}: {l.Text}")
            .ToList();
        Assert.Empty(english);
    }

    /// <summary>
    /// A null means no stored choice, so the device language decides, and "uk" and "be" get the
    /// Russian captions as well. A stored 0 selects English and a stored 1 Russian, whatever the
    /// device says.
    /// </summary>
    [Theory]
    [InlineData("en", null, " km/h", "horn")]
    [InlineData("uk", null, " км/ч", "гудок")]
    [InlineData("be", null, " км/ч", "гудок")]
    [InlineData("ru", 0f, " km/h", "horn")]   // a stored choice wins over the device
    [InlineData("en", 1f, " км/ч", "гудок")]
    public void The_game_screen_and_the_dashboard_follow_the_language_rule(string device, float? stored, string unit, string horn)
    {
        var prefs = PrefsStore.InMemory();
        // The key is written only when the case has a value: a stored 0 is a choice of English and
        // differs from an absent key.
        if (stored is { } l) prefs.SetFloat(SaveKeys.language, l);
        using var f = new GameSceneFixture(prefs, deviceLanguage: device);
        Assert.Equal(unit, f.Control.SpeedUnit);
        Assert.Equal(horn, f.Scene.Find("button_horn_text")!.GetComponent<Label>()!.Text);
    }

    /// <summary>
    /// The caption names the action on offer and not the state, so a closed part reads "open". Zone
    /// 1 is the boot, 2 the bonnet, and 3 and 5 are doors.
    /// </summary>
    [Theory]
    [InlineData("en", 1, "open boot", "close boot")]
    [InlineData("ru", 1, "открыть багажник", "закрыть багажник")]
    [InlineData("en", 2, "open bonnet", "close bonnet")]
    [InlineData("ru", 2, "открыть капот", "закрыть капот")]
    [InlineData("en", 3, "open door", "close door")]
    [InlineData("ru", 5, "открыть дверь", "закрыть дверь")]
    public void A_part_label_keeps_the_old_state_during_its_2_s_swing(string device, int zone, string closedLabel, string openLabel)
    {
        using var f = NearTheCar(deviceLanguage: device);
        // Sets the zone directly instead of walking the player into a trigger; the next frame
        // turns it into a caption and a visible button.
        f.Control.OpenCarZone = zone;
        f.Host.Frames(1);
        Assert.True(f.IsShown("button_open_carElements"));
        Assert.Equal(closedLabel, Label(f));
        Assert.Equal(device == "ru" ? "за руль" : "drive", f.Control.button_incar_text!.Text);

        f.Button("button_open_carElements").Press();
        Assert.Equal(new[] { "openDoor" }, f.Control.openDoor!.Played);
        // Stops 0.1 s short of the 2-second swing. The open state has not been taken over yet, and
        // the hidden button prevents a second press halfway.
        f.Host.Advance(1.9);
        Assert.Equal(closedLabel, Label(f));
        Assert.False(f.IsShown("button_open_carElements"));
        // 1.9 + 0.2 = 2.1 s puts the swing behind, and one further frame lets the caption and
        // button follow the new state.
        f.Host.Advance(0.2);
        f.Host.Frames(1);
        Assert.Equal(openLabel, Label(f));
        Assert.True(f.IsShown("button_open_carElements"));
        Assert.True(AngleTo(PartOf(f, zone), GameControl.OpenPose(zone)) < 0.1f);

        // And back: closing plays the other sound and swings the part home.
        f.Button("button_open_carElements").Press();
        Assert.Equal(new[] { "closeDoor" }, f.Control.closeDoor!.Played);
        f.Host.Advance(2.1);
        f.Host.Frames(1);
        Assert.Equal(closedLabel, Label(f));
        Assert.True(AngleTo(PartOf(f, zone), GameControl.ClosedPose(zone)) < 0.1f);
    }

    /// <summary>
    /// Maps the zone numbers to the parts they move. Zone 5 is the default arm, so another number
    /// would also give the back-left door.
    /// </summary>
    private static SceneObject PartOf(GameSceneFixture f, int zone) => zone switch
    {
        1 => f.Control.car_baggage!, 2 => f.Control.car_bonnet!, 3 => f.Control.car_FR_door!, 4 => f.Control.car_BR_door!, _ => f.Control.car_BL_door!,
    };

    [Fact]
    public void The_get_in_zone_turns_all_part_zones_off_and_leaving_it_turns_them_back_on_with_an_empty_label()
    {
        using var f = NearTheCar();
        // Listed in zone order, so zone n is at index n - 1; zone 4 is the one true at index 3
        // below.
        var zones = new[] { f.Control.open_baggage_trigger!, f.Control.open_bonnet_trigger!, f.Control.open_FR_door_trigger!, f.Control.open_BR_door_trigger!, f.Control.open_BL_door_trigger! };
        f.Control.OpenCarZone = 4;
        f.Host.Frames(1);
        Assert.Equal(new[] { false, false, false, true, false }, zones.Select(z => z.ActiveSelf));
        Assert.Equal("open door", Label(f));

        f.Control.OpenCarZone = 6;
        f.Host.Frames(1);
        Assert.All(zones, z => Assert.False(z.ActiveSelf));
        Assert.False(f.IsShown("button_open_carElements"));
        Assert.Equal("open door", Label(f)); // unchanged in the get-in zone

        // Zone 0 means the player is in no zone: the triggers come back and the caption is
        // emptied, whereas zone 6 left it standing.
        f.Control.OpenCarZone = 0;
        f.Host.Frames(1);
        Assert.All(zones, z => Assert.True(z.ActiveSelf));
        Assert.Equal("", Label(f));
        Assert.False(f.IsShown("button_open_carElements"));
    }

    [Fact]
    public void Getting_in_with_the_boot_and_a_door_open_swings_both_shut_within_3_s()
    {
        using var f = NearTheCar();
        // Opens the boot and then the front-right door, waiting 2.1 s after each press so that one
        // swing ends before the next zone is set.
        foreach (int zone in new[] { 1, 3 })
        {
            f.Control.OpenCarZone = zone;
            f.Host.Frames(1);
            f.Button("button_open_carElements").Press();
            f.Host.Advance(2.1);
        }
        Assert.True(f.Control.baggageOpen);
        Assert.True(f.Control.FRDoorOpen);
        f.Control.OpenCarZone = 6;

        f.Control.GetInVehicle();
        f.Host.Advance(1.0);
        Assert.False(f.IsShown("button_open_carElements"));
        // 1.0 + 2.1 = 3.1 s after getting in, just past the 3-second closing timer.
        f.Host.Advance(2.1);
        Assert.False(f.Control.baggageOpen);
        Assert.False(f.Control.FRDoorOpen);
        Assert.False(f.Control.close_all_elements);
        Assert.True(AngleTo(f.Control.car_baggage!, GameControl.BaggageClosed) < 0.1f);
        Assert.True(AngleTo(f.Control.car_FR_door!, GameControl.DoorClosed) < 0.1f);
        // Runs on after closing has ended, to show that the button does not return once the parts
        // are shut.
        f.Host.Frames(2);
        Assert.False(f.IsShown("button_open_carElements"));
    }

    [Fact]
    public void The_camera_index_wraps_after_N_plus_1_presses()
    {
        using var f = new GameSceneFixture();
        var vehicleCamera = f.Camera.GetComponent<VehicleCamera>()!;
        // Read from the component, so the test holds for any number of views.
        int n = vehicleCamera.AlternativeViews.Count;
        Assert.Same(vehicleCamera, f.Control.vehicleCamera);
        var seen = new List<int>();
        for (int i = 0; i < n + 1; i++) { f.Button("button_camera").Press(); seen.Add(vehicleCamera.ViewIndex); }
        // Index 0 is the starting view and comes last. With three alternative views, four presses
        // give 1, 2, 3, 0.
        Assert.Equal(Enumerable.Range(1, n).Append(0), seen);
    }

    [Fact]
    public void A_camera_far_from_the_car_hides_the_button_and_beyond_70_units_closes_everything()
    {
        using var f = NearTheCar();
        f.Control.OpenCarZone = 2;
        f.Host.Frames(1);
        f.Button("button_open_carElements").Press();
        f.Host.Advance(2.1);
        Assert.True(f.Control.bonnetOpen);

        PlayerOnSidewalkAhead(f, 20f);
        // Just past the next check at 5.0 s. The range below stays clear of both limits, 15 and 70
        // units: here the button goes but the bonnet stays open.
        f.AdvanceTo(5.05);
        Assert.InRange(CameraToCar(f), 15.5f, 69f);
        Assert.False(f.Control.active_open_elements);
        Assert.False(f.IsShown("button_open_carElements"));
        Assert.True(f.Control.bonnetOpen);

        PlayerOnSidewalkAhead(f, 78f);
        // Past the check at 7.5 s, which now finds the camera beyond 70 units and starts closing.
        f.AdvanceTo(8.05);
        Assert.True(CameraToCar(f) > 70.5f, $"camera {CameraToCar(f)} from the car");
        Assert.True(f.Control.close_all_elements);
        // About 2.7 s after that check, enough for the 2-second swing to finish.
        f.AdvanceTo(10.2);
        Assert.False(f.Control.bonnetOpen);
        Assert.True(AngleTo(f.Control.car_bonnet!, GameControl.BonnetClosed) < 0.1f);
    }

    [Fact]
    public void Touch_controls_pass_their_values_while_held_and_zero_when_released()
    {
        // The setting goes in before the scene loads, so the controls start up in touch mode.
        using var f = new GameSceneFixture(beforeLoad: h => GameSettings.Of(h).Set("controls", "touch"));
        Assert.True(f.Control.TouchMode);
        // On foot the stick is there and the pedals are not; in the driver's seat it is the other way round.
        Assert.True(f.IsShown("joystick_walk"));
        Assert.False(f.IsShown("Panel_drive_right_panel"));
        // Puts the player at the car's handle trigger; the five frames that follow let the scene
        // notice it before the button is pressed.
        f.Player.Transform.Position = f.Car.FindChild("HandleTrigger")!.Transform.Position with { Y = 20.05f };
        f.Host.Frames(5);
        f.Button("getInVehicle").Press();
        f.Host.Frames(2);
        Assert.True(f.IsShown("Panel_drive_right_panel"));
        Assert.False(f.IsShown("joystick_walk"));
        // Pairs each control with the shared value it feeds and the value expected while held.
        // Backward and left are negative, and flags are read as 1 or 0 so that one loop can check
        // them all.
        var cases = new (string button, Func<float> read, float held)[]
        {
            ("button_accel_forward", () => f.Shared.accelFwd, 1f),
            ("button_accel_back", () => f.Shared.accelBack, -1f),
            ("button_steer_left", () => f.Shared.steerAmount, -1f),
            ("button_steer_right", () => f.Shared.steerAmount, 1f),
            ("button_handbrake", () => f.Shared.brake ? 1f : 0f, 1f),
            ("button_shift", () => f.Shared.shift ? 1f : 0f, 1f),
        };
        foreach (var (name, read, held) in cases)
        {
            var button = f.Button(name);
            button.PointerDown();
            Assert.Equal(held, read());
            button.PointerUp(over: true);
            Assert.Equal(0f, read());
        }

        // And the car answers them: the gas pedal drives it forward, steering right turns it clockwise.
        var car = f.Car.GetComponent<CarController>()!;
        float heading = f.Car.Transform.EulerAngles.Y;
        f.Button("button_accel_forward").PointerDown();
        f.Host.Advance(2.0);
        Assert.True(car.ForwardSpeedKmh > 15f, $"{car.ForwardSpeedKmh} km/h");
        f.Button("button_steer_right").PointerDown();
        f.Host.Advance(1.0);
        f.Button("button_steer_right").PointerUp(over: true);
        f.Button("button_accel_forward").PointerUp(over: true);
        // C# keeps the sign of a remainder, so 360 is added before the second one. From 350 to 20
        // degrees: -330, then 30, a right turn. A left turn of 30 would give 330 and fall outside
        // the range.
        float turned = ((f.Car.Transform.EulerAngles.Y - heading) % 360f + 360f) % 360f;
        Assert.InRange(turned, 5f, 120f);
        // A dot product of 0.95 allows a lean of about 18 degrees.
        Assert.True(Vector3.Dot(f.Car.Transform.Up, Vector3.UnitY) > 0.95f); // on its wheels
    }

    [Fact]
    public void Keyboard_mode_hides_the_pedals()
    {
        // With no setting given, the controls are not in touch mode, so the driving panel stays
        // hidden.
        using var f = new GameSceneFixture();
        Assert.False(f.IsShown("Panel_drive_right_panel"));
    }
}
