/*
 * Checks the trigger zone that forbids leaving the car while something stands in it. A Zone holds
 * a trigger box of side 2 and two bodies parked well away from it; tests move them in and out with
 * Put and read outcat_possible from the host's shared state. That flag can be set from elsewhere
 * too, so the zone must keep renewing its ban as long as it is occupied.
 */
using System.Numerics;
using Zorvak.Game.Core;
using Zorvak.Game.Props;
using Zorvak.Host;
using Zorvak.Tests.Physics;

namespace Zorvak.Tests.Props;

public class NoExitZoneTests
{
    private sealed class Zone : IDisposable
    {
        public readonly GameHost Host;
        public SceneObject ZoneObject = null!;
        public SceneObject A = null!, B = null!;
        /// <summary>
        /// The trigger reaches only to x = 1, so a body at 20 is clearly outside.
        /// </summary>
        public static readonly Vector3 Away = new(20, 1, 0);

        public Zone()
        {
            Host = PhysicsWorld.Make(s =>
            {
                ZoneObject = s.CreateObject("car_noexit_zone", new Vector3(0, 1, 0), Vector3.Zero);
                ZoneObject.AddComponent<BoxCollider>(b => { b.Size = new Vector3(2, 2, 2); b.IsTrigger = true; });
                ZoneObject.AddComponent<Car_noexit_collider_controll>();
                A = Thing(s, "post", Away);
                B = Thing(s, "walker", Away + new Vector3(0, 0, 5));
            });
            Host.Frames(2);
        }

        private static SceneObject Thing(Scene s, string name, Vector3 at)
        {
            var o = s.CreateObject(name, at, Vector3.Zero);
            // Kinematic bodies stay where they are put, neither falling nor pushing each other.
            o.AddComponent<RigidBody>(rb => rb.IsKinematic = true);
            o.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.5f, 0.5f, 0.5f));
            return o;
        }

        public bool ExitPossible => SharedState.Of(Host).outcat_possible;

        /// <summary>
        /// A direct move needs a few frames before the trigger has registered it and the flag has
        /// followed.
        /// </summary>
        public void Put(SceneObject o, Vector3 at) { o.Transform.Position = at; Host.Frames(3); }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void With_two_things_inside_one_leaving_still_forbids_getting_out_until_the_other_goes()
    {
        using var zone = new Zone();
        Assert.True(zone.ExitPossible);

        zone.Put(zone.A, new Vector3(0.4f, 1, 0));
        Assert.False(zone.ExitPossible);
        // The boxes span 0.15 to 0.65 and -0.65 to -0.15, so both fit inside without overlapping.
        zone.Put(zone.B, new Vector3(-0.4f, 1, 0));
        Assert.False(zone.ExitPossible);

        zone.Put(zone.A, Zone.Away);
        Assert.False(zone.ExitPossible);
        // The zone has to count, since a simple reset on leaving would lift the ban too early.
        Assert.Equal(1, zone.ZoneObject.GetComponent<Car_noexit_collider_controll>()!.Occupants);

        zone.Put(zone.B, Zone.Away + new Vector3(0, 0, 5));
        Assert.True(zone.ExitPossible);
    }

    [Fact]
    public void A_get_in_that_allows_getting_out_does_not_outlast_what_stands_in_the_zone()
    {
        using var zone = new Zone();
        zone.Put(zone.A, new Vector3(0, 1, 0));
        SharedState.Of(zone.Host).outcat_possible = true; // what an accepted get-in or get-out does
        zone.Host.Frames(2);
        Assert.False(zone.ExitPossible);
    }

    [Fact]
    public void Something_removed_while_inside_counts_as_gone_and_a_switched_off_zone_forbids_nothing()
    {
        using var zone = new Zone();
        zone.Put(zone.A, new Vector3(0.4f, 1, 0));
        zone.Put(zone.B, new Vector3(-0.4f, 1, 0));
        zone.A.Destroy();
        zone.Host.Frames(2);
        Assert.False(zone.ExitPossible);
        // The second body is still inside, so only the switching off can bring the permission
        // back.
        zone.ZoneObject.GetComponent<Car_noexit_collider_controll>()!.Enabled = false;
        zone.Host.Frames(2);
        Assert.True(zone.ExitPossible);
    }
}
