using Zorvak.Game.Core;
using Zorvak.Host;

namespace Zorvak.Game.Economy;

/// <summary>
/// The boost the twenty secret packs unlock: on the player's car, beside its car controller. A
/// press triples the engine power and lifts the speed limit by 30 % for the boost time; then the
/// car gets back the values it had at the press and the bar refills over the recharge.
/// </summary>
public sealed class Nitro : GameComponent
{
    public const float PowerFactor = 3f;
    public const float SpeedFactor = 1.3f;
    /// <summary>The boost ends, and the button returns, this long before each timer runs out.</summary>
    public const float Margin = 0.5f;

    // Set in the scene.
    public float nitro_maxtimer = 5f;
    public float nitro_reload_maxtimer = 20f;
    public SceneObject? nitro_button;
    public SceneObject? nitro_panel;
    public SceneObject? nitro_panel_line;
    public SceneObject? nitro_effect_1;
    public SceneObject? nitro_effect_2;
    public AudioSource? nitro_sound;
    public Label? nitro_button_text;
    public Label? nitro_panel_text;

    // Working state.
    public bool nitro;
    public float nitro_timer;
    public float nitro_reload_curtimer;
    public float carPowerSaveFloat;
    public float carSpeedSaveFloat;

    private CarController? _car;
    private Garage.Garage_controller? _garage;
    private float _captionLanguage = float.NaN;
    private bool _captionBoosting;

    protected override void OnStarted()
    {
        Shared.nitro_unlocked = Prefs.HasKey(SaveKeys.nitro_unlocked);
        nitro_timer = 0f;
        nitro_reload_curtimer = nitro_reload_maxtimer;
        nitro_effect_1?.SetActive(false);
        nitro_effect_2?.SetActive(false);
        _car = Object.GetComponent<CarController>();
        _garage = Host.Scene.Find("Garage_controller")?.GetComponent<Garage.Garage_controller>();
        WriteCaptions();
    }

    // The garage can switch the language while the game runs: follow it. The panel says what its
    // bar shows: the boost running down, then the recharge filling up.
    private void WriteCaptions()
    {
        float language = _garage?.language_nomber ?? GameLanguage.Current(Prefs, Host.Platform.DeviceLanguage);
        bool boosting = nitro_timer >= Margin;
        if (language == _captionLanguage && boosting == _captionBoosting) return;
        _captionLanguage = language;
        _captionBoosting = boosting;
        if (nitro_button_text is not null) nitro_button_text.Text = EconomyTexts.NitroButton.In(language);
        if (nitro_panel_text is not null) nitro_panel_text.Text = (boosting ? EconomyTexts.NitroBoosting : EconomyTexts.NitroRecharge).In(language);
    }

    /// <summary>The nitro button's press.</summary>
    public void Nitro_begin()
    {
        nitro = true;
        _car ??= Object.GetComponent<CarController>();
        if (_car is not null)
        {
            carPowerSaveFloat = _car.EnginePower;
            carSpeedSaveFloat = _car.MaxForwardSpeed;
            _car.EnginePower = carPowerSaveFloat * PowerFactor;
            _car.MaxForwardSpeed = carSpeedSaveFloat * SpeedFactor;
        }
        nitro_timer = nitro_maxtimer;
        nitro_effect_1?.SetActive(true);
        nitro_effect_2?.SetActive(true);
        nitro_sound?.Play();
    }

    protected override void OnFrame()
    {
        if (!Shared.nitro_unlocked)
        {
            nitro_button?.SetActive(false);
            nitro_panel?.SetActive(false);
            return;
        }

        WriteCaptions();
        nitro_button?.SetActive(!nitro);
        nitro_panel?.SetActive(nitro);

        float dt = Time.Delta;
        if (nitro_timer > 0f)
        {
            nitro_timer -= dt;
            SetBar(nitro_timer / nitro_maxtimer);
            if (nitro_timer < Margin)
            {
                nitro_reload_curtimer = 0f;
                if (_car is not null)
                {
                    _car.EnginePower = carPowerSaveFloat;
                    _car.MaxForwardSpeed = carSpeedSaveFloat;
                }
                nitro_effect_1?.SetActive(false);
                nitro_effect_2?.SetActive(false);
                nitro_sound?.Stop();
            }
        }

        if (nitro_reload_curtimer <= nitro_reload_maxtimer)
        {
            nitro_reload_curtimer += dt;
            SetBar(nitro_reload_curtimer / nitro_reload_maxtimer);
            if (nitro_reload_curtimer > nitro_reload_maxtimer - Margin) nitro = false;
        }
    }

    private void SetBar(float fraction)
    {
        if (nitro_panel_line is null || !float.IsFinite(fraction)) return;
        nitro_panel_line.Transform.LocalScale = new System.Numerics.Vector3(Math.Clamp(fraction, 0f, 1f), 1f, 1f);
    }
}
