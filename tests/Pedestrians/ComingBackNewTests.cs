using System.Numerics;
using Zorvak.Game.Pedestrians;
using Zorvak.Host;
using Zorvak.Scenes.Game;
using People = Zorvak.Scenes.Game.Pedestrians;
using Zorvak.Tests.Core;
using Zorvak.Tests.GameCore;

namespace Zorvak.Tests.Pedestrians;

/// <summary>
/// The traffic kit puts far passers-by and cars away and brings the same objects back as its next
/// new ones: whoever comes back must be as new, with nothing of the life it had before.
/// </summary>
public class ComingBackNewTests
{
    private static readonly Color Magenta = new(1f, 0f, 1f);
    private static readonly string[] Clothes = { "skin", "hair", "shirt", "trousers", "shoes" };

    /// <summary>Behind the main camera and well past the far-away distance: where the far check takes things away.</summary>
    private static Vector3 FarBehind(GameSceneFixture f, float distance)
    {
        var cam = f.Camera.Transform;
        var back = -cam.Forward;
        back.Y = 0;
        return f.Player.Transform.Position + Vector3.Normalize(back) * distance;
    }

    /// <summary>Steps frame by frame until <paramref name="done"/> holds; false if it never did within the time.</summary>
    private static bool StepUntil(GameSceneFixture f, Func<bool> done, double seconds)
    {
        double until = f.Host.Time.Now + seconds;
        while (!done())
        {
            if (f.Host.Time.Now > until) return false;
            f.Host.Frames(1);
        }
        return true;
    }

    /// <summary>What a passer-by's state is, in values two people can be compared by.</summary>
    private static Dictionary<string, object?> State(SceneObject person)
    {
        var ai = person.GetComponent<AICharacterControl>()!;
        var animator = person.GetComponentInChildren<Animator>()!;
        var ragdoll = ai.playerRoot!.Object;
        var bodies = ragdoll.GetComponentsInChildren<RigidBody>().ToList();
        return new()
        {
            ["fear"] = ai.fear, ["weakness"] = ai.weakness, ["human_action"] = ai.human_action, ["talk_mode"] = ai.talk_mode,
            ["near_car"] = ai.near_car, ["near_auto"] = ai.near_auto, ["action_timer"] = ai.action_timer,
            ["reaction_pause_timer"] = ai.reaction_pause_timer, ["talk_timer"] = ai.talk_timer,
            ["bottle"] = ai.this_my_bootle, ["phone"] = ai.this_my_phone,
            ["in hand"] = ai.my_right_hand!.Children.Count,
            ["stopped"] = ai.agent!.IsStopped,
            ["raised"] = string.Join(",", animator.RaisedHistory),
            ["animation"] = animator.CurrentState,
            ["fallen"] = animator.GetBool("padenie"), ["drinking"] = animator.GetBool("drink"), ["on the phone"] = animator.GetBool("phone_look"),
            ["ragdoll bodies on"] = bodies.Count(b => b.Enabled), ["ragdoll bodies free"] = bodies.Count(b => !b.IsKinematic),
            ["ragdoll colliders on"] = ragdoll.GetComponentsInChildren<Collider>().Count(c => c.Enabled),
            ["jumps"] = person.GetComponent<ThirdPersonCharacter>()!.Jumps,
            ["routines"] = person.Host.Routines.CountOf(ai),
        };
    }

    [Fact]
    public void A_passer_by_brought_back_starts_as_a_new_one_does_and_carries_nothing_of_its_past()
    {
        using var f = new GameSceneFixture();
        f.Host.Advance(3.0);
        var tm = f.Scene.FindComponent<TrafficManager>()!;
        var person = tm.People.First(o => o.IsAlive);
        var ai = person.GetComponent<AICharacterControl>()!;

        // A life: knocked down and frightened for good, a bottle and a phone in hand, the ragdoll
        // awake, clothes in a colour no passer-by is ever given.
        ai.fear = ai.weakness = ai.human_action = ai.near_car = true;
        ai.action_timer = 3f; ai.talk_timer = 2f; ai.reaction_pause_timer = 10f;
        ai.near_auto = f.Car;
        ai.agent!.Speed = 5f;
        ai.agent.Stop();
        var hand = ai.my_right_hand!;
        ai.this_my_bootle = f.Scene.Instantiate(People.Bottle, hand.Position, hand.Rotation);
        ai.this_my_bootle.Transform.SetParent(hand, keepWorld: true);
        ai.this_my_phone = f.Scene.Instantiate(People.Phone, hand.Position, hand.Rotation);
        ai.this_my_phone.Transform.SetParent(hand, keepWorld: true);
        var animator = person.GetComponentInChildren<Animator>()!;
        animator.SetBool("padenie", true);
        animator.SetBool("phone_look", true);
        foreach (var body in ai.playerRoot!.Object.GetComponentsInChildren<RigidBody>()) { body.Enabled = true; body.IsKinematic = false; }
        foreach (var collider in ai.playerRoot.Object.GetComponentsInChildren<Collider>()) collider.Enabled = true;
        foreach (var r in person.GetComponentsInChildren<MeshRenderer>().Where(r => Clothes.Contains(r.Material?.Name)))
            r.Material = new Material(r.Material!.Name, Magenta);
        f.Host.Frames(2);

        // Far behind the camera: the far check puts it away, and the kit's count drops.
        person.Transform.Position = FarBehind(f, 200f);
        // The kit may still be filling the streets: what it counts is those it brought in, less those gone.
        int counted = tm.PedestrianCount;
        long brought = tm.PeopleBroughtIn;
        int Expected(int gone) => counted + (int)(tm.PeopleBroughtIn - brought) - gone;
        Assert.True(StepUntil(f, () => person.IsPooled, 3.0), "the far passer-by was not put away");
        Assert.Equal(Expected(1), tm.PedestrianCount);
        Assert.Null(ai.agent.Object.Scene.Find("bootle")); // nothing of it is about while it is put away

        // The kit's next new passer-by is this one; a newly built one beside it to compare with.
        Assert.True(StepUntil(f, () => person.IsAlive, 5.0), "the kit did not bring the passer-by back");
        Assert.Equal(Expected(1), tm.PedestrianCount); // counted in again, as one of those brought in
        var back = person.Transform.Position;
        var fresh = f.Scene.Instantiate(People.Template, back + new Vector3(1.5f, 0, 0), person.Transform.Rotation);
        f.Host.Frames(1);

        Assert.Equal(State(fresh), State(person));
        Assert.InRange(ai.agent.Speed, 0.8f, 1.1f);
        Assert.InRange(person.GetComponent<RigidBody>()!.Velocity.Length(), 0f, 2f);
        Assert.InRange(Vector3.Distance(back, f.Player.Transform.Position), tm.MinSpawnDistance, tm.MaxPedestrianSpawnDistance);
        // Dressed anew: every piece of clothing from the passers-by's colours, none left magenta.
        var clothes = person.GetComponentsInChildren<MeshRenderer>().Where(r => Clothes.Contains(r.Material?.Name)).ToList();
        Assert.NotEmpty(clothes);
        Assert.DoesNotContain(clothes, r => r.Material!.Color == Magenta);
        // Its far check runs again, once.
        Assert.Equal(1, f.Host.Routines.CountOf(person.GetComponent<Zorvak.Game.Props.DestroyFarObject>()!));
    }

    [Fact]
    public void A_traffic_car_brought_back_drives_off_as_a_new_one_with_a_paint_of_its_own()
    {
        using var f = new GameSceneFixture();
        f.Host.Advance(10.0);
        var tm = f.Scene.FindComponent<TrafficManager>()!;
        Assert.Equal(tm.MaxTraffic, tm.TrafficCount);
        var car = tm.Cars.First(c => c.Object.IsAlive);
        var paint = car.Object.FindChild("car_body")!.GetComponent<MeshRenderer>()!;

        // A life: somewhere 180 m behind the camera at speed, holding the crossing it is about to
        // enter, in a paint no traffic car is given.
        var graph = tm.Graph!;
        var player = f.Player.Transform.Position;
        int lane = Enumerable.Range(0, graph.Lanes.Count).First(i =>
            !graph.InsideCrossing(i) && Vector3.Distance(graph.PointOn(i, 5f), player) is > 170f and < 200f && tm.FarAndUnseen(graph.PointOn(i, 5f), 150f));
        car.PlaceOn(lane, 5f, speed: 10f);
        int crossing = graph.Lanes[lane].To;
        Assert.True(tm.TryEnterJunction(car, crossing));
        paint.OwnMaterial()!.Color = Magenta;
        int counted = tm.TrafficCount;

        Assert.True(StepUntil(f, () => car.Object.IsPooled, 3.0), "the far car was not put away");
        Assert.Equal(counted - 1, tm.TrafficCount);
        Assert.False(tm.HoldsJunction(car, crossing));
        Assert.True(StepUntil(f, () => car.Object.IsAlive, 5.0), "the kit did not bring the car back");
        Assert.Equal(counted, tm.TrafficCount);
        // Brought back by the kit's own placing: on a lane, within its reach, at rest.
        Assert.True(car.Lane >= 0);
        Assert.Equal((0f, "clear", false), (car.Speed, car.Holding, car.Passing));
        Assert.InRange(Vector3.Distance(car.Transform.Position, player), tm.MinSpawnDistance, tm.MaxSpawnDistance);
        f.Host.Frames(1);
        Assert.Contains(paint.Material!.Color, GameScene.TrafficPaints);
        Assert.False(tm.HoldsJunction(car, crossing));
        Assert.InRange(car.Speed, 0f, 1f);
        Assert.Single(tm.Cars, c => c == car);
    }

    [Fact]
    public void Bringing_a_passer_by_back_allocates_a_small_part_of_what_building_one_does()
    {
        using var f = new GameSceneFixture(beforeLoad: h => GameSettings.Of(h).Set("pedestrians", "0"));
        var at = GameScene.PlayerStart + new Vector3(0, 0, -40);
        var person = f.Scene.Instantiate(People.Template, at, Quaternion.Identity);
        f.Host.Frames(2);
        var physics = PhysicsSystem.Of(f.Host)!;
        long reused = Allocations.LeastOf(3, () =>
        {
            f.Scene.Release(person);
            person = f.Scene.Reuse(People.Template, at, Quaternion.Identity);
            f.Scene.RunStarts();
            physics.FlushDirty();
        });
        long built = Allocations.LeastOf(3, () =>
        {
            person.Destroy();
            f.Scene.FlushDestroys();
            person = f.Scene.Instantiate(People.Template, at, Quaternion.Identity);
            f.Scene.RunStarts();
            physics.FlushDirty();
        });
        // About 2.4 KB against 34 KB: a pool that is passed over, or a reset that builds, shows at once.
        Assert.True(reused * 4 < built, $"reused {reused} B, built {built} B");
        Assert.True(reused < 8 * 1024, $"reused {reused} B");
    }
}
