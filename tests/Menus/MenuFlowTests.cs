/*
 * Plays whole paths through the splash, the start menu and the game scene on the real bootstrap,
 * mostly by way of MenuHarness. Tests press buttons or feed raw input, step frames, then look at
 * the current scene, its labels and the saved preferences. A preference store handed to two
 * harnesses in turn stands for two runs of the game. The last test adds a loopback server that
 * holds back its first answer, to show that the menu does not wait for the country lookup.
 */
using System.Diagnostics;
using Zorvak.Game.Core;
using Zorvak.Game.Menus;
using Zorvak.Host;
using Zorvak.Tests.Web;

namespace Zorvak.Tests.Menus;

/// <summary>Whole runs: the splash into the menu, a new game into the game scene, a second run that continues.</summary>
public class MenuFlowTests
{
    [Fact]
    public void Splash_to_menu_new_game_and_a_second_run_that_continues()
    {
        // This store outlives both harnesses, so what the first run saves is what the second one
        // finds.
        var prefs = PrefsStore.InMemory();
        using (var game = new MenuHarness(prefs: prefs))
        {
            game.Host.LoadSceneNow(0);
            game.Host.Frames(1);
            // The label starts inactive and Find returns active objects, so it is picked from the
            // full object list.
            var loading = game.Host.Scene.Objects.Single(o => o.Name == "text_load");
            Assert.False(loading.ActiveSelf);
            Assert.Equal("loading...", loading.GetComponent<Label>()!.Text);
            Assert.NotNull(game.Host.Scene.Find("logotip"));
            Assert.Equal("ZORVAK", game.Host.Scene.Find("logo_title")!.GetComponent<Label>()!.Text);

            // With no input at all, the splash gives way to the menu by itself within this time.
            game.Host.Advance(4);
            Assert.Equal(1, game.Host.Scene.Index);
            Assert.False(prefs.HasKey(SaveKeys.continue_save));

            // The menu runs its start steps in this frame, so it has to come before the first
            // press.
            game.Host.Frames(1);
            game.Press("button_newgame");
            game.Press("button_choose_woman");
            // Two letters are refused: the error label appears, the scene does not change, and the
            // label is gone again after Advance(2). The four-letter name below is accepted.
            game.TypeName("Ab");
            game.Press("button_start_game");
            Assert.NotNull(game.Host.Scene.Find("input_error_text"));
            game.Host.Advance(2);
            Assert.Null(game.Host.Scene.Find("input_error_text"));

            game.TypeName("Anna");
            game.Press("button_start_game");
            Assert.True(game.InGameScene);
            Assert.Equal(("Anna", 2), (prefs.GetString(SaveKeys.playername_save), prefs.GetInt(SaveKeys.sexual_character)));
        }

        using (var second = new MenuHarness(prefs: prefs))
        {
            second.LoadMenu();
            // The colour of the button text is what shows that a saved game can be continued.
            Assert.Equal(Start_game.ContinueAvailable, second.Menu.text_button_continue!.Color);
            second.Press("button_continue");
            Assert.True(second.InGameScene);
            Assert.Equal("Anna", prefs.GetString(SaveKeys.playername_save));
        }
    }

    [Fact]
    public void A_click_or_key_skips_the_splash_and_the_loading_label_shows_in_the_device_language()
    {
        // A Belarusian device gets the Russian loading text.
        using var game = new MenuHarness(device: "be");
        game.Host.LoadSceneNow(0);
        game.Host.Frames(3);
        var logo = game.Host.Scene.Find("logotip")!;
        var loading = game.Host.Scene.Objects.Single(o => o.Name == "text_load");
        Assert.Equal("загрузка...", loading.GetComponent<Label>()!.Text);
        Assert.False(game.Host.Prefs.HasKey(SaveKeys.language));   // the splash only reads it

        game.Host.Input.SetKey(Key.Space, true);
        // Kept because Host.Scene will point to the menu once the load is done, while the test
        // still has to ask whether the old scene was unloaded.
        var splash = game.Host.Scene;
        game.Host.Frames(1);

        // The label stays up for a frame that is drawn before the load takes the splash away.
        Assert.True(logo.IsDestroyed);
        Assert.True(loading.ActiveSelf);
        Assert.False(splash.IsUnloaded);
        game.Host.Frames(1);
        Assert.True(splash.IsUnloaded);
        Assert.Equal(1, game.Host.Scene.Index);
    }

    /// <summary>
    /// Uses raw mouse input instead of the harness's Press, because the point is whether focus
    /// survives a real click and release.
    /// </summary>
    [Fact]
    public void Typing_right_after_a_mouse_click_on_a_character_goes_into_the_name_field()
    {
        using var game = new MenuHarness().LoadMenu();
        game.Press("button_newgame");
        var choose = game.ButtonNamed("button_choose_woman").ScreenRect;
        var input = game.Host.Input;
        // Aims at the centre of the button's rectangle on screen.
        input.MousePosition = new System.Numerics.Vector2(choose.X + choose.Width / 2, choose.Y + choose.Height / 2);
        input.MouseLeftHeld = true; game.Host.Frames(1);
        input.MouseLeftHeld = false; game.Host.Frames(1);   // the release picks her and focuses the field

        // Two letters in two separate frames show that the field keeps its focus and appends. The
        // check looks at the end of the text, so text already in the field does no harm.
        input.TypedText = "x"; game.Host.Frames(1);
        input.TypedText = "y"; game.Host.Frames(1);

        var field = game.Host.Scene.Find("name_field")!.GetComponent<InputField>()!;
        Assert.True(field.Focused);
        Assert.EndsWith("xy", field.Text);
    }

    [Fact]
    public void The_city_reached_through_the_menu_has_its_own_sky_fog_and_light_not_the_menus()
    {
        // The values are returned as one tuple, which compares by value, so a single assertion
        // covers the whole look.
        static object Look(GameHost h) => (h.Render.SkyTop, h.Render.SkyHorizon, h.Render.FogColor, h.Render.FogStart, h.Render.FogEnd, h.Render.AmbientLight);

        using var direct = Zorvak.Scenes.GameBootstrap.CreateHost(new HostOptions { Prefs = PrefsStore.InMemory() });
        direct.LoadSceneNow(2);
        direct.Frames(1);

        using var game = new MenuHarness(realGameScene: true).LoadMenu();
        var viaMenu = game.Host;
        var menuLook = Look(viaMenu);
        Assert.NotEqual(Look(direct), menuLook);   // the menu's dusk differs, or this proves nothing
        game.Press("button_newgame");
        game.Press("button_choose_man");
        game.TypeName("Oleg");
        game.Press("button_start_game");

        Assert.Equal(2, viaMenu.Scene.Index);
        Assert.Equal(Look(direct), Look(viaMenu));
    }

    [Fact]
    public void A_lookup_that_never_answers_leaves_the_menu_usable_and_ends_with_it()
    {
        var release = new TaskCompletionSource();
        // The other two lookups would answer with Russia, so a detector that wrongly moved on
        // after the cancel would set the ru flag and fail the checks at the end.
        using var server = new LoopbackHttpServer(target => target.StartsWith("/json/")
            ? ServerReply.Hang(release.Task)
            : ServerReply.Json("{\"country\":\"Russian Federation\",\"countryCode\":\"RU\"}"));
        var prefs = PrefsStore.InMemory();
        SaveKeys.SetFlag(prefs, SaveKeys.europe_region);
        using var game = new MenuHarness(prefs: prefs, lookupAddress: server.BaseAddress);
        game.LoadMenu();

        var clock = Stopwatch.StartNew();
        while (server.Targets.IsEmpty && clock.Elapsed < TimeSpan.FromSeconds(10)) { game.Host.Frames(1); Thread.Sleep(1); }
        // The request is taken now because the detector goes away with the menu scene.
        var pending = game.Detector.Pending;
        Assert.NotNull(pending);

        // The whole new-game path runs while lookup 1 hangs.
        game.Press("button_newgame");
        game.Press("button_choose_man");
        game.TypeName("Boris");
        // Still unanswered at this point, which proves that the menu steps above did not depend on
        // the reply.
        Assert.False(pending!.IsDone);
        game.Press("button_start_game");
        Assert.True(game.InGameScene);

        // Leaving the menu cancelled the request; an answer coming now changes nothing.
        var keysAfter = prefs.Snapshot();
        clock.Restart();
        // Waits for both sides: the client's request must be done and the server must have noticed
        // the dropped connection.
        while ((!pending.IsDone || server.AbandonedByClient == 0) && clock.Elapsed < TimeSpan.FromSeconds(10)) { game.Host.Frames(1); Thread.Sleep(1); }
        Assert.Equal((WebResult.NetworkError, "cancelled"), (pending.Result, pending.Error));
        Assert.Equal(1, server.AbandonedByClient);
        release.SetResult();
        // Gives the late answer 50 frames and at least as many milliseconds to do damage before
        // the preferences are compared.
        for (int i = 0; i < 50; i++) { game.Host.Frames(1); Thread.Sleep(1); }

        Assert.Equal(keysAfter, prefs.Snapshot());
        Assert.Equal(new[] { "/json/?fields=status,continent,continentCode,country,countryCode" }, server.Targets);
        Assert.DoesNotContain(game.Host.Log.History, l => l.Contains("Detect Country") || l.Contains("failed"));
        // The new game wrote the region flags from the detector's switches (mediation on, no country found), and nothing since.
        Assert.True(prefs.HasKey(SaveKeys.europe_region));
        Assert.False(prefs.HasKey(SaveKeys.ads_ru_region));
    }
}
