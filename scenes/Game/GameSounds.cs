using Zorvak.Host;

namespace Zorvak.Scenes.Game;

/// <summary>The few sounds of the game scene, synthesized once: two horns, the door sounds and the crashes of street props.</summary>
public static class GameSounds
{
    public const int Rate = 22050;

    /// <summary>A two-tone horn; <paramref name="loopable"/> gives whole periods without a fade, for holding it.</summary>
    public static AudioClip Horn(string name, float seconds, bool loopable)
    {
        int n = (int)(seconds * Rate);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            // Two slightly detuned, clipped tones give the nasal car-horn colour.
            float v = MathF.Sin(MathF.Tau * 420f * t) + 0.8f * MathF.Sin(MathF.Tau * 525f * t);
            v = Math.Clamp(v * 1.6f, -1f, 1f) * 0.45f;
            float env = loopable ? 1f : Math.Min(1f, Math.Min(t / 0.02f, (seconds - t) / 0.08f));
            s[i] = v * env;
        }
        return new AudioClip(name, s, Rate);
    }

    /// <summary>A latch click followed by a short creak (opening) or a dull thud (closing).</summary>
    public static AudioClip Door(string name, bool opening)
    {
        float seconds = opening ? 0.45f : 0.3f;
        int n = (int)(seconds * Rate);
        var s = new float[n];
        var rng = new Random(opening ? 11 : 12);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float click = t < 0.015f ? (float)(rng.NextDouble() * 2 - 1) * (1f - t / 0.015f) : 0f;
            float body = opening
                ? MathF.Sin(MathF.Tau * (180f + 120f * t) * t) * 0.25f * MathF.Exp(-t * 5f) * (t > 0.05f ? 1f : 0f)
                : MathF.Sin(MathF.Tau * 70f * t) * 0.8f * MathF.Exp(-t * 18f);
            s[i] = Math.Clamp(click * 0.6f + body, -1f, 1f);
        }
        return new AudioClip(name, s, Rate);
    }

    /// <summary>
    /// A knocked street prop: a metal clang with a long ring for a lamp post or a hydrant, a
    /// hollow thump and rattle for a bench or a bin. Made once per kind and shared.
    /// </summary>
    public static AudioClip Crash(string kind)
    {
        lock (Crashes)
        {
            if (Crashes.TryGetValue(kind, out var c)) return c;
            bool metal = kind is "lamp" or "hydrant";
            float seconds = metal ? 1.6f : 0.9f;
            int n = (int)(seconds * Rate);
            var s = new float[n];
            var rng = new Random(kind.Length * 31 + 7);
            float noise = 0f;
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)Rate;
                noise += ((float)(rng.NextDouble() * 2 - 1) - noise) * (metal ? 0.6f : 0.25f);
                float hit = noise * MathF.Exp(-t * (metal ? 28f : 14f));
                float ring = metal
                    ? (MathF.Sin(MathF.Tau * 610f * t) + 0.6f * MathF.Sin(MathF.Tau * 1370f * t) + 0.3f * MathF.Sin(MathF.Tau * 2290f * t)) * 0.3f * MathF.Exp(-t * 3.2f)
                    : MathF.Sin(MathF.Tau * 95f * t) * 0.7f * MathF.Exp(-t * 11f) + noise * 0.25f * MathF.Exp(-t * 4f) * (MathF.Sin(MathF.Tau * 9f * t) > 0.6f ? 1f : 0.2f);
                float attack = Math.Min(1f, t / 0.003f);
                s[i] = Math.Clamp((hit * 0.9f + ring) * attack, -1f, 1f);
            }
            return Crashes[kind] = new AudioClip("crash_" + kind, s, Rate);
        }
    }

    private static readonly Dictionary<string, AudioClip> Crashes = new();
}
