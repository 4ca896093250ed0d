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

    private static NavPolygon Rect(float x0, float z0, float x1, float z1, float y, int area) =>
        new(new[] { new Vector3(x0, y, z0), new Vector3(x0, y, z1), new Vector3(x1, y, z1), new Vector3(x1, y, z0) }, area);

    [GlobalSetup]
    public void Setup()
    {
        bool seen = Where == "seen";
        _host = new GameHost();
        _physics = _host.AddSystem(new PhysicsSystem());
        var nav = _host.AddSystem(new NavigationSystem());
        _host.RegisterScene(0, "street", s =>
        {
            s.CreateObject("road", new Vector3(0, -0.5f, 0), Vector3.Zero).AddComponent<BoxCollider>(b => b.Size = new Vector3(800f, 1f, 800f));
            for (int i = 0; i < Walkers; i++)
            {
                var o = s.CreateObject($"walker_{i}", new Vector3(i * 2f - Walkers, 0.02f, (i % 5) * 0.5f), Vector3.Zero);
                o.AddComponent<ThirdPersonCharacter>(c =>
                {
                    c.Radius = 0.28f; c.Height = 1.75f; c.MoveSpeed = 3.2f; c.TurnSpeed = 300f;
                    c.SparingDistance = 150f; c.FarWalkDistance = 150f; c.SeenFarWalkDistance = 200f;
                });
                o.AddComponent<Pacer>(p => { p.Clock = i * 0.37f; p.Drift = new Vector3(0, 0, 0.02f); });
            }
            // Seen: looking at them from 180 m. On the crossing: 300 m off, looking away.
            s.CreateObject("Main Camera", new Vector3(0, 2f, seen ? -180f : -300f), new Vector3(0, seen ? 0f : 180f, 0)).AddComponent<Camera>(c => c.Far = 1000f);
        });
        _host.LoadSceneNow(0);
        nav.Mesh = NavMeshBuilder.Build(new[] { Rect(-100, -20, 100, 20, 0f, seen ? NavAreas.Walkable : NavAreas.Crossing) });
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
