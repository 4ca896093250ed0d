using System.Numerics;
using Zorvak.Host;
using Zorvak.Scenes;
using Zorvak.Scenes.TestGround;

namespace Zorvak.Tests.Vehicles;

/// <summary>The control bridge as the game implements it: plain request values.</summary>
internal sealed class Bridge : IVehicleControls
{
    public bool TouchMode { get; set; } = true;
    public float AccelForward { get; set; }
    public float AccelBack { get; set; }
    public float Steer { get; set; }
    public bool Handbrake { get; set; }
    public bool Shift { get; set; }
    public bool Driving { get; set; }
    public bool JumpRequested;
    public bool TakeJump() { bool j = JumpRequested; JumpRequested = false; return j; }
    public bool OpenElementRunning { get; set; }
    public int OpenCarZone { get; set; }
    public List<int> ZoneWrites = new();
    public bool ExitPermitted { get; set; } = true;
    public string SpeedUnit { get; set; } = " km/h";
}

/// <summary>Records every zone number written, to see the order of writes.</summary>
internal sealed class RecordingBridge : IVehicleControls
{
    private int _zone;
    public readonly List<int> Writes = new();
    public bool TouchMode => true;
    public float AccelForward { get; set; }
    public float AccelBack { get; set; }
    public float Steer { get; set; }
    public bool Handbrake { get; set; }
    public bool Shift { get; set; }
    public bool Driving { get; set; }
    public bool TakeJump() => false;
    public bool OpenElementRunning { get; set; }
    public int OpenCarZone { get => _zone; set { _zone = value; if (Writes.Count == 0 || Writes[^1] != value) Writes.Add(value); } }
    public bool ExitPermitted { get; set; } = true;
    public string SpeedUnit { get; set; } = " km/h";
}

public class SwitchingTests
{
    private static GameHost TestGround(IVehicleControls? bridge)
    {
        var host = GameBootstrap.CreateHost();
        if (bridge is not null) host.Services.Set(bridge);
        host.LoadSceneNow(TestGroundScene.Index);
        host.Advance(0.5);
        return host;
    }

    /// <summary>Walks round the back of the car to the right side, so the left side's zones are not crossed on the way.</summary>
    private static void WalkRound(GameHost host, Vector3 carLocal)
    {
        if (carLocal.X > 0.5f)
        {
            WalkTo(host, new Vector3(-3f, 0, -4.5f), 1.5f);
            WalkTo(host, new Vector3(3f, 0, -4.5f), 2f);
        }
        WalkTo(host, carLocal);
    }

    /// <summary>Walks the player to a point near the car (in the car's frame) and stands there.</summary>
    private static void WalkTo(GameHost host, Vector3 carLocal, float seconds = 4f)
    {
        var player = host.Scene.Find("player")!;
        var car = host.Scene.Find("player_car")!;
        var ch = player.GetComponent<ThirdPersonCharacter>()!;
        player.GetComponent<ThirdPersonInput>()!.Enabled = false; // the test steers, not the keyboard
        for (float t = 0; t < seconds; t += 0.02f)
        {
            var target = car.Transform.TransformPoint(carLocal);
            var to = target - player.Transform.Position;
            to.Y = 0;
            ch.Move(to.Length() > 0.15f ? Vector3.Normalize(to) * MathF.Min(1f, to.Length()) : Vector3.Zero, false, false);
            host.Advance(0.02);
        }
        ch.Move(Vector3.Zero, false, false);
    }

    [Theory]
    [InlineData(-2.2f, 0.3f, 6)]  // the driver's door: get-in zone
    [InlineData(0f, 3.3f, 2)]     // bonnet
    [InlineData(0f, -3.3f, 1)]    // boot
    [InlineData(2.2f, 0.3f, 3)]   // front right door
    [InlineData(2.2f, -1.0f, 4)]  // rear right door
    [InlineData(-2.2f, -1.0f, 5)] // rear left door
    public void Standing_in_a_zone_writes_its_number_and_leaving_writes_0(float x, float z, int zone)
    {
        var bridge = new RecordingBridge();
        using var host = TestGround(bridge);
        WalkRound(host, new Vector3(x * 0.7f, 0, z * 0.9f));
        Assert.Equal(zone, bridge.OpenCarZone);
        var getIn = host.Scene.Objects.First(o => o.Name == "button_get_in");
        Assert.Equal(zone == 6, getIn.ActiveSelf);
        WalkTo(host, new Vector3(x * 3f, 0, z * 2f));
        Assert.Equal(0, bridge.OpenCarZone);
        Assert.False(getIn.ActiveSelf);
        Assert.Contains(zone, bridge.Writes);
        Assert.Equal(0, bridge.Writes[^1]);
    }

    [Fact]
    public void Part_zones_are_left_alone_while_a_part_swings()
    {
        var bridge = new RecordingBridge { OpenElementRunning = true };
        using var host = TestGround(bridge);
        WalkTo(host, new Vector3(0, 0, 3.0f));
        Assert.Equal(0, bridge.OpenCarZone);
        bridge.OpenElementRunning = false;
        host.Advance(0.1);
        Assert.Equal(2, bridge.OpenCarZone);
    }

    [Fact]
    public void Driving_request_in_the_get_in_zone_puts_the_player_in_and_withdrawing_it_gets_them_out()
    {
        var bridge = new Bridge();
        using var host = TestGround(bridge);
        var player = host.Scene.Find("player")!;
        var car = host.Scene.Find("player_car")!;
        var cam = host.Scene.Find("Main Camera")!;
        var cc = car.GetComponent<CarController>()!;

        bridge.Driving = true; // asked outside the zone: nothing happens
        host.Advance(0.2);
        Assert.True(player.ActiveSelf);
        bridge.Driving = false;

        WalkTo(host, new Vector3(-1.6f, 0, 0.3f));
        Assert.Equal(6, bridge.OpenCarZone);
        bridge.Driving = true;
        host.Advance(0.1);
        Assert.False(player.ActiveSelf);
        Assert.True(cam.GetComponent<VehicleCamera>()!.Enabled);
        Assert.False(cam.GetComponent<WalkingCamera>()!.Enabled);

        // Touch pedals drive the car: forward pedal, then the back pedal only while forward is 0.
        bridge.AccelForward = 1;
        host.Advance(4);
        Assert.True(cc.SpeedKmh > 30f, $"{cc.SpeedKmh}");
        var label = host.Scene.Objects.First(o => o.Name == "speed_text").GetComponent<Label>()!;
        Assert.Equal((int)cc.SpeedKmh + " km/h", label.Text);
        var getOut = host.Scene.Objects.First(o => o.Name == "button_get_out");
        Assert.False(getOut.ActiveSelf); // too fast to get out

        bridge.AccelForward = 0; bridge.AccelBack = 1; // a back pedal passing +1 still brakes
        host.Advance(4);
        bridge.AccelBack = 0; bridge.Handbrake = true;
        host.Advance(1);
        Assert.True(cc.SpeedKmh < 20f);
        Assert.True(getOut.ActiveSelf);
        bridge.SpeedUnit = " mph?"; // the unit is the game's to give
        host.Advance(0.05);
        Assert.Equal((int)cc.SpeedKmh + " mph?", label.Text);
        bridge.ExitPermitted = false;
        host.Advance(0.05);
        Assert.False(getOut.ActiveSelf);

        bridge.Driving = false;
        host.Advance(0.1);
        Assert.True(player.ActiveSelf);
        Assert.True(cam.GetComponent<WalkingCamera>()!.Enabled);
        Assert.False(cam.GetComponent<VehicleCamera>()!.Enabled);
        // Beside the car, standing on the ground, not inside it.
        var local = car.Transform.InverseTransformPoint(player.Transform.Position);
        Assert.True(MathF.Abs(local.X) > 1.2f || MathF.Abs(local.Z) > 2.4f, $"inside the car at {local}");
        host.Advance(1);
        Assert.True(player.GetComponent<ThirdPersonCharacter>()!.IsGrounded);
        Assert.False(cc.HasDriver);
    }

    [Theory]
    [InlineData(0f, true, true)]
    [InlineData(19.99f, true, true)]   // the dashboard shows 19
    [InlineData(20f, true, false)]     // shows 20: not below the limit
    [InlineData(20.4f, true, false)]
    [InlineData(5f, false, false)]     // slow, but the game does not permit it
    public void The_get_out_button_needs_a_shown_speed_below_20_and_the_games_permission(float kmh, bool permitted, bool shown) =>
        Assert.Equal(shown, VehicleSwitcher.MayGetOut(kmh, permitted, new VehicleSwitcher().MaxExitSpeedKmh));

    [Fact]
    public void Without_a_control_bridge_the_buttons_switch()
    {
        using var host = TestGround(null);
        var player = host.Scene.Find("player")!;
        WalkTo(host, new Vector3(-1.6f, 0, 0.3f));
        var getIn = host.Scene.Find("button_get_in")!;
        Assert.True(getIn.GetComponent<Button>()!.Press());
        host.Advance(0.1);
        Assert.False(player.ActiveSelf);
        Assert.True(host.Scene.Find("button_get_out")!.GetComponent<Button>()!.Press());
        host.Advance(0.1);
        Assert.True(player.ActiveSelf);
    }

    [Fact]
    public void The_test_ground_fills_its_loop_with_traffic_that_drives()
    {
        using var host = TestGround(null);
        host.Advance(4);
        var tm = host.Scene.FindComponent<TrafficManager>()!;
        Assert.Equal(tm.MaxTraffic, tm.TrafficCount);
        var before = tm.Cars.Select(c => c.Transform.Position).ToArray();
        host.Advance(2);
        for (int i = 0; i < tm.Cars.Count; i++)
            Assert.True(Vector3.Distance(before[i], tm.Cars[i].Transform.Position) > 5f, $"traffic car {i} stands still ({tm.Cars[i].Holding})");
        Assert.Equal("player", tm.PlayerTransform!.Object.Name);
    }

    [Fact]
    public void The_jump_request_of_the_bridge_becomes_one_jump()
    {
        var bridge = new Bridge();
        using var host = TestGround(bridge);
        var ch = host.Scene.Find("player")!.GetComponent<ThirdPersonCharacter>()!;
        bridge.JumpRequested = true;
        host.Advance(1.5);
        Assert.Equal(1, ch.Jumps);
        Assert.False(bridge.JumpRequested);
    }
}
