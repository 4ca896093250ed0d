using System.Numerics;
using Zorvak.Host;

namespace Zorvak.Tests.Physics;

/// <summary>
/// One seed plays one city: how bodies move must not hang on the order the world happens to find
/// its touching pairs in. That order is the slot order of the world's table of candidate pairs,
/// which is hashed with a seed drawn afresh by every process, so two runs of the game met the same
/// crowd in different orders and, a few last bits apart at first, their people walked different
/// ways within half a minute. Here two worlds in one process see the same heap with their pair
/// tables at different sizes, which orders the pairs differently as another process would.
/// </summary>
public class RepeatableStepTests
{
    [Fact]
    public void A_crowd_moves_alike_whatever_order_its_pairs_are_found_in()
    {
        static List<(Vector3 p, Quaternion q, Vector3 v)> Play(bool fitTable)
        {
            using var host = PhysicsWorld.Make(s =>
            {
                PhysicsWorld.Ground(s);
                // People standing shoulder to shoulder, as a group starts on the pavement, and a
                // few crates dropped among them: many pairs begin to touch on the same step.
                for (int i = 0; i < 24; i++)
                {
                    var o = s.CreateObject($"walker{i}", new Vector3((i % 6) * 0.55f, 0f, (i / 6) * 0.55f), Vector3.Zero);
                    o.AddComponent<RigidBody>(rb => { rb.Mass = 70f; rb.FreezeRotation = true; });
                    o.AddComponent<CapsuleCollider>(c => { c.Radius = 0.3f; c.Height = 1.8f; c.Center = new Vector3(0f, 0.9f, 0f); });
                }
                for (int i = 0; i < 8; i++)
                {
                    var c = s.CreateObject($"crate{i}", new Vector3(0.3f + (i % 4) * 0.7f, 2.2f + (i / 4) * 0.6f, 0.8f), Vector3.Zero);
                    c.AddComponent<RigidBody>(rb => rb.Mass = 5f);
                    c.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.5f, 0.5f, 0.5f));
                }
            });
            PhysicsSystem.Of(host)!.FitPairTable = fitTable;
            host.Advance(3.0);
            return host.Scene.FindComponents<RigidBody>()
                .Select(rb => (rb.Transform.Position, rb.Transform.Rotation, rb.Velocity)).ToList();
        }

        var fitted = Play(fitTable: true);
        var wide = Play(fitTable: false);
        Assert.Equal(32, fitted.Count);
        // The people were pushed apart (or there would be nothing to tell apart).
        Assert.Contains(fitted.Take(24), b => MathF.Abs(b.p.Z - MathF.Round(b.p.Z / 0.55f) * 0.55f) > 1e-3f);
        for (int i = 0; i < fitted.Count; i++)
        {
            Assert.True(Bitwise.Same(fitted[i].p, wide[i].p), $"body {i}: {fitted[i].p:R} and {wide[i].p:R}");
            Assert.True(Bitwise.Same(fitted[i].q, wide[i].q), $"body {i}: {fitted[i].q} and {wide[i].q}");
            Assert.True(Bitwise.Same(fitted[i].v, wide[i].v), $"body {i}: {fitted[i].v:R} and {wide[i].v:R}");
        }
    }

    /// <summary>Notes every contact its object is told of, in the order it is told.</summary>
    private sealed class ContactLog : Component
    {
        public List<string> Told = null!;

        protected internal override void OnContact(Contact contact) => Told.Add($"{Object.Name} met {contact.Other.Object.Name}");
    }

    /// <summary>
    /// Contacts that begin on the same step are told in one order, whatever order the world found
    /// their pairs in: a component told of two at once may act on the first, and the city must not
    /// play on differently for it.
    /// </summary>
    [Fact]
    public void Contacts_that_begin_together_are_told_in_one_order_whatever_order_their_pairs_are_found_in()
    {
        static List<string> Play(bool fitTable)
        {
            var told = new List<string>();
            using var host = PhysicsWorld.Make(s =>
            {
                PhysicsWorld.Ground(s);
                // A row of crates let go together: they all land on the ground on one step.
                for (int i = 0; i < 24; i++)
                {
                    var c = s.CreateObject($"crate{i}", new Vector3((i % 6) * 1.5f, 1.2f, (i / 6) * 1.5f), Vector3.Zero);
                    c.AddComponent<RigidBody>(rb => rb.Mass = 5f);
                    c.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.5f, 0.5f, 0.5f));
                    c.AddComponent<ContactLog>(l => l.Told = told);
                }
            });
            PhysicsSystem.Of(host)!.FitPairTable = fitTable;
            host.Advance(2.0);
            return told;
        }

        var fitted = Play(fitTable: true);
        var wide = Play(fitTable: false);
        Assert.Equal(24, fitted.Count(t => t.EndsWith("met ground", StringComparison.Ordinal)));
        Assert.Equal(fitted, wide);
    }
}
