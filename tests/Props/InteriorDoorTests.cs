/*
 * Checks the doors that move the walking player between the street and the interior rooms, which
 * lie about 150 units up in the same scene, and the light that changes with the move. Most tests
 * set a character or the car into a door's zone, run a few frames, and compare position, ambient
 * light, room lamps and sun. Others walk through with the keys, call Teleport directly, or start
 * the game inside a room. Doors are looked up by name, and tests that need a certain starting
 * place write it to the saved settings before the fixture is built.
 */
using System.Numerics;
using Zorvak.Game.Garage;
using Zorvak.Game.Props;
using Zorvak.Host;
using Zorvak.Tests.GameCore;

namespace Zorvak.Tests.Props;

public class InteriorDoorTests
{
    /// <summary>
    /// A door's zone is a child named after it: "Interior_cafe_door" has "Interior_cafe_door_zone",
    /// and that child carries the teleport component.
    /// </summary>
    private static SceneObject Zone(GameSceneFixture f, string door) => f.Scene.Find(door)!.FindChild(door + "_zone")!;
    private static Int_teleport_point DoorOf(GameSceneFixture f, string door) => Zone(f, door).GetComponent<Int_teleport_point>()!;
    /// <summary>
    /// The lamps are reached through their parent because they start switched off, and Scene.Find
    /// does not return a switched-off object.
    /// </summary>
    private static SceneObject Lights(GameSceneFixture f, string interior) => f.Scene.Find("Interior_rooms")!.FindChild(interior + "_lights")!;

    [Theory]
    [InlineData("Interior_1")]
    [InlineData("Interior_2")]
    [InlineData("Interior_3")]
    [InlineData("Interior_cafe")]
    [InlineData("Interior_realtor")]
    public void The_walking_player_goes_in_to_the_rooms_light_and_back_out_to_the_citys(string interior)
    {
        using var f = new GameSceneFixture();
        f.Host.Advance(1.0);
        // Fetched while it still shines; once the player is inside, a search by name would no
        // longer find it.
        var sun = f.Scene.Find("Sun")!;
        var lights = Lights(f, interior);
        Assert.False(lights.ActiveSelf);
        Assert.Equal(Int_teleport_point.CityAmbient, f.Host.Render.AmbientLight);

        // In through the street door.
        f.Player.Transform.Position = Zone(f, interior + "_door").Transform.Position;
        // The position was set directly, so the zone needs a few frames to notice the player and
        // act.
        f.Host.Frames(3);
        var spawn = f.Scene.Find(interior + "_spawn")!.Transform.Position;
        Assert.True(Vector3.Distance(spawn, f.Player.Transform.Position) < 0.5f, $"the player is at {f.Player.Transform.Position}");
        Assert.Equal(Int_teleport_point.InteriorAmbient, f.Host.Render.AmbientLight);
        Assert.True(lights.ActiveSelf);
        Assert.NotEmpty(lights.GetComponentsInChildren<Light>());
        Assert.False(sun.ActiveSelf);
        Assert.True(f.Garage.BlackOutDisplay_action);

        // The player stays where they came in: the arrival is clear of the way out.
        f.Host.Advance(1.0);
        Assert.True(Vector3.Distance(spawn, f.Player.Transform.Position) < 1.0f);
        // The rooms lie at about 150, so 149 tells standing on the room's floor from having fallen
        // or gone back to the street.
        Assert.True(f.Player.Transform.Position.Y > 149f);

        // And out again through the door on the room's south wall.
        f.Player.Transform.Position = Zone(f, interior + "_exit_door").Transform.Position;
        f.Host.Frames(3);
        // The way out ends at the arrival point of the street door, not in its zone, or the player
        // would be taken straight back in.
        var street = f.Scene.Find(interior + "_door")!.FindChild("arrival")!.Transform.Position;
        Assert.True(Vector3.Distance(street, f.Player.Transform.Position) < 0.5f, $"the player is at {f.Player.Transform.Position}");
        Assert.Equal(Int_teleport_point.CityAmbient, f.Host.Render.AmbientLight);
        Assert.False(lights.ActiveSelf);
        Assert.True(sun.ActiveSelf);
        f.Host.Advance(1.0);
        // The limit is looser than above because a second has passed, yet a trip back inside would
        // put the player over a hundred units away.
        Assert.True(Vector3.Distance(street, f.Player.Transform.Position) < 1.5f, $"the player came back in: {f.Player.Transform.Position}");
    }

    [Fact]
    public void Walking_in_with_the_keys_and_out_again_and_walking_on_does_not_lead_back_through_the_door()
    {
        var prefs = PrefsStore.InMemory();
        prefs.SetInt("sexual_character", 1);
        // With continue_save at 1 the game begins at the stored position, so these values must be
        // in place before the fixture is made.
        prefs.SetInt("continue_save", 1);
        // North of the first house's door; the camera starts looking south, so W walks towards it.
        prefs.SetFloat("player_posX", 727f);
        prefs.SetFloat("player_posY", 20.4f);
        prefs.SetFloat("player_posZ", 929f);
        using var f = new GameSceneFixture(prefs);
        f.Host.Advance(1.0);

        // A key held until the door has taken the player, and on for a second after it.
        bool WalkUntil(Key key, Func<bool> done)
        {
            // At most 240 ticks of 1/60 second, four seconds of walking; the key is set again
            // before each tick.
            for (int i = 0; i < 240 && !done(); i++) { f.Host.Input.SetKey(key, true); f.Host.Tick(1 / 60.0); }
            // Noted before the extra second of walking, so the result says whether the door was
            // reached at all. A bounce back through it is left to the height checks after the
            // call.
            bool arrived = done();
            for (int i = 0; i < 60; i++) { f.Host.Input.SetKey(key, true); f.Host.Tick(1 / 60.0); }
            f.Host.Input.SetKey(key, false);
            return arrived;
        }

        // The street is at about 20 and the rooms at about 150, so a height of 100 separates the
        // two.
        Assert.True(WalkUntil(Key.W, () => f.Player.Transform.Position.Y > 100f), $"never went in: {f.Player.Transform.Position}");
        f.Host.Advance(1.5);
        Assert.True(f.Player.Transform.Position.Y > 149f, $"went back out: {f.Player.Transform.Position}");
        Assert.Equal(Int_teleport_point.InteriorAmbient, f.Host.Render.AmbientLight);

        // Inside, the view looks into the room, away from the door: the player turns it round and walks back.
        var view = f.Camera.GetComponent<WalkingCamera>()!;
        Assert.Equal(0f, view.Yaw, 0.01f);
        view.Yaw = 180f;
        Assert.True(WalkUntil(Key.W, () => f.Player.Transform.Position.Y < 100f), $"never came out: {f.Player.Transform.Position}");
        // The test had turned the view to 180, so a yaw of 0 shows that the door set it anew on
        // the way out.
        Assert.Equal(0f, view.Yaw, 0.01f); // out in the street, facing it
        f.Host.Advance(1.5);
        Assert.True(f.Player.Transform.Position.Y < 25f, $"went back in: {f.Player.Transform.Position}");
        Assert.Equal(Int_teleport_point.CityAmbient, f.Host.Render.AmbientLight);
    }

    [Fact]
    public void A_driven_car_in_a_door_is_not_moved_and_the_character_left_standing_does_not_go_through()
    {
        using var f = new GameSceneFixture();
        f.Host.Advance(1.0);
        // Takes only the place of the handle trigger and keeps the player's own height, so the
        // character stands beside the car and can get in.
        f.Player.Transform.Position = f.Car.FindChild("HandleTrigger")!.Transform.Position with { Y = f.Player.Transform.Position.Y };
        f.Host.Frames(3);
        f.Button("getInVehicle").Press();
        f.Host.Frames(2);
        // The rest of the test means something only if the player is really driving.
        Assert.True(f.Shared.driving);

        var door = Zone(f, "Interior_cafe_door");
        var carBody = f.Car.GetComponent<RigidBody>()!;
        f.Car.Transform.Position = door.Transform.Position + new Vector3(0, 0.4f, 0);
        // Any leftover speed could carry the car out of the door and blur the distance check
        // below.
        carBody.Velocity = Vector3.Zero;
        f.Host.Frames(3);
        Assert.True(Vector3.Distance(door.Transform.Position, f.Car.Transform.Position) < 2f, $"the car went to {f.Car.Transform.Position}");
        Assert.Equal(Int_teleport_point.CityAmbient, f.Host.Render.AmbientLight);
        Assert.False(Lights(f, "Interior_cafe").ActiveSelf);

        // Whichever of the two main characters the player is not using.
        var other = f.Game.main_character_woman == f.Player ? f.Game.main_character_man! : f.Game.main_character_woman!;
        // The car is moved out of the way first, so that the second half tests the idle character
        // alone.
        f.Car.Transform.Position += new Vector3(0, 0, 30);
        other.Transform.Position = Zone(f, "Interior_realtor_door").Transform.Position;
        f.Host.Frames(3);
        Assert.Equal(Int_teleport_point.CityAmbient, f.Host.Render.AmbientLight);
        Assert.True(other.Transform.Position.Y < 100f);
    }

    [Theory]
    [InlineData(true, false, false)]
    [InlineData(false, true, true)]
    [InlineData(true, true, true)]  // both: the city's light wins, the room's lamps go out
    [InlineData(false, false, false)]
    public void The_flags_decide_the_light_and_with_both_set_the_city_wins(bool toInterior, bool toCity, bool endsInCityLight)
    {
        using var f = new GameSceneFixture();
        f.Host.Advance(0.5);
        var door = DoorOf(f, "Interior_2_door");
        door.teleport_to_int = toInterior;
        door.teleport_to_city = toCity;
        var lights = Lights(f, "Interior_2");
        // A grey set just before the call, so that the row with neither flag can show the light
        // was left as it was.
        var before = f.Host.Render.AmbientLight = new Color(0.4f, 0.4f, 0.4f, 1f);
        door.Teleport();

        // The player is moved in all four rows; the flags decide only about the light.
        Assert.True(Vector3.Distance(door.teleport_point!.Position, f.Player.Transform.Position) < 0.01f);
        // Asks for the city first, so the row with both flags expects the city's light. Only when
        // neither flag is set does the grey remain.
        var expected = endsInCityLight ? Int_teleport_point.CityAmbient : toInterior ? Int_teleport_point.InteriorAmbient : before;
        Assert.Equal(expected, f.Host.Render.AmbientLight);
        Assert.Equal(toInterior && !toCity, lights.ActiveSelf);
    }

    [Theory]
    [InlineData(1500f, 20f, 900f)]   // east of the city
    [InlineData(900f, 20f, 590f)]    // south of it
    [InlineData(900f, -10.5f, 900f)] // below where the fall rescue fires
    [InlineData(float.NaN, 20f, 900f)]
    public void A_door_that_leads_where_the_player_may_not_stand_is_refused_with_one_log_line(float x, float y, float z)
    {
        using var f = new GameSceneFixture();
        f.Host.Advance(0.5);
        var door = DoorOf(f, "Interior_1_door");
        // Replaces the door's target with a point from the row. NaN is among them because
        // comparing it with a limit is false either way, so a test for "too far" alone would let
        // it pass.
        door.teleport_point = f.Scene.CreateObject("bad_arrival", new Vector3(x, y, z), Vector3.Zero).Transform;
        var at = f.Player.Transform.Position;
        int lines = f.Host.Log.History.Count(l => l.Contains("Interior_1_door"));

        f.Player.Transform.Position = Zone(f, "Interior_1_door").Transform.Position;
        f.Host.Frames(3);
        // The player stands in the zone for three frames, yet the refusal may be logged only once.
        Assert.Equal(lines + 1, f.Host.Log.History.Count(l => l.Contains("Interior_1_door") && l.Contains("refused")));
        Assert.True(Vector3.Distance(Zone(f, "Interior_1_door").Transform.Position, f.Player.Transform.Position) < 1.5f);
        Assert.Equal(Int_teleport_point.CityAmbient, f.Host.Render.AmbientLight);
        Assert.False(Lights(f, "Interior_1").ActiveSelf);
        // Shows that the player really was brought to the door, so the refusal was not simply a
        // door left unvisited.
        Assert.NotEqual(at, f.Player.Transform.Position);
    }

    [Fact]
    public void A_game_that_begins_inside_a_room_begins_in_its_light()
    {
        var prefs = PrefsStore.InMemory();
        prefs.SetInt("sexual_character", 1);
        prefs.SetInt("continue_save", 1);
        prefs.SetFloat("player_posX", 642f);
        prefs.SetFloat("player_posY", 150.6f);
        prefs.SetFloat("player_posZ", 612f);
        using var f = new GameSceneFixture(prefs);
        f.Host.Frames(2);
        // No door is used here, so the light has to follow from the starting position, and only
        // the lamps of the room around it may burn.
        Assert.True(Lights(f, "Interior_2").ActiveSelf);
        Assert.False(Lights(f, "Interior_1").ActiveSelf);
        Assert.False(Lights(f, "Interior_cafe").ActiveSelf);
        Assert.Equal(Int_teleport_point.InteriorAmbient, f.Host.Render.AmbientLight);
        Assert.Null(f.Scene.Find("Sun")); // the city's sun is out
    }
}
