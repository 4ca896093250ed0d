/*
 * Pairs each menu caption in English with its Russian wording, English first. The menu components
 * pass the current language number to `In` and copy the result into their labels. A label keeps
 * the string it was given, so a language change shows only after the component's own text-writing
 * method runs again.
 */
using Zorvak.Game.Core;

namespace Zorvak.Game.Menus;

/// <summary>The texts the splash, the start menu, the settings panel and the pause screen write themselves.</summary>
public static class MenuTexts
{
    public static readonly Tx Loading = new("loading...", "загрузка...");

    /// <summary>
    /// Shares its Russian word with `Resume`, while the English differs, so the two stay separate
    /// entries.
    /// </summary>
    public static readonly Tx Continue = new("continue", "продолжить");
    public static readonly Tx NewGame = new("new game", "новая игра");
    public static readonly Tx OtherGames = new("other games", "другие игры");
    public static readonly Tx ChooseCharacter = new("choose a character", "выбери персонажа");
    public static readonly Tx EnterName = new("enter your name", "введите имя");
    public static readonly Tx ChooseName = new("choose a name", "выбери имя");
    public static readonly Tx Select = new("select", "выбрать");
    public static readonly Tx Man = new("man", "мужчина");
    public static readonly Tx Woman = new("woman", "женщина");

    /// <summary>
    /// Lower-case caption for the buttons of both the start menu and the pause screen; the panel's
    /// heading is `SettingsTitle`.
    /// </summary>
    public static readonly Tx Settings = new("settings", "настройки");
    public static readonly Tx QuitGame = new("quit", "выход");

    // The pause screen.
    public static readonly Tx Paused = new("Paused", "Пауза");
    public static readonly Tx Resume = new("resume", "продолжить");
    public static readonly Tx MainMenu = new("main menu", "главное меню");

    // The settings panel.
    public static readonly Tx SettingsTitle = new("Settings", "Настройки");
    public static readonly Tx Language = new("language", "язык");
    /// <summary>
    /// The language names are translated too: with English chosen, the second button reads
    /// "Russian", not "русский".
    /// </summary>
    public static readonly Tx LanguageEnglish = new("English", "английский");
    public static readonly Tx LanguageRussian = new("Russian", "русский");
    public static readonly Tx Quality = new("graphics", "графика");
    public static readonly Tx QualityHigh = new("high", "высокая");
    public static readonly Tx QualityLow = new("low", "низкая");
    public static readonly Tx Volume = new("volume", "громкость");
    public static readonly Tx FullScreen = new("full screen", "полный экран");
    public static readonly Tx On = new("on", "вкл");
    public static readonly Tx Off = new("off", "выкл");
    public static readonly Tx Back = new("back", "назад");
}
