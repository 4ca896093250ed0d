using System.Numerics;
using Zorvak.Host;
using Zorvak.Scenes.Content;

namespace Zorvak.Tests.Animation;

public class AnimatorTests
{
    /// <summary>A game with the animation system and one person standing in an otherwise empty scene.</summary>
    private sealed class Stage : IDisposable
    {
        public readonly GameHost Host;
        public readonly Animator Animator;
        public readonly SceneObject Person;

        public Stage(HumanoidLook? look = null, bool headless = false)
        {
            Host = new GameHost(new HostOptions { Headless = headless });
            Host.AddSystem(new AnimationSystem());
            SceneObject? person = null;
            Host.RegisterScene(5, "stage", s => person = Humanoid.Build(s, "person", look ?? HumanoidLook.Male));
            Host.LoadSceneNow(5);
            Person = person!;
            Animator = Person.GetComponent<Animator>()!;
            Host.Frames(1);
        }

        public Transform Joint(string name) => Person.Transform.FindDeep(name)!;

        /// <summary>The largest angle a joint reaches from its rest over <paramref name="seconds"/>.</summary>
        public float Swing(string joint, double seconds)
        {
            // Swing moves the host's time forward as it measures: 1.2 s are about 60 frames. It
            // keeps the largest angle seen, so it does not matter at which point of the stride the
            // measuring begins.
            var t = Joint(joint);
            float most = 0f;
            for (double s = 0; s < seconds; s += 0.02) { Host.Frames(1); most = Math.Max(most, Euler.Angle(Quaternion.Identity, t.LocalRotation)); }
            return most;
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Forward 0, 1 and 2 stand for idle, walk and run. The accepted swings, under 2, 20 to 35 and
    /// 38 to 55 degrees, do not overlap, so two gaits that look alike cannot pass.
    /// </summary>
    [Fact]
    public void Forward_blends_idle_walk_and_run()
    {
        using var stage = new Stage();
        Assert.Equal("idle", stage.Animator.CurrentState);
        float idle = stage.Swing("thigh_L", 1.2);

        stage.Animator.SetFloat(Animator.ForwardParameter, 1f);
        // Waits 0.4 s after the change, so the swing is measured in the new gait and not in the
        // fade from the old one.
        stage.Host.Frames(20);
        Assert.Equal("walk", stage.Animator.CurrentState);
        float walk = stage.Swing("thigh_L", 1.2);

        stage.Animator.SetFloat(Animator.ForwardParameter, 2f);
        stage.Host.Frames(20);
        Assert.Equal("run", stage.Animator.CurrentState);
        float run = stage.Swing("thigh_L", 1.2);

        Assert.True(idle < 2f, $"idle legs swing {idle}");
        Assert.InRange(walk, 20f, 35f);
        Assert.InRange(run, 38f, 55f);
    }

    /// <summary>
    /// The rise of the parameter must be remembered until the next frame, because by then its value
    /// is false again. After that the clip's length decides, not the parameter.
    /// </summary>
    [Fact]
    public void A_dance_plays_to_its_end_then_locomotion_returns_even_if_its_parameter_was_only_a_blip()
    {
        using var stage = new Stage();
        var a = stage.Animator;
        a.SetBool("dance_2", true);
        a.SetBool("dance_2", false);   // raised and dropped within one frame
        stage.Host.Frames(1);
        Assert.Equal("dance_2", a.CurrentState);

        float swing = stage.Swing("spine", 2.0);
        Assert.True(swing > 15f, $"the spine turned only {swing} degrees");
        Assert.Equal("dance_2", a.CurrentState);

        // With the frame and the two seconds already run, this reaches 4.12 s. The dance must
        // still be playing at about 2 s and be over by now.
        stage.Host.Advance(2.1);
        Assert.Equal("idle", a.CurrentState);
    }

    /// <summary>
    /// Covers two ways to end a state: phone_look lasts as long as its own parameter is true, while
    /// a talk goes on until talk_stop is raised, whatever happens to the parameter that began it.
    /// </summary>
    [Fact]
    public void Held_and_looping_states_end_on_their_own_parameters()
    {
        using var stage = new Stage();
        var a = stage.Animator;

        a.SetBool("phone_look", true);
        stage.Host.Advance(5);             // longer than the clip: it loops while held
        Assert.Equal("phone_look", a.CurrentState);
        a.SetBool("phone_look", false);
        stage.Host.Frames(1);
        Assert.Equal("idle", a.CurrentState);

        a.SetBool("talk_anim05", true);
        stage.Host.Advance(8);
        Assert.Equal("talk_anim05", a.CurrentState);
        a.SetBool("talk_anim05", false);   // dropping the start parameter does not stop a talk
        stage.Host.Advance(1);
        Assert.Equal("talk_anim05", a.CurrentState);
        a.SetBool("talk_stop", true);
        stage.Host.Frames(1);
        Assert.Equal("idle", a.CurrentState);
    }

    /// <summary>
    /// Neither change waits for a clip to finish: one frame after the parameter changes, the state
    /// has followed.
    /// </summary>
    [Fact]
    public void Leaving_the_ground_plays_the_airborne_clip()
    {
        using var stage = new Stage();
        stage.Animator.SetBool(Animator.OnGroundParameter, false);
        stage.Host.Frames(1);
        Assert.Equal("air", stage.Animator.CurrentState);
        stage.Animator.SetBool(Animator.OnGroundParameter, true);
        stage.Host.Frames(1);
        Assert.Equal("idle", stage.Animator.CurrentState);
    }

    [Fact]
    public void Changes_cross_fade_instead_of_snapping()
    {
        using var stage = new Stage();
        var arm = stage.Joint("upperarm_R");
        stage.Host.Frames(10);
        // Taken from the settled idle pose, so both angles below measure the way from idle into
        // the dance.
        var before = arm.LocalRotation;
        stage.Animator.SetBool("dance_1", true);   // the dance raises the arms high

        stage.Host.Frames(1);
        float first = Euler.Angle(before, arm.LocalRotation);
        stage.Host.Advance(1.0);
        float later = Euler.Angle(before, arm.LocalRotation);
        // A snap would turn the arm by a large angle in the very first frame. The second check
        // makes sure that the arm does get there, so an arm that hardly moves cannot pass.
        Assert.True(first < 25f, $"the first frame already turned the arm {first} degrees");
        Assert.True(later > 100f, $"the arm is only {later} degrees up");
    }

    [Fact]
    public void A_disabled_animator_freezes_the_pose()
    {
        using var stage = new Stage();
        stage.Animator.SetFloat(Animator.ForwardParameter, 1.5f);
        // An odd amount of time, with Forward halfway between walk and run, stops the model in
        // mid-stride, where a pose that went on moving would show.
        stage.Host.Advance(0.37);
        stage.Animator.Enabled = false;
        // The array holds copies of the rotations, so later changes to the joints do not alter it.
        var frozen = Humanoid.JointNames.Select(n => stage.Joint(n).LocalRotation).ToArray();
        stage.Host.Advance(1);
        // Exact equality is intended: a disabled animator must not write to the joints at all, not
        // even nearly the same values.
        Assert.Equal(frozen, Humanoid.JointNames.Select(n => stage.Joint(n).LocalRotation).ToArray());

        stage.Animator.Enabled = true;
        stage.Host.Advance(0.2);
        Assert.NotEqual(frozen, Humanoid.JointNames.Select(n => stage.Joint(n).LocalRotation).ToArray());
    }

    [Fact]
    public void Speed_scales_playback()
    {
        using var stage = new Stage();
        stage.Animator.Speed = 2f;
        stage.Animator.SetBool("hello_anim01", true);
        // At speed 2 the wave is over after 1 s. At normal speed it would be at 1.1 of its 2 s and
        // the state would still be hello_anim01.
        stage.Host.Advance(1.1);           // a 2-second wave at double speed
        Assert.Equal("idle", stage.Animator.CurrentState);
    }

    /// <summary>
    /// Both clips turn joint j from 0 to 90 degrees in the first second of a length of 2 s. The one
    /// Pose is sampled again and again, so each call has to replace the rotation left by the one
    /// before.
    /// </summary>
    [Fact]
    public void Keyed_clips_ease_between_keys_wrap_when_looping_and_hold_their_end_otherwise()
    {
        var once = AnimationClip.Keyframed("k", 2f, loop: false).Key("j", 0f, 0).Key("j", 1f, 90).RootKey(0f, Vector3.Zero).RootKey(1f, Vector3.UnitY);
        var looped = AnimationClip.Keyframed("l", 2f, loop: true).Key("j", 0f, 0).Key("j", 1f, 90);
        var pose = new Pose();

        // Halfway between the keys the easing is at its midpoint: 45 of 90 degrees, and half the
        // way up for the root.
        once.Sample(0.5f, pose);
        Assert.Equal(45f, Euler.Angle(Quaternion.Identity, pose.Rotations["j"]), 1);
        Assert.Equal(0.5f, pose.RootOffset.Y, 3);
        // A straight line would give 22.5 degrees at a quarter of the way. Easing out of the first
        // key has to stay below that.
        once.Sample(0.25f, pose);
        Assert.True(Euler.Angle(Quaternion.Identity, pose.Rotations["j"]) < 22.5f);   // slow out of the first key
        // Far past the end of the clip, so the last key is held at 90 degrees.
        once.Sample(7f, pose);
        Assert.Equal(90f, Euler.Angle(Quaternion.Identity, pose.Rotations["j"]), 1);
        // 2.5 s wraps around the length of 2 s to 0.5 s, which gives 45 degrees again.
        looped.Sample(2.5f, pose);
        Assert.Equal(45f, Euler.Angle(Quaternion.Identity, pose.Rotations["j"]), 1);
    }

    /// <summary>
    /// A parameter without a state of the same name would leave the model standing with no error,
    /// so the names are listed here and looked up. One added to the game has to be added to this
    /// list to be covered.
    /// </summary>
    [Fact]
    public void Every_parameter_the_game_raises_has_a_state()
    {
        using var stage = new Stage();
        var names = new[] { "dance_1", "dance_2", "dance_3", "hello_anim01", "talk_no_anim", "angry1_anim", "angry2_anim", "drink",
            "phone_look", "podbor", "padenie", "dialog_next_pose", "dialog_success_pose" }.Concat(HumanoidClips.TalkParameters);
        foreach (var n in names)
        {
            Assert.True(stage.Animator.States.ContainsKey(n), n);
            // Each clip moves the model: its pose differs from rest somewhere in its first second.
            var state = stage.Animator.States[n];
            var pose = new Pose();
            float most = 0f;
            // Looks at the clip in steps of 0.05 s, up to 1.5 s or its end if that comes sooner. A
            // clip that starts to move later than that would fail.
            for (float t = 0; t <= Math.Min(1.5f, state.Clip.Length); t += 0.05f)
            {
                state.Clip.Sample(t, pose);
                foreach (var q in pose.Rotations.Values) most = Math.Max(most, Euler.Angle(Quaternion.Identity, q));
            }
            Assert.True(most > 10f, $"{n} barely moves ({most} degrees)");
        }
    }

    /// <summary>
    /// Each row runs as a test of its own. The third value picks the check in the switch of the
    /// test below, so its wording must match an arm there. padenie appears twice, because the body
    /// first lies and later stands again.
    /// </summary>
    public static IEnumerable<object[]> Poses => new List<object[]>
    {
        // parameter, seconds into it, what a player would see
        new object[] { "dance_1", 1.5f, "hands over the head" },
        new object[] { "hello_anim01", 1.0f, "right hand over the head" },
        new object[] { "angry2_anim", 1.0f, "right hand over the head" },
        new object[] { "dialog_success_pose", 0.9f, "hands over the head" },
        new object[] { "drink", 1.5f, "right hand at the face" },
        new object[] { "podbor", 0.85f, "right hand near the ground" },
        new object[] { "padenie", 1.2f, "lying down" },
        new object[] { "padenie", 3.3f, "standing" },
        new object[] { "phone_look", 1.0f, "right hand in front of the chest" },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void Clips_put_the_body_where_they_say(string parameter, float seconds, string expected)
    {
        using var stage = new Stage();
        stage.Animator.SetBool(parameter, true);
        stage.Host.Advance(seconds);
        // Raised a little above the head joint, so that a hand over the head has to clear more
        // than the joint itself.
        var head = stage.Joint("head").Position + new Vector3(0, 0.1f, 0);
        var handL = stage.Joint("hand_L").Position;
        var handR = stage.Joint("hand_R").Position;
        // The point is given in the spine's own space, so it follows the body when that bends or
        // lies down.
        var chest = stage.Joint("spine").TransformPoint(new Vector3(0, 0.3f, 0));
        // Heights and distances are compared in world space. The right-hand case also wants the
        // left hand below the chest, which tells it apart from both hands up. A text with no arm
        // gives false, so a typing mistake in a row fails instead of passing unnoticed.
        bool ok = expected switch
        {
            "hands over the head" => handL.Y > head.Y && handR.Y > head.Y,
            "right hand over the head" => handR.Y > head.Y && handL.Y < chest.Y,
            "right hand at the face" => Vector3.Distance(handR, head) < 0.3f,
            "right hand near the ground" => handR.Y < 0.55f,
            "lying down" => head.Y < 0.5f,
            "standing" => head.Y > 1.6f,
            "right hand in front of the chest" => handR.Z > chest.Z + 0.15f && MathF.Abs(handR.Y - chest.Y) < 0.3f,
            _ => false,
        };
        Assert.True(ok, $"{parameter} at {seconds} s: {expected}? head {head}, hands {handL} {handR}, chest {chest}");
    }

    [Fact]
    public void Walking_swings_each_foot_in_front_of_and_behind_the_body()
    {
        using var stage = new Stage();
        stage.Animator.SetFloat(Animator.ForwardParameter, 1f);
        // Half a second to get from idle into the walk before the extremes are recorded.
        stage.Host.Advance(0.5);
        var foot = stage.Joint("foot_L");
        // Begin at the opposite extremes, so the first frame already replaces them.
        float front = float.MinValue, back = float.MaxValue, lowest = float.MaxValue;
        for (int i = 0; i < 60; i++)
        {
            stage.Host.Frames(1);
            // World positions serve as positions relative to the body because the model walks on
            // the spot: nothing here moves the person itself.
            front = Math.Max(front, foot.Position.Z); back = Math.Min(back, foot.Position.Z); lowest = Math.Min(lowest, foot.Position.Y);
        }
        Assert.True(front > 0.2f && back < -0.2f, $"the foot moves between {back} and {front}");
        Assert.InRange(lowest, -0.05f, 0.12f);   // it comes down to the ground, not through it
    }

    [Fact]
    public void Beyond_its_cull_distance_from_the_camera_a_model_keeps_its_pose_but_its_clips_run_on()
    {
        using var stage = new Stage();
        // The camera stands 60 from the model, beyond the cull distance of 40 set below.
        var cam = stage.Host.Scene.CreateObject("Main Camera", new Vector3(0, 1.6f, -60f), Vector3.Zero);
        cam.AddComponent<Camera>();
        stage.Animator.CullDistance = 40f;
        stage.Animator.SetFloat(Animator.ForwardParameter, 1f);
        var arm = stage.Joint("upperarm_R");
        stage.Host.Frames(2);
        var held = arm.LocalRotation;
        stage.Animator.SetBool("drink", true);
        stage.Host.Frames(30);
        Assert.Equal(held, arm.LocalRotation);
        Assert.Equal("drink", stage.Animator.CurrentState);
        // 30 frames of 0.02 s are 0.6 s: the clip's time has run on although no joint was moved.
        Assert.InRange(stage.Animator.StateTime, 0.55f, 0.65f);

        cam.Transform.Position = new Vector3(0, 1.6f, -5f);
        // Back within range, the arm takes up the drink clip at the time it has reached meanwhile,
        // so it differs from the held pose straight away.
        stage.Host.Frames(2);
        Assert.NotEqual(held, arm.LocalRotation);   // the cup on its way up
    }

    public static TheoryData<Vector3, float, float, Vector3, float, float, bool> Hierarchies => new()
    {
        // the topmost ancestor's place, yaw and scale; a level between's place in it and yaw; the
        // model's place along Z in that; whether the ancestors' local values alone tell that the
        // model lies beyond 40 m of the camera (at the origin)
        { new(0, 0, 50f), 0f, 1f, Vector3.Zero, 0f, 0f, true },
        { new(0, 0, 40.5f), 0f, 1f, Vector3.Zero, 0f, 0f, false },        // within the clear metre: only its world position can tell
        { new(0, 0, 100f), 0f, 3f, new(0, 0, -20f), 0f, 0f, false },      // stretched back to 40 m
        { new(0, 0, 100f), 180f, 3f, new(0, 0, 10f), 0f, 11f, false },    // turned round and stretched to 37 m
        { new(0, 0, 100f), 180f, 3f, new(0, 0, 10f), 90f, 11f, false },   // 77 m off, but the ancestors cannot tell
        { new(300f, 0, 0), 90f, 0.5f, new(0, 0, -560f), 0f, 0f, false },  // led back to 20 m
        { new(300f, 0, 0), 90f, 0.5f, new(0, 0, -400f), 0f, 0f, true },   // 100 m off
        { new(1000f, 0, 0), 0f, 0.5f, new(0, 0, 40f), 30f, 5f, true },
    };

    /// <summary>
    /// The cull distance is told from the ancestors' local positions and scales where they suffice:
    /// never "beyond" for a model whose world position is within it, however its ancestors are
    /// moved, turned and stretched, and "beyond" where it clearly is.
    /// </summary>
    [Theory, MemberData(nameof(Hierarchies))]
    public void A_model_is_told_beyond_its_cull_distance_by_its_ancestors_only_where_it_is(Vector3 top, float yaw, float scale, Vector3 between, float betweenYaw, float model, bool beyond)
    {
        using var stage = new Stage();
        var root = stage.Host.Scene.CreateObject("top", top, new Vector3(0, yaw, 0));
        root.Transform.LocalScale = new Vector3(scale);
        var mid = root.CreateChild("between", between, new Vector3(0, betweenYaw, 0));
        var figure = mid.CreateChild("figure", new Vector3(0, 0, model));
        Assert.Equal(beyond, AnimationSystem.SurelyBeyond(figure.Transform, Vector3.Zero, 40f));
        if (beyond) Assert.True(figure.Transform.Position.Length() > 40f);
    }

    [Theory]
    // where the camera stands on the model's line (it looks along +Z), and whether two frames pose the model
    [InlineData(-5f, true)]     // close and in view: posed every frame
    [InlineData(-30f, true)]    // in view past the near share: posed every other frame
    [InlineData(5f, false)]     // near but behind the camera: out of view
    [InlineData(-60f, false)]   // beyond the cull distance
    public void A_model_is_posed_only_where_the_camera_can_see_it_while_its_clips_run_on(float cameraZ, bool posed)
    {
        using var stage = new Stage();
        var cam = stage.Host.Scene.CreateObject("Main Camera", new Vector3(0, 1.6f, cameraZ), Vector3.Zero);
        cam.AddComponent<Camera>();
        stage.Animator.CullDistance = 40f;
        var arm = stage.Joint("upperarm_R");
        stage.Host.Frames(2);
        var held = arm.LocalRotation;
        stage.Animator.SetBool("drink", true);
        stage.Host.Frames(2);
        Assert.Equal(posed, held != arm.LocalRotation);
        // Unposed, the machine runs on one frame in four, over all their time: by the fourth frame
        // it has run at least once, and what it has not run yet it still owes.
        stage.Host.Frames(2);
        Assert.Equal("drink", stage.Animator.CurrentState);
        Assert.True(stage.Animator.StateTime > 0f);
        Assert.InRange(stage.Animator.StateTime + stage.Animator.Owed, 0.07f, 0.09f); // four frames of 1/50 s
    }

    [Fact]
    public void A_run_that_draws_nothing_poses_no_model_until_its_animator_is_switched_off()
    {
        using var headless = new Stage(headless: true);
        using var drawn = new Stage();
        var arm = headless.Joint("upperarm_R");
        var rest = arm.LocalRotation;
        foreach (var stage in new[] { headless, drawn })
        {
            stage.Animator.SetFloat(Animator.ForwardParameter, 1f);
            stage.Animator.SetBool("drink", true);
            stage.Host.Frames(30);
        }
        Assert.Equal(rest, arm.LocalRotation);
        Assert.Equal("drink", headless.Animator.CurrentState);
        Assert.Equal(drawn.Animator.StateTime, headless.Animator.StateTime);

        // Switched off (a ragdoll takes over): the joints are put where the drawn model's are.
        headless.Animator.Enabled = false;
        drawn.Animator.Enabled = false;
        foreach (var joint in Humanoid.JointNames)
            Assert.True(Euler.Angle(drawn.Joint(joint).LocalRotation, headless.Joint(joint).LocalRotation) < 0.01f, joint);
        Assert.NotEqual(rest, arm.LocalRotation);
    }

    /// <summary>
    /// Parameters are found by their text, whichever string carries it: a name put together at run
    /// time is the same parameter as the literal, and a dozen of them keep their own values.
    /// </summary>
    [Fact]
    public void A_parameter_is_the_same_whichever_string_names_it_and_each_keeps_its_value()
    {
        using var host = EmptyScene();
        var a = host.Scene.CreateObject("animated").AddComponent<Animator>();
        string built = string.Concat("For", "ward");
        Assert.False(ReferenceEquals(built, Animator.ForwardParameter));
        a.SetFloat(built, 1.25f);
        Assert.Equal(1.25f, a.GetFloat(Animator.ForwardParameter));
        Assert.Equal("walk", a.CurrentState);     // what the machine plays follows it too
        a.SetFloat(Animator.ForwardParameter, 2f);
        Assert.Equal(2f, a.GetFloat(built));
        Assert.Equal("run", a.CurrentState);
        a.SetFloat(built, float.NaN);             // turned away: the value before stays
        Assert.Equal("run", a.CurrentState);
        for (int i = 0; i < 12; i++) { a.SetFloat("f" + i, i); a.SetBool("b" + i, i % 2 == 0); }
        for (int i = 0; i < 12; i++) { Assert.Equal(i, a.GetFloat("f" + i)); Assert.Equal(i % 2 == 0, a.GetBool("b" + i)); }
        Assert.Equal(2f, a.GetFloat(Animator.ForwardParameter));
        Assert.Equal(0f, a.GetFloat("never set"));
        Assert.False(a.GetBool("never set"));
        // Raised once from down to up, however it is spelt.
        a.SetBool(string.Concat("b", "1"), true);
        a.SetBool("b1", true);
        Assert.Single(a.RaisedHistory, "b1");
    }

    private static GameHost EmptyScene()
    {
        var host = new GameHost();
        host.RegisterScene(0, "empty", _ => { });
        host.LoadSceneNow(0);
        return host;
    }

    [Fact]
    public void The_raised_history_keeps_the_latest_and_does_not_grow_for_ever()
    {
        using var host = EmptyScene();
        var a = host.Scene.CreateObject("animated").AddComponent<Animator>();
        for (int i = 0; i < Animator.HistoryKept * 3; i++)
        {
            a.SetBool(Animator.OnGroundParameter, false);
            a.SetBool(Animator.OnGroundParameter, true);
        }
        a.SetBool("last", true);
        Assert.Equal(Animator.HistoryKept, a.RaisedHistory.Count);
        Assert.Equal("last", a.RaisedHistory[^1]);
        Assert.Equal(Animator.OnGroundParameter, a.RaisedHistory[0]);
    }
}
