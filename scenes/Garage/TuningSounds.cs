using Zorvak.Host;
using Zorvak.Scenes.Content;
using static Zorvak.Scenes.Content.Synth;

namespace Zorvak.Scenes.Garage;

/// <summary>The tuning's four sounds of its own, made in code (the tab click is the garage's).</summary>
internal sealed class TuningSounds
{
    /// <summary>A bought part: the till's two bright notes over a coin jingle.</summary>
    public AudioClip Purchased { get; } = Clip("tuning_purchased", Normalize(Mix(
        (Decay(Tone(0.35f, 1318f, Wave.Triangle), 0.12f), 0f, 0.7f),
        (Decay(Tone(0.5f, 1760f, Wave.Triangle), 0.18f), 0.09f, 0.7f),
        (Decay(Noise(0.25f, seed: 11), 0.05f), 0f, 0.18f),
        (Decay(Tone(0.2f, 3520f), 0.04f), 0.14f, 0.25f)), 0.75f));

    /// <summary>A part fitted: a wrench's ratchet, four quick clicks and a solid knock.</summary>
    public AudioClip Install { get; } = Clip("tuning_install", Normalize(Mix(
        (Decay(Noise(0.03f, seed: 3), 0.006f), 0f, 0.8f),
        (Decay(Noise(0.03f, seed: 4), 0.006f), 0.07f, 0.8f),
        (Decay(Noise(0.03f, seed: 5), 0.006f), 0.14f, 0.8f),
        (Decay(Noise(0.03f, seed: 6), 0.006f), 0.21f, 0.8f),
        (Decay(Tone(0.15f, 180f, 90f), 0.04f), 0.3f, 1f),
        (Decay(Noise(0.08f, seed: 8, smoothing: 0.8f), 0.03f), 0.3f, 0.5f)), 0.75f));

    /// <summary>A fresh coat: the spray can's hiss, swelling and fading.</summary>
    public AudioClip Painting { get; } = Clip("tuning_painting", Normalize(Mix(
        (Envelope(Noise(0.9f, seed: 21, smoothing: 0.2f), 0.12f, 0.3f, 0.7f, 0.3f), 0f, 0.8f),
        (Decay(Tone(0.06f, 900f, 500f), 0.02f), 0f, 0.3f)), 0.6f));

    /// <summary>A locked part pressed: a low double buzz.</summary>
    public AudioClip Locked { get; } = Clip("tuning_locked", Normalize(Mix(
        (Envelope(Tone(0.12f, 160f, Wave.Square), 0.005f, 0.05f, 0.6f, 0.04f), 0f, 0.5f),
        (Envelope(Tone(0.16f, 120f, Wave.Square), 0.005f, 0.05f, 0.6f, 0.06f), 0.15f, 0.5f)), 0.55f));
}
