using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Zorvak.Game.Core;
using Zorvak.Game.Garage;
using Zorvak.Host;

namespace Zorvak.Game.Prompts;

/// <summary>
/// The rating terminal and the character who stands at it. When the camera comes close the
/// panel opens; the character greets the player by name, asks for a rating and takes the answer.
/// While the panel is open and nothing is decided yet, the terminal checks every few seconds
/// that the internet can be reached, and shows its no-connection screen when it cannot.
/// </summary>
public sealed class Rating_terminal : GameComponent
{
    public const float DistanceCheckPeriod = 0.3f;
    /// <summary>Closer than this the screen's dark edge effect is switched off.</summary>
    public const float EffectOffDistance = 6.5f;
    /// <summary>Closer than this the panel shows and the connection is checked.</summary>
    public const float PanelDistance = 22f;
    public const float ConnectionCheckPause = 3f;
    public const float RemoveDelay = 6f;
    /// <summary>The setting that holds the reachability address; with none set the terminal sends nothing and counts as offline.</summary>
    public const string ReachabilitySetting = "internet_check_url";
    /// <summary>The setting that replaces the store's details link of this game.</summary>
    public const string StorePageSetting = "store_page_url";
    public const int NameLength = 20;

    public const int StageGreeting = 0, StageDeclined = 1, StageRemoved = 2, StageRated = 3;

    // Set in the template.
    public SceneObject? UI_rating_terminal;
    public SceneObject? UI_terminal_display;
    public SceneObject? UI_display_no_connection;
    public SceneObject? UI_display_success;
    public SceneObject? Button_rating, Button_changemind, Button_no, Button_delete;
    public Label? text_dialog;
    public Label? text_term_display;
    public Label? text_button_rating, text_button_changemind, text_button_no, text_button_delete, text_button_to_gp;
    public Label? text_no_connect;
    public Animator? Animator_human;
    public AudioClip? click;

    /// <summary>The reachability address when no setting gives one: none.</summary>
    public string reachability_url = "";
    /// <summary>A probe that has not answered by then counts as failed, so the screen never waits long on it.</summary>
    public float connection_timeout = 8f;

    // Found or read at the start.
    public SceneObject? garage_controller;
    public SceneObject? main_camera;
    public SceneObject? effect_obj;
    public string player_name = "";

    public int dialog_stage;
    public int sex_charact;
    public bool check_connection;

    /// <summary>The probe on its way, if any (tests watch it; the frame never waits on it).</summary>
    public WebRequest? Pending { get; private set; }
    /// <summary>Probes sent since the terminal started.</summary>
    public int ProbesSent { get; private set; }

    protected override void OnStarted()
    {
        sex_charact = Prefs.GetInt(SaveKeys.sexual_character);
        dialog_stage = StageGreeting;
        check_connection = false;

        var scene = Object.Scene;
        garage_controller = scene.Find("Garage_controller");
        main_camera = Camera.Main(scene)?.Object;
        effect_obj = scene.Find("Effect_darkUI");

        player_name = Prefs.GetString(SaveKeys.playername_save);
        UpdateInformation();

        StartRoutine(Check_player_distance());
        StartRoutine(_netChecker());
    }

    /// <summary>A terminal taken away next to the player must not leave the screen without its dark edges for the rest of the game.</summary>
    protected override void OnDestroyed()
    {
        if (effect_obj is { IsAlive: true }) effect_obj.SetActive(true);
    }

    // ---- Buttons ----

    public void ButtonReview()
    {
        OpenStorePage();
        Animator_human?.SetBool("dialog_success_pose", true);
        dialog_stage = StageRated;
        UpdateInformation();
        Click();
    }

    public void ButtonGoToGP()
    {
        OpenStorePage();
        SaveKeys.SetFlag(Prefs, SaveKeys.no_rating_save);
        Click();
    }

    public void ButtonNo()
    {
        Animator_human?.SetBool("dialog_next_pose", true);
        dialog_stage = StageDeclined;
        UpdateInformation();
        Click();
    }

    public void ButtonDelete()
    {
        Animator_human?.SetBool("dialog_next_pose", true);
        dialog_stage = StageRemoved;
        UpdateInformation();
        SaveKeys.SetFlag(Prefs, SaveKeys.no_rating_save);
        StartRoutine(DeleteTerminal());
        Click();
    }

    private void Click()
    {
        if (click is not null) Object.GetComponent<AudioSource>()?.PlayOneShot(click);
    }

    /// <summary>The store's page of this game: its details link unless a setting gives another address.</summary>
    public string StorePage =>
        GameSettings.Of(Host).Get(StorePageSetting, "market://details?id=" + Uri.EscapeDataString(Host.Platform.PackageId));

    private void OpenStorePage()
    {
        string link = StorePage;
        if (!Host.Platform.OpenLink(link)) Host.Log.Warn($"the store page '{link}' cannot be opened");
    }

    private IEnumerator DeleteTerminal()
    {
        yield return Wait.Seconds(RemoveDelay);
        Object.Destroy();
    }

    // ---- What the terminal shows ----

    /// <summary>Writes the captions and the character's line in the player's language and shows the widgets of the current stage.</summary>
    public void UpdateInformation()
    {
        float language = garage_controller?.GetComponent<Garage_controller>()?.language_nomber ?? GameLanguage.English;
        if (language != GameLanguage.Russian && language != GameLanguage.English) return;

        Write(text_term_display, PromptTexts.text_term_display.In(language));
        Write(text_button_no, PromptTexts.text_button_no.In(language));
        Write(text_button_delete, PromptTexts.text_button_delete.In(language));
        Write(text_button_rating, PromptTexts.text_button_rating.In(language));
        Write(text_button_changemind, PromptTexts.text_button_changemind.In(language));
        Write(text_no_connect, PromptTexts.text_no_connect.In(language));
        Write(text_button_to_gp, PromptTexts.text_button_to_gp.In(language));

        string name = DisplayName(player_name);
        string? line = dialog_stage switch
        {
            StageGreeting when sex_charact == 1 => PromptTexts.greeting_male_before.In(language) + name + PromptTexts.greeting_after.In(language),
            StageGreeting when sex_charact == 2 => PromptTexts.greeting_female_before.In(language) + name + PromptTexts.greeting_after.In(language),
            StageDeclined => name + PromptTexts.declined_after.In(language),
            StageRemoved => PromptTexts.goodbye_before.In(language) + name + PromptTexts.goodbye_after.In(language),
            StageRated => PromptTexts.thanks_before.In(language) + name + PromptTexts.thanks_after.In(language),
            _ => null,
        };
        if (line is not null) Write(text_dialog, line);

        bool deciding = dialog_stage is StageGreeting or StageDeclined;
        Button_rating?.SetActive(dialog_stage == StageGreeting);
        Button_no?.SetActive(dialog_stage == StageGreeting);
        Button_changemind?.SetActive(dialog_stage == StageDeclined);
        Button_delete?.SetActive(dialog_stage == StageDeclined);
        UI_terminal_display?.SetActive(deciding);
        UI_display_success?.SetActive(dialog_stage == StageRated);
    }

    private static void Write(Label? label, string text)
    {
        if (label is not null) label.Text = text;
    }

    /// <summary>
    /// The stored name as the character says it. The name was cleaned when it was typed, but a
    /// store edited by hand may hold anything: control and formatting characters (line breaks,
    /// direction overrides that would turn the rest of the line around) are dropped, and the
    /// name is cut to the length the name field allows.
    /// </summary>
    public static string DisplayName(string? stored)
    {
        if (string.IsNullOrEmpty(stored)) return "";
        var sb = new StringBuilder(stored.Length);
        foreach (var rune in stored.EnumerateRunes())
        {
            var category = Rune.GetUnicodeCategory(rune);
            if (category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
                or UnicodeCategory.ParagraphSeparator or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse) continue;
            sb.Append(rune.ToString());
        }
        return TextEditing.Sanitize(sb.ToString(), NameLength).Trim();
    }

    // ---- Routines ----

    private IEnumerator Check_player_distance()
    {
        yield return Wait.Seconds(DistanceCheckPeriod);
        while (true)
        {
            if (main_camera is { IsAlive: true } camera)
            {
                float distance = Vector3.Distance(Transform.Position, camera.Transform.Position);
                effect_obj?.SetActive(distance >= EffectOffDistance);
                check_connection = distance < PanelDistance;
                UI_rating_terminal?.SetActive(check_connection);
            }
            yield return Wait.Seconds(DistanceCheckPeriod);
        }
    }

    private IEnumerator _netChecker()
    {
        if (check_connection && dialog_stage < StageRemoved)
        {
            bool reached = false;
            string address = GameSettings.Of(Host).Get(ReachabilitySetting, reachability_url).Trim();
            if (address.Length > 0)
            {
                var request = WebClient.Of(Host).Get(address);
                Pending = request;
                ProbesSent++;
                double giveUpAt = Time.Now + Math.Max(0.5f, connection_timeout);
                try
                {
                    yield return Wait.Until(() => request.IsDone || Time.Now >= giveUpAt);
                }
                finally
                {
                    // Ends a probe that outlived its time, or the terminal.
                    request.Cancel();
                    Pending = null;
                }
                reached = request.IsDone && request.Result == WebResult.Success;
            }
            if (reached)
            {
                UI_display_no_connection?.SetActive(false);
                UI_terminal_display?.SetActive(true);
                Host.Log.Debug("connection");
            }
            else
            {
                UI_display_no_connection?.SetActive(true);
                UI_terminal_display?.SetActive(false);
                Host.Log.Debug("no connection");
            }
        }
        yield return Wait.Seconds(ConnectionCheckPause);
        StartRoutine(_netChecker());
    }
}
