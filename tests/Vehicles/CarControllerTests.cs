using System.Numerics;
using Zorvak.Host;
using Zorvak.Tests.Physics;

namespace Zorvak.Tests.Vehicles;

public class CarControllerTests
{
    private static (GameHost host, SceneObject car, CarController cc) Drive(float power, float limit)
    {
        SceneObject car = null!;
        var host = PhysicsWorld.Make(s => { PhysicsWorld.Ground(s, 2000f); car = PhysicsWorld.Car(s, new Vector3(0, 0.6f, -900f), power, limit); });
        host.Advance(1);
        return (host, car, car.GetComponent<CarController>()!);
    }

    /// <summary>Seconds of full throttle until the reading reaches the target, and the highest reading on the way.</summary>
    private static (float seconds, float top) TimeTo(GameHost host, CarController cc, float target, float within)
    {
        cc.SetInputs(1, 0, false);
        float t = 0, top = 0, reached = float.PositiveInfinity;
        while (t < within)
        {
            host.Advance(0.02);
            t += 0.02f;
            top = MathF.Max(top, cc.SpeedKmh);
            if (cc.SpeedKmh >= target && float.IsPositiveInfinity(reached)) reached = t;
        }
        return (reached, top);
    }

    [Fact]
    public void Power_60_reaches_the_limit_of_80_within_12_s_and_never_reads_above_81()
    {
        var (host, _, cc) = Drive(60, 80);
        using var _h = host;
        var (seconds, top) = TimeTo(host, cc, 80f, 14f);
        Assert.True(seconds <= 12f, $"took {seconds} s");
        Assert.True(top <= 81f, $"read {top} km/h");
    }

    [Fact]
    public void Power_150_reaches_80_clearly_sooner_than_power_60()
    {
        var (h60, _, c60) = Drive(60, 80);
        var (h150, _, c150) = Drive(150, 80);
        using var _a = h60; using var _b = h150;
        var slow = TimeTo(h60, c60, 79.5f, 12f).seconds;
        var fast = TimeTo(h150, c150, 79.5f, 12f).seconds;
        Assert.True(fast < slow * 0.75f, $"150: {fast} s, 60: {slow} s");
        Assert.True(TimeTo(h150, c150, 80f, 3f).top <= 81f);
    }

    [Theory]
    [InlineData(-1f, false)] // the pedal against the motion brakes
    [InlineData(0f, true)]   // the handbrake alone
    public void Braking_stops_a_car_from_the_limit(float pedal, bool handbrake)
    {
        var (host, _, cc) = Drive(100, 80);
        using var _h = host;
        TimeTo(host, cc, 80f, 8f);
        Assert.True(cc.SpeedKmh > 75f);
        cc.SetInputs(pedal, 0, handbrake);
        float t = 0;
        while (cc.ForwardSpeedKmh > 1f && t < 10f) { host.Advance(0.02); t += 0.02f; }
        Assert.True(t < 6f, $"still {cc.ForwardSpeedKmh} km/h after {t} s");
        if (handbrake)
        {
            host.Advance(2);
            Assert.True(cc.SpeedKmh < 0.5f, $"creeping at {cc.SpeedKmh} km/h on the handbrake");
        }
    }

    [Fact]
    public void A_boost_raises_the_limit_and_when_it_ends_the_car_is_brought_back_to_the_old_one()
    {
        var (host, _, cc) = Drive(97, 80);
        using var _h = host;
        TimeTo(host, cc, 80f, 10f);
        cc.EnginePower *= 3f;
        cc.MaxForwardSpeed *= 1.3f; // 104
        var (_, boostedTop) = TimeTo(host, cc, 103.5f, 6f);
        Assert.InRange(boostedTop, 103.5f, 105f);
        cc.EnginePower = 97f;
        cc.MaxForwardSpeed = 80f;
        host.Advance(3);
        Assert.InRange(cc.SpeedKmh, 79f, 81f);
    }

    [Fact]
    public void Downhill_the_limit_still_holds()
    {
        SceneObject car = null!;
        // A long 8 degree slope falling away along +Z.
        using var host = PhysicsWorld.Make(s =>
        {
            var slope = s.CreateObject("slope", new Vector3(0, -0.5f, 0), new Vector3(8, 0, 0));
            slope.AddComponent<BoxCollider>(b => b.Size = new Vector3(60, 1, 2000));
            car = PhysicsWorld.Car(s, new Vector3(0, 0, -600), 60, 60);
            car.Transform.Position = new Vector3(0, 600 * MathF.Tan(8 * MathF.PI / 180) + 0.8f, -600);
            car.Transform.LocalEulerAngles = new Vector3(8, 0, 0);
        });
        var cc = car.GetComponent<CarController>()!;
        host.Advance(1);
        cc.SetInputs(1, 0, false);
        float top = 0;
        for (int i = 0; i < 600; i++) { host.Advance(0.02); top = MathF.Max(top, cc.SpeedKmh); }
        Assert.InRange(top, 59f, 61f);
        Assert.True(MathF.Abs(car.Transform.Up.Y) > 0.9f);
    }

    [Fact]
    public void Reverse_is_limited()
    {
        var (host, _, cc) = Drive(150, 80);
        using var _h = host;
        cc.SetInputs(-1, 0, false);
        float top = 0;
        for (int i = 0; i < 500; i++) { host.Advance(0.02); top = MathF.Max(top, -cc.ForwardSpeedKmh); }
        Assert.InRange(top, cc.MaxReverseSpeed - 2f, cc.MaxReverseSpeed + 1f);
        Assert.True(cc.ForwardSpeedKmh < 0);
    }

    [Fact]
    public void Longer_suspension_rests_higher_and_keeps_the_value_set()
    {
        var heights = new List<float>();
        foreach (var d in new[] { 0.1f, 0.36f, 0.56f })
        {
            var (host, car, _) = Drive(60, 80);
            using var _h = host;
            foreach (var name in new[] { "wheel_FRWheelCollider", "wheel_FLWheelCollider", "wheel_BRWheelCollider", "wheel_BLWheelCollider" })
                car.FindChild(name)!.GetComponent<WheelCollider>()!.SuspensionDistance = d;
            host.Advance(3);
            Assert.All(car.GetComponentsInChildren<WheelCollider>(), w => Assert.Equal(d, w.SuspensionDistance));
            heights.Add(car.Transform.Position.Y);
        }
        Assert.True(heights[0] < heights[1] - 0.05f && heights[1] < heights[2] - 0.05f, string.Join(", ", heights));
    }

    [Fact]
    public void The_car_creates_its_four_wheel_colliders_as_direct_children()
    {
        var (host, car, cc) = Drive(60, 80);
        using var _h = host;
        foreach (var name in new[] { "wheel_FRWheelCollider", "wheel_FLWheelCollider", "wheel_BRWheelCollider", "wheel_BLWheelCollider" })
        {
            var child = car.FindChild(name);
            Assert.NotNull(child);
            Assert.Equal(cc.SuspensionDistance, child!.GetComponent<WheelCollider>()!.SuspensionDistance);
            Assert.True(child.GetComponent<WheelCollider>()!.IsGrounded);
        }
    }

    [Theory]
    [InlineData(float.NaN, float.NaN)]
    [InlineData(float.PositiveInfinity, float.NegativeInfinity)]
    public void Non_finite_requests_are_ignored(float throttle, float steer)
    {
        var (host, car, cc) = Drive(60, 80);
        using var _h = host;
        cc.SetInputs(0.5f, 0.2f, false);
        cc.SetInputs(throttle, steer, false);
        cc.EnginePower = throttle;
        cc.MaxForwardSpeed = steer;
        car.GetComponent<RigidBody>()!.AddForce(new Vector3(throttle, 0, 0));
        car.GetComponent<RigidBody>()!.Velocity = new Vector3(0, steer, 0);
        cc.Wheels[0]!.SteerAngle = throttle;
        cc.Wheels[0]!.SuspensionDistance = steer;
        host.Advance(2);
        Assert.Equal(0.5f, cc.Throttle);
        Assert.Equal(60f, cc.EnginePower);
        Assert.Equal(80f, cc.MaxForwardSpeed);
        Assert.Equal(cc.SuspensionDistance, cc.Wheels[0]!.SuspensionDistance);
        var p = car.Transform.Position;
        Assert.True(Transform.IsFinite(p) && Transform.IsFinite(car.GetComponent<RigidBody>()!.Velocity));
        Assert.True(cc.SpeedKmh > 5f, "the finite request before the bad ones still drives");
    }

    [Fact]
    public void Steering_right_turns_the_heading_clockwise_seen_from_above()
    {
        var (host, car, cc) = Drive(80, 60);
        using var _h = host;
        cc.SetInputs(1, 0, false);
        host.Advance(3);
        cc.SetInputs(0.5f, 1, false);
        host.Advance(1.5);
        var f = car.Transform.Forward;
        Assert.True(f.X > 0.3f, $"forward {f}");
        Assert.True(MathF.Abs(car.Transform.Up.Y) > 0.9f, "the car rolled over");
    }
}
