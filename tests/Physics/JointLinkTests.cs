using System.Numerics;
using Zorvak.Host;

namespace Zorvak.Tests.Physics;

/// <summary>
/// A ragdoll joint holds in the world exactly while both its bodies are in it and one of them moves
/// freely, whichever of the two changes, in whatever order the pieces come, and however many other
/// bodies come and go about it.
/// </summary>
public class JointLinkTests
{
    private static RigidBody Bone(Scene s, string name, Vector3 at, bool kinematic)
    {
        var o = s.CreateObject(name, at, Vector3.Zero);
        var rb = o.AddComponent<RigidBody>(r => { r.Mass = 2f; r.IsKinematic = kinematic; });
        o.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.2f, 0.4f, 0.2f));
        return rb;
    }

    [Fact]
    public void A_joint_follows_each_change_of_either_body_and_only_its_own()
    {
        RigidBody above = null!, below = null!, spare = null!;
        RagdollJoint joint = null!;
        using var host = PhysicsWorld.Make(s =>
        {
            PhysicsWorld.Ground(s);
            // Beside the lower one, so that let go it falls to the ground, not onto it.
            above = Bone(s, "above", new Vector3(1, 3, 0), kinematic: true);
            below = Bone(s, "below", new Vector3(0, 2.5f, 0), kinematic: true);
            spare = Bone(s, "spare", new Vector3(0.6f, 4.5f, 0), kinematic: true);
            joint = below.Object.AddComponent<RagdollJoint>(j => j.ConnectedBody = above);
        });
        host.Advance(0.1);

        // (what changes, whether the joint holds afterwards)
        var steps = new (string what, Action change, bool linked)[]
        {
            ("both kinematic", () => { }, false),
            ("the lower one moves freely", () => below.IsKinematic = false, true),
            ("many other bodies come and go", () =>
            {
                for (int i = 0; i < 20; i++) { spare.Enabled = !spare.Enabled; host.Advance(0.02); }
            }, true),
            ("the upper one switched off", () => above.Enabled = false, false),
            ("the upper one on again", () => above.Enabled = true, true),
            ("the lower one kinematic again", () => below.IsKinematic = true, false),
            ("the upper one moves freely instead", () => above.IsKinematic = false, true),
            ("hung from another body", () =>
            {
                joint.ConnectedBody = spare;
                spare.IsKinematic = false;
                host.Advance(1.5);
                // The one it hung from before falls free; the new one is held up at the distance it had from the joint.
                Assert.True(above.Transform.Position.Y < 0.5f, $"the body let go of is still at {above.Transform.Position}");
                float held = Vector3.Distance(spare.Transform.Position, below.Transform.Position);
                Assert.True(spare.Transform.Position.Y > 2.5f && MathF.Abs(held - 2.09f) < 0.2f, $"the new body above is at {spare.Transform.Position}, {held} m from the joint");
            }, true),
            ("the body it hung from before stops", () => above.IsKinematic = true, true),
            ("the joint switched off", () => joint.Enabled = false, false),
            ("and on", () => joint.Enabled = true, true),
            ("the body above destroyed", () => spare.Object.Destroy(), false),
        };
        foreach (var (what, change, linked) in steps)
        {
            change();
            host.Advance(0.04);
            Assert.True(joint.IsLinked == linked, $"{what}: linked {joint.IsLinked}, expected {linked}");
        }
    }

    [Fact]
    public void A_joint_made_before_its_own_body_links_once_the_body_comes()
    {
        RigidBody above = null!;
        SceneObject lower = null!;
        RagdollJoint joint = null!;
        using var host = PhysicsWorld.Make(s =>
        {
            above = Bone(s, "above", new Vector3(0, 3, 0), kinematic: true);
            lower = s.CreateObject("below", new Vector3(0, 2.5f, 0), Vector3.Zero);
            joint = lower.AddComponent<RagdollJoint>(j => j.ConnectedBody = above);
        });
        host.Advance(0.1);
        Assert.False(joint.IsLinked);
        lower.AddComponent<RigidBody>(r => r.Mass = 2f);
        lower.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.2f, 0.4f, 0.2f));
        host.Advance(0.04);
        Assert.True(joint.IsLinked);
    }
}
