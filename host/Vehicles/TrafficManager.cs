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
    /// <summary>
    /// Sweeps it takes to fill empty streets: each sweep brings in up to one car for every this
    /// many asked (and one person for every this many people), at least one of each, so a city
    /// asked for hundreds fills as fast as the usual one does.
    /// </summary>
    public int FillSweeps = 15;
    /// <summary>As <see cref="MaxSpawnDistance"/>, for the people; 0 keeps them to the cars' reach.</summary>
    public float MaxPedestrianSpawnDistance;
    /// <summary>
    /// A car farther than this from the player and from the camera, and out of the camera's view,
    /// drives on one physics step of <see cref="SparingStride"/> with all their time, its body stood
    /// down from the physics world: nobody sees it or comes near it, and it still goes where it
    /// would have gone. One as far off but in view moves every step and, while it cruises on an
    /// open road or stands in a queue, looks ahead on every other one. 0 steps every car on every
    /// step.
    /// </summary>
    public float SparingDistance = 150f;
    /// <summary>
    /// How many physics steps a car far off and out of view (see <see cref="SparingDistance"/>)
    /// drives in one, with their time together: it looks ahead and moves on the last of them.
    /// </summary>
    public int SparingStride = 4;

    /// <summary>The walking player; <see cref="PlayerCar"/> while driving.</summary>
    public SceneObject? Player;
    public SceneObject? PlayerCar;
    /// <summary>The vehicle camera: enabled exactly while the player drives.</summary>
    public VehicleCamera? VehicleCamera;

    public int TrafficCount;
    public int PedestrianCount;

    /// <summary>
    /// Raised for each car (false) and person (true) the manager builds new, so that the scene can
    /// give what the manager spawned the components it wants on it.
    /// </summary>
    public event Action<SceneObject, bool>? Spawned;
    /// <summary>
    /// Raised for each car (false) and person (true) the manager brings back from the scene's pool
    /// (see <see cref="Scene.Release"/>), reset and started again: for what the scene draws anew
    /// for each one it brings in (looks, pace). What <see cref="Spawned"/> added is still on it.
    /// </summary>
    public event Action<SceneObject, bool>? Reused;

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
        _cars.RemoveAll(static c => !c.Object.IsAlive);
        // Where the cars stand, once a sweep: the spawn and every respawn test their spacing on it.
        IndexCars();
        // Who is looking, once a sweep: every test of the sweep asks the same player and camera.
        _sweepPlayer = PlayerTransform;
        _sweepCamera = Camera.Main(Host.Scene);
        _sweeping = true;
        try
        {
            if (Graph is { Lanes.Count: > 0 } && CarTemplates.Count > 0)
                for (int n = PerSweep(MaxTraffic); n > 0 && TrafficCount < MaxTraffic; n--)
                    if (!SpawnCar()) break;
            if (PedestrianTemplates.Count > 0 && PedestrianSpawnPoints.Count > 0)
            {
                _pedestrians.RemoveAll(static o => !o.IsAlive);
                for (int n = PerSweep(MaxPedestrians); n > 0 && PedestrianCount < MaxPedestrians; n--)
                    if (!SpawnPedestrian()) break;
            }
            // With nobody to hide from (no player, no camera) nothing is far: the cars just drive on.
            if (_sweepPlayer is null && _sweepCamera is null) return;
            for (int i = 0; i < _cars.Count; i++)
                if (FarAndUnseen(_cars[i].Transform.Position, RespawnDistance)) Respawn(_cars[i]);
        }
        finally { _sweeping = false; _sweepPlayer = null; _sweepCamera = null; }
    }

    private bool _sweeping;
    private Transform? _sweepPlayer;
    private Camera? _sweepCamera;

    private int PerSweep(int asked) => Math.Max(1, asked / Math.Max(1, FillSweeps));

    private bool SpawnCar()
    {
        if (FindHiddenLanePoint() is not { } spot) return false;
        var template = CarTemplates[Host.Random.Index(CarTemplates.Count)];
        // A car of another body waiting in the pool rather than a new one built: cars go away as
        // often as they come, so the bodies keep the mix they were drawn in.
        if (Host.Scene.PooledCount(template) == 0)
            foreach (var other in CarTemplates)
                if (Host.Scene.PooledCount(other) > 0) { template = other; break; }
        var graph = Graph!;
        var root = Host.Scene.Reuse(template, graph.PointOn(spot.lane, spot.distance), Quaternion.Identity, out bool reused);
        var car = root.GetComponent<TrafficCar>() ?? root.AddComponent<TrafficCar>();
        car.Manager = this;
        car.CruiseSpeedKmh = CruiseSpeedKmh;
        car.PlaceOn(spot.lane, spot.distance);
        _cars.Add(car);
        MarkCar(car.Transform.Position);
        TrafficCount++;
        CarsBroughtIn++;
        if (reused) CarsReused++;
        (reused ? Reused : Spawned)?.Invoke(root, false);
        return true;
    }

    private bool SpawnPedestrian()
    {
        for (int tries = 0; tries < 4; tries++)
        {
            var p = PedestrianSpawnPoints[Host.Random.Index(PedestrianSpawnPoints.Count)];
            if (!FarAndUnseen(p, MinSpawnDistance) || TooFarToSpawn(p)) continue;
            if (SomeoneAt(p)) continue;
            var template = PedestrianTemplates[Host.Random.Index(PedestrianTemplates.Count)];
            var person = Host.Scene.Reuse(template, p, Euler.ToQuaternion(0, Host.Random.Range(0f, 360f), 0), out bool reused);
            _pedestrians.Add(person);
            PedestrianCount++;
            PeopleBroughtIn++;
            if (reused) PeopleReused++;
            (reused ? Reused : Spawned)?.Invoke(person, true);
            return true;
        }
        return false;
    }

    private bool SomeoneAt(Vector3 p)
    {
        foreach (var o in _pedestrians)
            if (o.IsAlive && Vector3.DistanceSquared(o.Transform.Position, p) < 1.5f) return true;
        return false;
    }

    /// <summary>
    /// Moves a car to a fresh lane out of sight but within reach of the player, so that it stays
    /// where it was put instead of being far again at the next sweep (or leaves it if there is none now).
    /// </summary>
    public void Respawn(TrafficCar car)
    {
        if (FindHiddenLanePoint() is { } spot)
        {
            car.PlaceOn(spot.lane, spot.distance);
            MarkCar(car.Transform.Position);
            Respawns++;
        }
        else if (car.Lane >= 0) car.PlaceOn(car.Lane, 0f);
    }

    /// <summary>Cars moved by <see cref="Respawn"/> so far (what the scale measurements read).</summary>
    public long Respawns { get; private set; }
    /// <summary>Cars and people brought into the scene so far, first ones and replacements alike.</summary>
    public long CarsBroughtIn { get; private set; }
    public long PeopleBroughtIn { get; private set; }
    /// <summary>Of those brought in, the ones that came back from the scene's pool rather than being built.</summary>
    public long CarsReused { get; private set; }
    public long PeopleReused { get; private set; }

    /// <summary>The people the manager brought in, as last tidied (some may have gone since).</summary>
    public IReadOnlyList<SceneObject> People => _pedestrians;

    private (int lane, float distance)? FindHiddenLanePoint()
    {
        var graph = Graph!;
        var samples = LaneSamples(graph);
        if (samples.Count == 0) return null;
        var player = PlayerTransform?.Position;
        float keep = MaxSpawnDistance > 0f ? Math.Max(MinSpawnDistance + SampleSpacing, MaxSpawnDistance) : float.PositiveInfinity;
        // Most cells of the square round the player hold no lane, or one in sight: enough tries that a spot is nearly always found.
        for (int tries = 0; tries < 40; tries++)
        {
            LaneSample sample;
            if (player is { } at && float.IsFinite(keep))
            {
                // A random cell of the square round the player, then a random point in it.
                int reach = (int)MathF.Ceiling(keep / SampleCell);
                var cell = (CellOf(at.X, SampleCell) + Host.Random.Index(2 * reach + 1) - reach, CellOf(at.Z, SampleCell) + Host.Random.Index(2 * reach + 1) - reach);
                if (!_sampleCells.TryGetValue(cell, out var inCell)) continue;
                sample = samples[inCell[Host.Random.Index(inCell.Count)]];
                float away = Vector3.Distance(sample.Position, at);
                if (away > keep) continue;
            }
            else sample = samples[Host.Random.Index(samples.Count)];

            float d = sample.Distance + Host.Random.Range(0f, SampleSpacing);
            d = Math.Min(d, Math.Max(0f, graph.Lanes[sample.Lane].Length - JunctionClearance - 5f));
            var p = graph.PointOn(sample.Lane, d);
            // The step along the lane can carry the point past the reach the sample kept to.
            if (player is { } near && float.IsFinite(keep) && Vector3.Distance(p, near) > keep) continue;
            if (!FarAndUnseen(p, MinSpawnDistance)) continue;
            if (CarNear(p)) continue;
            return (sample.Lane, d);
        }
        return null;
    }

    private bool TooFarToSpawn(Vector3 p)
    {
        float reach = MaxPedestrianSpawnDistance > 0f ? MaxPedestrianSpawnDistance : MaxSpawnDistance;
        return reach > 0f && PlayerTransform is { } player && Vector3.Distance(player.Position, p) > reach;
    }

    // ---- Where cars can go: lane points every few metres, bucketed in a coarse grid ----

    private readonly record struct LaneSample(int Lane, float Distance, Vector3 Position);

    private const float SampleSpacing = 10f, SampleCell = 50f, CarCell = 10f;
    private readonly List<LaneSample> _samples = new();
    private readonly Dictionary<(int, int), List<int>> _sampleCells = new();
    private LaneGraph? _samplesGraph;
    private int _samplesLanes;

    private static int CellOf(float v, float cell) => (int)MathF.Floor(v / cell);

    private List<LaneSample> LaneSamples(LaneGraph graph)
    {
        if (_samplesGraph == graph && _samplesLanes == graph.Lanes.Count) return _samples;
        _samplesGraph = graph;
        _samplesLanes = graph.Lanes.Count;
        _samples.Clear();
        _sampleCells.Clear();
        foreach (int lane in SpawnLanes(graph))
        {
            float usable = Math.Max(0f, graph.Lanes[lane].Length - JunctionClearance - 5f);
            for (float d = 0f; d <= usable; d += SampleSpacing)
            {
                var p = graph.PointOn(lane, d);
                var key = (CellOf(p.X, SampleCell), CellOf(p.Z, SampleCell));
                if (!_sampleCells.TryGetValue(key, out var list)) _sampleCells[key] = list = new List<int>();
                list.Add(_samples.Count);
                _samples.Add(new LaneSample(lane, d, p));
            }
        }
        return _samples;
    }

    // ---- Where cars are: positions per 10 m cell, rebuilt once a sweep, so the spacing test looks at nine cells ----

    private readonly Dictionary<(int, int), List<Vector3>> _carCells = new();

    private void IndexCars()
    {
        foreach (var list in _carCells.Values) list.Clear();
        for (int i = 0; i < _cars.Count; i++) MarkCar(_cars[i].Transform.Position);
    }

    private void MarkCar(Vector3 p)
    {
        var key = (CellOf(p.X, CarCell), CellOf(p.Z, CarCell));
        if (!_carCells.TryGetValue(key, out var list)) _carCells[key] = list = new List<Vector3>(2);
        list.Add(p);
    }

    /// <summary>Whether a car (as last indexed) stands within 10 m of <paramref name="p"/>.</summary>
    private bool CarNear(Vector3 p)
    {
        int cx = CellOf(p.X, CarCell), cz = CellOf(p.Z, CarCell);
        for (int dx = -1; dx <= 1; dx++)
            for (int dz = -1; dz <= 1; dz++)
                if (_carCells.TryGetValue((cx + dx, cz + dz), out var list))
                    foreach (var c in list)
                        if (Vector3.DistanceSquared(c, p) < CarCell * CarCell) return true;
        return false;
    }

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

    // Who is looking, found once a frame for the cars' own test of whether they may step sparingly.
    private long _lookFrame = -1;
    private Transform? _lookPlayer;
    private Camera? _lookCamera;

    /// <summary>How sparingly a car at <paramref name="p"/> may be stepped (see <see cref="SparingDistance"/>).</summary>
    internal CarStepping SteppingAt(Vector3 p)
    {
        if (SparingDistance <= 0f) return CarStepping.Full;
        if (_lookFrame != Time.Frame)
        {
            _lookFrame = Time.Frame;
            _lookPlayer = PlayerTransform;
            _lookCamera = Camera.Main(Host.Scene);
        }
        // With nobody to hide from, nothing is far: every car keeps the full step.
        if (_lookPlayer is null && _lookCamera is null) return CarStepping.Full;
        float d2 = SparingDistance * SparingDistance;
        if (_lookPlayer is { } player && Vector3.DistanceSquared(player.Position, p) <= d2) return CarStepping.Full;
        if (_lookCamera is not { } cam) return CarStepping.Sparing;
        if (Vector3.DistanceSquared(cam.Transform.Position, p) <= d2) return CarStepping.Full;
        return InView(cam, p) ? CarStepping.LookEveryOther : CarStepping.Sparing;
    }

    /// <summary>Farther than <paramref name="distance"/> from the player and the main camera, and outside the camera's view.</summary>
    public bool FarAndUnseen(Vector3 p, float distance)
    {
        var playerTransform = _sweeping ? _sweepPlayer : PlayerTransform;
        if (playerTransform is { } player && Vector3.Distance(player.Position, p) <= distance) return false;
        var cam = _sweeping ? _sweepCamera : Camera.Main(Host.Scene);
        if (cam is null) return true;
        if (Vector3.Distance(cam.Transform.Position, p) <= distance) return false;
        return !InView(cam, p);
    }

    // Whether the camera sees a car-sized box standing at p.
    private static bool InView(Camera cam, Vector3 p)
    {
        var half = new Vector3(2.5f, 2f, 2.5f);
        return cam.CanSee(p - half, p + half, 0);
    }

    /// <summary>The lane after this one: any that leaves its end, not straight back where it came from if there is a choice.</summary>
    public int NextLane(int lane)
    {
        var graph = Graph!;
        var l = graph.Lanes[lane];
        var options = graph.LanesFrom(l.To);
        if (options.Count == 0) return -1;
        // Counted, then drawn among: cars pick a lane every few seconds, without allocating.
        int forward = 0;
        for (int i = 0; i < options.Count; i++) if (graph.Lanes[options[i]].To != l.From) forward++;
        if (forward == 0) return options[Host.Random.Index(options.Count)];
        int k = Host.Random.Index(forward);
        for (int i = 0; i < options.Count; i++)
            if (graph.Lanes[options[i]].To != l.From && k-- == 0) return options[i];
        return -1;
    }

    // ---- Junctions: first come, first served; one car inside at a time ----
    // A junction node stands for its whole crossing (LaneGraph.CrossingOf): every approach to one
    // crossing waits for the same turn.

    private int CrossingKey(int node) => Graph is { } g && (uint)node < g.Nodes.Count ? g.CrossingOf(node) : node;

    // Each car counts the crossings it holds (see TrafficCar.JunctionsHeld): one that holds none,
    // as nearly all do, is answered without a look in the table.

    internal bool TryEnterJunction(TrafficCar car, int node)
    {
        int key = CrossingKey(node);
        if (_junctions.TryGetValue(key, out var holder))
        {
            if (holder == car) return true;
            if (holder.Object.IsAlive) return false;
            holder.JunctionsHeld--;
        }
        _junctions[key] = car;
        car.JunctionsHeld++;
        return true;
    }

    internal bool HoldsJunction(TrafficCar car, int node) =>
        car.JunctionsHeld > 0 && _junctions.TryGetValue(CrossingKey(node), out var h) && h == car;

    internal void LeaveJunction(TrafficCar car, int node)
    {
        if (!HoldsJunction(car, node)) return;
        _junctions.Remove(CrossingKey(node));
        car.JunctionsHeld--;
    }

    internal void ReleaseJunctions(TrafficCar car)
    {
        if (car.JunctionsHeld == 0) return;
        // Removing while walking a dictionary is allowed (it does not move the other entries).
        foreach (var (key, holder) in _junctions)
            if (holder == car) _junctions.Remove(key);
        car.JunctionsHeld = 0;
    }
}

/// <summary>How a traffic car is stepped, from how far it is from the player and the camera.</summary>
internal enum CarStepping
{
    /// <summary>Near someone: every step in full.</summary>
    Full,
    /// <summary>Far off but in view: moving every step, looking ahead on every other one while it cruises or stands in a queue.</summary>
    LookEveryOther,
    /// <summary>Far off and out of view: driving on one step of the manager's stride with all their time.</summary>
    Sparing,
}
