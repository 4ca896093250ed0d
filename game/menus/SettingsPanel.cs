using Zorvak.Game.Core;
using Zorvak.Game.Garage;
using Zorvak.Host;

namespace Zorvak.Game.Menus;

/// <summary>
/// The settings a desktop player looks for: language, graphics quality, volume and full screen,
/// opened from the start menu and from the pause screen. In the city the garage owns these
/// settings and rewrites its words when they change, so the panel goes through its operations;
/// in the menu the panel writes the store and the platform itself.
/// </summary>
public sealed class SettingsPanel : GameComponent
{
    /// <summary>What opening and closing the panel shows and hides.</summary>
    public SceneObject? panel;
    public Garage_controller? garage;
    /// <summary>Esc closes the panel; off where the pause screen handles Esc itself.</summary>
    public bool close_on_escape = true;

    public Label? text_settings_title, text_language, text_quality, text_volume, text_fullscreen,
        text_button_language_0, text_button_language_1, text_button_quality_1, text_button_quality_2,
        text_button_fullscreen, text_button_settings_back;
    public Slider? slider_settings_volume;
    public AudioSource? click;

    public static readonly Color Chosen = new(0.98f, 0.72f, 0.22f);
    public static readonly Color NotChosen = new(0.62f, 0.64f, 0.70f);

    /// <summary>After every language change, with the new language number.</summary>
    public event Action<float>? LanguageChanged;
    public event Action? Closed;

    public bool IsOpen => panel is { ActiveSelf: true };

    public float Language => garage is not null ? garage.language_nomber : GameLanguage.Current(Prefs, Host.Platform.DeviceLanguage);

    /// <summary>1 high, 2 low, as stored.</summary>
    public int Quality => garage is not null ? Shared.game_quality : SaveKeys.IntOr(Prefs, SaveKeys.GameQuality, SaveKeys.GameQualityDefault);

    public float Volume
    {
        get
        {
            if (garage is not null) return garage.sound_volume;
            float v = SaveKeys.FloatOr(Prefs, SaveKeys.GameSoundVolume, SaveKeys.GameSoundVolumeDefault);
            return float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : SaveKeys.GameSoundVolumeDefault;
        }
    }

    protected override void OnStarted()
    {
        // Full screen is the panel's own setting in every scene: the window follows the flag.
        Host.Platform.FullScreen = Prefs.HasKey(SaveKeys.full_screen);
        if (garage is null)
        {
            // Nothing else in this scene applies the stored settings: the panel does.
            ApplyQuality(Quality);
            Host.Platform.MasterVolume = Volume;
        }
        if (slider_settings_volume is not null)
        {
            slider_settings_volume.Value = Volume;
            slider_settings_volume.ValueChanged += VolumeMoved;
            slider_settings_volume.Released += VolumeReleased;
        }
        panel?.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (close_on_escape && IsOpen && Host.Input.WasPressed(Key.Escape)) Close();
    }

    public void Open()
    {
        panel?.SetActive(true);
        WriteTexts();
    }

    public void Close()
    {
        if (!IsOpen) return;
        panel?.SetActive(false);
        Closed?.Invoke();
    }

    public void button_settings_back()
    {
        Click();
        Close();
    }

    /// <summary>0 English, 1 Russian.</summary>
    public void button_settings_language(int lang_int)
    {
        if (lang_int is not (0 or 1)) return;
        Click();
        if (garage is not null) garage.button_language(lang_int);
        else Prefs.SetFloat(SaveKeys.language, lang_int);
        WriteTexts();
        LanguageChanged?.Invoke(lang_int);
    }

    /// <summary>1 high, 2 low.</summary>
    public void button_settings_quality(int qual_int)
    {
        if (qual_int is not (1 or 2)) return;
        Click();
        if (garage is not null) garage.button_quality(qual_int);
        else
        {
            Prefs.SetInt(SaveKeys.GameQuality, qual_int);
            ApplyQuality(qual_int);
        }
        WriteTexts();
    }

    public void button_settings_fullscreen()
    {
        Click();
        Host.Platform.FullScreen = !Host.Platform.FullScreen;
        if (Host.Platform.FullScreen) SaveKeys.SetFlag(Prefs, SaveKeys.full_screen);
        else Prefs.DeleteKey(SaveKeys.full_screen);
        WriteTexts();
    }

    private void VolumeMoved(float v)
    {
        if (garage is not null) garage.sound_volume = v;
        Host.Platform.MasterVolume = v;
    }

    /// <summary>Kept for the next run once the slider is let go, not at every step of a drag.</summary>
    private void VolumeReleased(float v)
    {
        VolumeMoved(v);
        Prefs.SetFloat(SaveKeys.GameSoundVolume, v);
    }

    private void ApplyQuality(int qual_int)
    {
        if (qual_int == 1) Host.Platform.QualityLevel = 3;
        else if (qual_int == 2) Host.Platform.QualityLevel = 1;
    }

    /// <summary>Writes every caption in the current language and marks the chosen values.</summary>
    public void WriteTexts()
    {
        float l = Language;
        Set(text_settings_title, MenuTexts.SettingsTitle.In(l));
        Set(text_language, MenuTexts.Language.In(l));
        Set(text_quality, MenuTexts.Quality.In(l));
        Set(text_volume, MenuTexts.Volume.In(l));
        Set(text_fullscreen, MenuTexts.FullScreen.In(l));
        Set(text_button_language_0, MenuTexts.LanguageEnglish.In(l));
        Set(text_button_language_1, MenuTexts.LanguageRussian.In(l));
        Set(text_button_quality_1, MenuTexts.QualityHigh.In(l));
        Set(text_button_quality_2, MenuTexts.QualityLow.In(l));
        Set(text_button_fullscreen, (Host.Platform.FullScreen ? MenuTexts.On : MenuTexts.Off).In(l));
        Set(text_button_settings_back, MenuTexts.Back.In(l));

        Mark(text_button_language_0, !GameLanguage.IsRussian(l));
        Mark(text_button_language_1, GameLanguage.IsRussian(l));
        int q = Quality;
        Mark(text_button_quality_1, q == 1);
        Mark(text_button_quality_2, q == 2);
        Mark(text_button_fullscreen, Host.Platform.FullScreen);
        if (slider_settings_volume is not null) slider_settings_volume.Value = Volume;
    }

    private void Click() { if (click is { Clip: not null }) click.Play(); }

    private static void Set(Label? label, string text) { if (label is not null) label.Text = text; }
    private static void Mark(Label? label, bool chosen) { if (label is not null) label.Color = chosen ? Chosen : NotChosen; }
}
