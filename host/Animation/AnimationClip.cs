using System.Numerics;

namespace Zorvak.Host;

/// <summary>
/// A pose being built: local rotations of named joints (on top of their rest rotation) and an
/// offset of the root joint from its rest position.
/// </summary>
public sealed class Pose
{
    public readonly Dictionary<string, Quaternion> Rotations = new(StringComparer.Ordinal);
    public Vector3 RootOffset;

    /// <summary>Sets a joint's rotation from Euler degrees (the world's Z-then-X-then-Y order).</summary>
    public void Set(string joint, float x, float y = 0f, float z = 0f) => Rotations[joint] = Euler.ToQuaternion(x, y, z);

    /// <summary>Adds a rotation after the one the joint already has (layering building blocks).</summary>
    public void Add(string joint, float x, float y = 0f, float z = 0f)
    {
        var q = Euler.ToQuaternion(x, y, z);
        Rotations[joint] = Rotations.TryGetValue(joint, out var have) ? have * q : q;
    }

    public void Clear() { Rotations.Clear(); RootOffset = Vector3.Zero; }

    public void CopyFrom(Pose other)
    {
        Rotations.Clear();
        foreach (var (k, v) in other.Rotations) Rotations[k] = v;
        RootOffset = other.RootOffset;
    }

    /// <summary>This pose becomes the blend of <paramref name="a"/> and <paramref name="b"/> at weight <paramref name="w"/> of b.</summary>
    public void Blend(Pose a, Pose b, float w)
    {
        w = Math.Clamp(w, 0f, 1f);
        Rotations.Clear();
        foreach (var (k, qa) in a.Rotations)
            Rotations[k] = Quaternion.Slerp(qa, b.Rotations.TryGetValue(k, out var qb) ? qb : Quaternion.Identity, w);
        foreach (var (k, qb) in b.Rotations)
            if (!a.Rotations.ContainsKey(k)) Rotations[k] = Quaternion.Slerp(Quaternion.Identity, qb, w);
        RootOffset = Vector3.Lerp(a.RootOffset, b.RootOffset, w);
    }
}

/// <summary>
/// Joint motion over time: keyframed local rotations per joint (and the root's offset), or a
/// procedural function of time. Looping clips wrap; others hold their last pose.
/// </summary>
public sealed class AnimationClip
{
    private readonly Action<float, Pose>? _procedural;
    private readonly Dictionary<string, List<(float time, Quaternion rotation)>> _tracks = new(StringComparer.Ordinal);
    private readonly List<(float time, Vector3 offset)> _root = new();

    private AnimationClip(string name, float length, bool loop, Action<float, Pose>? procedural)
    {
        if (!(length > 0f) || !float.IsFinite(length)) throw new ArgumentOutOfRangeException(nameof(length), length, "a clip lasts a positive time");
        Name = name; Length = length; Loop = loop; _procedural = procedural;
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }

    /// <summary>A clip computed from its time (seconds since the clip began, already wrapped for loops).</summary>
    public static AnimationClip Procedural(string name, float length, bool loop, Action<float, Pose> sample) =>
        new(name, length, loop, sample);

    public static AnimationClip Keyframed(string name, float length, bool loop) => new(name, length, loop, null);

    /// <summary>Adds a key: the joint's rotation (Euler degrees) at a time. Keys may come in any order.</summary>
    public AnimationClip Key(string joint, float time, float x, float y = 0f, float z = 0f)
    {
        if (_procedural is not null) throw new InvalidOperationException("a procedural clip takes no keys");
        if (!_tracks.TryGetValue(joint, out var track)) _tracks[joint] = track = new();
        track.Add((Math.Clamp(time, 0f, Length), Euler.ToQuaternion(x, y, z)));
        track.Sort(static (a, b) => a.time.CompareTo(b.time));
        return this;
    }

    public AnimationClip RootKey(float time, Vector3 offset)
    {
        _root.Add((Math.Clamp(time, 0f, Length), offset));
        _root.Sort(static (a, b) => a.time.CompareTo(b.time));
        return this;
    }

    /// <summary>Where in the clip <paramref name="time"/> falls: wrapped for loops, held at the end otherwise.</summary>
    public float LocalTime(float time)
    {
        if (!float.IsFinite(time) || time < 0f) return 0f;
        return Loop ? time % Length : Math.Min(time, Length);
    }

    /// <summary>Writes the clip's pose at <paramref name="time"/> into <paramref name="pose"/> (cleared first).</summary>
    public void Sample(float time, Pose pose)
    {
        pose.Clear();
        float t = LocalTime(time);
        if (_procedural is not null) { _procedural(t, pose); return; }
        foreach (var (joint, track) in _tracks) pose.Rotations[joint] = SampleTrack(track, t);
        if (_root.Count > 0) pose.RootOffset = SampleRoot(t);
    }

    private static Quaternion SampleTrack(List<(float time, Quaternion rotation)> track, float t)
    {
        if (t <= track[0].time) return track[0].rotation;
        for (int i = 1; i < track.Count; i++)
        {
            if (t > track[i].time) continue;
            var (t0, q0) = track[i - 1];
            var (t1, q1) = track[i];
            float span = t1 - t0;
            return span <= 0f ? q1 : Quaternion.Slerp(q0, q1, Smooth((t - t0) / span));
        }
        return track[^1].rotation;
    }

    private Vector3 SampleRoot(float t)
    {
        if (t <= _root[0].time) return _root[0].offset;
        for (int i = 1; i < _root.Count; i++)
        {
            if (t > _root[i].time) continue;
            var (t0, a) = _root[i - 1];
            var (t1, b) = _root[i];
            float span = t1 - t0;
            return span <= 0f ? b : Vector3.Lerp(a, b, Smooth((t - t0) / span));
        }
        return _root[^1].offset;
    }

    // Eases in and out of each key, so keyed gestures do not snap.
    private static float Smooth(float x) => x * x * (3f - 2f * x);
}
