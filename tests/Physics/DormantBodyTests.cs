using System.Numerics;
using Zorvak.Host;

namespace Zorvak.Tests.Physics;

/// <summary>A kinematic body stood down: rays find it where it is moved, nothing meets it, and woken it meets things again.</summary>
public class DormantBodyTests
{
    [Fact]
    public void A_dormant_body_is_seen_by_rays_where_it_was_moved_lets_things_through_and_holds_them_again_once_woken()
    {
        var (host, slab, body, physics) = StoodDownAndMoved();
        using var _ = host;
        // Both ways of looking (the grids, and the world's own tree that rays for zones walk) see it where it went.
        foreach (bool throughTree in new[] { false, true })
        {
            Assert.True(physics.Raycast(new Vector3(10, 5, 0), -Vector3.UnitY, 10f, ~0, out var hit, hitTriggers: throughTree));
            Assert.Equal("slab", hit.Collider.Object.Name);
            Assert.Equal(1.25f, hit.Point.Y, 2);
            Assert.True(physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10f, ~0, out var old, hitTriggers: throughTree));
            Assert.Equal("ground", old.Collider.Object.Name);
        }
        var through = Crate(host, new Vector3(10, 3, 0));
        host.Advance(2);
        Assert.Equal(0.25f, through.Transform.Position.Y, 1);

        // Moved once more while it stands down, then woken: it holds what falls on it where it is now.
        slab.Transform.Position = new Vector3(-10, 1, 0);
        host.Advance(0.04);
        body.Dormant = false;
        var held = Crate(host, new Vector3(-10, 3, 0));
        host.Advance(2);
        Assert.Equal(1.5f, held.Transform.Position.Y, 1);
        Assert.Equal(0.25f, through.Transform.Position.Y, 1);
    }

    [Fact]
    public void What_sleeps_on_a_body_that_stands_down_falls_when_the_body_is_moved_away()
    {
        var (host, slab, body) = Slab();
        using var _ = host;
        var crate = Crate(host, new Vector3(0, 1.6f, 0));
        host.Advance(5);
        Assert.True(crate.GetComponent<RigidBody>()!.IsSleeping);
        Assert.Equal(1.5f, crate.Transform.Position.Y, 1);

        body.Dormant = true;
        host.Advance(0.1);
        for (int i = 0; i < 50; i++) { slab.Transform.Position += new Vector3(0.5f, 0, 0); host.Advance(0.02); }
        host.Advance(2);
        Assert.Equal(0.25f, crate.Transform.Position.Y, 1);
    }

    [Fact]
    public void A_spot_a_walker_would_join_the_world_on_is_taken_by_a_dormant_body_moved_there()
    {
        // Moved while it stands down, with no ray since: the walker's spot is where it is now, not where it was.
        var (host, _, _, physics) = StoodDownAndMoved();
        using var _h = host;
        var there = new Vector3(10, 0, 0);
        Assert.False(physics.ClearUprightCapsule(ref there, 0.3f, 1.8f), "the spot under the slab's new place was taken for free");
        var before = new Vector3(0, 0, 0);
        Assert.True(physics.ClearUprightCapsule(ref before, 0.3f, 1.8f), "the slab's old place still counted as taken");
        Assert.Equal(Vector3.Zero, before);
    }

    /// <summary>The slab stood down, then moved 10 m along X, with a few steps since and nothing looking.</summary>
    private static (GameHost host, SceneObject slab, RigidBody body, PhysicsSystem physics) StoodDownAndMoved()
    {
        var (host, slab, body) = Slab();
        host.Advance(0.1);
        body.Dormant = true;
        host.Advance(0.1);
        slab.Transform.Position = new Vector3(10, 1, 0);
        host.Advance(0.04);
        return (host, slab, body, PhysicsSystem.Of(host)!);
    }

    /// <summary>Ground, and a kinematic slab standing a metre over it at the middle.</summary>
    private static (GameHost host, SceneObject slab, RigidBody body) Slab()
    {
        SceneObject slab = null!;
        RigidBody body = null!;
        var host = PhysicsWorld.Make(s =>
        {
            PhysicsWorld.Ground(s, 60f);
            slab = s.CreateObject("slab", new Vector3(0, 1, 0), Vector3.Zero);
            body = slab.AddComponent<RigidBody>(rb => rb.IsKinematic = true);
            slab.AddComponent<BoxCollider>(b => b.Size = new Vector3(3, 0.5f, 3));
        });
        return (host, slab, body);
    }

    private static SceneObject Crate(GameHost host, Vector3 at)
    {
        var crate = host.Scene.CreateObject("crate", at, Vector3.Zero);
        crate.AddComponent<RigidBody>(rb => rb.Mass = 5f);
        crate.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.5f, 0.5f, 0.5f));
        return crate;
    }
}
