using System.Numerics;
using Zorvak.Host;
using Zorvak.Scenes;
using Zorvak.Scenes.Game;

namespace Zorvak.Desktop;

/// <summary>
/// The timedemo's drive: the player's car, on the real physics and among the traffic, laps the
/// blocks north-east of its parking place on the right-hand lanes, steered by a simple pursuit of
/// the lane corners, lap after lap for as long as the timedemo runs.
/// </summary>
public sealed class CityDrive : IDemoRoute
{
    // Lane corners of the lap (X, Z), driven in order and then from the top again.
    private static readonly Vector2[] Corners =
    {
        new(1036f, 935f), new(1045f, 944f), new(1045f, 1022f), new(1036f, 1031f),
        new(868f, 1031f), new(859f, 1022f), new(859f, 944f), new(868f, 935f),
    };

    private int _next;
    private bool _seated;

    public string Name => "city drive";
    public int Scene => SceneList.Game;
    public double Duration => 30;

    public void Place(GameHost host, double t)
    {
        var carObject = host.Scene.Find("PlayerCar");
        var car = carObject?.GetComponent<CarController>();
        if (carObject is null || car is null) return;
        if (!_seated)
        {
            GameScene.SeatPlayerInCar(host);
            _seated = true;
        }
        car.ReadDeviceInput = false;

        var p = carObject.Transform.Position;
        var here = new Vector2(p.X, p.Z);
        if (Vector2.Distance(here, Corners[_next]) < 6f) _next = (_next + 1) % Corners.Length;
        var to = Corners[_next] - here;
        float wanted = MathF.Atan2(to.X, to.Y) * Euler.Rad2Deg;
        float error = Wrap180(wanted - carObject.Transform.EulerAngles.Y);
        float steer = Math.Clamp(error / 30f, -1f, 1f);

        // Slow for the corners, brisk on the straights.
        bool cornerAhead = to.Length() < 22f;
        float target = cornerAhead || MathF.Abs(error) > 25f ? 22f : 48f;
        float speed = car.SpeedKmh;
        float throttle = speed < target ? 1f : speed > target + 6f ? -0.6f : 0.15f;
        car.SetInputs(throttle, steer, handbrake: false);
    }

    private static float Wrap180(float a)
    {
        a %= 360f;
        if (a > 180f) a -= 360f;
        if (a <= -180f) a += 360f;
        return a;
    }
}
