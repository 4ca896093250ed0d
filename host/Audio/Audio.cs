using System.Numerics;

namespace Zorvak.Host;

/// <summary>Mono PCM samples (-1..1) made in code.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name; Samples = samples; SampleRate = sampleRate;
    }
    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public float Length => Samples.Length / (float)SampleRate;
    public object? RendererData { get; set; }
}

public enum AudioRolloff { Logarithmic, Custom }

/// <summary>
/// Plays clips, flat (2D) or from its position (3D) with roll-off between the two distances.
/// Headless runs keep what was played in <see cref="Played"/>.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip;
    public bool Loop;
    public float Volume = 1f;
    public float Pitch = 1f;
    public bool Spatial;
    public float MinDistance = 2f;
    public float MaxDistance = 60f;
    /// <summary>How a 3D sound fades with distance.</summary>
    public AudioRolloff Rolloff = AudioRolloff.Logarithmic;
    public bool PlayOnStart;

    private double _startedAt = -1;
    private AudioClip? _playing;

    /// <summary>Names of the clips started, in order.</summary>
    public List<string> Played { get; } = new();
    /// <summary>Bumped on each play and stop so that an output can follow.</summary>
    public int PlayVersion { get; private set; }
    /// <summary>One-shot clips started since the output last looked (the output drains it).</summary>
    public Queue<AudioClip> PendingOneShots { get; } = new();

    public AudioClip? CurrentClip => _playing;

    public bool IsPlaying
    {
        get
        {
            if (_playing is null || _startedAt < 0) return false;
            if (Loop) return true;
            return Host.Time.Now - _startedAt < _playing.Length / Math.Max(0.01f, Pitch);
        }
    }

    public double PlaybackTime => _startedAt < 0 ? 0 : Host.Time.Now - _startedAt;

    public void Play()
    {
        if (Clip is null) return;
        _playing = Clip;
        _startedAt = Host.Time.Now;
        Played.Add(Clip.Name);
        PlayVersion++;
    }

    public void PlayOneShot(AudioClip clip)
    {
        Played.Add(clip.Name);
        PendingOneShots.Enqueue(clip);
    }

    public void Stop()
    {
        if (_playing is null) return;
        _playing = null;
        _startedAt = -1;
        PlayVersion++;
    }

    /// <summary>
    /// Gain for a listener at <paramref name="listener"/>. Logarithmic: 1 within the near distance,
    /// falling as near/distance, 0 beyond the far one. Custom: a straight fade from 1 at the
    /// source to 0 at the far distance.
    /// </summary>
    public float GainAt(Vector3 listener)
    {
        if (!Spatial) return Volume;
        float d = Vector3.Distance(listener, Transform.Position);
        if (Rolloff == AudioRolloff.Custom)
            return d >= MaxDistance ? 0f : Volume * (1f - d / Math.Max(1e-3f, MaxDistance));
        if (d <= MinDistance) return Volume;
        if (d >= MaxDistance) return 0f;
        float fade = 1f - (d - MinDistance) / Math.Max(1e-3f, MaxDistance - MinDistance);
        return Volume * (MinDistance / d) * fade;
    }

    protected internal override void OnStarted() { if (PlayOnStart) Play(); }

    protected internal override void OnReused()
    {
        Stop();
        PendingOneShots.Clear();
    }
}
