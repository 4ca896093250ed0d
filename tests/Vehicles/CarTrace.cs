using System.Numerics;
using Xunit.Abstractions;
using Zorvak.Host;
using Zorvak.Tests.Physics;

namespace Zorvak.Tests.Vehicles;

/// <summary>Prints how the test car behaves over time; read its output with --logger "console;verbosity=detailed".</summary>
public class CarTrace(ITestOutputHelper output)
{
    [Theory]
    [InlineData(60f)]
    [InlineData(150f)]
    public void Trace_speed_and_height_of_a_car_at_full_throttle(float power)
    {
        SceneObject car = null!;
        using var host = PhysicsWorld.Make(s => { PhysicsWorld.Ground(s, 2000f); car = PhysicsWorld.Car(s, new Vector3(0, 0.6f, -900f), power); });
        var cc = car.GetComponent<CarController>()!;
        host.Advance(2);
        output.WriteLine($"rest y={car.Transform.Position.Y:F3} speed={cc.SpeedKmh:F2}");
        cc.SetInputs(1, 0, false);
        for (int i = 0; i < 16; i++)
        {
            host.Advance(1);
            output.WriteLine($"power {power} t={i + 1}s speed={cc.SpeedKmh:F2} km/h gear={cc.Gear} y={car.Transform.Position.Y:F3} z={car.Transform.Position.Z:F1} x={car.Transform.Position.X:F2}");
        }
        Assert.True(cc.SpeedKmh > 10f);
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.36f)]
    [InlineData(0.56f)]
    public void Trace_resting_height_for_a_suspension_distance(float d)
    {
        SceneObject car = null!;
        using var host = PhysicsWorld.Make(s => { PhysicsWorld.Ground(s); car = PhysicsWorld.Car(s, new Vector3(0, 0.6f, 0)); });
        host.Advance(1);
        foreach (var w in car.GetComponentsInChildren<WheelCollider>()) w.SuspensionDistance = d;
        for (int i = 0; i < 12; i++)
        {
            host.Advance(0.25);
            var w = car.GetComponent<CarController>()!.Wheels[0]!;
            output.WriteLine($"d={d} t={0.25 * (i + 1):F2} y={car.Transform.Position.Y:F3} grounded={w.IsGrounded} comp={w.Compression:F3} load={w.Load:F0}");
        }
        Assert.True(Transform.IsFinite(car.Transform.Position));
    }
}
