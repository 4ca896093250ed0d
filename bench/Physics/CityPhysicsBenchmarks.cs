using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zorvak.Host;
using Zorvak.Scenes;

namespace Zorvak.Bench.Physics;

/// <summary>
/// The physics of the loaded city (about 1,250 bodies: the city's static boxes, the traffic, the
/// people, the player's car, and the zones of the garage, the houses and the pickups), once it
/// has run for half a minute: the read-back of the bodies' poses to their objects after a step,
/// the trigger pass, a walker's and a car's worth of ray casts about the people and the cars, the
/// body under a wheel on the street, the car's four wheel pushes (apart or together), and for
/// scale the whole step around them (components' physics steps and the physics system).
/// </summary>
[MemoryDiagnoser]
public class CityPhysicsBenchmarks
{
    private GameHost _host = null!;
    private PhysicsSystem _physics = null!;
    private (Vector3 origin, Vector3 direction, float length)[] _rays = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = GameBootstrap.CreateHost(new HostOptions { Prefs = PrefsStore.InMemory() });
        _host.LoadSceneNow(2);
        _host.Advance(30);
        _physics = PhysicsSystem.Of(_host)!;
        // About every body that moves: short probes down at its feet (a walker's ground check) and
        // longer looks along the ground (a car's look ahead, a step-up probe).
        var rng = new Random(5);
        var bodies = _host.Scene.FindComponents<RigidBody>().Select(b => b.Transform.Position).ToArray();
        _rays = Enumerable.Range(0, 128).Select(i =>
        {
            var at = bodies[rng.Next(bodies.Length)] + new Vector3((float)rng.NextDouble() * 2f - 1f, 0.3f, (float)rng.NextDouble() * 2f - 1f);
            return i % 2 == 0
                ? (at, -Vector3.UnitY, 0.45f)
                : (at, Vector3.Normalize(new Vector3((float)rng.NextDouble() * 2f - 1f, 0f, (float)rng.NextDouble() * 2f - 1f)), 1f + (float)rng.NextDouble() * 12f);
        }).ToArray();
        _street = _host.Scene.Find("City_collision")!.GetComponent<Collider>()!;
        _car = _host.Scene.Find("PlayerCar")!.GetComponent<RigidBody>()!;
        // Tiny pushes, up and down in turn, so the car goes nowhere however often they are given.
        var c = _car.Transform.Position;
        _pushes = Enumerable.Range(0, 4).Select(i => (new Vector3(0f, i % 2 == 0 ? 1f : -1f, 0f), c + new Vector3(i % 2 == 0 ? 0.8f : -0.8f, 0f, i < 2 ? 1.3f : -1.3f))).ToArray();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public int ReadBack()
    {
        _physics.ReadBack();
        return _physics.BodyCount;
    }

    [Benchmark]
    public int Triggers()
    {
        _physics.UpdateTriggers();
        return _physics.BodyCount;
    }

    /// <summary>128 rays about the people and the cars, half of them ground probes: a step's worth.</summary>
    [Benchmark]
    public int Rays()
    {
        int hits = 0;
        foreach (var (origin, direction, length) in _rays)
            if (_physics.Raycast(origin, direction, length, ~0, out _)) hits++;
        return hits;
    }

    /// <summary>The body under a wheel standing on the street: the street's object carries the city's thousand boxes.</summary>
    [Benchmark]
    public bool GroundBody() => _street.AttachedBody is null;

    /// <summary>The player's car pushed by its four wheels, each push on its own (the world refits the swept car's bounds each time).</summary>
    [Benchmark]
    public void FourPushesApart()
    {
        foreach (var (force, at) in _pushes) _car.AddForceAtPosition(force, at);
    }

    /// <summary>The same four pushes summed and applied as one.</summary>
    [Benchmark]
    public void FourPushesTogether()
    {
        foreach (var (force, at) in _pushes) _together.Add(_physics, _car, force, at);
        _together.Apply(_physics);
    }

    private Collider _street = null!;
    private RigidBody _car = null!;
    private (Vector3 force, Vector3 at)[] _pushes = null!;
    private readonly PhysicsSystem.WheelPushes _together = new();

    [Benchmark]
    public void WholeStep()
    {
        _host.Scene.RunPhysicsStep();
        _physics.PhysicsStep(0.02f);
    }
}
