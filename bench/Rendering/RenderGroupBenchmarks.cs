using BenchmarkDotNet.Attributes;
using Zorvak.Desktop;
using Zorvak.Host;
using Zorvak.Scenes;

namespace Zorvak.Bench.Rendering;

/// <summary>
/// What drawing each car and person as one costs the CPU: sorting the city's renderers into their
/// groups each frame, filling every group's part arrays, and (seldom: a new layout) merging and
/// uploading the player's car. The upload needs a display:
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
        _host.LoadSceneNow(SceneList.Game);
        _host.Advance(5);
        foreach (var r in _host.Scene.FindComponents<MeshRenderer>())
            if (r.Mesh is not null && r.Material is not null && r.Enabled && !r.IsStatic) _renderers.Add(r);
        CollectGroups();
        foreach (var g in _groups) _entries.Add(new GroupMeshes.Entry(g));
        _playerCar = _groups.Where(g => g.Object.Tag == "Vehicle").MaxBy(g => g.Parts.Count)!;
        Console.WriteLine($"// {_renderers.Count} moving renderers, {_groups.Count} groups, the largest car of {_playerCar.Parts.Count} parts");
    }

    [Benchmark]
    public int CollectGroups()
    {
        _groups.Clear();
        int alone = 0, frame = ++_frame;
        foreach (var r in _renderers) if (!RenderGroup.TryTake(r, frame, _groups)) alone++;
        foreach (var g in _groups) g.Close();
        return alone;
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
