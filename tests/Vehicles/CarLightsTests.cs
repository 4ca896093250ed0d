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

/// <summary>A traffic car's brake lights, judged from its speed, which changes only on the physics steps it drives.</summary>
public class TrafficBrakeLightTests
{
    [Fact]
    public void A_braking_traffic_car_keeps_its_brake_lights_lit_through_the_frames_between_its_steps()
    {
        using var f = new GameSceneFixture();
        var cars = f.Scene.FindComponents<CarLights>().Where(l => l.Object.GetComponent<TrafficCar>() is not null)
            .Select(l => (Lights: l, Car: l.Object.GetComponent<TrafficCar>()!, Speed: new List<float>(), Lit: new List<bool>())).ToList();
        Assert.NotEmpty(cars);
        // 60 frames a second against 50 physics steps: one frame in six has no step, and far cars
        // drive one step in four, so several frames in a row can leave a car's speed as it was.
        const double Frame = 1.0 / 60.0;
        for (int frame = 0; frame < 60 * 40; frame++)
        {
            f.Host.Advance(Frame, Frame);
            foreach (var c in cars) { c.Speed.Add(c.Car.Speed); c.Lit.Add(c.Lights.BrakeLit); }
        }
        int braking = 0, dark = 0;
        foreach (var c in cars)
        {
            // The frames where the speed changed, each with whether it fell by a brake's worth.
            var changes = new List<(int Frame, bool Fell)>();
            for (int i = 1; i < c.Speed.Count; i++)
                if (c.Speed[i] != c.Speed[i - 1]) changes.Add((i, c.Speed[i] < c.Speed[i - 1] - 0.02f));
            // Between two falls a few frames apart, the car is braking all along.
            for (int k = 1; k < changes.Count; k++)
            {
                var (from, fellBefore) = changes[k - 1];
                var (to, fell) = changes[k];
                if (!fellBefore || !fell || to - from > 6) continue;
                for (int i = from; i <= to; i++) { braking++; if (!c.Lit[i]) dark++; }
            }
        }
        Assert.True(braking > 30, $"traffic cars braked for only {braking} frames in 40 s of the city");
        Assert.True(dark == 0, $"of {braking} frames in which traffic cars were braking, their brake lights were dark in {dark}");
    }
}
