/*
 * Checks the seeded random source on its own and inside a running game. The first class seeds
 * GameRandom objects directly and asserts inclusive bounds, even spread, repeatable sequences and
 * the error for an index into nothing. The second plays the same seeded scene twice, with the
 * particle share at 0 and at 1, and compares the rolls a component recorded each frame, so a
 * particle draw taken from the game's sequence would show as a difference.
 */
using Zorvak.Host;

namespace Zorvak.Tests.Core;

public class RandomTests
{
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 6)]
    [InlineData(-3, 3)]
    [InlineData(30, 64)]
    [InlineData(5, 5)]
    [InlineData(6, 1)]
    [InlineData(int.MaxValue - 1, int.MaxValue)]
    [InlineData(int.MinValue, int.MinValue + 1)]
    public void Integer_draws_reach_both_ends_and_nothing_outside(int a, int b)
    {
        // The fixed seed repeats the same 5000 draws on each run, so the check that both ends turn
        // up cannot fail by chance now and then.
        var rng = new GameRandom(7);
        // The bounds may come in either order: for 6 and 1 the draws must still lie in 1 to 6.
        int lo = Math.Min(a, b), hi = Math.Max(a, b);
        var seen = new HashSet<int>();
        for (int i = 0; i < 5000; i++)
        {
            int v = rng.Range(a, b);
            Assert.InRange(v, lo, hi);
            seen.Add(v);
        }
        Assert.Contains(lo, seen);
        Assert.Contains(hi, seen);
    }

    [Fact]
    public void The_full_integer_range_does_not_overflow()
    {
        var rng = new GameRandom(1);
        bool negative = false, positive = false;
        // The distance between these bounds is 2^32 - 1, which wraps to -1 in int arithmetic;
        // draws of both signs show that the span survived.
        for (int i = 0; i < 200; i++) { int v = rng.Range(int.MinValue, int.MaxValue); negative |= v < 0; positive |= v > 0; }
        Assert.True(negative && positive);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-10f, 10f)]
    [InlineData(2.5f, 2.5f)]
    [InlineData(5f, -5f)]
    [InlineData(0.1f, 0.100001f)]
    public void Real_draws_stay_within_both_ends(float a, float b)
    {
        var rng = new GameRandom(3);
        float lo = Math.Min(a, b), hi = Math.Max(a, b);
        for (int i = 0; i < 5000; i++) Assert.InRange(rng.Range(a, b), lo, hi);
    }

    [Fact]
    public void The_unit_draw_spreads_over_the_whole_interval()
    {
        var rng = new GameRandom(11);
        var buckets = new int[10];
        for (int i = 0; i < 10000; i++)
        {
            double u = rng.Unit();
            Assert.InRange(u, 0.0, 1.0);
            // A draw of exactly 1.0 passes the range check and would index bucket 10, so it is
            // folded into bucket 9; 0.37 lands in bucket 3.
            buckets[Math.Min(9, (int)(u * 10))]++;
        }
        // An even spread puts about 1000 in each bucket with a deviation near 30, so the limits
        // leave wide room.
        Assert.All(buckets, n => Assert.InRange(n, 800, 1200));
    }

    [Fact]
    public void One_seed_gives_one_sequence_and_another_seed_another()
    {
        int[] Draw(int seed) { var r = new GameRandom(seed); return Enumerable.Range(0, 20).Select(_ => r.Range(0, 1000)).ToArray(); }
        Assert.Equal(Draw(42), Draw(42));
        Assert.NotEqual(Draw(42), Draw(43));
        var rng = new GameRandom(42);
        rng.Range(0, 1000);
        // One draw has already moved the sequence on, so matching the first value of a new
        // generator proves that reseeding rewinds it.
        rng.Reseed(42);
        Assert.Equal(Draw(42)[0], rng.Range(0, 1000));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void An_index_into_nothing_is_a_clear_error(int count) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new GameRandom(1).Index(count));
}

/// <summary>The game's draws against the effects' draws.</summary>
public class EffectsRandomTests
{
    /// <summary>Rolls a die every frame, as a pickup or the traffic would.</summary>
    private sealed class Roller : Component
    {
        public readonly List<int> Rolls = new();
        protected internal override void OnFrame() => Rolls.Add(Host.Random.Range(1, 6));
    }

    private static (List<int> rolls, int particles) Run(float particleShare)
    {
        using var host = new GameHost(new HostOptions { Seed = 99 });
        host.AddSystem(new ParticleSimulation());
        host.Render.ParticleShare = particleShare;
        Roller roller = null!;
        host.RegisterScene(0, "spray", s =>
        {
            // The lifetime outlasts the two seconds played, so emitted particles are still there
            // to be counted.
            s.CreateObject("fountain").AddComponent<ParticleSystem>(p => { p.EmissionRate = 200f; p.Lifetime = 5f; });
            roller = s.CreateObject("roller").AddComponent<Roller>();
        });
        host.LoadSceneNow(0);
        host.Advance(2.0);
        return (roller.Rolls, host.Scene.FindComponent<ParticleSystem>()!.Particles.Count);
    }

    [Fact]
    public void One_seed_gives_the_same_game_draws_with_the_effects_off_and_on()
    {
        var (low, lowParticles) = Run(0f);
        var (high, highParticles) = Run(1f);
        // These three checks keep the comparison meaningful: equal lists would prove nothing if
        // particles never ran or no rolls were recorded.
        Assert.Equal(0, lowParticles);
        Assert.True(highParticles > 100, $"{highParticles} particles");
        Assert.True(low.Count > 50);
        Assert.Equal(low, high);
    }
}
