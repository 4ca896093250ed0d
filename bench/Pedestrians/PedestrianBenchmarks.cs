using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Zorvak.Game.Pedestrians;
using Zorvak.Host;
using Zorvak.Scenes;
using PedestrianContent = Zorvak.Scenes.Game.Pedestrians;

namespace Zorvak.Bench.Pedestrians;

/// <summary>
/// What people cost the physics: 25 steps (half a second) of ten ragdolls falling from where
/// they stood, side by side with the same ten people standing with their ragdolls asleep.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 20)]
public class RagdollBenchmarks
{
    private const int People = 10, Steps = 25;
    private GameHost _host = null!;
    private PhysicsSystem _physics = null!;

    [Params(false, true)]
    public bool Falling;

    [IterationSetup]
    public void Setup()
    {
        _host = new GameHost();
        _physics = _host.AddSystem(new PhysicsSystem());
        _host.AddSystem(new NavigationSystem());
        _host.AddSystem(new AnimationSystem());
        _host.RegisterScene(0, "street", s =>
        {
            var g = s.CreateObject("ground", new Vector3(0, -0.5f, 0), Vector3.Zero);
            g.AddComponent<BoxCollider>(b => b.Size = new Vector3(100f, 1f, 100f));
        });
        _host.LoadSceneNow(0);
        var people = new List<AICharacterControl>();
        for (int i = 0; i < People; i++)
            people.Add(_host.Scene.Instantiate(PedestrianContent.Template, new Vector3(i * 3f, 0, 0), Quaternion.Identity).GetComponent<AICharacterControl>()!);
        _host.Frames(2);
        if (!Falling) return;
        foreach (var p in people)
        {
            // What a death does to the body: the person's own capsule steps aside, the parts fall free.
            p.Object.GetComponent<RigidBody>()!.IsKinematic = true;
            p.Object.GetComponent<Collider>()!.IsTrigger = true;
            p.Object.GetComponentInChildren<Animator>()!.Enabled = false;
            foreach (var rb in p.playerRoot!.Object.GetComponentsInChildren<RigidBody>()) { rb.Enabled = true; rb.IsKinematic = false; }
            foreach (var c in p.playerRoot.Object.GetComponentsInChildren<Collider>()) c.Enabled = true;
        }
    }

    [IterationCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public int TwentyFiveStepsOfTenPeople()
    {
        for (int i = 0; i < Steps; i++) _physics.PhysicsStep(0.02f);
        return _physics.BodyCount;
    }
}

/// <summary>
/// Thirty seconds of game time in the loaded city, headless at 50 frames a second: as built (the
/// people out and walking), and with every pedestrian and talking pair taken away, side by side.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class CityPeopleBenchmarks
{
    [Params(true, false)]
    public bool People;

    private GameHost _host = null!;

    [IterationSetup]
    public void Setup()
    {
        _host = GameBootstrap.CreateHost(new HostOptions { Prefs = PrefsStore.InMemory() });
        _host.LoadSceneNow(2);
        _host.Frames(1);
        if (!People)
        {
            _host.Scene.FindComponent<TrafficManager>()!.MaxPedestrians = 0;
            foreach (var o in _host.Scene.FindAllWithTag(PedestrianContent.Tag)) o.Destroy();
            _host.Scene.Find("Talking_pairs")?.Destroy();
        }
        _host.Advance(5);
    }

    [IterationCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public double ThirtySecondsInTheCity()
    {
        _host.Advance(30);
        return _host.Time.Now;
    }
}
