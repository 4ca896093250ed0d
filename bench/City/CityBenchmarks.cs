using BenchmarkDotNet.Attributes;
using Zorvak.Host;
using Zorvak.Scenes;
using Zorvak.Scenes.City;

namespace Zorvak.Bench.City;

/// <summary>What loading the city costs: the layout alone, the meshes, and the whole game scene.</summary>
[MemoryDiagnoser]
public class CityBuildBenchmarks
{
    private CityLayout _layout = null!;

    [GlobalSetup]
    public void Setup() => _layout = CityGenerator.Generate();

    [Benchmark]
    public CityLayout GenerateLayout() => CityGenerator.Generate();

    [Benchmark]
    public int BuildCityMeshes()
    {
        int triangles = CityMeshes.Ground(_layout).TriangleCount;
        triangles += CityMeshes.Buildings(_layout.Buildings, "b").TriangleCount;
        triangles += CityMeshes.Trees(_layout.Trees, "t").TriangleCount;
        return triangles + MinimapTexture.Build(_layout).Width;
    }

    [Benchmark]
    public int LoadGameScene()
    {
        using var host = GameBootstrap.CreateHost(new HostOptions { Prefs = PrefsStore.InMemory() });
        host.LoadSceneNow(2);
        host.Frames(1);
        return host.Scene.Objects.Count;
    }
}

/// <summary>Ten minutes of game time in the loaded city, headless, at 50 frames a second.</summary>
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 3)]
public class CityRunBenchmarks
{
    [Benchmark]
    public double TenMinutesInTheCity()
    {
        using var host = GameBootstrap.CreateHost(new HostOptions { Prefs = PrefsStore.InMemory() });
        host.LoadSceneNow(2);
        host.Advance(600);
        return host.Time.Now;
    }
}
