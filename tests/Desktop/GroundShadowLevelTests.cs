using System.Numerics;
using Zorvak.Desktop;
using Zorvak.Host;
using Zorvak.Tests.Physics;

namespace Zorvak.Tests.Desktop;

/// <summary>The level a mover's ground shadow lies at: the ground under it, found with a real ray.</summary>
public class GroundShadowLevelTests
{
    [Theory]
    // The mover's lowest point, what stands under it, and where its shadow must lie.
    [InlineData(0f, "ground", 0f)]             // standing on the ground
    [InlineData(0.8f, "ground", 0f)]           // mid-jump: on the ground below, not in the air at the feet
    [InlineData(0.8f, "own body", 0f)]         // its own body is passed over on the way down
    [InlineData(1.5f, "crate", 1.5f)]          // standing on a crate: on the crate's top
    [InlineData(10f, "ground", 10f)]           // farther above anything than a shadow drops: where it was
    public void The_shadow_lies_on_what_is_under_the_mover(float low, string under, float expected)
    {
        using var host = PhysicsWorld.Make(s =>
        {
            PhysicsWorld.Ground(s);
            if (under == "crate")
                s.CreateObject("crate", new Vector3(0, 0.75f, 0), Vector3.Zero).AddComponent<BoxCollider>(b => b.Size = new Vector3(2f, 1.5f, 2f));
            if (under == "own body")
            {
                var body = s.CreateObject("walker", new Vector3(0, low, 0), Vector3.Zero);
                body.AddComponent<RigidBody>(rb => rb.Mass = 70f);
                body.AddComponent<CapsuleCollider>(c => { c.Radius = 0.3f; c.Height = 1.8f; c.Center = new Vector3(0, 0.9f, 0); });
            }
        });
        var physics = host.GetSystem<PhysicsSystem>()!;
        var own = host.Scene.Find("walker")?.GetComponent<RigidBody>();
        var min = new Vector3(-0.3f, low, -0.3f);
        var max = new Vector3(0.3f, low + 1.8f, 0.3f);
        Assert.Equal(expected, BlobShadows.GroundUnder(physics, min, max, low, own), 2);
    }

    [Fact]
    public void Without_physics_the_shadow_lies_at_the_movers_lowest_point() =>
        Assert.Equal(0.8f, BlobShadows.GroundUnder(null, Vector3.Zero, Vector3.One, 0.8f, null));
}
