/*
 * Checks which trigger and contact events the physics sends, to which side and how often, and then
 * layers, ray masks, teleports and sleeping bodies. An Events component on an object logs what
 * reaches it, and Slide moves an object by code in each physics step. Tests build a scene, advance
 * by a time chosen from speeds and sizes, and count exact log entries. ZoneAndMover supplies the
 * shared scene of a box sliding through a trigger zone.
 */
using System.Numerics;
using Zorvak.Host;

namespace Zorvak.Tests.Physics;

public class TriggerAndContactTests
{
    /// <summary>Writes every physics event of its object as "kind other-name".</summary>
    private sealed class Events : Component
    {
        /// <summary>
        /// Entries stay in the order they arrive, and tests match their exact text, so a change of
        /// wording here breaks the counts.
        /// </summary>
        public readonly List<string> Log = new();
        public readonly List<Contact> Contacts = new();
        /// <summary>The other body's speed as a handler reads it when the contact arrives.</summary>
        public readonly List<float> OtherSpeeds = new();
        protected internal override void OnTriggerEnter(ICollider other) => Log.Add("enter " + other.Object.Name);
        protected internal override void OnTriggerStay(ICollider other) => Log.Add("stay " + other.Object.Name);
        protected internal override void OnTriggerLeave(ICollider other) => Log.Add("leave " + other.Object.Name);
        protected internal override void OnContact(Contact c)
        {
            Log.Add("contact " + c.Other.Object.Name);
            Contacts.Add(c);
            // The speed is read inside the handler because the collision changes it afterwards. A
            // collider without a body gives -1, which keeps this list in step with Contacts.
            OtherSpeeds.Add(c.OtherBody?.Velocity.Length() ?? -1f);
        }
        public int Count(string entry) => Log.Count(e => e == entry);
    }

    /// <summary>Moves its object along X by code each physics step, as traffic and doors do.</summary>
    private sealed class Slide : Component
    {
        public float Speed = 2f;
        /// <summary>
        /// The position is written directly, with no velocity set. Scaling by the fixed step makes
        /// the distance follow physics time: 2 m/s gives 0.04 m a step.
        /// </summary>
        protected internal override void OnPhysicsStep() =>
            Transform.Position += new Vector3(Speed * Time.FixedDelta, 0, 0);
    }

    /// <summary>
    /// The zone spans x = -1 to 1 and the box is 0.25 m to each side, so they overlap while the
    /// box's centre is between -1.25 and 1.25. From -4 at 2 m/s that is from about 1.4 s to 2.6 s.
    /// Nothing here falls, so no ground is needed.
    /// </summary>
    private static (GameHost host, SceneObject zone, SceneObject mover) ZoneAndMover(bool kinematicBody)
    {
        SceneObject zone = null!, mover = null!;
        var host = PhysicsWorld.Make(s =>
        {
            zone = s.CreateObject("zone", new Vector3(0, 1, 0), Vector3.Zero);
            zone.AddComponent<BoxCollider>(b => { b.Size = new Vector3(2, 2, 2); b.IsTrigger = true; });
            zone.AddComponent<Events>();
            mover = s.CreateObject("box", new Vector3(-4, 1, 0), Vector3.Zero);
            if (kinematicBody) mover.AddComponent<RigidBody>(rb => rb.IsKinematic = true);
            mover.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.5f, 0.5f, 0.5f));
            mover.AddComponent<Events>();
            mover.AddComponent<Slide>();
        });
        return (host, zone, mover);
    }

    [Theory]
    [InlineData(true)]  // a kinematic body moved by code
    [InlineData(false)] // a plain collider moved by code becomes kinematic
    public void A_box_moved_through_a_trigger_reports_enter_once_stay_each_step_and_leave_once(bool kinematicBody)
    {
        var (host, zone, mover) = ZoneAndMover(kinematicBody);
        using var _h = host;
        host.Advance(4); // 8 m at 2 m/s: in from x=-1.25, out past x=1.25
        var z = zone.GetComponent<Events>()!;
        var m = mover.GetComponent<Events>()!;
        Assert.Equal(1, z.Count("enter box"));
        Assert.Equal(1, z.Count("leave box"));
        Assert.Equal(1, m.Count("enter zone"));
        Assert.Equal(1, m.Count("leave zone"));
        // 2.5 m of overlap at 0.04 m a step is about 62 steps inside, each one a stay after the enter.
        Assert.InRange(z.Count("stay box"), 55, 66);
        // Counts alone would not show the order, so the first and last kinds are checked too: no
        // stay may come before the enter or after the leave.
        var kinds = z.Log.Select(e => e.Split(' ')[0]).ToList();
        Assert.Equal("enter", kinds.First());
        Assert.Equal("leave", kinds.Last());
        // Passing through a trigger must not be reported as a collision as well.
        Assert.DoesNotContain("contact box", z.Log);
    }

    [Fact]
    public void A_zone_moved_by_code_over_a_standing_box_and_a_resting_body_reports_each_once_and_pushes_neither()
    {
        SceneObject zone = null!, post = null!, crate = null!;
        using var host = PhysicsWorld.Make(s =>
        {
            s.CreateObject("ground", new Vector3(0, -0.5f, 0), Vector3.Zero).AddComponent<BoxCollider>(b => b.Size = new Vector3(40, 1, 40));
            zone = s.CreateObject("zone", new Vector3(-4, 1, 0), Vector3.Zero);
            zone.AddComponent<BoxCollider>(b => { b.Size = new Vector3(2, 2, 2); b.IsTrigger = true; });
            zone.AddComponent<Events>();
            zone.AddComponent<Slide>();
            post = s.CreateObject("post", new Vector3(0, 1, 0), Vector3.Zero);
            post.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.3f, 2f, 0.3f));
            crate = s.CreateObject("crate", new Vector3(2, 0.25f, 0), Vector3.Zero);
            crate.AddComponent<RigidBody>(rb => rb.Mass = 5f);
            crate.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.5f, 0.5f, 0.5f));
        });
        // After 2 s the zone's leading edge is at x = 1, short of the crate's near side at 1.75.
        host.Advance(2); // the crate settles and sleeps before the zone reaches it
        host.Advance(5); // 10 m at 2 m/s: past the post at x=0 and the crate at x=2
        var z = zone.GetComponent<Events>()!;
        foreach (var name in new[] { "post", "crate" })
        {
            Assert.Equal(1, z.Count("enter " + name));
            Assert.Equal(1, z.Count("leave " + name));
            // The overlaps last roughly 57 steps for the post and 62 for the crate, so 20 is a
            // loose lower bound.
            Assert.True(z.Count("stay " + name) > 20, name);
        }
        // Within 1 cm of its start, the crate has not been carried along by the zone.
        Assert.InRange(crate.Transform.Position.X, 1.99f, 2.01f);
        Assert.InRange(zone.Transform.Position.X, 9.9f, 10.1f);
        // A ray that looks for zones finds this one where it went, not where it started.
        var physics = PhysicsSystem.Of(host)!;
        Assert.True(physics.Raycast(new Vector3(10, 5, 0), -Vector3.UnitY, 10, ~0, out var hit, hitTriggers: true));
        Assert.Equal("zone", hit.Object.Name);
        // At 3.5 m the ray ends at y = 1.5, below the top the zone had here but above the ground,
        // so only a zone left at its old place could be hit.
        Assert.False(physics.Raycast(new Vector3(-4, 5, 0), -Vector3.UnitY, 3.5f, ~0, out _, hitTriggers: true));
    }

    [Fact]
    public void A_standing_zone_sees_a_standing_collider_put_in_it_later_and_taken_away_again()
    {
        SceneObject zone = null!;
        using var host = PhysicsWorld.Make(s =>
        {
            PhysicsWorld.Ground(s, 40f);
            zone = s.CreateObject("zone", new Vector3(0, 1, 0), Vector3.Zero);
            zone.AddComponent<BoxCollider>(b => { b.Size = new Vector3(2, 2, 2); b.IsTrigger = true; });
            zone.AddComponent<Events>();
        });
        host.Advance(1); // the zone has looked about it many times by now
        var z = zone.GetComponent<Events>()!;
        // The zone's underside and the ground's top are both at y = 0; faces that merely touch do
        // not count as an enter.
        Assert.DoesNotContain(z.Log, e => e.StartsWith("enter"));
        // Neither object has a body or moves, so the zone has to notice the new collider without
        // any motion to prompt it.
        var post = host.Scene.CreateObject("post", new Vector3(0.5f, 1f, 0), Vector3.Zero);
        var box = post.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.3f, 2f, 0.3f));
        host.Advance(0.5);
        Assert.Equal(1, z.Count("enter post"));
        box.Enabled = false;
        host.Advance(0.5);
        Assert.Equal(1, z.Count("leave post"));
        int stays = z.Count("stay post");
        host.Advance(0.5);
        // An unchanged count shows that the stays ended with the leave.
        Assert.Equal(stays, z.Count("stay post"));
    }

    [Theory]
    [InlineData("disable")]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    public void A_collider_taken_away_while_inside_sends_leave(string how)
    {
        var (host, zone, mover) = ZoneAndMover(kinematicBody: true);
        using var _h = host;
        // After 2.2 s the box is at x = 0.4, well inside the zone.
        host.Advance(2.2); // inside
        var z = zone.GetComponent<Events>()!;
        Assert.Equal(1, z.Count("enter box"));
        // With the sliding stopped the box stays where it is, so the leave can only come from the
        // way it is taken away.
        mover.GetComponent<Slide>()!.Enabled = false;
        switch (how)
        {
            case "disable": mover.GetComponent<BoxCollider>()!.Enabled = false; break;
            case "deactivate": mover.SetActive(false); break;
            default: mover.Destroy(); break;
        }
        host.Advance(0.5);
        Assert.Equal(1, z.Count("leave box"));
        int stays = z.Count("stay box");
        host.Advance(0.5);
        Assert.Equal(stays, z.Count("stay box"));
        if (how == "disable")
        {
            mover.GetComponent<BoxCollider>()!.Enabled = true;
            host.Advance(0.1);
            // The box never moved, so switching its collider back on counts as a fresh enter.
            Assert.Equal(2, z.Count("enter box"));
        }
    }

    [Fact]
    public void Switching_the_trigger_off_tells_what_was_inside_that_it_left()
    {
        var (host, zone, mover) = ZoneAndMover(kinematicBody: true);
        using var _h = host;
        host.Advance(2.2);
        mover.GetComponent<Slide>()!.Enabled = false;
        zone.GetComponent<BoxCollider>()!.Enabled = false;
        host.Advance(0.5);
        var m = mover.GetComponent<Events>()!;
        // The mover's log is read here: the object inside has to hear of the leave although it was
        // the zone's collider that went off.
        Assert.Equal(1, m.Count("leave zone"));
        // The occupant list must agree with the events: empty after the leave, and one entry once
        // the zone is on again.
        Assert.Empty(host.GetSystem<PhysicsSystem>()!.Occupants(zone.GetComponent<BoxCollider>()!));
        zone.GetComponent<BoxCollider>()!.Enabled = true;
        host.Advance(0.1);
        Assert.Equal(2, m.Count("enter zone"));
        Assert.Single(host.GetSystem<PhysicsSystem>()!.Occupants(zone.GetComponent<BoxCollider>()!));
    }

    [Fact]
    public void Trigger_zones_on_a_moving_car_travel_with_it()
    {
        SceneObject car = null!;
        using var host = PhysicsWorld.Make(s =>
        {
            PhysicsWorld.Ground(s, 1000);
            car = PhysicsWorld.Car(s, new Vector3(0, 0.6f, 0), 100, 40);
            // Relative to the car the zone spans 0.8 to 2.0 m in height. The sign hangs from 1.7
            // to 1.9 m, clear of the car's body, which ends at 1.1 m.
            var zone = car.CreateChild("front zone", new Vector3(0, 1.4f, 2.5f));
            zone.AddComponent<BoxCollider>(b => { b.Size = new Vector3(2, 1.2f, 1); b.IsTrigger = true; });
            zone.AddComponent<Events>();
            // A sign hanging over the road: above the car's body, inside the zone's height.
            var sign = s.CreateObject("sign", new Vector3(0, 1.8f, 50), Vector3.Zero);
            sign.AddComponent<BoxCollider>(b => b.Size = new Vector3(4, 0.2f, 0.2f));
        });
        car.GetComponent<CarController>()!.SetInputs(1, 0, false);
        host.Advance(9);
        var zoneEvents = car.FindChild("front zone")!.GetComponent<Events>()!;
        // Passing z = 60 puts the zone's rear edge beyond the sign at 50, so the leave must have
        // been sent.
        Assert.True(car.Transform.Position.Z > 60f, $"the car stopped at {car.Transform.Position.Z}");
        Assert.Equal(1, zoneEvents.Count("enter sign"));
        Assert.Equal(1, zoneEvents.Count("leave sign"));
        // The zone reaches 10 cm into the car's own box, and that overlap must not be reported.
        Assert.DoesNotContain(zoneEvents.Log, e => e.EndsWith(" car"));
    }

    [Fact]
    public void A_trigger_never_pushes_and_a_body_falls_through_it()
    {
        SceneObject ball = null!, zone = null!;
        using var host = PhysicsWorld.Make(s =>
        {
            PhysicsWorld.Ground(s);
            zone = s.CreateObject("zone", new Vector3(0, 2, 0), Vector3.Zero);
            zone.AddComponent<BoxCollider>(b => { b.Size = new Vector3(4, 1, 4); b.IsTrigger = true; });
            zone.AddComponent<Events>();
            ball = s.CreateObject("ball", new Vector3(0, 5, 0), Vector3.Zero);
            ball.AddComponent<RigidBody>(rb => rb.Mass = 5);
            ball.AddComponent<SphereCollider>(c => c.Radius = 0.3f);
        });
        // The fall takes about one second, which leaves time to settle with the centre one radius,
        // 0.3 m, above the ground.
        host.Advance(3);
        Assert.InRange(ball.Transform.Position.Y, 0.2f, 0.4f); // resting on the ground, not on the zone
        Assert.Equal(1, zone.GetComponent<Events>()!.Count("enter ball"));
        Assert.Equal(1, zone.GetComponent<Events>()!.Count("leave ball"));
    }

    [Fact]
    public void A_contact_carries_the_other_body_its_tag_and_its_speed_at_impact()
    {
        SceneObject ball = null!, wall = null!;
        using var host = PhysicsWorld.Make(s =>
        {
            wall = s.CreateObject("wall", new Vector3(5, 1, 0), Vector3.Zero);
            wall.AddComponent<BoxCollider>(b => b.Size = new Vector3(1, 4, 4));
            wall.AddComponent<Events>();
            ball = s.CreateObject("ball", new Vector3(0, 1, 0), Vector3.Zero);
            ball.Tag = "Vehicle";
            // Without gravity the ball keeps its 8 m/s. Its surface meets the wall's face at x =
            // 4.5 when its centre is at 4, after half a second.
            ball.AddComponent<RigidBody>(rb => { rb.Mass = 10; rb.UseGravity = false; rb.Velocity = new Vector3(8, 0, 0); });
            ball.AddComponent<SphereCollider>(c => c.Radius = 0.5f);
            ball.AddComponent<Events>();
        });
        host.Advance(1.5);
        var w = wall.GetComponent<Events>()!;
        // A single entry over the whole run: the contact is not repeated in each step.
        Assert.Equal(1, w.Count("contact ball"));
        var c = w.Contacts.Single();
        Assert.Equal("Vehicle", c.OtherTag);
        Assert.NotNull(c.OtherBody);
        // The handler must still see the speed of arrival, about 8 m/s, not what is left after the
        // impact.
        Assert.InRange(w.OtherSpeeds.Single(), 7.9f, 8.1f);
        // Seen from the wall the value is positive, the way the ball travels.
        Assert.InRange(c.RelativeVelocity.X, 7.9f, 8.1f);
        Assert.Equal(1, ball.GetComponent<Events>()!.Count("contact wall"));
        // The wall has a collider but no RigidBody, so the ball's contact names no other body.
        Assert.Null(ball.GetComponent<Events>()!.Contacts.Single().OtherBody);
        Assert.True(ball.Transform.Position.X < 4.6f, "the ball went through the wall");
    }

    [Fact]
    public void A_child_collider_is_a_part_of_the_parent_body_and_its_contacts_reach_the_parent()
    {
        SceneObject body = null!;
        using var host = PhysicsWorld.Make(s =>
        {
            PhysicsWorld.Ground(s);
            body = s.CreateObject("body", new Vector3(0, 3, 0), Vector3.Zero);
            body.AddComponent<RigidBody>(rb => rb.Mass = 20);
            body.AddComponent<Events>();
            // The foot's centre is 1 m below the body and its box is 0.2 m high, so the origin
            // comes to rest at about 1.1. The parent has no collider of its own, so the contact it
            // logs comes from the child.
            var foot = body.CreateChild("foot", new Vector3(0, -1, 0));
            foot.AddComponent<BoxCollider>(b => b.Size = new Vector3(1, 0.2f, 1));
        });
        host.Advance(3);
        // The child box carries the body: the body's origin rests one metre above the box, on the ground.
        Assert.InRange(body.Transform.Position.Y, 1.0f, 1.2f);
        Assert.Contains("contact ground", body.GetComponent<Events>()!.Log);
    }

    [Fact]
    public void Layers_that_do_not_collide_pass_through_and_ray_casts_follow_the_mask()
    {
        SceneObject ball = null!;
        using var host = PhysicsWorld.Make(s =>
        {
            var floor = s.CreateObject("floor", new Vector3(0, 0, 0), Vector3.Zero);
            floor.Layer = 3;
            floor.AddComponent<BoxCollider>(b => b.Size = new Vector3(10, 1, 10));
            var zone = s.CreateObject("zone", new Vector3(0, 2, 0), Vector3.Zero);
            zone.AddComponent<BoxCollider>(b => { b.Size = new Vector3(10, 1, 10); b.IsTrigger = true; });
            ball = s.CreateObject("ball", new Vector3(0, 5, 0), Vector3.Zero);
            ball.Layer = 4;
            ball.AddComponent<RigidBody>();
            ball.AddComponent<SphereCollider>();
        });
        var physics = host.GetSystem<PhysicsSystem>()!;
        // The pair is switched off after loading but before the first advance, so the ball never
        // meets a solid floor.
        physics.SetLayerCollision(3, 4, false);
        host.Advance(2);
        Assert.True(ball.Transform.Position.Y < -1f, "the ball should fall through the floor of a layer it ignores");

        var down = -Vector3.UnitY;
        Assert.True(physics.Raycast(new Vector3(3, 10, 3), down, 20, ~0, out var hit));
        Assert.Equal("floor", hit.Object.Name);
        // The floor's top is at y = 0.5, which is 9.5 m below the ray's start. The ray runs at x =
        // 3, z = 3 to keep clear of the ball's path.
        Assert.Equal(9.5f, hit.Distance, 2);
        Assert.True(physics.Raycast(new Vector3(3, 10, 3), down, 20, ~0, out hit, hitTriggers: true));
        // With triggers included the zone comes first, its top being at y = 2.5; the cast before
        // this one passed through it.
        Assert.Equal("zone", hit.Object.Name);
        // The mask leaves out just layer 3, the floor's, and triggers are not asked for, so
        // nothing is found.
        Assert.False(physics.Raycast(new Vector3(3, 10, 3), down, 20, ~(1 << 3), out _));
        // Five metres end at y = 5, above everything in the way.
        Assert.False(physics.Raycast(new Vector3(3, 10, 3), down, 5, ~0, out _));
        // A direction that is not a number gives no hit and must not throw.
        Assert.False(physics.Raycast(new Vector3(3, 10, 3), new Vector3(float.NaN, -1, 0), 20, ~0, out _));
    }

    [Fact]
    public void A_body_added_to_a_standing_collider_starts_to_fall_and_moves_its_transform()
    {
        SceneObject crate = null!;
        using var host = PhysicsWorld.Make(s =>
        {
            PhysicsWorld.Ground(s);
            crate = s.CreateObject("crate", new Vector3(0, 4, 0), Vector3.Zero);
            crate.AddComponent<BoxCollider>();
        });
        host.Advance(1);
        // A collider without a body is fixed in place, so it hangs in the air.
        Assert.Equal(4f, crate.Transform.Position.Y, 3);
        crate.AddComponent<RigidBody>(rb => rb.Mass = 30);
        host.Advance(2);
        // The crate rests with its centre about half a metre above the ground.
        Assert.InRange(crate.Transform.Position.Y, 0.45f, 0.55f);
        // A teleport by code: the body follows and comes to rest there.
        crate.Transform.Position = new Vector3(10, 3, 0);
        host.Advance(0.02);
        Assert.InRange(crate.Transform.Position.X, 9.99f, 10.01f);
        // One step of gravity adds about 0.2 m/s. A velocity worked out from the 10 m jump would
        // be hundreds of metres per second.
        Assert.InRange(crate.GetComponent<RigidBody>()!.Velocity.Length(), 0f, 0.5f);
    }
}

/// <summary>
/// Checks that a settled body's transform is left untouched and that a hit wakes it, using
/// Transform.Version to notice writes.
/// </summary>
public class SleepingBodyTests
{
    [Fact]
    public void A_box_that_came_to_rest_is_no_longer_written_back_and_wakes_when_hit()
    {
        SceneObject box = null!, ball = null!;
        using var host = PhysicsWorld.Make(s =>
        {
            PhysicsWorld.Ground(s);
            box = s.CreateObject("box", new Vector3(0, 0.6f, 0), Vector3.Zero);
            box.AddComponent<RigidBody>(rb => rb.Mass = 20f);
            box.AddComponent<BoxCollider>(b => b.Size = Vector3.One);
        });
        // Settled and asleep: several seconds on, its transform is left alone step after step.
        host.Advance(6.0);
        int version = box.Transform.Version;
        var rest = box.Transform.Position;
        host.Advance(1.0);
        // The version would reveal a write even if it stored the same position again.
        Assert.Equal(version, box.Transform.Version);
        Assert.Equal(rest, box.Transform.Position);

        // Something falls on it: awake again, it moves and is written back.
        ball = host.Scene.CreateObject("ball", rest + new Vector3(0.3f, 3f, 0), Vector3.Zero);
        ball.AddComponent<RigidBody>(rb => rb.Mass = 200f);
        ball.AddComponent<SphereCollider>(c => c.Radius = 0.4f);
        host.Advance(1.5);
        Assert.NotEqual(version, box.Transform.Version);
        Assert.NotEqual(rest, box.Transform.Position);
    }
}
