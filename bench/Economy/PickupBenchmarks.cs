using BenchmarkDotNet.Attributes;
using Zorvak.Game.Economy;
using Zorvak.Game.Garage;
using Zorvak.Host;
using Zorvak.Scenes;

namespace Zorvak.Bench.Economy;

/// <summary>
/// What the city's coins, coin spots and secret packs cost a frame: sixty headless frames of the
/// loaded city with them, and the same sixty with every one of them removed. The difference of the
/// two, divided by 60, is their share of a frame.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 8)]
public class PickupBenchmarks
{
    private GameHost _with = null!, _without = null!;

    [GlobalSetup]
    public void Setup()
    {
        _with = Loaded();
        _without = Loaded();
        foreach (var c in _without.Scene.FindComponents<MoneySpawnPoint>().ToList()) c.Object.Destroy();
        foreach (var c in _without.Scene.FindComponents<moneta>().ToList()) c.Object.Destroy();
        foreach (var c in _without.Scene.FindComponents<secretpack>().ToList()) c.Object.Destroy();
        _without.Frames(2);
    }

    private static GameHost Loaded()
    {
        var host = GameBootstrap.CreateHost(new HostOptions { Prefs = PrefsStore.InMemory() });
        host.LoadSceneNow(2);
        host.Advance(2);
        return host;
    }

    [GlobalCleanup]
    public void Cleanup() { _with.Dispose(); _without.Dispose(); }

    [Benchmark(Baseline = true)]
    public void SixtyFramesWithoutPickups() => _without.Frames(60);

    [Benchmark]
    public void SixtyFramesWithPickups() => _with.Frames(60);
}
