using System.Numerics;
using Zorvak.Host;

namespace Zorvak.Tests.Animation;

/// <summary>
/// A pose keeps its joints' names in places and finds them at their old place when it is filled
/// as before: what it holds and what the joints are given must not depend on the order the names
/// come in, on which of them come, or on which string carries a name.
/// </summary>
public class PoseTests
{
    // A name put together at run time: the same text as a literal, not the same string.
    private static string Fresh(string name) => new(name.AsSpan());

    private static Quaternion Turn(int i) => Euler.ToQuaternion(10f * i + 5f, 3f * i, -7f * i);

    private static Pose Fill(IEnumerable<string> joints, int seed)
    {
        var pose = new Pose();
        foreach (var j in joints) pose.Rotations[j] = Turn(j[0] + seed);
        pose.RootOffset = new Vector3(seed, 0, 0);
        return pose;
    }

    public static TheoryData<string, string, float> Blends => new()
    {
        // a's joints, b's joints, the weight of b
        { "abcd", "abcd", 0.3f },    // the same order
        { "abcd", "dcba", 0.3f },    // the other way round
        { "ab", "cd", 0.5f },        // nothing shared
        { "abc", "bcde", 0.7f },     // some shared, out of place
        { "", "abc", 0.4f },
        { "abc", "", 0.4f },
        { "abcd", "dbca", 0f },
        { "abcd", "dbca", 1f },
    };

    [Theory, MemberData(nameof(Blends))]
    public void A_blend_is_each_joints_blend_whatever_the_order_of_the_names(string a, string b, float w)
    {
        var pa = Fill(a.Select(c => c.ToString()), 1);
        var pb = Fill(b.Select(c => Fresh(c.ToString())), 2);
        var blend = new Pose();
        // Filled once with something else first, so its places held other names.
        blend.Rotations["z"] = Quaternion.Identity;
        blend.Rotations["d"] = Quaternion.Identity;
        blend.Blend(pa, pb, w);

        var expected = new Dictionary<string, Quaternion>();
        foreach (var (k, qa) in pa.Rotations) expected[k] = Quaternion.Slerp(qa, pb.Rotations.TryGetValue(k, out var qb) ? qb : Quaternion.Identity, w);
        foreach (var (k, qb) in pb.Rotations) if (!pa.Rotations.ContainsKey(k)) expected[k] = Quaternion.Slerp(Quaternion.Identity, qb, w);
        Assert.Equal(expected.Count, blend.Rotations.Count);
        foreach (var (k, q) in expected) Assert.Equal(q, blend.Rotations[k]);
        Assert.Equal(Vector3.Lerp(pa.RootOffset, pb.RootOffset, w), blend.RootOffset);
        Assert.False(blend.Rotations.ContainsKey("z"));
    }

    [Fact]
    public void A_pose_filled_again_in_another_order_or_with_other_joints_holds_what_was_set_last()
    {
        var pose = new Pose();
        var fills = new[] { "abc", "abc", "cab", "ab", "abcd", "", "b", "bb", "dcba" };
        foreach (var fill in fills)
        {
            pose.Clear();
            var set = new Dictionary<string, Quaternion>();
            for (int i = 0; i < fill.Length; i++)
            {
                // Every other name a fresh string, so the same joint comes by either.
                string name = i % 2 == 0 ? fill[i].ToString() : Fresh(fill[i].ToString());
                pose.Rotations[name] = set[name] = Turn(i + fill.Length);
            }
            Assert.Equal(set.Count, pose.Rotations.Count);
            foreach (var (k, q) in set) Assert.Equal(q, pose.Rotations[k]);
            foreach (var absent in "abcd".Select(c => c.ToString()).Where(c => !set.ContainsKey(c)))
                Assert.False(pose.Rotations.ContainsKey(absent), $"'{absent}' after filling '{fill}'");
        }
    }

    /// <summary>A clip whose joints, and their order, change from one frame to the next.</summary>
    [Fact]
    public void An_animator_gives_each_joint_its_own_rotation_however_its_clips_pose_changes_from_frame_to_frame()
    {
        using var host = new GameHost(new HostOptions { Headless = false });
        var layouts = new[] { "abc", "abc", "ca", "abcd", "", "db", "bd", "abcd", "a" };
        int frame = 0;
        var clip = AnimationClip.Procedural("shifting", 1f, true, (t, p) =>
        {
            var layout = layouts[Math.Min(frame, layouts.Length - 1)];
            for (int i = 0; i < layout.Length; i++) p.Rotations[i % 2 == 0 ? layout[i].ToString() : Fresh(layout[i].ToString())] = Turn(layout[i] + frame);
        });
        Animator animator = null!;
        var rest = new Dictionary<string, Quaternion>();
        var joints = new Dictionary<string, Transform>();
        host.RegisterScene(0, "model", s =>
        {
            var root = s.CreateObject("model", Vector3.Zero, Vector3.Zero);
            var parent = root;
            foreach (var name in new[] { "a", "b", "c", "d" })
            {
                // A chain, each joint under the last, with a rest turn of its own.
                var j = s.CreateObject(Fresh(name), Vector3.UnitY, new Vector3(0, 20f * name[0], 0), parent);
                rest[name] = j.Transform.LocalRotation;
                joints[name] = j.Transform;
                parent = j;
            }
            animator = root.AddComponent<Animator>(a => { a.Idle = clip; a.CrossFade = 0f; });
        });
        host.LoadSceneNow(0);
        for (frame = 0; frame < layouts.Length; frame++)
        {
            animator.Step(0.02f, pose: true);
            var layout = layouts[frame];
            foreach (var (name, joint) in joints)
            {
                var expected = layout.Contains(name[0]) ? Quaternion.Normalize(rest[name] * Turn(name[0] + frame)) : rest[name];
                Assert.True(Euler.Angle(expected, joint.LocalRotation) < 0.01f, $"joint '{name}' on frame {frame} ('{layout}')");
            }
        }
    }
}
