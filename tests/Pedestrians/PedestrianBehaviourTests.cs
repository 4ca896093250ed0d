using System.Numerics;
using Zorvak.Game.Pedestrians;
using Zorvak.Host;

namespace Zorvak.Tests.Pedestrians;

public class PedestrianBehaviourTests
{
    private const double Frame = 0.02;
    private static readonly string[] Reactions = { "hello_anim01", "talk_no_anim", "angry1_anim", "angry2_anim" };

    [Fact]
    public void The_first_car_check_comes_at_2_5_s_the_first_idle_roll_at_6_5_and_the_first_gesture_roll_at_11()
    {
        using var street = new PedestrianStreet();
        street.ParkedCar(3f);
        street.Roll(99);                                   // the car check at 2.5: stop, but no reaction
        Assert.True(street.RunUntil(() => street.Agent.IsStopped, 3));
        Assert.InRange(street.Now, 2.5 - Frame, 2.5 + 2 * Frame);
        Assert.True(street.Behaviour.near_car);

        using var quiet = new PedestrianStreet();
        quiet.Roll(0, 2, 0);                               // idle roll: drink; gesture roll: yes
        Assert.InRange(quiet.FirstRaise("drink", 7) ?? -1, 6.5 - Frame, 6.5 + 2 * Frame);
        Assert.InRange(quiet.FirstRaise("podbor", 12) ?? -1, 11.0 - Frame, 11.0 + 2 * Frame);
    }

    [Theory]
    [InlineData(4.0f, false)]    // the test is strict: at 4 nobody stops
    [InlineData(3.99f, true)]
    public void A_car_closer_than_4_stops_the_pedestrian_facing_it_for_a_moment(float distance, bool stops)
    {
        using var street = new PedestrianStreet();
        street.RunTo(2.4);
        var car = street.ParkedCar(distance);
        street.Roll(50);
        street.RunTo(2.5 + 2 * Frame);
        Assert.Equal(stops, street.Agent.IsStopped);
        Assert.Equal(stops, street.Behaviour.near_car);
        if (!stops) { Assert.Equal(0f, street.Behaviour.action_timer); return; }
        Assert.InRange(street.Behaviour.action_timer, 0.2f - 2 * (float)Frame, 0.5f);
        Assert.Same(car, street.Behaviour.near_auto);
        // It turns to face the car while it waits, then walks on.
        var forward = Vector3.Transform(Vector3.UnitZ, street.Pedestrian.Transform.Rotation);
        Assert.True(forward.X > 0.99f, $"faces {forward}");
        street.RunTo(3.1);
        Assert.False(street.Agent.IsStopped);
        Assert.False(street.Behaviour.near_car);
    }

    [Theory]
    [InlineData(80, false)]
    [InlineData(81, true)]
    public void A_roll_above_80_plays_a_car_reaction_and_then_no_reaction_starts_for_10_s(int roll, bool reacts)
    {
        using var street = new PedestrianStreet();
        street.ParkedCar(2f);
        street.Roll(roll, 3);                              // 3: the third reaction
        street.RunTo(2.5 + 0.1 + 3 * Frame);
        Assert.Equal(reacts, street.Animator.RaisedHistory.Contains("angry1_anim"));
        Assert.False(street.Animator.GetBool("angry1_anim"), "a reaction's parameter is held for 0.1 s only");
        if (!reacts)
        {
            Assert.InRange(street.Behaviour.action_timer, 0f, 0.5f);
            Assert.True(street.Behaviour.reaction_pause_timer <= 0f);
            return;
        }
        Assert.InRange(street.Behaviour.action_timer, 3.5f - 0.1f, 5f);
        Assert.InRange(street.Behaviour.reaction_pause_timer, 9.9f, 10f);

        // Every calm check for the next 10 s rolls the highest number and still gets no reaction.
        foreach (double check in new[] { 5.1, 7.6, 10.1 })
        {
            street.RunTo(check - 0.1);
            street.Roll(99);
            street.RunTo(check + 2 * Frame);
            Assert.True(street.Agent.IsStopped, $"the car check at {check} stops it");
        }
        // (The idle roll at 6.5 and the gesture roll at 11 got seeded draws: whatever they did, no reaction.)
        Assert.Equal(1, street.Animator.RaisedHistory.Count(p => Reactions.Contains(p)));
        street.RunTo(14.9);
        street.Roll(99, 1);
        street.RunTo(15.1 + 0.1 + 2 * Frame);
        Assert.Contains("hello_anim01", street.Animator.RaisedHistory);
    }

    [Fact]
    public void A_drink_stops_the_pedestrian_puts_a_bottle_in_its_hand_for_4_5_s_and_it_walks_on_after_4_9_s()
    {
        using var street = new PedestrianStreet();
        street.Roll(0, 2);
        Assert.True(street.RunUntil(() => street.Agent.IsStopped, 7));
        double start = street.Now;
        Assert.True(street.Behaviour.human_action);
        Assert.Equal(5f, street.Behaviour.action_timer, 0.05f);
        Assert.Null(street.Behaviour.this_my_bootle);

        Assert.True(street.RunUntil(() => street.Behaviour.this_my_bootle is not null, start + 0.2));
        Assert.InRange(street.Now - start, 0.1 - 1e-6, 0.1 + Frame + 1e-6);
        var bottle = street.Behaviour.this_my_bootle!;
        Assert.Equal("hand_R", bottle.Parent!.Name);
        Assert.True(Vector3.Distance(new Vector3(-0.124f, 0.056f, 0.205f), bottle.Transform.LocalPosition) < 1e-4f);
        Assert.True(MathF.Abs(Quaternion.Dot(Euler.ToQuaternion(new Vector3(144.65f, -5.481f, -14.55f)), bottle.Transform.LocalRotation)) > 0.99999f, $"{bottle.Transform.LocalEulerAngles}");

        Assert.True(street.RunUntil(() => street.Behaviour.this_my_bootle is null, start + 5));
        Assert.InRange(street.Now - start, 4.6 - Frame, 4.6 + Frame);
        Assert.False(bottle.IsAlive); // gone from the hand, put away for the next drink

        Assert.True(street.RunUntil(() => !street.Agent.IsStopped, start + 6));
        Assert.InRange(street.Now - start, 4.9 - Frame, 4.9 + 2 * Frame);
        Assert.False(street.Behaviour.human_action);
    }

    [Fact]
    public void A_phone_call_holds_the_phone_and_the_look_until_the_action_timer_ends()
    {
        using var street = new PedestrianStreet();
        street.Roll(0, 1, 4);                              // the phone, for 4 s
        Assert.True(street.RunUntil(() => street.Behaviour.this_my_phone is not null, 7));
        double start = street.Now;
        Assert.True(street.Animator.GetBool("phone_look"));
        Assert.Equal("phone_look", street.Animator.CurrentState);
        var phone = street.Behaviour.this_my_phone!;
        Assert.True(Vector3.Distance(new Vector3(-0.155f, -0.07f, -0.02f), phone.Transform.LocalPosition) < 1e-4f);

        Assert.True(street.RunUntil(() => street.Behaviour.this_my_phone is null, start + 5));
        Assert.InRange(street.Now - start, 3.9 - Frame, 3.9 + Frame);
        Assert.False(street.Animator.GetBool("phone_look"));
        Assert.False(street.Agent.IsStopped);
        Assert.False(phone.IsAlive);
    }

    [Fact]
    public void A_talking_pedestrian_ignores_cars_drinks_phones_and_gestures_and_its_talk_ends_on_the_two_thresholds()
    {
        using var street = new PedestrianStreet(talking: true, talkTimer: 12f);
        street.ParkedCar(1f);
        Assert.True(street.Agent.IsStopped);
        street.RunTo(0.5);
        Assert.Single(street.Animator.RaisedHistory, p => p.StartsWith("talk_anim"));
        street.Roll(0, 0, 2, 0, 0);                        // every roll that comes would act
        street.RunTo(11.5);
        Assert.False(street.Behaviour.near_car);
        Assert.Equal(0f, street.Behaviour.action_timer);
        Assert.DoesNotContain(street.Animator.RaisedHistory, p => p is "drink" or "phone_look" or "podbor" || Reactions.Contains(p));

        // The talk timer: "talk_stop" and walking on at the first frame with 0.2 s or less left, the end at 0.1.
        Assert.True(street.RunUntil(() => street.Animator.GetBool("talk_stop"), 12.5));
        Assert.InRange(street.Behaviour.talk_timer, 0.2f - (float)Frame, 0.2f);
        Assert.False(street.Agent.IsStopped);
        Assert.True(street.Behaviour.talk_mode);
        street.Host.Frames(1);
        Assert.InRange(street.Behaviour.talk_timer, 0.1f + 1e-4f, 0.2f);   // one frame later: still talking
        Assert.True(street.RunUntil(() => !street.Behaviour.talk_mode, 12.5));
        Assert.False(street.Animator.GetBool("talk_stop"));
        Assert.Equal(0f, street.Behaviour.talk_timer);
    }

    [Fact]
    public void A_talking_pedestrian_is_still_knocked_down_and_killed_by_a_car()
    {
        using var street = new PedestrianStreet(talking: true, talkTimer: 30f);
        street.RunTo(1);
        street.MovingCar(12f);
        Assert.True(street.RunUntil(() => !street.Alive, 2));
        Assert.True(street.Behaviour.fear);
    }

    [Theory]
    [InlineData(2.0f, false, true)]
    [InlineData(2.01f, true, true)]
    [InlineData(10.0f, true, true)]
    [InlineData(10.01f, true, false)]
    public void A_car_above_2_knocks_the_pedestrian_down_and_one_above_10_kills_it(float speed, bool knockedDown, bool survives)
    {
        using var street = new PedestrianStreet();
        street.RunTo(1);
        var car = street.MovingCar(speed);
        street.RunUntil(() => street.Behaviour.fear || !street.Alive, 2.5);
        Assert.Equal(knockedDown, street.Behaviour.fear);
        Assert.Equal(survives, street.Alive);
        if (knockedDown && survives)
        {
            Assert.Contains("padenie", street.Animator.RaisedHistory);
            Assert.Equal(5f, street.Agent.Speed);
            Assert.InRange(street.Behaviour.action_timer, 2.8f, 3f);
        }
    }

    [Theory]
    [InlineData(0.25, true)]   // before the window opens at 0.4 s
    [InlineData(0.7, false)]
    [InlineData(2.5, false)]
    [InlineData(2.95, true)]   // after it closes at 2.7 s
    public void A_slow_car_at_1_6_kills_only_within_the_weak_window_after_a_knock_down(double after, bool survives)
    {
        using var street = new PedestrianStreet();
        street.RunTo(1);
        var first = street.MovingCar(3f);
        Assert.True(street.RunUntil(() => street.Behaviour.fear, 2));
        double knockedAt = street.Now;
        first.Destroy();
        // The second car starts just clear, so it touches about a frame after setting off.
        street.RunTo(knockedAt + after - 0.04);
        street.MovingCar(1.6f, gap: 0.02f, name: "slow car");
        street.RunTo(knockedAt + after + 0.3);
        Assert.Equal(survives, street.Alive);
        if (survives) Assert.Equal(1, street.Animator.RaisedHistory.Count(p => p == "padenie"));
    }

    [Fact]
    public void After_a_knock_down_it_never_acts_again_runs_at_5_and_freezes_for_0_2_s_when_a_car_comes_within_2()
    {
        using var street = new PedestrianStreet();
        street.RunTo(1);
        var car = street.MovingCar(3f);
        Assert.True(street.RunUntil(() => street.Behaviour.fear, 2));
        car.Destroy();
        street.Roll(0, 0, 0, 0, 2, 0, 0, 0, 0);             // every roll that comes would act
        street.RunTo(14);
        Assert.DoesNotContain(street.Animator.RaisedHistory, p => p is "drink" or "phone_look" or "podbor" || Reactions.Contains(p));
        Assert.Equal(5f, street.Agent.Speed);
        Assert.False(street.Agent.IsStopped);

        // A car at 2.5 m: nothing; at 1.9 m: a stop of 0.2 s at the next check, every second.
        var near = street.ParkedCar(2.5f, "near car");
        street.RunTo(16.1);
        Assert.False(street.Agent.IsStopped);
        near.Transform.Position = street.Pedestrian.Transform.Position + new Vector3(1.9f, 0, 0);
        Assert.True(street.RunUntil(() => street.Agent.IsStopped, 17.2));
        double stoppedAt = street.Now;
        Assert.False(street.Behaviour.near_car);
        Assert.True(street.RunUntil(() => !street.Agent.IsStopped, stoppedAt + 0.5));
        Assert.InRange(street.Now - stoppedAt, 0.2 - Frame, 0.2 + Frame);
        Assert.True(street.RunUntil(() => street.Agent.IsStopped, stoppedAt + 1.1));
        Assert.InRange(street.Now - stoppedAt, 1.0 - Frame, 1.0 + Frame);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Death_turns_the_pedestrian_into_a_ragdoll_plays_a_cry_and_removes_it_10_s_later(bool withCries)
    {
        using var street = new PedestrianStreet(setUp: c => { if (!withCries) c.deathSoundClips = Array.Empty<AudioClip>(); });
        var body = street.Pedestrian.GetComponent<RigidBody>()!;
        var capsule = street.Pedestrian.GetComponent<CapsuleCollider>()!;
        street.RunTo(1);
        street.MovingCar(15f);
        Assert.True(street.RunUntil(() => !street.Alive, 2));
        double diedAt = street.Now;

        Assert.True(body.IsKinematic);
        Assert.True(capsule.IsTrigger);
        Assert.False(street.Animator.Enabled);
        Assert.Null(street.Pedestrian.GetComponent<NavMeshAgent>());
        Assert.False(street.Pedestrian.GetComponent<ThirdPersonCharacter>()!.Enabled);
        var parts = street.Behaviour.playerRoot!.Object.GetComponentsInChildren<RigidBody>().ToList();
        Assert.Equal(11, parts.Count);
        Assert.All(parts, p => Assert.True(p.Enabled && !p.IsKinematic));
        Assert.All(street.Behaviour.playerRoot!.Object.GetComponentsInChildren<Collider>(), c => Assert.True(c.Enabled));
        var voice = street.Pedestrian.GetComponent<AudioSource>()!;
        Assert.Equal(withCries ? 1 : 0, voice.Played.Count);

        street.RunTo(diedAt + 9.8);
        Assert.True(street.Pedestrian.IsAlive);
        street.RunTo(diedAt + 10.1);
        Assert.True(street.Pedestrian.IsDestroyed);
    }

    [Fact]
    public void The_nearest_car_is_the_first_of_equals_and_with_no_car_the_last_one_is_remembered()
    {
        using var street = new PedestrianStreet();
        var a = street.ParkedCar(5f, "a");
        var b = street.ParkedCar(-5f, "b");
        var far = street.ParkedCar(9f, "far");
        Assert.Same(a, street.Behaviour.findNearObject("Vehicle"));
        Assert.Same(a, street.Behaviour.near_auto);
        b.Transform.Position += new Vector3(0.5f, 0, 0);   // now strictly nearer
        Assert.Same(b, street.Behaviour.findNearObject("Vehicle"));
        foreach (var car in new[] { a, b, far }) car.Tag = "Untagged";
        Assert.Null(street.Behaviour.findNearObject("Vehicle"));
        Assert.Same(b, street.Behaviour.near_auto);
    }

    [Fact]
    public void On_a_mesh_the_pedestrian_wanders_between_random_points_and_stays_on_it()
    {
        using var street = new PedestrianStreet(walkable: true);
        var start = street.Pedestrian.Transform.Position;
        float farthest = 0f;
        bool walked = false;
        var mesh = street.Navigation.Mesh!;
        for (int i = 0; i < 30; i++)
        {
            street.Host.Advance(1);
            var p = street.Pedestrian.Transform.Position;
            farthest = MathF.Max(farthest, Vector3.Distance(start, p));
            walked |= street.Animator.CurrentState == "walk";
            Assert.True(mesh.FindTriangle(p, 0.5f) >= 0, $"off the walk at {p}");
        }
        Assert.True(farthest > 8f, $"wandered only {farthest} m in 30 s");
        Assert.True(walked, "the walk clip never played");
        // The mesh's box was measured once, on the first destination.
        Assert.True(street.Behaviour.boundsSize > 80f && street.Behaviour.boundsSize < 90f);
        Assert.Equal(new Vector3(-30, 0, -30), street.Behaviour.minBoundsPoint);
    }
}
