using System.Numerics;

namespace Zorvak.Host;

/// <summary>
/// The city's traffic and passers-by. Keeps up to <see cref="MaxTraffic"/> cars from
/// <see cref="CarTemplates"/> driving on the <see cref="Graph"/> and up to
/// <see cref="MaxPedestrians"/> people from <see cref="PedestrianTemplates"/> at the spawn points.
/// New ones appear only out of the player's sight: farther than <see cref="MinSpawnDistance"/>
/// from the main camera and outside its view. A traffic car that drifts farther than
/// <see cref="RespawnDistance"/> from the player and out of view is moved to a fresh place out
/// of sight. <see cref="TrafficCount"/> and <see cref="PedestrianCount"/> are live counts that
/// components removing far objects decrement; the manager tops them up again.
/// </summary>
public sealed class TrafficManager : Component
{
    public LaneGraph? Graph;
    public List<Template> CarTemplates = new();
    public List<Template> PedestrianTemplates = new();
    public List<Vector3> PedestrianSpawnPoints = new();
    public int MaxTraffic = 15;
    public int MaxPedestrians = 20;
    public float CruiseSpeedKmh = 40f;
    public float MinSpawnDistance = 70f;
    public float RespawnDistance = 220f;
    /// <summary>
    /// When above zero, new and moved cars appear no farther than this from the player, so that
    /// a scene removing far traffic gets its replacements where the player is; 0 puts them anywhere.
    /// </summary>
    public float MaxSpawnDistance;
    /// <summary>How far short of a junction node a car waits for its turn.</summary>
    public float JunctionClearance = 7f;
    /// <summary>Layers a traffic car brakes for.</summary>
    public int ObstacleMask = ~0;
    public float SpawnInterval = 0.5f;

    /// <summary>The walking player; <see cref="PlayerCar"/> while driving.</summary>
    public SceneObject? Player;
    public SceneObject? PlayerCar;
    /// <summary>The vehicle camera: enabled exactly while the player drives.</summary>
    public VehicleCamera? VehicleCamera;

    public int TrafficCount;
    public int PedestrianCount;

    /// <summary>
    /// Raised for each car (false) and person (true) the manager brings into the scene, so that
    /// the scene can give what the manager spawned the components it wants on it.
    /// </summary>
    public event Action<SceneObject, bool>? Spawned;

    private readonly List<TrafficCar> _cars = new();
    private readonly List<SceneObject> _pedestrians = new();
    private readonly Dictionary<int, TrafficCar> _junctions = new();
    private float _timer;

    public IReadOnlyList<TrafficCar> Cars => _cars;

    public Transform? PlayerTransform =>
        VehicleCamera is { IsActiveAndEnabled: true } && PlayerCar is { IsAlive: true } car ? car.Transform
        : Player is { IsAlive: true } p ? p.Transform : null;

    protected internal override void OnFrame()
    {
        _timer -= Time.Delta;
        if (_timer > 0f) return;
        _timer = SpawnInterval;
        _cars.RemoveAll(c => !c.Object.IsAlive);
        if (Graph is { Lanes.Count: > 0 } && CarTemplates.Count > 0 && TrafficCount < MaxTraffic) SpawnCar();
        if (PedestrianTemplates.Count > 0 && PedestrianSpawnPoints.Count > 0 && PedestrianCount < MaxPedestrians) SpawnPedestrian();
        // With nobody to hide from (no player, no camera) nothing is far: the cars just drive on.
        if (PlayerTransform is null && Camera.Main(Host.Scene) is null) return;
        foreach (var car in _cars.ToArray())
            if (FarAndUnseen(car.Transform.Position, RespawnDistance)) Respawn(car);
    }

    private void SpawnCar()
    {
        if (FindHiddenLanePoint() is not { } spot) return;
        var template = CarTemplates[Host.Random.Index(CarTemplates.Count)];
        var graph = Graph!;
        var root = Host.Scene.Instantiate(template, graph.PointOn(spot.lane, spot.distance), Quaternion.Identity);
        var car = root.GetComponent<TrafficCar>() ?? root.AddComponent<TrafficCar>();
        car.Manager = this;
        car.CruiseSpeedKmh = CruiseSpeedKmh;
        car.PlaceOn(spot.lane, spot.distance);
        _cars.Add(car);
        TrafficCount++;
        Spawned?.Invoke(root, false);
    }

    private void SpawnPedestrian()
    {
        for (int tries = 0; tries < 4; tries++)
        {
            var p = PedestrianSpawnPoints[Host.Random.Index(PedestrianSpawnPoints.Count)];
            if (!FarAndUnseen(p, MinSpawnDistance) || TooFarToSpawn(p)) continue;
            _pedestrians.RemoveAll(o => !o.IsAlive);
            if (_pedestrians.Any(o => Vector3.DistanceSquared(o.Transform.Position, p) < 1.5f)) continue; // someone stands there
            var template = PedestrianTemplates[Host.Random.Index(PedestrianTemplates.Count)];
            var person = Host.Scene.Instantiate(template, p, Euler.ToQuaternion(0, Host.Random.Range(0f, 360f), 0));
            _pedestrians.Add(person);
            PedestrianCount++;
            Spawned?.Invoke(person, true);
            return;
        }
    }

    /// <summary>Moves a car to a fresh lane out of sight (or leaves it if there is none now).</summary>
    public void Respawn(TrafficCar car)
    {
        if (FindHiddenLanePoint() is { } spot) car.PlaceOn(spot.lane, spot.distance);
        else if (car.Lane >= 0) car.PlaceOn(car.Lane, 0f);
    }

    private (int lane, float distance)? FindHiddenLanePoint()
    {
        var graph = Graph!;
        var lanes = SpawnLanes(graph);
        if (lanes.Count == 0) return null;
        for (int tries = 0; tries < 12; tries++)
        {
            int lane = lanes[Host.Random.Index(lanes.Count)];
            float d = Host.Random.Range(0f, Math.Max(0f, graph.Lanes[lane].Length - JunctionClearance - 5f));
            var p = graph.PointOn(lane, d);
            if (!FarAndUnseen(p, MinSpawnDistance)) continue;
            if (TooFarToSpawn(p)) continue;
            if (_cars.Any(c => Vector3.DistanceSquared(c.Transform.Position, p) < 100f)) continue;
            return (lane, d);
        }
        return null;
    }

    private bool TooFarToSpawn(Vector3 p) =>
        MaxSpawnDistance > 0f && PlayerTransform is { } player && Vector3.Distance(player.Position, p) > MaxSpawnDistance;

    private LaneGraph? _spawnGraph;
    private int _spawnGraphLanes;
    private readonly List<int> _spawnLanes = new();

    /// <summary>The lanes a car may appear on: all but the turns inside a crossing, where it would hold nobody's turn.</summary>
    private List<int> SpawnLanes(LaneGraph graph)
    {
        if (_spawnGraph == graph && _spawnGraphLanes == graph.Lanes.Count) return _spawnLanes;
        _spawnGraph = graph;
        _spawnGraphLanes = graph.Lanes.Count;
        _spawnLanes.Clear();
        for (int i = 0; i < graph.Lanes.Count; i++) if (!graph.InsideCrossing(i)) _spawnLanes.Add(i);
        return _spawnLanes;
    }

    /// <summary>Farther than <paramref name="distance"/> from the player and the main camera, and outside the camera's view.</summary>
    public bool FarAndUnseen(Vector3 p, float distance)
    {
        if (PlayerTransform is { } player && Vector3.Distance(player.Position, p) <= distance) return false;
        var cam = Camera.Main(Host.Scene);
        if (cam is null) return true;
        if (Vector3.Distance(cam.Transform.Position, p) <= distance) return false;
        var half = new Vector3(2.5f, 2f, 2.5f);
        return !cam.CanSee(p - half, p + half, 0);
    }

    /// <summary>The lane after this one: any that leaves its end, not straight back where it came from if there is a choice.</summary>
    public int NextLane(int lane)
    {
        var graph = Graph!;
        var l = graph.Lanes[lane];
        var options = graph.LanesFrom(l.To);
        if (options.Count == 0) return -1;
        var forward = options.Where(o => graph.Lanes[o].To != l.From).ToList();
        var pick = forward.Count > 0 ? forward : options.ToList();
        return pick[Host.Random.Index(pick.Count)];
    }

    // ---- Junctions: first come, first served; one car inside at a time ----
    // A junction node stands for its whole crossing (LaneGraph.CrossingOf): every approach to one
    // crossing waits for the same turn.

    private int CrossingKey(int node) => Graph is { } g && (uint)node < g.Nodes.Count ? g.CrossingOf(node) : node;

    internal bool TryEnterJunction(TrafficCar car, int node)
    {
        int key = CrossingKey(node);
        if (_junctions.TryGetValue(key, out var holder) && holder != car && holder.Object.IsAlive) return false;
        _junctions[key] = car;
        return true;
    }

    internal bool HoldsJunction(TrafficCar car, int node) => _junctions.TryGetValue(CrossingKey(node), out var h) && h == car;

    internal void LeaveJunction(TrafficCar car, int node)
    {
        if (HoldsJunction(car, node)) _junctions.Remove(CrossingKey(node));
    }

    internal void ReleaseJunctions(TrafficCar car)
    {
        foreach (var key in _junctions.Where(kv => kv.Value == car).Select(kv => kv.Key).ToArray()) _junctions.Remove(key);
    }
}
