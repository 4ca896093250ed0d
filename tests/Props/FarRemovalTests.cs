/*
 * Checks that spawned cars and people are removed when they are over 150 units from the player and
 * out of the camera's view, and that the traffic manager's counts follow. A test builds a Street,
 * spawns an object with the human and vehicle flags it needs, turns the camera away if wanted, and
 * advances the host. Removal is decided at checks 1.5 seconds apart, so the advances are chosen to
 * end just before or just after one. The counts are plain numbers that start at 5, and a removal
 * shows as a drop from there.
 */
using System.Numerics;
using Zorvak.Game.Props;
using Zorvak.Host;
using Zorvak.Tests.Physics;

namespace Zorvak.Tests.Props;

public class FarRemovalTests
{
    private static readonly Mesh Box = MakeBox();

    private static Mesh MakeBox()
    {
        var mb = new MeshBuilder();
        // The centre height of 0.7 is half of 1.4, which puts the underside of the box at the
        // object's own origin.
        mb.AddBox(new Vector3(0, 0.7f, 0), new Vector3(1.8f, 1.4f, 4.2f), Color.White);
        return mb.ToMesh("far_test_box");
    }

    /// <summary>The player at the origin, the camera on them looking along +Z, and the traffic manager that knows them.</summary>
    private sealed class Street : IDisposable
    {
        public readonly GameHost Host;
        public TrafficManager Manager = null!;
        public SceneObject Player = null!, PlayerCar = null!, Camera = null!;

        public Street()
        {
            Host = PhysicsWorld.Make(s =>
            {
                Player = s.CreateObject("player");
                PlayerCar = s.CreateObject("player_car", new Vector3(3, 0, 0), Vector3.Zero);
                Camera = s.CreateObject("camera", new Vector3(0, 2, 0), Vector3.Zero);
                // The far plane lies well beyond the largest spawn distance used here, 500, so an
                // object drops out of view by the camera turning and not by its distance.
                Camera.AddComponent<Camera>(c => { c.IsMain = true; c.Far = 1000f; });
                // The counts are set by hand and stand for no objects in the Street; what matters
                // is how far they fall.
                Manager = s.CreateObject("traffic").AddComponent<TrafficManager>(t => { t.Player = Player; t.PlayerCar = PlayerCar; t.TrafficCount = 5; t.PedestrianCount = 5; });
            });
            Host.Frames(1);
        }

        /// <summary>
        /// The mesh sits on a child while the removal component sits on the root, so myBody has to
        /// link the two. Removing the root takes the child along.
        /// </summary>
        public (SceneObject root, DestroyFarObject far) Spawn(string name, Vector3 at, bool human, bool vehicle)
        {
            var root = Host.Scene.CreateObject(name, at, Vector3.Zero);
            var body = root.CreateChild("body");
            var renderer = body.AddComponent<MeshRenderer>(r => r.Mesh = Box);
            var far = root.AddComponent<DestroyFarObject>(d => { d.human = human; d.vehicle = vehicle; d.myBody = renderer; });
            return (root, far);
        }

        /// <summary>
        /// Half a turn makes the camera look along -Z, which puts everything Spawn has placed at
        /// positive z behind it.
        /// </summary>
        public void LookAway() => Camera.Transform.Rotation = Euler.ToQuaternion(0, 180, 0);

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void A_car_151_away_stays_while_seen_and_goes_at_the_next_check_once_out_of_view()
    {
        using var street = new Street();
        var (car, _) = street.Spawn("traffic_car", new Vector3(0, 0, 151), human: false, vehicle: true);
        // The checks are counted from the spawn, so the later advance is worked out from this time
        // and not from the sum of the earlier steps.
        double born = street.Host.Time.Now;

        street.Host.Advance(6.2); // four checks, all with the car in view
        Assert.True(car.IsAlive);
        Assert.Equal(5, street.Manager.TrafficCount);

        // Turned away just after the fourth check: the car is still there until the fifth.
        street.LookAway();
        // Checks fall at about 1.5, 3, 4.5, 6 and 7.5 seconds after the spawn. 7.4 is still before
        // the fifth, and the 0.2 below carries the time past it.
        street.Host.Advance(born + 7.4 - street.Host.Time.Now);
        Assert.True(car.IsAlive);
        street.Host.Advance(0.2);
        Assert.False(car.IsAlive);
        Assert.Equal(4, street.Manager.TrafficCount);
        Assert.Equal(5, street.Manager.PedestrianCount);
    }

    [Theory]
    // distance, camera turned away, human, vehicle, removed, pedestrians after, vehicles after
    [InlineData(150f, true, false, true, false, 5, 5)]
    [InlineData(60f, true, true, false, false, 5, 5)]
    [InlineData(200f, true, true, false, true, 4, 5)]
    [InlineData(200f, true, true, true, true, 4, 4)]
    [InlineData(200f, true, false, false, true, 5, 5)]
    [InlineData(200f, false, true, true, false, 5, 5)]
    public void Only_what_is_far_and_unseen_goes_and_each_count_it_belongs_to_drops_once(float distance, bool lookAway, bool human, bool vehicle, bool removed, int pedestrians, int vehicles)
    {
        // The rows cover the limit itself, since exactly 150 still stays, and the flags: an object
        // marked as both kinds lowers both counts, one marked as neither is removed without
        // touching either.
        using var street = new Street();
        var (o, _) = street.Spawn("spawned", new Vector3(0, 0, distance), human, vehicle);
        if (lookAway) street.LookAway();
        // An object that qualifies goes at the first check, so the remaining time would expose a
        // count that dropped twice.
        street.Host.Advance(4.6); // three checks
        Assert.Equal(!removed, o.IsAlive);
        Assert.Equal(pedestrians, street.Manager.PedestrianCount);
        Assert.Equal(vehicles, street.Manager.TrafficCount);
    }

    [Fact]
    public void However_a_spawned_person_goes_the_count_drops_once_when_they_go()
    {
        using var street = new Street();
        // Run over and cleared by its own component ten seconds later, never far from the player.
        var (runOver, _) = street.Spawn("run_over", new Vector3(0, 0, 20), human: true, vehicle: false);
        runOver.Destroy(10f);
        street.Host.Advance(9.5);
        // The removal is already ordered but not carried out, and the count must wait for the
        // object to go.
        Assert.Equal(5, street.Manager.PedestrianCount);
        street.Host.Advance(1.0);
        Assert.False(runOver.IsAlive);
        Assert.Equal(4, street.Manager.PedestrianCount);

        // Taken away for being far and unseen: once, not again when the removal is carried out.
        var (far, _) = street.Spawn("far", new Vector3(0, 0, 300), human: true, vehicle: false);
        street.LookAway();
        street.Host.Advance(4.6);
        Assert.False(far.IsAlive);
        Assert.Equal(3, street.Manager.PedestrianCount);
    }

    [Fact]
    public void The_players_own_car_and_character_stay_whatever_the_scene_put_on_them()
    {
        using var street = new Street();
        // Walking: the car stands parked 700 from the player.
        street.PlayerCar.Transform.Position = new Vector3(0, 0, -300);
        // The car and the character get the same component as the traffic, and at 700 apart
        // distance alone would not spare them. They must stay because they belong to the player.
        street.PlayerCar.AddComponent<DestroyFarObject>(d => d.vehicle = true);
        street.Player.Transform.Position = new Vector3(0, 0, 400);
        street.Player.AddComponent<DestroyFarObject>(d => d.human = true);
        street.LookAway();
        street.Host.Advance(4.6);
        Assert.True(street.PlayerCar.IsAlive);
        // Driving: the distance counts from the car, and the character waits 700 away.
        street.Manager.VehicleCamera = street.Host.Scene.CreateObject("rig").AddComponent<VehicleCamera>(v => v.Target = street.PlayerCar);
        // With the vehicle camera aimed at the car, the manager measures from the car, so the
        // character is now the distant one.
        Assert.Same(street.PlayerCar.Transform, street.Manager.PlayerTransform);
        // At 1.5 seconds apart, two more checks fit into this time.
        street.Host.Advance(3.1);
        Assert.True(street.Player.IsAlive);
        Assert.True(street.PlayerCar.IsAlive);
        Assert.Equal(5, street.Manager.TrafficCount);
        Assert.Equal(5, street.Manager.PedestrianCount);
    }

    [Fact]
    public void Without_a_player_to_measure_from_nothing_is_removed()
    {
        using var street = new Street();
        var (o, _) = street.Spawn("spawned", new Vector3(0, 0, 500), human: false, vehicle: true);
        // Both have to be cleared, since the manager can measure from either one. An object 500
        // away and unseen would otherwise be gone by the end of the advance.
        street.Manager.Player = null;
        street.Manager.PlayerCar = null;
        street.LookAway();
        street.Host.Advance(4.6);
        Assert.True(o.IsAlive);
    }
}
