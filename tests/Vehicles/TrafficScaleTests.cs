using System.Numerics;
using Zorvak.Host;
using Zorvak.Scenes.Game;
using Zorvak.Tests.GameCore;

namespace Zorvak.Tests.Vehicles;

/// <summary>The city's traffic at other sizes, and where a far car goes when it is moved.</summary>
public class TrafficScaleTests
{
    [Theory]
    [InlineData(null, GameScene.TrafficCars)]
    [InlineData("240", 240)]
    [InlineData("0", 0)]
    [InlineData("-5", 0)]
    [InlineData("50000", 1000)]
    [InlineData("many", GameScene.TrafficCars)]
    [InlineData("1e3", GameScene.TrafficCars)]
    public void The_traffic_setting_sets_the_number_of_cars_within_bounds(string? value, int cars)
    {
        using var f = new GameSceneFixture(beforeLoad: h => { if (value is not null) GameSettings.Of(h).Set("traffic", value); });
        Assert.Equal(cars, f.Scene.FindComponent<TrafficManager>()!.MaxTraffic);
    }

    [Fact]
    public void Hundreds_asked_are_hundreds_about_the_player_soon_after_the_start_and_they_stay()
    {
        using var f = new GameSceneFixture(beforeLoad: h =>
        {
            GameSettings.Of(h).Set("traffic", "240");
            GameSettings.Of(h).Set("pedestrians", "240");
        });
        var tm = f.Scene.FindComponent<TrafficManager>()!;
        f.Host.Advance(8.0);
        Assert.Equal(240, tm.Cars.Count(c => c.Object.IsAlive));
        Assert.Equal(240, tm.People.Count(p => p.IsAlive));
        Assert.Equal(240, tm.TrafficCount);
        Assert.Equal(240, tm.PedestrianCount);

        // Standing at the start, the player keeps them: few are taken away and brought in again.
        long cars = tm.CarsBroughtIn, people = tm.PeopleBroughtIn, moved = tm.Respawns;
        f.Host.Advance(20.0);
        Assert.InRange(tm.CarsBroughtIn - cars + tm.Respawns - moved, 0, 5 * 20);
        Assert.InRange(tm.PeopleBroughtIn - people, 0, 5 * 20);
        Assert.InRange(tm.Cars.Count(c => c.Object.IsAlive), 230, 240);
    }

    [Fact]
    public void A_far_car_is_moved_within_reach_of_the_player_so_the_next_sweep_leaves_it_there()
    {
        using var f = new GameSceneFixture();
        f.Host.Advance(6.0);
        var tm = f.Scene.FindComponent<TrafficManager>()!;
        var player = tm.PlayerTransform!.Position;
        var cars = tm.Cars.Where(c => c.Object.IsAlive).ToList();
        Assert.NotEmpty(cars);
        foreach (var car in cars)
        {
            tm.Respawn(car);
            float away = Vector3.Distance(car.Transform.Position, player);
            Assert.InRange(away, tm.MinSpawnDistance, tm.MaxSpawnDistance);
            Assert.False(tm.FarAndUnseen(car.Transform.Position, tm.RespawnDistance));
        }
        // None of them sits within 10 m of another.
        for (int i = 0; i < cars.Count; i++)
            for (int j = i + 1; j < cars.Count; j++)
                Assert.True(Vector3.Distance(cars[i].Transform.Position, cars[j].Transform.Position) >= 9.9f);
    }
}
