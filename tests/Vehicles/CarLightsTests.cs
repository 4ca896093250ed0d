using Zorvak.Host;
using Zorvak.Tests.GameCore;

namespace Zorvak.Tests.Vehicles;

/// <summary>The player's car's lamps: brake lights while braking, headlights at dusk.</summary>
public class CarLightsTests
{
    [Fact]
    public void Brake_lights_brighten_while_the_driver_brakes_and_go_back_after()
    {
        using var f = new GameSceneFixture();
        f.Control.GetInVehicle();
        f.Scene.FindComponent<VehicleSwitcher>()!.GetIn();
        var lights = f.Car.GetComponent<CarLights>()!;
        f.Host.Input.SetKey(Key.W, true);
        f.Host.Advance(2.0);
        f.Host.Input.SetKey(Key.W, false);
        Assert.False(lights.BrakeLit);

        f.Host.Input.SetKey(Key.S, true);
        f.Host.Advance(0.3);
        Assert.True(lights.BrakeLit);
        Assert.Equal(CarLights.BrakeGlow, lights.TailLights!.Emission);
        f.Host.Input.SetKey(Key.S, false);
        f.Host.Advance(0.3);
        Assert.False(lights.BrakeLit);
        Assert.NotEqual(CarLights.BrakeGlow, lights.TailLights.Emission);
    }

    [Fact]
    public void Headlights_come_on_at_dusk_and_each_car_keeps_its_own_lamps()
    {
        using var f = new GameSceneFixture();
        var lights = f.Car.GetComponent<CarLights>()!;
        Assert.False(lights.HeadLit);   // the city's noon
        f.Host.Render.AmbientLight = new Color(0.12f, 0.12f, 0.18f);
        f.Host.Frames(2);
        Assert.True(lights.HeadLit);
        Assert.Equal(CarLights.HeadGlow, lights.HeadLights!.Emission);

        var traffic = f.Scene.FindComponents<CarLights>().Where(l => l.Object.Name == "TrafficCar").ToList();
        Assert.NotEmpty(traffic);
        Assert.All(traffic, t => Assert.NotSame(lights.TailLights, t.TailLights));
    }
}
