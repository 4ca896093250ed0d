using System.Numerics;

namespace Zorvak.Host;

/// <summary>Keys the game binds. The desktop maps its window library's keys onto these.</summary>
public enum Key
{
    None, A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Up, Down, Left, Right, Space, Enter, Escape, Backspace, Delete, Tab, Home, End,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

public enum TouchPhase { Began, Moved, Stationary, Ended }

public readonly record struct Touch(int Id, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>
/// Input as the game sees it this frame, fed by the desktop (or a script) before each tick.
/// Screen positions are pixels with the origin at the top left.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _pressed = new();
    private readonly HashSet<Key> _released = new();
    private readonly List<Touch> _touches = new();

    public bool IsHeld(Key k) => _held.Contains(k);
    public bool WasPressed(Key k) => _pressed.Contains(k);
    public bool WasReleased(Key k) => _released.Contains(k);

    public void SetKey(Key k, bool down)
    {
        if (down) { if (_held.Add(k)) _pressed.Add(k); }
        else if (_held.Remove(k)) _released.Add(k);
    }

    /// <summary>A held key's auto-repeat: counts as pressed again this frame (caret moves, backspace).</summary>
    public void RepeatKey(Key k) { if (_held.Contains(k)) _repeated.Add(k); }
    private readonly HashSet<Key> _repeated = new();
    /// <summary>Pressed this frame, or repeated by the keyboard while held.</summary>
    public bool WasPressedOrRepeated(Key k) => _pressed.Contains(k) || _repeated.Contains(k);

    public Vector2 MousePosition { get; set; }
    public Vector2 MouseDelta { get; set; }
    public bool MouseLeftHeld { get; set; }
    public float MouseWheel { get; set; }

    /// <summary>Text typed this frame (for focused text fields).</summary>
    public string TypedText { get; set; } = "";

    public IReadOnlyList<Touch> Touches => _touches;
    public int TouchCount => _touches.Count;
    public void SetTouches(IEnumerable<Touch> touches) { _touches.Clear(); _touches.AddRange(touches); }

    // Gamepad: sticks in -1..1, triggers in 0..1.
    public bool GamepadConnected { get; set; }
    public Vector2 LeftStick { get; set; }
    public Vector2 RightStick { get; set; }
    public float LeftTrigger { get; set; }
    public float RightTrigger { get; set; }
    private readonly HashSet<int> _padHeld = new();
    private readonly HashSet<int> _padPressed = new();
    public bool IsPadHeld(int button) => _padHeld.Contains(button);
    public bool WasPadPressed(int button) => _padPressed.Contains(button);
    public void SetPadButton(int button, bool down)
    {
        if (down) { if (_padHeld.Add(button)) _padPressed.Add(button); }
        else _padHeld.Remove(button);
    }

    /// <summary>Axis from two keys (and the arrows): -1, 0 or 1.</summary>
    public float Axis(Key negative, Key positive) => (IsHeld(positive) ? 1f : 0f) - (IsHeld(negative) ? 1f : 0f);

    internal void EndFrame()
    {
        _pressed.Clear();
        _released.Clear();
        _repeated.Clear();
        _padPressed.Clear();
        MouseDelta = Vector2.Zero;
        MouseWheel = 0;
        TypedText = "";
    }
}
