/*
 * Runs the full game scene to check that the props' components are wired up in it, not only in
 * small test worlds. One test lets time pass until traffic and pedestrians have appeared and
 * inspects their removal components. The other moves a character into the car's no-exit zone and
 * out again, watching the shared flag.
 */
using System.Numerics;
using Zorvak.Game.Props;
using Zorvak.Host;
using Zorvak.Scenes.Game;
using Zorvak.Tests.GameCore;

namespace Zorvak.Tests.Props;

public class PropsInTheCityTests
{
    [Fact]
    public void What_the_traffic_brings_in_is_marked_for_far_removal_and_the_city_starts_out_of_black()
    {
        using var f = new GameSceneFixture();
        Assert.NotNull(f.Scene.Find("blackout_display"));
        f.Host.Advance(2.5);
        Assert.Null(f.Scene.Find("blackout_display"));

        var traffic = f.Scene.FindComponent<TrafficManager>()!;
        Assert.NotEmpty(traffic.Cars);
        foreach (var car in traffic.Cars)
        {
            var far = car.Object.GetComponent<DestroyFarObject>();
            Assert.NotNull(far);
            Assert.True(far!.vehicle && !far.human);
            Assert.Equal(150f, far.clearDistance);
            Assert.NotNull(far.myBody);
        }
        // The player's car must not carry the component that clears away distant traffic.
        Assert.Null(f.Car.GetComponent<DestroyFarObject>());

        // The people it brings in are marked the same way, as people.
        f.Host.Advance(10.0);
        // Searched across the whole scene, as the test holds no list of pedestrians as it does of
        // cars.
        var people = f.Scene.FindComponents<DestroyFarObject>().Where(d => d.human).ToList();
        Assert.NotEmpty(people);
        Assert.All(people, d => { Assert.False(d.vehicle); Assert.Equal("Human", d.Object.Tag); });
        Assert.DoesNotContain(f.Scene.FindComponents<DestroyFarObject>(), d => d.Object == f.Player);
        Assert.Equal(GameScene.PropDrawDistance, f.Camera.GetComponent<Camera>()!.LayerCullDistances[GameScenePhysics.PropLayer]);
    }

    [Fact]
    public void Someone_standing_at_the_driver_door_keeps_the_driver_in()
    {
        using var f = new GameSceneFixture();
        var zone = f.Car.FindChild("car_noexit_zone")!;
        f.Host.Advance(1.0);
        Assert.True(f.Shared.outcat_possible);

        // The second character walks up to where the driver would step out.
        var other = f.Game.main_character_woman == f.Player ? f.Game.main_character_man! : f.Game.main_character_woman!;
        other.Transform.Position = zone.Transform.Position + Vector3.UnitY * 0.1f;
        f.Host.Frames(5);
        Assert.False(f.Shared.outcat_possible);
        // Thirty units away is far outside the zone, so the permission must return.
        other.Transform.Position += new Vector3(30, 0, 0);
        f.Host.Frames(5);
        Assert.True(f.Shared.outcat_possible);
    }
}
