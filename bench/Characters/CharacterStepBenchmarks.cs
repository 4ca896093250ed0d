using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zorvak.Host;

namespace Zorvak.Bench.Characters;

/// <summary>
/// One physics step of 40 walking characters (the people's capsule, mass and pace) on a street
/// with a curb across it: the characters' own step (ground probe, step-up probes, velocity and
/// turning) alone, and with the world's step. Everyone walks, or half of them stand still (as
/// talking pairs, drinkers and people waiting for a car do).
/// </summary>
[MemoryDiagnoser]
public class CharacterStepBenchmarks
{
    private const int Characters = 40;
    private const float Dt = 0.02f;

    [Params(false, true)]
    public bool HalfStanding;

    private GameHost _host = null!;
    private PhysicsSystem _physics = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new GameHost();
        _physics = _host.AddSystem(new PhysicsSystem());
        _host.RegisterScene(0, "street", s =>
        {
            s.CreateObject("road", new Vector3(0, -0.5f, 0), Vector3.Zero).AddComponent<BoxCollider>(b => b.Size = new Vector3(400f, 1f, 400f));
            // A sidewalk 15 cm up along one side: the walkers step up and down it.
            s.CreateObject("sidewalk", new Vector3(0, 0.075f, 4f), Vector3.Zero).AddComponent<BoxCollider>(b => b.Size = new Vector3(400f, 0.15f, 4f));
            for (int i = 0; i < Characters; i++)
            {
                var o = s.CreateObject($"walker_{i}", new Vector3(i * 2f - Characters, 0.02f, (i % 5) * 0.5f), Vector3.Zero);
                o.AddComponent<ThirdPersonCharacter>(c => { c.Radius = 0.28f; c.Height = 1.75f; c.MoveSpeed = 3.2f; c.TurnSpeed = 300f; });
                o.AddComponent<Pacer>(p => { p.Clock = i * 0.37f; p.Stands = HalfStanding && i % 2 == 1; p.Across = Vector3.UnitZ; p.Drift = new Vector3(0.2f, 0, 0); });
            }
        });
        _host.LoadSceneNow(0);
        // Long enough for the ones standing to settle and for the world to let them rest.
        _host.Advance(5);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void CharactersOnly() => _host.Scene.RunPhysicsStep();

    [Benchmark]
    public void CharactersAndWorld()
    {
        _host.Scene.RunPhysicsStep();
        _physics.PhysicsStep(Dt);
    }
}
