using Zorvak.Game.Core;
using Zorvak.Host;

namespace Zorvak.Game.Menus;

/// <summary>
/// The pause screen of the city: Esc (or a script's press) stops game time and shows Resume,
/// Settings, Main menu and Quit over the street. Its texts follow the game's language rule.
/// </summary>
public sealed class PauseMenu : GameComponent
{
    /// <summary>The whole overlay, shown while paused.</summary>
    public SceneObject? pause_canvas;
    /// <summary>The four buttons; hidden while the settings panel is open over the overlay.</summary>
    public SceneObject? pause_panel;
    public SettingsPanel? settings;
    /// <summary>Saves the progress before the scene is left for the menu.</summary>
    public Game_controller? game;
    public Label? text_pause_title, text_button_resume, text_button_settings, text_button_mainmenu, text_button_quit;
    public AudioSource? click;

    public const int MenuScene = 1;

    public bool paused { get; private set; }

    protected override void OnStarted()
    {
        pause_canvas?.SetActive(false);
        if (settings is not null)
        {
            settings.close_on_escape = false;
            settings.Closed += () => { if (paused) { pause_panel?.SetActive(true); WriteTexts(); } };
        }
    }

    protected override void OnFrame()
    {
        if (!Host.Input.WasPressed(Key.Escape)) return;
        // A full-screen ad takes Esc for its own close button; the game under it stays as it was.
        if (AdNetworks.Of(Host).Overlay.IsOpen) return;
        if (settings is { IsOpen: true }) settings.Close();
        else if (paused) ButtonResume();
        else Pause();
    }

    public void Pause()
    {
        if (paused) return;
        paused = true;
        Time.Hold(this);
        pause_canvas?.SetActive(true);
        pause_panel?.SetActive(true);
        WriteTexts();
        Host.Log.Info("paused");
    }

    public void ButtonResume()
    {
        if (!paused) return;
        Click();
        settings?.Close();
        pause_canvas?.SetActive(false);
        paused = false;
        Time.Release(this);
        Host.Log.Info("resumed");
    }

    public void ButtonSettings()
    {
        if (!paused || settings is null) return;
        Click();
        pause_panel?.SetActive(false);
        settings.Open();
    }

    public void ButtonMainMenu()
    {
        Click();
        game?.SaveProgressNow();
        Time.Release(this);
        Host.LoadScene(MenuScene);
    }

    public void ButtonQuit()
    {
        Click();
        Time.Release(this);
        Host.RequestQuit();
    }

    // A pause that ends with the scene must not keep the game's time stopped.
    protected override void OnDestroyed() => Time.Release(this);

    private void WriteTexts()
    {
        float l = GameLanguage.Current(Prefs, Host.Platform.DeviceLanguage);
        Set(text_pause_title, MenuTexts.Paused.In(l));
        Set(text_button_resume, MenuTexts.Resume.In(l));
        Set(text_button_settings, MenuTexts.Settings.In(l));
        Set(text_button_mainmenu, MenuTexts.MainMenu.In(l));
        Set(text_button_quit, MenuTexts.QuitGame.In(l));
    }

    private void Click() { if (click is { Clip: not null }) click.Play(); }
    private static void Set(Label? label, string text) { if (label is not null) label.Text = text; }
}
