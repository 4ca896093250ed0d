/*
 * Turns the audio system's current voices into raylib playback. Each Update starts, refreshes or
 * stops one alias per source, then plays the one-shots collected since they were last taken.
 * SoundFor converts a clip on first use and keeps the result until Dispose. Everything hangs on
 * the flag set in the constructor: when it is false, Update and Dispose return at once.
 */
using Raylib_cs;
using Zorvak.Host;

namespace Zorvak.Desktop;

/// <summary>
/// Plays what the audio system mixes: one sound per clip, an alias per playing source so that
/// sources sharing a clip play independently. Without an audio device everything is silent.
/// </summary>
internal sealed class AudioOut : IDisposable
{
    private readonly bool _ready;
    private readonly Dictionary<AudioClip, Sound> _clips = new();
    /// <summary>
    /// The clip and version are those the alias was started with; Update compares them with the
    /// voice to notice a restart.
    /// </summary>
    private readonly Dictionary<AudioSource, (Sound Alias, AudioClip Clip, int Version)> _playing = new();

    public AudioOut(Log log)
    {
        // Asked first: opening no device at all prints the audio back end's own errors by the dozen.
        if (DeviceChecks.HasAudioOutput())
        {
            // A missing native library or entry point ends in silence, not in a failed launch.
            try
            {
                Raylib.InitAudioDevice();
                _ready = Raylib.IsAudioDeviceReady();
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _ready = false; }
        }
        if (!_ready) log.Warn("no audio device: the game runs silent");
    }

    public void Update(AudioSystem? mix)
    {
        if (!_ready || mix is null) return;
        var live = new HashSet<AudioSource>();
        foreach (var v in mix.Voices)
        {
            live.Add(v.Source);
            // A changed PlayVersion restarts the source even when its clip is the same.
            if (!_playing.TryGetValue(v.Source, out var p) || p.Clip != v.Clip || p.Version != v.Source.PlayVersion)
            {
                if (_playing.TryGetValue(v.Source, out var old)) { Raylib.StopSound(old.Alias); Raylib.UnloadSoundAlias(old.Alias); }
                var alias = Raylib.LoadSoundAlias(SoundFor(v.Clip));
                Raylib.SetSoundPitch(alias, Math.Clamp(v.Source.Pitch, 0.1f, 4f));
                Raylib.PlaySound(alias);
                p = (alias, v.Clip, v.Source.PlayVersion);
                _playing[v.Source] = p;
            }
            else if (v.Source.Loop && !Raylib.IsSoundPlaying(p.Alias)) Raylib.PlaySound(p.Alias);
            Raylib.SetSoundVolume(p.Alias, v.Gain);
            // The library's pan runs from 1 (left) to 0 (right).
            Raylib.SetSoundPan(p.Alias, 0.5f - v.Pan * 0.5f);
        }
        // ToList finishes the query before the loop removes entries from the dictionary it reads.
        foreach (var gone in _playing.Keys.Where(s => !live.Contains(s)).ToList())
        {
            Raylib.StopSound(_playing[gone].Alias);
            Raylib.UnloadSoundAlias(_playing[gone].Alias);
            _playing.Remove(gone);
        }
        // One-shots play on the clip's own sound, so there is no alias to track or unload.
        foreach (var (src, clip) in mix.TakeOneShots())
        {
            var s = SoundFor(clip);
            Raylib.SetSoundVolume(s, mix.GainFor(src) * src.Host.Platform.MasterVolume);
            // A pan of -1 gives 1, 0 gives 0.5 and 1 gives 0.
            Raylib.SetSoundPan(s, 0.5f - mix.PanFor(src) * 0.5f);
            Raylib.PlaySound(s);
        }
    }

    private unsafe Sound SoundFor(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var s)) return s;
        // UnloadWave frees this block, so it has to come from raylib's allocator. An empty clip
        // still asks for one sample.
        var pcm = (short*)Raylib.MemAlloc((uint)(Math.Max(1, clip.Samples.Length) * sizeof(short)));
        // Clamping first keeps the cast within 16 bits: 1 becomes 32767, and 1.5 does too.
        for (int i = 0; i < clip.Samples.Length; i++) pcm[i] = (short)(Math.Clamp(clip.Samples[i], -1f, 1f) * 32767f);
        var wave = new Wave { SampleCount = (uint)clip.Samples.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = pcm };
        // The sound holds its own copy of the samples, so the wave can be unloaded straight after.
        s = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        _clips[clip] = s;
        return s;
    }

    public void Dispose()
    {
        if (!_ready) return;
        // Aliases share their sound's sample data, so they go before the sounds, and the device
        // closes last.
        foreach (var p in _playing.Values) Raylib.UnloadSoundAlias(p.Alias);
        foreach (var s in _clips.Values) Raylib.UnloadSound(s);
        Raylib.CloseAudioDevice();
    }
}
