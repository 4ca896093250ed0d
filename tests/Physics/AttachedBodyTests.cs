using System.Numerics;
using Zorvak.Host;

namespace Zorvak.Tests.Physics;

/// <summary>
/// A collider's body is the first enabled rigid body on its object or above it. An object known
/// to carry none (the city's thousand boxes on one object) is not asked again, so the answer must
/// follow a body added to it, one switched off or removed, and the collider moved under a body.
/// </summary>
public class AttachedBodyTests
{
    [Fact]
    public void A_collider_finds_its_body_as_bodies_come_go_and_it_changes_parent()
    {
        SceneObject slabs = null!, crate = null!;
        using var host = PhysicsWorld.Make(s =>
        {
            slabs = s.CreateObject("slabs", Vector3.Zero, Vector3.Zero);
            for (int i = 0; i < 50; i++) slabs.AddComponent<BoxCollider>(b => { b.Size = Vector3.One; b.Center = new Vector3(i * 2f, 0f, 0f); });
            crate = s.CreateObject("crate", new Vector3(0f, 5f, 30f), Vector3.Zero);
            crate.AddComponent<RigidBody>();
        });
        host.Frames(1);
        var slab = slabs.GetComponent<BoxCollider>()!;
        var crateBody = crate.GetComponent<RigidBody>()!;

        Assert.Null(slab.AttachedBody);
        Assert.Null(slab.AttachedBody); // asked again: still none

        var own = slabs.AddComponent<RigidBody>(rb => rb.IsKinematic = true);
        Assert.Same(own, slab.AttachedBody);
        own.Enabled = false;
        Assert.Null(slab.AttachedBody);
        host.Scene.RemoveComponent(own);
        host.Frames(1);
        Assert.Null(slab.AttachedBody);

        // Under the crate the slabs ride on its body, though their own object still has none.
        slabs.Transform.SetParent(crate.Transform);
        Assert.Same(crateBody, slab.AttachedBody);
        slabs.Transform.SetParent(null);
        Assert.Null(slab.AttachedBody);
    }
}
