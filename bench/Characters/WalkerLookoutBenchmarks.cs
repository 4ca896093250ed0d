using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zorvak.Host;

namespace Zorvak.Bench.Characters;

/// <summary>
/// 40 walkers (the people's capsule, pace and distances) in the physics world that may walk out of
/// it but do not: seen from 180 m (beyond reach, short of where a walker in view leaves the world),
/// or out of view 300 m off but on a zebra crossing, where a walker stays a body. One physics
/// step of their own (what each asks the lookout, the view and the crossing under it) with the
/// world's step.
/// </summary>
[MemoryDiagnoser]
public class WalkerLookoutBenchmarks
{
    private const int Walkers = 40;

    [Params("seen", "crossing")]
    public string Where = "seen";

    private GameHost _host = null!;
    private PhysicsSystem _physics = null!;

    [GlobalSetup]
    public void Setup()
    {
        bool seen = Where == "seen";
        // Seen: looking at them from 180 m. On the crossing: 300 m off, looking away.
        (_host, _physics) = WalkerStreet.Build(Walkers, c => { c.SparingDistance = 150f; c.FarWalkDistance = 150f; c.SeenFarWalkDistance = 200f; },
            new Vector3(0, 0, 0.02f), new Vector3(0, 2f, seen ? -180f : -300f), seen ? 0f : 180f,
            WalkerStreet.Rect(-100, -20, 100, 20, 0f, seen ? NavAreas.Walkable : NavAreas.Crossing));
        _host.Advance(2);
        foreach (var w in _host.Scene.FindComponents<ThirdPersonCharacter>())
            if (w.FarWalking) throw new InvalidOperationException($"{w.Object.Name} walked out of the world: the bench measures walkers that stay in it");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Step()
    {
        _host.Time.Frame++;
        _host.Scene.RunPhysicsStep();
        _physics.PhysicsStep(0.02f);
    }
}
