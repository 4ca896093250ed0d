/*
 * Runs the start menu as three pages, picked by the flags `main_menu`, `choose_menu` and
 * `choose_menu_selected`. The button handlers only switch the flags, and `OnFrame` turns them into
 * visible panels, characters and camera placement. A new game goes through `ButtonNewGame`,
 * `ButtonChoose` and `ButtonStartGame` in that order, leaving the character, the continue flag and
 * the name in `Prefs` before the game scene loads. Short routines started by the choice move the
 * camera and play the dance beside the frame loop.
 */
using System.Collections;
using System.Numerics;
using Zorvak.Game.Ads;
using Zorvak.Game.Core;
using Zorvak.Host;

namespace Zorvak.Game.Menus;

/// <summary>
/// The start menu: language, title, the four buttons and an advice page over a drifting camera;
/// a new game erases the progress and leads through the character and the name to the game
/// scene, continue goes straight there.
/// </summary>
public sealed class Start_game : GameComponent
{
    public SceneObject? Main_camera;
    public SceneObject? MainCharacter_man, MainCharacter_woman;
    public Animator? Animator_man, Animator_woman;
    public Transform? camera_default_point0, camera_default_point1;
    public Transform? camera_choosemenu_point;
    public Transform? camera_man_point, camera_woman_point;
    public SceneObject? UI_main_start;
    public SceneObject? UI_choose_character;
    public SceneObject? UI_choose_character_name;
    public SceneObject? input_error_text;
    public InputField? name_field;
    public Label? text_game_name, text_button_continue, text_button_newgame, text_button_othergames, text_advice,
        text_choose_character, text_error_name, text_header_choose_name, text_button_name_select;
    public string[] ru_advices = Array.Empty<string>();
    public string[] en_advices = Array.Empty<string>();

    /// <summary>
    /// The first three flags select the page: `OnStarted` and the handlers that change page leave
    /// exactly one of them true, and a new page must keep that up, because `OnFrame` tests them
    /// independently. `choose_man` and `choose_woman` tell the camera routine where to go.
    /// </summary>
    public bool main_menu, choose_menu, choose_menu_selected, choose_man, choose_woman;
    public string player_name = "";
    public bool input_error;
    public float input_error_timer;
    public float input_error_text_a;
    public float cam_move_timer;
    /// <summary>
    /// Copy of the language taken at start and replaced by `SetLanguage`; captions and the advice
    /// list both go by it, not by the store.
    /// </summary>
    public float language_nomber;
    public int advice_nomber, last_advice_nomber;
    public AudioClip? click_sound;

    // Scene content beyond the menu's own table.
    public string default_name_man = "Alex";
    public string default_name_woman = "Anna";
    /// <summary>The maker's page of other games, set by the setting "other_games_url"; unset, the button opens nothing.</summary>
    public string other_games_url = "";
    /// <summary>Labels of the two character buttons, written in the menu's language.</summary>
    public Label? text_button_man, text_button_woman;
    public Label? text_button_settings, text_button_quit;
    /// <summary>Language, graphics, volume and full screen, opened by the settings button.</summary>
    public SettingsPanel? settings_panel;

    public const int GameScene = 2;
    public const int MinNameLength = 3;

    public static readonly Color ContinueAvailable = new(0.783f, 0.783f, 0.783f, 1f);
    public static readonly Color ContinueUnavailable = new(0.245f, 0.245f, 0.245f, 1f);
    public static readonly Color ErrorColor = new(1f, 0.43f, 0.43f, 1f);

    private string[] Advices => GameLanguage.IsRussian(language_nomber) ? ru_advices : en_advices;

    protected override void OnStarted()
    {
        // Comes first because `Advices` and `WriteTexts` both depend on `language_nomber`.
        language_nomber = GameLanguage.ReadOrStore(Prefs, Host.Platform.DeviceLanguage);

        var list = Advices;
        if (list.Length > 0)
        {
            // Drawn only from a list that has entries; with an empty list the label keeps the text
            // it has in the scene.
            advice_nomber = Host.Random.Index(list.Length);
            last_advice_nomber = advice_nomber;
            SetText(text_advice, list[advice_nomber]);
        }
        WriteTexts();

        main_menu = true;
        choose_menu = choose_menu_selected = choose_man = choose_woman = false;

        // The colour is only a hint. `ButtonContinueGame` checks the same key itself, so a grey
        // button does nothing when pressed.
        if (text_button_continue is not null)
            text_button_continue.Color = Prefs.HasKey(SaveKeys.continue_save) ? ContinueAvailable : ContinueUnavailable;

        cam_move_timer = 0f;
        if (Main_camera is not null && camera_default_point0 is not null)
            Main_camera.Transform.Position = camera_default_point0.Position;
        input_error_text?.SetActive(false);
    }

    private void WriteTexts()
    {
        float l = language_nomber;
        SetText(text_game_name, "ZORVAK");
        SetText(text_button_continue, MenuTexts.Continue.In(l));
        SetText(text_button_newgame, MenuTexts.NewGame.In(l));
        SetText(text_button_othergames, MenuTexts.OtherGames.In(l));
        SetText(text_choose_character, MenuTexts.ChooseCharacter.In(l));
        SetText(text_error_name, MenuTexts.EnterName.In(l));
        SetText(text_header_choose_name, MenuTexts.ChooseName.In(l));
        SetText(text_button_name_select, MenuTexts.Select.In(l));
        SetText(text_button_man, MenuTexts.Man.In(l));
        SetText(text_button_woman, MenuTexts.Woman.In(l));
        SetText(text_button_settings, MenuTexts.Settings.In(l));
        SetText(text_button_quit, MenuTexts.QuitGame.In(l));
    }

    /// <summary>The settings changed the language: every text of the menu, the advice page too, is written again.</summary>
    public void SetLanguage(float language)
    {
        // Must be set before the lines below, which pick the captions and the advice list by it.
        language_nomber = language;
        WriteTexts();
        var list = Advices;
        // The two lists may differ in length. With advice 7 showing and only 5 entries in the new
        // language, entry 4 is written; `advice_nomber` itself stays 7, so switching back brings
        // the first text back.
        if (list.Length > 0) SetText(text_advice, list[Math.Clamp(advice_nomber, 0, list.Length - 1)]);
    }

    /// <summary>
    /// Skips a label that is not set, so a scene may leave out any caption.
    /// </summary>
    private static void SetText(Label? label, string text) { if (label is not null) label.Text = text; }

    protected override void OnFrame()
    {
        float dt = Time.Delta;

        if (input_error)
        {
            input_error_text?.SetActive(true);
            input_error_timer += dt;
            // The message stays at full strength for the first 0.1 s, then loses 0.6 of its alpha
            // per second: from 1 to 0 in about 1.7 s, after which it is hidden and the flag
            // cleared.
            if (input_error_timer > 0.1f)
            {
                if (text_error_name is not null) text_error_name.Color = ErrorColor.WithAlpha(input_error_text_a);
                input_error_text_a = Math.Clamp(input_error_text_a - 0.6f * dt, 0f, 1f);
                if (input_error_text_a <= 0f)
                {
                    input_error_text?.SetActive(false);
                    input_error = false;
                }
            }
        }

        // Visibility is set again every frame, so a change made to these objects elsewhere lasts
        // only until the next frame. To show another page, change the flags.
        if (main_menu)
        {
            // A 50-second cycle: up to 25 s the camera drifts towards point 1, then back towards
            // point 0, and at 50 s the timer restarts.
            cam_move_timer += dt;
            if (cam_move_timer <= 25f) EaseCamera(camera_default_point1, dt);
            else if (cam_move_timer < 50f) EaseCamera(camera_default_point0, dt);
            else cam_move_timer = 0f;
            UI_main_start?.SetActive(true);
            UI_choose_character?.SetActive(false);
            UI_choose_character_name?.SetActive(false);
            MainCharacter_man?.SetActive(false);
            MainCharacter_woman?.SetActive(false);
        }

        if (choose_menu)
        {
            UI_main_start?.SetActive(false);
            UI_choose_character_name?.SetActive(false);
            UI_choose_character?.SetActive(true);
            MainCharacter_man?.SetActive(true);
            MainCharacter_woman?.SetActive(true);
            if (Main_camera is not null && camera_choosemenu_point is not null)
            {
                // The position is pinned only until a character is chosen; from then on
                // `Move_camera_to_human` owns it, and pinning it here would fight the move.
                if (!choose_man && !choose_woman) Main_camera.Transform.Position = camera_choosemenu_point.Position;
                Main_camera.Transform.LocalEulerAngles = camera_choosemenu_point.LocalEulerAngles;
            }
        }

        // Both characters stay active after the choice; the camera's move to one of them is what
        // singles it out.
        if (choose_menu_selected)
        {
            MainCharacter_man?.SetActive(true);
            MainCharacter_woman?.SetActive(true);
            UI_main_start?.SetActive(false);
            UI_choose_character?.SetActive(false);
            UI_choose_character_name?.SetActive(true);
        }
    }

    private void EaseCamera(Transform? point, float dt)
    {
        if (Main_camera is null || point is null) return;
        var cam = Main_camera.Transform;
        // Each frame covers a share of the distance still left, so the drift slows as it nears the
        // point and does not quite arrive: 25 s at 0.05 per second covers roughly 71% of the way.
        // The cap of 1 stops a very long frame from overshooting.
        float move = Math.Min(1f, 0.05f * dt), turn = Math.Min(1f, 0.06f * dt);
        cam.Position += (point.Position - cam.Position) * move;
        // Angles come back from the rotation in 0..360, so each component eases along its
        // shorter way round; otherwise a point at -20 degrees would be reached through 340.
        var from = cam.LocalEulerAngles;
        var to = point.LocalEulerAngles;
        cam.LocalEulerAngles = new Vector3(
            from.X + DeltaAngle(from.X, to.X) * turn,
            from.Y + DeltaAngle(from.Y, to.Y) * turn,
            from.Z + DeltaAngle(from.Z, to.Z) * turn);
    }

    private static float DeltaAngle(float from, float to)
    {
        // Gives the signed turn within -180..180. From 350 to 10 the raw difference is -340, which
        // becomes +20; from 10 to 340 it is 330, which becomes -30.
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        return d;
    }

    private void Click()
    {
        // Silent unless a clip is set and an `AudioSource` sits on this same object.
        if (click_sound is null) return;
        Object.GetComponent<AudioSource>()?.PlayOneShot(click_sound);
    }

    // ---- Buttons ----

    public void ButtonNextAdvice()
    {
        Click();
        var list = Advices;
        if (list.Length == 0) return;
        int drawn = Host.Random.Index(list.Length);
        // Up to three redraws try to avoid repeating the advice on screen. The limit keeps a list
        // with a single entry from looping forever; if the number still matches, the text is left
        // as it is.
        for (int again = 0; again < 3 && drawn == last_advice_nomber; again++) drawn = Host.Random.Index(list.Length);
        advice_nomber = drawn;
        if (drawn == last_advice_nomber) return;
        last_advice_nomber = drawn;
        SetText(text_advice, list[drawn]);
    }

    public void ButtonSettings()
    {
        Click();
        settings_panel?.Open();
    }

    public void ButtonQuit()
    {
        Click();
        Host.RequestQuit();
    }

    public void ButtonNewGame()
    {
        Click();
        var detector = Object.GetComponent<reclam_init_country_start>();
        // The erase happens on this press, before any character is picked. Without a detector
        // component on this object, both of its values count as false.
        SaveKeys.EraseForNewGame(Prefs, detector?.russian_contry_check ?? false, detector?.ya_mediation_active ?? false);
        main_menu = false;
        choose_menu = true;
        choose_menu_selected = false;
    }

    public void ButtonContinueGame()
    {
        if (!Prefs.HasKey(SaveKeys.continue_save)) return;
        Click();
        Host.LoadScene(GameScene);
    }

    public void ButtonOtherGames()
    {
        Click();
        // The setting comes first and the scene's field is the fallback; a blank result is logged
        // and opens nothing.
        string url = GameSettings.Of(Host).Get("other_games_url", other_games_url);
        if (string.IsNullOrWhiteSpace(url)) { Host.Log.Info("no other-games page is set (other_games_url); nothing to open"); return; }
        if (!Host.Platform.OpenLink(url)) Host.Log.Warn($"the other-games link '{LogText.Quote(url)}' cannot be opened");
    }

    /// <summary>
    /// Takes 1 for the man and 2 for the woman. Another number plays the click and returns before
    /// the page changes or anything is stored.
    /// </summary>
    public void ButtonChoose(int sexual)
    {
        Click();
        if (sexual == 2)
        {
            choose_woman = true;
            player_name = default_name_woman;
            Prefs.SetInt(SaveKeys.sexual_character, 2);
            StartRoutine(Animation_choose_woman());
        }
        else if (sexual == 1)
        {
            choose_man = true;
            player_name = default_name_man;
            Prefs.SetInt(SaveKeys.sexual_character, 1);
            StartRoutine(Animation_choose_man());
        }
        else return;

        // The default name is filled in and focused, so the player can accept it as it stands or
        // type over it.
        if (name_field is not null) { name_field.Text = player_name; name_field.Focused = true; }
        StartRoutine(Move_camera_to_human());
        main_menu = false;
        choose_menu = false;
        choose_menu_selected = true;
        // Continue becomes available from the choice of character on, while the name is stored
        // later, in `ButtonStartGame`.
        SaveKeys.SetFlag(Prefs, SaveKeys.continue_save);
    }

    public void ButtonStartGame()
    {
        Click();
        // Without a name field the default from `ButtonChoose` is used. Cleaning comes before the
        // length check, so "  Al " is judged as "Al", two characters, and refused.
        player_name = CleanName(name_field?.Text ?? player_name);
        // Only what a player can see counts: a name of zero-width spaces is no name.
        if (TextEditing.VisibleLength(player_name) < MinNameLength)
        {
            InputError();
            return;
        }
        Prefs.SetString(SaveKeys.playername_save, player_name);
        Host.LoadScene(GameScene);
    }

    /// <summary>
    /// The name as it is stored: no control characters, at most the field's length in characters
    /// as a player counts them (an emoji is one) and at most 64 UTF-16 units, and no spaces at either end.
    /// </summary>
    internal static string CleanName(string raw, int maxLength = 20) => TextEditing.Sanitize(raw, maxLength, TextEditing.DefaultMaxCodeUnits).Trim();

    /// <summary>
    /// Restarts the warning at full alpha, even in the middle of a fade; `OnFrame` then shows the
    /// object and fades it.
    /// </summary>
    public void InputError()
    {
        input_error_timer = 0f;
        input_error_text_a = 1f;
        if (text_error_name is not null) text_error_name.Color = ErrorColor;
        input_error = true;
    }

    // ---- Routines ----

    private IEnumerator Move_camera_to_human()
    {
        float t = 0f;
        while (t < 1f)
        {
            // Read again at each step, which works because `ButtonChoose` sets the flag before
            // starting the routine. With no target point the loop runs out without moving the
            // camera.
            var target = choose_man ? camera_man_point : choose_woman ? camera_woman_point : null;
            if (Main_camera is not null && camera_choosemenu_point is not null && target is not null)
                Main_camera.Transform.Position = Vector3.Lerp(camera_choosemenu_point.Position, target.Position, Math.Clamp(t, 0f, 1f));
            // Progress goes by steps, not by elapsed time: about 50 steps with a 0.01 s wait after
            // each, so at least half a second in all.
            t += 0.02f;
            yield return Wait.Seconds(0.01f);
        }
    }

    private IEnumerator Animation_choose_man() => Dance(Animator_man);
    private IEnumerator Animation_choose_woman() => Dance(Animator_woman);

    private IEnumerator Dance(Animator? animator)
    {
        // Draws up to 10 give the first dance, 11 to 20 the second and higher ones the third.
        int r = Host.Random.Range(0, 29);
        string dance = r <= 10 ? "dance_1" : r <= 20 ? "dance_2" : "dance_3";
        // The parameter is held for 0.1 s and then cleared, so it acts as a pulse and does not
        // stay set for the animator.
        animator?.SetBool(dance, true);
        yield return Wait.Seconds(0.1f);
        animator?.SetBool(dance, false);
    }
}
