using BenchmarkDotNet.Attributes;
using Zorvak.Host;
using Zorvak.Scenes;

namespace Zorvak.Bench.Vehicles;

/// <summary>
/// The traffic manager's sweep in the loaded city: the cars index, a spawn tried, and every car
/// tested for being far and unseen (and moved out of sight when it is). 15 cars as the game
/// plays, and 240 wanted as the scale measurements ask for, after a minute of filling up.
/// </summary>
[MemoryDiagnoser]
public class TrafficSweepBenchmarks
{
    [Params(15, 240)]
    public int Cars;

    private GameHost _host = null!;
    private TrafficManager _traffic = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = GameBootstrap.CreateHost(new HostOptions { Prefs = PrefsStore.InMemory() });
        GameSettings.Of(_host).Set("traffic", Cars.ToString(System.Globalization.CultureInfo.InvariantCulture));
        _host.LoadSceneNow(2);
        _host.Advance(60);
        _traffic = _host.Scene.FindComponent<TrafficManager>()!;
        // Every call is a sweep.
        _traffic.SpawnInterval = 0f;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public int Sweep()
    {
        _traffic.OnFrame();
        return _traffic.TrafficCount;
    }
}
