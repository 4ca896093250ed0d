using BenchmarkDotNet.Attributes;
using Zorvak.Host;
using Zorvak.Scenes;

namespace Zorvak.Bench.Physics;

/// <summary>
/// The two looks the physics system takes at everything on every step, in the loaded city with a
/// crowd of 240 cars and 240 people once it has run for twenty seconds: before the step, at every
/// body whose object code may have moved (here none was, the usual case for most of them); after
/// it, at every zone for what came into it. <see cref="Beside"/> off reads each rigid body's entry
/// and each quiet zone's entry and body, as before the lists kept beside them.
/// </summary>
[MemoryDiagnoser]
public class PhysicsPollBenchmarks
{
    private GameHost _host = null!;
    private PhysicsSystem _physics = null!;

    [Params(true, false)]
    public bool Beside { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = GameBootstrap.CreateHost(new HostOptions { Prefs = PrefsStore.InMemory(), Seed = 7 });
        var settings = GameSettings.Of(_host);
        settings.Set("traffic", "240");
        settings.Set("pedestrians", "240");
        _host.LoadSceneNow(2);
        _host.Advance(20);
        _physics = PhysicsSystem.Of(_host)!;
        _physics.RigidPollsBeside = Beside;
        _physics.ZoneLooksAlone = Beside;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public int ReadTransforms()
    {
        _physics.ReadTransforms(1f / 60f);
        return _physics.BodyCount;
    }

    [Benchmark]
    public int Triggers()
    {
        _physics.UpdateTriggers();
        return _physics.BodyCount;
    }
}
