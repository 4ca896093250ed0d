using System.Collections;
using System.Numerics;
using Zorvak.Host;
using Zorvak.Tests.Physics;

namespace Zorvak.Tests.Core;

/// <summary>Objects put away with Release and brought back by Reuse: what comes back, and what is destroyed instead.</summary>
public class ObjectPoolTests
{
    /// <summary>Counts its steps and keeps a working value the reset must clear; a routine ticks while it lives.</summary>
    private sealed class Walker : Component
    {
        public int Starts, Reuses, Ticks;
        public float Worn;

        protected internal override void OnStarted()
        {
            Starts++;
            StartRoutine(Tick());
        }

        protected internal override void OnReused() { Reuses++; Worn = 0f; }

        private IEnumerator Tick()
        {
            while (true)
            {
                yield return Wait.Seconds(0.1f);
                Ticks++;
            }
        }
    }

    private static readonly Template Thing = new("pool_thing", s =>
    {
        var root = s.CreateObject("thing");
        root.AddComponent<Walker>();
        root.AddComponent<RigidBody>(rb => rb.Mass = 10f);
        root.AddComponent<BoxCollider>(b => b.Size = Vector3.One);
        var child = root.CreateChild("part");
        child.AddComponent<Walker>();
        return root;
    });

    private static GameHost World() => PhysicsWorld.Make(s => PhysicsWorld.Ground(s));

    [Fact]
    public void A_released_object_rests_out_of_play_and_comes_back_reset_placed_and_started_again()
    {
        using var host = World();
        var o = host.Scene.Instantiate(Thing, new Vector3(0, 5, 0), Quaternion.Identity);
        var walker = o.GetComponent<Walker>()!;
        var part = o.FindChild("part")!.GetComponent<Walker>()!;
        host.Frames(1);
        o.GetComponent<RigidBody>()!.Velocity = new Vector3(8, 0, 0);
        walker.Worn = 3f;
        host.Advance(0.5);
        Assert.Equal(1, walker.Starts);

        host.Scene.Release(o);
        Assert.True(o.IsPooled);
        Assert.False(o.IsAlive);
        Assert.False(o.IsDestroyed);
        Assert.False(o.ActiveSelf);
        Assert.Equal(1, host.Scene.PooledCount(Thing));
        Assert.DoesNotContain(walker, host.Scene.FindComponents<Walker>());
        int ticks = walker.Ticks;
        host.Advance(1.0);
        Assert.Equal(ticks, walker.Ticks); // its routine ended with the release
        Assert.Null(o.GetComponent<RigidBody>()!.Entry); // nor is it in the physics world

        var back = host.Scene.Reuse(Thing, new Vector3(20, 1, 0), Euler.ToQuaternion(0, 90, 0), out bool reused);
        Assert.True(reused);
        Assert.Same(o, back);
        Assert.True(o.IsAlive);
        Assert.Equal(0, host.Scene.PooledCount(Thing));
        Assert.Equal((1, 1, 0f), (walker.Reuses, part.Reuses, walker.Worn));
        Assert.Equal(new Vector3(20, 1, 0), o.Transform.Position);
        host.Frames(1);
        Assert.Equal((2, 2), (walker.Starts, part.Starts));
        // At rest where it was put, not flying off with the speed it had.
        Assert.True(o.GetComponent<RigidBody>()!.Velocity.X < 1f);
        Assert.InRange(o.Transform.Position.X, 19.5f, 20.5f);
        // One routine again, not the old one beside the new.
        ticks = walker.Ticks;
        host.Advance(0.55);
        Assert.InRange(walker.Ticks - ticks, 5, 6);
    }

    [Fact]
    public void With_nothing_put_away_a_reuse_builds_a_new_object_and_each_comes_back_once()
    {
        using var host = World();
        var a = host.Scene.Reuse(Thing, Vector3.Zero, Quaternion.Identity, out bool first);
        var b = host.Scene.Reuse(Thing, Vector3.UnitX * 5, Quaternion.Identity, out bool second);
        Assert.False(first);
        Assert.False(second);
        Assert.NotSame(a, b);
        host.Frames(1);
        host.Scene.Release(a);
        host.Scene.Release(a); // a second release of the same object changes nothing
        Assert.Equal(1, host.Scene.PooledCount(Thing));
        Assert.Same(a, host.Scene.Reuse(Thing, Vector3.Zero, Quaternion.Identity));
        Assert.False(ReferenceEquals(a, host.Scene.Reuse(Thing, Vector3.Zero, Quaternion.Identity)));
    }

    [Fact]
    public void One_put_under_another_object_is_taken_from_it_and_comes_back_on_its_own()
    {
        using var host = World();
        var hand = host.Scene.CreateObject("hand", new Vector3(3, 1, 0), Vector3.Zero);
        var held = host.Scene.Instantiate(Thing, Vector3.Zero, Quaternion.Identity);
        held.Transform.SetParent(hand.Transform, keepWorld: false);
        host.Frames(1);
        host.Scene.Release(held);
        Assert.True(held.IsPooled);
        Assert.Null(held.Parent);
        Assert.Empty(hand.Transform.Children);
        Assert.Same(held, host.Scene.Reuse(Thing, Vector3.UnitZ, Quaternion.Identity));
        Assert.Null(held.Parent);
        Assert.Equal(Vector3.UnitZ, held.Transform.Position);
    }

    public static TheoryData<string> NotKept => new() { "no template", "a child", "destroy asked", "destroy asked for later" };

    [Theory]
    [MemberData(nameof(NotKept))]
    public void What_cannot_come_back_as_new_is_destroyed_instead_of_kept(string what)
    {
        using var host = World();
        var made = host.Scene.Instantiate(Thing, Vector3.Zero, Quaternion.Identity);
        var o = what switch
        {
            "no template" => host.Scene.CreateObject("loose"),
            "a child" => made.FindChild("part")!,
            _ => made,
        };
        host.Frames(1);
        if (what == "destroy asked") o.Destroy();
        if (what == "destroy asked for later") o.Destroy(10f);
        host.Scene.Release(o);
        host.Frames(1);
        // A doomed one must not come back: its destroy would take a reused object away later on.
        Assert.True(o.IsDestroyed);
        Assert.Equal(0, host.Scene.PooledCount(Thing));
        Assert.NotSame(o, host.Scene.Reuse(Thing, Vector3.Zero, Quaternion.Identity));
    }

    [Fact]
    public void An_object_destroyed_while_put_away_is_passed_over()
    {
        using var host = World();
        var o = host.Scene.Instantiate(Thing, Vector3.Zero, Quaternion.Identity);
        host.Frames(1);
        host.Scene.Release(o);
        o.Destroy();
        host.Frames(1);
        Assert.True(o.IsDestroyed);
        var fresh = host.Scene.Reuse(Thing, Vector3.Zero, Quaternion.Identity, out bool reused);
        Assert.False(reused);
        Assert.NotSame(o, fresh);
    }

    private static readonly Template Bare = new("pool_bare", s =>
    {
        var root = s.CreateObject("bare");
        root.AddComponent<Walker>();
        root.CreateChild("part").CreateChild("tip").AddComponent<Walker>();
        return root;
    });

    [Fact]
    public void Putting_away_and_bringing_back_a_warm_object_allocates_nothing()
    {
        using var host = World();
        var o = host.Scene.Instantiate(Bare, Vector3.Zero, Quaternion.Identity);
        host.Frames(1);
        host.Scene.Release(o);
        host.Scene.Reuse(Bare, Vector3.Zero, Quaternion.Identity);
        long bytes = Allocations.LeastOf(3, () =>
        {
            host.Scene.Release(o);
            host.Scene.Reuse(Bare, Vector3.One, Quaternion.Identity);
        });
        Assert.Equal(0, bytes);
    }
}
