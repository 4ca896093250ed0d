/*
 * Plays the timedemo's route for ten simulated seconds without a window and checks that the player
 * is driving and the car has moved.
 */
using Zorvak.Desktop;
using Zorvak.Game.Core;
using Zorvak.Host;
using Zorvak.Scenes;

namespace Zorvak.Tests.Desktop;

public class CityDriveTests
{
    [Fact]
    public void The_timedemo_drive_seats_the_player_and_laps_away_from_the_parking_place()
    {
        using var host = GameBootstrap.CreateHost(new HostOptions());
        var route = new CityDrive();
        host.LoadSceneNow(route.Scene);
        var car = host.Scene.Find("PlayerCar")!;
        var start = car.Transform.Position;
        const double step = 1.0 / 60.0;
        // 600 ticks of 1/60 s make ten seconds. Place follows each Tick, so the route has the last
        // word on the car's position in that step.
        for (int i = 0; i < 600; i++) { host.Tick(step); route.Place(host, i * step); }

        Assert.True(host.Scene.FindComponent<VehicleSwitcher>()!.IsDriving);
        Assert.True(SharedState.Of(host).driving);
        Assert.True(System.Numerics.Vector3.Distance(start, car.Transform.Position) > 40f, $"{car.Transform.Position}");
    }
}
