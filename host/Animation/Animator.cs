namespace Zorvak.Host;

/// <summary>
/// An animation state machine driven by named boolean (and float) parameters. It plays the clips
/// of its states on the jointed model below its object.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);

    /// <summary>Every boolean parameter set to true so far, in order (what tests and the log read).</summary>
    public List<string> RaisedHistory { get; } = new();

    public void SetBool(string name, bool value)
    {
        if (value && (!_bools.TryGetValue(name, out var was) || !was)) RaisedHistory.Add(name);
        _bools[name] = value;
    }

    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    public void SetFloat(string name, float value) { if (float.IsFinite(value)) _floats[name] = value; }

    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    /// <summary>Playback speed multiplier.</summary>
    public float Speed = 1f;
}
