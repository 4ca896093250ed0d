using System.Numerics;

namespace Zorvak.Host;

/// <summary>
/// Finds the way over the scene's navigation mesh for its object and says which way to go next.
/// <see cref="SetDestination"/> asks for a path; it is worked out by the navigation system
/// before the end of the frame (<see cref="PathPending"/> until then). Each frame the agent reads
/// where its object stands, follows the path's corners and offers <see cref="DesiredVelocity"/>,
/// turned aside to keep clear of other agents.
///
/// An object with a moving rigid body (a walking character) is moved by its own controller,
/// which follows the desired velocity; the agent reads where it got to, and walks it back when
/// it strays off the mesh (pushed by a car, say). Any other object is moved by the agent itself
/// when <see cref="UpdatePosition"/> is set, and turned towards its way when
/// <see cref="UpdateRotation"/> is.
/// </summary>
public sealed class NavMeshAgent : Component
{
    /// <summary>Top speed along the path, metres per second.</summary>
    public float Speed = 3.5f;
    /// <summary>How fast an object the agent moves itself speeds up and slows down.</summary>
    public float Acceleration = 8f;
    /// <summary>Degrees per second the agent turns its object when it rotates it.</summary>
    public float AngularSpeed = 360f;
    /// <summary>Closer than this to the destination the agent counts as arrived.</summary>
    public float StoppingDistance;
    /// <summary>Slows down over the last metres of the path rather than overshooting.</summary>
    public bool AutoBraking = true;
    public float Radius = 0.3f;
    public int AreaMask = NavAreas.AllAreas;
    public bool UpdatePosition = true;
    public bool UpdateRotation = true;
    /// <summary>Steers around other agents.</summary>
    public bool AvoidOthers = true;
    /// <summary>
    /// Farther than this from the main camera, an agent whose body moves it is steered on every
    /// other frame, over both frames' time, and keeps its last way in between: for walkers that
    /// nobody there meets. Its body still moves every step, so even in view the difference is far
    /// under a pixel at this distance. 0 steers it every frame; so does a scene without a camera,
    /// and so is an agent that moves its own object.
    /// </summary>
    public float SparingDistance;
    /// <summary>Far from the camera: steered on every other frame (see <see cref="SparingDistance"/>).</summary>
    public bool Sparing { get; internal set; }
    // A frame's time left over while far from the camera: the next steering makes it up.
    internal float SteerOwed;
    // Frames still to wait, on top of the one every sparing agent waits, before it is steered again.
    internal int SteerWait;
    /// <summary>A path was found this frame: steered now, whatever its turn.</summary>
    internal bool SteerNow;
    // Where in the mesh's grid the agent was last found standing: looked at first next time.
    internal NavMesh.Spot MeshHint;

    internal readonly List<Vector3> PathCorners = new();
    private float[] _tail = Array.Empty<float>();
    private int _corner;
    private NavigationSystem? _system;
    private bool _stopped;

    public Vector3 Destination { get; private set; } = new(float.PositiveInfinity);
    public bool PathPending { get; internal set; }
    public NavPathStatus PathStatus { get; private set; } = NavPathStatus.Invalid;
    public bool HasPath => !PathPending && _cornerCount > 1;
    /// <summary>Along the path from where the agent stands to its end; 0 without a path.</summary>
    public float RemainingDistance { get; private set; }
    /// <summary>Where the agent would go now, at the speed it wants; zero when stopped, arrived or lost.</summary>
    public Vector3 DesiredVelocity { get; internal set; }
    /// <summary>How fast the object actually moved over the last frame.</summary>
    public Vector3 Velocity { get; internal set; }
    public bool IsStopped { get => _stopped; set => _stopped = value; }
    /// <summary>Whether the object stands on (or close beside) the mesh.</summary>
    public bool IsOnNavMesh { get; internal set; } = true;
    /// <summary>The path's corners: where the path started, the turns, and its end.</summary>
    public IReadOnlyList<Vector3> Corners => PathCorners;
    /// <summary>The corner the agent walks towards now.</summary>
    public Vector3 SteeringTarget => _corner < PathCorners.Count ? PathCorners[_corner] : Transform.Position;

    /// <summary>Stops where it is; the path is kept for <see cref="Resume"/>.</summary>
    public void Stop() => IsStopped = true;
    public void Resume() => IsStopped = false;

    /// <summary>
    /// Asks for a path to <paramref name="target"/> (moved onto the mesh if it lies close beside
    /// it). False when there is no mesh or no mesh near the target; the old path then stays.
    /// A stopped agent's path is worked out once it is resumed; until then it is pending.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        var system = System;
        if (system?.Pathfinder is not { } finder || !Transform.IsFinite(target)) return false;
        if (finder.Locate(target, AreaMask, out var onMesh) < 0) return false;
        Destination = onMesh;
        if (!PathPending) system.RequestPath(this);
        PathPending = true;
        return true;
    }

    /// <summary>Forgets the path: the agent stands until it is given a new destination.</summary>
    public void ResetPath()
    {
        PathCorners.Clear();
        _corner = 0;
        TakeLeg();
        RemainingDistance = 0f;
        DesiredVelocity = Vector3.Zero;
        PathStatus = NavPathStatus.Invalid;
        PathPending = false;
    }

    /// <summary>Puts the object at a point of the mesh near <paramref name="position"/> and forgets the path.</summary>
    public bool Warp(Vector3 position)
    {
        var finder = System?.Pathfinder;
        if (finder is null || finder.Locate(position, AreaMask, out var onMesh) < 0) return false;
        ResetPath();
        Transform.Position = onMesh;
        IsOnNavMesh = true;
        return true;
    }

    private NavigationSystem? System => _system ??= Host.GetSystem<NavigationSystem>();

    private RigidBody? _body;
    /// <summary>The body on the agent's object, if any: looked up again only while there is none, or once it has gone.</summary>
    internal RigidBody? Body
    {
        get
        {
            if (_body is null || _body.Removed) _body = Object.GetComponent<RigidBody>();
            return _body;
        }
    }

    protected internal override void OnDestroyed() => PathPending = false;

    // Back from a pool: no way, no destination, nothing remembered of where it stood.
    protected internal override void OnReused()
    {
        ResetPath();
        Destination = new Vector3(float.PositiveInfinity);
        _stopped = false;
        IsOnNavMesh = true;
        Velocity = Vector3.Zero;
        ProgressAnchor = Vector3.Zero;
        StuckTime = OffMeshTime = 0f;
        LastPosition = Vector3.Zero;
        HasLastPosition = false;
        SteerOwed = 0f;
        SteerWait = 0;
        SteerNow = false;
        Sparing = false;
    }

    // ---- Driven by the navigation system ----

    internal void PathFound(NavPathStatus status)
    {
        PathPending = false;
        PathStatus = status;
        _corner = PathCorners.Count > 1 ? 1 : 0;
        if (_tail.Length < PathCorners.Count) _tail = new float[Math.Max(PathCorners.Count, 8)];
        float sum = 0f;
        for (int i = PathCorners.Count - 1; i >= 0; i--)
        {
            _tail[i] = sum;
            if (i > 0) sum += FlatDistance(PathCorners[i - 1], PathCorners[i]);
        }
        if (PathCorners.Count == 0) RemainingDistance = 0f;
        TakeLeg();
    }

    // The leg of the path walked now, kept with the agent's other state so that following it
    // reads nothing else: how many corners there are, the corner it left, the one it heads for,
    // and the walk from there to the end.
    private int _cornerCount;
    private Vector3 _legFrom, _legTo;
    private float _legTail;

    /// <summary>Takes the leg up to corner <see cref="_corner"/> from the path's corners.</summary>
    private void TakeLeg()
    {
        _cornerCount = PathCorners.Count;
        if (_corner >= _cornerCount) return;
        _legTo = PathCorners[_corner];
        _legTail = _tail[_corner];
        if (_corner > 0) _legFrom = PathCorners[_corner - 1];
    }

    internal static float FlatDistance(Vector3 a, Vector3 b)
    {
        float dx = b.X - a.X, dz = b.Z - a.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>Follows the corners from <paramref name="position"/>: the preferred velocity before avoidance.</summary>
    internal Vector3 Follow(Vector3 position, float advanceRadius)
    {
        if (_cornerCount < 2) { RemainingDistance = 0f; return Vector3.Zero; }
        while (_corner < _cornerCount - 1 && FlatDistance(position, _legTo) <= advanceRadius) { _corner++; TakeLeg(); }
        var target = _legTo;
        float toCorner = FlatDistance(position, target);
        RemainingDistance = toCorner + _legTail;
        if (_stopped || RemainingDistance <= MathF.Max(StoppingDistance, 0.05f)) return Vector3.Zero;
        if (toCorner < 1e-5f) return Vector3.Zero;
        float speed = Speed;
        if (AutoBraking && _corner == _cornerCount - 1)
        {
            float brake = MathF.Max(1f, Speed * 0.6f);
            speed *= Math.Clamp(RemainingDistance / brake, 0.15f, 1f);
        }
        return new Vector3(target.X - position.X, 0, target.Z - position.Z) / toCorner * speed;
    }

    /// <summary>How far the object stands off the line of the path it follows.</summary>
    internal float OffPath(Vector3 position)
    {
        if (_cornerCount < 2 || _corner == 0) return 0f;
        var a = _legFrom;
        var b = _legTo;
        var ab = new Vector2(b.X - a.X, b.Z - a.Z);
        var ap = new Vector2(position.X - a.X, position.Z - a.Z);
        float len2 = ab.LengthSquared();
        float t = len2 < 1e-8f ? 0f : Math.Clamp(Vector2.Dot(ap, ab) / len2, 0f, 1f);
        return (ap - ab * t).Length();
    }

    // Progress watch: an agent that wants to go but makes no headway drops its path.
    internal Vector3 ProgressAnchor;
    internal float StuckTime;
    internal float OffMeshTime;
    internal Vector3 LastPosition;
    internal bool HasLastPosition;
}
