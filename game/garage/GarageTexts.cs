/*
 * Holds the garage's wording as English and Russian pairs, English first.
 * Garage_controller.WriteWords picks one side of each pair for the current language and writes it
 * to the matching label, first in English at creation and then on each refresh while the language
 * number is 0 or 1. A new pair therefore stays off the screen until WriteWords gets a line for it.
 * The shop's button captions are plain constants outside that path, set in OnStarted.
 */
using Zorvak.Game.Core;

namespace Zorvak.Game.Garage;

/// <summary>Every word the garage screen shows, in English and Russian.</summary>
public static class GarageTexts
{
    // Header titles, one per menu.
    public static readonly Tx MenuMainGarage = new("my garage", "мой гараж");
    /// <summary>
    /// Shares one header label with the main garage and tuning titles; selector_garage_names (1, 2
    /// or 4) decides which is written.
    /// </summary>
    public static readonly Tx MenuUpgrades = new("upgrades", "улучшения");
    public static readonly Tx MenuTuning = new("tuning", "тюнинг");
    /// <summary>
    /// Shop and settings titles have labels of their own, so each refresh writes both and
    /// ShowHeader only switches which is visible.
    /// </summary>
    public static readonly Tx MenuShop = new("shop", "магазин");
    public static readonly Tx MenuSettings = new("settings", "настройки");

    // Navigation.
    public static readonly Tx BackToGame = new("to game", "в игру");
    public static readonly Tx BackToMainGarage = new("back", "назад");
    public static readonly Tx BackToMenuUpgrades = new("back", "назад");
    public static readonly Tx ButtonMenuUpgrades = new("upgrades", "улучшения");
    public static readonly Tx ButtonMenuTuning = new("open", "открыть");
    public static readonly Tx ButtonMenuShop = new("shop", "магазин");

    // The feature bars.
    public static readonly Tx FeaturePower = new("power", "мощность");
    public static readonly Tx FeatureSpeed = new("speed", "скорость");
    public static readonly Tx FeatureControl = new("control", "управление");

    // The upgrades menu. The two upgrade names get the level and a closing bracket appended.
    public static readonly Tx UpgradePowerName = new("power (", "мощность (");
    /// <summary>
    /// Level 3 reads "speed (3)". The refresh clamps the level before writing, so a stored 9 reads
    /// "speed (6)".
    /// </summary>
    public static readonly Tx UpgradeSpeedName = new("speed (", "скорость (");
    public static readonly Tx UpgradeTuningName = new("tuning", "тюнинг");
    /// <summary>
    /// Written at every level, but ShowLevel reveals it only at level 6, in place of the price
    /// panel.
    /// </summary>
    public static readonly Tx UpgradePowerMaxLevel = new("max lvl", "макс. уровень");
    public static readonly Tx UpgradeSpeedMaxLevel = new("max lvl", "макс. уровень");

    // The shop.
    public static readonly Tx ShopSlot1Name = new("free", "бесплатно");
    public static readonly Tx ShopSlot2Name = new("exchange", "пункт обмена");
    /// <summary>
    /// This slot takes money for a gold part, the reverse of slot 2. Its "800" caption repeats
    /// GoldPartPrice by hand, so change both together.
    /// </summary>
    public static readonly Tx ShopSlot3Name = new("exchange", "пункт обмена");
    public static readonly Tx ShopBack = new("back", "назад");

    /// <summary>The slot buttons' own captions: the same in both languages, set once at scene start.</summary>
    public const string ShopSlot1Button = "смотреть", ShopSlot2Button = "1", ShopSlot3Button = "800";

    // Settings.
    public static readonly Tx QualityGraphic = new("graphics quality", "качество графики");
    /// <summary>
    /// Low is game_quality 2 and high is 1, the reverse of the engine levels they select, 1 and 3.
    /// </summary>
    public static readonly Tx QualityLow = new("low", "низкое");
    public static readonly Tx QualityHigh = new("high", "высокое");
    public static readonly Tx LanguageGame = new("language", "язык игры");
    public static readonly Tx LanguageEnglish = new("english", "английский");
    public static readonly Tx LanguageRussian = new("russian", "русский");
    public static readonly Tx SoundVolume = new("volume of sounds", "громкость звуков");
    public static readonly Tx PrivacyPolicy = new("privacy policy", "политика конфиденциальности");
    public static readonly Tx SettingsBack = new("back", "назад");

    // Drops, tuning tabs, packs and the game screen's garage button.
    public static readonly Tx DropUnlock = new("unlocked !", "разблокировано !");
    public static readonly Tx ChangeWheels = new("change wheels", "изменить колеса");
    public static readonly Tx ChangeColors = new("change color", "изменить цвет");
    public static readonly Tx ChangeTinted = new("tinting the glass", "затонировать");
    public static readonly Tx ChangeSuspension = new("suspension", "подвеска");
    public static readonly Tx ChangeSpoiler = new("spoiler", "спойлер");
    /// <summary>
    /// Shown with the completed panel, once secretpack reaches secretpack_maxcount.
    /// </summary>
    public static readonly Tx NitroComplete = new("complete", "собрано");
    public static readonly Tx NitroUnlocked = new("nitro unlocked", "нитро доступно");
    public static readonly Tx GarageButton = new("garage", "гараж");
}
