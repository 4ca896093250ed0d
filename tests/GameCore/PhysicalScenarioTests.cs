using System.Numerics;
using Zorvak.Game.Core;
using Zorvak.Game.Props;
using Zorvak.Host;
using Zorvak.Scenes.City;
using Zorvak.Scenes.Game;
using Zorvak.Tests.Core;

namespace Zorvak.Tests.GameCore;

/// <summary>The game scene with its real physics: what settles where, walking, driving, traffic and props.</summary>
public class PhysicalScenarioTests
{
    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    private static float HeadingDelta(float a, float b) => MathF.Abs(((a - b) % 360f + 540f) % 360f - 180f);

    [Fact]
    public void With_an_empty_store_the_car_rests_at_its_place_and_the_player_lands_where_it_was_put()
    {
        using var f = new GameSceneFixture();
        float lowest = float.MaxValue, highest = float.MinValue, drift = 0f;
        for (int i = 0; i < 150; i++)
        {
            f.Host.Frames(1);
            var p = f.Car.Transform.Position;
            lowest = Math.Min(lowest, p.Y); highest = Math.Max(highest, p.Y);
            drift = Math.Max(drift, Flat(p, GameScene.CarStart));
        }
        // On its wheels at the start height all along: no drop, no bounce, no roll.
        Assert.InRange(lowest, 20.62f, 20.68f);
        Assert.InRange(highest, 20.62f, 20.68f);
        Assert.True(drift < 0.02f, $"drifted {drift}");
        Assert.True(HeadingDelta(f.Car.Transform.EulerAngles.Y, 90f) < 0.5f);
        Assert.All(f.Car.GetComponent<CarController>()!.Wheels, w => Assert.True(w!.IsGrounded));
        // The tuning finds the four wheel colliders as direct children, at the stock travel.
        foreach (var name in CarController.WheelNames)
        {
            var wheel = f.Car.FindChild(name + CarController.ColliderSuffix);
            Assert.NotNull(wheel);
            Assert.Same(f.Car, wheel!.Parent);
            Assert.Equal(0.36f, wheel.GetComponent<WheelCollider>()!.SuspensionDistance, 3);
        }

        // The player was put 0.6 above the square and has stepped down onto it, facing the car.
        var player = f.Player.Transform.Position;
        Assert.True(Flat(player, GameScene.PlayerStart) < 0.05f);
        Assert.InRange(player.Y, 20.15f, 20.3f);
        Assert.True(HeadingDelta(f.Player.Transform.EulerAngles.Y, 180f) < 1f);
        Assert.True(f.Player.GetComponent<ThirdPersonCharacter>()!.IsGrounded);
    }

    /// <summary>Walks the character with its own move steps towards a point until it is there (the test steers, not the keys).</summary>
    /// <summary>The walking pace the person model's animator was given at its highest on the way.</summary>
    private static float WalkTo(GameSceneFixture f, Func<Vector3> target, float seconds)
    {
        var walker = f.Player.GetComponent<ThirdPersonCharacter>()!;
        var input = f.Player.GetComponent<ThirdPersonInput>()!;
        var animator = f.Player.GetComponentInChildren<Animator>()!;
        float pace = 0f;
        input.Enabled = false;
        for (float t = 0; t < seconds; t += 0.02f)
        {
            var to = target() - f.Player.Transform.Position;
            to.Y = 0;
            if (to.Length() < 0.2f) break;
            walker.Move(Vector3.Normalize(to) * MathF.Min(1f, to.Length()), false, false);
            f.Host.Frames(1);
            pace = Math.Max(pace, animator.GetFloat(Animator.ForwardParameter));
        }
        walker.Move(Vector3.Zero, false, false);
        f.Host.Frames(5);
        input.Enabled = true;
        return pace;
    }

    [Fact]
    public void Walk_to_the_car_get_in_drive_a_block_get_out_and_a_restart_puts_both_back_where_they_were()
    {
        using var profile = new TempProfile();
        Vector3 carAt, playerAt;
        float carHeading, playerHeading;
        using (var f = new GameSceneFixture(PrefsStore.OpenFile(profile.Dir, Log.Quiet())))
        {
            f.AdvanceTo(1.0);
            var handle = f.Car.FindChild("HandleTrigger")!;
            float pace = WalkTo(f, () => handle.Transform.Position, 12f);
            Assert.True(pace > 0.8f, $"walking pace {pace}");
            Assert.True(f.Player.GetComponentInChildren<Animator>()!.GetBool(Animator.OnGroundParameter));
            Assert.Equal(6, f.Control.opencar_trigger_control);
            Assert.True(f.IsShown("getInVehicle"));
            Assert.False(f.IsShown("button_open_carElements"));

            f.Button("getInVehicle").Press();
            f.Host.Frames(2);
            var switcher = f.Scene.FindComponent<VehicleSwitcher>()!;
            Assert.True(switcher.IsDriving);
            Assert.False(f.Player.ActiveSelf);
            Assert.True(f.Camera.GetComponent<VehicleCamera>()!.Enabled);
            Assert.True(f.IsShown("text_speed"));
            Assert.False(f.IsShown("button_jump"));

            // A block east along the street with the throttle held. Traffic that happens to stand in the
            // lane ahead is sent elsewhere first: the drive, not a crash, is what this measures.
            var start = f.Car.Transform.Position;
            var traffic = f.Scene.FindComponent<TrafficManager>()!;
            foreach (var other in f.Scene.FindComponents<TrafficCar>().ToArray())
            {
                var at = other.Transform.Position;
                if (at.X > start.X - 5f && at.X < start.X + 130f && MathF.Abs(at.Z - start.Z) < 9f) other.Object.Destroy();
            }
            // And none come in to take their places during the drive.
            f.Host.Frames(1);
            traffic.MaxTraffic = traffic.TrafficCount;
            var car = f.Car.GetComponent<CarController>()!;
            f.Host.Input.SetKey(Key.W, true);
            float fastest = 0f;
            for (int i = 0; i < 400; i++) { f.Host.Frames(1); fastest = Math.Max(fastest, car.SpeedKmh); }
            f.Host.Input.SetKey(Key.W, false);
            Assert.InRange(fastest, 60f, GameScenePhysics.StartSpeedLimitKmh + 1f);
            Assert.EndsWith(" km/h", f.Scene.Find("text_speed")!.GetComponent<Label>()!.Text);
            f.Host.Input.SetKey(Key.S, true);
            for (int i = 0; i < 400 && car.SpeedKmh > 1f; i++) f.Host.Frames(1);
            f.Host.Input.SetKey(Key.S, false);
            var end = f.Car.Transform.Position;
            Assert.True(end.X - start.X > 70f, $"drove {end.X - start.X} m");
            Assert.InRange(end.Z, 931f, 939f); // still on its side of the street
            Assert.True(HeadingDelta(f.Car.Transform.EulerAngles.Y, 90f) < 8f);

            // Slow enough: the get-out button shows, and out the player steps beside the driver's door.
            f.Host.Frames(2);
            f.Button("getOutVehicle").Press();
            f.Host.Frames(2);
            Assert.False(switcher.IsDriving);
            Assert.True(f.Player.ActiveSelf);
            Assert.True(Flat(f.Player.Transform.Position, f.Car.Transform.Position) < 3f);

            // A few steps onto the sidewalk, long enough for the position check to record it.
            var sidewalk = f.Car.Transform.Position + new Vector3(0, 0, 11f);
            WalkTo(f, () => sidewalk, 6f);
            f.Host.Advance(2.6);
            carAt = f.Car.Transform.Position; carHeading = f.Car.Transform.EulerAngles.Y;
            playerAt = f.Player.Transform.Position; playerHeading = f.Player.Transform.EulerAngles.Y;
            Assert.Equal(0, f.Prefs.GetInt(SaveKeys.player_incar));
            f.Host.Quit();
        }

        using var again = new GameSceneFixture(PrefsStore.OpenFile(profile.Dir, Log.Quiet()));
        again.Host.Advance(2.0);
        Assert.True(Flat(carAt, again.Car.Transform.Position) < 0.1f, $"car {again.Car.Transform.Position}, was {carAt}");
        Assert.InRange(again.Car.Transform.Position.Y, carAt.Y - 0.05f, carAt.Y + 0.05f);
        Assert.True(HeadingDelta(carHeading, again.Car.Transform.EulerAngles.Y) < 1f);
        Assert.True(Flat(playerAt, again.Player.Transform.Position) < 0.1f, $"player {again.Player.Transform.Position}, was {playerAt}");
        Assert.InRange(again.Player.Transform.Position.Y, playerAt.Y - 0.05f, playerAt.Y + 0.05f);
        Assert.True(HeadingDelta(playerHeading, again.Player.Transform.EulerAngles.Y) < 1f);
    }

    [Fact]
    public void Walking_on_into_the_side_of_the_parked_car_leaves_it_where_it_stands()
    {
        using var f = new GameSceneFixture();
        var carStart = f.Car.Transform.Position;
        float headingStart = f.Car.Transform.EulerAngles.Y;
        // The camera looks south and the car is parked across the street, side on: W walks into its flank.
        f.Host.Input.SetKey(Key.W, true);
        f.Host.Advance(6.0);
        Assert.True(Flat(f.Player.Transform.Position, f.Car.Transform.Position) < 2.5f, $"the player never reached the car: {f.Player.Transform.Position}");
        f.Host.Advance(10.0);
        f.Host.Input.SetKey(Key.W, false);
        // A parked car holds its ground like a real one: leaning on it gives a centimetre or two,
        // not a slow shove down the street (it used to creep 4 cm a second and turn).
        Assert.True(Flat(carStart, f.Car.Transform.Position) < 0.05f, $"the car was shoved from {carStart} to {f.Car.Transform.Position}");
        Assert.True(HeadingDelta(headingStart, f.Car.Transform.EulerAngles.Y) < 1f, $"the car turned from {headingStart} to {f.Car.Transform.EulerAngles.Y}");
        // Once the player stops leaning, it stays put.
        var leftAt = f.Car.Transform.Position;
        f.Host.Advance(3.0);
        Assert.True(Flat(leftAt, f.Car.Transform.Position) < 0.02f, $"the car rolled on to {f.Car.Transform.Position}");
    }

    [Fact]
    public void The_car_knocks_a_lamp_post_loose_and_keeps_most_of_its_speed()
    {
        using var f = new GameSceneFixture();
        var physics = PhysicsSystem.Of(f.Host)!;
        var carBody = f.Car.GetComponent<RigidBody>()!;
        // A lamp with a clear run-up of six metres along one of the four directions.
        foreach (var lamp in f.Scene.Find("Props")!.Transform.Children.Select(c => c.Object).Where(o => o.Name.StartsWith("Prop_lamp")))
        {
            foreach (var dir in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
            {
                var aim = lamp.Transform.Position + Vector3.UnitY * 0.7f;
                var runUp = aim - dir * 7f;
                if (!physics.Raycast(runUp, dir, 8f, out var hit) || hit.Object != lamp) continue;
                if (physics.Raycast(runUp + Vector3.UnitY * 2f, -Vector3.UnitY, 3f, out var ground) && ground.Normal.Y < 0.9f) continue;

                f.Car.Transform.Position = runUp with { Y = lamp.Transform.Position.Y + 0.66f };
                f.Car.Transform.Rotation = Euler.ToQuaternion(0, MathF.Atan2(dir.X, dir.Z) * 180f / MathF.PI, 0);
                f.Host.Frames(1);
                f.Car.GetComponent<CarController>()!.HasDriver = true;
                carBody.Velocity = dir * 10f;
                var prop = lamp.GetComponent<Rigidbody_forObjects_and_destroy>()!;
                float before = 0f;
                for (int i = 0; i < 60 && !prop.KnockedLoose; i++) { before = Vector3.Dot(carBody.Velocity, dir); f.Host.Frames(1); }
                Assert.True(prop.KnockedLoose);
                f.Host.Frames(1);
                Assert.True(Vector3.Dot(carBody.Velocity, dir) > before * 0.7f, $"car slowed from {before} to {Vector3.Dot(carBody.Velocity, dir)}");
                var lampBody = lamp.GetComponent<RigidBody>()!;
                Assert.False(lampBody.IsKinematic);
                f.Host.Frames(25);
                Assert.True(Vector3.Dot(lamp.Transform.Position - aim, dir) > 1f, "the lamp was not pushed along");
                Assert.True(Vector3.Dot(lamp.Transform.Up, Vector3.UnitY) < 0.9f, "the lamp did not tip");
                return;
            }
        }
        Assert.Fail("no lamp with a clear run-up");
    }

    [Fact]
    public void The_lane_graph_keeps_every_city_lane_and_joins_them_at_each_junction_without_turning_back()
    {
        var city = CityGenerator.Generate();
        var graph = GameScenePhysics.BuildLaneGraph(city);
        var lift = new Vector3(0, CityGenerator.CarRideHeight, 0);
        foreach (var lane in city.Lanes)
        {
            var l = graph.Lanes[lane.Id];
            Assert.True(Vector3.Distance(graph.Nodes[l.From].Position, lane.Points[0] + lift) < 1e-3f);
            Assert.True(Vector3.Distance(graph.Nodes[l.To].Position, lane.Points[^1] + lift) < 1e-3f);
            Assert.False(graph.InsideCrossing(lane.Id));
            // Every lane leads on: at least one turn, and none back the way it came.
            var turns = graph.LanesFrom(l.To);
            Assert.NotEmpty(turns);
            foreach (int t in turns)
            {
                Assert.True(graph.InsideCrossing(t));
                var next = graph.Lanes[graph.LanesFrom(graph.Lanes[t].To).Single()];
                Assert.True(Vector3.Dot(next.Direction, l.Direction) > -0.5f, $"lane {lane.Id} turns back");
            }
        }
        // One crossing per junction: its nodes share it, no two junctions do.
        var crossings = city.Junctions.Select(j =>
        {
            var nodes = j.Incoming.Select(id => graph.Lanes[id].To).Concat(j.Outgoing.Select(id => graph.Lanes[id].From)).Select(graph.CrossingOf).Distinct().ToArray();
            return Assert.Single(nodes);
        }).ToArray();
        Assert.Equal(crossings.Length, crossings.Distinct().Count());
    }

    [Fact]
    public void Traffic_neither_drives_through_the_parked_car_nor_through_a_player_standing_in_the_road()
    {
        using var f = new GameSceneFixture();
        // The player stands in the westbound lane a block east of the car, the car in the eastbound lane.
        f.Player.Transform.Position = new Vector3(905f, 20.05f, 941f);
        f.Host.Frames(5);
        var traffic = f.Scene.FindComponent<TrafficManager>()!;
        f.Host.Advance(4.0);
        // Two of the spawned cars are put on the lanes leading up to them, thirty metres back.
        Assert.True(traffic.Cars.Count >= 2);
        var graph = traffic.Graph!;
        foreach (var (car, who, dir) in new[] { (traffic.Cars[0], f.Car, Vector3.UnitX), (traffic.Cars[1], f.Player, -Vector3.UnitX) })
        {
            var at = who.Transform.Position;
            int lane = Enumerable.Range(0, graph.Lanes.Count).First(i =>
            {
                var l = graph.Lanes[i];
                var from = graph.Nodes[l.From].Position;
                float along = Vector3.Dot(at - from, l.Direction);
                return Vector3.Dot(l.Direction, dir) > 0.99f && along > 30f && along < l.Length && MathF.Abs(at.Z - from.Z) < 0.5f;
            });
            car.PlaceOn(lane, Vector3.Dot(at - graph.Nodes[graph.Lanes[lane].From].Position, dir) - 30f);
        }
        var carStart = f.Car.Transform.Position;
        var playerStart = f.Player.Transform.Position;
        bool overlapped = false, met = false, wentRound = false;
        for (int i = 0; i < 1250; i++)
        {
            f.Host.Frames(1);
            foreach (var t in traffic.Cars)
            {
                var d = t.Transform.Position - f.Car.Transform.Position;
                // Side by side with the car (heading east): closer than the two half-widths across, and the two lengths along.
                overlapped |= MathF.Abs(d.Z) < 1.7f && MathF.Abs(d.X) < 4.4f;
                var p = t.Transform.Position - f.Player.Transform.Position;
                overlapped |= MathF.Abs(p.Z) < 1.1f && MathF.Abs(p.X) < 2.5f;
                met |= d.Length() < 12f || p.Length() < 12f;
                wentRound |= t.Passing && p.Length() < 8f;
            }
        }
        // Cars far behind are taken away and new ones brought in, but none goes without the count knowing.
        Assert.Equal(f.Scene.FindComponents<TrafficCar>().Count(), traffic.TrafficCount);
        Assert.InRange(traffic.TrafficCount, 1, GameScene.TrafficCars);
        Assert.False(overlapped);
        Assert.True(Vector3.Distance(carStart, f.Car.Transform.Position) < 0.1f, $"the car was pushed to {f.Car.Transform.Position}");
        Assert.True(Flat(playerStart, f.Player.Transform.Position) < 0.3f, $"the player was pushed to {f.Player.Transform.Position}");
        Assert.True(met, "no traffic came near either of them");
        // In the middle of the block there is room to go round the player on the other side of the road.
        Assert.True(wentRound, "nobody went round the player");
    }
}
