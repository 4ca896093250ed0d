/*
 * Drives the garage screen inside the real game scene and compares what is shown with the
 * controller, the shared state, the store and the platform. A typical test seeds the store through
 * the GarageFixture, opens the garage, presses buttons by name and reads labels back. Press runs
 * no frame, so a flag raised by a button can be checked straight after it, while effects that need
 * the frame loop get an explicit Frames or Advance. A second class feeds the same fixture with
 * stored values that are out of range.
 */
using System.Numerics;
using Zorvak.Game.Core;
using Zorvak.Game.Garage;
using Zorvak.Host;

namespace Zorvak.Tests.Garage;

/// <summary>The garage in the real game scene, through the buttons a player presses.</summary>
public class GarageScreenTests
{
    /// <summary>
    /// Returns a callback instead of writing at once, because the fixture creates the store itself
    /// and runs the callback before it loads the scene.
    /// </summary>
    private static Action<PrefsStore> Wallet(int money, int gold, int power = 0, int speed = 0) => p =>
    {
        p.SetInt(SaveKeys.moneys_save, money);
        p.SetInt(SaveKeys.goldparts_save, gold);
        p.SetInt(SaveKeys.power_engine_lvl_save, power);
        p.SetInt(SaveKeys.maxspeed_lvl_save, speed);
    };

    [Fact]
    public void The_garage_button_shows_only_near_the_gate_and_opens_the_garage_view()
    {
        using var f = new GarageFixture();
        Assert.True(f.Shown("button_garage_enter"));
        Assert.Equal("garage", f.Text("text_garage_button"));

        // Away from the gate the button goes.
        var gate = f.Scene.Scene.Find("Garage_entrance")!.Transform.Position;
        // Thirty units to the side is out of the gate's reach; the -1.2 keeps the player at the
        // height the fixture uses.
        f.Scene.Player.Transform.Position = gate + new Vector3(30, -1.2f, 0);
        f.Host.Frames(2);
        Assert.False(f.Shown("button_garage_enter"));
        f.Scene.Player.Transform.Position = gate + new Vector3(0, -1.2f, 0);
        f.Host.Frames(2);

        // The G key presses it.
        f.Host.Input.SetKey(Key.G, true);
        f.Host.Frames(1);
        // The key is down for one frame and up for the next, and the single click checked below
        // shows that one tap presses the button once.
        f.Host.Input.SetKey(Key.G, false);
        f.Host.Frames(1);
        var g = f.Garage;
        Assert.True(g.garage_active);
        Assert.Equal(new[] { "garage_click" }, f.Clicks);
        Assert.False(g.main_camera!.ActiveSelf);
        Assert.True(g.garage_camera!.ActiveSelf);
        // The main camera lookup has to follow the switch, or the game would go on drawing from
        // the city's camera.
        Assert.Same(g.garage_camera.GetComponentInChildren<Camera>(), Camera.Main(f.Scene.Scene));
        Assert.True(g.garage_light!.ActiveSelf && g.garage_light_lamps!.ActiveSelf && g.garage_light_ceiling!.ActiveSelf);
        Assert.False(f.Shown("Canvas_game"));
        foreach (var shown in new[] { "ui_mainpanel", "Panel_left_feature", "my_garage_text", "my_garage_avatar", "button_garage_exit" })
            Assert.True(f.Shown(shown), shown);
        foreach (var hidden in new[] { "ui_upgradepanel", "ui_tuningpanel", "int_shop_panel", "int_setting_panel", "shop_text", "setting_text", "shop_avatar", "setting_avatar" })
            Assert.False(f.Shown(hidden), hidden);
        Assert.Equal("my garage", f.Text("text_menugarage_name"));

        f.Press("button_garage_exit");
        Assert.False(g.garage_active);
        Assert.True(g.main_camera.ActiveSelf);
        Assert.False(g.garage_camera.ActiveSelf);
        Assert.True(f.Shown("Canvas_game"));
        Assert.False(f.Shown("Canvas_garage"));
        // Both requests can be read here only because no frame has run since the exit was pressed;
        // their owners take them on their next frame.
        Assert.True(f.Shared.reclam_on_hard);
        Assert.True(f.Shared.close_window_promt);
        Assert.True(g.garage_light.ActiveSelf); // the lights stay as they are
    }

    [Fact]
    public void The_menus_switch_title_icon_panels_and_header_as_the_navigation_says()
    {
        using var f = new GarageFixture();
        var g = f.Garage;
        f.Open();

        f.Press("button_upgrade_enter");
        Assert.Equal(2, g.selector_garage_names);
        Assert.Equal("upgrades", f.Text("text_menugarage_name"));
        // Compares the texture object itself, so a different icon that merely looks alike would
        // fail.
        Assert.Same(g.upgrademenu_icon, g.maingarage_image!.Texture);
        Assert.True(f.Shown("ui_upgradepanel") && f.Shown("Panel_left_feature"));
        Assert.False(f.Shown("ui_mainpanel"));

        f.Press("button_tuning_enter");
        Assert.Equal("tuning", f.Text("text_menugarage_name"));
        Assert.Same(g.tuningmenu_icon, g.maingarage_image.Texture);
        Assert.True(f.Shown("ui_tuningpanel"));
        // Tuning is the one menu of the three that also hides the feature panel on the left.
        Assert.False(f.Shown("ui_upgradepanel") || f.Shown("Panel_left_feature") || f.Shown("ui_mainpanel"));

        // Cleared first, because an earlier press may have raised it; the check after the next
        // press then proves that this way back raises it by itself.
        f.Shared.reclam_on_easy = false;
        f.Press("button_tuning_exit_to_upgrademenu");
        Assert.Equal("upgrades", f.Text("text_menugarage_name"));
        Assert.True(f.Shown("ui_upgradepanel"));
        Assert.True(f.Shared.reclam_on_easy);

        f.Shared.reclam_on_easy = false;
        f.Press("button_upgrade_exit_to_maingarage");
        Assert.Equal("my garage", f.Text("text_menugarage_name"));
        Assert.Same(g.maingarage_icon, g.maingarage_image.Texture);
        Assert.True(f.Shown("ui_mainpanel"));
        Assert.True(f.Shared.reclam_on_easy);

        // The shop lies over the main garage; the settings hide the shop, the shop does not hide the settings.
        f.Press("button_shop_enter");
        Assert.True(f.Shown("int_shop_panel") && f.Shown("shop_text") && f.Shown("shop_avatar"));
        Assert.False(f.Shown("my_garage_text") || f.Shown("my_garage_avatar"));
        Assert.Equal("shop", f.Text("text_menugarage_name_shop"));
        f.Press("button_setting_enter");
        Assert.True(f.Shown("int_setting_panel") && f.Shown("setting_text") && f.Shown("setting_avatar"));
        Assert.False(f.Shown("int_shop_panel") || f.Shown("shop_text"));
        g.button_shop_enter();
        f.Host.Frames(1);
        Assert.True(f.Shown("int_setting_panel") && f.Shown("int_shop_panel"));
        // Leaving the settings closes the shop underneath as well, so one press leads back to the
        // main garage with its own title and avatar.
        f.Press("button_setting_exit");
        Assert.False(f.Shown("int_setting_panel") || f.Shown("int_shop_panel"));
        Assert.True(f.Shown("my_garage_text") && f.Shown("my_garage_avatar"));
        // The same sound is expected throughout, whichever button or direct call caused it.
        Assert.All(f.Clicks, c => Assert.Equal("garage_click", c));
    }

    [Theory]
    // money, gold -> level bought, money and gold left, shop opened
    [InlineData(600, 1, 1, 0, 0, false)]
    [InlineData(600, 0, 0, 600, 0, true)]
    [InlineData(2100, 3, 1, 1500, 2, false)]
    public void Buying_the_first_power_level_takes_both_prices_or_opens_the_shop(int money, int gold, int level, int moneyLeft, int goldLeft, bool shop)
    {
        // The first level costs 600 money and 1 gold. With 2100 and 3 the purchase leaves 1500 and
        // 2; with no gold it is refused whole, so the money is not taken either.
        using var f = new GarageFixture(Wallet(money, gold));
        f.Open();
        f.Press("button_upgrade_enter");
        Assert.Equal("600", f.Text("text_button_upgrade_power_money_cost"));
        f.Press("button_upgrade_powerengine");

        Assert.Equal((moneyLeft, goldLeft), (f.Shared.moneys, f.Shared.gold_parts));
        Assert.Equal(level, f.Prefs.GetInt(SaveKeys.power_engine_lvl_save));
        Assert.Equal(moneyLeft, f.Prefs.GetInt(SaveKeys.moneys_save));
        Assert.Equal(goldLeft, f.Prefs.GetInt(SaveKeys.goldparts_save));
        Assert.Equal(shop, f.Shown("int_shop_panel"));
        // One level lifts the engine from 60 to 70, and the car has it at once, without leaving
        // the garage.
        Assert.Equal(level == 1 ? 70f : 60f, f.Car.EnginePower);
        Assert.Equal(level == 1 ? "power (1)" : "power (0)", f.Text("text_upgrade_powerengine_name"));
        // The label moves on to the price of the next level, 1500, as soon as the first is bought.
        Assert.Equal(level == 1 ? "1500" : "600", f.Text("text_button_upgrade_power_money_cost"));
        // One green mark is lit for each level owned, so the number of marks on screen must equal
        // the level.
        Assert.Equal(level, Enumerable.Range(1, 6).Count(i => f.Shown($"green_powerengine_lvl_{i}")));
        Assert.Equal(moneyLeft.ToString(), f.Text("text_money"));
        // A refused purchase clicks twice: the button, then the shop it opens.
        Assert.Equal(shop ? 4 : 3, f.Clicks.Count);
    }

    [Fact]
    public void At_the_top_level_the_price_gives_way_to_the_caption_and_pressing_changes_nothing()
    {
        using var f = new GarageFixture(Wallet(99999, 99, power: 6, speed: 6));
        f.Open();
        f.Press("button_upgrade_enter");
        var g = f.Garage;
        Assert.False(f.Shown("buttonpanel_cost_powerupgrade") || f.Shown("buttonpanel_cost_speedupgrade"));
        Assert.True(f.Shown("textobj_button_upgrade_power_maxlvl") && f.Shown("textobj_button_upgrade_speed_maxlvl"));
        Assert.Equal("max lvl", f.Text("text_button_upgrade_power_maxlvl"));
        // With nothing left to buy, the prices are 0. A sale at that price would leave the wallet
        // unchanged, so the stored levels checked further down are what shows that none took
        // place.
        Assert.Equal((0, 0, 0, 0), (g.current_cost_money_upgrade_powerengine, g.current_cost_goldparts_upgrade_powerengine, g.current_cost_money_upgrade_maxspeed, g.current_cost_goldparts_upgrade_maxspeed));
        Assert.Equal((150f, 180f), (f.Car.EnginePower, f.Car.MaxForwardSpeed));
        Assert.Equal(6, Enumerable.Range(1, 6).Count(i => f.Shown($"green_maxspeed_lvl_{i}")));

        int clicks = f.Clicks.Count;
        f.Press("button_upgrade_powerengine");
        f.Press("button_upgrade_maxspeed");
        // The buttons still answer with a click at the top level; only the purchase is withheld.
        Assert.Equal(clicks + 2, f.Clicks.Count);
        Assert.Equal((99999, 99), (f.Shared.moneys, f.Shared.gold_parts));
        Assert.Equal((6, 6), (f.Prefs.GetInt(SaveKeys.power_engine_lvl_save), f.Prefs.GetInt(SaveKeys.maxspeed_lvl_save)));
        Assert.False(f.Shown("int_shop_panel"));
        // Control stands at 3.6 with no upgrades and reaches 10.0 with both ladders full.
        Assert.Equal("10.0", f.Text("text_feature_control_float"));
    }

    [Theory]
    // button, money, gold -> money, gold after, shop opened
    [InlineData("button_shop_change_money_to_parts", 800, 0, 0, 1, false)]
    [InlineData("button_shop_change_money_to_parts", 799, 2, 799, 2, true)]
    [InlineData("button_shop_change_parts_to_money", 0, 1, 500, 0, false)]
    [InlineData("button_shop_change_parts_to_money", 10, 0, 10, 0, true)]
    public void The_exchange_point_trades_800_for_a_part_and_a_part_for_500(string button, int money, int gold, int moneyAfter, int goldAfter, bool shopStaysAndNothingWritten)
    {
        using var f = new GarageFixture(Wallet(money, gold));
        f.Open();
        f.Press("button_shop_enter");
        // The fixture has stored the money already, so the key is removed here; finding it again
        // after the press means that the exchange wrote it.
        f.Prefs.DeleteKey(SaveKeys.moneys_save);
        f.Shared.reclam_on_easy = false;
        f.Press(button);
        Assert.Equal((moneyAfter, goldAfter), (f.Shared.moneys, f.Shared.gold_parts));
        // The last column is true for a refused exchange, so the key and the advertising flag are
        // expected only after a trade. A part costs 800 and sells for 500, so buying one and
        // selling it back loses 300.
        Assert.Equal(!shopStaysAndNothingWritten, f.Prefs.HasKey(SaveKeys.moneys_save));
        Assert.Equal(!shopStaysAndNothingWritten, f.Shared.reclam_on_easy);
        if (!shopStaysAndNothingWritten) Assert.Equal((moneyAfter, goldAfter), (f.Prefs.GetInt(SaveKeys.moneys_save), f.Prefs.GetInt(SaveKeys.goldparts_save)));
        Assert.Equal(moneyAfter.ToString(), f.Text("text_money"));
        Assert.Equal(goldAfter.ToString(), f.Text("text_gold_parts"));
        // The shop is open after a trade and after a refusal alike, since the exchange is made
        // from inside it.
        Assert.True(f.Shown("int_shop_panel"));
    }

    [Fact]
    public void A_language_switched_in_the_garage_is_on_the_game_screens_buttons_when_the_player_leaves()
    {
        using var f = new GarageFixture(p => p.SetFloat(SaveKeys.language, 0f));
        // The game screen is hidden while the garage is open: hold on to its labels first.
        var (horn, camera, jump) = (f.Label("button_horn_text"), f.Label("button_camera_text"), f.Label("button_jump_text"));
        Assert.Equal("horn", horn.Text);
        f.Open();
        f.Press("button_setting_enter");
        f.Press("button_language_1");
        f.Garage.button_garage_exit();
        // The labels are read after a frame of the game screen, so this checks the words the
        // player sees on coming back.
        f.Host.Frames(1);
        Assert.Equal(("гудок", "вид", "прыжок"), (horn.Text, camera.Text, jump.Text));
    }

    [Fact]
    public void The_exchange_slots_keep_their_fixed_captions_in_both_languages()
    {
        // The video slot's caption belongs to the ad dispatcher, which rewrites it every frame.
        using var f = new GarageFixture(p => p.SetFloat(SaveKeys.language, 0f));
        f.Open();
        f.Press("button_shop_enter");
        // These captions are prices, one part in the second slot and 800 money in the third, so a
        // change of language must leave them alone.
        Assert.Equal(("1", "800"), (f.Text("text_shop_slot2_button"), f.Text("text_shop_slot3_button")));
        Assert.Equal(("free", "exchange", "exchange"), (f.Text("text_shop_slot1_name"), f.Text("text_shop_slot2_name"), f.Text("text_shop_slot3_name")));
        f.Press("button_setting_enter");
        f.Press("button_language_1");
        f.Press("button_shop_enter");
        Assert.Equal(("1", "800"), (f.Text("text_shop_slot2_button"), f.Text("text_shop_slot3_button")));
        Assert.Equal("бесплатно", f.Text("text_shop_slot1_name"));
    }

    [Theory]
    [InlineData("button_quality_1")]
    [InlineData("button_language_0")]
    public void Pressing_the_setting_already_chosen_does_nothing_at_all(string button)
    {
        // Both settings are stored in advance, so each row presses the button of the value already
        // in force.
        using var f = new GarageFixture(p => { p.SetInt(SaveKeys.GameQuality, 1); p.SetFloat(SaveKeys.language, 0f); });
        f.Open();
        f.Press("button_setting_enter");
        int clicks = f.Clicks.Count;
        f.Shared.reclam_on_easy = false;
        // The whole store is compared, which also catches a write to a key that has nothing to do
        // with the button.
        var before = Dump(f.Prefs);
        f.Press(button);
        Assert.Equal(clicks, f.Clicks.Count);
        Assert.False(f.Shared.reclam_on_easy);
        Assert.Equal(before, Dump(f.Prefs));
    }

    [Fact]
    public void Low_quality_marks_its_button_sets_engine_level_1_and_is_stored()
    {
        using var f = new GarageFixture();
        f.Open();
        f.Press("button_setting_enter");
        f.Press("button_quality_2");
        Assert.Equal(2, f.Prefs.GetInt(SaveKeys.GameQuality));
        // The button's number and the engine's level are different scales: choice 2, low, sets
        // level 1, and choice 1, high, sets level 3.
        Assert.Equal(1, f.Host.Platform.QualityLevel);
        Assert.Equal(Garage_controller.MarkChosen, f.Label("text_button_quality_low").Color);
        Assert.Equal(Garage_controller.MarkOther, f.Label("text_button_quality_high").Color);
        Assert.True(f.Shared.reclam_on_easy);
        f.Press("button_quality_1");
        Assert.Equal(3, f.Host.Platform.QualityLevel);
        Assert.Equal(Garage_controller.MarkChosen, f.Label("text_button_quality_high").Color);
    }

    [Fact]
    public void Switching_to_russian_rewrites_every_word_but_not_the_figures()
    {
        // The wallet's callback is called by hand here, so that the language can be written in the
        // same step.
        using var f = new GarageFixture(p => { Wallet(1234, 5, power: 3)(p); p.SetFloat(SaveKeys.language, 0f); });
        f.Open();
        f.Press("button_upgrade_enter");
        // The texts on screen are kept rather than the numbers, so a change in how a figure is
        // written would fail too.
        var figures = new[] { "text_feature_power_float", "text_feature_control_float", "text_button_upgrade_power_money_cost", "text_money" }.Select(f.Text).ToArray();
        f.Garage.button_language(1); // the settings panel lies over the main garage; the title stays the upgrades'
        f.Host.Frames(1);
        Assert.Equal(1f, f.Prefs.GetFloat(SaveKeys.language));
        Assert.Equal("улучшения", f.Text("text_menugarage_name"));
        Assert.Equal("мощность (3)", f.Text("text_upgrade_powerengine_name"));
        Assert.Equal("скорость (0)", f.Text("text_upgrade_maxspeed_name"));
        Assert.Equal("мощность", f.Text("text_feature_power"));
        // These labels are read through the controller's fields, which also reach a label on a
        // hidden panel, where Text would throw.
        Assert.Equal("гараж", f.Garage.text_garage_button!.Text);
        Assert.Equal("разблокировано !", f.Garage.text_drop_unlock!.Text);
        Assert.Equal("политика конфиденциальности", f.Garage.text_privacypolicy!.Text);
        Assert.Equal(figures, new[] { "text_feature_power_float", "text_feature_control_float", "text_button_upgrade_power_money_cost", "text_money" }.Select(f.Text).ToArray());
        Assert.Equal(Garage_controller.MarkChosen, f.Garage.text_button_language_ru!.Color);
        Assert.Equal(Garage_controller.MarkOther, f.Garage.text_button_language_en!.Color);
    }

    /// <summary>
    /// The rows sit on the edges: no packs shows neither panel, 19 still shows progress, and 20
    /// swaps it for the complete panel.
    /// </summary>
    [Theory]
    // packs -> progress shown, complete shown, counter
    [InlineData(0, false, false, "0/20")]
    [InlineData(19, true, false, "19/20")]
    [InlineData(20, false, true, "20/20")]
    public void The_secret_pack_panels_follow_the_count_and_all_twenty_unlock_the_nitro(int packs, bool progress, bool complete, string counter)
    {
        using var f = new GarageFixture(p => p.SetInt(SaveKeys.secretpack_save, packs));
        f.Open();
        Assert.Equal(progress, f.Shown("secretpack_panel"));
        Assert.Equal(complete, f.Shown("secretpack_panel_comlete"));
        Assert.Equal(counter, f.Garage.text_count_secretpack!.Text);
        // The unlock must reach both the store and the shared state, and below twenty the key must
        // not exist at all.
        Assert.Equal(complete, f.Prefs.HasKey(SaveKeys.nitro_unlocked));
        Assert.Equal(complete, f.Shared.nitro_unlocked);
        if (complete) Assert.Equal(("complete", "nitro unlocked"), (f.Text("text_nitro_complete"), f.Text("text_nitro_unlocked")));
    }

    [Fact]
    public void Full_power_and_no_speed_upgrades_give_a_control_value_of_6_8()
    {
        using var f = new GarageFixture(Wallet(0, 0, power: 6, speed: 0));
        f.Open();
        Assert.Equal("6.8", f.Text("text_feature_control_float"));
        // The bar's width is the value divided by ten: 6.8 gives 0.68, and full power, 10, gives
        // 1.
        Assert.Equal(new Vector3(0.68f, 1, 1), f.Garage.feature_control_line!.Transform.LocalScale, new Vector3Comparer(1e-4f));
        Assert.Equal(new Vector3(1f, 1, 1), f.Garage.feature_power_line!.Transform.LocalScale, new Vector3Comparer(1e-4f));
        // The speed figure stays at its starting 2.3, so the rise in control from 3.6 to 6.8 comes
        // from power alone.
        Assert.Equal("2.3", f.Text("text_feature_speed_float"));
    }

    [Fact]
    public void The_fade_is_black_for_a_tenth_then_clears_and_a_new_menu_restarts_it()
    {
        using var f = new GarageFixture();
        f.Press("button_garage_enter");
        var overlay = f.Garage.blackout_garage!;
        var image = overlay.GetComponent<Image>()!;
        Assert.True(overlay.ActiveSelf);
        // No frame has run yet, so the press itself must have put up the full black.
        Assert.Equal(1f, image.Color.A);
        f.Host.Advance(0.4);
        // After 0.4 seconds the fade is under way; the wide range keeps the test from depending on
        // the exact curve or frame length.
        Assert.InRange(image.Color.A, 0.3f, 0.8f);
        f.Press("button_upgrade_enter");
        // A press in the middle of a fade goes back to full black instead of carrying on from the
        // half-clear image.
        Assert.Equal(1f, image.Color.A, 2);
        Assert.True(overlay.ActiveSelf);
        f.Host.Advance(1.0);
        // At the end the overlay is switched off, not just left transparent, and the running flag
        // drops with it.
        Assert.False(overlay.ActiveSelf);
        Assert.False(f.Garage.BlackOutDisplay_action);
    }

    [Fact]
    public void The_drop_panel_shows_for_five_seconds_and_a_second_drop_does_not_extend_it()
    {
        using var f = new GarageFixture();
        var g = f.Garage;
        g.panelDropActive = true;
        f.Host.Advance(3.0);
        Assert.True(f.Shown("ui_panel_find_drop"));
        g.panelDropActive = true; // a second drop while the first still shows
        g.image_drop_panel!.Texture = g.spoiler03sprite;
        // 3.0 and 1.9 make 4.9 seconds since the first drop, just inside the five. Another 0.2
        // makes 5.1, where a timer restarted by the second drop would have reached only 2.1 and
        // the panel would still show.
        f.Host.Advance(1.9);
        Assert.True(f.Shown("ui_panel_find_drop"));
        // The second drop may change the picture even though it does not gain any time.
        Assert.Same(g.spoiler03sprite, g.image_drop_panel.Texture);
        f.Host.Advance(0.2);
        Assert.False(f.Shown("ui_panel_find_drop"));
        Assert.False(g.panelDropActive);
        // The timer must be back at zero, or the next drop would be shown for less than its five
        // seconds.
        Assert.Equal(0f, g.panelDropActive_timer);
    }

    [Fact]
    public void The_volume_slider_drives_the_master_volume_and_is_kept_when_let_go()
    {
        using var f = new GarageFixture();
        f.Open();
        f.Press("button_setting_enter");
        var slider = f.Garage.ui_settings_sound_slider!.GetComponent<Slider>()!;
        // With no volume stored, the slider starts at 0.7.
        Assert.Equal(0.7f, slider.Value, 3);
        slider.Value = 0.25f;
        f.Host.Frames(1);
        Assert.Equal(0.25f, f.Host.Platform.MasterVolume, 3);
        // While the slider is held, the volume is heard but not stored; only Release writes it, so
        // a drag does not write on its way.
        Assert.False(f.Prefs.HasKey(SaveKeys.GameSoundVolume));
        slider.Release();
        Assert.Equal(0.25f, f.Prefs.GetFloat(SaveKeys.GameSoundVolume), 3);
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("https://policies.example.org/zorvak", true)]
    [InlineData("market://details?id=com.zorvak.city", false)]
    [InlineData("file:///etc/passwd", false)]
    public void The_privacy_policy_opens_only_a_web_address_that_is_set(string address, bool opened)
    {
        // The address is set before the scene loads, and the first row sets none.
        using var f = new GarageFixture(beforeLoad: h => { if (address != "") GameSettings.Of(h).Set("privacy_policy_url", address); });
        f.Open();
        f.Press("button_setting_enter");
        int clicks = f.Clicks.Count;
        f.Press("button_privacy_policy");
        // The click is played whether or not the link opens, so it says nothing about the outcome.
        Assert.Equal(clicks + 1, f.Clicks.Count);
        // The whole list is compared, so a link opened twice would fail as well as one that should
        // have stayed shut.
        Assert.Equal(opened ? new[] { address } : Array.Empty<string>(), f.Host.Platform.OpenedLinks.ToArray());
    }

    [Fact]
    public void The_avatar_and_name_come_from_the_store()
    {
        using var f = new GarageFixture(p => { p.SetInt(SaveKeys.sexual_character, 2); p.SetString(SaveKeys.playername_save, "Vera"); });
        f.Open();
        // The stored 2 selects the woman's avatar.
        Assert.Same(f.Garage.avatar_woman, f.Garage.avatar_image!.Texture);
        Assert.Equal("Vera", f.Text("text_player_name"));
    }

    /// <summary>
    /// Writes the store out as one line of text. Keys are sorted by ordinal so that two snapshots
    /// with the same content give the same line, whatever order they come in.
    /// </summary>
    private static string Dump(PrefsStore prefs) =>
        string.Join("; ", prefs.Snapshot().OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => $"{kv.Key}={kv.Value}"));

    /// <summary>
    /// Compares by distance, because scales computed in floats may miss a value such as 0.68 by a
    /// hair.
    /// </summary>
    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors within the tolerance count as equal without having the same bits, so a constant
        /// is the simple way to give equal vectors equal hashes.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}

/// <summary>
/// Stored values that no button could have written: each must be read as something usable or
/// ignored, and the tests that look at the store again find the damaged number unchanged until the
/// player makes a new choice.
/// </summary>
public class GarageDamagedStoreTests
{
    [Fact]
    public void A_language_number_that_names_no_language_leaves_the_first_english_words_and_stays_stored()
    {
        // Only 0 and 1 are languages here, so 2.5 selects neither and the words the scene starts
        // with stay in place.
        using var f = new GarageFixture(p => p.SetFloat(SaveKeys.language, 2.5f));
        f.Open();
        Assert.Equal(2.5f, f.Garage.language_nomber); // the other screens read it as they each do
        Assert.Equal("my garage", f.Text("text_menugarage_name"));
        Assert.Equal("to game", f.Text("text_button_back_to_game"));
        Assert.Equal(2.5f, f.Prefs.GetFloat(SaveKeys.language));
        f.Press("button_setting_enter");
        f.Press("button_language_1");
        Assert.Equal(1f, f.Prefs.GetFloat(SaveKeys.language));
        Assert.Equal("в игру", f.Text("text_button_back_to_game"));
    }

    [Fact]
    public void A_quality_that_names_no_button_marks_neither_and_leaves_the_engine_level_alone()
    {
        // The engine level is set to 2 beforehand, a level neither button gives, so a quality
        // wrongly applied at load would show.
        using var f = new GarageFixture(p => p.SetInt(SaveKeys.GameQuality, 7), beforeLoad: h => h.Platform.QualityLevel = 2);
        f.Open();
        f.Press("button_setting_enter");
        Assert.Equal(2, f.Host.Platform.QualityLevel);
        var high = f.Label("text_button_quality_high").Color;
        // Equal colours mean that neither button is marked, and the check after it rules out both
        // being marked.
        Assert.Equal(high, f.Label("text_button_quality_low").Color);
        Assert.NotEqual(Garage_controller.MarkChosen, high);
        // Either button is a change from 7, so both take.
        f.Press("button_quality_2");
        Assert.Equal(1, f.Host.Platform.QualityLevel);
    }

    /// <summary>
    /// 4 and -2 are held to the ends of the slider, 1 and 0. NaN fails every comparison, so it
    /// would slip through a plain clamp; it falls back to the starting 0.7 instead.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0.7f)]
    [InlineData(4f, 1f)]
    [InlineData(-2f, 0f)]
    public void A_damaged_volume_falls_back_or_is_held_to_the_slider(float stored, float volume)
    {
        using var f = new GarageFixture(p => p.SetFloat(SaveKeys.GameSoundVolume, stored));
        // Checked without opening the garage, since the volume must already be right when the
        // scene has loaded.
        Assert.Equal(volume, f.Garage.sound_volume, 3);
        Assert.Equal(volume, f.Host.Platform.MasterVolume, 3);
    }

    [Fact]
    public void A_level_above_the_ladder_reads_as_the_top_once_the_garage_opens()
    {
        using var f = new GarageFixture(p => p.SetInt(SaveKeys.power_engine_lvl_save, 40));
        // The level reads as 6 right after loading; the engine's 150 is checked only once the
        // garage has been opened.
        Assert.Equal(6, f.Garage.power_engine_lvl);
        f.Open();
        f.Press("button_upgrade_enter");
        Assert.Equal("power (6)", f.Text("text_upgrade_powerengine_name"));
        Assert.Equal(150f, f.Car.EnginePower);
        Assert.True(f.Shown("textobj_button_upgrade_power_maxlvl"));
        // Opening the garage and the upgrades menu reads the level as 6 but does not write it
        // back.
        Assert.Equal(40, f.Prefs.GetInt(SaveKeys.power_engine_lvl_save));
    }
}
