using System.Numerics;

namespace Zorvak.Host;

/// <summary>
/// A pose being built: local rotations of named joints (on top of their rest rotation) and an
/// offset of the root joint from its rest position.
/// </summary>
public sealed class Pose
{
    public PoseRotations Rotations { get; } = new();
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
        var to = Rotations;
        var from = other.Rotations;
        if (ReferenceEquals(to, from)) return;
        to.Clear();
        for (int i = 0; i < from.Count; i++) to.Append(from.NameAt(i), from.ValueAt(i));
        RootOffset = other.RootOffset;
    }

    /// <summary>This pose becomes the blend of <paramref name="a"/> and <paramref name="b"/> at weight <paramref name="w"/> of b.</summary>
    public void Blend(Pose a, Pose b, float w)
    {
        w = Math.Clamp(w, 0f, 1f);
        var to = Rotations;
        var ra = a.Rotations;
        var rb = b.Rotations;
        to.Clear();
        int nb = rb.Count;
        // Which of b's joints a has too; the rest are blended in from no rotation after a's.
        Span<bool> paired = nb <= 64 ? stackalloc bool[nb] : new bool[nb];
        for (int i = 0; i < ra.Count; i++)
        {
            string name = ra.NameAt(i);
            // Clips name their joints in the same order nearly always: the same place first.
            int j = i < nb && ReferenceEquals(rb.NameAt(i), name) ? i : rb.IndexOf(name);
            if (j >= 0) paired[j] = true;
            to.Append(name, Quaternion.Slerp(ra.ValueAt(i), j >= 0 ? rb.ValueAt(j) : Quaternion.Identity, w));
        }
        for (int j = 0; j < nb; j++)
            if (!paired[j]) to.Append(rb.NameAt(j), Quaternion.Slerp(Quaternion.Identity, rb.ValueAt(j), w));
        RootOffset = Vector3.Lerp(a.RootOffset, b.RootOffset, w);
    }
}

/// <summary>
/// A pose's joint rotations by name, in the order they were first set since it was last cleared.
/// A person's clips set a dozen joints every frame, always by the same few names in the same
/// order, so the names sit side by side in an array and a pose filled as it was last time finds
/// each one at its old place without comparing any text. <see cref="Layout"/> tells a reader
/// (the animator's joints) when the names or their places may have changed.
/// </summary>
public sealed class PoseRotations : IReadOnlyDictionary<string, Quaternion>
{
    private string[] _names = new string[16];
    private Quaternion[] _values = new Quaternion[16];
    private int _count;
    // The places below this hold, under the current layout, the names they held when it began or
    // were first given since (and, all together, were once the pose's names: no name twice).
    private int _known;

    /// <summary>Moves on whenever a name may have come to another place; with <see cref="Count"/> the same, every place holds the name it held.</summary>
    public int Layout { get; private set; }

    public int Count => _count;

    internal string NameAt(int i) => _names[i];
    internal Quaternion ValueAt(int i) => _values[i];

    /// <summary>Where <paramref name="name"/> is, or -1.</summary>
    public int IndexOf(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var names = _names;
        int n = _count;
        for (int i = 0; i < n; i++) if (ReferenceEquals(names[i], name)) return i;
        for (int i = 0; i < n; i++) if (string.Equals(names[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }

    public Quaternion this[string name]
    {
        get => IndexOf(name) is int i and >= 0 ? _values[i] : throw new KeyNotFoundException($"no rotation for joint '{name}'");
        set
        {
            ArgumentNullException.ThrowIfNull(name);
            // The name the next place held last time is not among those before it.
            if (_count < _known && ReferenceEquals(_names[_count], name)) { _values[_count++] = value; return; }
            int i = IndexOf(name);
            if (i >= 0) _values[i] = value;
            else Append(name, value);
        }
    }

    /// <summary>Adds a joint the caller knows is not there yet.</summary>
    internal void Append(string name, Quaternion value)
    {
        int i = _count;
        if (i == _names.Length)
        {
            Array.Resize(ref _names, i * 2);
            Array.Resize(ref _values, i * 2);
        }
        if (i >= _known) _known = i + 1;
        else if (!ReferenceEquals(_names[i], name))
        {
            Layout++;
            _known = i + 1;
        }
        _names[i] = name;
        _values[i] = value;
        _count = i + 1;
    }

    public void Clear() => _count = 0;

    public bool ContainsKey(string key) => IndexOf(key) >= 0;

    public bool TryGetValue(string key, out Quaternion value)
    {
        int i = IndexOf(key);
        value = i >= 0 ? _values[i] : default;
        return i >= 0;
    }

    public IEnumerable<string> Keys { get { for (int i = 0; i < _count; i++) yield return _names[i]; } }
    public IEnumerable<Quaternion> Values { get { for (int i = 0; i < _count; i++) yield return _values[i]; } }

    public IEnumerator<KeyValuePair<string, Quaternion>> GetEnumerator()
    {
        for (int i = 0; i < _count; i++) yield return new(_names[i], _values[i]);
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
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
