using System.Numerics;
using Zorvak.Host;

namespace Zorvak.Tests.Physics;

/// <summary>
/// The world's table of candidate pairs is kept to the size of what is in it. It must still find
/// every pair when a crowd outgrows it (the world enlarges it), and come back down once they go.
/// </summary>
public class PairTableTests
{
    [Fact]
    public void The_pair_table_fits_its_pairs_and_still_finds_a_crowd_that_outgrows_it()
    {
        var crates = new List<SceneObject>();
        using var host = PhysicsWorld.Make(s => PhysicsWorld.Ground(s));
        var physics = PhysicsSystem.Of(host)!;
        host.Frames(2);
        var tree = physics.World.DynamicTree;
        Assert.Equal(PhysicsSystem.MinPairSlots, tree.HashSetInfo.TotalSize);

        // A heap of crates dropped together: far more pairs than the small table holds.
        var rng = new Random(4);
        for (int i = 0; i < 400; i++)
        {
            var c = host.Scene.CreateObject($"crate{i}", new Vector3((i % 20) * 0.55f - 5f, 0.4f + (i / 20) * 0.6f, (float)rng.NextDouble() * 0.2f), Vector3.Zero);
            c.AddComponent<RigidBody>(rb => rb.Mass = 5f);
            c.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.5f, 0.5f, 0.5f));
            crates.Add(c);
        }
        host.Advance(1.0);
        var (slots, pairs) = tree.HashSetInfo;
        Assert.True(pairs > PhysicsSystem.MinPairSlots / 2, $"{pairs} pairs");
        Assert.True(slots >= 2 * pairs, $"{pairs} pairs in {slots} slots");
        host.Advance(4.0);
        // Every crate rests on the ground or on another: none fell through for a pair not found.
        // A crate resting on a face stands at 0.25; under the heap the solver lets the bottom row
        // give a few centimetres (0.20-0.24 seen from run to run), while one that missed the ground
        // would be metres down by now.
        float lowest = crates.Min(c => c.Transform.Position.Y);
        Assert.True(lowest > 0.1f, $"a crate sank to {lowest}");

        foreach (var c in crates) c.Destroy();
        host.Frames(30);
        (slots, pairs) = tree.HashSetInfo;
        Assert.True(slots <= PhysicsSystem.PairSlotsFor(pairs) * 2, $"{pairs} pairs still in {slots} slots");
    }
}
