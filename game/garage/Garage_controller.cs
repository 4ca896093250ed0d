using System.Collections;
using System.Globalization;
using Zorvak.Game.Core;
using Zorvak.Host;

namespace Zorvak.Game.Garage;

/// <summary>
/// Owns the wallet and the garage. It loads the wallet, the upgrade levels and the settings when
/// it is created (before anything starts, so the periodic saves never overwrite a saved wallet
/// with zero), shows the wallet on the game screen every frame, and runs the garage view: its
/// menus, the two engine upgrades, the exchange point, the settings, the short fade from black
/// whenever the view jumps, and the panel that announces a found part.
/// The class is split over several files: this one holds the state and the steps, the others
/// the menus (<c>.Menus.cs</c>), the refresh of the screen (<c>.Texts.cs</c>) and the drop reward.
/// </summary>
public sealed partial class Garage_controller : GameComponent
{
    public const int SecretPackMaximum = 20;
    public const int TopLevel = 6;
    /// <summary>Money one gold part fetches at the exchange point is set at start; one part costs this much.</summary>
    public const int GoldPartPrice = 800;

    // ---- Set in the scene ----
    public SceneObject? ui_game;
    public SceneObject? ui_garage;
    public SceneObject? garage_light, garage_light_lamps, garage_light_ceiling;
    public SceneObject? ui_mainpanel;
    public SceneObject? ui_upgradepanel;
    /// <summary>The tuning menu; its content belongs to the tuning component.</summary>
    public SceneObject? ui_tuningpanel;
    public SceneObject? ui_leftfeaturepanel;
    public SceneObject? ui_shoppanel;
    public SceneObject? ui_settingpanel;
    public SceneObject? ui_panel_find_drop;
    public Image? image_drop_panel;
    public Texture? wheel03sprite, wheel04sprite, wheel05sprite, wheel06sprite, spoiler02sprite, spoiler03sprite;
    public Label? text_drop_unlock;

    // ---- Drop announcement ----
    public bool panelDropActive;
    public float panelDropActive_timer;

    public SceneObject? secretpack_panel, secretpack_panel_comlete;
    public SceneObject? textobj_button_upgrade_power_maxlvl, buttonpanel_cost_powerupgrade;
    public SceneObject? green_powerengine_lvl_1, green_powerengine_lvl_2, green_powerengine_lvl_3,
                        green_powerengine_lvl_4, green_powerengine_lvl_5, green_powerengine_lvl_6;
    public SceneObject? textobj_button_upgrade_speed_maxlvl, buttonpanel_cost_speedupgrade;
    public SceneObject? green_maxspeed_lvl_1, green_maxspeed_lvl_2, green_maxspeed_lvl_3,
                        green_maxspeed_lvl_4, green_maxspeed_lvl_5, green_maxspeed_lvl_6;
    public SceneObject? feature_power_line, feature_speed_line, feature_control_line;
    public SceneObject? ui_settings_sound_slider;
    public SceneObject? my_garage_text, shop_text, setting_text;
    public SceneObject? my_garage_avatar, shop_avatar, setting_avatar;
    public Image? avatar_image;
    public Image? maingarage_image;
    public Texture? avatar_man, avatar_woman;
    public Texture? maingarage_icon, upgrademenu_icon, tuningmenu_icon;

    // ---- Working state ----
    /// <summary>Which menu the garage title names: 1 main garage, 2 upgrades, 4 tuning.</summary>
    public int selector_garage_names = 1; // the garage opens on its main menu
    public int current_cost_money_upgrade_powerengine, current_cost_goldparts_upgrade_powerengine;
    public int current_cost_money_upgrade_maxspeed, current_cost_goldparts_upgrade_maxspeed;
    /// <summary>Money paid for one gold part at the exchange point.</summary>
    public int shop_slot2_give_money;
    public float feature_power_float, feature_speed_float, feature_control_float;
    public float sound_volume;
    public int power_engine_lvl;
    public int maxspeed_lvl;
    public bool garage_active;

    // ---- Set in the scene ----
    public SceneObject? main_car;
    public SceneObject? main_camera, garage_camera;
    public Label? text_money_ingame, text_gold_parts_ingame;
    public Label? text_player_name;
    public SceneObject? blackout_garage, blackout_game;

    // ---- Blackout fade ----
    public bool BlackOutDisplay_action;
    public float blackout_timer;
    public float blackout_a;

    /// <summary>Interface language: 0 English, 1 Russian. Every component that shows text reads it.</summary>
    public float language_nomber;

    /// <summary>Requests to start the income of house 1, 2 or 3; the frame step starts it and clears the flag.</summary>
    public bool add_money_forPurchaseHouse1, add_money_forPurchaseHouse2, add_money_forPurchaseHouse3;

    public AudioClip? click_sound;

    /// <summary>
    /// The privacy policy's web address. Empty unless the scene or the setting
    /// "privacy_policy_url" gives one; with none the button only clicks.
    /// </summary>
    public string privacy_policy_url = "";

    /// <summary>The captions of the shop's three slot buttons (watch a video, part for money, money for a part).</summary>
    public Label? text_shop_slot1_button, text_shop_slot2_button, text_shop_slot3_button;

    // ---- Creation: load the wallet, the levels and the settings ----

    protected override void OnCreated()
    {
        language_nomber = GameLanguage.ReadOrStore(Prefs, Host.Platform.DeviceLanguage);

        int character = Prefs.GetInt(SaveKeys.sexual_character);
        if (avatar_image is not null)
        {
            if (character == 2) avatar_image.Texture = avatar_woman;
            else if (character == 1) avatar_image.Texture = avatar_man;
        }

        if (text_player_name is not null) text_player_name.Text = Prefs.GetString(SaveKeys.playername_save);

        var shared = Shared;
        shared.moneys = Prefs.HasKey(SaveKeys.moneys_save) ? Math.Max(0, Prefs.GetInt(SaveKeys.moneys_save)) : 0;
        shared.gold_parts = Prefs.HasKey(SaveKeys.goldparts_save) ? Math.Max(0, Prefs.GetInt(SaveKeys.goldparts_save)) : 0;
        shared.secretpack = Prefs.HasKey(SaveKeys.secretpack_save) ? Math.Clamp(Prefs.GetInt(SaveKeys.secretpack_save), 0, SecretPackMaximum) : 0;
        shared.secretpack_maxcount = SecretPackMaximum;

        // Levels are taken as stored; the refresh clamps them.
        power_engine_lvl = Prefs.GetInt(SaveKeys.power_engine_lvl_save);
        maxspeed_lvl = Prefs.GetInt(SaveKeys.maxspeed_lvl_save);

        shared.game_quality = SaveKeys.IntOr(Prefs, SaveKeys.GameQuality, SaveKeys.GameQualityDefault);
        // A volume is a share of full loudness; anything else in the store is a damaged value.
        float volume = SaveKeys.FloatOr(Prefs, SaveKeys.GameSoundVolume, SaveKeys.GameSoundVolumeDefault);
        sound_volume = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : SaveKeys.GameSoundVolumeDefault;

        // The labels start with the English words. The refresh replaces them with the chosen
        // language's; a stored language number that names neither writes no words, and without
        // these the garage would show blank buttons.
        WriteWords(GameLanguage.English);
    }

    // ---- Scene start: game view, fixed shop captions, one refresh ----

    protected override void OnStarted()
    {
        SetActive(main_camera, true);
        SetActive(garage_camera, false);
        garage_active = false;
        SetGarageLights(false);

        panelDropActive_timer = 0f;
        SetActive(ui_panel_find_drop, false);

        shop_slot2_give_money = 500;

        SetText(text_shop_slot1_button, GarageTexts.ShopSlot1Button);
        SetText(text_shop_slot2_button, GarageTexts.ShopSlot2Button);
        SetText(text_shop_slot3_button, GarageTexts.ShopSlot3Button);

        privacy_policy_url = GameSettings.Of(Host).Get("privacy_policy_url", privacy_policy_url);

        BlackOutDisplay();
        InsertAllText();
    }

    // ---- Every frame ----

    protected override void OnFrame()
    {
        var shared = Shared;
        SetText(text_money_ingame, Number(shared.moneys));
        SetText(text_gold_parts_ingame, Number(shared.gold_parts));

        StepBlackout(Time.Delta);
        StepDropPanel(Time.Delta);

        Host.Platform.MasterVolume = sound_volume;
        if (ui_settings_sound_slider?.GetComponent<Slider>() is { } slider) slider.Value = sound_volume;

        StartRequestedIncome();
    }

    private void StepBlackout(float dt)
    {
        if (BlackOutDisplay_action)
        {
            SetActive(blackout_garage, true);
            SetActive(blackout_game, true);
            blackout_timer += dt;
            if (blackout_timer > 0.1f)
            {
                ColourBlackouts(blackout_a);
                blackout_a = Math.Clamp(blackout_a - 1.4f * dt, 0f, 1f);
            }
            if (blackout_a <= 0f) BlackOutDisplay_action = false;
        }
        else
        {
            SetActive(blackout_garage, false);
            SetActive(blackout_game, false);
        }
    }

    private void StepDropPanel(float dt)
    {
        if (!panelDropActive) return;
        SetActive(ui_panel_find_drop, true);
        panelDropActive_timer += dt;
        if (panelDropActive_timer > 5f)
        {
            panelDropActive_timer = 0f;
            SetActive(ui_panel_find_drop, false);
            panelDropActive = false;
        }
    }

    /// <summary>The short fade from black that covers a jump of the view; a new call restarts it.</summary>
    public void BlackOutDisplay()
    {
        blackout_timer = 0f;
        blackout_a = 1f;
        ColourBlackouts(1f);
        BlackOutDisplay_action = true;
    }

    private void ColourBlackouts(float alpha)
    {
        var black = new Color(0f, 0f, 0f, alpha);
        if (blackout_garage?.GetComponent<Image>() is { } a) a.Color = black;
        if (blackout_game?.GetComponent<Image>() is { } b) b.Color = black;
    }

    // ---- House income ----

    private void StartRequestedIncome()
    {
        if (add_money_forPurchaseHouse1) { StartRoutine(add_moneyH_1()); add_money_forPurchaseHouse1 = false; }
        if (add_money_forPurchaseHouse2) { StartRoutine(add_moneyH_2()); add_money_forPurchaseHouse2 = false; }
        if (add_money_forPurchaseHouse3) { StartRoutine(add_moneyH_3()); add_money_forPurchaseHouse3 = false; }
    }

    // The income goes into the wallet without a write: the periodic wallet save stores it.
    public IEnumerator add_moneyH_1() => Income(1.8f, 3);
    public IEnumerator add_moneyH_2() => Income(1.0f, 1);
    public IEnumerator add_moneyH_3() => Income(1.5f, 1);

    private IEnumerator Income(float tick, int amount)
    {
        while (true)
        {
            yield return Wait.Seconds(tick);
            Shared.moneys += amount;
        }
    }

    // ---- Small helpers ----

    private void PlayClick()
    {
        var source = Object.GetComponent<AudioSource>();
        if (source is null || click_sound is null) return;
        source.Clip = click_sound;
        source.Play();
    }

    private void SetGarageLights(bool on)
    {
        SetActive(garage_light, on);
        SetActive(garage_light_lamps, on);
        SetActive(garage_light_ceiling, on);
    }

    private IGarageTuning? Tuning => Object.GetComponent<IGarageTuning>();

    private static void SetActive(SceneObject? o, bool active)
    {
        if (o is { IsAlive: true }) o.SetActive(active);
    }

    private static void SetText(Label? label, string text)
    {
        if (label is not null) label.Text = text;
    }

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
