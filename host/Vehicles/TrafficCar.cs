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

    public int Lane { get; private set; } = -1;
    public float Distance { get; private set; }
    public float Speed { get; private set; }
    /// <summary>Why the car last slowed: "clear", "obstacle", "junction".</summary>
    public string Holding { get; private set; } = "clear";

    private RigidBody? _body;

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
        var l = graph.Lanes[lane];
        Transform.SetPose(graph.PointOn(lane, distance), Heading(l.Direction));
    }

    protected internal override void OnDestroyed() => Manager?.ReleaseJunctions(this);

    protected internal override void OnPhysicsStep()
    {
        var graph = Manager?.Graph;
        if (graph is null || Lane < 0) return;
        float dt = Time.FixedDelta;
        var lane = graph.Lanes[Lane];
        float cruise = CruiseSpeedKmh / 3.6f;
        float target = cruise;
        Holding = "clear";

        // What is ahead along the lane: stop a gap short of it.
        float look = Speed * Speed / (2f * Deceleration) + Gap + Length;
        // Not past the junction ahead: the house across a T-junction is no reason to stop.
        look = Math.Min(look, lane.Length - Distance + Manager!.JunctionClearance);
        var front = Transform.Position + Vector3.UnitY * ProbeHeight + lane.Direction * (Length / 2f + 0.1f);
        var across = new Vector3(lane.Direction.Z, 0, -lane.Direction.X) * HalfWidth;
        var physics = PhysicsSystem.Of(Host);
        float nearest = float.PositiveInfinity;
        if (physics is not null && look > 0f)
            for (int side = -1; side <= 1; side++)
                if (physics.Raycast(front + across * side, lane.Direction, look, Manager!.ObstacleMask, out var hit, ignore: _body))
                    nearest = Math.Min(nearest, hit.Distance);
        if (float.IsFinite(nearest))
        {
            float room = Math.Max(0f, nearest - Gap);
            target = Math.Min(target, MathF.Sqrt(2f * Deceleration * room));
            if (room < 0.5f) target = 0f;
            Holding = "obstacle";
        }

        // The junction at the end of the lane: enter it only when it is free.
        var endNode = graph.Nodes[lane.To];
        float toEnd = lane.Length - Distance;
        if (endNode.Junction && !Manager!.HoldsJunction(this, lane.To))
        {
            float stopAt = toEnd - Manager.JunctionClearance;
            if (stopAt < Speed * Speed / (2f * Deceleration) + 2f)
            {
                if (!Manager.TryEnterJunction(this, lane.To))
                {
                    target = Math.Min(target, MathF.Sqrt(2f * Deceleration * Math.Max(0f, stopAt - 0.5f)));
                    if (stopAt < 0.5f) target = 0f;
                    Holding = "junction";
                }
            }
        }

        Speed = Speed < target ? Math.Min(target, Speed + Acceleration * dt) : Math.Max(target, Speed - Deceleration * 1.5f * dt);
        Distance += Speed * dt;

        if (Distance >= lane.Length)
        {
            var next = Manager!.NextLane(Lane);
            if (next < 0) { Manager.Respawn(this); return; }
            float over = Distance - lane.Length;
            Lane = next;
            Distance = over;
            lane = graph.Lanes[Lane];
        }
        // Leaving a junction a little way down the next lane frees it for the others.
        var startNode = graph.Nodes[lane.From];
        if (startNode.Junction && Distance > Manager!.JunctionClearance + Length) Manager.LeaveJunction(this, lane.From);

        var pos = graph.PointOn(Lane, Distance);
        var rot = Heading(lane.Direction);
        // Ease the heading round corners rather than snapping it.
        Transform.SetPose(pos, Quaternion.Slerp(Transform.Rotation, rot, Math.Clamp(8f * dt, 0f, 1f)));
    }

    private static Quaternion Heading(Vector3 dir) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Z));
}
