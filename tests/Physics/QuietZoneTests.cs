using System.Numerics;
using Zorvak.Host;

namespace Zorvak.Tests.Physics;

/// <summary>
/// A standing zone that holds nothing (standing on ground its layer does not see) is passed over
/// until something moving comes near. It must still see what walks in, and the ground itself
/// once the layers let it.
/// </summary>
public class QuietZoneTests
{
    private sealed class Ears : Component
    {
        public readonly List<string> Heard = new();
        protected internal override void OnTriggerEnter(ICollider other) => Heard.Add("enter " + other.Object.Name);
        protected internal override void OnTriggerLeave(ICollider other) => Heard.Add("leave " + other.Object.Name);
    }

    /// <summary>
    /// A zone on layer 5 (its collider and the rest added by <paramref name="zone"/>) over ground its
    /// layer does not see, and a small kinematic walker on layer 1, which it does.
    /// </summary>
    private static GameHost ZoneAndWalker(string name, Vector3 zoneAt, Action<SceneObject> zone, Vector3 walkerAt, float walkerSize,
        out Ears ears, out SceneObject walker)
    {
        Ears heard = null!;
        SceneObject w = null!;
        var host = PhysicsWorld.Make(s =>
        {
            PhysicsWorld.Ground(s);
            var z = s.CreateObject(name, zoneAt, Vector3.Zero);
            z.Layer = 5;
            zone(z);
            heard = z.AddComponent<Ears>();
            w = s.CreateObject("walker", walkerAt, Vector3.Zero);
            w.Layer = 1;
            w.AddComponent<RigidBody>(rb => rb.IsKinematic = true);
            w.AddComponent<BoxCollider>(b => b.Size = new Vector3(walkerSize));
        });
        var physics = PhysicsSystem.Of(host)!;
        physics.SetLayerCollision(5, 0, false);
        physics.SetLayerCollision(5, 1, true);
        ears = heard;
        walker = w;
        return host;
    }

    [Fact]
    public void A_quiet_zone_hears_what_comes_in_and_the_ground_once_the_layers_let_it()
    {
        using var host = ZoneAndWalker("coin", new Vector3(0f, 0.3f, 0f),
            coin => coin.AddComponent<BoxCollider>(b => { b.Size = new Vector3(1f, 1f, 1f); b.IsTrigger = true; }),
            new Vector3(-6f, 0.5f, 0f), 0.5f, out var ears, out var walker);
        var physics = PhysicsSystem.Of(host)!;
        host.Frames(30);
        Assert.Empty(ears.Heard);

        // Walked through and out the other side, twice.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < 120; i++) { walker.Transform.Position += new Vector3(pass == 0 ? 0.1f : -0.1f, 0f, 0f); host.Frames(1); }
            host.Frames(30);
        }
        Assert.Equal(new[] { "enter walker", "leave walker", "enter walker", "leave walker" }, ears.Heard);

        physics.SetLayerCollision(5, 0, true);
        host.Frames(2);
        Assert.Equal("enter ground", ears.Heard[^1]);
    }

    [Fact]
    public void A_quiet_zone_moved_by_code_onto_a_standing_collider_hears_it()
    {
        // The crate stands: nothing moving ever comes near the coin, only the coin is moved onto it.
        using var host = ZoneAndWalker("coin", new Vector3(0f, 0.3f, 0f),
            coin => coin.AddComponent<BoxCollider>(b => { b.Size = new Vector3(1f, 1f, 1f); b.IsTrigger = true; }),
            new Vector3(-30f, 0.5f, 0f), 0.5f, out var ears, out _);
        var crate = host.Scene.CreateObject("crate", new Vector3(8f, 0.5f, 0f), Vector3.Zero);
        crate.Layer = 1;
        crate.AddComponent<BoxCollider>(b => b.Size = new Vector3(1f, 1f, 1f));
        host.Frames(30);
        Assert.Empty(ears.Heard);

        var coinAt = ears.Object.Transform;
        coinAt.Position = new Vector3(8f, 0.6f, 0f);
        host.Frames(2);
        Assert.Equal(new[] { "enter crate" }, ears.Heard);
        coinAt.Position = new Vector3(0f, 0.3f, 0f);
        host.Frames(2);
        Assert.Equal(new[] { "enter crate", "leave crate" }, ears.Heard);
    }

    private sealed class Spin : Component
    {
        protected internal override void OnFrame() => Transform.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.05f);
    }

    [Fact]
    public void A_zone_spinning_in_place_hears_what_comes_in_and_goes_out()
    {
        using var host = ZoneAndWalker("pack", new Vector3(0f, 0.6f, 0f), pack =>
        {
            // Off its object's centre, so its bounds sweep about as it turns.
            pack.AddComponent<BoxCollider>(b => { b.Size = new Vector3(0.4f, 0.4f, 1.6f); b.Center = new Vector3(0f, 0f, 0.5f); b.IsTrigger = true; });
            pack.AddComponent<Spin>();
        }, new Vector3(-6f, 0.6f, 1.1f), 0.3f, out var ears, out var walker);
        host.Frames(60);
        Assert.Empty(ears.Heard);
        // Standing where the pack's far end sweeps by: it passes through it once a turn.
        walker.Transform.Position = new Vector3(0f, 0.6f, 1.1f);
        host.Frames(200);
        int enters = ears.Heard.Count(h => h == "enter walker"), leaves = ears.Heard.Count(h => h == "leave walker");
        Assert.True(enters >= 2 && leaves >= enters - 1 && leaves <= enters, string.Join(", ", ears.Heard));
        walker.Transform.Position = new Vector3(-6f, 0.6f, 1.1f);
        host.Frames(10);
        int heard = ears.Heard.Count;
        Assert.Equal("leave walker", ears.Heard[^1]);
        host.Frames(120);
        Assert.Equal(heard, ears.Heard.Count);
    }
}
