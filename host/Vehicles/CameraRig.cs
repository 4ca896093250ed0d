using System.Numerics;

namespace Zorvak.Host;

/// <summary>
/// Moves the objects that carry a <see cref="VehicleCamera"/> or a <see cref="WalkingCamera"/>
/// after every frame, once the cars and the character have moved. Only enabled cameras move
/// their object; the switching between car and foot turns one on and the other off.
///
/// Vehicle views: index 0 is <see cref="VehicleCamera.DefaultView"/> (the chase view), 1..N the
/// alternative views in order (the kit ships a far chase and a bonnet view). A rigid view sits
/// fixed to the car; the others follow its heading smoothly, ignoring its roll and pitch.
/// The walking camera orbits its target with the right stick or Q/E, and pulls in in front of
/// walls.
/// </summary>
public sealed class CameraRig : HostSystem
{
    public override int Order => 100;
    /// <summary>Degrees of orbit per second of full stick (or Q/E held).</summary>
    public float StickSpeed = 140f;
    public int ObstacleMask = ~0;

    public override void LateFrame(float dt)
    {
        if (dt <= 0f || !float.IsFinite(dt)) return;
        foreach (var v in Host.Scene.FindComponents<VehicleCamera>()) if (v.IsActiveAndEnabled) FollowCar(v, dt);
        foreach (var w in Host.Scene.FindComponents<WalkingCamera>()) if (w.IsActiveAndEnabled) FollowWalker(w, dt);
    }

    /// <summary>Places a vehicle camera at once (after getting in, or a view change).</summary>
    public static void Snap(VehicleCamera cam) => Place(cam, 1f);

    private static void FollowCar(VehicleCamera cam, float dt)
    {
        float blend = 1f - MathF.Exp(-MathF.Max(cam.FollowSharpness, 0f) * dt);
        Place(cam, cam.CurrentView.Rigid ? 1f : blend);
    }

    private static void Place(VehicleCamera cam, float blend)
    {
        if (cam.Target is not { IsAlive: true } target) return;
        var view = cam.CurrentView;
        var tt = target.Transform;
        Quaternion frame = view.Rigid ? tt.Rotation : Heading(tt.Forward);
        var desired = tt.Position + Vector3.Transform(view.Offset, frame);
        var look = tt.Position + Vector3.Transform(view.LookAt, frame);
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
        var input = Host.Input;
        float yawInput = input.RightStick.X * StickSpeed * dt;
        float pitchInput = -input.RightStick.Y * StickSpeed * dt;
        yawInput += input.Axis(Key.Q, Key.E) * StickSpeed * dt;
        if (float.IsFinite(yawInput)) cam.Yaw = Euler.Wrap360(cam.Yaw + yawInput);
        if (float.IsFinite(pitchInput)) cam.Pitch = Math.Clamp(cam.Pitch + pitchInput, -20f, 70f);

        var head = target.Transform.Position + Vector3.UnitY * 1.5f;
        var rot = Euler.ToQuaternion(cam.Pitch, cam.Yaw, 0);
        var back = -Vector3.Transform(Vector3.UnitZ, rot);
        var desired = head + back * cam.Distance + Vector3.UnitY * (cam.Height - 1.5f);
        var toCam = desired - head;
        float dist = toCam.Length();
        var physics = PhysicsSystem.Of(Host);
        var ignore = target.GetComponent<RigidBody>();
        if (physics is not null && dist > 0.01f
            && physics.Raycast(head, toCam / dist, dist, ObstacleMask, out var hit, ignore: ignore))
            desired = head + toCam / dist * MathF.Max(0.3f, hit.Distance - 0.25f);

        var t = cam.Transform;
        float blend = 1f - MathF.Exp(-MathF.Max(cam.FollowSharpness, 0f) * dt);
        var pos = Vector3.DistanceSquared(t.Position, desired) > 2500f ? desired : Vector3.Lerp(t.Position, desired, blend);
        var dir = head - pos;
        if (dir.LengthSquared() < 1e-6f) return;
        t.SetPose(pos, Euler.LookRotation(Vector3.Normalize(dir), Vector3.UnitY));
    }

    private static Quaternion Heading(Vector3 forward)
    {
        float yaw = MathF.Atan2(forward.X, forward.Z);
        return Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
    }
}
