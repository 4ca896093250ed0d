namespace Zorvak.Host;

/// <summary>The running game's one seeded random source. Integer ranges include both ends.</summary>
public sealed class GameRandom
{
    private Random _rng;

    public GameRandom(int seed) { Seed = seed; _rng = new Random(seed); }

    public int Seed { get; private set; }

    public void Reseed(int seed) { Seed = seed; _rng = new Random(seed); }

    /// <summary>
    /// Integers the next <see cref="Range(int, int)"/> draws return, in order (each held to the
    /// range asked for), before the seeded source is drawn again: how a test sets up a roll.
    /// </summary>
    internal Queue<int> Scripted { get; } = new();

    /// <summary>An integer from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public int Range(int min, int max)
    {
        if (max < min) (min, max) = (max, min);
        if (Scripted.Count > 0) return Math.Clamp(Scripted.Dequeue(), min, max);
        return (int)_rng.NextInt64(min, (long)max + 1);
    }

    /// <summary>An index from 0 up to, not including, <paramref name="count"/>.</summary>
    public int Index(int count) => count <= 0 ? throw new ArgumentOutOfRangeException(nameof(count)) : _rng.Next(count);

    /// <summary>A real from <paramref name="min"/> to <paramref name="max"/>, both ends reachable.</summary>
    public float Range(float min, float max)
    {
        if (max < min) (min, max) = (max, min);
        double u = Unit();
        return (float)(min + (max - (double)min) * u);
    }

    /// <summary>A real in [0, 1], both ends included: 53 random bits over 2^53 - 1.</summary>
    public double Unit() => (_rng.NextInt64() >>> 10 & ((1L << 53) - 1)) / (double)((1L << 53) - 1);

    public float Value => (float)Unit();

    public bool Chance(float p) => Unit() < p;
}
