using Zorvak.Host;

namespace Zorvak.Game.Core;

/// <summary>
/// A text the player sees, in both interface languages. Every subsystem keeps its texts as
/// <see cref="Tx"/> fields in one table beside its components (<c>game/garage/GarageTexts.cs</c>,
/// <c>game/prompts/PromptTexts.cs</c> and so on); a component picks the language when it writes
/// its labels.
/// </summary>
public readonly record struct Tx(string En, string Ru)
{
    /// <summary>The text in the given language number: 1 is Russian, anything else English.</summary>
    public string In(float language_nomber) => GameLanguage.IsRussian(language_nomber) ? Ru : En;
}

/// <summary>
/// The one place that decides the interface language. The language number is 0 for English and
/// 1 for Russian; with none stored it follows the device: Russian, Belarusian, Romanian and
/// Ukrainian devices start in Russian.
/// </summary>
public static class GameLanguage
{
    public const float English = 0f;
    public const float Russian = 1f;

    public static bool IsRussian(float language_nomber) => language_nomber == Russian;

    /// <summary>The language a device starts in when nothing is stored.</summary>
    public static float FromDevice(string? deviceLanguage) =>
        deviceLanguage?.ToLowerInvariant() switch { "ru" or "be" or "ro" or "uk" => Russian, _ => English };

    /// <summary>The stored language, or the device's (without writing it).</summary>
    public static float Current(PrefsStore prefs, string? deviceLanguage) =>
        prefs.HasKey(SaveKeys.language) ? prefs.GetFloat(SaveKeys.language) : FromDevice(deviceLanguage);

    /// <summary>
    /// The stored language, or the device's written at once, so that the first screen to ask fixes
    /// it for every later one (the menu and the garage ask; the splash and the pause screen only read).
    /// </summary>
    public static float ReadOrStore(PrefsStore prefs, string? deviceLanguage)
    {
        if (prefs.HasKey(SaveKeys.language)) return prefs.GetFloat(SaveKeys.language);
        float derived = FromDevice(deviceLanguage);
        prefs.SetFloat(SaveKeys.language, derived);
        return derived;
    }
}
