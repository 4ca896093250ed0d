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

    /// <summary>
    /// A post (solid: the first move by code makes it kinematic) and a zone (it stays a standing
    /// body however it is moved) two levels under a row: moved by the row, then by the cart its
    /// middle object is hung under, and no longer by the row.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_collider_follows_the_objects_above_it_when_code_moves_them_and_after_they_are_hung_under_another(bool zone)
    {
        SceneObject row = null!, middle = null!, cart = null!;
        using var host = PhysicsWorld.Make(s =>
        {
            PhysicsWorld.Ground(s, 60f);
            row = s.CreateObject("row", Vector3.Zero, Vector3.Zero);
            middle = s.CreateObject("middle", Vector3.Zero, Vector3.Zero);
            middle.Transform.SetParent(row.Transform);
            var post = s.CreateObject("post", new Vector3(0f, 1f, 0f), Vector3.Zero);
            post.Transform.SetParent(middle.Transform);
            post.AddComponent<BoxCollider>(b => { b.Size = new Vector3(1f, 2f, 1f); b.IsTrigger = zone; });
            cart = s.CreateObject("cart", new Vector3(20f, 0f, 0f), Vector3.Zero);
        });
        var physics = PhysicsSystem.Of(host)!;
        string Under(float x, float z) =>
            physics.Raycast(new Vector3(x, 10f, z), -Vector3.UnitY, 20f, ~0, out var hit, hitTriggers: true) ? hit.Collider.Object.Name : "nothing";
        host.Advance(0.1);
        Assert.Equal("post", Under(0f, 0f));

        row.Transform.Position = new Vector3(0f, 0f, 10f);
        host.Advance(0.1);
        Assert.Equal(("post", "ground"), (Under(0f, 10f), Under(0f, 0f)));
        middle.Transform.SetParent(cart.Transform);
        host.Advance(0.1);
        cart.Transform.Position = new Vector3(20f, 0f, -10f);
        host.Advance(0.1);
        Assert.Equal(("post", "ground"), (Under(0f, 0f), Under(0f, 10f)));
        row.Transform.Position = new Vector3(5f, 0f, 30f);
        host.Advance(0.1);
        Assert.Equal(("post", "ground"), (Under(0f, 0f), Under(5f, 30f)));
    }
}
