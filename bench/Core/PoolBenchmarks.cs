using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zorvak.Host;
using Zorvak.Scenes;
using Zorvak.Scenes.Content;
using Zorvak.Scenes.Game;
using People = Zorvak.Scenes.Game.Pedestrians;

namespace Zorvak.Bench.Core;

/// <summary>
/// Bringing a passer-by or a traffic car into the loaded city and taking it away again: built from
/// its template and destroyed, against put away in the scene's pool and brought back. Each round
/// runs the start steps too (a reused one starts again), and the physics' registration of what
/// came and went.
/// </summary>
[MemoryDiagnoser]
public class PoolBenchmarks
{
    [Params("person", "car")]
    public string What = "person";

    private GameHost _host = null!;
    private Template _template = null!;
    private SceneObject _held = null!;
    private Vector3 _at;

    [GlobalSetup]
    public void Setup()
    {
        _host = GameBootstrap.CreateHost(new HostOptions { Prefs = PrefsStore.InMemory() });
        GameSettings.Of(_host).Set("traffic", "0");
        GameSettings.Of(_host).Set("pedestrians", "0");
        _host.LoadSceneNow(2);
        _host.Frames(2);
        _template = What == "person" ? People.Template : GameScene.TrafficTemplate(CarBody.Saloon);
        _at = GameScene.PlayerStart + new Vector3(0, 0, -40);
        _held = _host.Scene.Instantiate(_template, _at, Quaternion.Identity);
        _host.Frames(2);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public SceneObject BuiltAndDestroyed()
    {
        var scene = _host.Scene;
        _held.Destroy();
        scene.FlushDestroys();
        _held = scene.Instantiate(_template, _at, Quaternion.Identity);
        scene.RunStarts();
        PhysicsSystem.Of(_host)!.FlushDirty();
        return _held;
    }

    [Benchmark]
    public SceneObject PutAwayAndReused()
    {
        var scene = _host.Scene;
        scene.Release(_held);
        _held = scene.Reuse(_template, _at, Quaternion.Identity);
        scene.RunStarts();
        PhysicsSystem.Of(_host)!.FlushDirty();
        return _held;
    }
}
