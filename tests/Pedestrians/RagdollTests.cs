using System.Numerics;
using Zorvak.Game.Pedestrians;
using Zorvak.Host;
using Zorvak.Tests.GameCore;

namespace Zorvak.Tests.Pedestrians;

public class RagdollTests
{
    private static List<RigidBody> Parts(AICharacterControl c) => c.playerRoot!.Object.GetComponentsInChildren<RigidBody>().ToList();

    [Fact]
    public void A_living_pedestrians_ragdoll_costs_the_world_nothing_and_a_released_one_holds_together_and_comes_to_rest()
    {
        using var street = new PedestrianStreet();
        var physics = street.Host.GetSystem<PhysicsSystem>()!;
        var behaviour = street.Behaviour;
        var parts = Parts(behaviour);
        var joints = behaviour.playerRoot!.Object.GetComponentsInChildren<RagdollJoint>().ToList();
        Assert.Equal(10, joints.Count);
        int bodiesAlive = physics.BodyCount;
        Assert.All(parts, p => Assert.False(p.Enabled));
        Assert.All(joints, j => Assert.False(j.IsLinked));
        var rest = joints.ToDictionary(j => j, j => j.Transform.LocalPosition);

        street.RunTo(1);
        var car = street.MovingCar(14f);
        Assert.True(street.RunUntil(() => !street.Alive, 2));
        street.Host.Frames(2);
        car.Destroy();
        street.Host.Frames(1);
        // The eleven parts, and the capsule, a trigger now, on a body of its own.
        Assert.Equal(bodiesAlive + 12, physics.BodyCount);
        Assert.All(joints, j => Assert.True(j.IsLinked, $"{j.Object.Name} is not linked"));

        // A released body settles at a moment of its own (contact order can differ from run to run):
        // five seconds at least, and up to ten until every part lies still.
        street.RunTo(street.Now + 5);
        for (int s = 0; s < 10 && parts.Any(p => p.Velocity.Length() >= 0.15f); s++) street.RunTo(street.Now + 0.5);
        foreach (var p in parts)
        {
            Assert.True(p.Velocity.Length() < 0.15f, $"{p.Object.Name} still moves at {p.Velocity.Length()}");
            float y = p.Transform.Position.Y;
            Assert.InRange(y, -0.05f, 0.7f);   // lying on the ground, not under it, not standing
        }
        // The joints kept every bone where it hangs from the one above.
        foreach (var (j, local) in rest)
            Assert.True(Vector3.Distance(local, j.Transform.LocalPosition) < 0.06f, $"{j.Object.Name} came {Vector3.Distance(local, j.Transform.LocalPosition)} off its joint");
    }

    [Theory]
    [InlineData(30f, false)]   // 8.3 m/s: above 2, a knock-down; the pedestrian falls and gets up
    [InlineData(40f, true)]    // 11.1 m/s: above 10, it dies as a ragdoll
    public void The_players_car_knocks_a_pedestrian_down_at_30_kmh_and_at_40_leaves_it_lying_still_on_the_street(float kmh, bool dies)
    {
        using var f = new GameSceneFixture();
        var car = f.Car;
        var body = car.GetComponent<RigidBody>()!;
        var heading = Vector3.Normalize(car.Transform.TransformDirection(Vector3.UnitZ) with { Y = 0 });
        var spot = car.Transform.Position + heading * 12f;
        var pedestrian = f.Scene.Instantiate(Zorvak.Scenes.Game.Pedestrians.Template, spot with { Y = 20f }, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2));
        var behaviour = pedestrian.GetComponent<AICharacterControl>()!;
        f.Host.Frames(2);

        // Held at speed until it meets the pedestrian, then braked to a stop.
        float speed = kmh / 3.6f;
        bool hit = false;
        for (int i = 0; i < 150 && !hit; i++)
        {
            body.Velocity = heading * speed + new Vector3(0, body.Velocity.Y, 0);
            f.Host.Frames(1);
            hit = behaviour.fear || pedestrian.GetComponent<AICharacterControl>() is null;
        }
        Assert.True(hit, "the car never reached the pedestrian");
        f.Host.Input.SetKey(Key.S, true);
        f.Host.Advance(2);
        f.Host.Input.SetKey(Key.S, false);
        // A body tumbling off a bonnet comes to rest at a moment of its own: allow it six seconds.
        for (int s = 0; s < 12 && Parts(behaviour).Any(p => p.Enabled && p.Velocity.Length() >= 0.2f); s++) f.Host.Advance(0.5);

        Assert.True(pedestrian.IsAlive, "gone before it came to rest");
        Assert.Equal(dies, pedestrian.GetComponent<AICharacterControl>() is null);
        if (!dies)
        {
            Assert.True(behaviour.fear);
            Assert.Contains("padenie", pedestrian.GetComponentInChildren<Animator>()!.RaisedHistory);
            Assert.All(Parts(behaviour), p => Assert.False(p.Enabled));
            return;
        }
        foreach (var p in Parts(behaviour))
        {
            Assert.True(p.Velocity.Length() < 0.2f, $"{p.Object.Name} still moves at {p.Velocity.Length()}");
            // On the street, or thrown across the car's bonnet and roof (the car stops where it hit).
            Assert.InRange(p.Transform.Position.Y, 19.95f, 22.6f);
        }
    }
}
