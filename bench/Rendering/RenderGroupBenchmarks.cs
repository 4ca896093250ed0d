using BenchmarkDotNet.Attributes;
using Zorvak.Desktop;
using Zorvak.Host;
using Zorvak.Scenes;

namespace Zorvak.Bench.Rendering;

/// <summary>
/// What drawing each car and person as one costs the CPU, in the city with 240 traffic cars and
/// 240 more people: sorting the city's renderers into their groups each frame, filling every
/// group's part arrays, and (seldom: a new layout) merging and uploading the player's car. The upload needs a display:
/// <c>xvfb-run -a dotnet run -c Release --project bench -- --filter '*RenderGroup*'</c>.
/// </summary>
[MemoryDiagnoser]
public class RenderGroupBenchmarks
{
    private GameHost _host = null!;
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<RenderGroup> _groups = new();
    private readonly List<GroupMeshes.Entry> _entries = new();
    private RenderGroup _playerCar = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        HiddenWindow.Open();
        _host = GameBootstrap.CreateHost(new HostOptions { Prefs = PrefsStore.InMemory() });
        // The crowded city: 240 traffic cars and 240 more people.
        GameSettings.Of(_host).Set("traffic", "240");
        GameSettings.Of(_host).Set("pedestrians", "240");
        _host.LoadSceneNow(SceneList.Game);
        _host.Advance(5);
        foreach (var r in _host.Scene.FindComponents<MeshRenderer>())
            if (r.Mesh is not null && r.Material is not null && r.Enabled && !r.IsStatic) _renderers.Add(r);
        CollectGroups();
        _groups.AddRange(GroupCollector.For(_host.Scene).Closed);
        foreach (var g in _groups) _entries.Add(new GroupMeshes.Entry(g));
        _playerCar = _groups.Where(g => g.Object.Tag == "Vehicle").MaxBy(g => g.Parts.Count)!;
        Console.WriteLine($"// {_renderers.Count} moving renderers, {_groups.Count} groups, the largest car of {_playerCar.Parts.Count} parts");
    }

    /// <summary>Counts what is drawn alone; wants every group, or only those near the city's middle.</summary>
    private sealed class Walk : IGroupWalk
    {
        public int Alone;
        public float Within = float.MaxValue;
        public bool Settled(MeshRenderer r) => r.IsStatic;
        void IGroupWalk.Alone(MeshRenderer r) => Alone++;
        public bool Wanted(RenderGroup g) => g.Transform.Position.Length() < Within;
    }

    private readonly Walk _walk = new();

    /// <summary>The scene's walk with every group wanted: each group offers all its parts and is closed.</summary>
    [Benchmark]
    public int CollectGroups()
    {
        _walk.Alone = 0;
        _walk.Within = float.MaxValue;
        var collector = GroupCollector.For(_host.Scene);
        collector.Collect(++_frame, _walk);
        return collector.Closed.Count;
    }

    /// <summary>The same walk wanting only the groups within 150 m of the middle: the rest cost one question each.</summary>
    [Benchmark]
    public int CollectNearGroups()
    {
        _walk.Alone = 0;
        _walk.Within = 150f;
        var collector = GroupCollector.For(_host.Scene);
        collector.Collect(++_frame, _walk);
        return collector.Closed.Count;
    }

    [Benchmark]
    public void FillEveryGroup()
    {
        foreach (var e in _entries) GroupMeshes.Fill(e);
    }

    [Benchmark]
    public int PlayerCarMergedAndUploaded()
    {
        using var meshes = new GroupMeshes();
        return meshes.Prepare(_playerCar, 1).Mesh.Triangles;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        HiddenWindow.Close();
    }
}
