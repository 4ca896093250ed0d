using BenchmarkDotNet.Attributes;
using Zorvak.Host;
using Zorvak.Scenes;

namespace Zorvak.Bench.Core;

/// <summary>
/// What the engine's systems pay each frame to find their components in the loaded city: a sealed
/// type, a base type that covers several concrete ones, and an interface.
/// </summary>
[MemoryDiagnoser]
public class FindComponentsBenchmarks
{
    private GameHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = GameBootstrap.CreateHost(new HostOptions { Prefs = PrefsStore.InMemory() });
        _host.LoadSceneNow(SceneList.Game);
        _host.Frames(1);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public int SealedType() => Count<MeshRenderer>();

    /// <summary>Every collider: boxes, spheres, capsules and meshes under one base.</summary>
    [Benchmark]
    public int BaseType() => Count<Collider>();

    [Benchmark]
    public int Interface() => Count<ICollider>();

    /// <summary>For comparison: the walk over every object and component that the index replaces.</summary>
    [Benchmark]
    public int BaseTypeByWalkingEveryObject()
    {
        int n = 0;
        foreach (var o in _host.Scene.Objects)
        {
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            foreach (var c in o.Components) if (c is Collider) n++;
        }
        return n;
    }

    private int Count<T>() where T : class
    {
        int n = 0;
        foreach (var _ in _host.Scene.FindComponents<T>()) n++;
        return n;
    }
}
