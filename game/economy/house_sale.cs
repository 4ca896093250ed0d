/*
 * Runs one sale from offer to handover, with count_this_house (1 to 3) choosing price, texts, save
 * key and income flag. On start a property already saved as bought removes its seller; otherwise
 * the bubble is written and the distance routine begins. Standing in the zone refreshes and shows
 * the button, whose press goes to ButtonBuyHouse. A successful purchase moves dialog_stage from
 * the property number to 4, which selects the farewell and blocks another sale.
 */
using Zorvak.Game.Core;
using Zorvak.Game.Garage;
using Zorvak.Host;

namespace Zorvak.Game.Economy;

/// <summary>
/// The seller of one of the three properties: stands at it with a dialog bubble, shows the buy
/// button on the game screen while the player stands in the trigger zone, and sells for money.
/// The property then earns through the garage's income routines, from this run on.
/// </summary>
public sealed class house_sale : DialogPerson
{
    // Set in the scene.
    public int count_this_house;
    public SceneObject? UI_dealer_dialog;
    public Label? text_dialog;
    public SceneObject? UI_game_buttonBuyHouse;
    public Label? UI_game_buttonBuyHouse_text;
    public SceneObject? mission_round;
    public SceneObject? purchased_house1, purchased_house2, purchased_house3;
    public AudioClip? click, buy_house;

    // Working state.
    public int dialog_stage;
    private SceneObject? _garage;
    private string _playerName = "";

    /// <summary>
    /// A number outside 1 to 3 gives int.MaxValue instead of an index error; 3 reads Prices[2],
    /// which is 4000.
    /// </summary>
    public int Price => count_this_house is >= 1 and <= 3 ? HouseTexts.Prices[count_this_house - 1] : int.MaxValue;

    private Garage_controller? Garage => _garage?.GetComponent<Garage_controller>();
    /// <summary>
    /// Falls back to English while the garage object or its controller is missing.
    /// </summary>
    private float Language => Garage?.language_nomber ?? GameLanguage.English;

    protected override void OnStarted()
    {
        // The presence of the key decides, whatever value it holds.
        if (count_this_house is >= 1 and <= 3 && Prefs.HasKey(SaveKeys.purchased_house_save(count_this_house)))
        {
            UI_game_buttonBuyHouse?.Destroy();
            Object.Destroy();
            return;
        }
        // The stage starts as the property number, so it also picks the offer text.
        dialog_stage = count_this_house;
        // The garage and the name have to be fetched before UpdateInformation, which reads both.
        _garage = Host.Scene.Find("Garage_controller");
        FindCamera();
        _playerName = Prefs.GetString(SaveKeys.playername_save);
        UI_game_buttonBuyHouse?.SetActive(false);
        UpdateInformation();
        StartRoutine(Check_player_distance(UI_dealer_dialog));
    }

    protected override void OnTriggerStay(ICollider other)
    {
        if (!IsPlayer(other) || count_this_house is < 1 or > 3) return;
        if (UI_game_buttonBuyHouse_text is not null)
        {
            // Worked out again on each call, so the caption follows the wallet while the player
            // waits. Having exactly the price is enough: 7000 buys property 2, 6999 does not.
            var caption = Shared.moneys < Price ? HouseTexts.NotEnoughMoney : HouseTexts.BuyFor[count_this_house - 1];
            UI_game_buttonBuyHouse_text.Text = caption.In(Language);
        }
        UI_game_buttonBuyHouse?.SetActive(true);
    }

    protected override void OnTriggerLeave(ICollider other)
    {
        if (IsPlayer(other)) UI_game_buttonBuyHouse?.SetActive(false);
    }

    /// <summary>The buy button's press.</summary>
    public void ButtonBuyHouse()
    {
        // Stage 4 means sold, so a repeated press returns before any money is taken.
        if (count_this_house is < 1 or > 3 || dialog_stage == 4) return;
        var shared = Shared;
        if (shared.moneys < Price)
        {
            Play(click);
            shared.reclam_on_easy = true;
            return;
        }

        // The new balance and the ownership key are both stored, since later starts rebuild the
        // state from Prefs. With 7500 in the wallet, property 2 leaves 500.
        shared.moneys -= Price;
        Prefs.SetInt(SaveKeys.moneys_save, shared.moneys);
        Prefs.SetInt(SaveKeys.purchased_house_save(count_this_house), 1);
        // Turns the income on for the current run; on later starts houses_sentence_buy sets the
        // same flag from the saved key.
        if (Garage is { } garage)
        {
            switch (count_this_house)
            {
                case 1: garage.add_money_forPurchaseHouse1 = true; break;
                case 2: garage.add_money_forPurchaseHouse2 = true; break;
                case 3: garage.add_money_forPurchaseHouse3 = true; break;
            }
        }
        (count_this_house switch { 1 => purchased_house1, 2 => purchased_house2, _ => purchased_house3 })?.SetActive(true);

        // Must be set before UpdateInformation, which chooses the farewell by it.
        dialog_stage = 4;
        UpdateInformation();
        Play(buy_house);
        // OnTriggerStay does not look at the stage, so an active zone could show the button again
        // after it is hidden below. Colliders that are not triggers stay as they are.
        foreach (var c in Object.GetComponents<Collider>()) if (c.IsTrigger) c.Enabled = false;
        mission_round?.SetActive(false);
        UI_game_buttonBuyHouse?.SetActive(false);
        StartRoutine(my_destroy(UI_game_buttonBuyHouse));
        // Properties 1, 2 and 3 raise prompts 3, 4 and 5; the realtor's confirmation raises 2.
        shared.RaisePrompt(2 + count_this_house);
    }

    /// <summary>Writes the bubble for the current stage: the opening, the player's name, the closing.</summary>
    public void UpdateInformation()
    {
        if (text_dialog is null) return;
        float language = Language;
        string? text = dialog_stage switch
        {
            >= 1 and <= 3 => HouseTexts.SellerGreeting.In(language) + _playerName + HouseTexts.SellerOffer[dialog_stage - 1].In(language),
            4 => HouseTexts.SellerFarewell.In(language) + _playerName + HouseTexts.SellerFarewellEnd.In(language),
            _ => null,
        };
        // A stage outside 1 to 4 leaves the label's text as it was.
        if (text is not null) text_dialog.Text = text;
    }

    private void Play(AudioClip? clip)
    {
        var source = Object.GetComponent<AudioSource>();
        if (source is null || clip is null) return;
        source.Clip = clip;
        source.Play();
    }
}
