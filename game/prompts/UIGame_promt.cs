/*
 * Runs the prompt window as a two-state machine, idle or busy, held in prompt_visible and driven
 * by flags in the shared state that OnFrame polls. An accepted request starts promptActiveBegin,
 * which waits, opens the window, has ChoosePrompt fill the labels and hands over to
 * promptActiveTimeToDestroy, whose end makes the window idle again. A stop request cuts this chain
 * at any point. The prompt number and the player's language are both looked up when the window
 * opens, not when the request is taken.
 */
using System.Collections;
using Zorvak.Game.Core;
using Zorvak.Game.Garage;
using Zorvak.Host;

namespace Zorvak.Game.Prompts;

/// <summary>
/// The prompt window of the game screen. Other components ask for a prompt through the shared
/// flags (<see cref="SharedState.RaisePrompt"/>); this one takes the request on its next frame,
/// shows the prompt a second later with a chime, and closes it ten seconds after that.
///
/// The flags are one-frame mailboxes: a stop request always wins over a prompt in progress, and
/// a request without the stop flag waits until the window is free.
/// </summary>
public sealed class UIGame_promt : GameComponent
{
    /// <summary>
    /// Seconds between taking a request and opening the window; prompt_visible is already set
    /// during this wait.
    /// </summary>
    public const float ShowDelay = 1f;
    /// <summary>
    /// Seconds counted from the opening, not from the request: a prompt taken at 0 s opens at 1 s
    /// and closes at 11 s.
    /// </summary>
    public const float CloseDelay = 10f;

    // Set in the scene.
    public SceneObject? garage_controller;
    public SceneObject? prompt_window;
    public Label? prompt_name_text;
    public Label? prompt_content_text;
    public AudioClip? promptNotification;

    // The prompts' titles and texts; prompts 3 to 5 share one title.
    public string prompt_startgame_ru_name = PromptTexts.startgame_name.Ru, prompt_startgame_en_name = PromptTexts.startgame_name.En;
    /// <summary>
    /// ChoosePrompt reads these fields and not PromptTexts, so a value set on the component
    /// replaces the default text.
    /// </summary>
    public string prompt_startgame_ru_content = PromptTexts.startgame_content.Ru, prompt_startgame_en_content = PromptTexts.startgame_content.En;
    public string prompt_first_nearcar_ru_name = PromptTexts.first_nearcar_name.Ru, prompt_first_nearcar_en_name = PromptTexts.first_nearcar_name.En;
    public string prompt_first_nearcar_ru_content = PromptTexts.first_nearcar_content.Ru, prompt_first_nearcar_en_content = PromptTexts.first_nearcar_content.En;
    public string prompt_sentence_buy_house_ru_name = PromptTexts.sentence_buy_house_name.Ru, prompt_sentence_buy_house_en_name = PromptTexts.sentence_buy_house_name.En;
    public string prompt_sentence_buy_house_ru_content = PromptTexts.sentence_buy_house_content.Ru, prompt_sentence_buy_house_en_content = PromptTexts.sentence_buy_house_content.En;
    public string prompt_purchasedhouse_ru_name = PromptTexts.purchasedhouse_name.Ru, prompt_purchasedhouse_en_name = PromptTexts.purchasedhouse_name.En;
    /// <summary>
    /// The digit in these three names is two less than the prompt number: prompt 3 shows
    /// purchasedhouse1, 4 shows purchasedhouse2 and 5 shows purchasedhouse3.
    /// </summary>
    public string prompt_purchasedhouse1_ru_content = PromptTexts.purchasedhouse1_content.Ru, prompt_purchasedhouse1_en_content = PromptTexts.purchasedhouse1_content.En;
    public string prompt_purchasedhouse2_ru_content = PromptTexts.purchasedhouse2_content.Ru, prompt_purchasedhouse2_en_content = PromptTexts.purchasedhouse2_content.En;
    public string prompt_purchasedhouse3_ru_content = PromptTexts.purchasedhouse3_content.Ru, prompt_purchasedhouse3_en_content = PromptTexts.purchasedhouse3_content.En;
    public string prompt_lostmycar_ru_name = PromptTexts.lostmycar_name.Ru, prompt_lostmycar_en_name = PromptTexts.lostmycar_name.En;
    public string prompt_lostmycar_ru_content = PromptTexts.lostmycar_content.Ru, prompt_lostmycar_en_content = PromptTexts.lostmycar_content.En;
    public string prompt_secretpack_ru_name = PromptTexts.secretpack_name.Ru, prompt_secretpack_en_name = PromptTexts.secretpack_name.En;
    public string prompt_secretpack_ru_content = PromptTexts.secretpack_content.Ru, prompt_secretpack_en_content = PromptTexts.secretpack_content.En;
    public string prompt_secretpack_half_ru_name = PromptTexts.secretpack_half_name.Ru, prompt_secretpack_half_en_name = PromptTexts.secretpack_half_name.En;
    public string prompt_secretpack_half_ru_content = PromptTexts.secretpack_half_content.Ru, prompt_secretpack_half_en_content = PromptTexts.secretpack_half_content.En;
    public string prompt_secretpack_complete_ru_name = PromptTexts.secretpack_complete_name.Ru, prompt_secretpack_complete_en_name = PromptTexts.secretpack_complete_name.En;
    public string prompt_secretpack_complete_ru_content = PromptTexts.secretpack_complete_content.Ru, prompt_secretpack_complete_en_content = PromptTexts.secretpack_complete_content.En;

    // Working state: a prompt is on screen or waiting for its delay.
    private bool prompt_visible;

    /// <summary>Whether a prompt is on screen or about to be (what tests and the screen read).</summary>
    public bool PromptVisible => prompt_visible;

    /// <summary>
    /// Begins idle whatever the scene or the shared state held before: the window is hidden, and a
    /// show or close request raised earlier is dropped. The stop flag is left for the first OnFrame
    /// to consume.
    /// </summary>
    protected override void OnStarted()
    {
        prompt_window?.SetActive(false);
        var shared = Shared;
        shared.prompt_active = false;
        prompt_visible = false;
        shared.close_window_promt = false;
    }

    protected override void OnFrame()
    {
        var shared = Shared;
        // Stop is handled before show, so a request that arrives with the stop flag finds the
        // window free and is taken in this same frame.
        if (shared.prompt_stopactive)
        {
            // Ends a pending opening as well as a running countdown; a countdown left over from
            // the old prompt would close the next one early.
            StopAllRoutines();
            prompt_visible = false;
            prompt_window?.SetActive(false);
            shared.prompt_stopactive = false;
        }
        if (!prompt_visible && shared.prompt_active)
        {
            StartRoutine(promptActiveBegin());
            // Set now, a second before anything is visible, so that a further request without the
            // stop flag stays in its flag during the delay.
            prompt_visible = true;
            shared.prompt_active = false;
        }
        // A request that found the window free has been taken above, so this holds on idle frames
        // and keeps the window hidden even if something else switched it on.
        if (!prompt_visible && !shared.prompt_active)
            prompt_window?.SetActive(false);
        if (shared.close_window_promt)
        {
            // A close request does not hide the window at once; it starts a ten-second countdown
            // of its own.
            StartRoutine(promptActiveTimeToDestroy());
            shared.close_window_promt = false;
        }
    }

    private IEnumerator promptActiveBegin()
    {
        yield return Wait.Seconds(ShowDelay);
        // The chime needs both a clip and an AudioSource on this component's own object; without
        // either the prompt opens silently.
        if (promptNotification is not null) Object.GetComponent<AudioSource>()?.PlayOneShot(promptNotification);
        prompt_window?.SetActive(true);
        // Runs in the same step as the opening, with no wait between, so the new text is in place
        // before the routine gives up control.
        ChoosePrompt();
        StartRoutine(promptActiveTimeToDestroy());
    }

    private IEnumerator promptActiveTimeToDestroy()
    {
        yield return Wait.Seconds(CloseDelay);
        // Frees the window: a request still waiting in prompt_active is taken by the next OnFrame
        // that sees this, and opens after its own delay.
        prompt_visible = false;
        prompt_window?.SetActive(false);
    }

    /// <summary>Writes the requested prompt's title and text in the player's language; other numbers leave the labels as they are.</summary>
    public void ChoosePrompt()
    {
        // English is the fallback when the garage object or its controller is missing, and for any
        // language that IsRussian rejects.
        bool ru = GameLanguage.IsRussian(garage_controller?.GetComponent<Garage_controller>()?.language_nomber ?? GameLanguage.English);
        (string ruName, string enName, string ruContent, string enContent)? prompt = Shared.prompt_nomber switch
        {
            0 => (prompt_startgame_ru_name, prompt_startgame_en_name, prompt_startgame_ru_content, prompt_startgame_en_content),
            1 => (prompt_first_nearcar_ru_name, prompt_first_nearcar_en_name, prompt_first_nearcar_ru_content, prompt_first_nearcar_en_content),
            2 => (prompt_sentence_buy_house_ru_name, prompt_sentence_buy_house_en_name, prompt_sentence_buy_house_ru_content, prompt_sentence_buy_house_en_content),
            3 => (prompt_purchasedhouse_ru_name, prompt_purchasedhouse_en_name, prompt_purchasedhouse1_ru_content, prompt_purchasedhouse1_en_content),
            4 => (prompt_purchasedhouse_ru_name, prompt_purchasedhouse_en_name, prompt_purchasedhouse2_ru_content, prompt_purchasedhouse2_en_content),
            5 => (prompt_purchasedhouse_ru_name, prompt_purchasedhouse_en_name, prompt_purchasedhouse3_ru_content, prompt_purchasedhouse3_en_content),
            6 => (prompt_lostmycar_ru_name, prompt_lostmycar_en_name, prompt_lostmycar_ru_content, prompt_lostmycar_en_content),
            7 => (prompt_secretpack_ru_name, prompt_secretpack_en_name, prompt_secretpack_ru_content, prompt_secretpack_en_content),
            8 => (prompt_secretpack_half_ru_name, prompt_secretpack_half_en_name, prompt_secretpack_half_ru_content, prompt_secretpack_half_en_content),
            9 => (prompt_secretpack_complete_ru_name, prompt_secretpack_complete_en_name, prompt_secretpack_complete_ru_content, prompt_secretpack_complete_en_content),
            _ => null,
        };
        if (prompt is not { } p) return;
        // Each label is optional by itself, so a window with only a title or only a text still
        // works.
        if (prompt_name_text is not null) prompt_name_text.Text = ru ? p.ruName : p.enName;
        if (prompt_content_text is not null) prompt_content_text.Text = ru ? p.ruContent : p.enContent;
    }
}
