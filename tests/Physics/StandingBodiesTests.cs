using System.Numerics;
using Zorvak.Host;

namespace Zorvak.Tests.Physics;

/// <summary>
/// Static colliders on one object are looked at together before each step. Moving that object by
/// code must still bring every one of them along (and keep doing so), and leave the others be.
/// </summary>
public class StandingBodiesTests
{
    [Fact]
    public void Colliders_sharing_an_object_all_follow_it_when_code_moves_it()
    {
        SceneObject slabs = null!;
        using var host = PhysicsWorld.Make(s =>
        {
            slabs = s.CreateObject("slabs", Vector3.Zero, Vector3.Zero);
            slabs.AddComponent<BoxCollider>(b => b.Size = new Vector3(2f, 1f, 2f));
            slabs.AddComponent<BoxCollider>(b => { b.Size = new Vector3(2f, 1f, 2f); b.Center = new Vector3(4f, 0f, 0f); });
            var post = s.CreateObject("post", new Vector3(10f, 0f, 0f), Vector3.Zero);
            post.AddComponent<BoxCollider>(b => b.Size = new Vector3(2f, 1f, 2f));
        });
        var physics = PhysicsSystem.Of(host)!;
        host.Frames(2);
        bool Hit(float x, float z) => physics.Raycast(new Vector3(x, 5f, z), -Vector3.UnitY, 10f, out _);
        Assert.True(Hit(0f, 0f) && Hit(4f, 0f) && Hit(10f, 0f));

        foreach (float z in new[] { 20f, 45f })
        {
            slabs.Transform.Position = new Vector3(0f, 0f, z);
            host.Frames(2);
            Assert.True(Hit(0f, z) && Hit(4f, z), $"both slabs at z {z}");
            Assert.False(Hit(0f, 0f) || Hit(4f, 0f), $"a slab left behind (moved to z {z})");
            Assert.True(Hit(10f, 0f), "the post stays");
        }
    }
}
