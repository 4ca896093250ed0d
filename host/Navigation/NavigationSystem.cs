using System.Numerics;

namespace Zorvak.Host;

/// <summary>
/// The scene's navigation mesh and every agent on it. After the components' frame steps it
/// works out the paths asked for this frame (at most <see cref="PathsPerFrame"/>; the rest wait
/// for the next frame, still pending; a stopped agent's waits until it is resumed), then moves each agent along its path: where it stands,
/// the next corner, the remaining distance, and the desired velocity turned aside from the
/// agents around it.
///
/// The paths of agents far from the camera (see <see cref="NavMeshAgent.SparingDistance"/>) are
/// searched one after another, <see cref="FarSearchTriangles"/> triangles a frame, so a frame
/// in which many far people set off at once, or one asks for a place it cannot reach (the
/// search then looks over all the mesh it can reach), costs no more than any other; the rest
/// of the path is searched on the next frames. Near agents' paths are found on the frame they
/// come up, as before, and never wait behind far ones.
/// </summary>
public sealed class NavigationSystem : HostSystem
{
    private readonly List<NavMeshAgent> _agents = new();
    private readonly Queue<NavMeshAgent> _requests = new();
    private readonly List<NavMeshAgent> _waiting = new();
    private NavMesh? _mesh;

    public override int Order => 40;

    /// <summary>Path queries worked out per frame; a city full of people asking at once spreads over frames.</summary>
    public int PathsPerFrame = 8;
    /// <summary>
    /// Triangles the far agents' path searches may look at in one frame, all of them together (a
    /// path across the city takes a few hundred; one to a place out of reach, every triangle).
    /// </summary>
    public int FarSearchTriangles = 1024;
    /// <summary>Within this of a corner the agent heads for the next one.</summary>
    public float CornerRadius = 0.35f;
    /// <summary>An agent farther than this off its path's line asks for a new path.</summary>
    public float ReplanDistance = 2.5f;
    /// <summary>How far past the mesh's edge an agent walking its path still counts as on the mesh.</summary>
    public float EdgeTolerance = 0.3f;
    /// <summary>How far an agent that strayed off the mesh looks for the way back, before it is put back.</summary>
    public float ReturnDistance = 5f;
    /// <summary>Seconds off the mesh before the agent is put back on it.</summary>
    public float OffMeshPatience = 3f;
    /// <summary>How far from where it is lost an agent may be put back.</summary>
    public float RescueDistance = 40f;
    /// <summary>Seconds of wanting to go without getting anywhere before the path is dropped.</summary>
    public float StuckPatience = 4f;
    /// <summary>How far ahead (seconds) agents look for each other.</summary>
    public float AvoidanceHorizon = 1.5f;
    /// <summary>A far agent whose walker is out of the physics world is steered on one frame in this many.</summary>
    public const int OutOfWorldFrames = 4;

    public static NavigationSystem? Of(GameHost host) => host.GetSystem<NavigationSystem>();

    /// <summary>The mesh the agents walk on; the scene sets it.</summary>
    public NavMesh? Mesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            Pathfinder = value is null ? null : new NavPathfinder(value);
            _farFinder = value is null ? null : new NavPathfinder(value);
            _farQueue.Clear();
            _farSearch = null;
            _requests.Clear();
            _waiting.Clear();
            foreach (var a in _agents) a.ResetPath();
        }
    }

    public NavPathfinder? Pathfinder { get; private set; }
    public IReadOnlyList<NavMeshAgent> Agents => _agents;
    public int PendingPaths => _requests.Count + _waiting.Count + _farQueue.Count + (_farSearch is null ? 0 : 1);

    // The far agents' searches: the one under way (its own finder, so the near agents' searches
    // in between leave it be), where it was asked to go, and those waiting their turn.
    private NavPathfinder? _farFinder;
    private NavMeshAgent? _farSearch;
    private Vector3 _farDestination;
    private readonly Queue<NavMeshAgent> _farQueue = new();


    internal void RequestPath(NavMeshAgent a) => _requests.Enqueue(a);

    public override void SceneUnloading(Scene scene)
    {
        _agents.Clear();
        _requests.Clear();
        _waiting.Clear();
        _farQueue.Clear();
        _farSearch = null;
        Array.Clear(_sortedFor);
        _sortedForCount = 0;
        Mesh = null;
    }

    public override void LateFrame(float dt)
    {
        if (_mesh is null || Pathfinder is null) return;
        // The agents of this frame come from the scene's type index, as every engine system finds
        // its components: the list is only the frame's working copy that steering walks by index.
        _agents.Clear();
        foreach (var a in Host.Scene.FindComponents<NavMeshAgent>()) _agents.Add(a);
        _camera = Camera.Main(Host.Scene);
        if (_camera is not null) _cameraPosition = _camera.Transform.Position;
        SolvePaths();
        if (dt <= 0f) return;
        Steer(dt);
    }

    private void SolvePaths()
    {
        // A stopped agent's path waits until it walks again: a person standing still may be given a
        // new destination every frame, and only the last one counts once it moves on.
        for (int i = _waiting.Count - 1; i >= 0; i--)
        {
            var w = _waiting[i];
            if (w.PathPending && w.IsActiveAndEnabled && w.IsStopped) continue;
            _waiting.RemoveAt(i);
            if (w.PathPending) _requests.Enqueue(w);
        }
        int budget = PathsPerFrame;
        while (budget > 0 && _requests.Count > 0)
        {
            var a = _requests.Dequeue();
            if (!StillAsks(a)) continue;
            var p = a.Transform.Position;
            // Far off, its search waits its turn among the far ones' and leaves the near ones' count alone.
            if (MaySteerSparingly(a, p)) { _farQueue.Enqueue(a); continue; }
            Found(a, Pathfinder!.FindPath(p, a.Destination, a.AreaMask, a.PathCorners, a.Radius));
            budget--;
        }
        SearchFar();
    }

    /// <summary>
    /// Whether an agent's request still stands when it comes up: one dropped since (a reset path, a
    /// disabled agent) is cleared, and a stopped agent's waits until it is resumed.
    /// </summary>
    private bool StillAsks(NavMeshAgent a)
    {
        if (!a.PathPending || !a.IsActiveAndEnabled) { a.PathPending = false; return false; }
        if (a.IsStopped) { if (!_waiting.Contains(a)) _waiting.Add(a); return false; }
        return true;
    }

    private static void Found(NavMeshAgent a, NavPathStatus status)
    {
        a.PathFound(status);
        a.SteerNow = true;
        a.StuckTime = 0f;
        a.ProgressAnchor = a.Transform.Position;
    }

    /// <summary>The far agents' searches, on from where the last frame left off, until this frame's triangles are spent.</summary>
    private void SearchFar()
    {
        var finder = _farFinder!;
        int left = FarSearchTriangles;
        while (true)
        {
            if (_farSearch is { } a)
            {
                // Asked again since, gone, or stopped: dropped, as a request that comes up so would be.
                if (!StillAsks(a)) { _farSearch = null; continue; }
                // Sent somewhere else meanwhile: searched again from where it stands now.
                if (a.Destination != _farDestination) { Begin(a); continue; }
                // Come near (the camera came its way): its path is finished now, as a near one's would be.
                bool near = !MaySteerSparingly(a, a.Transform.Position);
                int before = finder.Expanded;
                bool done = finder.Advance(near ? int.MaxValue : left);
                left -= finder.Expanded - before;
                if (!done) return;
                Found(a, finder.EndPath(a.PathCorners));
                _farSearch = null;
                continue;
            }
            if (left <= 0 || _farQueue.Count == 0) return;
            var next = _farQueue.Dequeue();
            if (StillAsks(next)) Begin(next);
        }
    }

    private void Begin(NavMeshAgent a)
    {
        _farSearch = a;
        _farDestination = a.Destination;
        // Searched as the near ones are, should anyone have changed how.
        var finder = _farFinder!;
        finder.SnapDistance = Pathfinder!.SnapDistance;
        finder.MaxHeight = Pathfinder.MaxHeight;
        finder.BeginPath(a.Transform.Position, a.Destination, a.AreaMask, a.Radius);
    }

    private Vector3[] _preferred = Array.Empty<Vector3>();
    private Vector3[] _positions = Array.Empty<Vector3>();
    private bool[] _active = Array.Empty<bool>();
    // The active agents in order along X, so each looks only at those within its reach that way.
    // People move a few centimetres a frame, so last frame's order is nearly this frame's: it is
    // sorted again from there, as long as the list of agents is the same.
    private float[] _byX = Array.Empty<float>();
    private int[] _byXAgent = Array.Empty<int>();
    // Each one's Z in the same order: on a street running north and south everyone on it is in
    // reach along X, and most are told apart here without looking up where they stand.
    private float[] _byXZ = Array.Empty<float>();
    private int _sorted;
    private NavMeshAgent?[] _sortedFor = Array.Empty<NavMeshAgent?>();
    private int _sortedForCount;
    private bool[] _placed = Array.Empty<bool>();
    private int[] _near = Array.Empty<int>();
    // Each agent's own time for this frame's steering (two frames' for one far off), or 0 when it waits a frame.
    private float[] _dts = Array.Empty<float>();
    private Camera? _camera;
    private Vector3 _cameraPosition;

    private void Steer(float dt)
    {
        var mesh = _mesh!;
        int n = _agents.Count;
        if (_preferred.Length < n)
        {
            _preferred = new Vector3[n * 2]; _positions = new Vector3[n * 2];
            _byX = new float[n * 2]; _byXAgent = new int[n * 2]; _byXZ = new float[n * 2]; _near = new int[n * 2]; _dts = new float[n * 2];
            _active = new bool[n * 2]; _placed = new bool[n * 2];
            Array.Resize(ref _sortedFor, n * 2);
        }

        // 1. Where each stands and where it would go.
        for (int i = 0; i < n; i++)
        {
            var a = _agents[i];
            _preferred[i] = Vector3.Zero;
            _dts[i] = 0f;
            if (!(_active[i] = a.IsActiveAndEnabled)) continue;
            var p = a.Transform.Position;
            _positions[i] = p;
            // Far off, every other frame: the others still find it where it stands, and it keeps
            // going the way it was going.
            float own = dt;
            if (a.SteerNow)
            {
                // A path just found is taken at once, far off or not: until the agent is steered it
                // wants to go nowhere, and whoever gave it the destination would draw another.
                a.SteerNow = false;
                a.SteerWait = 0;
                own += a.SteerOwed;
                a.SteerOwed = 0f;
            }
            else if (a.SteerWait > 0) { a.SteerWait--; a.SteerOwed += dt; continue; }
            else if (a.SteerOwed > 0f) { own += a.SteerOwed; a.SteerOwed = 0f; }
            else if (a.Sparing = MaySteerSparingly(a, p))
            {
                // A walker whose body is switched off walks out of the world, farther still: it
                // is steered on one frame in four.
                a.SteerWait = a.Body is { Enabled: false } ? OutOfWorldFrames - 2 : 0;
                a.SteerOwed = dt;
                continue;
            }
            _dts[i] = own;
            a.Velocity = a.HasLastPosition ? (p - a.LastPosition) / own : Vector3.Zero;
            a.LastPosition = p;
            a.HasLastPosition = true;
            if (a.PathPending) { a.DesiredVelocity = Vector3.Zero; continue; }

            if (!mesh.OverMesh(p, Pathfinder!.MaxHeight, a.AreaMask, ref a.MeshHint) && !OverTheEdgeByAHair(a, p))
            {
                _preferred[i] = OffMesh(a, p, own);
                continue;
            }
            if (!a.IsOnNavMesh || a.OffMeshTime > 0f)
            {
                // Back on the mesh after a push: the old corners no longer fit.
                a.IsOnNavMesh = true;
                a.OffMeshTime = 0f;
                if (a.HasPath) a.SetDestination(a.Destination);
                continue;
            }
            if (a.HasPath && a.OffPath(p) > ReplanDistance) { a.SetDestination(a.Destination); continue; }

            var v = a.Follow(p, CornerRadius);
            WatchProgress(a, p, v, own);
            _preferred[i] = v;
        }

        SortByX(n);

        // 2. Keep apart, then move the objects the agents move themselves.
        for (int i = 0; i < n; i++)
        {
            // Only an agent active and steered this frame has a time of its own.
            if (_dts[i] <= 0f) continue;
            var a = _agents[i];
            if (a.PathPending) continue;
            float own = _dts[i];
            var v = _preferred[i];
            if (a.AvoidOthers && v.LengthSquared() > 1e-6f) v = Avoid(i, v);
            a.DesiredVelocity = v;
            bool byBody = MovedByBody(a);
            if (a.UpdatePosition && !byBody) MoveObject(a, v, own);
            else if (a.UpdateRotation && v.LengthSquared() > 1e-4f && !byBody) Turn(a, v, own);
        }
    }

    /// <summary>The active agents in order along X, sorted on from last frame's order when the agents are the same.</summary>
    private void SortByX(int n)
    {
        bool same = _sortedForCount == n;
        for (int i = 0; same && i < n; i++) same = ReferenceEquals(_sortedFor[i], _agents[i]);
        int sorted = 0;
        if (same)
        {
            // Last frame's order of those still active, then any that have woken since.
            Array.Clear(_placed, 0, n);
            for (int k = 0; k < _sorted; k++)
            {
                int i = _byXAgent[k];
                if (!_active[i]) continue;
                _byXAgent[sorted++] = i;
                _placed[i] = true;
            }
            for (int i = 0; i < n; i++)
                if (_active[i] && !_placed[i]) _byXAgent[sorted++] = i;
            for (int k = 0; k < sorted; k++) _byX[k] = _positions[_byXAgent[k]].X;
            InsertionSort(_byX, _byXAgent, sorted);
        }
        else
        {
            for (int i = 0; i < n; i++)
            {
                if (!_active[i]) continue;
                _byX[sorted] = _positions[i].X;
                _byXAgent[sorted++] = i;
            }
            Array.Sort(_byX, _byXAgent, 0, sorted);
            for (int i = 0; i < n; i++) _sortedFor[i] = _agents[i];
            Array.Clear(_sortedFor, n, _sortedForCount > n ? _sortedForCount - n : 0);
            _sortedForCount = n;
        }
        _sorted = sorted;
        for (int k = 0; k < sorted; k++) _byXZ[k] = _positions[_byXAgent[k]].Z;
    }

    private static void InsertionSort(float[] keys, int[] items, int count)
    {
        for (int k = 1; k < count; k++)
        {
            float key = keys[k];
            if (keys[k - 1] <= key) continue;
            int item = items[k];
            int j = k - 1;
            while (j >= 0 && keys[j] > key)
            {
                keys[j + 1] = keys[j];
                items[j + 1] = items[j];
                j--;
            }
            keys[j + 1] = key;
            items[j + 1] = item;
        }
    }

    /// <summary>
    /// An agent on the mesh a hair past its edge, as walking close along the edge takes one (and
    /// the walker's body is the width of a person inside it): still on its path, which fits.
    /// </summary>
    private bool OverTheEdgeByAHair(NavMeshAgent a, Vector3 p) =>
        a.IsOnNavMesh && a.OffMeshTime <= 0f && _mesh!.SamplePosition(p, EdgeTolerance, a.AreaMask, out _);

    private bool MaySteerSparingly(NavMeshAgent a, Vector3 p)
    {
        // Only a walker whose body moves it: an agent that moves its own object takes the whole
        // of a longer step at once, and that can cut a corner off the mesh.
        if (a.SparingDistance <= 0f || _camera is null) return false;
        return Vector3.DistanceSquared(_cameraPosition, p) > a.SparingDistance * a.SparingDistance && MovedByBody(a);
    }

    private static bool MovedByBody(NavMeshAgent a) => a.Body is { IsKinematic: false };

    /// <summary>Off the mesh (pushed into the road, knocked over a curb): walk back, or be put back.</summary>
    private Vector3 OffMesh(NavMeshAgent a, Vector3 p, float dt)
    {
        a.IsOnNavMesh = false;
        a.OffMeshTime += dt;
        if (a.OffMeshTime <= OffMeshPatience && _mesh!.SamplePosition(p, ReturnDistance, a.AreaMask, out var back) && !a.IsStopped)
        {
            var d = new Vector3(back.Position.X - p.X, 0, back.Position.Z - p.Z);
            float len = d.Length();
            return len < 1e-4f ? Vector3.Zero : d / len * MathF.Min(a.Speed, MathF.Max(1f, len));
        }
        if (a.OffMeshTime > OffMeshPatience)
        {
            // Fallen through the ground or thrown up high: look for the mesh at its own height.
            var level = p with { Y = Math.Clamp(p.Y, _mesh!.BoundsMin.Y, _mesh.BoundsMax.Y) };
            if (_mesh.SamplePosition(level, RescueDistance, a.AreaMask, out var rescue))
            {
                var destination = a.Destination;
                bool had = a.PathCorners.Count > 1;
                a.Warp(rescue.Position);
                a.OffMeshTime = 0f;
                if (had) a.SetDestination(destination);
            }
            else a.OffMeshTime = OffMeshPatience; // nowhere near: stays lost, asks again next frame
        }
        return Vector3.Zero;
    }

    private void WatchProgress(NavMeshAgent a, Vector3 p, Vector3 v, float dt)
    {
        if (v.LengthSquared() < 0.01f) { a.StuckTime = 0f; a.ProgressAnchor = p; return; }
        if (NavMeshAgent.FlatDistance(p, a.ProgressAnchor) > 0.5f) { a.ProgressAnchor = p; a.StuckTime = 0f; return; }
        a.StuckTime += dt;
        if (a.StuckTime > StuckPatience) { a.ResetPath(); a.StuckTime = 0f; }
    }

    /// <summary>
    /// Turns the preferred velocity aside from agents it would come too close to within the
    /// horizon, passing them on the right, and pushes apart agents that already overlap. The
    /// result keeps its speed and is dropped if it would lead off the mesh.
    /// </summary>
    private Vector3 Avoid(int i, Vector3 v)
    {
        var a = _agents[i];
        var p = _positions[i];
        float speed = v.Length();
        var steer = Vector3.Zero;
        float reach = speed * AvoidanceHorizon + 2f * a.Radius + 1f;
        int count = Neighbours(i, p, reach);
        for (int k = 0; k < count; k++)
        {
            int j = _near[k];
            var b = _agents[j];
            var d = _positions[j] - p;
            d.Y = 0f;
            float dist = MathF.Sqrt(d.LengthSquared());
            float together = a.Radius + b.Radius + 0.15f;
            if (dist < 1e-4f) { steer += new Vector3(speed, 0, 0); continue; }
            var away = -d / dist;
            if (dist < together) { steer += away * speed * (1f + (together - dist) / together); continue; }
            // Where the two come closest if both keep going as they do.
            var rel = v - b.DesiredVelocity;
            rel.Y = 0f;
            float rel2 = rel.LengthSquared();
            if (rel2 < 1e-6f) continue;
            float t = Math.Clamp(Vector3.Dot(d, rel) / rel2, 0f, AvoidanceHorizon);
            if (t <= 0f) continue;
            var closest = d - rel * t;
            float miss = closest.Length();
            if (miss >= together + 0.2f) continue;
            // Right of the way ahead, seen from above.
            var right = new Vector3(v.Z, 0, -v.X) / speed;
            float w = (1f - t / AvoidanceHorizon) * (1f - miss / (together + 0.2f));
            steer += right * speed * 1.2f * w + away * speed * 0.3f * w;
        }
        if (steer.LengthSquared() < 1e-8f) return v;
        var turned = v + steer;
        float len = turned.Length();
        if (len < 1e-4f) return v;
        turned = turned / len * speed;
        var ahead = p + turned * 0.4f;
        return _mesh!.OverMesh(ahead, Pathfinder!.MaxHeight, a.AreaMask, ref a.MeshHint) ? turned : v;
    }

    /// <summary>
    /// The other agents that stood within <paramref name="reach"/> of agent <paramref name="i"/>
    /// at <paramref name="p"/> as the frame began (flat, and no more than 2 m above or below), in
    /// the order of the agent list, so their pushes add up as they would over the whole list.
    /// Those within reach along X and along Z are looked at (a hair wider: the distance test
    /// decides) and only the few that pass are put in order.
    /// </summary>
    private int Neighbours(int i, Vector3 p, float reach)
    {
        float x = p.X;
        float lo = x - reach - 0.01f, hi = x + reach + 0.01f;
        int first = 0, last = _sorted;
        while (first < last)
        {
            int mid = (first + last) >> 1;
            if (_byX[mid] < lo) first = mid + 1; else last = mid;
        }
        int count = 0;
        float z = p.Z, zReach = reach + 0.01f;
        for (int k = first; k < _sorted && _byX[k] <= hi; k++)
        {
            if (MathF.Abs(_byXZ[k] - z) > zReach) continue;
            int j = _byXAgent[k];
            if (j == i) continue;
            var d = _positions[j] - p;
            d.Y = 0f;
            if (d.LengthSquared() > reach * reach || MathF.Abs(_positions[j].Y - p.Y) > 2f) continue;
            _near[count++] = j;
        }
        if (count > 1) Array.Sort(_near, 0, count);
        return count;
    }

    private void MoveObject(NavMeshAgent a, Vector3 desired, float dt)
    {
        var current = new Vector3(a.Velocity.X, 0, a.Velocity.Z);
        var change = desired - current;
        float max = a.Acceleration * dt;
        if (change.Length() > max) change = Vector3.Normalize(change) * max;
        var v = current + change;
        var p = a.Transform.Position + v * dt;
        int t = _mesh!.FindTriangle(p, Pathfinder!.MaxHeight, out float height, out _, a.AreaMask);
        if (t >= 0) p.Y = height;
        // The mesh's edge: no more than a hair past it (as a walker moved by its body may be), else stand.
        else if (_mesh.SamplePosition(p, EdgeTolerance, a.AreaMask, out var edge)) p.Y = edge.Position.Y;
        else return;
        a.Transform.Position = p;
        if (a.UpdateRotation && v.LengthSquared() > 1e-4f) Turn(a, v, dt);
    }

    private static void Turn(NavMeshAgent a, Vector3 v, float dt)
    {
        float target = MathF.Atan2(v.X, v.Z) * 180f / MathF.PI;
        float current = a.Transform.EulerAngles.Y;
        float delta = ((target - current) % 360f + 540f) % 360f - 180f;
        float step = Math.Clamp(delta, -a.AngularSpeed * dt, a.AngularSpeed * dt);
        a.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (current + step) * MathF.PI / 180f);
    }
}
