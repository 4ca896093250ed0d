using Zorvak.Host;

namespace Zorvak.Scenes.Content;

/// <summary>
/// Sound made in code: tones, noise, envelopes and mixes of mono PCM at one sample rate. The
/// pieces return plain sample arrays so that they combine; <see cref="Clip"/> wraps the result.
/// </summary>
public static class Synth
{
    public const int SampleRate = 22050;

    public enum Wave { Sine, Square, Saw, Triangle }

    public static AudioClip Clip(string name, float[] samples) => new(name, samples, SampleRate);

    public static int Samples(float seconds) => Math.Max(1, (int)MathF.Round(Math.Max(0f, seconds) * SampleRate));

    /// <summary>A tone gliding from <paramref name="fromHz"/> to <paramref name="toHz"/> over its length.</summary>
    public static float[] Tone(float seconds, float fromHz, float toHz, Wave wave = Wave.Sine, float amplitude = 1f)
    {
        var s = new float[Samples(seconds)];
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float f = fromHz + (toHz - fromHz) * i / s.Length;
            phase += f / SampleRate;
            float x = (float)(phase - Math.Floor(phase));
            s[i] = amplitude * wave switch
            {
                Wave.Square => x < 0.5f ? 1f : -1f,
                Wave.Saw => 2f * x - 1f,
                Wave.Triangle => 1f - 4f * MathF.Abs(x - 0.5f),
                _ => MathF.Sin(x * MathF.Tau),
            };
        }
        return s;
    }

    public static float[] Tone(float seconds, float hz, Wave wave = Wave.Sine, float amplitude = 1f) => Tone(seconds, hz, hz, wave, amplitude);

    /// <summary>White noise from a fixed seed (the same sound every run), optionally smoothed towards low frequencies.</summary>
    public static float[] Noise(float seconds, int seed = 1, float smoothing = 0f, float amplitude = 1f)
    {
        var s = new float[Samples(seconds)];
        var rng = new Random(seed);
        float k = Math.Clamp(smoothing, 0f, 0.999f), y = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float white = (float)(rng.NextDouble() * 2 - 1);
            y = y * k + white * (1f - k);
            s[i] = y * amplitude;
        }
        if (k > 0f) Normalize(s, amplitude);
        return s;
    }

    /// <summary>Shapes in place: linear attack, exponential-looking decay to the sustain level, release at the end.</summary>
    public static float[] Envelope(float[] s, float attack, float decay, float sustain, float release)
    {
        int a = Samples(attack), d = Samples(decay), r = Samples(release);
        for (int i = 0; i < s.Length; i++)
        {
            float g;
            if (i < a) g = i / (float)a;
            else if (i < a + d) { float x = (i - a) / (float)d; g = 1f + (sustain - 1f) * (1f - (1f - x) * (1f - x)); }
            else g = sustain;
            int fromEnd = s.Length - i;
            if (fromEnd < r) g *= fromEnd / (float)r;
            s[i] *= g;
        }
        return s;
    }

    /// <summary>An exponential fade: the level falls to 1/e every <paramref name="timeConstant"/> seconds.</summary>
    public static float[] Decay(float[] s, float timeConstant)
    {
        float k = MathF.Exp(-1f / (Math.Max(1e-4f, timeConstant) * SampleRate)), g = 1f;
        for (int i = 0; i < s.Length; i++) { s[i] *= g; g *= k; }
        return s;
    }

    /// <summary>Adds the layers, each from its start time, into one array as long as the longest.</summary>
    public static float[] Mix(params (float[] samples, float startSeconds, float gain)[] layers)
    {
        int length = 1;
        foreach (var (s, start, _) in layers) length = Math.Max(length, Offset(start) + s.Length);
        var mix = new float[length];
        foreach (var (s, start, gain) in layers)
        {
            int o = Offset(start);
            for (int i = 0; i < s.Length; i++) mix[o + i] += s[i] * gain;
        }
        return mix;
    }

    private static int Offset(float seconds) => seconds <= 0f ? 0 : (int)MathF.Round(seconds * SampleRate);

    public static float[] Concat(params float[][] parts)
    {
        var all = new float[parts.Sum(p => p.Length)];
        int o = 0;
        foreach (var p in parts) { p.CopyTo(all, o); o += p.Length; }
        return all;
    }

    /// <summary>Scales so the loudest sample reaches <paramref name="peak"/>; silence stays silent.</summary>
    public static float[] Normalize(float[] s, float peak = 0.9f)
    {
        float max = 0f;
        foreach (var x in s) max = Math.Max(max, MathF.Abs(x));
        if (max <= 1e-9f) return s;
        float k = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
        return s;
    }

    /// <summary>Keeps every sample within -1..1 with a soft knee, so loud mixes do not crackle.</summary>
    public static float[] SoftClip(float[] s)
    {
        for (int i = 0; i < s.Length; i++) s[i] = MathF.Tanh(s[i]);
        return s;
    }

    /// <summary>The interface's click: a short bright tick over a soft low knock.</summary>
    public static AudioClip Click(string name = "click")
    {
        var tick = Decay(Tone(0.05f, 2600f, 1800f, Wave.Triangle), 0.006f);
        var knock = Decay(Tone(0.07f, 420f, 260f), 0.015f);
        var air = Decay(Noise(0.03f, seed: 7), 0.004f);
        return Clip(name, Normalize(Mix((tick, 0f, 0.6f), (knock, 0f, 0.8f), (air, 0f, 0.25f)), 0.7f));
    }
}
