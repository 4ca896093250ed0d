using BenchmarkDotNet.Attributes;
using Zorvak.Desktop;
using Zorvak.Host;
using Zorvak.Scenes;

namespace Zorvak.Bench.Rendering;

/// <summary>
/// A prop knocked loose leaves its static batch, and the batch is merged again without it: the
/// vertices of every other member put in world terms and uploaded. Measured for the city's
/// largest batch of street props and its largest batch of several members, uploads included, so it needs a
/// display: <c>xvfb-run -a dotnet run -c Release --project bench -- --filter '*StaticMerge*'</c>.
/// </summary>
[MemoryDiagnoser]
public class StaticMergeBenchmarks
{
    private GameHost _host = null!;
    private Renderer _renderer = null!;
    private (Renderer.BatchKey Key, List<MeshRenderer> Others) _props, _largest;

    [GlobalSetup]
    public void Setup()
    {
        HiddenWindow.Open();
        _host = GameBootstrap.CreateHost(new HostOptions { Prefs = PrefsStore.InMemory() });
        _host.LoadSceneNow(SceneList.Game);
        _host.Frames(2);
        _renderer = new Renderer(_host);
        var groups = _renderer.StaticGroups(_host.Scene);
        static int Vertices(List<MeshRenderer> members) => members.Sum(r => r.Mesh!.Positions.Length);
        // Without its first member: the batch as it is merged again once that prop is knocked loose.
        static (Renderer.BatchKey, List<MeshRenderer>) Without(KeyValuePair<Renderer.BatchKey, List<MeshRenderer>> g) => (g.Key, g.Value.Skip(1).ToList());
        _props = Without(groups.Where(g => g.Key.Layer == Zorvak.Scenes.Game.GameScenePhysics.PropLayer).MaxBy(g => Vertices(g.Value)));
        _largest = Without(groups.Where(g => g.Value.Count > 1).MaxBy(g => Vertices(g.Value)));
        Console.WriteLine($"// props batch: {_props.Others.Count + 1} members, {Vertices(_props.Others)} vertices left; largest: {_largest.Others.Count + 1} members, {Vertices(_largest.Others)} vertices left");
    }

    [Benchmark]
    public int PropBatchMergedAgain() => MergeAndFree(_props);

    [Benchmark]
    public int LargestBatchMergedAgain() => MergeAndFree(_largest);

    private static int MergeAndFree((Renderer.BatchKey Key, List<MeshRenderer> Others) batch)
    {
        var merged = Renderer.Merge(batch.Key, batch.Others);
        int triangles = merged?.Mesh.Triangles ?? 0;
        merged?.Mesh.Dispose();
        return triangles;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _renderer.Dispose();
        _host.Dispose();
        HiddenWindow.Close();
    }
}
