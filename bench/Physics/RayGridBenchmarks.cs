using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zorvak.Host;
using Zorvak.Scenes;

namespace Zorvak.Bench.Physics;

/// <summary>
/// The rays' grids in a crowded city (240 cars, 240 people, half a minute in): every traffic
/// car's look ahead (three rays together, as the cars cast them), the standing cars' looks cast
/// afresh and asked again of a memo that holds them (as a car in a queue asks), every person's ground probe,
/// and the grids' own upkeep: the grid of what moves rebuilt whole, a walker's body taken out of
/// it and put back (a far walk beginning and ending), and the grid looked over after a world step
/// (every shape that left its cells put in its new ones).
/// </summary>
[MemoryDiagnoser]
public class RayGridBenchmarks
{
    private GameHost _host = null!;
    private PhysicsSystem _physics = null!;
    private TrafficManager _traffic = null!;
    private readonly List<(Vector3 front, Vector3 across, Vector3 dir, float look, RigidBody body)> _looks = new();
    private readonly List<(Vector3 from, float length, RigidBody body)> _probes = new();
    private readonly RaycastHit[] _hits = new RaycastHit[3];
    private readonly List<(Vector3 front, Vector3 across, Vector3 dir, float look, RigidBody body, RayMemo memo)> _standing = new();

    [GlobalSetup]
    public void Setup()
    {
        _host = GameBootstrap.CreateHost(new HostOptions { Prefs = PrefsStore.InMemory(), Headless = false, Seed = 7 });
        GameSettings.Of(_host).Set("traffic", "240");
        GameSettings.Of(_host).Set("pedestrians", "240");
        _host.LoadSceneNow(2);
        _host.Advance(30);
        _physics = PhysicsSystem.Of(_host)!;
        _traffic = _host.Scene.FindComponent<TrafficManager>()!;
        foreach (var car in _host.Scene.FindComponents<TrafficCar>())
        {
            if (!car.IsActiveAndEnabled || car.Lane < 0) continue;
            var lane = _traffic.Graph!.Lanes[car.Lane];
            float look = car.Speed * car.Speed / (2f * car.Deceleration) + car.Gap + car.Length;
            look = Math.Min(look, lane.Length - car.Distance + _traffic.JunctionClearance);
            if (look <= 0f) continue;
            var across = new Vector3(lane.Direction.Z, 0, -lane.Direction.X) * car.HalfWidth;
            var front = car.Transform.Position + Vector3.UnitY * car.ProbeHeight + lane.Direction * (car.Length / 2f + 0.1f);
            _looks.Add((front, across, lane.Direction, look, car.Object.GetComponent<RigidBody>()!));
            if (car.Speed == 0f) _standing.Add((front, across, lane.Direction, look, car.Object.GetComponent<RigidBody>()!, new RayMemo()));
        }
        // Each memo holds its car's look, as after the first step a car stands there.
        StandingLooksThroughMemos();
        foreach (var person in _host.Scene.FindComponents<ThirdPersonCharacter>())
        {
            if (!person.IsActiveAndEnabled) continue;
            _probes.Add((person.Transform.Position + Vector3.UnitY * person.Radius, person.Radius + person.GroundCheckDistance, person.Body));
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>Every car's three rays ahead, cast together.</summary>
    [Benchmark]
    public int LookAheads()
    {
        int hits = 0;
        Span<Vector3> origins = stackalloc Vector3[3];
        foreach (var (front, across, dir, look, body) in _looks)
        {
            for (int side = -1; side <= 1; side++) origins[side + 1] = front + across * side;
            hits += System.Numerics.BitOperations.PopCount((uint)_physics.RaycastAlong(origins, dir, look, _traffic.ObstacleMask, _hits, ignore: body));
        }
        return hits;
    }

    /// <summary>The standing cars' looks ahead, cast afresh.</summary>
    [Benchmark]
    public int StandingLooks() => Standing(throughMemos: false);

    /// <summary>The same looks asked of the memos that hold them: nothing has moved since, so none is cast.</summary>
    [Benchmark]
    public int StandingLooksThroughMemos() => Standing(throughMemos: true);

    private int Standing(bool throughMemos)
    {
        int hits = 0;
        Span<Vector3> origins = stackalloc Vector3[3];
        foreach (var (front, across, dir, look, body, memo) in _standing)
        {
            for (int side = -1; side <= 1; side++) origins[side + 1] = front + across * side;
            hits += System.Numerics.BitOperations.PopCount((uint)_physics.RaycastAlong(origins, dir, look, _traffic.ObstacleMask, _hits, body, throughMemos ? memo : null));
        }
        return hits;
    }

    /// <summary>Every person's short ray down to the ground.</summary>
    [Benchmark]
    public int GroundProbes()
    {
        int hits = 0;
        foreach (var (from, length, body) in _probes)
            if (_physics.Raycast(from, -Vector3.UnitY, length, ~0, out _, ignore: body)) hits++;
        return hits;
    }

    /// <summary>The grid of what moves built again, as when a body comes or goes, and one ray.</summary>
    [Benchmark]
    public bool MovingRebuild()
    {
        _physics.MovingShapesChanged();
        return _physics.Raycast(_probes[0].from, -Vector3.UnitY, 1f, out _);
    }

    /// <summary>A walker leaving the physics world (its capsule and body switched off) and coming back, with a ray after each, as a far walk begins and ends.</summary>
    [Benchmark]
    public int WalkerOutAndBack()
    {
        int hits = 0;
        var (from, length, body) = _probes[0];
        var capsule = body.Object.GetComponent<Collider>()!;
        capsule.Enabled = false; body.Enabled = false;
        if (_physics.Raycast(from, -Vector3.UnitY, length, out _)) hits++;
        body.Enabled = true; capsule.Enabled = true;
        if (_physics.Raycast(from, -Vector3.UnitY, length, out _)) hits++;
        return hits;
    }

    /// <summary>After a world step: every moving shape looked over, and one ray.</summary>
    [Benchmark]
    public bool AfterStep()
    {
        _physics.MovingPosesChanged();
        return _physics.Raycast(_probes[0].from, -Vector3.UnitY, 1f, out _);
    }
}
