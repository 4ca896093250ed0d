using System.Numerics;
using Xunit.Abstractions;
using Zorvak.Host;
using Zorvak.Tests.Core;

namespace Zorvak.Tests.Physics;

/// <summary>
/// A walker far from the camera and out of its view leaves the physics world and walks the
/// navigation mesh's ground; brought near, it is a body again where it walked to.
/// </summary>
public class FarWalkTests(ITestOutputHelper output)
{
    private const float CurbZ = 6f, Curb = 0.15f;

    private static NavPolygon Rect(float x0, float z0, float x1, float z1, float y, int area = NavAreas.Walkable) =>
        new(new[] { new Vector3(x0, y, z0), new Vector3(x0, y, z1), new Vector3(x1, y, z1), new Vector3(x1, y, z0) }, area);

    /// <summary>
    /// A street and, from z = 6 on, a sidewalk 0.15 higher, with a mesh over both at their heights;
    /// a walker built as the city's people are at the origin, and the camera 300 m behind it,
    /// looking away. <paramref name="build"/> adds to the scene.
    /// </summary>
    private static (GameHost host, ThirdPersonCharacter walker, Camera camera) Street(float farWalkDistance, Action<Scene>? build = null, bool curb = true, bool crossing = false)
    {
        var host = new GameHost();
        host.AddSystem(new PhysicsSystem());
        var nav = host.AddSystem(new NavigationSystem());
        SceneObject person = null!, eye = null!;
        host.RegisterScene(0, "street", s =>
        {
            PhysicsWorld.Ground(s, 200);
            if (curb)
            {
                var walk = s.CreateObject("sidewalk", new Vector3(0, Curb / 2, (CurbZ + 40f) / 2), Vector3.Zero);
                walk.AddComponent<BoxCollider>(b => b.Size = new Vector3(40, Curb, 40f - CurbZ));
            }
            person = s.CreateObject("walker", new Vector3(0, 0.05f, 0), Vector3.Zero);
            person.AddComponent<ThirdPersonCharacter>(c =>
            {
                c.Radius = 0.28f; c.Height = 1.8f; c.MoveSpeed = 3.2f; c.TurnSpeed = 300f;
                c.SparingDistance = 150f; c.FarWalkDistance = farWalkDistance;
            });
            eye = s.CreateObject("Main Camera", new Vector3(0, 2f, -300f), new Vector3(0, 180f, 0));
            eye.AddComponent<Camera>(c => c.Far = 1000f);
            build?.Invoke(s);
        });
        host.LoadSceneNow(0);
        nav.Mesh = NavMeshBuilder.Build(new[] { Rect(-20, -20, 20, CurbZ, 0f), Rect(-20, CurbZ, 20, 40, curb ? Curb : 0f, crossing ? NavAreas.Crossing : NavAreas.Walkable) });
        host.Advance(0.5);
        return (host, person.GetComponent<ThirdPersonCharacter>()!, eye.GetComponent<Camera>()!);
    }

    /// <summary>
    /// At a walker's pace towards a point up the curb and round a corner, as an agent leads it
    /// (slowing over the last metre): where it stood every tenth of a second.
    /// </summary>
    private static List<Vector3> WalkUpTheCurbAndRound(GameHost host, ThirdPersonCharacter walker, ref bool wasFar)
    {
        var track = new List<Vector3>();
        var corner = new Vector3(0, 0, CurbZ + 3f);
        var end = new Vector3(6f, 0, CurbZ + 5f);
        bool turned = false;
        for (int i = 0; i < 140; i++)
        {
            var p = walker.Transform.Position;
            if (!turned && new Vector2(p.X - corner.X, p.Z - corner.Z).Length() < 0.5f) turned = true;
            var to = (turned ? end : corner) - p;
            to.Y = 0f;
            float d = to.Length();
            walker.Move(d < 0.05f ? Vector3.Zero : to / d * 0.5f * Math.Min(1f, turned ? d : 1f), false, false);
            host.Advance(0.1);
            wasFar |= walker.FarWalking;
            track.Add(walker.Transform.Position);
        }
        return track;
    }

    /// <summary>
    /// Walked out of the world or in it, a walker goes the same way at the same pace (flat, or up
    /// a curb) and ends at the same place. Brought near, the far one is a body again and walks on
    /// as one.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_walker_out_of_the_world_walks_where_it_would_have_walked_in_it_and_comes_back_on_the_ground(bool curb)
    {
        var (farHost, far, farCamera) = Street(150f, curb: curb);
        var (worldHost, inWorld, _) = Street(0f, curb: curb);
        using var _f = farHost; using var _w = worldHost;
        bool wasFar = false, worldWasFar = false;
        var farTrack = WalkUpTheCurbAndRound(farHost, far, ref wasFar);
        var worldTrack = WalkUpTheCurbAndRound(worldHost, inWorld, ref worldWasFar);
        Assert.True(wasFar);
        Assert.False(worldWasFar);
        Assert.True(far.FarWalking);
        // Out of the world nothing rubs on the ground and no curb is hopped, so the far walker
        // keeps a hair ahead in time; it walks the same way, as fast within a few per cent, and
        // ends at the same place.
        float offPath = farTrack.Max(p => Tracks.DistanceToPath(p, worldTrack));
        float end = Vector3.Distance(farTrack[^1], worldTrack[^1]);
        int farAtCorner = farTrack.FindIndex(p => p.Z > CurbZ + 2.5f), worldAtCorner = worldTrack.FindIndex(p => p.Z > CurbZ + 2.5f);
        output.WriteLine($"{offPath:F3} m off the other's path at most, {end:F3} m apart at the end ({farTrack[^1]} against {worldTrack[^1]}), at the corner after {farAtCorner} and {worldAtCorner} tenths");
        Assert.True(offPath < 0.1f, $"{offPath} m off the way it would have walked");
        Assert.True(end < 0.05f, $"{end} m from where it would have ended");
        // The hop up the curb costs the walker in the world about a third of a second.
        Assert.InRange(farAtCorner, worldAtCorner * (curb ? 0.9f : 0.95f), worldAtCorner);
        float level = curb ? Curb : 0f;
        Assert.InRange(farTrack[^1].Y, level - 0.01f, level + 0.01f);
        Assert.True(Vector2.Distance(new Vector2(farTrack[^1].X, farTrack[^1].Z), new Vector2(6f, CurbZ + 5f)) < 0.1f, $"ended at {farTrack[^1]}");

        // The camera comes round the corner: within a few steps it is a body on the ground, and
        // it walks on from there as one.
        farCamera.Transform.Position = far.Transform.Position + new Vector3(0, 2, -10);
        farCamera.Transform.Rotation = Quaternion.Identity;
        farHost.Advance(0.1);
        Assert.False(far.FarWalking);
        for (int i = 0; i < 10; i++) { far.Move(Vector3.UnitX * 0.5f, false, false); farHost.Advance(0.1); }
        Assert.True(far.IsGrounded);
        Assert.InRange(far.Transform.Position.Y, level - 0.02f, level + 0.05f);
        Assert.InRange(far.Velocity.X, 1.5f, 1.7f); // half pace of 3.2 m/s
        Assert.Equal(1, far.FarWalks);
    }

    /// <summary>
    /// On a zebra crossing with a car coming a walker is a body, for the traffic to see and meet;
    /// on an empty crossing it walks on out of the world.
    /// </summary>
    /// <summary>
    /// In the camera's view a walker stays a body, unless it is farther off than where it may walk
    /// out of the world even when seen; nearer than that, a far walker in view is a body again.
    /// </summary>
    [Theory]
    [InlineData(300f, 200f, true)]
    [InlineData(180f, 200f, false)]
    [InlineData(300f, 0f, false)]
    public void A_walker_in_view_walks_out_of_the_world_only_beyond_its_seen_distance(float away, float seenFarWalk, bool far)
    {
        var (host, walker, camera) = Street(150f, curb: false);
        using var _h = host;
        walker.SeenFarWalkDistance = seenFarWalk;
        camera.Transform.Position = new Vector3(0, 2f, -away);
        camera.Transform.Rotation = Quaternion.Identity;
        bool wasFar = false;
        for (int i = 0; i < 20; i++) { walker.Move(Vector3.UnitX * 0.5f, false, false); host.Advance(0.1); wasFar |= walker.FarWalking; }
        Assert.Equal(far, wasFar);
        if (!far) return;

        // Still in view, within the seen distance but beyond the unseen one: a body again, on the ground.
        camera.Transform.Position = walker.Transform.Position + new Vector3(0, 2f, -170f);
        for (int i = 0; i < 5; i++) { walker.Move(Vector3.UnitX * 0.5f, false, false); host.Advance(0.1); }
        Assert.False(walker.FarWalking);
        Assert.True(walker.IsGrounded);
    }

    /// <summary>
    /// A far walker whose body something else holds (made kinematic) stays where it is, however
    /// long it is held and whatever it is asked; let go, it walks on from there.
    /// </summary>
    [Fact]
    public void A_far_walker_held_kinematic_stays_put_and_walks_on_when_let_go()
    {
        var (host, walker, _) = Street(150f, curb: false);
        using var _h = host;
        for (int i = 0; i < 10; i++) { walker.Move(Vector3.UnitX * 0.5f, false, false); host.Advance(0.1); }
        Assert.True(walker.FarWalking);
        walker.Body.IsKinematic = true;
        // Its turn may come on any of the next steps: held from then on.
        host.Advance(0.1);
        var held = walker.Transform.Position;
        for (int i = 0; i < 10; i++) { walker.Move(Vector3.UnitX * 0.5f, false, false); host.Advance(0.1); }
        Assert.Equal(held, walker.Transform.Position);
        walker.Body.IsKinematic = false;
        for (int i = 0; i < 5; i++) { walker.Move(Vector3.UnitX * 0.5f, false, false); host.Advance(0.1); }
        Assert.InRange(walker.Transform.Position.X - held.X, 0.5f, 1.0f); // half a second at about 1.6 m/s
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_far_walker_on_a_zebra_crossing_is_a_body_while_traffic_is_about(bool carComing)
    {
        var (host, walker, _) = Street(150f, curb: false, crossing: true, build: s =>
        {
            if (!carComing) return;
            var car = s.CreateObject("car", new Vector3(25f, 0.8f, CurbZ + 3f), Vector3.Zero);
            car.AddComponent<BoxCollider>(b => b.Size = new Vector3(4.5f, 1.2f, 2f));
            car.AddComponent<RigidBody>(rb => rb.IsKinematic = true);
        });
        using var _h = host;
        var seen = new List<(float z, bool far)>();
        for (int i = 0; i < 80; i++)
        {
            // Out over the crossing and, halfway back, onto the sidewalk again.
            walker.Move((i < 50 ? Vector3.UnitZ : -Vector3.UnitZ) * 0.5f, false, false);
            host.Advance(0.1);
            seen.Add((walker.Transform.Position.Z, walker.FarWalking));
        }
        Assert.True(seen.Where(s => s.z < CurbZ - 1f).All(s => s.far), "a walker on the sidewalk, far from everyone, stayed in the world");
        if (carComing) Assert.True(seen.Where(s => s.z > CurbZ + 0.2f).All(s => !s.far), "a walker on the crossing walked out of the world with a car coming");
        else Assert.True(seen.All(s => s.far), "a walker on an empty crossing came into the world");
        Assert.True(seen.Max(s => s.z) > CurbZ + 1.5f);
        Assert.True(seen[^1].z < CurbZ - 1f && seen[^1].far, $"ended at z = {seen[^1].z}, far: {seen[^1].far}");
        Assert.Equal(carComing ? 2 : 1, walker.FarWalks);
    }

    [Fact]
    public void A_far_walker_standing_on_an_empty_crossing_is_a_body_once_a_car_comes()
    {
        var (host, walker, _) = Street(150f, curb: false, crossing: true);
        using var _h = host;
        // Out onto the empty crossing, and it stops there.
        for (int i = 0; i < 80 && walker.Transform.Position.Z < CurbZ + 3f; i++) { walker.Move(Vector3.UnitZ * 0.5f, false, false); host.Advance(0.1); }
        walker.Move(Vector3.Zero, false, false);
        host.Advance(1.0);
        Assert.True(walker.FarWalking);
        Assert.True(walker.Transform.Position.Z > CurbZ + 3f);
        var car = host.Scene.CreateObject("car", new Vector3(60f, 0.8f, CurbZ + 3f), Vector3.Zero);
        car.AddComponent<BoxCollider>(b => b.Size = new Vector3(4.5f, 1.2f, 2f));
        car.AddComponent<RigidBody>(rb => rb.IsKinematic = true);
        host.Advance(0.5);
        Assert.True(walker.FarWalking);
        // It drives up to 25 m off: the walker standing there is a body before the car is on it.
        for (int i = 0; i < 10 && walker.FarWalking; i++) { car.Transform.Position -= new Vector3(3.5f, 0, 0); host.Advance(0.1); }
        Assert.False(walker.FarWalking);
        Assert.True(car.Transform.Position.X > 20f, $"the car was at {car.Transform.Position.X} m");
    }

    public enum InTheWay { Nothing, Wall, ParkedCar }

    /// <summary>
    /// A far walker that stands (as its walk may leave it) in the edge of a wall or where a car has
    /// since parked joins the world clear of them, on the ground, when the camera comes near.
    /// </summary>
    [Theory]
    [InlineData(InTheWay.Nothing)]
    [InlineData(InTheWay.Wall)]
    [InlineData(InTheWay.ParkedCar)]
    public void A_far_walker_brought_near_is_a_body_on_the_ground_clear_of_walls_and_bodies(InTheWay what)
    {
        var spot = new Vector3(5f, 0f, 0f);
        // The wall's face at x = 5.1, a hair more than a radius short of where the walker stands;
        // the car across the spot, its long side along z.
        var (host, walker, camera) = Street(150f, s =>
        {
            if (what == InTheWay.Wall)
                s.CreateObject("wall", new Vector3(5.1f + 1f, 1.5f, 0f), Vector3.Zero).AddComponent<BoxCollider>(b => b.Size = new Vector3(2f, 3f, 10f));
        });
        using var _h = host;
        host.Advance(0.2);
        Assert.True(walker.FarWalking);
        walker.Transform.Position = spot;
        if (what == InTheWay.ParkedCar)
        {
            var car = host.Scene.CreateObject("car", spot + new Vector3(0, 0.8f, 0), Vector3.Zero);
            car.AddComponent<BoxCollider>(b => b.Size = new Vector3(2f, 1.2f, 4.5f));
            car.AddComponent<RigidBody>(rb => rb.IsKinematic = true);
        }
        host.Advance(0.2);
        Assert.True(walker.FarWalking);

        camera.Transform.Position = spot + new Vector3(0, 2, -20);
        camera.Transform.Rotation = Quaternion.Identity;
        host.Advance(0.1);
        Assert.False(walker.FarWalking);
        var joined = walker.Transform.Position;
        host.Advance(1.0);
        var p = walker.Transform.Position;
        output.WriteLine($"{what}: joined at {joined}, a second later at {p}");
        Assert.True(walker.IsGrounded);
        Assert.InRange(p.Y, -0.02f, 0.05f);
        // It did not have to be thrown out of anything: where it joined is where it stands.
        Assert.True(Vector3.Distance(joined, p) < 0.05f, $"moved {Vector3.Distance(joined, p)} m after joining");
        switch (what)
        {
            case InTheWay.Nothing:
                Assert.True(Vector3.Distance(spot, p) < 0.05f, $"joined at {p}");
                break;
            case InTheWay.Wall:
                Assert.InRange(p.X, 5.1f - 0.28f - 0.05f, 5.1f - 0.28f + 0.001f);
                Assert.InRange(p.Z, -0.05f, 0.05f);
                break;
            case InTheWay.ParkedCar:
                // Clear of the car's box (half 1 m across, 2.25 m along), beside its spot.
                float dx = MathF.Max(0f, MathF.Abs(p.X - spot.X) - 1f), dz = MathF.Max(0f, MathF.Abs(p.Z - spot.Z) - 2.25f);
                Assert.True(MathF.Sqrt(dx * dx + dz * dz) >= 0.28f, $"joined at {p}, in the car");
                Assert.True(Vector3.Distance(spot, p) < 3f, $"joined at {p}, far from where it stood");
                break;
        }
    }
}
