using BenchmarkDotNet.Attributes;
using Zorvak.Host;
using Zorvak.Scenes;

namespace Zorvak.Bench.City;

/// <summary>
/// One frame of the loaded city, warm, stepped as for a window and as the headless runner steps
/// it (nothing drawn): its time and, above all, what it allocates.
/// </summary>
[MemoryDiagnoser]
public class CityFrameBenchmarks
{
    private GameHost _host = null!;

    [Params(false, true)]
    public bool Headless;

    [GlobalSetup]
    public void Setup()
    {
        _host = GameBootstrap.CreateHost(new HostOptions { Prefs = PrefsStore.InMemory(), Headless = Headless });
        _host.LoadSceneNow(2);
        _host.Advance(10);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void OneCityFrame() => _host.Frames(1);
}
