/*
 * Checks how a game session is restored from the store when the scene starts, kept up to date
 * while it runs and written out on quit. Tests fill an in-memory PrefsStore or move the car and
 * player by hand, advance the clock just past a timed step, then read the store or the scene. The
 * wallet is written every 2 s and positions every 2.5 s, so a change has to be made before the
 * step that should notice it. The position step also rescues a car or player that is out of
 * bounds, after it has saved. The store belongs to the test and not to the fixture, which lets a
 * test carry it into a second session or inspect it after quitting.
 */
using System.Numerics;
using Zorvak.Game.Core;
using Zorvak.Game.Prompts;
using Zorvak.Host;

namespace Zorvak.Tests.GameCore;

public class GameControllerTests
{
    /// <summary>
    /// Compares by distance with a small tolerance, because physics and float rounding shift
    /// positions slightly; the message shows both points.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 0.01f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    private static float Heading(SceneObject o) => o.Transform.LocalEulerAngles.Y;

    [Fact]
    public void Empty_store_places_car_and_player_at_their_defaults_and_keeps_both_characters()
    {
        using var f = new GameSceneFixture();
        Near(new Vector3(852.36f, 20.65f, 934.94f), f.Car.Transform.Position);
        Assert.Equal(90f, Heading(f.Car), 2);
        Near(new Vector3(853.8f, 20.8f, 961.5f), f.Player.Transform.Position);
        Assert.Equal(180f, Heading(f.Player), 2);
        Assert.NotNull(f.Scene.Find("Character_man"));
        Assert.NotNull(f.Scene.Find("Character_woman"));
        // Player and car start about 26.6 units apart, too close for the bring-car button.
        Assert.False(f.IsShown("button_find_teleport_car"));
    }

    /// <summary>
    /// A stored 1 keeps the man and a stored 2 the woman. The other character is taken out of the
    /// scene, not just hidden, unlike a start with nothing stored, which keeps both.
    /// </summary>
    [Theory]
    [InlineData(1, "Character_man", "Character_woman")]
    [InlineData(2, "Character_woman", "Character_man")]
    public void Chosen_character_stays_and_the_walking_camera_follows_it(int character, string kept, string removed)
    {
        // The choice has to be in the store before the fixture is built, since it is applied as
        // the scene starts.
        var prefs = PrefsStore.InMemory();
        prefs.SetInt(SaveKeys.sexual_character, character);
        using var f = new GameSceneFixture(prefs);
        Assert.Equal(kept, f.Player.Name);
        Assert.Null(f.Scene.Find(removed));
        Assert.Same(f.Player, f.Camera.GetComponent<WalkingCamera>()!.FollowTarget);
        Near(new Vector3(853.8f, 20.8f, 961.5f), f.Player.Transform.Position);
        // The kit gets in and out with the kept character, and it is the one the controls move.
        Assert.Same(f.Player, f.Scene.FindComponent<VehicleSwitcher>()!.Player);
        Assert.Same(f.Player, f.Scene.FindComponent<TrafficManager>()!.Player);
        Assert.True(f.Player.GetComponent<ThirdPersonInput>()!.Enabled);
    }

    [Fact]
    public void With_no_character_stored_the_man_walks_and_the_woman_only_stands_by()
    {
        using var f = new GameSceneFixture();
        var man = f.Scene.Find("Character_man")!;
        var woman = f.Scene.Find("Character_woman")!;
        Assert.Same(man, f.Player);
        Assert.Same(man, f.Scene.FindComponent<VehicleSwitcher>()!.Player);
        // Both characters are present, so only the enabled input decides which one the keys move.
        Assert.True(man.GetComponent<ThirdPersonInput>()!.Enabled);
        Assert.False(woman.GetComponent<ThirdPersonInput>()!.Enabled);
        // Holds W for one second. Both characters start at Z 961.5 and south is towards lower Z,
        // so the man must pass below 959.5 while the woman stays within 0.05.
        f.Host.Input.SetKey(Key.W, true);
        f.Host.Advance(1.0);
        f.Host.Input.SetKey(Key.W, false);
        // The camera looks south: W walks the man south, the woman stays put.
        Assert.True(man.Transform.Position.Z < 961.5f - 2f, $"man at {man.Transform.Position}");
        Assert.True(MathF.Abs(woman.Transform.Position.Z - 961.5f) < 0.05f, $"woman at {woman.Transform.Position}");
    }

    [Fact]
    public void Stored_heights_are_raised_when_read_and_the_player_once_more_when_placed()
    {
        var prefs = PrefsStore.InMemory();
        // On the sidewalk and in the lane of the street through the car's start.
        prefs.SetFloat(SaveKeys.player_posX, 900f); prefs.SetFloat(SaveKeys.player_posY, 20f); prefs.SetFloat(SaveKeys.player_posZ, 947f);
        prefs.SetFloat(SaveKeys.player_rotY, 45f);
        prefs.SetFloat(SaveKeys.maincar_posX, 1000f); prefs.SetFloat(SaveKeys.maincar_posY, 20f); prefs.SetFloat(SaveKeys.maincar_posZ, 935f);
        prefs.SetFloat(SaveKeys.maincar_rotY, 270f);
        using var f = new GameSceneFixture(prefs);
        // Stored Y 20 gains 0.5 when read and 0.5 more when the player is placed, giving 21. The
        // car is raised only on reading, so its 20 becomes 20.5. X, Z and headings come back
        // unchanged.
        Near(new Vector3(900f, 21f, 947f), f.Player.Transform.Position);
        Assert.Equal(45f, Heading(f.Player), 2);
        Near(new Vector3(1000f, 20.5f, 935f), f.Car.Transform.Position);
        Assert.Equal(270f, Heading(f.Car), 2);
    }

    [Fact]
    public void Player_who_was_driving_starts_beside_the_car_with_its_heading()
    {
        var prefs = PrefsStore.InMemory();
        prefs.SetInt(SaveKeys.player_incar, 1);
        // A walking place far from the car, which the in-car flag must override.
        prefs.SetFloat(SaveKeys.player_posX, 700f); prefs.SetFloat(SaveKeys.player_posY, 20f); prefs.SetFloat(SaveKeys.player_posZ, 700f);
        prefs.SetFloat(SaveKeys.maincar_posX, 1100f); prefs.SetFloat(SaveKeys.maincar_posY, 20.15f); prefs.SetFloat(SaveKeys.maincar_posZ, 1025f);
        prefs.SetFloat(SaveKeys.maincar_rotY, 270f);
        using var f = new GameSceneFixture(prefs);
        // The spawn point is a child of the car, so it moves and turns with it. That is why the
        // player is expected at the point's world position, with the car's stored heading of 270.
        var spawn = f.Scene.Find("carpoint_player_spawn")!;
        Assert.Same(f.Car, spawn.Parent);
        Near(spawn.Transform.Position, f.Player.Transform.Position);
        Assert.True(Vector3.Distance(f.Player.Transform.Position, f.Car.Transform.Position) < 3f);
        Assert.Equal(270f, Heading(f.Player), 2);
    }

    /// <summary>
    /// One bad value is enough. The other keys are absent here and would give the default place,
    /// yet the car goes to the rescue point as a whole, even when only its rotation is bad.
    /// </summary>
    [Theory]
    [InlineData(SaveKeys.maincar_posX, float.NaN)]
    [InlineData(SaveKeys.maincar_posY, float.PositiveInfinity)]
    [InlineData(SaveKeys.maincar_rotY, float.NegativeInfinity)]
    public void A_car_position_that_is_not_a_number_starts_the_car_at_its_rescue_point(string key, float bad)
    {
        var prefs = PrefsStore.InMemory();
        prefs.SetFloat(key, bad);
        using var f = new GameSceneFixture(prefs);
        Near(Game_controller.CarRescuePoint, f.Car.Transform.Position);
        Assert.True(float.IsFinite(Heading(f.Car)));
        // Past the 2.5-second save, so the bad value in the store has been replaced by a finite
        // one and the next start will not read it again.
        f.AdvanceTo(2.6);
        Assert.Equal(Game_controller.CarRescuePoint.X, f.Prefs.GetFloat(SaveKeys.maincar_posX), 3);
        Assert.True(float.IsFinite(f.Prefs.GetFloat(SaveKeys.maincar_rotY)));
    }

    /// <summary>
    /// The same rule as for the car: a bad heading alone also moves the player to the rescue point.
    /// </summary>
    [Theory]
    [InlineData(SaveKeys.player_posZ, float.PositiveInfinity)]
    [InlineData(SaveKeys.player_rotY, float.NaN)]
    public void A_walking_position_that_is_not_a_number_starts_the_player_at_the_rescue_point(string key, float bad)
    {
        var prefs = PrefsStore.InMemory();
        prefs.SetFloat(key, bad);
        using var f = new GameSceneFixture(prefs);
        Near(Game_controller.PlayerRescuePoint, f.Player.Transform.Position);
        f.AdvanceTo(2.6);
        // Checks all four keys, so the one that was bad must have been overwritten too.
        foreach (var k in new[] { SaveKeys.player_posX, SaveKeys.player_posY, SaveKeys.player_posZ, SaveKeys.player_rotY })
            Assert.True(float.IsFinite(f.Prefs.GetFloat(k)), k);
    }

    [Fact]
    public void Wallet_is_written_every_two_seconds_and_positions_every_two_and_a_half()
    {
        using var f = new GameSceneFixture();
        f.Shared.moneys = 321; f.Shared.gold_parts = 4;
        f.AdvanceTo(1.9);
        // Asks whether the key exists instead of reading a number, so that "not written yet"
        // cannot be confused with a saved zero.
        Assert.False(f.Prefs.HasKey(SaveKeys.moneys_save));
        f.AdvanceTo(2.05);
        Assert.Equal(321, f.Prefs.GetInt(SaveKeys.moneys_save));
        Assert.Equal(4, f.Prefs.GetInt(SaveKeys.goldparts_save));
        // At 2.05 s the wallet step has run but the position step at 2.5 s has not.
        Assert.False(f.Prefs.HasKey(SaveKeys.maincar_posX));

        // Changed between two wallet steps: the store still says 321 at 2.55 s and gets 400 only
        // from the step at 4.0 s.
        f.Shared.moneys = 400;
        f.AdvanceTo(2.55);
        Assert.Equal(321, f.Prefs.GetInt(SaveKeys.moneys_save));
        Assert.Equal(852.36f, f.Prefs.GetFloat(SaveKeys.maincar_posX), 2);
        Assert.Equal(853.8f, f.Prefs.GetFloat(SaveKeys.player_posX), 2);
        Assert.Equal(0, f.Prefs.GetInt(SaveKeys.player_incar));
        Assert.True(f.Host.Log.Contains("save_player_position"));
        f.AdvanceTo(4.05);
        Assert.Equal(400, f.Prefs.GetInt(SaveKeys.moneys_save));

        // The player moves away from the car; the next position step records and writes it.
        f.Player.Transform.Position = new Vector3(1000f, 20.8f, 1100f);
        f.AdvanceTo(5.05);
        Assert.Equal(1000f, f.Prefs.GetFloat(SaveKeys.player_posX), 2);
    }

    [Fact]
    public void A_saved_wallet_survives_a_restart()
    {
        var prefs = PrefsStore.InMemory();
        prefs.SetInt(SaveKeys.moneys_save, 1234);
        prefs.SetInt(SaveKeys.goldparts_save, 7);
        // The first session is quit and disposed before the second begins; only the store passes
        // from one to the other.
        using (var first = new GameSceneFixture(prefs))
        {
            // Two wallet steps, at 2 and 4 s, have run by now. A session that had failed to load
            // the wallet would have overwritten 1234 by this point.
            first.AdvanceTo(4.5);
            Assert.Equal("1234", first.Scene.Find("text_money_ingame")!.GetComponent<Label>()!.Text);
            first.Host.Quit();
        }
        using var second = new GameSceneFixture(prefs);
        // The second session is also taken past a wallet write, so the values read below are ones
        // it has saved itself.
        second.AdvanceTo(2.5);
        Assert.Equal(1234, second.Shared.moneys);
        Assert.Equal(1234, prefs.GetInt(SaveKeys.moneys_save));
        Assert.Equal(7, prefs.GetInt(SaveKeys.goldparts_save));
    }

    [Fact]
    public void While_driving_only_the_in_car_flag_and_the_car_are_saved()
    {
        using var f = new GameSceneFixture();
        f.Control.GetInVehicle();
        // Both are moved after getting in. The missing player key then shows that the step skipped
        // the walking place, while the car's new X of 1000 shows that the step did run.
        f.Player.Transform.Position = new Vector3(1100f, 20.8f, 700f);
        f.Car.Transform.Position = new Vector3(1000f, 20.65f, 935f);
        f.AdvanceTo(2.55);
        Assert.Equal(1, f.Prefs.GetInt(SaveKeys.player_incar));
        Assert.False(f.Prefs.HasKey(SaveKeys.player_posX));
        Assert.Equal(1000f, f.Prefs.GetFloat(SaveKeys.maincar_posX), 2);
    }

    [Fact]
    public void A_car_that_left_the_city_is_rescued_and_the_store_keeps_the_old_place_until_the_next_step()
    {
        using var f = new GameSceneFixture();
        // X 1450 lies outside the city.
        f.Car.Transform.Position = new Vector3(1450f, 20.65f, 935f);
        f.AdvanceTo(2.55);
        Near(Game_controller.CarRescuePoint, f.Car.Transform.Position);
        // The step saves first and rescues afterwards. The store therefore keeps 1450 while the
        // car already stands at the rescue point, and the step at 5.0 s writes the rescue X of
        // 1038.2.
        Assert.Equal(1450f, f.Prefs.GetFloat(SaveKeys.maincar_posX), 2);
        f.AdvanceTo(5.05);
        Assert.Equal(1038.2f, f.Prefs.GetFloat(SaveKeys.maincar_posX), 2);
    }

    [Theory]
    [InlineData(900f, -30f, 947f, 900f, 21f, 947f)]       // fell through the ground: lifted where it was, over the sidewalk
    [InlineData(590f, 20.8f, 950f, 1046.9f, 21f, 1070.3f)] // left the city: the rescue point
    [InlineData(900f, 20.8f, 1201f, 1046.9f, 21f, 1070.3f)]
    public void A_lost_player_is_put_back(float x, float y, float z, float ex, float ey, float ez)
    {
        using var f = new GameSceneFixture();
        // Falling and leaving the city are handled differently: a fall keeps X and Z and sets Y to
        // 21, while X 590 or Z 1201 sends the player to the rescue point.
        f.Player.Transform.Position = new Vector3(x, y, z);
        f.AdvanceTo(2.55);
        Near(new Vector3(ex, ey, ez), f.Player.Transform.Position);
    }

    [Fact]
    public void A_fallen_car_is_lifted_where_it_was()
    {
        using var f = new GameSceneFixture();
        // Y 12 is well below the street at about 20, while X and Z are inside the city. The car is
        // therefore lifted to 21 on the spot and not sent to its rescue point.
        f.Car.Transform.Position = new Vector3(1000f, 12f, 935f);
        f.AdvanceTo(2.55);
        Near(new Vector3(1000f, 21f, 935f), f.Car.Transform.Position);
    }

    [Fact]
    public void Far_from_the_car_the_bring_car_button_shows_and_the_lost_car_prompt_is_raised_once()
    {
        using var f = new GameSceneFixture();
        // 81 units east of the car on the same street, with the restored walking Y of 20.3.
        f.Player.Transform.Position = f.Car.Transform.Position + new Vector3(81f, 0.15f, 0);
        // The distance to the car is looked at in 2-second steps, so the first check has just run.
        f.AdvanceTo(2.05);
        Assert.True(f.IsShown("button_find_teleport_car"));
        Assert.Equal(6, f.Shared.prompt_nomber);
        // The saved key records that this prompt has been raised, which keeps later checks from
        // raising it again.
        Assert.True(f.Prefs.HasKey(SaveKeys.lostMyCarPrompt_save));
        // The prompt window takes the request (both flags: it replaces the welcome) and shows it a second later.
        f.AdvanceTo(3.2);
        Assert.Equal(PromptTexts.lostmycar_name.En, f.Scene.FindComponent<UIGame_promt>()!.prompt_name_text!.Text);

        // Clears the request by hand. The checks at 4, 6 and 8 s still find the player far from
        // the car, so a number other than 0 afterwards would mean a repeated prompt.
        f.Shared.prompt_nomber = 0;
        f.AdvanceTo(8.05);
        Assert.False(f.Shared.prompt_active);
        Assert.Equal(0, f.Shared.prompt_nomber);

        // Back near the car the button goes away.
        f.Player.Transform.Position = f.Car.Transform.Position + new Vector3(10f, 0.15f, 0);
        // Past the check at 10 s, which finds the player 10 units from the car.
        f.AdvanceTo(10.05);
        Assert.False(f.IsShown("button_find_teleport_car"));
    }

    [Fact]
    public void While_driving_the_player_rides_along_so_bring_car_never_shows_and_cannot_move_the_car()
    {
        using var f = new GameSceneFixture();
        // Both calls are needed: this one sets the game's driving state, and the switcher's GetIn
        // seats the player, so that the player's position follows the car.
        f.Control.GetInVehicle();
        f.Scene.FindComponent<VehicleSwitcher>()!.GetIn();
        f.Host.Frames(1);
        f.Car.Transform.Position = new Vector3(1100f, 20.65f, 1025f);   // driven far from where the player got in
        // Two distance checks have run by now. The player rode along and is within one unit of the
        // car, so neither of them counts the car as lost.
        f.AdvanceTo(4.1);
        Assert.True(Vector3.Distance(f.Player.Transform.Position, f.Car.Transform.Position) < 1f);
        Assert.False(f.IsShown("button_find_teleport_car"));
        Assert.False(f.Prefs.HasKey(SaveKeys.lostMyCarPrompt_save));

        var before = f.Car.Transform.Position;
        // Called directly, past the hidden button. While driving it must do nothing: the car stays
        // put and the hold-back flag is not set.
        f.Game.ButtonTeleportMainCar();   // a shortcut may still reach the operation
        Assert.Equal(before, f.Car.Transform.Position);
        Assert.False(f.Game.visible_button_teleport);
    }

    [Fact]
    public void A_player_far_away_but_recorded_below_Y_15_gets_no_bring_car_button()
    {
        var prefs = PrefsStore.InMemory();
        // Stored 13.5 reads back as a walking Y of 14, 81 units from the car.
        prefs.SetFloat(SaveKeys.player_posX, 852.36f + 81f); prefs.SetFloat(SaveKeys.player_posY, 13.5f); prefs.SetFloat(SaveKeys.player_posZ, 934.94f);
        using var f = new GameSceneFixture(prefs);
        // Standing on something at that height (there is no such floor in the city): held in place.
        f.Player.GetComponent<RigidBody>()!.IsKinematic = true;
        // The raise of 0.5 on reading turns 13.5 into 14, below the limit of 15 that this test
        // depends on.
        Assert.Equal(14f, f.Game.player_position.Y, 2);
        f.AdvanceTo(6.05);
        // After three distance checks the recorded height is still under 15, so it is the height
        // that keeps the button away although the player is 81 units off.
        Assert.True(f.Game.player_position.Y < 15f);
        Assert.False(f.IsShown("button_find_teleport_car"));
        Assert.False(f.Prefs.HasKey(SaveKeys.lostMyCarPrompt_save));
    }

    /// <summary>
    /// Places test points at given offsets from the eye. Point i is turned by 45 * i degrees, so
    /// the car's heading afterwards tells which point was used.
    /// </summary>
    private static Transform[] PointsAt(GameSceneFixture f, Vector3 eye, params Vector3[] offsets)
    {
        var root = f.Scene.CreateObject("test_points");
        return offsets.Select((o, i) => root.CreateChild($"p{i}", eye + o, new Vector3(0, 45f * i, 0)).Transform).ToArray();
    }

    [Fact]
    public void Bring_car_never_picks_a_point_at_exactly_10_or_40_units()
    {
        using var f = new GameSceneFixture();
        var eye = new Vector3(900f, 30f, 900f);
        f.Camera.Transform.Position = eye;
        // The points share the eye's height, so their offsets are their distances: 10, 40, 25 and
        // 40. Only the one at 25 lies strictly between 10 and 40.
        var points = PointsAt(f, eye, new Vector3(10, 0, 0), new Vector3(0, 0, 40), new Vector3(0, 0, -25), new Vector3(-40, 0, 0));
        f.Game.teleport_points = points;
        // Repeats the call to catch a choice that varies from one call to the next. No frame runs
        // inside the loop, so the following camera cannot move the eye away from 900, 30, 900.
        for (int i = 0; i < 20; i++)
        {
            // Sends the car away each time, so that finding it at the point proves this call moved
            // it.
            f.Car.Transform.Position = new Vector3(1200f, 20.65f, 1100f);
            f.Game.ButtonTeleportMainCar();
            Near(points[2].Position, f.Car.Transform.Position);
            // Point 2 is turned by 2 * 45 = 90 degrees; the car takes over the point's heading as
            // well as its position.
            Assert.Equal(90f, Heading(f.Car), 2);
        }
    }

    [Fact]
    public void Bring_car_with_no_point_in_the_band_leaves_everything_as_it_was()
    {
        using var f = new GameSceneFixture();
        var eye = new Vector3(900f, 30f, 900f);
        f.Camera.Transform.Position = eye;
        // Distances of 10, 40, 3 and 90: two on the limits, one too near and one too far.
        f.Game.teleport_points = PointsAt(f, eye, new Vector3(10, 0, 0), new Vector3(0, 0, 40), new Vector3(3, 0, 0), new Vector3(0, 0, 90));
        var before = f.Car.Transform.Position;
        f.Game.ButtonTeleportMainCar();
        // Long enough for the horn, which follows a successful move after one second, to have
        // sounded.
        f.AdvanceTo(3);
        Near(before, f.Car.Transform.Position, 0.02f); // only the suspension settling
        // With no point found, the 10-second hold on the button does not start either.
        Assert.False(f.Game.visible_button_teleport);
        Assert.False(f.Game.visible_animation_backflash_car);
        Assert.Empty(f.Game.horn!.Played);
    }

    [Fact]
    public void Bring_car_moves_the_car_near_the_camera_sounds_the_horn_a_second_later_and_holds_the_button_back_for_10_s()
    {
        using var f = new GameSceneFixture();
        f.Player.Transform.Position = new Vector3(1042f + 9f, 20.8f, 1070f); // the sidewalk of the north-south street
        // The points are measured from the camera, so it has to be near the player's new place
        // before the button is pressed.
        f.CameraBehindPlayer();
        f.AdvanceTo(4.05);
        Assert.True(f.IsShown("button_find_teleport_car"));

        f.Button("button_find_teleport_car").Press();
        // Later times are counted from this moment, because the hold and the horn delay start with
        // the press and not with the scene.
        double pressed = f.Host.Time.SceneTime;
        float d = Vector3.Distance(f.Camera.Transform.Position, f.Car.Transform.Position);
        // The bounds sit just inside 10 and 40, since a point exactly on either limit is not
        // allowed.
        Assert.InRange(d, 10.0001f, 39.9999f);
        // Despite its name, the flag is true while the button is being held back.
        Assert.True(f.Game.visible_button_teleport);
        f.AdvanceTo(pressed + 0.9);
        Assert.Empty(f.Game.horn!.Played);
        f.AdvanceTo(pressed + 1.05);
        Assert.Equal(new[] { "horn" }, f.Game.horn.Played);

        // The car is close now, so the next check hides the button; then the player walks far away again.
        f.AdvanceTo(pressed + 2.1);
        Assert.False(f.IsShown("button_find_teleport_car"));
        f.Player.Transform.Position = new Vector3(700f, 20.8f, 1100f);
        f.AdvanceTo(pressed + 9.5);
        // The player is far away again, yet at 9.5 s the hold still wins over the distance.
        Assert.True(f.Game.visible_button_teleport);
        Assert.False(f.IsShown("button_find_teleport_car"));
        // The hold ends at 10 s and the button returns at the next distance check, at most 2 s
        // later.
        f.AdvanceTo(pressed + 12.5);
        Assert.False(f.Game.visible_button_teleport);
        Assert.True(f.IsShown("button_find_teleport_car"));
    }

    [Fact]
    public void Minimap_shows_the_car_and_the_player_on_foot_and_driving_and_rings_the_car_5_s_after_a_bring_car()
    {
        using var f = new GameSceneFixture();
        f.Host.Frames(2);
        var icon = f.Game.minimap_car_icon!;
        // The icon takes the car's X and Z, with a fixed local height of -62.3.
        Near(new Vector3(f.Car.Transform.Position.X, -62.3f, f.Car.Transform.Position.Z), icon.Transform.LocalPosition);
        Assert.True(icon.ActiveSelf);
        Assert.True(f.IsShown("minimap_marker"));
        Assert.True(f.IsShown("minimap_player"));
        Assert.False(f.IsShown("minimap_marker_highlight"));
        SceneObject Widget(string name) => f.Scene.Find(name)!;

        // The marker widget sits further east on the map when the car drives east.
        float before = Widget("minimap_marker").Transform.LocalPosition.X;
        // Moves the car only. A marker that stayed in place or moved west would fail the
        // comparison below.
        f.Car.Transform.Position += new Vector3(100f, 0, 0);
        f.Host.Frames(2);
        Assert.True(Widget("minimap_marker").Transform.LocalPosition.X > before + 10f);

        // The player's arrow is where the player is and turns with the player's heading.
        f.Player.Transform.Position = new Vector3(1051f, 20.8f, 1070f);
        f.Player.Transform.LocalEulerAngles = new Vector3(0, 90f, 0);
        f.CameraBehindPlayer();
        f.Host.Frames(1);
        // The expected place comes from the view's own MapPoint, so the test does not depend on
        // the map's scale or centre.
        var view = f.Scene.FindComponent<MinimapView>()!;
        Near(new Vector3(view.MapPoint(1051f, 1070f), 0), Widget("minimap_player").Transform.LocalPosition);
        Assert.Equal(90f, Widget("minimap_player").GetComponent<Image>()!.Rotation, 1);

        f.Game.ButtonTeleportMainCar();
        double pressed = f.Host.Time.SceneTime;
        // The ring follows the marker to the car's new place once frames have run.
        f.Host.Frames(2);
        Assert.True(f.Game.minimap_car_backflash!.ActiveInHierarchy);
        Assert.True(f.IsShown("minimap_marker_highlight"));
        // The ring is round the car's marker, not at the map's centre.
        Near(Widget("minimap_marker").Transform.LocalPosition, Widget("minimap_marker_highlight").Transform.LocalPosition);
        Assert.NotEqual(Vector3.Zero, Widget("minimap_marker_highlight").Transform.LocalPosition);
        // Just past the 5 seconds for which the ring is shown.
        f.AdvanceTo(pressed + 5.1);
        Assert.False(f.Game.minimap_car_backflash.ActiveSelf);
        Assert.False(f.IsShown("minimap_marker_highlight"));

        // In the car the game's own icon object hides, but the map still shows the car, with the player on it.
        f.Control.GetInVehicle();
        f.Scene.FindComponent<VehicleSwitcher>()!.GetIn();
        f.Car.Transform.Position += new Vector3(0, 0, 40f);
        f.Host.Frames(2);
        Assert.False(icon.ActiveSelf);
        Assert.True(f.IsShown("minimap_marker"));
        Assert.True(f.IsShown("minimap_player"));
        var carAt = f.Car.Transform.Position;
        Near(new Vector3(view.MapPoint(carAt.X, carAt.Z), 0), Widget("minimap_marker").Transform.LocalPosition);
        // A looser tolerance, because the seated player is close to the car's centre but not
        // exactly on it.
        Near(Widget("minimap_marker").Transform.LocalPosition, Widget("minimap_player").Transform.LocalPosition, 0.5f);
    }

    [Fact]
    public void Horn_button_sounds_the_players_horn_while_held()
    {
        using var f = new GameSceneFixture();
        var button = f.Button("button_horn");
        button.PointerDown();
        Assert.True(f.Game.horn_2!.IsPlaying);
        // The horn must go on sounding across frames without a new press and stop only at the
        // release.
        f.Host.Frames(30);
        Assert.True(f.Game.horn_2.IsPlaying);
        button.PointerUp(over: true);
        Assert.False(f.Game.horn_2.IsPlaying);
    }

    [Fact]
    public void Found_drops_are_removed_when_the_scene_starts()
    {
        var prefs = PrefsStore.InMemory();
        SaveKeys.SetFlag(prefs, SaveKeys.unlock_wheel4_save);
        SaveKeys.SetFlag(prefs, SaveKeys.unlock_spoiler3_save);
        SaveKeys.SetFlag(prefs, SaveKeys.unlock_wheel6_save);
        using var f = new GameSceneFixture(prefs);
        Assert.Null(f.Scene.Find("Drop_wheel04"));
        Assert.Null(f.Scene.Find("Drop_spoiler03"));
        // Drop_wheel06 is expected to stay although its flag is set above, unlike wheel 4 and
        // spoiler 3. The other three have no flag.
        foreach (var kept in new[] { "Drop_wheel03", "Drop_wheel05", "Drop_spoiler02", "Drop_wheel06" })
            Assert.NotNull(f.Scene.Find(kept));
    }

    [Theory]
    // walked on after the last check: the walk is kept
    [InlineData(700f, 20.8f, 700f, 700f, 20.8f, 700f)]
    // strayed out of the city since the last check: saved at the rescue point, as the check would
    [InlineData(590f, 20.8f, 950f, 1046.9f, 21f, 1070.3f)]
    public void Quit_runs_the_position_check_once_more_and_saves_what_it_leaves(float x, float y, float z, float ex, float ey, float ez)
    {
        using var f = new GameSceneFixture();
        // First gives the 2.5-second step one pair of places to save. Everything is then moved
        // again, so what the store holds at the end can only come from Quit.
        f.Player.Transform.Position = new Vector3(1000f, 20.8f, 1100f);
        f.Car.Transform.Position = new Vector3(1100f, 20.65f, 938f);
        f.AdvanceTo(2.55);
        f.Player.Transform.Position = new Vector3(x, y, z);
        f.Car.Transform.Position = new Vector3(800f, 20.65f, 700f);
        f.Shared.moneys = 55; f.Shared.gold_parts = 2;
        f.Host.Quit();
        Assert.Equal(55, f.Prefs.GetInt(SaveKeys.moneys_save));
        Assert.Equal(2, f.Prefs.GetInt(SaveKeys.goldparts_save));
        // The position is stored as it stands. The raise in height belongs to reading, so 20.8
        // stays 20.8 here, while the strayed player is saved at the rescue point.
        Near(new Vector3(ex, ey, ez), Stored(f.Prefs, SaveKeys.player_posX, SaveKeys.player_posY, SaveKeys.player_posZ));
        Assert.Equal(800f, f.Prefs.GetFloat(SaveKeys.maincar_posX), 2);
        Assert.Equal(0, f.Prefs.GetInt(SaveKeys.player_incar));
    }

    [Fact]
    public void Quit_right_after_a_rescue_saves_the_rescued_place()
    {
        using var f = new GameSceneFixture();
        f.Player.Transform.Position = new Vector3(900f, 20.8f, 1201f);
        f.Car.Transform.Position = new Vector3(1450f, 20.65f, 935f);
        // The step has saved the places outside the city and then rescued both, so the store is
        // out of date at this moment. Quit has to replace those values, or the next start would
        // use them.
        f.AdvanceTo(2.55);
        f.Host.Quit();
        Near(Game_controller.PlayerRescuePoint, Stored(f.Prefs, SaveKeys.player_posX, SaveKeys.player_posY, SaveKeys.player_posZ));
        Near(Game_controller.CarRescuePoint, Stored(f.Prefs, SaveKeys.maincar_posX, SaveKeys.maincar_posY, SaveKeys.maincar_posZ));
    }

    [Fact]
    public void Getting_out_and_quitting_before_the_next_check_continues_where_the_player_walked_to()
    {
        using var f = new GameSceneFixture();
        f.Control.GetInVehicle();
        f.AdvanceTo(2.55);
        Assert.Equal(1, f.Prefs.GetInt(SaveKeys.player_incar));
        // 3.55 s after getting in, past the 3-second wait during which getting out is ignored.
        f.Host.Advance(1.0);
        f.Control.GetOutVehicle();
        f.Host.Frames(1);
        Assert.False(f.Shared.driving);
        // 12 units from the car, clearly apart from the spawn point beside it.
        var walkedTo = f.Car.Transform.Position + new Vector3(12f, 0.15f, 0);
        f.Player.Transform.Position = walkedTo;
        // Comes at about 3.6 s, before the position step at 5.0 s. Without a save on quit the flag
        // would still be 1, and the next start would put the player beside the car.
        f.Host.Quit();
        Assert.Equal(0, f.Prefs.GetInt(SaveKeys.player_incar));
        Near(walkedTo, Stored(f.Prefs, SaveKeys.player_posX, SaveKeys.player_posY, SaveKeys.player_posZ));
    }

    [Fact]
    public void A_start_beside_the_car_does_not_keep_the_old_walking_place_for_the_next_start()
    {
        var prefs = PrefsStore.InMemory();
        prefs.SetInt(SaveKeys.player_incar, 1);
        // An outdated walking place, about 280 units from the car's default start.
        prefs.SetFloat(SaveKeys.player_posX, 700f); prefs.SetFloat(SaveKeys.player_posY, 20f); prefs.SetFloat(SaveKeys.player_posZ, 700f);
        using var f = new GameSceneFixture(prefs);
        f.AdvanceTo(3.0);   // standing by the car, never walked off: the check records nothing
        f.Host.Quit();
        // The flag is cleared on quit, so the next start will use the stored walking place. It
        // therefore has to be near the car by now and no longer 700, 700.
        Assert.Equal(0, prefs.GetInt(SaveKeys.player_incar));
        var stored = Stored(prefs, SaveKeys.player_posX, SaveKeys.player_posY, SaveKeys.player_posZ);
        Assert.True(Vector3.Distance(stored, f.Car.Transform.Position) < 6f, $"stored {stored}, car at {f.Car.Transform.Position}");
    }

    /// <summary>
    /// Reads the stored numbers as they are, without the raise in height that loading adds.
    /// </summary>
    private static Vector3 Stored(PrefsStore p, string x, string y, string z) => new(p.GetFloat(x), p.GetFloat(y), p.GetFloat(z));

    /// <summary>
    /// Runs once with no stored positions and once with both the player's and the car's. In the
    /// first case the keys must still be absent after quitting, not filled with defaults.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_quit_before_the_first_frame_leaves_the_stored_positions_as_they_were(bool stored)
    {
        var prefs = PrefsStore.InMemory();
        prefs.SetInt(SaveKeys.moneys_save, 70);
        if (stored)
        {
            prefs.SetFloat(SaveKeys.player_posX, 1000f); prefs.SetFloat(SaveKeys.player_posY, 20.3f); prefs.SetFloat(SaveKeys.player_posZ, 1100f);
            prefs.SetFloat(SaveKeys.maincar_posX, 1100f); prefs.SetFloat(SaveKeys.maincar_posY, 20.2f); prefs.SetFloat(SaveKeys.maincar_posZ, 938f);
        }
        string[] positionKeys = [SaveKeys.player_posX, SaveKeys.player_posY, SaveKeys.player_posZ, SaveKeys.player_rotY,
            SaveKeys.maincar_posX, SaveKeys.maincar_posY, SaveKeys.maincar_posZ, SaveKeys.maincar_rotY];
        // A missing key is noted as null, so the comparison tells "still absent" from "still the
        // same value".
        var before = positionKeys.ToDictionary(k => k, k => prefs.TryGet(k, out var v) ? v : (PrefValue?)null);

        // Builds the host directly instead of using the fixture, so that quitting follows loading
        // with no frame requested in between.
        using var host = Zorvak.Scenes.GameBootstrap.CreateHost(new HostOptions { Prefs = prefs, Platform = new PlatformInfo { DeviceLanguage = "en" } });
        host.LoadSceneNow(2);
        host.Quit();

        foreach (var k in positionKeys) Assert.Equal(before[k], prefs.TryGet(k, out var v) ? v : (PrefValue?)null);
        // The wallet must come through as well: quitting this early may not replace the stored 70
        // with an empty one.
        Assert.Equal(70, prefs.GetInt(SaveKeys.moneys_save));
    }
}
