using System.Globalization;
using System.Numerics;
using Zorvak.Game.Core;
using Zorvak.Host;

namespace Zorvak.Game.Garage;

/// <summary>
/// The refresh of the garage screen: the wallet, the secret packs and the nitro they unlock, both
/// upgrade ladders applied to the car with their prices, marks and bars, the settings marks, the
/// engine quality level, and every word in the current language.
/// </summary>
public sealed partial class Garage_controller
{
    /// <summary>One rung of an upgrade ladder: what the car gets, what the next rung costs, what the bar shows.</summary>
    public readonly record struct Rung(float Value, int NextMoney, int NextGoldParts, float Bar);

    /// <summary>Engine power by power level 0..6.</summary>
    public static readonly Rung[] PowerLadder =
    {
        new(60f, 600, 1, 1.5f), new(70f, 1500, 2, 2.9f), new(82f, 2500, 3, 4.3f), new(97f, 3800, 4, 5.7f),
        new(115f, 5500, 6, 7.1f), new(130f, 8000, 10, 8.5f), new(150f, 0, 0, 10.0f),
    };

    /// <summary>Forward speed limit (km/h) by top-speed level 0..6.</summary>
    public static readonly Rung[] SpeedLadder =
    {
        new(80f, 500, 1, 2.3f), new(90f, 1200, 2, 3.4f), new(100f, 2000, 3, 4.7f), new(115f, 3300, 4, 6.1f),
        new(132f, 4500, 5, 7.4f), new(150f, 6500, 7, 8.7f), new(180f, 0, 0, 10.0f),
    };

    public static readonly Color MarkChosen = new(0.45f, 0.45f, 0.45f, 1f);
    public static readonly Color MarkOther = new(0.85f, 0.85f, 0.85f, 1f);

    // ---- The labels the refresh writes (set in the scene) ----
    public Label? text_money, text_gold_parts;
    public Label? text_count_secretpack;
    public Label? text_menugarage_name, text_menugarage_name_shop, text_menugarage_name_setting;
    public Label? text_button_back_to_game, text_button_back_to_maingarage, text_button_back_to_menuupgrades;
    public Label? text_button_menuupgrades, text_button_menutuning, text_button_menushop;
    public Label? text_feature_power, text_feature_speed, text_feature_control;
    public Label? text_feature_power_float, text_feature_speed_float, text_feature_control_float;
    public Label? text_upgrade_powerengine_name, text_upgrade_maxspeed_name, text_upgrade_tuning_name;
    public Label? text_button_upgrade_power_money_cost, text_button_upgrade_power_goldpart_cost;
    public Label? text_button_upgrade_speed_money_cost, text_button_upgrade_speed_goldpart_cost;
    public Label? text_button_upgrade_power_maxlvl, text_button_upgrade_speed_maxlvl;
    public Label? text_shop_slot1_name, text_shop_slot2_name, text_shop_slot3_name;
    public Label? text_shop_button_back;
    public Label? text_quality_graphic, text_button_quality_low, text_button_quality_high;
    public Label? text_language_game, text_button_language_en, text_button_language_ru;
    public Label? text_sound_volume, text_privacypolicy, text_button_settings_back;
    public Label? text_changewheels, text_changecolors, text_changetinted, text_changesuspension, text_changespoiler;
    public Label? text_nitro_complete, text_nitro_unlocked;
    public Label? text_garage_button;

    /// <summary>
    /// Rewrites the whole garage screen from the current state and applies both upgrade levels to
    /// the player's car. Runs at scene start and after every garage action, never per frame.
    /// </summary>
    public void InsertAllText()
    {
        var shared = Shared;
        SetText(text_money, Number(shared.moneys));
        SetText(text_gold_parts, Number(shared.gold_parts));

        // Secret packs: progress while some are missing, the completed panel (and the nitro) once all are in.
        SetActive(secretpack_panel, shared.secretpack >= 1 && shared.secretpack < shared.secretpack_maxcount);
        SetActive(secretpack_panel_comlete, false);
        if (shared.secretpack >= shared.secretpack_maxcount)
        {
            SetActive(secretpack_panel, false);
            SetActive(secretpack_panel_comlete, true);
            shared.nitro_unlocked = true;
            SaveKeys.SetFlag(Prefs, SaveKeys.nitro_unlocked);
        }
        SetText(text_count_secretpack, Number(shared.secretpack) + "/" + Number(shared.secretpack_maxcount));

        var car = main_car?.GetComponent<CarController>();

        // The power ladder, then the speed ladder. A level outside 0..6 matches no rung this time; it
        // is clamped afterwards, so the next refresh applies the nearest end of the ladder.
        if (power_engine_lvl is >= 0 and <= TopLevel)
        {
            var rung = PowerLadder[power_engine_lvl];
            if (car is not null) car.EnginePower = rung.Value;
            current_cost_money_upgrade_powerengine = rung.NextMoney;
            current_cost_goldparts_upgrade_powerengine = rung.NextGoldParts;
            feature_power_float = rung.Bar;
            ShowLevel(power_engine_lvl, PowerMarks, buttonpanel_cost_powerupgrade, textobj_button_upgrade_power_maxlvl);
        }
        power_engine_lvl = Math.Clamp(power_engine_lvl, 0, TopLevel);

        if (maxspeed_lvl is >= 0 and <= TopLevel)
        {
            var rung = SpeedLadder[maxspeed_lvl];
            if (car is not null) car.MaxForwardSpeed = rung.Value;
            current_cost_money_upgrade_maxspeed = rung.NextMoney;
            current_cost_goldparts_upgrade_maxspeed = rung.NextGoldParts;
            feature_speed_float = rung.Bar;
            ShowLevel(maxspeed_lvl, SpeedMarks, buttonpanel_cost_speedupgrade, textobj_button_upgrade_speed_maxlvl);
        }
        maxspeed_lvl = Math.Clamp(maxspeed_lvl, 0, TopLevel);

        SetText(text_button_upgrade_power_money_cost, Number(current_cost_money_upgrade_powerengine));
        SetText(text_button_upgrade_power_goldpart_cost, Number(current_cost_goldparts_upgrade_powerengine));
        SetText(text_button_upgrade_speed_money_cost, Number(current_cost_money_upgrade_maxspeed));
        SetText(text_button_upgrade_speed_goldpart_cost, Number(current_cost_goldparts_upgrade_maxspeed));

        feature_control_float = ControlValue(power_engine_lvl, maxspeed_lvl);

        SetBar(feature_power_line, feature_power_float);
        SetBar(feature_speed_line, feature_speed_float);
        SetBar(feature_control_line, feature_control_float);
        SetText(text_feature_power_float, Bar(feature_power_float));
        SetText(text_feature_speed_float, Bar(feature_speed_float));
        SetText(text_feature_control_float, Bar(feature_control_float));

        // Marks on the settings buttons; a value that names no button leaves both as they are.
        if (shared.game_quality == 2) Mark(text_button_quality_low, text_button_quality_high);
        else if (shared.game_quality == 1) Mark(text_button_quality_high, text_button_quality_low);
        if (language_nomber == 0f) Mark(text_button_language_en, text_button_language_ru);
        else if (language_nomber == 1f) Mark(text_button_language_ru, text_button_language_en);

        // The engine's quality level: high is level 3, low level 1.
        if (shared.game_quality == 1) Host.Platform.QualityLevel = 3;
        else if (shared.game_quality == 2) Host.Platform.QualityLevel = 1;

        // Words. Any language number but 0 and 1 writes none.
        if (language_nomber == 1f) WriteWords(GameLanguage.Russian);
        if (language_nomber == 0f) WriteWords(GameLanguage.English);
    }

    /// <summary>3.6 with no upgrades up to 10 with both at the top; the sum of the two levels counts.</summary>
    public static float ControlValue(int powerLevel, int speedLevel)
    {
        int s = powerLevel + speedLevel;
        return s >= 0 ? 3.6f + 6.4f * Math.Min(1f, s / 12f) : 3.6f;
    }

    private SceneObject?[] PowerMarks => new[] { green_powerengine_lvl_1, green_powerengine_lvl_2, green_powerengine_lvl_3, green_powerengine_lvl_4, green_powerengine_lvl_5, green_powerengine_lvl_6 };
    private SceneObject?[] SpeedMarks => new[] { green_maxspeed_lvl_1, green_maxspeed_lvl_2, green_maxspeed_lvl_3, green_maxspeed_lvl_4, green_maxspeed_lvl_5, green_maxspeed_lvl_6 };

    /// <summary>Marks 1..level shown, the rest hidden; the price panel below the top, the max-level caption at it.</summary>
    private static void ShowLevel(int level, SceneObject?[] marks, SceneObject? pricePanel, SceneObject? maxCaption)
    {
        for (int i = 0; i < marks.Length; i++) SetActive(marks[i], i < level);
        SetActive(pricePanel, level < TopLevel);
        SetActive(maxCaption, level == TopLevel);
    }

    private static void SetBar(SceneObject? line, float value)
    {
        if (line is { IsAlive: true }) line.Transform.LocalScale = new Vector3(value / 10f, 1f, 1f);
    }

    private static void Mark(Label? chosen, Label? other)
    {
        if (chosen is not null) chosen.Color = MarkChosen;
        if (other is not null) other.Color = MarkOther;
    }

    private static string Bar(float value) => value.ToString("0.0", CultureInfo.InvariantCulture);

    private void WriteWords(float language)
    {
        string T(Tx tx) => tx.In(language);

        switch (selector_garage_names)
        {
            case 1:
                SetText(text_menugarage_name, T(GarageTexts.MenuMainGarage));
                if (maingarage_image is not null) maingarage_image.Texture = maingarage_icon;
                break;
            case 2:
                SetText(text_menugarage_name, T(GarageTexts.MenuUpgrades));
                if (maingarage_image is not null) maingarage_image.Texture = upgrademenu_icon;
                break;
            case 4:
                SetText(text_menugarage_name, T(GarageTexts.MenuTuning));
                if (maingarage_image is not null) maingarage_image.Texture = tuningmenu_icon;
                break;
        }
        SetText(text_menugarage_name_shop, T(GarageTexts.MenuShop));
        SetText(text_menugarage_name_setting, T(GarageTexts.MenuSettings));
        SetText(text_button_back_to_game, T(GarageTexts.BackToGame));
        SetText(text_button_back_to_maingarage, T(GarageTexts.BackToMainGarage));
        SetText(text_button_back_to_menuupgrades, T(GarageTexts.BackToMenuUpgrades));
        SetText(text_button_menuupgrades, T(GarageTexts.ButtonMenuUpgrades));
        SetText(text_button_menutuning, T(GarageTexts.ButtonMenuTuning));
        SetText(text_button_menushop, T(GarageTexts.ButtonMenuShop));
        SetText(text_feature_power, T(GarageTexts.FeaturePower));
        SetText(text_feature_speed, T(GarageTexts.FeatureSpeed));
        SetText(text_feature_control, T(GarageTexts.FeatureControl));
        SetText(text_upgrade_powerengine_name, T(GarageTexts.UpgradePowerName) + Number(power_engine_lvl) + ")");
        SetText(text_upgrade_maxspeed_name, T(GarageTexts.UpgradeSpeedName) + Number(maxspeed_lvl) + ")");
        SetText(text_upgrade_tuning_name, T(GarageTexts.UpgradeTuningName));
        SetText(text_button_upgrade_power_maxlvl, T(GarageTexts.UpgradePowerMaxLevel));
        SetText(text_button_upgrade_speed_maxlvl, T(GarageTexts.UpgradeSpeedMaxLevel));
        SetText(text_shop_slot1_name, T(GarageTexts.ShopSlot1Name));
        SetText(text_shop_slot2_name, T(GarageTexts.ShopSlot2Name));
        SetText(text_shop_slot3_name, T(GarageTexts.ShopSlot3Name));
        SetText(text_shop_button_back, T(GarageTexts.ShopBack));
        SetText(text_quality_graphic, T(GarageTexts.QualityGraphic));
        SetText(text_button_quality_low, T(GarageTexts.QualityLow));
        SetText(text_button_quality_high, T(GarageTexts.QualityHigh));
        SetText(text_language_game, T(GarageTexts.LanguageGame));
        SetText(text_button_language_en, T(GarageTexts.LanguageEnglish));
        SetText(text_button_language_ru, T(GarageTexts.LanguageRussian));
        SetText(text_sound_volume, T(GarageTexts.SoundVolume));
        SetText(text_privacypolicy, T(GarageTexts.PrivacyPolicy));
        SetText(text_button_settings_back, T(GarageTexts.SettingsBack));
        SetText(text_drop_unlock, T(GarageTexts.DropUnlock));
        SetText(text_changewheels, T(GarageTexts.ChangeWheels));
        SetText(text_changecolors, T(GarageTexts.ChangeColors));
        SetText(text_changetinted, T(GarageTexts.ChangeTinted));
        SetText(text_changesuspension, T(GarageTexts.ChangeSuspension));
        SetText(text_changespoiler, T(GarageTexts.ChangeSpoiler));
        SetText(text_nitro_complete, T(GarageTexts.NitroComplete));
        SetText(text_nitro_unlocked, T(GarageTexts.NitroUnlocked));
        SetText(text_garage_button, T(GarageTexts.GarageButton));
    }
}
