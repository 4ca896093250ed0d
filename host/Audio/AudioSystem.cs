using System.Numerics;

namespace Zorvak.Host;

/// <summary>
/// What the speakers should play this frame: every playing source with its gain for the
/// listener (the main camera's object) and its left-right pan. The desktop's output follows
/// <see cref="Voices"/>; headless runs can read it the same way.
/// </summary>
public sealed class AudioSystem : HostSystem
{
    private readonly List<Voice> _voices = new();
    private readonly List<(AudioSource Source, AudioClip Clip)> _oneShots = new();

    public override int Order => 950;

    public Vector3 ListenerPosition { get; private set; }
    public Quaternion ListenerRotation { get; private set; } = Quaternion.Identity;
    public IReadOnlyList<Voice> Voices => _voices;

    /// <summary>One-shot clips started since the output last drained them.</summary>
    public List<(AudioSource Source, AudioClip Clip)> TakeOneShots()
    {
        var list = new List<(AudioSource, AudioClip)>(_oneShots);
        _oneShots.Clear();
        return list;
    }

    public override void SceneUnloading(Scene scene) { _voices.Clear(); _oneShots.Clear(); }

    public override void LateFrame(float dt)
    {
        var cam = Camera.Main(Host.Scene);
        if (cam is not null) { ListenerPosition = cam.Transform.Position; ListenerRotation = cam.Transform.Rotation; }
        float master = Host.Platform.MasterVolume;
        _voices.Clear();
        foreach (var src in Host.Scene.FindComponents<AudioSource>())
        {
            if (!src.IsActiveAndEnabled)
            {
                src.PendingOneShots.Clear();
                continue;
            }
            while (src.PendingOneShots.TryDequeue(out var clip)) _oneShots.Add((src, clip));
            if (!src.IsPlaying || src.CurrentClip is null) continue;
            _voices.Add(new Voice(src, src.CurrentClip, GainFor(src) * master, PanFor(src)));
        }
    }

    public float GainFor(AudioSource src) => Math.Clamp(src.GainAt(ListenerPosition), 0f, 1f);

    /// <summary>-1 full left, 1 full right; flat sources sit in the middle.</summary>
    public float PanFor(AudioSource src)
    {
        if (!src.Spatial) return 0f;
        var local = Vector3.Transform(src.Transform.Position - ListenerPosition, Quaternion.Inverse(ListenerRotation));
        float len = local.Length();
        if (len < 1e-3f) return 0f;
        return Math.Clamp(local.X / len, -1f, 1f);
    }

    public readonly record struct Voice(AudioSource Source, AudioClip Clip, float Gain, float Pan);
}
