using Zorvak.Game.Core;
using Zorvak.Host;

namespace Zorvak.Game.Garage;

/// <summary>The garage's buttons: the view switch, the menus, the upgrades, the exchange point and the settings.</summary>
public sealed partial class Garage_controller
{
    // ---- Views and menus ----

    public void button_garage_enter()
    {
        PlayClick();
        garage_active = true;
        SetGarageLights(true);
        SetActive(main_camera, false);
        SetActive(garage_camera, true);
        selector_garage_names = 1;
        Refresh();
        BlackOutDisplay();
        SetActive(ui_game, false);
        SetActive(ui_garage, true);
        SetActive(ui_mainpanel, true);
        SetActive(ui_leftfeaturepanel, true);
        SetActive(ui_upgradepanel, false);
        SetActive(ui_tuningpanel, false);
        SetActive(ui_shoppanel, false);
        SetActive(ui_settingpanel, false);
        ShowHeader(my_garage_text, my_garage_avatar);
    }

    public void button_garage_exit()
    {
        PlayClick();
        garage_active = false;
        SetActive(main_camera, true);
        SetActive(garage_camera, false);
        Shared.reclam_on_hard = true;
        BlackOutDisplay();
        SetActive(ui_game, true);
        SetActive(ui_garage, false);
        Shared.close_window_promt = true;
    }

    public void button_upgrade_enter() => OpenMenu(2, main: false, left: true, upgrade: true, tuning: false);

    public void button_upgrade_exit_to_maingarage()
    {
        OpenMenu(1, main: true, left: true, upgrade: false, tuning: false);
        Shared.reclam_on_easy = true;
    }

    public void button_tuning_enter()
    {
        OpenMenu(4, main: false, left: false, upgrade: false, tuning: true);
        Tuning?.button_select_menu_changewheels();
    }

    public void button_tuning_exit_to_upgrademenu()
    {
        OpenMenu(2, main: false, left: true, upgrade: true, tuning: false);
        Shared.reclam_on_easy = true;
    }

    /// <summary>
    /// A move between the garage's menus, in its order: the click, the title the header names,
    /// the refresh, the fade, then which of the four panels show.
    /// </summary>
    private void OpenMenu(int selector, bool main, bool left, bool upgrade, bool tuning)
    {
        PlayClick();
        selector_garage_names = selector;
        Refresh();
        BlackOutDisplay();
        SetActive(ui_mainpanel, main);
        SetActive(ui_leftfeaturepanel, left);
        SetActive(ui_upgradepanel, upgrade);
        SetActive(ui_tuningpanel, tuning);
    }

    /// <summary>Opens the shop over the main garage; also what a purchase short of money leads to.</summary>
    public void button_shop_enter()
    {
        PlayClick();
        SetActive(ui_shoppanel, true);
        ShowHeader(shop_text, shop_avatar);
    }

    public void button_shop_exit()
    {
        PlayClick();
        SetActive(ui_shoppanel, false);
        ShowHeader(my_garage_text, my_garage_avatar);
    }

    public void button_setting_enter()
    {
        PlayClick();
        SetActive(ui_settingpanel, true);
        SetActive(ui_shoppanel, false);
        ShowHeader(setting_text, setting_avatar);
    }

    public void button_setting_exit()
    {
        PlayClick();
        SetActive(ui_settingpanel, false);
        SetActive(ui_shoppanel, false);
        ShowHeader(my_garage_text, my_garage_avatar);
    }

    /// <summary>Only the click: the watch-video slot, whose video is the advertising side's.</summary>
    public void button_shop_clicksound() => PlayClick();

    /// <summary>The header shows one title and one picture of the three.</summary>
    private void ShowHeader(SceneObject? title, SceneObject? avatar)
    {
        SetActive(my_garage_text, title == my_garage_text);
        SetActive(shop_text, title == shop_text);
        SetActive(setting_text, title == setting_text);
        SetActive(my_garage_avatar, avatar == my_garage_avatar);
        SetActive(shop_avatar, avatar == shop_avatar);
        SetActive(setting_avatar, avatar == setting_avatar);
    }

    /// <summary>The tuning panels and cars first (when there is a tuning component), then every garage word.</summary>
    private void Refresh()
    {
        Tuning?.InsertAllParametrs();
        InsertAllText();
    }

    // ---- Exchange point ----

    public void button_shop_change_parts_to_money()
    {
        PlayClick();
        var shared = Shared;
        if (shared.gold_parts <= 0) { button_shop_enter(); return; }
        shared.moneys += shop_slot2_give_money;
        shared.gold_parts -= 1;
        SaveWallet();
        InsertAllText();
        shared.reclam_on_easy = true;
    }

    public void button_shop_change_money_to_parts()
    {
        PlayClick();
        var shared = Shared;
        if (shared.moneys < GoldPartPrice) { button_shop_enter(); return; }
        shared.moneys -= GoldPartPrice;
        shared.gold_parts += 1;
        SaveWallet();
        InsertAllText();
        shared.reclam_on_easy = true;
    }

    private void SaveWallet()
    {
        Prefs.SetInt(SaveKeys.moneys_save, Shared.moneys);
        Prefs.SetInt(SaveKeys.goldparts_save, Shared.gold_parts);
    }

    // ---- Engine upgrades ----

    public void button_upgrade_powerengine()
    {
        PlayClick();
        if (power_engine_lvl == TopLevel) return;
        if (!TryPay(current_cost_money_upgrade_powerengine, current_cost_goldparts_upgrade_powerengine)) { button_shop_enter(); return; }
        power_engine_lvl += 1;
        Prefs.SetInt(SaveKeys.power_engine_lvl_save, power_engine_lvl);
        AfterUpgrade();
    }

    public void button_upgrade_maxspeed()
    {
        PlayClick();
        if (maxspeed_lvl == TopLevel) return;
        if (!TryPay(current_cost_money_upgrade_maxspeed, current_cost_goldparts_upgrade_maxspeed)) { button_shop_enter(); return; }
        maxspeed_lvl += 1;
        Prefs.SetInt(SaveKeys.maxspeed_lvl_save, maxspeed_lvl);
        AfterUpgrade();
    }

    /// <summary>Both prices must be in the wallet; a wallet holding exactly the price pays it.</summary>
    private bool TryPay(int money, int goldParts)
    {
        var shared = Shared;
        if (shared.moneys < money || shared.gold_parts < goldParts) return false;
        shared.moneys -= money;
        shared.gold_parts -= goldParts;
        return true;
    }

    private void AfterUpgrade()
    {
        SaveWallet();
        Refresh();
        Tuning?.DapCar();
        Shared.reclam_on_easy = true;
    }

    // ---- Settings ----

    /// <summary>1 high, 2 low. The current value does nothing at all, not even the click.</summary>
    public void button_quality(int qual_int)
    {
        if (qual_int == Shared.game_quality) return;
        PlayClick();
        Shared.game_quality = qual_int;
        Prefs.SetInt(SaveKeys.GameQuality, qual_int);
        Refresh();
        Shared.reclam_on_easy = true;
    }

    /// <summary>0 English, 1 Russian. The current value does nothing at all, not even the click.</summary>
    public void button_language(int lang_int)
    {
        if ((float)lang_int == language_nomber) return;
        PlayClick();
        language_nomber = lang_int;
        Prefs.SetFloat(SaveKeys.language, language_nomber);
        Refresh();
        Shared.reclam_on_easy = true;
    }

    /// <summary>The volume slider moved: the master volume follows from the next frame on.</summary>
    public void ChangeVol()
    {
        if (ui_settings_sound_slider?.GetComponent<Slider>() is { } slider) sound_volume = slider.Value;
    }

    /// <summary>The slider was let go: the chosen volume is kept for the next run.</summary>
    public void ChangeVol_save()
    {
        ChangeVol();
        Prefs.SetFloat(SaveKeys.GameSoundVolume, sound_volume);
    }

    public void button_privacy_policy()
    {
        PlayClick();
        if (string.IsNullOrWhiteSpace(privacy_policy_url))
        {
            Host.Log.Info("no privacy policy address is set");
            return;
        }
        // A policy is a web page: nothing but http and https is handed to the system.
        bool web = Uri.TryCreate(privacy_policy_url, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https";
        if (!web || !Host.Platform.OpenLink(privacy_policy_url)) Host.Log.Warn($"the privacy policy link '{privacy_policy_url}' cannot be opened");
    }
}
