/*
 * Presses through the pause screen of the city and the settings card that both the city and the
 * start menu open. The first class works on GameSceneFixture, apart from one test that runs the
 * splash, and the second on MenuHarness. Most tests tap Esc or press a named button, step a frame
 * so that panels can switch, then read labels, the time hold, the platform settings and the stored
 * preferences. Settings are checked both where they are saved and where they take effect, since
 * the two can hold different numbers.
 */
using Zorvak.Game.Core;
using Zorvak.Game.Menus;
using Zorvak.Host;
using Zorvak.Tests.GameCore;

namespace Zorvak.Tests.Menus;

/// <summary>The pause screen of the city and the settings card, pressed as a player or a script would.</summary>
public class PauseMenuTests
{
    /// <summary>
    /// Press and release each get a frame of their own, so that a second Tap counts as a new press
    /// and not as a key still held.
    /// </summary>
    private static void Tap(GameHost host, Key key)
    {
        host.Input.SetKey(key, true);
        host.Frames(1);
        host.Input.SetKey(key, false);
        host.Frames(1);
    }

    /// <summary>
    /// Fails with a null reference if the label is not found, so reading a text also proves that it
    /// is there.
    /// </summary>
    private static string Text(GameSceneFixture f, string name) => f.Scene.Find(name)!.GetComponent<Label>()!.Text;

    [Fact]
    public void Esc_stops_game_time_behind_the_pause_screen_and_resume_starts_it_again()
    {
        using var f = new GameSceneFixture();
        Assert.False(f.IsShown("panel_pause"));
        Tap(f.Host, Key.Escape);
        Assert.True(f.IsShown("panel_pause"));
        Assert.Equal(new[] { "resume", "settings", "main menu", "quit" },
            new[] { "button_resume_text", "button_settings_text", "button_mainmenu_text", "button_quit_text" }.Select(n => Text(f, n)));

        // Game time must be exactly equal after 30 frames, not merely close, because pausing holds
        // the clock rather than slowing it.
        double at = f.Host.Time.Now;
        f.Host.Frames(30);
        Assert.Equal(at, f.Host.Time.Now);

        f.Button("button_resume").Press();
        f.Host.Frames(5);
        Assert.False(f.IsShown("panel_pause"));
        Assert.True(f.Host.Time.Now > at);

        // Esc again pauses, and Esc once more resumes.
        Tap(f.Host, Key.Escape);
        Assert.True(f.IsShown("panel_pause"));
        Tap(f.Host, Key.Escape);
        Assert.False(f.IsShown("panel_pause"));
        Assert.False(f.Host.Time.IsHeld);
    }

    [Fact]
    public void While_paused_the_screen_below_takes_no_keys()
    {
        using var f = new GameSceneFixture();
        Tap(f.Host, Key.Escape);
        // Counts the horn's plays before the key goes down, so earlier sounds do not matter; a
        // missing horn counts as zero.
        int horns = f.Game.horn_2?.Played.Count ?? 0;
        f.Host.Input.SetKey(Key.H, true);
        // The key is held for several frames and then released, so a horn that reacts to the
        // press, the hold or the release would be caught.
        f.Host.Frames(3);
        f.Host.Input.SetKey(Key.H, false);
        f.Host.Frames(1);
        Assert.Equal(horns, f.Game.horn_2?.Played.Count ?? 0);
        Assert.False(f.Game.horn_2?.IsPlaying ?? false);
    }

    /// <summary>
    /// A stored 0 means English and a stored 1 Russian, whatever the device says.
    /// </summary>
    [Theory]
    [InlineData("uk", null, "Пауза", "продолжить")]     // nothing stored: a Ukrainian device starts in Russian
    [InlineData("be", null, "Пауза", "продолжить")]
    [InlineData("ru", 0f, "Paused", "resume")]          // a stored choice wins over the device
    [InlineData("en", 1f, "Пауза", "продолжить")]
    public void The_pause_screen_follows_the_games_language_rule(string device, float? stored, string title, string resume)
    {
        var prefs = PrefsStore.InMemory();
        // With null nothing is written at all, which differs from storing 0: a missing key hands
        // the choice to the device language, a 0 picks English.
        if (stored is { } l) prefs.SetFloat(SaveKeys.language, l);
        using var f = new GameSceneFixture(prefs, deviceLanguage: device);
        f.Scene.FindComponent<PauseMenu>()!.Pause();
        Assert.Equal(title, Text(f, "text_pause_title"));
        Assert.Equal(resume, Text(f, "button_resume_text"));
    }

    [Fact]
    public void Settings_from_the_pause_screen_change_the_language_quality_and_volume_and_Esc_goes_back()
    {
        using var f = new GameSceneFixture(deviceLanguage: "en");
        Tap(f.Host, Key.Escape);
        f.Button("button_settings").Press();
        f.Host.Frames(1);
        Assert.False(f.IsShown("panel_pause"));
        Assert.True(f.IsShown("panel_settings"));
        Assert.Equal("Settings", Text(f, "text_settings_title"));

        f.Button("button_settings_language_1").Press();
        f.Button("button_settings_quality_2").Press();
        var slider = f.Scene.Find("slider_settings_volume")!.GetComponent<Slider>()!;
        slider.Value = 0.25f;
        // The value is set first and the slider then released, as at the end of a drag, before the
        // stored volume is checked.
        slider.Release();
        f.Host.Frames(1);
        Assert.Equal("Настройки", Text(f, "text_settings_title"));
        Assert.Equal(1f, f.Prefs.GetFloat(SaveKeys.language));
        // The running scene holds its own copy of the language, which has to change along with the
        // stored one.
        Assert.Equal(1f, f.Garage.language_nomber);
        // The stored quality is one higher than the platform's level: button 2 saves 2 and sets
        // level 1.
        Assert.Equal(2, f.Prefs.GetInt(SaveKeys.GameQuality));
        Assert.Equal(1, f.Host.Platform.QualityLevel);
        Assert.Equal(0.25f, f.Prefs.GetFloat(SaveKeys.GameSoundVolume));
        Assert.Equal(0.25f, f.Host.Platform.MasterVolume);

        // Esc steps back one level, from the settings to the pause screen, and does not resume the
        // game.
        Tap(f.Host, Key.Escape);
        Assert.False(f.IsShown("panel_settings"));
        Assert.True(f.IsShown("panel_pause"));
        Assert.Equal("Пауза", Text(f, "text_pause_title"));
        Assert.True(f.Host.Time.IsHeld);   // back on the pause screen, still paused
    }

    [Fact]
    public void Main_menu_saves_the_progress_and_leaves_for_the_menu_with_time_running()
    {
        using var f = new GameSceneFixture();
        // Position and money are changed just before leaving, so finding them in the preferences
        // proves that the button itself saved them.
        var walkedTo = new System.Numerics.Vector3(1000f, 20.8f, 1100f);
        f.Player.Transform.Position = walkedTo;
        f.Shared.moneys = 321;
        Tap(f.Host, Key.Escape);
        f.Button("button_mainmenu").Press();
        f.Host.Frames(2);
        Assert.Equal(1, f.Host.Scene.Index);
        // If the hold outlived the city, the menu would start with its clock stopped.
        Assert.False(f.Host.Time.IsHeld);
        Assert.Equal(321, f.Prefs.GetInt(SaveKeys.moneys_save));
        // Compared to two decimal places, since the position is a float that the scene may nudge
        // slightly.
        Assert.Equal(1000f, f.Prefs.GetFloat(SaveKeys.player_posX), 2);
    }

    [Fact]
    public void Quit_on_the_pause_screen_asks_the_game_to_end()
    {
        using var f = new GameSceneFixture();
        Tap(f.Host, Key.Escape);
        f.Button("button_quit").Press();
        // The request is visible straight after the press, with no frame in between.
        Assert.True(f.Host.QuitRequested);
    }

    [Fact]
    public void Esc_on_the_splash_skips_it_into_a_menu_that_is_not_paused()
    {
        using var game = new MenuHarness();
        game.Host.LoadSceneNow(0);
        game.Host.Frames(3);
        // The same key skips the splash here and pauses in the city, so this guards against one
        // tap doing both.
        Tap(game.Host, Key.Escape);
        game.Host.Frames(2);
        Assert.Equal(1, game.Host.Scene.Index);
        double at = game.Host.Time.Now;
        game.Host.Frames(10);
        // The clock has to move on in the menu, which has no PauseMenu component of its own.
        Assert.True(game.Host.Time.Now > at);
        Assert.Null(game.Host.Scene.FindComponent<PauseMenu>());
    }
}

/// <summary>
/// The same settings card as in the city, opened here from the start menu, where no pause lies
/// behind it.
/// </summary>
public class MenuSettingsTests
{
    private static string Text(MenuHarness game, string name) => game.Host.Scene.Find(name)!.GetComponent<Label>()!.Text;

    [Fact]
    public void The_start_menu_opens_settings_that_rewrite_it_in_the_chosen_language_and_close_with_back_or_Esc()
    {
        using var game = new MenuHarness(device: "en").LoadMenu();
        Assert.Equal("settings", Text(game, "text_button_settings"));
        Assert.Equal("quit", Text(game, "text_button_quit"));
        // Remembered so that the advice can be shown to change with the language without fixing
        // its wording in the test.
        string englishAdvice = Text(game, "text_advice");

        game.Press("button_settings");
        Assert.NotNull(game.Host.Scene.Find("panel_settings"));
        game.Press("button_settings_language_1");
        // The menu's own labels are rewritten while the card is still open, not just those on the
        // card.
        Assert.Equal("новая игра", Text(game, "text_button_newgame"));
        Assert.Equal("Настройки", Text(game, "text_settings_title"));
        Assert.NotEqual(englishAdvice, Text(game, "text_advice"));
        Assert.Equal(1f, game.Host.Prefs.GetFloat(SaveKeys.language));

        game.Press("button_settings_quality_2");
        // Level 1 on the platform goes with a stored 2, the same offset as on the pause screen.
        Assert.Equal((1, 2), (game.Host.Platform.QualityLevel, game.Host.Prefs.GetInt(SaveKeys.GameQuality)));
        game.Press("button_settings_fullscreen");
        Assert.True(game.Host.Platform.FullScreen);
        Assert.Equal("вкл", Text(game, "button_settings_fullscreen_text"));
        Assert.True(game.Host.Prefs.HasKey(SaveKeys.full_screen));   // kept for the next start

        game.Press("button_settings_back");
        Assert.Null(game.Host.Scene.Find("panel_settings"));
        game.Press("button_settings");
        // Esc is pressed and released by hand, a frame for each; the card has to close the same
        // way as with its back button.
        game.Host.Input.SetKey(Key.Escape, true);
        game.Host.Frames(1);
        game.Host.Input.SetKey(Key.Escape, false);
        game.Host.Frames(1);
        Assert.Null(game.Host.Scene.Find("panel_settings"));
    }

    [Fact]
    public void Stored_quality_volume_and_full_screen_apply_in_the_menu_and_quit_asks_the_game_to_end()
    {
        var prefs = PrefsStore.InMemory();
        // The three preferences are stored before the harness is built, as if an earlier run had
        // left them.
        SaveKeys.SetFlag(prefs, SaveKeys.full_screen);
        prefs.SetInt(SaveKeys.GameQuality, 2);
        prefs.SetFloat(SaveKeys.GameSoundVolume, 0.3f);
        using var game = new MenuHarness(prefs: prefs).LoadMenu();
        // Loading the menu is enough to apply the stored values; the settings card is not opened
        // in this test.
        Assert.Equal(1, game.Host.Platform.QualityLevel);
        Assert.Equal(0.3f, game.Host.Platform.MasterVolume);
        Assert.True(game.Host.Platform.FullScreen);
        game.Press("button_quit");
        Assert.True(game.Host.QuitRequested);
    }
}
