using System.Numerics;

namespace Zorvak.Host;

/// <summary>
/// Lays out every canvas, hit-tests the pointers, keeps the focus and edits text. Everything a
/// player does to the interface happens here, headless; the desktop only draws what
/// <see cref="DrawList"/> holds and feeds input into the host.
/// </summary>
public sealed class UiSystem : HostSystem
{
    private readonly List<DrawnCanvas> _drawList = new();
    private readonly Dictionary<int, Pointer> _pointers = new();
    private bool _mouseWasHeld;
    private readonly List<Button> _keyHeld = new();
    private long _focusedAtFrame;

    // Late, so that components have moved their widgets before the layout.
    public override int Order => 900;

    /// <summary>Canvases in drawing order (back to front) with their widgets in drawing order.</summary>
    public IReadOnlyList<DrawnCanvas> DrawList => _drawList;

    public InputField? FocusedField { get; private set; }

    /// <summary>
    /// Whether a modal canvas (a full-screen ad, say) was shown at the last layout. While one is,
    /// only its widgets and those of canvases drawn above it take the pointer, shortcuts and
    /// presses by name; the window keeps Esc for it instead of opening its pause menu.
    /// </summary>
    public bool ModalShown => _modalFrom >= 0;
    // Index in the draw list of the topmost modal canvas, -1 when none is shown.
    private int _modalFrom = -1;

    /// <summary>Presses an active, interactable button of that name, as a click would. Returns whether one was pressed.</summary>
    public bool PressButton(string objectName)
    {
        var b = FindButton(objectName);
        return b is not null && !IsUnderModal(b) && b.Press();
    }

    /// <summary>Whether a modal canvas above the widget's own keeps it from being pressed.</summary>
    public bool IsUnderModal(Widget w)
    {
        if (_modalFrom < 0) return false;
        for (int c = _modalFrom; c < _drawList.Count; c++)
            if (_drawList[c].Widgets.Contains(w)) return false;
        return true;
    }

    /// <summary>The first active button of that name, preferring interactable ones.</summary>
    public Button? FindButton(string objectName)
    {
        Button? fallback = null;
        foreach (var b in Host.Scene.FindComponents<Button>())
        {
            if (b.Object.Name != objectName || !b.IsActiveAndEnabled) continue;
            if (b.Interactable) return b;
            fallback ??= b;
        }
        return fallback;
    }

    public void Focus(InputField? field)
    {
        _focusedAtFrame = Host?.Time.Frame ?? 0;
        if (FocusedField == field) return;
        if (FocusedField is not null) FocusedField.SetFocusFlag(false);
        FocusedField = field;
        if (field is not null) { field.SetFocusFlag(true); field.Caret = TextEditing.LengthInElements(field.Text); }
    }

    /// <summary>The topmost widget that takes pointer hits at a screen pixel, if any.</summary>
    public Widget? HitTest(Vector2 pixel)
    {
        for (int c = _drawList.Count - 1; c >= Math.Max(0, _modalFrom); c--)
        {
            var widgets = _drawList[c].Widgets;
            for (int i = widgets.Count - 1; i >= 0; i--)
            {
                var w = widgets[i];
                if (w.BlocksPointer && w.IsActiveAndEnabled && w.ScreenRect.Contains(pixel)) return w;
            }
        }
        return null;
    }

    public override void SceneUnloading(Scene scene)
    {
        _drawList.Clear();
        _pointers.Clear();
        _keyHeld.Clear();
        FocusedField = null;
        _modalFrom = -1;
    }

    public override void LateFrame(float dt)
    {
        Layout();
        HandlePointers();
        HandleKeyboard();
        // Handlers may have shown, hidden or moved widgets: draw what they left.
        Layout();
    }

    // ---- Layout ----

    private readonly List<(Canvas canvas, int index)> _ordered = new();
    // Last frame's canvases, reused for this frame's draw list so a steady frame allocates nothing.
    private readonly List<DrawnCanvas> _drawnPool = new();

    private DrawnCanvas NextDrawn(Canvas canvas, float depth)
    {
        int k = _drawList.Count;
        if (k == _drawnPool.Count) _drawnPool.Add(new DrawnCanvas(canvas, depth));
        var drawn = _drawnPool[k];
        drawn.Reset(canvas, depth);
        return drawn;
    }

    private static readonly Comparison<(Canvas canvas, int index)> CanvasOrder = static (a, b) =>
    {
        int k = (a.canvas.WorldSpace ? 0 : 1).CompareTo(b.canvas.WorldSpace ? 0 : 1);
        if (k == 0) k = a.canvas.SortOrder.CompareTo(b.canvas.SortOrder);
        return k != 0 ? k : a.index.CompareTo(b.index);
    };

    /// <summary>Places every widget of every shown canvas for the current screen.</summary>
    public void Layout()
    {
        foreach (var dc in _drawList) foreach (var w in dc.Widgets) w.IsLaidOut = false;
        _drawList.Clear();
        _modalFrom = -1;
        var screen = new Vector2(Host.Platform.ScreenWidth, Host.Platform.ScreenHeight);
        var camera = Camera.Main(Host.Scene);
        // Stable: equal sort orders keep scene order. World panels first, so screen overlays stay on top.
        // The list and the sort are kept from frame to frame: a steady frame allocates nothing here.
        _ordered.Clear();
        foreach (var c in Host.Scene.FindComponents<Canvas>())
            if (c.IsActiveAndEnabled) _ordered.Add((c, _ordered.Count));
        _ordered.Sort(CanvasOrder);
        foreach (var (canvas, _) in _ordered)
        {
            canvas.PixelScale = 0;
            Vector2 rootSize;
            Vector2 originPx; // screen pixel of the canvas's bottom-left corner
            float scale;
            float depth = 0;
            if (!canvas.WorldSpace)
            {
                scale = canvas.ScaleFor(screen);
                rootSize = screen / scale;
                originPx = new Vector2(0, screen.Y);
            }
            else
            {
                if (camera is null || !ProjectPanel(canvas, camera, screen, out var centerPx, out scale, out depth)) continue;
                rootSize = canvas.ReferenceSize;
                originPx = centerPx + new Vector2(-rootSize.X / 2 * scale, rootSize.Y / 2 * scale);
            }
            canvas.PixelScale = scale;
            var drawn = NextDrawn(canvas, depth);
            var root = new CanvasRect(Vector2.Zero, rootSize);
            var top = canvas.Transform.Children;
            for (int i = 0; i < top.Count; i++) LayoutTree(top[i], root, originPx, scale, drawn.Widgets);
            if (canvas.Modal) _modalFrom = _drawList.Count;
            _drawList.Add(drawn);
        }
    }

    private static void LayoutTree(Transform t, CanvasRect parent, Vector2 originPx, float scale, List<Widget> into)
    {
        var o = t.Object;
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var rect = parent;
        float childScale = scale;
        var widget = o.GetComponent<Widget>();
        if (widget is not null && widget.Enabled)
        {
            widget.ApplyPendingPlacement();
            rect = Place(widget, parent, t.LocalPosition, t.LocalScale);
            // Scaling a widget scales its children too; keep their units in step.
            childScale = scale;
            widget.ScreenRect = new ScreenRect(
                originPx.X + rect.Min.X * scale,
                originPx.Y - rect.Max.Y * scale,
                rect.Size.X * scale,
                rect.Size.Y * scale);
            widget.PixelScale = scale * MathF.Abs(t.LocalScale.Y);
            widget.IsLaidOut = true;
            into.Add(widget);
            if (t.LocalScale != Vector3.One)
            {
                // Children lay out in the unscaled rectangle, then shrink or grow about the pivot with it.
                var unscaled = Place(widget, parent, t.LocalPosition, Vector3.One);
                var pivotAt = unscaled.Min + widget.Pivot * unscaled.Size;
                var s = new Vector2(t.LocalScale.X, t.LocalScale.Y);
                var pivotPx = originPx + new Vector2(pivotAt.X * scale, -pivotAt.Y * scale);
                var childOrigin = pivotPx + new Vector2(-pivotAt.X * scale * s.X, pivotAt.Y * scale * s.Y);
                var scaled = t.Children;
                for (int i = 0; i < scaled.Count; i++) LayoutTree(scaled[i], unscaled, childOrigin, scale * s.Y, into);
                return;
            }
        }
        // By index: a foreach over the read-only list would box its enumerator at every widget.
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) LayoutTree(children[i], rect, originPx, childScale, into);
    }

    /// <summary>A widget's rectangle in canvas units (Y up) within its parent's.</summary>
    internal static CanvasRect Place(Widget w, CanvasRect parent, Vector3 localPosition, Vector3 localScale)
    {
        var aMin = parent.Min + w.AnchorMin * parent.Size;
        var aMax = parent.Min + w.AnchorMax * parent.Size;
        var size = (aMax - aMin) + w.Size;
        size = new Vector2(size.X * localScale.X, size.Y * localScale.Y);
        var pivotAt = Vector2.Lerp(aMin, aMax, w.Pivot) + new Vector2(localPosition.X, localPosition.Y);
        var min = pivotAt - w.Pivot * size;
        // A negative scale flips the rectangle; keep it well formed for hit-testing.
        var max = min + size;
        return new CanvasRect(Vector2.Min(min, max), Vector2.Abs(size));
    }

    private static bool ProjectPanel(Canvas canvas, Camera camera, Vector2 screen, out Vector2 centerPx, out float scale, out float depth)
    {
        centerPx = default; scale = 0;
        var c = Vector3.Transform(canvas.Transform.Position, camera.View());
        depth = c.Z;
        if (c.Z <= camera.Near) return false;
        float tanY = MathF.Tan(camera.FieldOfView * 0.5f * Euler.Deg2Rad);
        float pxPerUnit = screen.Y / (2 * tanY * c.Z);
        centerPx = new Vector2(screen.X / 2 + c.X * pxPerUnit, screen.Y / 2 - c.Y * pxPerUnit);
        scale = canvas.WorldScale * MathF.Abs(canvas.Transform.LossyScale.Y) * pxPerUnit;
        return scale > 0;
    }

    // ---- Pointers: the mouse and each touch ----

    private void HandlePointers()
    {
        var input = Host.Input;
        bool held = input.MouseLeftHeld;
        if (held && !_mouseWasHeld) PointerPressed(-1, input.MousePosition);
        else if (held) PointerMoved(-1, input.MousePosition);
        else if (_mouseWasHeld) PointerReleased(-1, input.MousePosition);
        _mouseWasHeld = held;

        // By index, here and below: a foreach over the read-only list would box its enumerator.
        var touches = input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            switch (t.Phase)
            {
                case TouchPhase.Began: PointerPressed(t.Id, t.Position); break;
                case TouchPhase.Ended: PointerReleased(t.Id, t.Position); break;
                default: PointerMoved(t.Id, t.Position); break;
            }
        }
        // A touch that vanished without an end (window lost focus) lets go of what it held.
        _vanished.Clear();
        foreach (var (id, _) in _pointers)
            if (id >= 0 && !HasTouch(touches, id)) _vanished.Add(id);
        foreach (var id in _vanished) PointerReleased(id, _pointers[id].Last);

        var hover = HitTest(input.MousePosition) as Button;
        foreach (var b in Host.Scene.FindComponents<Button>()) b.IsHovered = b == hover && b.Interactable;
    }

    private readonly List<int> _vanished = new();

    private static bool HasTouch(IReadOnlyList<Touch> touches, int id)
    {
        for (int i = 0; i < touches.Count; i++) if (touches[i].Id == id) return true;
        return false;
    }

    private void PointerPressed(int id, Vector2 at)
    {
        if (_pointers.ContainsKey(id)) PointerReleased(id, at);
        var hit = HitTest(at);
        var p = new Pointer(hit, at);
        _pointers[id] = p;
        switch (hit)
        {
            case Button b: b.PointerDown(); break;
            case Slider s: if (s.Interactable) DragSlider(s, at); break;
            case InputField f: Focus(f); break;
        }
        if (hit is not InputField && id == -1) Focus(null);
        if (hit is not InputField && id >= 0 && hit is not null) Focus(null);
    }

    private void PointerMoved(int id, Vector2 at)
    {
        if (!_pointers.TryGetValue(id, out var p)) return;
        p.Last = at;
        if (p.Target is Slider s && s.IsActiveAndEnabled && s.Interactable) DragSlider(s, at);
    }

    private void PointerReleased(int id, Vector2 at)
    {
        if (!_pointers.Remove(id, out var p)) return;
        if (p.Target is Button b) b.PointerUp(over: HitTest(at) == b);
        else if (p.Target is Slider s && s.Interactable) s.Release();
    }

    private static void DragSlider(Slider s, Vector2 at)
    {
        var r = s.ScreenRect;
        if (r.Width <= 0) return;
        float t = Math.Clamp((at.X - r.X) / r.Width, 0f, 1f);
        s.Value = s.Min + (s.Max - s.Min) * t;
    }

    // ---- Keyboard: the focused field, then shortcuts ----

    private void HandleKeyboard()
    {
        var input = Host.Input;
        var field = FocusedField;
        if (field is not null && (field.Removed || field.Object.IsDestroyed || !field.Interactable)) { Focus(null); field = null; }
        if (field is not null && !field.IsActiveAndEnabled)
        {
            // A click that picks something often focuses a field on a panel that its handler shows
            // only in the next frame step: the focus waits for it one frame, then lets go.
            if (Host.Time.Frame - _focusedAtFrame > 1) Focus(null);
            field = null;
        }
        if (field is not null)
        {
            EditField(field, input);
            return;
        }
        // Buttons held by a key let go, in the order they were pressed, once none of their keys is held.
        for (int i = 0; i < _keyHeld.Count;)
        {
            var b = _keyHeld[i];
            if (AnyHeld(b.Shortcuts, input) && b.IsActiveAndEnabled) { i++; continue; }
            _keyHeld.RemoveAt(i);
            b.PointerUp(over: true);
        }
        foreach (var b in Host.Scene.FindComponents<Button>())
        {
            if (b.Shortcuts.Length == 0 || !b.IsActiveAndEnabled || !b.Interactable || _keyHeld.Contains(b) || IsUnderModal(b)) continue;
            if (!AnyPressed(b.Shortcuts, input)) continue;
            _keyHeld.Add(b);
            b.PointerDown();
        }
    }

    private static bool AnyHeld(Key[] keys, InputState input)
    {
        foreach (var k in keys) if (input.IsHeld(k)) return true;
        return false;
    }

    private static bool AnyPressed(Key[] keys, InputState input)
    {
        foreach (var k in keys) if (input.WasPressed(k)) return true;
        return false;
    }

    private void EditField(InputField f, InputState input)
    {
        var text = f.Text; int caret = f.Caret;
        if (input.TypedText.Length > 0) (text, caret) = TextEditing.Insert(text, caret, input.TypedText, f.MaxLength, f.MaxCodeUnits);
        if (input.WasPressedOrRepeated(Key.Backspace)) (text, caret) = TextEditing.Backspace(text, caret);
        if (input.WasPressedOrRepeated(Key.Delete)) (text, caret) = TextEditing.Delete(text, caret);
        if (input.WasPressedOrRepeated(Key.Left)) caret = TextEditing.MoveCaret(text, caret, -1);
        if (input.WasPressedOrRepeated(Key.Right)) caret = TextEditing.MoveCaret(text, caret, +1);
        if (input.WasPressed(Key.Home)) caret = 0;
        if (input.WasPressed(Key.End)) caret = TextEditing.LengthInElements(text);
        f.SetTextFromEditing(text, caret);
        if (input.WasPressed(Key.Enter) || input.WasPressed(Key.Escape)) { f.Submit(); Focus(null); }
    }

    private sealed class Pointer(Widget? target, Vector2 at)
    {
        public Widget? Target { get; } = target;
        public Vector2 Last { get; set; } = at;
    }
}

/// <summary>A canvas as drawn this frame: its widgets back to front, and for world panels the distance from the camera.</summary>
public sealed class DrawnCanvas(Canvas canvas, float depth)
{
    public Canvas Canvas { get; private set; } = canvas;
    public float Depth { get; private set; } = depth;
    public List<Widget> Widgets { get; } = new();

    internal void Reset(Canvas c, float d)
    {
        Canvas = c;
        Depth = d;
        Widgets.Clear();
    }
}

/// <summary>A rectangle in canvas units, Y up.</summary>
public readonly record struct CanvasRect(Vector2 Min, Vector2 Size)
{
    public Vector2 Max => Min + Size;
}
