using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zorvak.Host;
using Zorvak.Scenes.City;

namespace Zorvak.Bench.Navigation;

/// <summary>
/// The city's navigation mesh: building it from the city's walkable polygons, one path from
/// the south-west corner of the streets to the north-east one (the longest walk there is), a
/// walk between two random sidewalk points, the triangle under 256 walkers (found afresh, and
/// whether there is one, looked at first where it was a step before), one frame of 40 agents
/// walking about the city, and one of a crowd of 240 along the city's sidewalks.
/// </summary>
[MemoryDiagnoser]
public class NavigationBenchmarks
{
    private CityLayout _city = null!;
    private NavMesh _mesh = null!;
    private NavPathfinder _finder = null!;
    private readonly List<Vector3> _corners = new();
    private (Vector3 a, Vector3 b)[] _pairs = null!;
    private int _pair;

    private Vector3[] _walkers = null!;
    private NavMesh.Spot[] _hints = null!;

    private GameHost _host = null!;
    private NavigationSystem _nav = null!;
    private readonly List<NavMeshAgent> _agents = new();
    private Random _rng = null!;

    private GameHost _crowdHost = null!;
    private NavigationSystem _crowdNav = null!;
    private readonly List<NavMeshAgent> _crowd = new();

    [GlobalSetup]
    public void Setup()
    {
        _city = CityGenerator.Generate();
        _mesh = CityNavigation.Mesh(_city);
        _finder = new NavPathfinder(_mesh);
        var rng = new Random(3);
        _pairs = Enumerable.Range(0, 256).Select(_ => (RandomPoint(rng), RandomPoint(rng))).ToArray();
        // Somewhere on each walker's triangle, not only its middle.
        _walkers = Enumerable.Range(0, 256).Select(_ => RandomPoint(rng) + new Vector3((float)rng.NextDouble() - 0.5f, 0, (float)rng.NextDouble() - 0.5f)).ToArray();
        _hints = new NavMesh.Spot[_walkers.Length];
        for (int i = 0; i < _walkers.Length; i++) _mesh.OverMesh(_walkers[i], 1.2f, NavAreas.AllAreas, ref _hints[i]);

        _host = new GameHost();
        _nav = _host.AddSystem(new NavigationSystem());
        _host.RegisterScene(0, "walkers", _ => { });
        _host.LoadSceneNow(0);
        _nav.Mesh = _mesh;
        _rng = new Random(11);
        for (int i = 0; i < 40; i++)
        {
            var o = _host.Scene.CreateObject($"walker_{i}", RandomPoint(_rng), Vector3.Zero);
            _agents.Add(o.AddComponent<NavMeshAgent>(a => { a.Speed = 1.4f; a.StoppingDistance = 0.3f; }));
        }
        _host.Frames(1);
        foreach (var a in _agents) a.SetDestination(RandomPoint(_rng));
        for (int i = 0; i < 10; i++) _host.Frames(1);

        // The crowd walks the sidewalks, where many share a street running one way or the other.
        _crowdHost = new GameHost();
        _crowdNav = _crowdHost.AddSystem(new NavigationSystem());
        _crowdHost.RegisterScene(0, "crowd", _ => { });
        _crowdHost.LoadSceneNow(0);
        _crowdNav.Mesh = _mesh;
        var crowdRng = new Random(5);
        for (int i = 0; i < 240; i++)
        {
            var o = _crowdHost.Scene.CreateObject($"walker_{i}", RandomPoint(crowdRng), Vector3.Zero);
            _crowd.Add(o.AddComponent<NavMeshAgent>(a => { a.Speed = 1.2f + (i % 4) * 0.1f; a.StoppingDistance = 0.3f; }));
        }
        _crowdHost.Frames(1);
        foreach (var a in _crowd) a.SetDestination(RandomPoint(crowdRng));
        // Until every first path is found (eight a frame).
        for (int i = 0; i < 40; i++) _crowdHost.Frames(1);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _crowdHost.Dispose();
    }

    private Vector3 RandomPoint(Random rng)
    {
        while (true)
        {
            int t = rng.Next(_mesh.TriangleCount);
            if (_mesh.Area(t) == NavAreas.Walkable) return _mesh.Centre(t);
        }
    }

    [Benchmark]
    public int BuildCityMesh() => CityNavigation.Build(_city).TriangleCount;

    [Benchmark]
    public int PathAcrossTheCity() =>
        (int)_finder.FindPath(new Vector3(690, 20.2f, 675), new Vector3(1310, 20.2f, 1125), NavAreas.AllAreas, _corners, 0.3f) + _corners.Count;

    [Benchmark]
    public int PathBetweenRandomPoints()
    {
        var (a, b) = _pairs[_pair++ & 255];
        return (int)_finder.FindPath(a, b, NavAreas.AllAreas, _corners, 0.3f) + _corners.Count;
    }

    [Benchmark]
    public int TrianglesUnderWalkers()
    {
        int sum = 0;
        foreach (var p in _walkers) sum += _mesh.FindTriangle(p, 1.2f);
        return sum;
    }

    /// <summary>Whether each walker stands over the mesh, a step (0.02 m) on from where it stood.</summary>
    [Benchmark]
    public int WalkersOverTheMesh()
    {
        int over = 0;
        var step = new Vector3(0.02f, 0, 0.01f);
        for (int i = 0; i < _walkers.Length; i++)
            if (_mesh.OverMesh(_walkers[i] + step, 1.2f, NavAreas.AllAreas, ref _hints[i])) over++;
        return over;
    }

    /// <summary>The navigation system's frame for 40 walking agents; one that arrives is sent on at once.</summary>
    [Benchmark]
    public float FortyAgentsOneFrame() => OneFrame(_agents, _nav);

    /// <summary>
    /// The navigation system's frame for 240 agents walking the sidewalks; one that arrives is sent
    /// on at once.
    /// </summary>
    [Benchmark]
    public float CrowdOneFrame() => OneFrame(_crowd, _crowdNav);

    private float OneFrame(List<NavMeshAgent> agents, NavigationSystem nav)
    {
        foreach (var a in agents)
            if (!a.PathPending && (!a.HasPath || a.RemainingDistance <= 0.35f)) a.SetDestination(RandomPoint(_rng));
        nav.LateFrame(1f / 60f);
        return agents[0].RemainingDistance;
    }
}
