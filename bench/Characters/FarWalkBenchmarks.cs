using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zorvak.Host;

namespace Zorvak.Bench.Characters;

/// <summary>
/// 40 walkers (the people's capsule and pace) walking a street with a navigation mesh, seen from
/// 300 m off with the camera turned away: one physics step of them all, walking out of the world
/// (as the city's far people do) or in it, stepped on every other step (as they did before); and
/// one walker leaving the world and joining it again, what a walker coming into or out of reach
/// costs.
/// </summary>
[MemoryDiagnoser]
public class FarWalkBenchmarks
{
    private const int Walkers = 40;

    [Params(true, false)]
    public bool OutOfTheWorld;

    private GameHost _host = null!;
    private PhysicsSystem _physics = null!;
    private readonly List<ThirdPersonCharacter> _walkers = new();
    private Transform _camera = null!;

    [GlobalSetup]
    public void Setup()
    {
        (_host, _physics) = WalkerStreet.Build(Walkers, c => { c.SparingDistance = 150f; c.FarWalkDistance = OutOfTheWorld ? 150f : 0f; },
            new Vector3(0, 0, 0.05f), new Vector3(0, 2f, -300f), 180f, WalkerStreet.Rect(-100, -400, 100, 20, 0f));
        _host.Advance(2);
        foreach (var w in _host.Scene.FindComponents<ThirdPersonCharacter>()) _walkers.Add(w);
        _camera = Camera.Main(_host.Scene)!.Transform;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>One physics step: the walkers' own steps and the world's.</summary>
    [Benchmark]
    public void Step()
    {
        _host.Scene.RunPhysicsStep();
        _physics.PhysicsStep(0.02f);
    }

    /// <summary>
    /// The first walker is put in front of the camera and back among the others: it joins the
    /// world and, a few steps later, leaves it (with the walkers in the world, it is only moved).
    /// </summary>
    [Benchmark]
    public void JoinAndLeave()
    {
        var walker = _walkers[0].Transform;
        var home = walker.Position;
        walker.Position = _camera.Position + new Vector3(0, -2f, -10f);
        for (int i = 0; i < 4; i++) { _host.Time.Frame++; Step(); }
        walker.Position = home;
        for (int i = 0; i < 4; i++) { _host.Time.Frame++; Step(); }
    }
}
