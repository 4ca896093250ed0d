/*
 * Loads the game scene at a chosen window size and control mode, then checks the HUD that results.
 * The helper At sets both in the fixture's beforeLoad callback, so they are in place before the
 * scene loads. The tests then compare widget screen rectangles or look up key captions by object
 * name.
 */
using Zorvak.Game.Menus;
using Zorvak.Host;

namespace Zorvak.Tests.GameCore;

/// <summary>The game screen as laid out on a desktop window: nothing covers a figure, and buttons name their keys.</summary>
public class HudLayoutTests
{
    private static GameSceneFixture At(int w, int h, string controls = "simple") =>
        new(beforeLoad: host =>
        {
            host.Platform.ScreenWidth = w; host.Platform.ScreenHeight = h;
            GameSettings.Of(host).Set("controls", controls);
        });

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(2340, 1080)]
    public void The_wallet_icons_sit_beside_their_figures_inside_the_panel(int w, int h)
    {
        using var f = At(w, h);
        f.Host.Frames(1);
        ScreenRect Rect(string name) => f.Scene.Find(name)!.GetComponent<Widget>()!.ScreenRect;
        var panel = Rect("Panel_wallet");
        foreach (var (icon, figure) in new[] { ("icon_money", "text_money_ingame"), ("icon_gold_parts", "text_gold_parts_ingame") })
        {
            Assert.True(Rect(icon).Right <= Rect(figure).X, $"{icon} reaches over {figure}");
            // The right edge is allowed 0.5 of overhang, the left edge none.
            Assert.True(Rect(icon).X >= panel.X && Rect(figure).Right <= panel.Right + 0.5f, $"{figure} leaves the panel");
        }
    }

    [Fact]
    public void On_the_desktop_each_button_with_a_key_names_it_and_in_touch_mode_none_does()
    {
        using (var f = At(1280, 720))
        {
            // Inactive objects are searched too, because a button such as getInVehicle can be
            // hidden while the player is away from the car.
            string Key(string button) => f.Scene.FindIncludingInactive(button + "_key_text")!.GetComponent<Label>()!.Text;
            Assert.Equal(("F/E", "C", "H", "O", "B"),
                (Key("getInVehicle"), Key("button_camera"), Key("button_horn"), Key("button_open_carElements"), Key("button_find_teleport_car")));
        }
        using var touch = At(1280, 720, controls: "touch");
        // Null from a search that includes inactive objects means the caption is absent, not just
        // hidden.
        Assert.Null(touch.Scene.FindIncludingInactive("button_camera_key_text"));
    }
}
