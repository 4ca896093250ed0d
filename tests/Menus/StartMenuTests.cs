/*
 * Drives the start menu the way a player does and checks what it leaves behind: stored
 * preferences, label texts and colours, visible panels, camera positions, sounds and scene
 * changes. Each test builds its own MenuHarness, where needed with a device language, a random
 * seed or a prepared preference store, then loads the menu, presses buttons by object name and
 * reads the results through the host. Whatever the menu should find when it starts, such as stored
 * flags or replacement advice lists, is set before LoadMenu or in its callback. Timed effects are
 * stepped with Advance, in seconds, or with Frames. Scene index 1 is the menu itself.
 */
using System.Numerics;
using Zorvak.Game.Core;
using Zorvak.Game.Menus;
using Zorvak.Host;
using Zorvak.Scenes.Menu;

namespace Zorvak.Tests.Menus;

public class StartMenuTests
{
    /// <summary>
    /// The store starts with money, a language, the continue flag and both region flags, and one
    /// press must reduce it to what the case expects. With rating and russia true and mediation
    /// false, exactly no_rating_save and ads_ru_region remain, each holding 1.
    /// </summary>
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, false)]
    [InlineData(true, true, false)]
    [InlineData(false, false, true)]
    [InlineData(true, true, true)]
    public void A_new_game_keeps_the_rating_flag_exactly_when_present_and_rewrites_the_region_flags(bool rating, bool russia, bool mediation)
    {
        using var game = new MenuHarness(device: "ru");
        var prefs = game.Host.Prefs;
        prefs.SetInt(SaveKeys.moneys_save, 5000);
        prefs.SetFloat(SaveKeys.language, 0f);
        SaveKeys.SetFlag(prefs, SaveKeys.continue_save);
        SaveKeys.SetFlag(prefs, SaveKeys.ads_ru_region);
        SaveKeys.SetFlag(prefs, SaveKeys.europe_region);
        if (rating) SaveKeys.SetFlag(prefs, SaveKeys.no_rating_save);
        game.LoadMenu();
        game.WaitForDetector();   // every lookup refused: the device language has had its say
        // Set after the wait, so that the button press finds these values and not the outcome of
        // the detector's own lookups.
        game.Detector.russian_contry_check = russia;
        game.Detector.ya_mediation_active = mediation;

        game.Press("button_newgame");

        var expected = new List<string>();
        if (rating) expected.Add(SaveKeys.no_rating_save);
        if (russia) expected.Add(SaveKeys.ads_ru_region);
        if (mediation) expected.Add(SaveKeys.europe_region);
        // Comparing the whole key set, sorted because key order does not matter here, also proves
        // that the money, the language and the continue flag are gone.
        Assert.Equal(expected.Order(), prefs.Keys.Order());
        foreach (var key in expected) Assert.Equal(1, prefs.GetInt(key));
        Assert.True(game.Host.Scene.Find("UI_choose_character") is not null);
        Assert.Null(game.Host.Scene.Find("UI_main_start"));
        // The continue label keeps the colour it was drawn with until the menu is left.
        Assert.Equal(Start_game.ContinueAvailable, game.Menu.text_button_continue!.Color);
    }

    [Fact]
    public void Continue_without_a_saved_game_does_nothing_not_even_the_click()
    {
        using var game = new MenuHarness().LoadMenu();
        Assert.Equal(Start_game.ContinueUnavailable, game.Menu.text_button_continue!.Color);

        game.Press("button_continue");
        // A few frames pass so that a scene load put off to a later frame would still show up in
        // the index check.
        game.Host.Frames(5);

        Assert.Empty(game.MenuAudio.Played);
        Assert.Equal(1, game.Host.Scene.Index);
        Assert.False(game.Host.Prefs.HasKey(SaveKeys.continue_save));
    }

    [Fact]
    public void Continue_with_a_saved_game_clicks_and_loads_the_game_scene()
    {
        var prefs = PrefsStore.InMemory();
        SaveKeys.SetFlag(prefs, SaveKeys.continue_save);
        prefs.SetInt(SaveKeys.moneys_save, 77);
        using var game = new MenuHarness(prefs: prefs).LoadMenu();
        Assert.Equal(Start_game.ContinueAvailable, game.Menu.text_button_continue!.Color);
        // Taken before the press, because the press leaves the menu scene and the sounds are
        // checked only afterwards.
        var audio = game.MenuAudio;

        game.Press("button_continue");

        Assert.Equal(new[] { "menu_click" }, audio.Played);
        Assert.True(game.InGameScene);
        // Continuing must leave the save as it was, whereas a new game wipes the money.
        Assert.Equal(77, prefs.GetInt(SaveKeys.moneys_save));
    }

    /// <summary>
    /// A null in the second column means the name is refused. The length is counted in visible
    /// characters after trimming, so "  Ab  " counts as two and fails, while the inner space of "A
    /// b" counts and passes. Invisible characters do not help a name reach three, yet they are not
    /// stripped from one that does: "Ann" keeps its trailing zero-width space. The long name is
    /// stored as its first 19 characters, with no space left at the end.
    /// </summary>
    [Theory]
    [InlineData("Abc", "Abc")]
    [InlineData("Ab", null)]
    [InlineData("  Ab  ", null)]                      // spaces at the ends do not count
    [InlineData("  Max ", "Max")]
    [InlineData("A b", "A b")]
    [InlineData("😀😀", null)]                        // two emoji are two characters, not four
    [InlineData("😀😀😀", "😀😀😀")]
    [InlineData("Ё\u0301ж", null)]                    // a letter with a combining accent is one character
    [InlineData("Ab\t", null)]                        // control characters are dropped
    [InlineData("Alexander the Great of Macedonia", "Alexander the Great")]
    [InlineData("\u200B\u200B\u200B", null)]            // zero-width spaces are no name
    [InlineData("\u200E\u200F\u200E\u200F", null)]       // nor are direction marks
    [InlineData("A\u200B\u200Bb", null)]                 // two letters a player sees
    [InlineData("Ann\u200B", "Ann\u200B")]
    public void A_name_needs_three_characters_as_a_player_counts_them(string typed, string? stored)
    {
        using var game = new MenuHarness().LoadMenu();
        game.Press("button_newgame");
        game.Press("button_choose_man");
        game.TypeName(typed);

        game.Press("button_start_game");

        if (stored is null)
        {
            // A refusal must leave the player where they were: the error is raised, the menu scene
            // and the name panel stay, and no name is stored.
            Assert.True(game.Menu.input_error);
            Assert.Equal(1, game.Host.Scene.Index);
            Assert.False(game.Host.Prefs.HasKey(SaveKeys.playername_save));
            Assert.NotNull(game.Host.Scene.Find("UI_choose_character_name"));
        }
        else
        {
            Assert.True(game.InGameScene);
            Assert.Equal(stored, game.Host.Prefs.GetString(SaveKeys.playername_save));
        }
    }

    [Fact]
    public void The_name_error_shows_fully_then_fades_out_and_hides()
    {
        using var game = new MenuHarness().LoadMenu();
        game.Press("button_newgame");
        game.Press("button_choose_woman");
        game.TypeName("Ab");
        game.Press("button_start_game");
        var menu = game.Menu;
        // The label is held in a variable because its colour is read several times while the error
        // runs its course.
        var label = menu.text_error_name!;

        Assert.NotNull(game.Host.Scene.Find("input_error_text"));
        Assert.Equal(1f, label.Color.A);
        game.Host.Advance(0.06);
        Assert.Equal(1f, label.Color.A);                 // fully visible for the first 0.1 s
        // About 0.96 s have now passed, 0.86 s of them fading, so the alpha should be near 1 -
        // 0.86 × 0.6 = 0.48. The range leaves room for whole frames.
        game.Host.Advance(0.9);
        Assert.InRange(label.Color.A, 0.3f, 0.6f);       // fading at 0.6 a second
        // Only the alpha may move during the fade; the red tint stays.
        Assert.Equal((1f, 0.43f, 0.43f), (label.Color.R, label.Color.G, label.Color.B));
        Assert.NotNull(game.Host.Scene.Find("input_error_text"));
        // A full fade takes 1 / 0.6 = 1.67 s after the first 0.1 s, so it is over by about 1.77 s,
        // and the clock now stands near 1.86 s.
        game.Host.Advance(0.9);
        Assert.False(menu.input_error);
        Assert.Null(game.Host.Scene.Find("input_error_text"));
        // The refused text stays in the field, so the player can add to it rather than type it
        // again.
        Assert.Equal("Ab", game.Host.Scene.Find("name_field")!.GetComponent<InputField>()!.Text);
    }

    [Fact]
    public void The_default_names_are_accepted_unchanged()
    {
        // A fresh harness for each button keeps the first choice from reaching the second. The
        // number is what the pick stores under sexual_character: 1 for the man, 2 for the woman.
        foreach (var (button, name, sexual) in new[] { ("button_choose_man", MenuAdvice.DefaultNameMan, 1), ("button_choose_woman", MenuAdvice.DefaultNameWoman, 2) })
        {
            using var game = new MenuHarness().LoadMenu();
            game.Press("button_newgame");
            game.Press(button);
            Assert.Equal(name, game.Host.Scene.Find("name_field")!.GetComponent<InputField>()!.Text);
            Assert.Equal(sexual, game.Host.Prefs.GetInt(SaveKeys.sexual_character));
            game.Press("button_start_game");
            Assert.True(game.InGameScene);
            Assert.Equal(name, game.Host.Prefs.GetString(SaveKeys.playername_save));
        }
    }

    [Theory]
    [InlineData("en", 0f)]
    [InlineData("ru", 1f)]
    public void The_first_advice_always_comes_from_the_chosen_language(string device, float language)
    {
        // The lists differ in length on purpose: an index drawn for the five English pages could
        // never reach r5 to r7, and one drawn for the eight Russian pages could run past the end
        // of the English list.
        var en = new[] { "e0", "e1", "e2", "e3", "e4" };
        var ru = new[] { "r0", "r1", "r2", "r3", "r4", "r5", "r6", "r7" };
        var seen = new HashSet<string>();
        // Sixty seeds with one opening page and five presses each give 360 looks, ample for a list
        // of at most eight pages to turn up in full.
        for (int seed = 0; seed < 60; seed++)
        {
            using var game = new MenuHarness(device: device, seed: seed).LoadMenu(m => { m.en_advices = en; m.ru_advices = ru; });
            Assert.Equal(language, game.Menu.language_nomber);
            seen.Add(game.Menu.text_advice!.Text);
            for (int i = 0; i < 5; i++) { game.Press("button_next_advice"); seen.Add(game.Menu.text_advice!.Text); }
        }
        // Every page of the chosen list turns up, and nothing from the other list.
        Assert.Equal((language == 1f ? ru : en).Order(), seen.Order());
    }

    [Fact]
    public void Next_advice_never_changes_a_single_page_and_moves_off_the_current_one_otherwise()
    {
        // With one page there is no other to move to, so a press must neither hang looking for one
        // nor step the index past 0.
        using (var single = new MenuHarness().LoadMenu(m => m.en_advices = new[] { "only" }))
        {
            for (int i = 0; i < 10; i++) { single.Press("button_next_advice"); Assert.Equal("only", single.Menu.text_advice!.Text); }
            Assert.Equal(0, single.Menu.last_advice_nomber);
        }

        using var game = new MenuHarness().LoadMenu(m => m.en_advices = new[] { "a", "b", "c" });
        int changes = 0;
        for (int i = 0; i < 100; i++)
        {
            string before = game.Menu.text_advice!.Text;
            game.Press("button_next_advice");
            string after = game.Menu.text_advice!.Text;
            if (after != before) changes++;
            // last_advice_nomber is the index of the page on show, so the label and the number
            // must agree after each press.
            Assert.Equal(new[] { "a", "b", "c" }[game.Menu.last_advice_nomber], after);
        }
        // Four draws over three pages repeat the page only when all four hit it: (1/3)^4 of the time.
        Assert.InRange(changes, 90, 100);
    }

    /// <summary>
    /// Ukrainian has no texts of its own here: it maps to language 1, the same value as Russian,
    /// and the choice is written to the store as well as shown.
    /// </summary>
    [Fact]
    public void A_device_in_Ukrainian_with_no_stored_language_comes_up_in_Russian_and_stores_it()
    {
        using var game = new MenuHarness(device: "uk").LoadMenu();
        Assert.Equal(1f, game.Host.Prefs.GetFloat(SaveKeys.language));
        Assert.True(game.Host.Prefs.HasKey(SaveKeys.language));
        var m = game.Menu;
        Assert.Equal(("ZORVAK", "продолжить", "новая игра", "другие игры", "выбери персонажа", "введите имя", "выбери имя", "выбрать"),
            (m.text_game_name!.Text, m.text_button_continue!.Text, m.text_button_newgame!.Text, m.text_button_othergames!.Text,
             m.text_choose_character!.Text, m.text_error_name!.Text, m.text_header_choose_name!.Text, m.text_button_name_select!.Text));
        Assert.Contains(m.text_advice!.Text, MenuAdvice.Ru);
    }

    [Fact]
    public void A_stored_language_wins_over_the_device()
    {
        var prefs = PrefsStore.InMemory();
        // Zero is a real choice, English, and not the same as nothing stored. A menu that took 0
        // for a missing value would follow the Russian device and fail here.
        prefs.SetFloat(SaveKeys.language, 0f);
        using var game = new MenuHarness(device: "ru", prefs: prefs).LoadMenu();
        Assert.Equal(("continue", "new game", "other games", "choose a character", "enter your name", "choose a name", "select"),
            (game.Menu.text_button_continue!.Text, game.Menu.text_button_newgame!.Text, game.Menu.text_button_othergames!.Text,
             game.Menu.text_choose_character!.Text, game.Menu.text_error_name!.Text, game.Menu.text_header_choose_name!.Text, game.Menu.text_button_name_select!.Text));
        Assert.Equal(0f, prefs.GetFloat(SaveKeys.language));
    }

    [Theory]
    [InlineData("button_choose_man", "MainCharacter_man", "camera_man_point", 1)]
    [InlineData("button_choose_woman", "MainCharacter_woman", "camera_woman_point", 2)]
    public void Picking_a_character_stores_it_flies_the_camera_there_and_plays_one_dance(string button, string model, string point, int sexual)
    {
        using var game = new MenuHarness().LoadMenu();
        Assert.Null(game.Host.Scene.Find(model));       // no models on the main menu
        game.Press("button_newgame");
        var camera = game.Host.Scene.Find("Main Camera")!.Transform;
        var choosePoint = game.Host.Scene.Find("camera_choosemenu_point")!.Transform;
        Assert.Equal(choosePoint.Position, camera.Position);
        // Looked up only after the new game press, since the models cannot be found while the main
        // menu shows.
        var animator = game.Host.Scene.Find(model)!.GetComponent<Animator>()!;
        Assert.True(HeadIsInView(game, "MainCharacter_man") && HeadIsInView(game, "MainCharacter_woman"));

        game.Press(button);
        Assert.Equal(sexual, game.Host.Prefs.GetInt(SaveKeys.sexual_character));
        Assert.True(game.Host.Prefs.HasKey(SaveKeys.continue_save));   // a restart here offers continue
        // Assert.Single fails on no dance as well as on two, so one press must raise exactly one
        // parameter.
        string dance = Assert.Single(animator.RaisedHistory);
        Assert.Contains(dance, new[] { "dance_1", "dance_2", "dance_3" });
        Assert.True(animator.GetBool(dance));

        game.Host.Advance(0.15);
        Assert.False(animator.GetBool(dance));
        Assert.Equal(dance, animator.CurrentState);     // the dance plays on after its parameter drops

        // With the 0.15 s above, the camera has 1.15 s to come within a centimetre of the point
        // for the chosen character.
        game.Host.Advance(1.0);
        var target = game.Host.Scene.Find(point)!.Transform.Position;
        Assert.True(Vector3.Distance(target, camera.Position) < 0.01f, $"camera at {camera.Position}, point at {target}");
        Assert.NotNull(game.Host.Scene.Find("UI_choose_character_name"));
        Assert.Null(game.Host.Scene.Find("UI_choose_character"));
        Assert.True(HeadIsInView(game, model));
    }

    /// <summary>
    /// Goes by the renderer of the head, so a camera that reaches its point but faces the wrong way
    /// still fails. A model missing from the scene ends the test with an exception instead of a
    /// false.
    /// </summary>
    private static bool HeadIsInView(MenuHarness game, string model) =>
        game.Host.Scene.Find(model)!.Transform.FindDeep("head_mesh")!.Object.GetComponent<MeshRenderer>()!.IsVisible;

    [Fact]
    public void The_dances_come_up_about_eleven_ten_and_nine_times_in_thirty()
    {
        var counts = new Dictionary<string, int> { ["dance_1"] = 0, ["dance_2"] = 0, ["dance_3"] = 0 };
        for (int seed = 0; seed < 300; seed++)
        {
            using var game = new MenuHarness(seed: seed).LoadMenu();
            game.Press("button_newgame");
            game.Press("button_choose_woman");
            // Single throws unless exactly one dance was raised, and the indexer throws on a name
            // outside the three, so nothing goes uncounted.
            counts[game.Menu.Animator_woman!.RaisedHistory.Single()]++;
        }
        // Over 300 seeds the shares of 11, 10 and 9 in 30 come to 110, 100 and 90; each range
        // allows 30 either way.
        Assert.InRange(counts["dance_1"], 80, 140);
        Assert.InRange(counts["dance_2"], 70, 130);
        Assert.InRange(counts["dance_3"], 60, 120);
    }

    [Fact]
    public void The_idle_camera_drifts_towards_point1_then_back_to_point0()
    {
        using var game = new MenuHarness().LoadMenu();
        var camera = game.Host.Scene.Find("Main Camera")!.Transform;
        var p0 = game.Host.Scene.Find("camera_default_point0")!.Transform.Position;
        var p1 = game.Host.Scene.Find("camera_default_point1")!.Transform.Position;
        Assert.True(Vector3.Distance(p0, camera.Position) < 0.05f);   // placed at point0, one frame of drift since

        // The drift slows as the gap closes and so never quite arrives, which is why the test
        // measures the share of the gap left: e^-1.225, about 0.29, after 24.5 s.
        game.Host.Advance(24.5);
        float towards1 = Vector3.Distance(camera.Position, p1) / Vector3.Distance(p0, p1);
        // Each frame closes 0.05 × dt of the gap: after 25 s about 1 - e^-1.25 of it.
        Assert.InRange(towards1, 0.25f, 0.32f);

        // At about 49.5 s the camera has spent nearly half the cycle heading back, so it must be
        // nearer to point0 again.
        game.Host.Advance(25);
        Assert.True(Vector3.Distance(camera.Position, p0) < Vector3.Distance(camera.Position, p1));
        Assert.InRange(game.Menu.cam_move_timer, 49f, 50.1f);
        // This carries the timer past 50, where it starts over: 49.5 + 1.5 comes out near 1
        // instead of 51.
        game.Host.Advance(1.5);
        Assert.InRange(game.Menu.cam_move_timer, 0f, 1.5f);
    }

    [Fact]
    public void Other_games_opens_the_link_from_the_settings()
    {
        using var game = new MenuHarness();
        // The address goes in before the menu loads, so that it is in place from the menu's first
        // frame.
        Zorvak.Host.GameSettings.Of(game.Host).Set("other_games_url", "https://store.example/dev/zorvak");
        game.LoadMenu();
        game.Press("button_othergames");
        Assert.Equal(new[] { "https://store.example/dev/zorvak" }, game.Host.Platform.OpenedLinks);
        Assert.Equal(new[] { "menu_click" }, game.MenuAudio.Played);
    }
}
