using System.Numerics;

namespace Zorvak.Host;

/// <summary>
/// Moves the objects that carry a <see cref="VehicleCamera"/> or a <see cref="WalkingCamera"/>
/// after every frame, once the cars and the character have moved. Only enabled cameras move
/// their object; the switching between car and foot turns one on and the other off.
///
/// Vehicle views: index 0 is <see cref="VehicleCamera.DefaultView"/> (the chase view), 1..N the
/// alternative views in order (the kit ships a far chase and a bonnet view). A rigid view sits
/// fixed to the car; the others follow its heading smoothly, ignoring its roll and pitch, and
/// pull in in front of walls and poles between the car and the camera. The walking camera orbits
/// its target with the right stick or Q/E, and pulls in the same way.
/// </summary>
public sealed class CameraRig : HostSystem
{
    public override int Order => 100;
    /// <summary>Degrees of orbit per second of full stick (or Q/E held).</summary>
    public float StickSpeed = 140f;
    public int ObstacleMask = ~0;
    /// <summary>How far off the line of sight the side rays look, so that a thin pole cannot slip between them.</summary>
    public const float SightRadius = 0.22f;
    /// <summary>What the camera keeps between itself and a wall it pulled in front of.</summary>
    public const float WallGap = 0.3f;

    public override void LateFrame(float dt)
    {
        if (dt <= 0f || !float.IsFinite(dt)) return;
        foreach (var v in Host.Scene.FindComponents<VehicleCamera>()) if (v.IsActiveAndEnabled) FollowCar(v, dt);
        foreach (var w in Host.Scene.FindComponents<WalkingCamera>()) if (w.IsActiveAndEnabled) FollowWalker(w, dt);
    }

    /// <summary>Places a vehicle camera at once (after getting in, or a view change).</summary>
    public static void Snap(VehicleCamera cam) => Place(cam, 1f, cam.Host.GetSystem<CameraRig>());

    private void FollowCar(VehicleCamera cam, float dt)
    {
        float blend = 1f - MathF.Exp(-MathF.Max(cam.FollowSharpness, 0f) * dt);
        Place(cam, cam.CurrentView.Rigid ? 1f : blend, this);
    }

    private static void Place(VehicleCamera cam, float blend, CameraRig? rig)
    {
        if (cam.Target is not { IsAlive: true } target) return;
        var view = cam.CurrentView;
        var tt = target.Transform;
        Quaternion frame = view.Rigid ? tt.Rotation : Heading(tt.Forward);
        var desired = tt.Position + Vector3.Transform(view.Offset, frame);
        var look = tt.Position + Vector3.Transform(view.LookAt, frame);
        if (!view.Rigid && rig is not null)
        {
            // From above the car's middle out to the view: a wall or pole in between pulls the
            // camera in, and it is placed there at once rather than eased through the wall.
            var pivot = tt.Position + Vector3.UnitY * 1.0f;
            var clear = rig.InFrontOfObstacles(pivot, desired, target.GetComponent<RigidBody>());
            if (Vector3.DistanceSquared(clear, desired) > 1e-6f) { desired = clear; blend = 1f; }
        }
        var t = cam.Transform;
        var pos = Vector3.Lerp(t.Position, desired, blend);
        if (Vector3.DistanceSquared(t.Position, desired) > 2500f) pos = desired; // a teleported car
        var dir = look - pos;
        if (dir.LengthSquared() < 1e-6f) dir = tt.Forward;
        t.SetPose(pos, Euler.LookRotation(Vector3.Normalize(dir), view.Rigid ? tt.Up : Vector3.UnitY));
        if (cam.Object.GetComponent<Camera>() is { } c) c.FieldOfView = view.FieldOfView;
    }

    private void FollowWalker(WalkingCamera cam, float dt)
    {
        if (cam.FollowTarget is not { IsAlive: true } target) return;
        bool snap = false;
        if (cam.Followed != target)
        {
            // A new character to follow (the game's start, the other model chosen): start behind
            // it, looking where it looks, not wherever the scene left the orbit.
            cam.Followed = target;
            cam.Yaw = Euler.Wrap360(target.Transform.EulerAngles.Y);
            snap = true;
        }
        var input = Host.Input;
        float yawInput = input.RightStick.X * StickSpeed * dt;
        float pitchInput = -input.RightStick.Y * StickSpeed * dt;
        yawInput += input.Axis(Key.Q, Key.E) * StickSpeed * dt;
        if (float.IsFinite(yawInput)) cam.Yaw = Euler.Wrap360(cam.Yaw + yawInput);
        if (float.IsFinite(pitchInput)) cam.Pitch = Math.Clamp(cam.Pitch + pitchInput, -20f, 70f);

        var head = target.Transform.Position + Vector3.UnitY * 1.5f;
        var ignore = target.GetComponent<RigidBody>();
        var desired = WalkerSpot(cam.Yaw, cam.Pitch, cam, head);
        var clear = InFrontOfObstacles(head, desired, ignore);
        bool pulledIn = Vector3.DistanceSquared(clear, desired) > 1e-6f;
        if (pulledIn && Vector3.Distance(clear, head) < cam.MinClearance)
            clear = RoomierView(cam, head, ignore, clear);
        desired = clear;

        var t = cam.Transform;
        float blend = pulledIn || snap ? 1f : 1f - MathF.Exp(-MathF.Max(cam.FollowSharpness, 0f) * dt);
        var pos = Vector3.DistanceSquared(t.Position, desired) > 2500f ? desired : Vector3.Lerp(t.Position, desired, blend);
        var dir = head - pos;
        if (dir.LengthSquared() < 1e-6f) return;
        t.SetPose(pos, Euler.LookRotation(Vector3.Normalize(dir), Vector3.UnitY));
    }

    /// <summary>
    /// Views tried, in turn, when a wall right behind the character hems the camera in: turned
    /// from behind by so many degrees, at a pitch (NaN keeps the orbit's own). Looking down over
    /// the obstacle comes first, then from one side or the other, then both.
    /// </summary>
    private static readonly (float Turn, float Pitch)[] RoomierViews =
    [
        (0f, 35f), (0f, 50f), (0f, 65f),
        (45f, float.NaN), (-45f, float.NaN), (45f, 35f), (-45f, 35f),
        (90f, float.NaN), (-90f, float.NaN), (90f, 35f), (-90f, 35f),
        (45f, 65f), (-45f, 65f), (90f, 65f), (-90f, 65f),
    ];

    /// <summary>
    /// The camera hemmed in against a wall: the first of <see cref="RoomierViews"/> that keeps
    /// <see cref="WalkingCamera.MinClearance"/> from the head, or the roomiest one there is. The
    /// orbit itself stays as the player set it, so the view goes back behind once there is room.
    /// </summary>
    private Vector3 RoomierView(WalkingCamera cam, Vector3 head, RigidBody? ignore, Vector3 hemmedIn)
    {
        var best = hemmedIn;
        float bestRoom = Vector3.Distance(hemmedIn, head);
        foreach (var (turn, p) in RoomierViews)
        {
            float pitch = float.IsNaN(p) ? cam.Pitch : p;
            if (turn == 0f && pitch <= cam.Pitch) continue;
            var spot = InFrontOfObstacles(head, WalkerSpot(cam.Yaw + turn, pitch, cam, head), ignore);
            float room = Vector3.Distance(spot, head);
            if (room >= cam.MinClearance) return spot;
            if (room > bestRoom) { best = spot; bestRoom = room; }
        }
        return best;
    }

    private static Vector3 WalkerSpot(float yaw, float pitch, WalkingCamera cam, Vector3 head)
    {
        var rot = Euler.ToQuaternion(pitch, yaw, 0);
        var back = -Vector3.Transform(Vector3.UnitZ, rot);
        return head + back * cam.Distance + Vector3.UnitY * (cam.Height - 1.5f);
    }

    /// <summary>
    /// Where a camera wanted at <paramref name="to"/> may stand when it looks back at
    /// <paramref name="from"/>: short of the first wall or pole on the way, by the centre line
    /// or one of four rays <see cref="SightRadius"/> beside it.
    /// </summary>
    public Vector3 InFrontOfObstacles(Vector3 from, Vector3 to, RigidBody? ignore)
    {
        var physics = PhysicsSystem.Of(Host);
        var line = to - from;
        float dist = line.Length();
        if (physics is null || dist < 0.01f) return to;
        var dir = line / dist;
        var side = Vector3.Cross(Vector3.UnitY, dir);
        side = side.LengthSquared() > 1e-6f ? Vector3.Normalize(side) : Vector3.UnitX;
        var up = Vector3.Cross(dir, side);
        float nearest = dist;
        Span<Vector3> offsets = [Vector3.Zero, side * SightRadius, -side * SightRadius, up * SightRadius, -up * SightRadius];
        foreach (var offset in offsets)
            if (physics.Raycast(from + offset, dir, nearest, ObstacleMask, out var hit, ignore: ignore))
                nearest = MathF.Min(nearest, hit.Distance);
        if (nearest >= dist) return to;
        return from + dir * MathF.Max(0.3f, nearest - WallGap);
    }

    private static Quaternion Heading(Vector3 forward)
    {
        float yaw = MathF.Atan2(forward.X, forward.Z);
        return Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
    }
}
