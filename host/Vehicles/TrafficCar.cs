using System.Numerics;

namespace Zorvak.Host;

/// <summary>
/// A traffic car of the <see cref="TrafficManager"/>: a kinematic body that drives along the lane
/// graph at a cruise speed, keeps to its lane, slows and stops for whatever is ahead (a ray along
/// the lane: the player's car, a pedestrian, another traffic car) and takes its turn at junctions
/// (one car in a junction at a time; the rest stop short of it). Kinematic keeps fifteen of them
/// cheap; the player's car still bumps into them.
/// </summary>
public sealed class TrafficCar : Component
{
    public TrafficManager? Manager;
    public float CruiseSpeedKmh = 40f;
    public float Deceleration = 6f;
    public float Acceleration = 2.5f;
    /// <summary>Gap kept to what is ahead, in metres.</summary>
    public float Gap = 3f;
    public float Length = 4.2f;
    /// <summary>Height above the car's origin of the rays that look ahead.</summary>
    public float ProbeHeight = 0.8f;
    /// <summary>Half the car's width: rays along both sides as well as the middle see what stands half in the lane.</summary>
    public float HalfWidth = 0.8f;
    /// <summary>Metres to the left a car swings out to go round something standing still in its lane (a parked car, a person).</summary>
    public float PassOffset = 3.6f;
    /// <summary>Seconds a car waits behind something standing still before it goes round; never unless set.</summary>
    public float PassAfter = float.PositiveInfinity;
    /// <summary>Free road the other way that a car needs before it goes round.</summary>
    public float PassClearance = 45f;
    public float PassSpeed = 5f;
    /// <summary>
    /// Seconds stuck behind something standing still, with no way round, before the car is moved
    /// elsewhere out of sight (twice as long in the queue behind such a car); never unless set.
    /// </summary>
    public float GiveUpAfter = float.PositiveInfinity;

    private float _offset, _blockedFor, _stoppedFor, _passUntil = -1f;
    // Steps' time left over while far from everyone, and how many steps it is: the step that
    // makes up the manager's stride drives it as well.
    private float _owed;
    private int _owedSteps;
    private int _passLane = -1;

    /// <summary>Far from the player and out of view: driving on one physics step of a few (see <see cref="TrafficManager.SparingStride"/>).</summary>
    public bool Sparing { get; private set; }
    /// <summary>Far from the player but in view: the last step went on (along the lane, or standing in a queue) without looking ahead.</summary>
    public bool Coasted { get; private set; }
    // The last full step left the car cruising on an open road, with no junction or lane end in
    // reach of the next: a step that only drives on is the same as a full one that sees nothing.
    private bool _mayCoast;
    // The last full step left the car standing in a queue behind something, its pose settled: a
    // step that only waits on is the same as a full one that sees it still there.
    private bool _mayRest;

    /// <summary>Looks ahead answered from the last one's without casting (nothing had moved where its rays go).</summary>
    internal long LooksReused => _look.Reused;

    /// <summary>Swung out (or swinging out) to go round something in the lane.</summary>
    public bool Passing => _passUntil >= 0f;

    public int Lane { get; private set; } = -1;
    public float Distance { get; private set; }
    public float Speed { get; private set; }
    /// <summary>Why the car last slowed: "clear", "obstacle", "junction".</summary>
    public string Holding { get; private set; } = "clear";

    private RigidBody? _body;
    private PhysicsSystem? _physics;

    /// <summary>How many crossings the manager has this car down as holding.</summary>
    internal int JunctionsHeld;

    // The lane the car is on, as the graph has it (a lane never changes once added): read on every
    // step, so kept here rather than looked up again through the graph's lists of lanes and nodes.
    private LaneGraph? _laneGraph;
    private int _laneIndex = -1, _laneFrom, _laneTo;
    private float _laneLength;
    private Vector3 _laneDirection, _laneStart;
    private bool _laneFromJunction, _laneToJunction;

    private void FollowLane(LaneGraph graph)
    {
        if (graph == _laneGraph && Lane == _laneIndex) return;
        var l = graph.Lanes[Lane];
        _laneGraph = graph; _laneIndex = Lane;
        _laneFrom = l.From; _laneTo = l.To; _laneLength = l.Length; _laneDirection = l.Direction;
        var from = graph.Nodes[l.From];
        _laneStart = from.Position;
        _laneFromJunction = from.Junction;
        _laneToJunction = graph.Nodes[l.To].Junction;
    }

    // The graph's point on the lane, worked out as it does.
    private Vector3 PointOnLane(float distance) => _laneStart + _laneDirection * Math.Clamp(distance, 0f, _laneLength);
    // What the three rays ahead met on the last look (let go of once read).
    private readonly RaycastHit[] _hits = new RaycastHit[3];
    // A car standing still looks along the same rays step after step: while nothing comes, goes or
    // moves where they go, they meet what they met the last time, and are not cast again.
    private readonly RayMemo _look = new(3);

    protected internal override void OnCreated()
    {
        _body = Object.GetComponent<RigidBody>() ?? Object.AddComponent<RigidBody>(rb => rb.IsKinematic = true);
        _body.IsKinematic = true;
    }

    /// <summary>Puts the car on a lane at a distance along it.</summary>
    public void PlaceOn(int lane, float distance, float speed = 0f)
    {
        var graph = Manager?.Graph;
        if (graph is null || (uint)lane >= graph.Lanes.Count) return;
        Manager!.ReleaseJunctions(this);
        Lane = lane; Distance = distance; Speed = speed;
        ClearDrive();
        var l = graph.Lanes[lane];
        Transform.SetPose(graph.PointOn(lane, distance), Heading(l.Direction));
    }

    // No swing out, no wait counted, no step owed: how a car starts on a lane.
    private void ClearDrive()
    {
        _offset = 0f; _blockedFor = 0f; _stoppedFor = 0f; _passUntil = -1f; _passLane = -1; _owed = 0f; _owedSteps = 0;
        _mayCoast = _mayRest = false;
        _look.Forget();
    }

    protected internal override void OnDestroyed() => LetGo();
    // Put away (or switched off), it holds up nobody at a crossing.
    protected internal override void OnDisabled() => LetGo();

    // No longer driven: it holds no junction, and a body stood down while it drove far off is back
    // in the world (nothing else would ever bring it back).
    private void LetGo()
    {
        Manager?.ReleaseJunctions(this);
        _look.Forget();
        if (_body is not null) _body.Dormant = false;
    }

    // Back from a pool: on no lane until the manager places it, standing, holding no junction.
    protected internal override void OnReused()
    {
        Manager?.ReleaseJunctions(this);
        Lane = -1; Distance = 0f; Speed = 0f;
        ClearDrive();
        Sparing = Coasted = false;
        Holding = "clear";
    }

    protected internal override void OnPhysicsStep()
    {
        var graph = Manager?.Graph;
        if (graph is null || Lane < 0) return;
        float dt = Time.FixedDelta;
        // Far from everyone a car looks ahead and moves on one step of the manager's stride, over
        // all of its steps' time; the stride's last step catches up what it still owed, even when
        // the car came near (or into view) in the meantime.
        if (_owedSteps > 0 && _owedSteps < Manager!.SparingStride - 1) { _owed += dt; _owedSteps++; return; }
        if (_owedSteps > 0) { dt += _owed; _owed = 0f; _owedSteps = 0; }
        else
        {
            var stepping = Manager!.SteppingAt(Transform.Position);
            // Far from everyone and out of view nothing can meet the car: its body stands down from
            // the physics world (rays still see it), and is back in it before anyone comes near.
            if (_body is not null) _body.Dormant = stepping == CarStepping.Sparing;
            if ((Sparing = stepping == CarStepping.Sparing) && Manager.SparingStride > 1) { _owed = dt; _owedSteps = 1; _mayCoast = _mayRest = false; return; }
            // Far off but in view, every other step of a cruise: the pose still moves on every
            // step (no stutter on screen), and only what comes into the lane ahead is seen a
            // step later.
            if (stepping == CarStepping.LookEveryOther && _mayCoast) { Coast(graph, dt); return; }
            // Far off in view and standing in a queue: it looks again on the next step, and
            // drives off at most a step later than it would have.
            if (stepping == CarStepping.LookEveryOther && _mayRest) { Rest(dt); return; }
        }
        Coasted = false;
        FollowLane(graph);
        float cruise = CruiseSpeedKmh / 3.6f;
        float target = cruise;
        Holding = "clear";

        // What is ahead along the lane: stop a gap short of it.
        float look = Speed * Speed / (2f * Deceleration) + Gap + Length;
        // Not past the junction ahead: the house across a T-junction is no reason to stop.
        look = Math.Min(look, _laneLength - Distance + Manager!.JunctionClearance);
        var front = Transform.Position + Vector3.UnitY * ProbeHeight + _laneDirection * (Length / 2f + 0.1f);
        var across = new Vector3(_laneDirection.Z, 0, -_laneDirection.X) * HalfWidth;
        // A host has its systems for good once they are added: the one found is kept.
        var physics = _physics ??= PhysicsSystem.Of(Host);
        float nearest = float.PositiveInfinity;
        RaycastHit blocker = default;
        if (physics is not null && look > 0f)
        {
            Span<Vector3> origins = stackalloc Vector3[3];
            for (int side = -1; side <= 1; side++) origins[side + 1] = front + across * side;
            // A car that moved casts from elsewhere: only a standing one asks the memo.
            int seen = physics.RaycastAlong(origins, _laneDirection, look, Manager!.ObstacleMask, _hits, _body, Speed == 0f ? _look : null);
            for (int i = 0; i < 3; i++)
            {
                if ((seen & (1 << i)) == 0) continue;
                ref var hit = ref _hits[i];
                if (hit.Distance < nearest && !(Passing && ComingTheOtherWay(hit, _laneDirection)))
                {
                    nearest = hit.Distance;
                    blocker = hit;
                }
                hit = default;
            }
        }
        float toEnd = _laneLength - Distance;
        var left = new Vector3(-_laneDirection.Z, 0, _laneDirection.X);
        if (float.IsFinite(nearest))
        {
            float room = Math.Max(0f, nearest - Gap);
            target = Math.Min(target, MathF.Sqrt(2f * Deceleration * room));
            if (room < 0.5f) target = 0f;
            Holding = "obstacle";

            // Something that stands still (not traffic waiting its turn): after a while, go round it
            // on the other side of the road once that side is free far enough ahead.
            // (What the blocker is only matters to a car standing behind it.)
            bool still = !Passing && Speed < 0.5f
                         && TrafficCarOf(blocker.Object) is null
                         && (blocker.Body is not { } b || b.Velocity.LengthSquared() < 0.1f);
            _blockedFor = still ? _blockedFor + dt : 0f;
            _stoppedFor = Speed < 0.5f ? _stoppedFor + dt : 0f;
            // No way round (the thing stands at a junction's mouth), or stuck in the queue behind
            // such a car: once nobody is looking, the car turns up somewhere else rather than wait
            // in a queue that never moves.
            if ((_blockedFor > GiveUpAfter || _stoppedFor > 2f * GiveUpAfter) && Manager!.FarAndUnseen(Transform.Position, 30f))
            {
                Manager.Respawn(this);
                return;
            }
            if (!Passing && _blockedFor > PassAfter && toEnd > nearest + 20f
                && physics!.Raycast(Transform.Position + Vector3.UnitY * ProbeHeight + left * PassOffset, _laneDirection, PassClearance, Manager!.ObstacleMask, out _, ignore: _body) == false)
            {
                float along = Vector3.Dot(blocker.Point - _laneStart, _laneDirection);
                _passUntil = along + 6f + Length / 2f + 1.5f; // the blocker's far end, and a little room
                _passLane = Lane;
                _blockedFor = 0f;
            }
        }
        else { _blockedFor = 0f; _stoppedFor = 0f; }
        if (Passing && (Lane != _passLane || Distance > _passUntil)) { _passUntil = -1f; _passLane = -1; }
        float wantOffset = Passing ? PassOffset : 0f;
        if (Passing || _offset > 0.05f) target = Math.Min(target, PassSpeed);
        float lateral = Math.Clamp(wantOffset - _offset, -2.5f * dt, 2.5f * dt);
        _offset += lateral;
        if (Passing && _offset < PassOffset * 0.8f) target = Math.Min(target, 2f); // edge out before pulling away

        // The junction at the end of the lane: enter it only when it is free.
        if (_laneToJunction && !Manager!.HoldsJunction(this, _laneTo))
        {
            float stopAt = toEnd - Manager.JunctionClearance;
            if (stopAt < Speed * Speed / (2f * Deceleration) + 2f)
            {
                if (!Manager.TryEnterJunction(this, _laneTo))
                {
                    target = Math.Min(target, MathF.Sqrt(2f * Deceleration * Math.Max(0f, stopAt - 0.5f)));
                    if (stopAt < 0.5f) target = 0f;
                    Holding = "junction";
                }
            }
        }

        Speed = Speed < target ? Math.Min(target, Speed + Acceleration * dt) : Math.Max(target, Speed - Deceleration * 1.5f * dt);
        Distance += Speed * dt;

        if (Distance >= _laneLength)
        {
            var next = Manager!.NextLane(Lane);
            if (next < 0) { Manager.Respawn(this); return; }
            float over = Distance - _laneLength;
            Lane = next;
            Distance = over;
            FollowLane(graph);
        }
        // Leaving a junction a little way down the next lane frees it for the others.
        if (_laneFromJunction && Distance > Manager!.JunctionClearance + Length) Manager.LeaveJunction(this, _laneFrom);

        var sideways = new Vector3(-_laneDirection.Z, 0, _laneDirection.X);
        var pos = PointOnLane(Distance) + sideways * _offset;
        // Swinging out or back in: point a little towards where the car is going.
        var rot = Heading(_laneDirection + sideways * (lateral / dt / Math.Max(Speed, 2f)));
        // Ease the heading round corners rather than snapping it.
        var heading = Quaternion.Normalize(Quaternion.Slerp(Transform.Rotation, rot, Math.Clamp(8f * dt, 0f, 1f)));
        // Standing in a queue with its heading settled: putting it where it already is would only
        // tell the physics that it moved, and have its body followed for nothing.
        bool settled = pos == Transform.Position && heading == Transform.Rotation;
        if (!settled) Transform.SetPose(pos, heading);

        // Open road at the cruise speed, in the lane's middle, and the lane's end (a junction to
        // wait at, or the next lane to pick) out of reach of one more step at this speed.
        float step = Speed * Time.FixedDelta;
        _mayCoast = !float.IsFinite(nearest) && Holding == "clear" && !Passing && _offset == 0f && Speed == cruise
                    && _laneLength - Distance - step > Manager!.JunctionClearance + Speed * Speed / (2f * Deceleration) + 2f;
        _mayRest = settled && Speed == 0f && Holding == "obstacle" && !Passing && _offset == 0f;
    }

    /// <summary>
    /// One step standing in a queue: what a full step makes of it when its rays find the same
    /// thing still standing there (the waits count on), without casting them.
    /// </summary>
    private void Rest(float dt)
    {
        _mayRest = false;
        Coasted = true;
        _stoppedFor += dt;
        if (_blockedFor > 0f) _blockedFor += dt;
    }

    /// <summary>
    /// One step of a cruise with nothing ahead: exactly what a full step makes of it when its rays
    /// find the road clear (see <see cref="_mayCoast"/>), without casting them.
    /// </summary>
    private void Coast(LaneGraph graph, float dt)
    {
        _mayCoast = false;
        Coasted = true;
        FollowLane(graph);
        Distance += Speed * dt;
        if (_laneFromJunction && Distance > Manager!.JunctionClearance + Length) Manager.LeaveJunction(this, _laneFrom);
        Transform.SetPose(PointOnLane(Distance), Quaternion.Slerp(Transform.Rotation, Heading(_laneDirection), Math.Clamp(8f * dt, 0f, 1f)));
    }

    /// <summary>A traffic car on the other side of the road: it stops for a car going round, not the other way about.</summary>
    private static bool ComingTheOtherWay(RaycastHit hit, Vector3 direction) =>
        TrafficCarOf(hit.Object) is { } other && Vector3.Dot(other.Transform.Forward, direction) < -0.5f;

    /// <summary>
    /// The traffic car an object is part of: what <see cref="SceneObject.GetComponentInParent{T}"/>
    /// finds, asked of each component by its exact type rather than through the generic lookup
    /// (a car standing in a queue asks it of what is ahead on every step).
    /// </summary>
    private static TrafficCar? TrafficCarOf(SceneObject o)
    {
        for (SceneObject? at = o; at is not null; at = at.Parent)
        {
            var components = at.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is TrafficCar car) return car;
        }
        return null;
    }

    private static Quaternion Heading(Vector3 dir) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Z));
}
