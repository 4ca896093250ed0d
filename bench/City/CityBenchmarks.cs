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
    [Benchmark(Baseline = true)]
    public double TenMinutesInTheCity()
    {
        using var host = GameBootstrap.CreateHost(new HostOptions { Prefs = PrefsStore.InMemory() });
        host.LoadSceneNow(2);
        host.Advance(600);
        return host.Time.Now;
    }

    /// <summary>
    /// The same ten minutes with only the systems the simulation needs (physics, cameras,
    /// animation): side by side with the full run it shows what the interface, sound and
    /// particle systems cost per frame in a scene of this size.
    /// </summary>
    [Benchmark]
    public double TenMinutesInTheCitySimulationOnly()
    {
        using var host = new GameHost(new HostOptions { Prefs = PrefsStore.InMemory() });
        host.AddSystem(new PhysicsSystem());
        host.AddSystem(new CameraRig());
        host.AddSystem(new AnimationSystem());
        host.RegisterScene(SceneList.Game, "game", Zorvak.Scenes.Game.GameScene.Build);
        host.LoadSceneNow(SceneList.Game);
        host.Advance(600);
        return host.Time.Now;
    }
}
