using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zorvak.Host;
using Zorvak.Scenes;

namespace Zorvak.Bench.Vehicles;

/// <summary>
/// The traffic's share of a physics step in the loaded city with 240 cars, after a minute of
/// filling up. <see cref="Step"/> is one whole fixed step of the game (the cars, the physics
/// world and everything else) with the far cars stepped sparingly (stood down from the world,
/// driving on one step of four, or waiting on in a queue without looking) and, with
/// <see cref="SparingDistance"/> 0, with every car stepped in full as before. The look ahead of
/// every car is timed both ways too: three rays cast one by one, and the three cast together;
/// and so is how each car's step is chosen (<see cref="SteppingDecisions"/>: near, far in view or
/// far out of it, as every car asks at the start of its step).
/// </summary>
[MemoryDiagnoser]
public class TrafficStepBenchmarks
{
    [Params(0f, 150f)]
    public float SparingDistance;

    private GameHost _host = null!;
    private PhysicsSystem _physics = null!;
    private TrafficManager _traffic = null!;
    private readonly List<(Vector3 front, Vector3 across, Vector3 dir, RigidBody body)> _looks = new();
    private readonly RaycastHit[] _hits = new RaycastHit[3];

    [GlobalSetup]
    public void Setup()
    {
        _host = GameBootstrap.CreateHost(new HostOptions { Prefs = PrefsStore.InMemory(), Headless = false, Seed = 7 });
        GameSettings.Of(_host).Set("traffic", "240");
        GameSettings.Of(_host).Set("pedestrians", "0");
        _host.LoadSceneNow(2);
        _traffic = _host.Scene.FindComponent<TrafficManager>()!;
        _traffic.SparingDistance = SparingDistance;
        _host.Advance(60);
        _physics = PhysicsSystem.Of(_host)!;
        foreach (var car in _host.Scene.FindComponents<TrafficCar>())
        {
            if (!car.IsActiveAndEnabled) continue;
            var fwd = car.Transform.Forward;
            var across = new Vector3(fwd.Z, 0, -fwd.X) * car.HalfWidth;
            _looks.Add((car.Transform.Position + fwd * (car.Length / 2f + 0.1f), across, fwd, car.Object.GetComponent<RigidBody>()!));
            _carsAt.Add(car.Transform.Position);
        }
    }

    private readonly List<Vector3> _carsAt = new();

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Step() => _host.Tick(_host.Time.FixedDelta);

    /// <summary>Every car's question of how it is stepped, from where it stands.</summary>
    [Benchmark]
    public int SteppingDecisions()
    {
        int far = 0;
        foreach (var at in _carsAt) far += (int)_traffic.SteppingAt(at);
        return far;
    }

    [Benchmark]
    public int LookAheadOneByOne()
    {
        int hits = 0;
        foreach (var (front, across, dir, body) in _looks)
            for (int side = -1; side <= 1; side++)
                if (_physics.Raycast(front + across * side, dir, 18f, _traffic.ObstacleMask, out _, ignore: body)) hits++;
        return hits;
    }

    [Benchmark]
    public int LookAheadTogether()
    {
        int hits = 0;
        Span<Vector3> origins = stackalloc Vector3[3];
        foreach (var (front, across, dir, body) in _looks)
        {
            for (int side = -1; side <= 1; side++) origins[side + 1] = front + across * side;
            hits += System.Numerics.BitOperations.PopCount((uint)_physics.RaycastAlong(origins, dir, 18f, _traffic.ObstacleMask, _hits, ignore: body));
        }
        return hits;
    }
}
