/*
 * Runs small simulated worlds to check how traffic cars and pedestrians spawn, keep to lanes,
 * yield, stop for obstacles and step more cheaply far from the player. Apart from the lane graph
 * test, the tests build their world through Traffic, which returns a host and its manager. They
 * then let the manager spawn or set a car on a lane with Place, advance the host and assert on
 * positions and state. DriveUpToABlock plays one approach to a block and reports what it saw, so
 * two runs that differ in one setting can be compared. The test that receives a host disposes it.
 */
using System.Numerics;
using Zorvak.Tests.Core;
using Zorvak.Host;
using Zorvak.Tests.Physics;

namespace Zorvak.Tests.Vehicles;

public class TrafficTests
{
    /// <summary>
    /// Both the manager and Place build cars from this, so its box fixes numbers asserted further
    /// down. With height 1.4 centred at 0.8 it spans 0.1 to 1.5 above the car's origin, and with
    /// length 4.2 it reaches 2.1 to either end.
    /// </summary>
    private static readonly Template CarTemplate = new("traffic car", s =>
    {
        var car = s.CreateObject("traffic_car");
        car.Tag = "Vehicle";
        car.AddComponent<RigidBody>(rb => rb.IsKinematic = true);
        car.AddComponent<BoxCollider>(b => { b.Size = new Vector3(1.8f, 1.4f, 4.2f); b.Center = new Vector3(0, 0.8f, 0); });
        return car;
    });

    /// <summary>
    /// With max left at 0 the manager brings in no cars of its own, so a test has just the ones it
    /// places. The roads callback fills the graph before the manager receives it, and extra runs
    /// last, once the traffic object exists but before time moves.
    /// </summary>
    private static (GameHost host, TrafficManager tm) Traffic(Action<LaneGraph> roads, Action<Scene>? extra = null, int max = 0)
    {
        // Assigned inside the scene callback, which has to run within Make for the tuple below to
        // carry a real manager.
        TrafficManager tm = null!;
        var host = PhysicsWorld.Make(s =>
        {
            PhysicsWorld.Ground(s, 1000);
            var graph = new LaneGraph();
            roads(graph);
            tm = s.CreateObject("traffic").AddComponent<TrafficManager>(t =>
            {
                // 36 km/h is 10 m/s, the figure behind the distances and waiting times in these
                // tests.
                t.Graph = graph; t.CarTemplates.Add(CarTemplate); t.MaxTraffic = max; t.CruiseSpeedKmh = 36f;
            });
            extra?.Invoke(s);
        });
        host.Advance(0.1);
        return (host, tm);
    }

    /// <summary>
    /// Wires up by hand what a car needs to drive: the manager and a cruise speed taken from it.
    /// The lane is an index in the order of the AddLane calls, starting at 0, and distance is in
    /// metres along that lane.
    /// </summary>
    private static TrafficCar Place(GameHost host, TrafficManager tm, int lane, float distance)
    {
        var root = host.Scene.Instantiate(CarTemplate, Vector3.Zero, Quaternion.Identity);
        var car = root.AddComponent<TrafficCar>(c => { c.Manager = tm; c.CruiseSpeedKmh = tm.CruiseSpeedKmh; });
        car.PlaceOn(lane, distance);
        return car;
    }

    [Fact]
    public void Traffic_follows_its_lanes_round_a_block_and_keeps_to_them()
    {
        var (host, tm) = Traffic(g =>
        {
            int a = g.AddNode(new(0, 0, 0)), b = g.AddNode(new(0, 0, 100)), c = g.AddNode(new(100, 0, 100)), d = g.AddNode(new(100, 0, 0));
            g.AddLane(a, b); g.AddLane(b, c); g.AddLane(c, d); g.AddLane(d, a);
        }, max: 1);
        using var _h = host;
        host.Advance(1);
        Assert.Equal(1, tm.TrafficCount);
        var car = tm.Cars.Single();
        float travelled = 0, maxOff = 0;
        var last = car.Transform.Position;
        // 1000 steps of 0.04 s make 40 s. At 10 m/s that is about 400 m, one full round of the 4 x
        // 100 m block, so all four corners come into play and the 300 m demanded below leaves
        // slack.
        for (int i = 0; i < 1000; i++)
        {
            host.Advance(0.04);
            var p = car.Transform.Position;
            travelled += Vector3.Distance(p, last);
            last = p;
            // On the square's edges: one coordinate is 0 or 100.
            float off = MathF.Min(MathF.Min(MathF.Abs(p.X), MathF.Abs(p.X - 100)), MathF.Min(MathF.Abs(p.Z), MathF.Abs(p.Z - 100)));
            // Keeps the worst sample, so a brief cut across a corner fails the test even if the
            // car returns to its lane. At (100, 0, 37) the offset is 0; at (97, 0, 50) it is 3.
            maxOff = MathF.Max(maxOff, off);
        }
        Assert.True(maxOff < 0.01f, $"left its lane by {maxOff} m");
        Assert.InRange(car.Speed * 3.6f, 35f, 36.5f);
        Assert.True(travelled > 300f, $"only {travelled} m in 40 s");
    }

    [Fact]
    public void A_traffic_car_stops_short_of_what_is_ahead_and_goes_on_when_it_is_gone()
    {
        SceneObject block = null!;
        var (host, tm) = Traffic(g => g.AddLane(g.AddNode(new(0, 0, 0)), g.AddNode(new(0, 0, 400))), s =>
        {
            block = s.CreateObject("stalled", new Vector3(0, 1, 80), Vector3.Zero);
            block.AddComponent<BoxCollider>(b => b.Size = new Vector3(2, 2, 2));
        });
        using var _h = host;
        var car = Place(host, tm, 0, 0);
        host.Advance(20);
        // The transform sits at the middle of the car's length, so half of it is added to get the
        // bumper. The block is 2 m deep and centred at z = 80, which puts its near face at the 79
        // used below.
        float front = car.Transform.Position.Z + car.Length / 2;
        Assert.InRange(79f - front, 0.5f, car.Gap + 0.5f);
        Assert.Equal(0f, car.Speed, 2);
        Assert.Equal("obstacle", car.Holding);
        // Standing there, it leaves its pose alone: the physics has no moved body to follow.
        int standing = car.Transform.Version;
        var pose = (car.Transform.Position, car.Transform.Rotation);
        host.Advance(2);
        Assert.Equal(standing, car.Transform.Version);
        Assert.Equal(pose, (car.Transform.Position, car.Transform.Rotation));
        // With the block gone nothing else may hold the car. Reaching z = 90 within 5 s takes it
        // beyond the block's far face at 81.
        block.Destroy();
        host.Advance(5);
        Assert.True(car.Transform.Position.Z > 90f);
    }

    /// <summary>
    /// A car far from the player drives on one step of four, yet stops for what is ahead and goes
    /// on again where a car stepped every step does; a car near the player is stepped exactly as
    /// before. The player then walks up to the far one: from then on it is stepped every step.
    /// </summary>
    [Theory]
    [InlineData(600f, false, true)]
    [InlineData(600f, true, true)]
    [InlineData(60f, true, false)]
    public void A_car_far_from_the_player_steps_sparingly_and_still_goes_where_it_would_have(float playerAway, bool watched, bool far)
    {
        // Two separate worlds, alike but for the sparing distance. At 0 the car is stepped in full
        // throughout, which makes that run the yardstick. The lane is at x = 0 and the player at z
        // = 40, so a player 60 m away is at most about 72 m from the car, inside the 150 m, while
        // one 600 m away is outside it all along.
        var (sparing, sparingTrack) = DriveUpToABlock(playerAway, watched, sparingDistance: 150f);
        var (every, everyTrack) = DriveUpToABlock(playerAway, watched, sparingDistance: 0f);
        using var _s = sparing.host; using var _e = every.host;
        float gap = Tracks.WidestGap(sparingTrack, everyTrack);
        // Far off and out of sight it drives on one step of a few; far off in sight of the camera
        // it moves every step and looks ahead on every other one while the road is clear.
        Assert.Equal(far && !watched, sparing.wasSparing);
        Assert.Equal(far && watched, sparing.coasted);
        Assert.False(every.wasSparing || every.coasted);
        // Out of view and far off its body stands down from the physics world; any other car's never does.
        Assert.Equal(far && !watched, sparing.wasDormant);
        Assert.False(every.wasDormant);
        // In view, standing behind the block it looks on every other step too.
        Assert.Equal(far && watched, sparing.restedStanding);
        Assert.False(every.restedStanding);
        // Sparing steps may shift a far car slightly, hence the half metre. A near car must match
        // the yardstick exactly, so its tolerance is zero.
        if (far) Assert.True(gap < 0.5f, $"{gap} m from where it would have been");
        else Assert.Equal(0f, gap);
        if (far && watched)
        {
            // Up to where the block comes within its look ahead, a step without the look is the
            // same step: the two tracks are one.
            int open = everyTrack.FindIndex(p => p.Z > 60f);
            // Samples are 0.1 s apart, about 1 m at cruising speed, so passing z = 60 takes some
            // 60 of them. The bound also rejects the -1 that FindIndex gives when the car never
            // got there, before GetRange uses the number.
            Assert.True(open > 20);
            Assert.Equal(0f, Tracks.WidestGap(sparingTrack.GetRange(0, open), everyTrack.GetRange(0, open)));
        }
        Assert.Equal(every.car.Holding, sparing.car.Holding);
        Assert.Equal(0f, sparing.car.Speed, 2);

        // The player comes up to it; the block is cleared and both drive on alike.
        foreach (var r in new[] { sparing, every })
        {
            // Each player is put beside the car of its own world, 5 m off and so well within the
            // sparing distance. From the next advance on the sparing run must report full
            // stepping.
            r.player.Transform.Position = r.car.Transform.Position + new Vector3(5, 0, 0);
            r.block.Destroy();
        }
        for (int i = 0; i < 50; i++)
        {
            sparing.host.Advance(0.1); every.host.Advance(0.1);
            Assert.False(sparing.car.Sparing || sparing.car.Coasted);
            Assert.True(Vector3.Distance(sparing.car.Transform.Position, every.car.Transform.Position) < 0.5f);
        }
        Assert.True(sparing.car.Transform.Position.Z > 90f);
        // Back in the world where it drives: on the road, and found there by the world's own tree.
        Assert.False(sparing.car.Object.GetComponent<RigidBody>()!.Dormant);
        var at = sparing.car.Transform.Position;
        Assert.Equal(0f, at.Y, 3);
        // Cast from 5 m above the car straight down, with every layer in the mask. A body still
        // missing from the physics world would let the ray pass to whatever lies below, so the
        // checks that follow ask for the car itself and for its roof at 1.5.
        Assert.True(PhysicsSystem.Of(sparing.host)!.Raycast(at + new Vector3(0, 5, 0), -Vector3.UnitY, 10f, ~0, out var top, hitTriggers: true));
        Assert.Equal(sparing.car.Object, top.Collider.Object);
        Assert.Equal(1.5f, top.Point.Y, 2);
    }

    /// <summary>
    /// A car far from everyone stands its body down; its driving switched off there, nothing would
    /// ever bring the body back into the world, and what comes its way would go through it.
    /// </summary>
    [Fact]
    public void A_far_car_whose_driving_is_switched_off_has_its_body_back_in_the_world()
    {
        SceneObject player = null!;
        // The player stands about 500 m from the car and there is no camera, so the car is both
        // far off and out of view. The sparing distance stays at the manager's default here.
        var (host, tm) = Traffic(g => g.AddLane(g.AddNode(new(0, 0, 0)), g.AddNode(new(0, 0, 400))),
            s => player = s.CreateObject("player", new Vector3(500, 0, 0), Vector3.Zero));
        using var _ = host;
        tm.Player = player;
        var car = Place(host, tm, 0, 20f);
        host.Advance(1);
        var body = car.Object.GetComponent<RigidBody>()!;
        // Both must hold before the switch-off; otherwise the body would never have left the world
        // and the check after it would prove nothing.
        Assert.True(car.Sparing);
        Assert.True(body.Dormant);

        car.Enabled = false;
        host.Advance(0.1);
        Assert.False(body.Dormant);
        var at = car.Transform.Position;
        // Dropped from above as a physical proof that the body is back. The roof is at 1.5 and the
        // crate's half height is 0.25, so it comes to rest with its centre near 1.75, the middle
        // of the range asserted below.
        var crate = host.Scene.CreateObject("crate", at + new Vector3(0, 3, 0), Vector3.Zero);
        crate.AddComponent<RigidBody>(rb => rb.Mass = 5f);
        crate.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.5f, 0.5f, 0.5f));
        host.Advance(2);
        Assert.InRange(crate.Transform.Position.Y, at.Y + 1.65f, at.Y + 1.85f);
    }

    /// <summary>
    /// Returns the live world along with the flags, since the caller goes on to move the player and
    /// destroy the block. Disposing the host is therefore the caller's job.
    /// </summary>
    private ((GameHost host, TrafficCar car, SceneObject player, SceneObject block, bool wasSparing, bool coasted, bool wasDormant, bool restedStanding), List<Vector3>) DriveUpToABlock(float playerAway, bool watched, float sparingDistance)
    {
        SceneObject block = null!, player = null!;
        var (host, tm) = Traffic(g => g.AddLane(g.AddNode(new(0, 0, 0)), g.AddNode(new(0, 0, 400))), s =>
        {
            block = s.CreateObject("stalled", new Vector3(0, 1, 80), Vector3.Zero);
            block.AddComponent<BoxCollider>(b => b.Size = new Vector3(2, 2, 2));
            player = s.CreateObject("player", new Vector3(playerAway, 0, 40), Vector3.Zero);
            // A camera by the player, looking across at the lane (down -X).
            if (watched)
                s.CreateObject("Main Camera", new Vector3(playerAway, 2, 40), new Vector3(0, -90, 0)).AddComponent<Camera>(c => c.Far = 1000f);
        });
        tm.Player = player;
        // Set before the car is placed, so the car never takes a step under the default distance.
        tm.SparingDistance = sparingDistance;
        var car = Place(host, tm, 0, 0);
        if (watched)
        {
            // Checks the setup itself: boxes the size of a car at the start of the lane and just
            // before the block must both be in view, or the watched runs would not test what they
            // claim.
            var cam = Camera.Main(host.Scene)!;
            Assert.True(cam.CanSee(new Vector3(-2, 0, 0), new Vector3(2, 2, 4), 0) && cam.CanSee(new Vector3(-2, 0, 76), new Vector3(2, 2, 80), 0));
        }
        var track = new List<Vector3>();
        bool wasSparing = false, coasted = false, wasDormant = false, restedStanding = false;
        // 20 s in all: roughly 8 to reach the block and the rest standing behind it. The flags are
        // or-ed together because sparing and coasting can come and go between samples, and one
        // sighting is enough.
        for (int i = 0; i < 200; i++)
        {
            host.Advance(0.1);
            wasSparing |= car.Sparing;
            coasted |= car.Coasted;
            wasDormant |= car.Object.GetComponent<RigidBody>()!.Dormant;
            // All three have to hold in the same sample. Coasting on the open road and standing
            // still later would not count as resting.
            restedStanding |= car.Coasted && car.Speed == 0f && car.Holding == "obstacle";
            track.Add(car.Transform.Position);
        }
        return ((host, car, player, block, wasSparing, coasted, wasDormant, restedStanding), track);
    }

    [Fact]
    public void At_a_junction_one_car_goes_at_a_time()
    {
        // Both arms are 60 m long and both cars start 20 m along, so they are due at the middle
        // together, 40 m on. Only yielding can keep them apart.
        var (host, tm) = Traffic(g =>
        {
            int west = g.AddNode(new(-60, 0, 0)), east = g.AddNode(new(60, 0, 0));
            int south = g.AddNode(new(0, 0, -60)), north = g.AddNode(new(0, 0, 60));
            int mid = g.AddNode(new(0, 0, 0), junction: true);
            g.AddLane(west, mid); g.AddLane(mid, east);   // lanes 0, 1
            g.AddLane(south, mid); g.AddLane(mid, north); // lanes 2, 3
        });
        using var _h = host;
        var a = Place(host, tm, 0, 20);
        var b = Place(host, tm, 2, 20);
        bool bothInside = false, someoneWaited = false, aThrough = false, bThrough = false;
        for (int i = 0; i < 1000; i++)
        {
            host.Advance(0.02);
            // Inside means within 5 m of the origin, where the junction node lies. At 10 m/s a car
            // moves 0.2 m per sample, so an overlap cannot slip between two of them.
            bool ai = a.Transform.Position.Length() < 5f, bi = b.Transform.Position.Length() < 5f;
            bothInside |= ai && bi;
            someoneWaited |= a.Holding == "junction" || b.Holding == "junction";
            // Out of the junction and well down either lane that leaves it.
            aThrough |= a.Lane is 1 or 3 && a.Distance > 20f;
            // Lanes 1 and 3 both lead out of the junction, so a car may take either. The flag
            // stays set once earned, whatever the car does at the end of its lane.
            bThrough |= b.Lane is 1 or 3 && b.Distance > 20f;
        }
        Assert.False(bothInside, "two cars were in the junction at once");
        Assert.True(someoneWaited);
        Assert.True(aThrough && bThrough, $"a car never got through: a {a.Lane} {a.Transform.Position} {a.Holding}, b {b.Lane} {b.Transform.Position} {b.Holding}");
    }

    [Fact]
    public void The_counts_are_topped_up_out_of_sight_of_the_camera()
    {
        var (host, tm) = Traffic(g =>
        {
            int a = g.AddNode(new(0, 0, -300)), b = g.AddNode(new(0, 0, 300));
            g.AddRoad(a, b);
        }, s =>
        {
            var cam = s.CreateObject("Main Camera", new Vector3(0, 2, 0), Vector3.Zero);
            cam.AddComponent<Camera>(c => c.Far = 1000f);
        }, max: 4);
        using var _h = host;
        host.Advance(4);
        Assert.Equal(4, tm.TrafficCount);
        foreach (var car in tm.Cars)
        {
            var p = car.Transform.Position;
            // A car is accepted if it is far enough away, with 5 m of slack, or if its Z is
            // negative: the camera at the origin has no rotation and looks along +Z, so that half
            // lies behind it.
            Assert.True(p.Length() > tm.MinSpawnDistance - 5f || p.Z < 0, $"spawned in view at {p}");
        }
        // Something else removed a car and told the manager: it brings the count back up.
        var gone = tm.Cars[0];
        gone.Object.Destroy();
        // Destroying the object and lowering the count go together, as the manager's count is what
        // it tops up from. The two checks below then compare that count and the cars really alive.
        tm.TrafficCount--;
        host.Advance(2);
        Assert.Equal(4, tm.TrafficCount);
        Assert.Equal(4, tm.Cars.Count(c => c.Object.IsAlive));
    }

    [Fact]
    public void With_a_spawn_limit_new_cars_come_in_between_the_two_distances_from_the_player()
    {
        SceneObject player = null!;
        // Starts with no traffic allowed, so that no car can come in before the player and the
        // distance limit are set. Raising MaxTraffic afterwards lets the spawning begin.
        var (host, tm) = Traffic(g =>
        {
            int a = g.AddNode(new(0, 0, -1000)), b = g.AddNode(new(0, 0, 1000));
            g.AddRoad(a, b);
        }, s => player = s.CreateObject("player", new Vector3(0, 0, 400), Vector3.Zero), max: 0);
        using var _h = host;
        tm.Player = player;
        tm.MaxSpawnDistance = 140f;
        tm.MaxTraffic = 6;
        var cameIn = new List<float>();
        // Notes the position at the moment of spawning, because the cars drive on and their later
        // places say nothing about where they came in.
        tm.Spawned += (car, person) => { Assert.False(person); cameIn.Add(car.Transform.Position.Z); };
        host.Advance(20);
        Assert.Equal(6, tm.TrafficCount);
        Assert.Equal(6, cameIn.Count);
        // Road and player share the line x = 0, so the difference in Z serves as the distance.
        // With the player at 400 and a limit of 140, cars must come in between z = 260 and 540.
        Assert.All(cameIn, z => Assert.InRange(MathF.Abs(z - 400f), tm.MinSpawnDistance, 140f));
    }

    [Fact]
    public void Pedestrians_spawn_at_their_points_up_to_the_count_and_are_replaced_when_counted_off()
    {
        var walker = new Template("walker", s =>
        {
            var p = s.CreateObject("pedestrian");
            p.Tag = "Human";
            p.AddComponent<ThirdPersonCharacter>();
            return p;
        });
        var points = new List<Vector3> { new(10, 0.05f, 10), new(-10, 0.05f, 10), new(10, 0.05f, -10) };
        // The graph stays empty: pedestrians come from their spawn points and need no lanes.
        var (host, tm) = Traffic(_ => { });
        using var _h = host;
        tm.PedestrianTemplates.Add(walker);
        tm.PedestrianSpawnPoints.AddRange(points);
        tm.MaxPedestrians = 3;
        host.Advance(3);
        var people = host.Scene.FindAllWithTag("Human");
        Assert.Equal(3, tm.PedestrianCount);
        Assert.Equal(3, people.Count);
        // Each walker has to be within half a metre of some point, which allows for settling or a
        // small move since it spawned.
        Assert.All(people, p => Assert.Contains(points, q => Vector3.Distance(q, p.Transform.Position) < 0.5f));
        people[0].Destroy();
        tm.PedestrianCount--;
        host.Advance(2);
        Assert.Equal(3, tm.PedestrianCount);
        Assert.Equal(3, host.Scene.FindAllWithTag("Human").Count);
    }

    [Fact]
    public void The_players_car_bumps_into_a_traffic_car()
    {
        SceneObject player = null!;
        // A lane of 1 m serves only as a place to stand. The car is put at its start, z = 60, and
        // a cruise speed of 0 keeps it there.
        var (host, tm) = Traffic(g => g.AddLane(g.AddNode(new(0, 0, 60)), g.AddNode(new(0, 0, 61))), s =>
        {
            player = PhysicsWorld.Car(s, new Vector3(0, 0.6f, 0), 120, 60);
        });
        using var _h = host;
        var standing = Place(host, tm, 0, 0);
        standing.CruiseSpeedKmh = 0;
        var cc = player.GetComponent<CarController>()!;
        cc.SetInputs(1, 0, false);
        host.Advance(8);
        // The standing car's rear is at 60 - 2.1 = 57.9, so a player whose centre passed 58 would
        // already be inside its box.
        Assert.True(player.Transform.Position.Z < 58f, $"drove through it to {player.Transform.Position.Z}");
    }

    [Fact]
    public void Lane_graph_rejects_bad_lanes()
    {
        var g = new LaneGraph();
        int a = g.AddNode(Vector3.Zero);
        // Assert.Throws wants the exact exception type, so the out-of-range index and the two
        // plain argument errors are told apart. The lane below fails on its length, 0.1 m, and the
        // node after it on a coordinate that is not a number.
        Assert.Throws<ArgumentOutOfRangeException>(() => g.AddLane(a, 5));
        Assert.Throws<ArgumentException>(() => g.AddLane(a, g.AddNode(new Vector3(0, 0, 0.1f))));
        Assert.Throws<ArgumentException>(() => g.AddNode(new Vector3(float.NaN, 0, 0)));
    }

    [Fact]
    public void Whether_a_far_car_is_in_view_follows_the_camera_as_it_moves_turns_and_changes()
    {
        SceneObject rig = null!, player = null!;
        Camera cam = null!, other = null!;
        var (host, tm) = Traffic(g => g.AddLane(g.AddNode(new(0, 0, 0)), g.AddNode(new(0, 0, 100))), s =>
        {
            player = s.CreateObject("player", new Vector3(5000, 0, 0), Vector3.Zero);
            rig = s.CreateObject("rig", new Vector3(0, 2, 0), Vector3.Zero);
            var eye = s.CreateObject("Main Camera", new Vector3(0, 0, 0), Vector3.Zero);
            // Without keepWorld the local offset of zero is what counts, so the camera sits at the
            // rig's position. Moving or turning the rig then changes the view while the camera's
            // own local pose stays untouched.
            eye.Transform.SetParent(rig.Transform, keepWorld: false);
            cam = eye.AddComponent<Camera>(c => c.Far = 1000f);
            // Not marked as main, it takes over only when the first camera is disabled by the last
            // change.
            other = s.CreateObject("other camera", new Vector3(0, 30, -400), new Vector3(20, 0, 0)).AddComponent<Camera>(c => { c.Far = 1000f; c.IsMain = false; });
        });
        using var _h = host;
        tm.Player = player;
        // The expected value below compares with 150 written out, so the two must be changed
        // together.
        tm.SparingDistance = 150f;
        var half = new Vector3(2.5f, 2f, 2.5f);
        // The changes add up: each is made on top of those before it, so their order matters. The
        // culling distance, for instance, is set and then cleared before the cameras are swapped.
        var changes = new (string what, Action change)[]
        {
            ("as built", () => { }),
            ("the rig moved", () => rig.Transform.Position = new Vector3(40, 2, -30)),
            ("the rig turned", () => rig.Transform.Rotation = Euler.ToQuaternion(0, 70, 0)),
            ("the camera turned on the rig", () => cam.Transform.LocalRotation = Euler.ToQuaternion(10, -35, 0)),
            ("a narrower view", () => cam.FieldOfView = 25f),
            ("a wider screen", () => host.Platform.ScreenWidth = 3440),
            ("a nearer far plane", () => cam.Far = 320f),
            ("a culling distance for the layer", () => cam.LayerCullDistances[0] = 260f),
            ("the culling distance gone", () => cam.LayerCullDistances[0] = 0f),
            ("another camera drawing", () => cam.Enabled = false),
        };
        foreach (var (what, change) in changes)
        {
            change();
            host.Advance(0.02);
            // Looked up again on each pass, since the last change makes a different camera the
            // main one.
            var main = Camera.Main(host.Scene)!;
            int seen = 0, unseen = 0;
            for (float x = -600; x <= 600; x += 37f)
                for (float z = -600; z <= 600; z += 41f)
                {
                    var p = new Vector3(x, 0.5f, z);
                    // The expected answer is worked out afresh from the camera for every point:
                    // full within 150 m of it, else by whether a 5 x 4 x 5 m box round the point
                    // is in view. The player, 5000 m off, is too far from the grid to affect the
                    // result.
                    var want = Vector3.DistanceSquared(main.Transform.Position, p) <= 150f * 150f ? CarStepping.Full
                        : main.CanSee(p - half, p + half, 0) ? CarStepping.LookEveryOther : CarStepping.Sparing;
                    Assert.True(want == tm.SteppingAt(p), $"{what}: at {p} the camera says {want}, the traffic {tm.SteppingAt(p)}");
                    if (want == CarStepping.LookEveryOther) seen++; else if (want == CarStepping.Sparing) unseen++;
                }
            // Guards against an empty comparison: each view must leave far points both inside and
            // outside it, or one of the two answers would go untested.
            Assert.True(seen > 0 && unseen > 0, $"{what}: {seen} far points in view, {unseen} out of it");
        }
    }
}
