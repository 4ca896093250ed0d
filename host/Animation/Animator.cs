using System.Numerics;

namespace Zorvak.Host;

/// <summary>How a triggered state ends.</summary>
public enum AnimatorStateKind
{
    /// <summary>Plays its clip to the end once, then back to locomotion.</summary>
    OneShot,
    /// <summary>Plays (looping) for as long as its parameter stays true.</summary>
    WhileTrue,
    /// <summary>Loops until its stop parameter rises.</summary>
    LoopUntil,
}

/// <summary>A state entered when its boolean parameter rises from false to true.</summary>
public sealed record AnimatorState(string Name, AnimationClip Clip, AnimatorStateKind Kind, string Parameter, string? StopParameter);

/// <summary>
/// An animation state machine driven by named boolean (and float) parameters. It plays the clips
/// of its states on the jointed model below its object: joints are descendant objects found by
/// name, and a clip's rotations are applied on top of each joint's rest rotation.
///
/// Without a triggered state it runs locomotion: idle, walk and run blended by the float
/// "Forward" (0 idle, 1 walk, 2 run), and the airborne clip while the bool "OnGround" is false
/// (a model that never sets "OnGround" counts as standing). Every change of what plays is
/// cross-faded. Disabling the component freezes the pose where it is.
/// </summary>
public sealed class Animator : Component
{
    public const string ForwardParameter = "Forward";
    public const string OnGroundParameter = "OnGround";

    private readonly Parameters<bool> _bools = new();
    private readonly Parameters<float> _floats = new();
    private readonly Dictionary<string, AnimatorState> _states = new(StringComparer.Ordinal);
    private readonly List<string> _raised = new();
    // Whether _raised holds anything: asked on every step, which seldom finds any.
    private bool _anyRaised;

    /// <summary>How many of the latest raised parameters <see cref="RaisedHistory"/> keeps.</summary>
    public const int HistoryKept = 1024;

    /// <summary>
    /// The boolean parameters set to true, in order, the latest <see cref="HistoryKept"/> of them
    /// (what tests and the log read): the player's own animator lives for the whole session, and
    /// a landing from every jump raises one.
    /// </summary>
    public List<string> RaisedHistory { get; } = new();

    public void SetBool(string name, bool value)
    {
        bool rising = value && (!_bools.TryGetValue(name, out var was) || !was);
        _bools.Set(name, value);
        if (!rising) return;
        if (RaisedHistory.Count >= HistoryKept) RaisedHistory.RemoveAt(0);
        RaisedHistory.Add(name);
        // Edges are kept until the next step, so a parameter raised and lowered within one frame still counts.
        if (_raised.Count >= 32) _raised.RemoveAt(0);
        _raised.Add(name);
        _anyRaised = true;
    }

    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    public void SetFloat(string name, float value)
    {
        if (!float.IsFinite(value)) return;
        if (IsForward(name)) _forward = value;
        else _floats.Set(name, value);
    }

    // "Forward" as last set (0 before), kept only here beside the machine's own state, not among
    // the other values: every step reads it, and every walker sets it as its pace changes, which
    // then visits one object where the values' table is three.
    private float _forward;

    private static bool IsForward(string name) => ReferenceEquals(name, ForwardParameter) || name == ForwardParameter;

    public float GetFloat(string name) => IsForward(name) ? _forward : _floats.TryGetValue(name, out var v) ? v : 0f;

    /// <summary>Playback speed multiplier.</summary>
    public float Speed = 1f;
    /// <summary>
    /// Farther than this from the main camera the model is not posed (0: always posed); what plays
    /// and for how long is still kept, so it moves on from the right place when it comes near.
    /// </summary>
    public float CullDistance;
    /// <summary>Time its machine has not run yet, while unposed and stepped on fewer frames (see <see cref="AnimationSystem.UnposedFrames"/>).</summary>
    internal float Owed;

    // ---- The machine ----

    public AnimationClip? Idle, Walk, Run, Airborne;
    /// <summary>The joint that a clip's root offset moves (the hips).</summary>
    public string RootJoint = "hips";
    /// <summary>Seconds over which one thing playing fades into the next.</summary>
    public float CrossFade = 0.25f;

    public IReadOnlyDictionary<string, AnimatorState> States => _states;

    public void AddOneShot(string parameter, AnimationClip clip) =>
        _states[parameter] = new AnimatorState(parameter, clip, AnimatorStateKind.OneShot, parameter, null);

    public void AddWhileTrue(string parameter, AnimationClip clip) =>
        _states[parameter] = new AnimatorState(parameter, clip, AnimatorStateKind.WhileTrue, parameter, null);

    public void AddLoopUntil(string parameter, AnimationClip clip, string stopParameter) =>
        _states[parameter] = new AnimatorState(parameter, clip, AnimatorStateKind.LoopUntil, parameter, stopParameter);

    private AnimatorState? _active;
    private float _stateTime, _locoPhase, _idleTime, _unposed;
    private string _lastTarget = "";
    private float _fade = 1f;
    private readonly Pose _from = new(), _output = new(), _target = new(), _a = new(), _b = new(), _c = new();
    /// <summary>The model's joints as bound on the first step: names, transforms and rest poses side by side.</summary>
    private Joint[]? _joints;
    private readonly record struct Joint(string Name, Transform Transform, Quaternion Rest, Vector3 RestPosition);

    /// <summary>What plays now: a triggered state's parameter, or "idle", "walk", "run", "air".</summary>
    public string CurrentState => _active?.Name ?? LocomotionName;
    /// <summary>Seconds the current triggered state has played (0 in locomotion).</summary>
    public float StateTime => _active is null ? 0f : _stateTime;
    /// <summary>The pose last applied (joint name → rotation over the rest rotation).</summary>
    public Pose CurrentPose => _output;

    private bool Airborne_ => Airborne is not null && _bools.ContainsKey(OnGroundParameter) && !GetBool(OnGroundParameter);

    private string LocomotionName
    {
        get
        {
            if (Airborne_) return "air";
            float f = Math.Clamp(_forward, 0f, 2f);
            return f < 0.5f ? "idle" : f < 1.5f ? "walk" : "run";
        }
    }

    // Back from a pool: every parameter down, locomotion from its start, the model at rest.
    protected internal override void OnReused()
    {
        _bools.Clear();
        _floats.Clear();
        _forward = 0f;
        _raised.Clear();
        _anyRaised = false;
        RaisedHistory.Clear();
        _active = null;
        _stateTime = _locoPhase = _idleTime = _unposed = Owed = 0f;
        _lastTarget = "";
        _fade = 1f;
        _output.Clear();
        if (_joints is not null) Apply(_output);
    }

    /// <summary>Advances the machine by <paramref name="dt"/> seconds (scaled by <see cref="Speed"/>) and, with <paramref name="pose"/>, poses the model.</summary>
    public void Step(float dt, bool pose = true)
    {
        if (!float.IsFinite(dt) || dt < 0f) dt = 0f;
        dt *= float.IsFinite(Speed) ? Math.Max(0f, Speed) : 1f;

        if (_anyRaised)
        {
            foreach (var p in _raised)
            {
                if (_states.TryGetValue(p, out var state)) { _active = state; _stateTime = 0f; }
                else if (_active is { Kind: AnimatorStateKind.LoopUntil } loop && loop.StopParameter == p) _active = null;
            }
            _raised.Clear();
            _anyRaised = false;
        }

        if (_active is not null)
        {
            _stateTime += dt;
            bool over = _active.Kind switch
            {
                AnimatorStateKind.OneShot => _stateTime >= _active.Clip.Length,
                AnimatorStateKind.WhileTrue => !GetBool(_active.Parameter),
                _ => false,
            };
            if (over) _active = null;
        }

        _idleTime += dt;
        if (!pose) { AdvancePhase(dt); _unposed += dt; return; }
        Pose(dt);
    }

    /// <summary>Samples what plays (moving the walk's phase on by <paramref name="dt"/>), fades it in and puts the joints there.</summary>
    private void Pose(float dt)
    {
        SampleTarget(dt);

        string target = CurrentState is "idle" or "walk" or "run" ? "locomotion" : CurrentState;
        if (target != _lastTarget)
        {
            _from.CopyFrom(_output);
            _fade = _lastTarget.Length == 0 ? 1f : 0f;
            _lastTarget = target;
        }
        // Frames spent unposed count towards a fade, so a model posed seldom fades as fast as one posed always.
        _fade = CrossFade > 0f ? Math.Min(1f, _fade + (dt + _unposed) / CrossFade) : 1f;
        _unposed = 0f;
        if (_fade >= 1f) _output.CopyFrom(_target);
        else _output.Blend(_from, _target, _fade);

        Apply(_output);
    }

    /// <summary>
    /// Frozen where it stands: a model left unposed for a while (out of view, or in a run that
    /// draws nothing) is posed once first, so what takes its joints over (a ragdoll) starts from
    /// the pose it was in, not from the last one it was seen in.
    /// </summary>
    protected internal override void OnDisabled()
    {
        if (Owed > 0f) { float owed = Owed; Owed = 0f; Step(owed, false); }
        if (_unposed > 0f) Pose(0f);
    }

    /// <summary>The walk's phase moves on unposed, so the stride does not jump when posing resumes.</summary>
    private void AdvancePhase(float dt)
    {
        float f = Math.Clamp(_forward, 0f, 2f);
        float cycle = Walk is null ? 1f : Run is null ? Walk.Length : Walk.Length + (Run.Length - Walk.Length) * Math.Clamp(f - 1f, 0f, 1f);
        if (f > 0f) _locoPhase = (_locoPhase + dt / cycle) % 1f;
    }

    private void SampleTarget(float dt)
    {
        if (_active is not null) { _active.Clip.Sample(_stateTime, _target); return; }
        if (Airborne_) { Airborne!.Sample(_idleTime, _target); return; }

        float f = Math.Clamp(_forward, 0f, 2f);
        // One phase drives walk and run, so their strides line up while they blend.
        float cycle = Walk is null ? 1f : Run is null ? Walk.Length : Walk.Length + (Run.Length - Walk.Length) * Math.Clamp(f - 1f, 0f, 1f);
        if (f > 0f) _locoPhase = (_locoPhase + dt / cycle) % 1f;

        // Past a walk (between walk and run) idle has no part in the blend, unless walk stands in for it.
        if (f <= 1f || Walk is null)
        {
            if (Idle is not null) Idle.Sample(_idleTime, _a); else _a.Clear();
        }
        if (Walk is not null) Walk.Sample(_locoPhase * Walk.Length, _b); else _b.CopyFrom(_a);
        if (f <= 1f) { _target.Blend(_a, _b, f); return; }
        if (Run is not null) Run.Sample(_locoPhase * Run.Length, _c); else _c.CopyFrom(_b);
        _target.Blend(_b, _c, f - 1f);
    }

    private void Apply(Pose pose)
    {
        _joints ??= BindJoints();
        var rotations = pose.Rotations;
        var slots = SlotsFor(rotations);
        if (!ReferenceEquals(_rootName, RootJoint)) { _rootName = RootJoint; _root = Array.FindIndex(_joints, j => j.Name == RootJoint); }
        for (int i = 0; i < _joints.Length; i++)
        {
            ref readonly var j = ref _joints[i];
            var joint = j.Transform;
            if (joint.Object.IsDestroyed) continue;
            int s = slots[i];
            joint.LocalRotation = s >= 0 ? j.Rest * rotations.ValueAt(s) : j.Rest;
            if (i == _root) joint.LocalPosition = j.RestPosition + pose.RootOffset;
        }
    }

    /// <summary>
    /// Where each joint's rotation is in <paramref name="rotations"/> (-1: not there), worked out
    /// again only when its names have moved: a person's pose is built the same way every frame.
    /// </summary>
    private int[] SlotsFor(PoseRotations rotations)
    {
        if (_slots is not null && ReferenceEquals(_slotsOf, rotations) && _slotsLayout == rotations.Layout && _slotsCount == rotations.Count) return _slots;
        var joints = _joints!;
        _slots ??= new int[joints.Length];
        for (int i = 0; i < joints.Length; i++) _slots[i] = rotations.IndexOf(joints[i].Name);
        _slotsOf = rotations;
        _slotsLayout = rotations.Layout;
        _slotsCount = rotations.Count;
        return _slots;
    }

    private int[]? _slots;
    private PoseRotations? _slotsOf;
    private int _slotsLayout, _slotsCount;
    // The joint the root offset moves, as found for the name it was last looked up by.
    private string? _rootName;
    private int _root = -1;

    /// <summary>Every descendant joint by name, with the rest pose it had when the animator first ran.</summary>
    private Joint[] BindJoints()
    {
        // The first joint of a name wins (names are unique in a real model).
        var names = new HashSet<string>(StringComparer.Ordinal);
        var joints = new List<Joint>();
        var stack = new Stack<Transform>();
        foreach (var c in Transform.Children) stack.Push(c);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            if (names.Add(t.Object.Name)) joints.Add(new Joint(t.Object.Name, t, t.LocalRotation, t.LocalPosition));
            foreach (var c in t.Children) stack.Push(c);
        }
        return joints.ToArray();
    }
}

/// <summary>
/// An animator's few named values of one kind, side by side in two arrays. The names are nearly
/// always the same literals, so a look-up compares references first and only then the text:
/// cheaper than hashing, and one or two cache lines where a dictionary touches several, which
/// counts when every walker of the city sets five of them each step.
/// </summary>
internal sealed class Parameters<T>
{
    private string[] _names = new string[4];
    private T[] _values = new T[4];
    private int _count;

    private int IndexOf(string name)
    {
        for (int i = 0; i < _count; i++) if (ReferenceEquals(_names[i], name)) return i;
        for (int i = 0; i < _count; i++) if (string.Equals(_names[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }

    public bool TryGetValue(string name, out T value)
    {
        int i = IndexOf(name);
        value = i >= 0 ? _values[i] : default!;
        return i >= 0;
    }

    public bool ContainsKey(string name) => IndexOf(name) >= 0;

    public void Set(string name, T value)
    {
        ArgumentNullException.ThrowIfNull(name);
        int i = IndexOf(name);
        if (i < 0)
        {
            if (_count == _names.Length)
            {
                Array.Resize(ref _names, _count * 2);
                Array.Resize(ref _values, _count * 2);
            }
            i = _count++;
            _names[i] = name;
        }
        _values[i] = value;
    }

    public void Clear()
    {
        Array.Clear(_names, 0, _count);
        _count = 0;
    }
}
