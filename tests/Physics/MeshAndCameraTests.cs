/*
 * Checks mesh colliders and the two follow cameras against scenes with known geometry. The mesh
 * tests drive a car over two triangles, cast a ray at them and try a faulty index list. The camera
 * tests build their host with CameraHost, directly or through WalkerScene, because
 * PhysicsWorld.Make adds no CameraRig. They let the camera settle for a while, then compare its
 * position and forward direction with the target, and with the obstacle where there is one.
 */
using System.Numerics;
using Zorvak.Host;

namespace Zorvak.Tests.Physics;

public class MeshAndCameraTests
{
    /// <summary>A flat 200 m square of ground as two triangles, facing up.</summary>
    private static void MeshGround(Scene s)
    {
        var g = s.CreateObject("city mesh");
        // Both triangles list their corners so that the cross product of their first two edges
        // points to +Y; keep that order when changing the vertices.
        g.AddComponent<MeshCollider>(m => m.SetTriangles(
            new[] { new Vector3(-100, 0, -100), new Vector3(-100, 0, 100), new Vector3(100, 0, 100), new Vector3(100, 0, -100) },
            new[] { 0, 1, 2, 0, 2, 3 }));
    }

    [Fact]
    public void A_car_drives_on_a_triangle_mesh_and_rays_hit_it()
    {
        SceneObject car = null!;
        using var host = PhysicsWorld.Make(s => { MeshGround(s); car = PhysicsWorld.Car(s, new Vector3(0, 0.6f, -80), 100, 60); });
        // Starting at z = -80 leaves 180 m of mesh ahead, and five seconds at 60 km/h cover at
        // most about 83 m, so the car cannot run off the edge.
        host.Advance(1);
        Assert.InRange(car.Transform.Position.Y, -0.05f, 0.05f);
        var cc = car.GetComponent<CarController>()!;
        cc.SetInputs(1, 0, false);
        host.Advance(5);
        Assert.InRange(cc.SpeedKmh, 55f, 61f);
        Assert.InRange(car.Transform.Position.Y, -0.05f, 0.05f);
        var physics = host.GetSystem<PhysicsSystem>()!;
        // The ray is 50 m to the side of the car's path and starts 5 m above the mesh, hence the
        // distance of 5.
        Assert.True(physics.Raycast(new Vector3(50, 5, 20), -Vector3.UnitY, 10, out var hit));
        Assert.Equal("city mesh", hit.Object.Name);
        Assert.Equal(5f, hit.Distance, 3);
    }

    [Fact]
    public void A_mesh_collider_with_bad_indices_is_refused()
    {
        var s = PhysicsWorld.Make(_ => { });
        using var _h = s;
        var o = s.Scene.CreateObject("m");
        var m = o.AddComponent<MeshCollider>();
        // Both indices point at an existing vertex, so what is wrong here is the count: two
        // indices do not make a triangle.
        Assert.Throws<ArgumentException>(() => m.SetTriangles(new[] { Vector3.Zero }, new[] { 0, 0 }));
    }

    /// <summary>A host with physics and the camera rig, its one scene built by <paramref name="build"/> and loaded.</summary>
    private static GameHost CameraHost(Action<Scene> build)
    {
        var host = new GameHost();
        host.AddSystem(new PhysicsSystem());
        host.AddSystem(new CameraRig());
        host.RegisterScene(0, "t", build);
        host.LoadSceneNow(0);
        return host;
    }

    [Fact]
    public void The_vehicle_camera_follows_the_car_in_each_view_and_the_walking_camera_its_target()
    {
        SceneObject car = null!, cam = null!, walker = null!;
        var host = CameraHost(s =>
        {
            PhysicsWorld.Ground(s);
            car = PhysicsWorld.Car(s, new Vector3(0, 0.6f, 0), 100, 60);
            walker = s.CreateObject("walker", new Vector3(20, 0, 0), Vector3.Zero);
            cam = s.CreateObject("Main Camera", new Vector3(0, 10, -30), Vector3.Zero);
            cam.AddComponent<Camera>();
            cam.AddComponent<VehicleCamera>(v => v.Target = car);
            // Both camera components sit on one object and would both steer it, so the walking one
            // stays off until the vehicle views are done.
            cam.AddComponent<WalkingCamera>(w => { w.FollowTarget = walker; w.Enabled = false; });
        });
        using var _h = host;
        var vc = cam.GetComponent<VehicleCamera>()!;
        // Index 0 is the default view and the alternatives follow from 1, so the loop runs to
        // Count inclusive.
        for (int view = 0; view <= vc.AlternativeViews.Count; view++)
        {
            vc.ViewIndex = view;
            host.Advance(2);
            // In the car's own space the settled camera must sit on the view's offset to within 5
            // cm, whatever way the car points.
            var local = car.Transform.InverseTransformPoint(cam.Transform.Position);
            var expected = vc.CurrentView.Offset;
            Assert.True(Vector3.Distance(local, expected) < 0.05f, $"view {view}: {local} vs {expected}");
            var toLook = car.Transform.TransformPoint(vc.CurrentView.LookAt) - cam.Transform.Position;
            // A dot product above 0.98 allows about 11 degrees between the camera's forward and
            // the direction to the look-at point.
            Assert.True(Vector3.Dot(Vector3.Normalize(toLook), cam.Transform.Forward) > 0.98f, $"view {view} looks away");
        }
        // On the move the chase view trails behind the car but keeps up with it.
        vc.ViewIndex = 0;
        car.GetComponent<CarController>()!.SetInputs(1, 0, false);
        host.Advance(4);
        var trailing = car.Transform.InverseTransformPoint(cam.Transform.Position);
        // Smaller Z is further back in the car's space, so the camera may lag up to 4 m behind its
        // offset but may not be nearer than it.
        Assert.InRange(trailing.Z, vc.DefaultView.Offset.Z - 4f, vc.DefaultView.Offset.Z);
        Assert.InRange(MathF.Abs(trailing.X), 0f, 0.1f);

        vc.Enabled = false;
        cam.GetComponent<WalkingCamera>()!.Enabled = true;
        host.Advance(2);
        var toWalker = walker.Transform.Position - cam.Transform.Position;
        Assert.InRange(new Vector2(toWalker.X, toWalker.Z).Length(), 3f, 7f);
        // The walking camera aims at a point 1.5 m above the walker's origin, not at its feet;
        // 0.99 allows about 8 degrees.
        Assert.True(Vector3.Dot(Vector3.Normalize(walker.Transform.Position + Vector3.UnitY * 1.5f - cam.Transform.Position), cam.Transform.Forward) > 0.99f);
    }

    public static TheoryData<string, Vector3, Vector3> Obstacles => new()
    {
        // what, where, size: a wall across the view, and a lamp pole just off the line of sight
        { "wall", new Vector3(0, 2f, -4.5f), new Vector3(10f, 4f, 0.3f) },
        { "pole", new Vector3(0.15f, 2f, -4.5f), new Vector3(0.16f, 4f, 0.16f) },
    };

    [Theory]
    [MemberData(nameof(Obstacles))]
    public void Both_cameras_stop_short_of_a_wall_or_pole_between_them_and_what_they_follow(string what, Vector3 at, Vector3 size)
    {
        SceneObject car = null!, cam = null!, walker = null!;
        var host = CameraHost(s =>
        {
            PhysicsWorld.Ground(s);
            car = PhysicsWorld.Car(s, new Vector3(0, 0.6f, 0), 100, 60);
            s.CreateObject(what, at, Vector3.Zero).AddComponent<BoxCollider>(b => b.Size = size);
            // The walker stands where the car is, facing the same way, for the second half.
            walker = s.CreateObject("walker", new Vector3(0, 0, 0.5f), Vector3.Zero);
            cam = s.CreateObject("Main Camera", new Vector3(0, 10, -30), Vector3.Zero);
            cam.AddComponent<Camera>();
            cam.AddComponent<VehicleCamera>(v => v.Target = car);
            cam.AddComponent<WalkingCamera>(w => { w.FollowTarget = walker; w.Enabled = false; });
        });
        using var _h = host;
        // The face turned towards the followed object: for the wall -4.5 + 0.15 = -4.35. A camera
        // with a greater z is on the target's side.
        float wallFront = at.Z + size.Z / 2;

        host.Advance(2);
        Assert.True(cam.Transform.Position.Z > wallFront, $"{what}: the chase camera is at {cam.Transform.Position}, behind the {what} at z {wallFront}");

        cam.GetComponent<VehicleCamera>()!.Enabled = false;
        cam.GetComponent<WalkingCamera>()!.Enabled = true;
        // The walker stands inside the car's box, so the car is taken away; otherwise it could
        // stop the camera itself and hide whether the obstacle does.
        car.SetActive(false);
        host.Advance(2);
        Assert.True(cam.Transform.Position.Z > wallFront, $"{what}: the walking camera is at {cam.Transform.Position}, behind the {what} at z {wallFront}");
    }

    private static (GameHost host, SceneObject cam, SceneObject walker) WalkerScene(float heading, Action<Scene>? more = null)
    {
        SceneObject cam = null!, walker = null!;
        var host = CameraHost(s =>
        {
            PhysicsWorld.Ground(s);
            // Extra objects join the scene while it is being built, so they are there from the
            // camera's first frame; null adds nothing.
            more?.Invoke(s);
            walker = s.CreateObject("walker", Vector3.Zero, new Vector3(0, heading, 0));
            cam = s.CreateObject("Main Camera", new Vector3(0, 10, -30), Vector3.Zero);
            cam.AddComponent<Camera>();
            // The orbit as a scene might leave it: looking south, whichever way the walker faces.
            cam.AddComponent<WalkingCamera>(w => { w.FollowTarget = walker; w.Yaw = 180f; });
        });
        return (host, cam, walker);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(161f)]
    public void The_walking_camera_starts_behind_the_character_looking_its_way(float heading)
    {
        var (host, cam, walker) = WalkerScene(heading);
        using var _h = host;
        // Only one frame is run, so the camera has to begin behind the walker and has no time to
        // swing round from its yaw of 180.
        host.Frames(1);
        // Height is removed from both directions because the camera may look down while the walker
        // faces level.
        var look = cam.Transform.Forward; look.Y = 0;
        var facing = walker.Transform.Forward; facing.Y = 0;
        Assert.True(Vector3.Dot(Vector3.Normalize(look), Vector3.Normalize(facing)) > 0.99f, $"heading {heading}: camera looks {look}, walker faces {facing}");
        var behind = walker.Transform.Position - cam.Transform.Position; behind.Y = 0;
        Assert.InRange(behind.Length(), 3f, 7f);
    }

    public static TheoryData<string, Vector3, Vector3> Hemmers => new()
    {
        // what, where, size: all just behind a walker who faces north (+Z), blocking the view from behind at about 0.6 m
        { "parked van", new Vector3(0, 1.1f, -1.6f), new Vector3(4f, 2.2f, 2f) },
        { "building", new Vector3(0, 10f, -1.1f), new Vector3(40f, 20f, 1f) },
    };

    [Theory]
    [MemberData(nameof(Hemmers))]
    public void Hemmed_in_from_behind_the_walking_camera_finds_a_view_with_room_not_the_back_of_the_head(string what, Vector3 at, Vector3 size)
    {
        var (host, cam, walker) = WalkerScene(0f, s =>
            s.CreateObject(what, at, Vector3.Zero).AddComponent<BoxCollider>(b => b.Size = size));
        using var _h = host;
        host.Advance(1);
        var head = walker.Transform.Position + Vector3.UnitY * 1.5f;
        var pos = cam.Transform.Position;
        float room = Vector3.Distance(pos, head);
        // The camera must keep its own MinClearance from the head, with 1 cm of tolerance, even
        // though only about 0.6 m is free behind.
        Assert.True(room >= cam.GetComponent<WalkingCamera>()!.MinClearance - 0.01f, $"{what}: camera {pos} is {room:0.00} m from the head");
        // Either way out counts: above the top, or on the walker's side of the front face.
        bool overIt = pos.Y > at.Y + size.Y / 2, inFront = pos.Z > at.Z + size.Z / 2;
        Assert.True(overIt || inFront, $"{what}: camera {pos} is inside or behind it");
        Assert.True(Vector3.Dot(Vector3.Normalize(head - pos), cam.Transform.Forward) > 0.99f, $"{what}: the camera does not look at the character");

        // With the obstacle gone the view goes back behind the walker at the orbit's own pitch.
        host.Scene.Find(what)!.Destroy();
        host.Advance(2);
        var back = cam.Transform.Position;
        Assert.InRange(back.Y, 1.5f, 4.5f);
        // The walker has not moved, so the head position taken earlier still holds; the camera
        // must now be 4 to 6 m behind it.
        Assert.InRange(head.Z - back.Z, 4f, 6f);
        Assert.InRange(back.X, -0.1f, 0.1f);
    }
}
