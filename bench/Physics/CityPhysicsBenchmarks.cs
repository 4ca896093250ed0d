using BenchmarkDotNet.Attributes;
using Zorvak.Host;
using Zorvak.Scenes;

namespace Zorvak.Bench.Physics;

/// <summary>
/// The physics of the loaded city (about 1,250 bodies: the city's static boxes, the traffic, the
/// people, the player's car, and the zones of the garage, the houses and the pickups), once it
/// has run for half a minute: the read-back of the bodies' poses to their objects after a step,
/// the trigger pass, and for scale the whole step around them (components' physics steps and
/// the physics system).
/// </summary>
[MemoryDiagnoser]
public class CityPhysicsBenchmarks
{
    private GameHost _host = null!;
    private PhysicsSystem _physics = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = GameBootstrap.CreateHost(new HostOptions { Prefs = PrefsStore.InMemory() });
        _host.LoadSceneNow(2);
        _host.Advance(30);
        _physics = PhysicsSystem.Of(_host)!;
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

    [Benchmark]
    public void WholeStep()
    {
        _host.Scene.RunPhysicsStep();
        _physics.PhysicsStep(0.02f);
    }
}
