using Zorvak.Game.Core;
using Zorvak.Host;

namespace Zorvak.Game.Garage;

/// <summary>
/// Owns the wallet and the settings the whole game scene reads: it loads them when it is
/// created (before anything starts, so the periodic saves never overwrite a saved wallet with
/// zero) and shows the wallet on the game screen every frame.
/// </summary>
public sealed class Garage_controller : GameComponent
{
    public const int SecretPackMaximum = 20;

    // Set in the scene.
    public Label? text_money_ingame;
    public Label? text_gold_parts_ingame;

    // Working state.
    public float language_nomber;
    public float sound_volume;

    protected override void OnCreated()
    {
        language_nomber = GameLanguage.ReadOrStore(Prefs, Host.Platform.DeviceLanguage);

        var shared = Shared;
        shared.moneys = Prefs.HasKey(SaveKeys.moneys_save) ? Math.Max(0, Prefs.GetInt(SaveKeys.moneys_save)) : 0;
        shared.gold_parts = Prefs.HasKey(SaveKeys.goldparts_save) ? Math.Max(0, Prefs.GetInt(SaveKeys.goldparts_save)) : 0;
        shared.secretpack = Prefs.HasKey(SaveKeys.secretpack_save) ? Math.Clamp(Prefs.GetInt(SaveKeys.secretpack_save), 0, SecretPackMaximum) : 0;
        shared.secretpack_maxcount = SecretPackMaximum;

        shared.game_quality = SaveKeys.IntOr(Prefs, SaveKeys.GameQuality, SaveKeys.GameQualityDefault);
        ApplyQuality(shared.game_quality);

        sound_volume = SaveKeys.FloatOr(Prefs, SaveKeys.GameSoundVolume, SaveKeys.GameSoundVolumeDefault);
        Host.Platform.MasterVolume = sound_volume;
    }

    /// <summary>Quality 1 is the engine's high level (3), quality 2 its low level (1); other values change nothing.</summary>
    private void ApplyQuality(int quality)
    {
        if (quality == 1) Host.Platform.QualityLevel = 3;
        else if (quality == 2) Host.Platform.QualityLevel = 1;
    }

    protected override void OnFrame()
    {
        var shared = Shared;
        if (text_money_ingame is not null) text_money_ingame.Text = shared.moneys.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (text_gold_parts_ingame is not null) text_gold_parts_ingame.Text = shared.gold_parts.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Host.Platform.MasterVolume = sound_volume;
    }
}
