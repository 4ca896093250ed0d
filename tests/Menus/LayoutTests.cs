/*
 * Checks how the two layout components sort a screen into a class by its width divided by height
 * plus 0.01, and how they then scale panels and place the prompt window. GameScreen builds a bare
 * scene with marker values, so a panel that was left alone can be told from one that was set.
 * Other tests load the city from the real bootstrap, or the start menu through MenuHarness. In
 * each case the screen size is set before the scene loads, and a frame has to run before results
 * are read.
 */
using System.Numerics;
using Zorvak.Game.Menus;
using Zorvak.Host;

namespace Zorvak.Tests.Menus;

public class LayoutTests
{
    /// <summary>
    /// The order matters: the expected scales are listed in pairs by position in this array.
    /// </summary>
    private static readonly string[] Panels =
    {
        "Panel_upgrade_elements", "Panel_left_feature", "Panel_buttons_group", "Panel_DOWN_mainpanel_garage",
        "int_shop_panel", "int_setting_panel", "Panel_drive_right_panel",
    };

    /// <summary>
    /// Scale 7 and position (5, 5, 5) are markers that no screen class produces, so finding them
    /// later proves the layout did not touch the object. Without panels the objects still exist but
    /// the component's fields stay unassigned. The caller takes over the host and must dispose it.
    /// </summary>
    private static (GameHost host, Dictionary<string, SceneObject> objects) GameScreen(int width, int height, bool withPanels = true)
    {
        var host = new GameHost(new HostOptions { Platform = new PlatformInfo { ScreenWidth = width, ScreenHeight = height } });
        var objects = new Dictionary<string, SceneObject>();
        host.RegisterScene(2, "game", s =>
        {
            foreach (var name in Panels) { var o = s.CreateObject(name); o.Transform.LocalScale = new Vector3(7); objects[name] = o; }
            var prompt = s.CreateObject("UI_game_prompt");
            prompt.Transform.LocalPosition = new Vector3(5, 5, 5);
            objects["prompt"] = prompt;
            s.CreateObject("layout").AddComponent<UI_ratio_size>(l =>
            {
                if (!withPanels) return;
                l.Panel_upgrade_elements = objects["Panel_upgrade_elements"];
                l.Panel_left_feature = objects["Panel_left_feature"];
                l.Panel_buttons_group = objects["Panel_buttons_group"];
                l.Panel_DOWN_mainpanel_garage = objects["Panel_DOWN_mainpanel_garage"];
                l.int_shop_panel = objects["int_shop_panel"];
                l.int_setting_panel = objects["int_setting_panel"];
                l.Panel_drive_right_panel = objects["Panel_drive_right_panel"];
            });
        });
        host.LoadSceneNow(2);
        // The layout does its work in the first frame, not during the load.
        host.Frames(1);
        return (host, objects);
    }

    /// <summary>
    /// The 14 numbers are x and y scales for the seven panels. The ratios come to about 1.788,
    /// 2.177 and 1.343 after the added 0.01.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1, "Normal_display", new[] { 1f, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1 }, 0f, 0f)]
    [InlineData(2340, 1080, 2, "Long_display", new[] { 0.75f, 0.75f, 0.75f, 0.75f, 0.8f, 0.75f, 1, 0.8f, 0.8f, 0.8f, 0.8f, 0.8f, 0.8f, 0.8f }, -65f, -36f)]
    [InlineData(2048, 1536, 3, "Pad_display", new[] { 1.1f, 1.1f, 1.1f, 1.1f, 1.15f, 1.15f, 1, 1, 1.03f, 1.1f, 1.1f, 1.1f, 1.1f, 1.1f }, 40f, 15f)]
    public void The_game_screen_panels_follow_the_screen_class(int w, int h, int type, string line, float[] scalesXY, float promptX, float promptY)
    {
        var (host, objects) = GameScreen(w, h);
        using var _ = host;
        var layout = host.Scene.FindComponent<UI_ratio_size>()!;
        Assert.Equal(type, layout.ratio_type);
        // An exact float comparison, so the expected value has to be computed with the same float
        // steps as the component uses.
        Assert.Equal((float)w / h + 0.01f, layout.display_ratio);
        // Panel i reads entries 2i and 2i + 1: for the long display, index 2 (Panel_buttons_group)
        // takes entries 4 and 5, so 0.8 by 0.75. The z scale is 1 throughout.
        for (int i = 0; i < Panels.Length; i++)
            Assert.Equal(new Vector3(scalesXY[2 * i], scalesXY[2 * i + 1], 1), objects[Panels[i]].Transform.LocalScale);
        Assert.Equal(new Vector3(promptX, promptY, 0), objects["prompt"].Transform.LocalPosition);
        Assert.Equal(1, host.Log.History.Count(l => l.EndsWith("_display")));
        Assert.Contains(line, host.Log.History);
    }

    [Theory]
    [InlineData(2340, 1080, "Long_display", 0.8f, -65f, -36f)]
    [InlineData(1024, 768, "Pad_display", 1.1f, 40f, 15f)]
    [InlineData(1920, 1080, "Normal_display", 1f, 0f, 0f)]
    public void The_city_screen_fits_its_drive_panel_and_hidden_prompt_window_to_the_screen(int w, int h, string line, float driveScale, float promptX, float promptY)
    {
        using var host = Zorvak.Scenes.GameBootstrap.CreateHost(new HostOptions
        {
            Prefs = PrefsStore.InMemory(),
            Platform = new PlatformInfo { ScreenWidth = w, ScreenHeight = h, DeviceLanguage = "en" },
        });
        host.LoadSceneNow(2);
        host.Frames(1);
        Assert.Contains(line, host.Log.History);
        var drive = host.Scene.FindIncludingInactive("Panel_drive_right_panel")!;
        Assert.Equal(new Vector3(driveScale, driveScale, 1), drive.Transform.LocalScale);
        // The window is inactive at this point, so the lookup has to include inactive objects; its
        // position must be right before it is first shown.
        var prompt = host.Scene.FindIncludingInactive("UI_game_prompt")!;
        Assert.False(prompt.ActiveSelf);
        Assert.Equal(new Vector3(promptX, promptY, 0), prompt.Transform.LocalPosition);
    }

    [Fact]
    public void Panels_the_scene_has_not_got_are_skipped()
    {
        // The panels keep their marker scale, while the prompt is still moved and the class still
        // logged.
        var (host, objects) = GameScreen(2340, 1080, withPanels: false);
        using var _ = host;
        Assert.Equal(new Vector3(7), objects["Panel_upgrade_elements"].Transform.LocalScale);
        Assert.Equal(new Vector3(-65, -36, 0), objects["prompt"].Transform.LocalPosition);   // found by its name
        Assert.Contains("Long_display", host.Log.History);
    }

    [Fact]
    public void Ratios_on_a_class_boundary_change_nothing_and_log_nothing()
    {
        // The limits belong to neither neighbour: 1.7 lies between the pad and normal classes, and
        // 2.0 between normal and long.
        Assert.Equal(UI_ratio_size.None, UI_ratio_size.Classify(1.7f));
        Assert.Equal(UI_ratio_size.None, UI_ratio_size.Classify(2.0f));
        // The start menu has gaps rather than single limits: both ends and a middle value of 1.89
        // to 1.9 and of 1.5 to 1.51 fall in no class.
        foreach (var r in new[] { 1.89f, 1.895f, 1.9f, 1.5f, 1.505f, 1.51f })
            Assert.Equal(UI_ratio_size_startmenu.None, UI_ratio_size_startmenu.Classify(r));

        // A real screen that lands exactly on 2.0 after the +0.01.
        var size = Enumerable.Range(500, 2000).Select(hh => (w: (int)MathF.Round(1.99f * hh), h: hh))
            .First(s => (float)s.w / s.h + 0.01f == 2.0f);
        // The search covers heights 500 to 2499 with widths near 1.99 times the height; 995 by
        // 500, for instance, gives 1.99 + 0.01. First would throw if no size hit 2.0 exactly.
        var (host, objects) = GameScreen(size.w, size.h);
        using var _ = host;
        Assert.Equal(UI_ratio_size.None, host.Scene.FindComponent<UI_ratio_size>()!.ratio_type);
        Assert.All(Panels, p => Assert.Equal(new Vector3(7), objects[p].Transform.LocalScale));
        Assert.Equal(new Vector3(5, 5, 5), objects["prompt"].Transform.LocalPosition);
        Assert.DoesNotContain(host.Log.History, l => l.EndsWith("_display"));
    }

    /// <summary>
    /// Type numbers are not shared with the game screen: 1920 by 1080 is type 2 here but type 1
    /// there, and the long display is the reverse.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 2, 1f)]
    [InlineData(2340, 1080, 1, 0.9f)]
    [InlineData(2048, 1536, 3, 1.1f)]
    [InlineData(1890, 1000, 0, 1f)]      // 1.90 after the +0.01: no class, the scene's own scale stays
    public void The_menu_panels_follow_the_screen_class(int w, int h, int type, float scale)
    {
        using var game = new MenuHarness();
        // The size is changed after the host exists but before the menu loads, because the layout
        // reads it when it starts.
        game.Host.Platform.ScreenWidth = w;
        game.Host.Platform.ScreenHeight = h;
        game.LoadMenu();
        var layout = game.Host.Scene.FindComponent<UI_ratio_size_startmenu>()!;
        Assert.Equal(type, layout.ratio_type);
        Assert.Equal(new Vector3(scale, scale, 1), layout.right_panel_main!.Transform.LocalScale);
        Assert.Equal(new Vector3(scale, scale, 1), layout.right_panel_advice!.Transform.LocalScale);
        Assert.DoesNotContain(game.Host.Log.History, l => l.EndsWith("_display"));
    }
}
