/*
 * Polls raylib and writes what it finds into the host's InputState. Keys are reported as edges
 * through a fixed table, typed characters and pastes as text, and the mouse, touches and gamepad 0
 * as current values. Mouse and touch movement are differences from the previous Feed, and
 * _lastTouch carries the touches from one call to the next. Feed therefore belongs once in each
 * window frame, ahead of the tick: a second call in the same frame would zero the mouse delta and
 * turn a new touch into a stationary one.
 */
using System.Numerics;
using Raylib_cs;
using Zorvak.Host;
using HTouch = Zorvak.Host.Touch;

namespace Zorvak.Desktop;

/// <summary>Copies the window's keyboard, mouse, touches and first gamepad into the host before each tick.</summary>
internal sealed class InputFeed
{
    /// <summary>
    /// Pairs rather than a dictionary, because one host key may have several raw keys: Enter is
    /// listed for both the main and the keypad key.
    /// </summary>
    private static readonly (Key Key, KeyboardKey Raw)[] Map = BuildMap();
    /// <summary>
    /// Touches still down after the last Feed, by id. A missing id makes a touch Began; an id left
    /// over makes it Ended.
    /// </summary>
    private readonly Dictionary<int, Vector2> _lastTouch = new();
    // Kept from frame to frame: a frame without typing or touches allocates nothing here.
    private readonly System.Text.StringBuilder _typed = new();
    private readonly List<HTouch> _touches = new();
    private readonly HashSet<int> _seen = new();
    private static readonly GamepadButton[] PadButtons = Enum.GetValues<GamepadButton>().Where(b => b != GamepadButton.Unknown).ToArray();

    private static (Key, KeyboardKey)[] BuildMap()
    {
        var list = new List<(Key, KeyboardKey)>();
        // These loops rely on both enums numbering the range without gaps: Key.C is A + 2 and
        // lands on KeyboardKey.A + 2.
        for (var k = Key.A; k <= Key.Z; k++) list.Add((k, KeyboardKey.A + (k - Key.A)));
        for (var k = Key.D0; k <= Key.D9; k++) list.Add((k, KeyboardKey.Zero + (k - Key.D0)));
        for (var k = Key.F1; k <= Key.F12; k++) list.Add((k, KeyboardKey.F1 + (k - Key.F1)));
        list.AddRange(new (Key, KeyboardKey)[]
        {
            (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Enter, KeyboardKey.KpEnter), (Key.Escape, KeyboardKey.Escape),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete), (Key.Tab, KeyboardKey.Tab),
            (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
        });
        return list.ToArray();
    }

    public void Feed(InputState input)
    {
        // Edges only, so that keys a script holds stay held.
        foreach (var (key, raw) in Map)
        {
            // A repeat is neither edge, so it goes through RepeatKey instead of looking like a new
            // press.
            if (Raylib.IsKeyPressed(raw)) input.SetKey(key, true);
            else if (Raylib.IsKeyReleased(raw)) input.SetKey(key, false);
            else if (Raylib.IsKeyPressedRepeat(raw)) input.RepeatKey(key);
        }

        var typed = _typed.Clear();
        // Empties raylib's character queue, which returns 0 when nothing is left. Control codes
        // are dropped (a tab is 9, below 32), and so are surrogates and values above 0x10FFFF, for
        // which ConvertFromUtf32 throws.
        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
            if (cp >= 32 && cp <= 0x10FFFF && (cp < 0xD800 || cp > 0xDFFF)) typed.Append(char.ConvertFromUtf32(cp));
        bool ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        if (ctrl && Raylib.IsKeyPressed(KeyboardKey.V)) typed.Append(Raylib.GetClipboardText_() ?? "");
        // Appended, so text already waiting in the input keeps its place in front.
        if (typed.Length > 0) input.TypedText += typed.ToString();

        var mouse = Raylib.GetMousePosition();
        // Must come before MousePosition is overwritten, as that still holds the previous
        // position.
        input.MouseDelta = mouse - input.MousePosition;
        input.MousePosition = mouse;
        input.MouseLeftHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
        input.MouseWheel = Raylib.GetMouseWheelMove();

        int count = Raylib.GetTouchPointCount();
        var touches = _touches;
        var seen = _seen;
        touches.Clear();
        seen.Clear();
        for (int i = 0; i < count; i++)
        {
            // Touches are matched by id, since a finger's index can change when another one lifts.
            int id = Raylib.GetTouchPointId(i);
            var pos = Raylib.GetTouchPosition(i);
            seen.Add(id);
            if (_lastTouch.TryGetValue(id, out var last))
                touches.Add(new HTouch(id, pos, pos - last, pos == last ? TouchPhase.Stationary : TouchPhase.Moved));
            else
                touches.Add(new HTouch(id, pos, Vector2.Zero, TouchPhase.Began));
            _lastTouch[id] = pos;
        }
        // Removing while walking a dictionary is allowed: it moves none of the other entries.
        foreach (var (gone, last) in _lastTouch)
        {
            if (seen.Contains(gone)) continue;
            // A lifted finger has no position any more, so it ends where it was last seen.
            // Forgetting the id lets a later touch that reuses it start as Began.
            touches.Add(new HTouch(gone, last, Vector2.Zero, TouchPhase.Ended));
            _lastTouch.Remove(gone);
        }
        input.SetTouches(touches);

        input.GamepadConnected = Raylib.IsGamepadAvailable(0);
        if (input.GamepadConnected)
        {
            // raylib's stick Y grows downwards; negated, a stick pushed up reads positive.
            input.LeftStick = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            input.RightStick = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY));
            // Triggers rest at -1 and reach 1 when pulled.
            input.LeftTrigger = (Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger) + 1f) / 2f;
            input.RightTrigger = (Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) + 1f) / 2f;
            // Unlike keys, buttons are written whether up or down, so a connected gamepad
            // overrides what was set before.
            foreach (var b in PadButtons) input.SetPadButton((int)b, Raylib.IsGamepadButtonDown(0, b));
        }
    }
}
