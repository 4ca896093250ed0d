using System.Numerics;

namespace Zorvak.Host;

/// <summary>
/// The root of an interface tree. Screen-space canvases scale from <see cref="ReferenceSize"/> to
/// the screen; world-space canvases are panels placed in the world by their transform.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceSize = new(1920, 1080);
    /// <summary>0 fits the width, 1 the height, between blends the two (logarithmically).</summary>
    public float MatchWidthOrHeight = 0.5f;
    public bool WorldSpace;
    /// <summary>World units per canvas unit for world-space panels.</summary>
    public float WorldScale = 0.01f;
    public int SortOrder;
    /// <summary>Takes the pointer and the keyboard from every canvas drawn below it while shown.</summary>
    public bool Modal;

    /// <summary>Pixels per canvas unit at the last layout (0 when the canvas was not shown).</summary>
    public float PixelScale { get; internal set; }

    /// <summary>Canvas units to pixels for a screen of this size.</summary>
    public float ScaleFor(Vector2 screen)
    {
        if (screen.X <= 0 || screen.Y <= 0) return 1f;
        float lw = MathF.Log2(screen.X / ReferenceSize.X), lh = MathF.Log2(screen.Y / ReferenceSize.Y);
        return MathF.Pow(2f, lw + (lh - lw) * Math.Clamp(MatchWidthOrHeight, 0f, 1f));
    }
}

public enum TextAlign { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>
/// A rectangle of the interface. Its anchors are fractions of the parent's rectangle (0,0 bottom
/// left, 1,1 top right); <see cref="Pivot"/> is the point of the widget that sits at the anchor
/// plus the transform's local position (canvas units, Y up); the transform's local scale scales it
/// about the pivot.
/// </summary>
public abstract class Widget : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    /// <summary>Size in canvas units, added to the anchors' span.</summary>
    public Vector2 Size = new(100, 100);
    /// <summary>Whether the widget takes pointer hits (and so blocks what lies under it).</summary>
    public bool BlocksPointer;

    /// <summary>Where the widget was on screen at the last layout: pixels, origin top left.</summary>
    public ScreenRect ScreenRect { get; internal set; }
    /// <summary>Pixels per canvas unit at the last layout (canvas scaling times the widgets' own scales).</summary>
    public float PixelScale { get; internal set; }
    /// <summary>Whether the last layout placed this widget (active, under a shown canvas).</summary>
    public bool IsLaidOut { get; internal set; }

    public Widget Anchor(float minX, float minY, float maxX, float maxY) { AnchorMin = new(minX, minY); AnchorMax = new(maxX, maxY); return this; }

    public Widget Place(float x, float y, float width, float height)
    {
        var at = new Vector3(x, y, 0);
        // Scene builders often place a widget inside AddComponent's configure step, before it has an object.
        if (IsBound) Transform.LocalPosition = at; else _pendingPosition = at;
        Size = new Vector2(width, height);
        return this;
    }

    private Vector3? _pendingPosition;

    internal void ApplyPendingPlacement()
    {
        if (_pendingPosition is not { } p || !IsBound) return;
        _pendingPosition = null;
        Transform.LocalPosition = p;
    }

    protected internal override void OnCreated() => ApplyPendingPlacement();
}

/// <summary>A plain or coloured rectangle (panels, icons, bars). <see cref="Fill"/> trims it from the left for bars.</summary>
public sealed class Image : Widget
{
    public Color Color = Color.White;
    public Texture? Texture;
    public float CornerRadius;
    /// <summary>0..1 share shown from the left (progress bars).</summary>
    public float Fill = 1f;
    /// <summary>
    /// Degrees clockwise on the screen about the rectangle's centre (map markers). Drawing only:
    /// hit-testing and children keep the unturned rectangle.
    /// </summary>
    public float Rotation;
}

public sealed class Label : Widget
{
    public string Text = "";
    public Color Color = Color.White;
    public float FontSize = 36f;
    public TextAlign Align = TextAlign.Center;
    public bool Shadow = true;
}

/// <summary>
/// A pressable rectangle. <see cref="Clicked"/> fires on release over the button (or on
/// <see cref="Press"/>); <see cref="Down"/> and <see cref="Up"/> serve held controls such as pedals.
/// </summary>
public sealed class Button : Widget
{
    public Button() { BlocksPointer = true; }

    public bool Interactable = true;
    public Color NormalColor = new(0.15f, 0.17f, 0.22f, 0.85f);
    public Color HoverColor = new(0.22f, 0.25f, 0.32f, 0.92f);
    public Color PressedColor = new(0.35f, 0.40f, 0.52f, 1f);
    public Color DisabledColor = new(0.15f, 0.15f, 0.15f, 0.5f);
    public float CornerRadius = 12f;
    /// <summary>Keyboard keys that press this button as well.</summary>
    public Key[] Shortcuts = Array.Empty<Key>();

    public event Action? Clicked;
    public event Action? Down;
    public event Action? Up;

    public bool IsHovered { get; internal set; }
    public bool IsHeld { get; internal set; }

    /// <summary>A whole press, as a click or a script does it. Ignored when not interactable or not active.</summary>
    public bool Press()
    {
        if (!Interactable || !IsActiveAndEnabled) return false;
        Down?.Invoke();
        Up?.Invoke();
        Clicked?.Invoke();
        return true;
    }

    internal void PointerDown() { if (!Interactable) return; IsHeld = true; Down?.Invoke(); }
    internal void PointerUp(bool over)
    {
        if (!IsHeld) return;
        IsHeld = false;
        Up?.Invoke();
        if (over && Interactable && IsActiveAndEnabled) Clicked?.Invoke();
    }
}

public sealed class Slider : Widget
{
    public Slider() { BlocksPointer = true; }
    public bool Interactable = true;
    public float Min = 0f, Max = 1f;
    private float _value;
    public float Value
    {
        get => _value;
        set
        {
            if (!float.IsFinite(value)) return;
            float v = Math.Clamp(value, Math.Min(Min, Max), Math.Max(Min, Max));
            if (v == _value) return;
            _value = v;
            ValueChanged?.Invoke(v);
        }
    }
    public Color TrackColor = new(0.2f, 0.2f, 0.25f, 0.9f);
    public Color FillColor = new(0.95f, 0.7f, 0.2f);
    public event Action<float>? ValueChanged;
    /// <summary>The player let go of the slider (the end of a drag), with the value it was left at.</summary>
    public event Action<float>? Released;

    /// <summary>Ends a drag, as lifting the mouse button or the finger does.</summary>
    public void Release() => Released?.Invoke(_value);
}

/// <summary>A one-line text entry. Editing rules live in <see cref="TextEditing"/>.</summary>
public sealed class InputField : Widget
{
    public InputField() { BlocksPointer = true; }
    public string Text { get => _text; set { _text = TextEditing.Sanitize(value ?? "", MaxLength, MaxCodeUnits); Caret = TextEditing.LengthInElements(_text); } }
    private string _text = "";
    /// <summary>Most characters (as a player counts them) the field takes; 0 means no limit.</summary>
    public int MaxLength = 20;
    /// <summary>
    /// Most UTF-16 units the field holds, whatever it looks like: one letter can carry any number
    /// of combining marks, and those must not make the text (or a save holding it) huge. 0 means no limit.
    /// </summary>
    public int MaxCodeUnits = TextEditing.DefaultMaxCodeUnits;
    /// <summary>Caret position in text elements (what a player sees as characters).</summary>
    public int Caret;
    private bool _focused;
    /// <summary>
    /// Whether typing goes into this field. Setting it from game code hands the keyboard focus to
    /// the field (or takes it away), just as a click on the field does.
    /// </summary>
    public bool Focused
    {
        get => _focused;
        set
        {
            if (_focused == value) return;
            var ui = IsBound ? Host.GetSystem<UiSystem>() : null;
            if (ui is null) { _focused = value; return; }
            if (value) ui.Focus(this);
            else if (ui.FocusedField == this) ui.Focus(null);
            else _focused = false;
        }
    }

    internal void SetFocusFlag(bool focused) => _focused = focused;
    public Color TextColor = Color.White;
    public Color BackgroundColor = new(0.1f, 0.1f, 0.12f, 0.9f);
    public float FontSize = 40f;
    public event Action<string>? TextChanged;
    public bool Interactable = true;
    /// <summary>Enter (or Esc) ended the editing.</summary>
    public event Action<string>? Submitted;
    internal void Submit() => Submitted?.Invoke(_text);

    internal void SetTextFromEditing(string text, int caret)
    {
        if (text == _text && caret == Caret) return;
        bool changed = text != _text;
        _text = text; Caret = caret;
        if (changed) TextChanged?.Invoke(text);
    }
}

/// <summary>Text editing over text elements, so that an emoji or a combined letter counts as one.</summary>
public static class TextEditing
{
    public static int LengthInElements(string s) => new System.Globalization.StringInfo(s).LengthInTextElements;

    /// <summary>The code-unit limit a text field has unless it says otherwise: room for 20 characters of any script.</summary>
    public const int DefaultMaxCodeUnits = 64;

    /// <summary>
    /// Drops control characters and cuts to <paramref name="maxLength"/> elements and
    /// <paramref name="maxCodeUnits"/> UTF-16 units (0: no limit), never inside an element.
    /// </summary>
    public static string Sanitize(string s, int maxLength, int maxCodeUnits = 0)
    {
        var sb = new System.Text.StringBuilder(s.Length);
        foreach (var ch in s) if (!char.IsControl(ch)) sb.Append(ch);
        var clean = sb.ToString();
        if (maxLength <= 0 && (maxCodeUnits <= 0 || clean.Length <= maxCodeUnits)) return clean;
        return string.Concat(TakeWithin(Split(clean), 0, 0, maxLength, maxCodeUnits));
    }

    /// <summary>
    /// Types <paramref name="typed"/> at the caret. Control characters (a pasted line break) are
    /// dropped, and only as much goes in as the limits leave room for: the rest is cut, the text
    /// already there is never pushed out.
    /// </summary>
    public static (string Text, int Caret) Insert(string text, int caret, string typed, int maxLength, int maxCodeUnits = 0)
    {
        var elements = Split(text);
        caret = Math.Clamp(caret, 0, elements.Count);
        var add = TakeWithin(Split(Sanitize(typed, 0)), elements.Count, text.Length, maxLength, maxCodeUnits);
        if (add.Count == 0) return (text, caret);
        elements.InsertRange(caret, add);
        return (string.Concat(elements), caret + add.Count);
    }

    // The leading elements of a list that fit beside a text already this long.
    private static List<string> TakeWithin(List<string> elements, int haveElements, int haveUnits, int maxLength, int maxCodeUnits)
    {
        int n = 0, units = haveUnits;
        while (n < elements.Count && (maxLength <= 0 || haveElements + n < maxLength))
        {
            if (maxCodeUnits > 0 && units + elements[n].Length > maxCodeUnits) break;
            units += elements[n].Length;
            n++;
        }
        return n == elements.Count ? elements : elements.GetRange(0, n);
    }

    /// <summary>
    /// Characters a player can see: text elements that are not only format characters (zero-width
    /// spaces, direction marks), control characters, lone combining marks or blank filler letters.
    /// A space counts, as it shows as a gap between letters.
    /// </summary>
    public static int VisibleLength(string s)
    {
        int count = 0;
        foreach (var element in Split(s)) if (IsVisible(element)) count++;
        return count;
    }

    /// <summary>Whether any code point of <paramref name="element"/> draws something (or a gap).</summary>
    public static bool IsVisible(string element)
    {
        foreach (var rune in element.EnumerateRunes())
        {
            if (rune.Value is 0x115F or 0x1160 or 0x3164 or 0xFFA0 or 0x2800) continue;  // blank fillers
            switch (System.Text.Rune.GetUnicodeCategory(rune))
            {
                case System.Globalization.UnicodeCategory.Control:
                case System.Globalization.UnicodeCategory.Format:
                case System.Globalization.UnicodeCategory.LineSeparator:
                case System.Globalization.UnicodeCategory.ParagraphSeparator:
                case System.Globalization.UnicodeCategory.NonSpacingMark:
                case System.Globalization.UnicodeCategory.EnclosingMark:
                case System.Globalization.UnicodeCategory.Surrogate:
                    continue;
                default:
                    return true;
            }
        }
        return false;
    }

    /// <summary>
    /// The text as a font with only some glyphs can draw it: each character a player sees stays as
    /// it is when the font has it (after composing accents onto their letters; an accent the font
    /// lacks is left off its letter), else it becomes one <paramref name="placeholder"/>; invisible
    /// ones are left out.
    /// </summary>
    public static string ForFont(string text, Func<int, bool> hasGlyph, char placeholder = '?')
    {
        if (text.Length == 0) return text;
        bool all = true;
        foreach (var rune in text.EnumerateRunes()) if (!hasGlyph(rune.Value)) { all = false; break; }
        if (all) return text;
        var sb = new System.Text.StringBuilder(text.Length);
        var kept = new System.Text.StringBuilder();
        foreach (var element in Split(text))
        {
            // A line break is no glyph, but the wrapping splits at it: it stays.
            if (element == "\n") { sb.Append('\n'); continue; }
            if (!IsVisible(element)) continue;
            string composed = element;
            try { if (!element.IsNormalized()) composed = element.Normalize(); } catch (ArgumentException) { /* a lone surrogate: drawn as the placeholder */ }
            kept.Clear();
            bool drawable = true;
            foreach (var rune in composed.EnumerateRunes())
            {
                if (hasGlyph(rune.Value)) { kept.Append(rune.ToString()); continue; }
                if (System.Text.Rune.GetUnicodeCategory(rune) is System.Globalization.UnicodeCategory.NonSpacingMark
                    or System.Globalization.UnicodeCategory.EnclosingMark or System.Globalization.UnicodeCategory.Format) continue;
                drawable = false;
                break;
            }
            if (drawable && kept.Length > 0) sb.Append(kept); else sb.Append(placeholder);
        }
        return sb.ToString();
    }

    /// <summary>Removes the element before the caret.</summary>
    public static (string Text, int Caret) Backspace(string text, int caret)
    {
        var elements = Split(text);
        caret = Math.Clamp(caret, 0, elements.Count);
        if (caret == 0) return (text, 0);
        elements.RemoveAt(caret - 1);
        return (string.Concat(elements), caret - 1);
    }

    /// <summary>Removes the element after the caret.</summary>
    public static (string Text, int Caret) Delete(string text, int caret)
    {
        var elements = Split(text);
        caret = Math.Clamp(caret, 0, elements.Count);
        if (caret == elements.Count) return (text, caret);
        elements.RemoveAt(caret);
        return (string.Concat(elements), caret);
    }

    public static int MoveCaret(string text, int caret, int by) => Math.Clamp(caret + by, 0, LengthInElements(text));

    /// <summary>The text before the caret (for placing the caret when drawing).</summary>
    public static string BeforeCaret(string text, int caret)
    {
        var info = new System.Globalization.StringInfo(text);
        caret = Math.Clamp(caret, 0, info.LengthInTextElements);
        return caret == 0 ? "" : info.SubstringByTextElements(0, caret);
    }

    private static List<string> Split(string s)
    {
        var list = new List<string>(s.Length);
        var e = System.Globalization.StringInfo.GetTextElementEnumerator(s);
        while (e.MoveNext()) list.Add(e.GetTextElement());
        return list;
    }
}

/// <summary>A rectangle on screen in pixels, origin at the top left, Y down.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;
}
