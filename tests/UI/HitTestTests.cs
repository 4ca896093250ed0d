using System.Numerics;
using Zorvak.Host;
using Zorvak.Scenes;

namespace Zorvak.Tests.UI;

/// <summary>Pointer hits through the canvas scaling, at the screen shapes players have.</summary>
public class HitTestTests
{
    /// <summary>A running game with one screen canvas; <paramref name="build"/> adds widgets under it.</summary>
    internal static GameHost Host(int w, int h, Action<Scene, SceneObject> build)
    {
        var host = GameBootstrap.CreateHost();
        host.Platform.ScreenWidth = w; host.Platform.ScreenHeight = h;
        host.RegisterScene(90, "ui", s =>
        {
            var canvas = s.CreateObject("Canvas");
            canvas.AddComponent<Canvas>(c => { c.ReferenceSize = new Vector2(1920, 1080); c.MatchWidthOrHeight = 0.5f; });
            build(s, canvas);
        });
        host.LoadSceneNow(90);
        host.Frames(1);
        return host;
    }

    internal static void Click(GameHost host, Vector2 at)
    {
        host.Input.MousePosition = at; host.Input.MouseLeftHeld = true; host.Tick(0.02);
        host.Input.MouseLeftHeld = false; host.Tick(0.02);
    }

    private static Button AddButton(Scene s, SceneObject parent, string name, Action<Button> place)
    {
        var b = s.CreateObject(name, parent).AddComponent<Button>();
        place(b);
        return b;
    }

    // A 200×100 button in the bottom-right corner, 50 units in from each edge (pivot at its own corner).
    // Its corner sits at (screen - 50·k) and it spans 200·k × 100·k pixels, k = the canvas scale.
    [Theory]
    [InlineData(1920, 1080)]  // 16:9
    [InlineData(2340, 1080)]  // 19.5:9
    [InlineData(1024, 768)]   // 4:3
    public void Corner_button_is_hit_inside_and_missed_just_outside(int w, int h)
    {
        int clicks = 0;
        using var host = Host(w, h, (s, canvas) =>
            AddButton(s, canvas, "corner", b => { b.Anchor(1, 0, 1, 0); b.Pivot = new Vector2(1, 0); b.Place(-50, 50, 200, 100); b.Clicked += () => clicks++; }));
        float k = MathF.Pow(2, (MathF.Log2(w / 1920f) + MathF.Log2(h / 1080f)) / 2);
        float right = w - 50 * k, bottom = h - 50 * k, left = right - 200 * k, top = bottom - 100 * k;

        var rect = host.Scene.Find("corner")!.GetComponent<Button>()!.ScreenRect;
        Assert.Equal(left, rect.X, 2); Assert.Equal(top, rect.Y, 2);
        Assert.Equal(200 * k, rect.Width, 2); Assert.Equal(100 * k, rect.Height, 2);

        var cases = new (Vector2 At, bool Hits)[]
        {
            (new(left + 1, top + 1), true),
            (new(right - 1, bottom - 1), true),
            (new((left + right) / 2, (top + bottom) / 2), true),
            (new(left - 2, (top + bottom) / 2), false),
            (new(right + 2, (top + bottom) / 2), false),
            (new((left + right) / 2, top - 2), false),
            (new((left + right) / 2, bottom + 2), false),
        };
        foreach (var (at, hits) in cases)
        {
            int before = clicks;
            Click(host, at);
            Assert.True(hits == (clicks == before + 1), $"{w}x{h}: click at {at} should {(hits ? "" : "not ")}press");
        }
    }

    [Fact]
    public void Stretched_widget_follows_the_screen_and_children_nest_inside_their_parent()
    {
        using var host = Host(2340, 1080, (s, canvas) =>
        {
            var bar = s.CreateObject("bar", canvas).AddComponent<Image>();
            bar.Anchor(0, 1, 1, 1); bar.Pivot = new Vector2(0.5f, 1); bar.Place(0, 0, 0, 120);
            var b = s.CreateObject("inner", bar.Object).AddComponent<Button>();
            b.Anchor(0, 0.5f, 0, 0.5f); b.Pivot = new Vector2(0, 0.5f); b.Place(20, 0, 100, 80);
        });
        float k = MathF.Pow(2, (MathF.Log2(2340 / 1920f) + MathF.Log2(1f)) / 2);
        var bar = host.Scene.Find("bar")!.GetComponent<Image>()!.ScreenRect;
        Assert.Equal(0, bar.X, 2); Assert.Equal(0, bar.Y, 2); Assert.Equal(2340, bar.Width, 2); Assert.Equal(120 * k, bar.Height, 2);
        var inner = host.Scene.Find("inner")!.GetComponent<Button>()!.ScreenRect;
        Assert.Equal(20 * k, inner.X, 2);
        Assert.Equal(60 * k - 40 * k, inner.Y, 2);
    }

    [Fact]
    public void Topmost_takes_the_hit_later_siblings_and_higher_sort_order_first_hidden_ones_never()
    {
        var pressed = new List<string>();
        using var host = Host(1920, 1080, (s, canvas) =>
        {
            foreach (var name in new[] { "under", "over" })
                AddButton(s, canvas, name, b => { b.Place(0, 0, 300, 300); b.Clicked += () => pressed.Add(name); });
            var top = s.CreateObject("TopCanvas");
            top.AddComponent<Canvas>(c => c.SortOrder = 5);
            // Created first in the scene but sorted above: it must win over both.
            AddButton(s, top, "overlay", b => { b.Place(0, 0, 100, 100); b.Clicked += () => pressed.Add("overlay"); });
        });
        var centre = new Vector2(960, 540);
        Click(host, centre);
        Click(host, centre + new Vector2(-120, 0));
        host.Scene.Find("overlay")!.SetActive(false);
        Click(host, centre);
        host.Scene.Find("over")!.GetComponent<Button>()!.Interactable = false;
        Click(host, centre); // a disabled button still covers what is under it
        Assert.Equal(new[] { "overlay", "over", "over" }, pressed);
    }

    [Fact]
    public void Release_outside_does_not_click_but_ends_the_hold()
    {
        int clicks = 0, downs = 0, ups = 0;
        using var host = Host(1920, 1080, (s, canvas) =>
            AddButton(s, canvas, "pedal", b => { b.Place(0, 0, 200, 200); b.Clicked += () => clicks++; b.Down += () => downs++; b.Up += () => ups++; }));
        var b = host.Scene.Find("pedal")!.GetComponent<Button>()!;
        host.Input.MousePosition = new Vector2(960, 540); host.Input.MouseLeftHeld = true; host.Tick(0.02);
        host.Tick(0.02);
        Assert.True(b.IsHeld);
        host.Input.MousePosition = new Vector2(10, 10); host.Tick(0.02);
        host.Input.MouseLeftHeld = false; host.Tick(0.02);
        Assert.False(b.IsHeld);
        Assert.Equal((1, 1, 0), (downs, ups, clicks));
    }

    [Fact]
    public void Touches_hold_two_buttons_at_once()
    {
        using var host = Host(1920, 1080, (s, canvas) =>
        {
            AddButton(s, canvas, "gas", b => { b.Anchor(1, 0, 1, 0); b.Pivot = new Vector2(1, 0); b.Place(0, 0, 200, 200); });
            AddButton(s, canvas, "brake", b => { b.Anchor(0, 0, 0, 0); b.Pivot = Vector2.Zero; b.Place(0, 0, 200, 200); });
        });
        var gas = host.Scene.Find("gas")!.GetComponent<Button>()!;
        var brake = host.Scene.Find("brake")!.GetComponent<Button>()!;
        host.Input.SetTouches([new Touch(1, new(1820, 980), default, TouchPhase.Began), new Touch(2, new(100, 980), default, TouchPhase.Began)]);
        host.Tick(0.02);
        host.Input.SetTouches([new Touch(1, new(1820, 980), default, TouchPhase.Stationary), new Touch(2, new(100, 980), default, TouchPhase.Stationary)]);
        host.Tick(0.02);
        Assert.True(gas.IsHeld && brake.IsHeld);
        host.Input.SetTouches([new Touch(1, new(1820, 980), default, TouchPhase.Ended), new Touch(2, new(100, 980), default, TouchPhase.Stationary)]);
        host.Tick(0.02);
        Assert.False(gas.IsHeld);
        Assert.True(brake.IsHeld);
    }

    [Fact]
    public void Press_by_name_and_shortcuts_reach_only_active_interactable_buttons()
    {
        var pressed = new List<string>();
        using var host = Host(1920, 1080, (s, canvas) =>
        {
            AddButton(s, canvas, "horn", b => { b.Shortcuts = [Key.H]; b.Clicked += () => pressed.Add("horn"); });
            AddButton(s, canvas, "locked", b => { b.Interactable = false; b.Shortcuts = [Key.L]; b.Clicked += () => pressed.Add("locked"); });
            AddButton(s, canvas, "hidden", b => b.Clicked += () => pressed.Add("hidden"));
        });
        var ui = host.GetSystem<UiSystem>()!;
        host.Scene.Find("hidden")!.SetActive(false);
        Assert.True(ui.PressButton("horn"));
        Assert.False(ui.PressButton("locked"));
        Assert.False(ui.PressButton("hidden"));
        Assert.False(ui.PressButton("nothing_by_this_name"));
        host.Input.SetKey(Key.H, true); host.Input.SetKey(Key.L, true); host.Tick(0.02);
        host.Input.SetKey(Key.H, false); host.Input.SetKey(Key.L, false); host.Tick(0.02);
        Assert.Equal(new[] { "horn", "horn" }, pressed);
    }

    [Fact]
    public void A_modal_canvas_keeps_pointer_names_and_shortcuts_to_itself_while_shown()
    {
        var pressed = new List<string>();
        using var host = Host(1920, 1080, (s, canvas) =>
        {
            AddButton(s, canvas, "horn", b => { b.Place(0, 0, 1920, 1080); b.Shortcuts = [Key.H]; b.Clicked += () => pressed.Add("horn"); });
            var modal = s.CreateObject("ModalCanvas");
            modal.AddComponent<Canvas>(c => { c.SortOrder = 50; c.Modal = true; });
            AddButton(s, modal, "close", b => { b.Anchor(1, 1, 1, 1); b.Pivot = new Vector2(1, 1); b.Place(0, 0, 100, 100); b.Shortcuts = [Key.Escape]; b.Clicked += () => pressed.Add("close"); });
        });
        var ui = host.GetSystem<UiSystem>()!;
        Assert.True(ui.ModalShown);

        Click(host, new Vector2(960, 540));                  // beside the modal's button: nothing under it is reached
        Assert.False(ui.PressButton("horn"));
        host.Input.SetKey(Key.H, true); host.Tick(0.02); host.Input.SetKey(Key.H, false); host.Tick(0.02);
        Assert.True(ui.PressButton("close"));
        Assert.Equal(new[] { "close" }, pressed);

        host.Scene.Find("ModalCanvas")!.SetActive(false);
        host.Tick(0.02);
        Assert.False(ui.ModalShown);
        Click(host, new Vector2(960, 540));
        Assert.True(ui.PressButton("horn"));
        Assert.Equal(new[] { "close", "horn", "horn" }, pressed);
    }

    [Fact]
    public void Slider_follows_the_drag_and_stays_in_range()
    {
        using var host = Host(1920, 1080, (s, canvas) =>
        {
            var sl = s.CreateObject("volume", canvas).AddComponent<Slider>();
            sl.Place(0, 0, 1000, 50); sl.Min = 0; sl.Max = 10;
        });
        var slider = host.Scene.Find("volume")!.GetComponent<Slider>()!;
        host.Input.MousePosition = new Vector2(460 + 250, 540); host.Input.MouseLeftHeld = true; host.Tick(0.02);
        Assert.Equal(2.5f, slider.Value, 3);
        host.Input.MousePosition = new Vector2(5000, 900); host.Tick(0.02); // dragged far past the end
        Assert.Equal(10f, slider.Value, 3);
        host.Input.MouseLeftHeld = false; host.Tick(0.02);
        host.Input.MousePosition = new Vector2(460, 540); host.Tick(0.02); // moving without the button does nothing
        Assert.Equal(10f, slider.Value, 3);
    }
}
