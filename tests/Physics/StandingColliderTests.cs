using System.Numerics;
using Zorvak.Host;

namespace Zorvak.Tests.Physics;

/// <summary>Colliders on objects with no rigid body: they stand where their objects are until code moves them.</summary>
public class StandingColliderTests
{
    [Fact]
    public void A_post_moved_by_code_after_others_were_taken_away_and_a_collider_added_to_it_is_followed_with_both_colliders()
    {
        var posts = new SceneObject[5];
        using var host = PhysicsWorld.Make(s =>
        {
            PhysicsWorld.Ground(s, 60f);
            for (int i = 0; i < posts.Length; i++)
            {
                posts[i] = s.CreateObject($"post{i}", new Vector3(i * 4f, 1f, 0f), Vector3.Zero);
                posts[i].AddComponent<BoxCollider>(b => b.Size = new Vector3(1f, 2f, 1f));
            }
        });
        var physics = PhysicsSystem.Of(host)!;
        host.Advance(0.1);
        // Posts from the middle go, then the last one gets a second collider and is moved.
        posts[1].Destroy();
        posts[2].Destroy();
        host.Advance(0.1);
        posts[4].AddComponent<SphereCollider>(c => { c.Radius = 0.3f; c.Center = new Vector3(0f, 1.5f, 0f); });
        host.Advance(0.1);
        posts[4].Transform.Position = new Vector3(0f, 1f, 10f);
        host.Advance(0.1);

        // The ball on top and the post's box are where the post went.
        Assert.True(physics.Raycast(new Vector3(0f, 10f, 10f), -Vector3.UnitY, 20f, out var ball));
        Assert.Equal("post4", ball.Collider.Object.Name);
        Assert.Equal(2.8f, ball.Point.Y, 2);
        Assert.True(physics.Raycast(new Vector3(0.4f, 10f, 10f), -Vector3.UnitY, 20f, out var box));
        Assert.Equal("post4", box.Collider.Object.Name);
        Assert.Equal(2f, box.Point.Y, 2);
        // Nothing is left where it stood; the posts that stayed are still there, the ones taken away are not.
        Assert.True(physics.Raycast(new Vector3(16f, 10f, 0f), -Vector3.UnitY, 20f, out var old));
        Assert.Equal("ground", old.Collider.Object.Name);
        foreach (var (x, name) in new[] { (0f, "post0"), (4f, "ground"), (8f, "ground"), (12f, "post3") })
        {
            Assert.True(physics.Raycast(new Vector3(x, 10f, 0f), -Vector3.UnitY, 20f, out var hit));
            Assert.Equal(name, hit.Collider.Object.Name);
        }
    }
}
