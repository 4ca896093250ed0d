/*
 * Opens the house market and restores ownership from Prefs, in two steps. OnCreated goes through
 * the three properties, setting income flags and signs and removing the sellers of owned ones.
 * OnStarted then writes the texts and either removes the realtor, if the offer was confirmed in an
 * earlier run, or hides the remaining sellers and waits. ButtonUnderstand ends the wait: it shows
 * the sellers, saves the confirmation and starts the realtor's removal. sentence_buy_house is 1
 * from the confirmation on and keeps the button from acting again.
 */
using Zorvak.Game.Core;
using Zorvak.Game.Garage;
using Zorvak.Host;

namespace Zorvak.Game.Economy;

/// <summary>
/// The realtor: greets a newcomer by name, tells that houses are for sale, and once the player
/// confirms, reveals the three sellers and leaves for good. At every scene start it also brings
/// back what the player owns: the owner signs with the player's name, and the income of each
/// property bought before.
/// </summary>
public sealed class houses_sentence_buy : DialogPerson
{
    // Set in the scene.
    public SceneObject? UI_dealer_dialog;
    public Label? text_dialog;
    public SceneObject? UI_game_buttonBuyHouse;
    public Label? UI_game_buttonBuyHouse_text;
    public SceneObject? house_sale_01, house_sale_02, house_sale_03;
    public SceneObject? purchased_house1, purchased_house2, purchased_house3;
    public Label? table_purchased_house_1, table_purchased_house_2, table_purchased_house_3;

    // Working state.
    public int sentence_buy_house;
    public int dialog_stage;
    private SceneObject? _garage;
    private string _playerName = "";
    private int _sex;

    private Garage_controller? Garage => _garage?.GetComponent<Garage_controller>();

    /// <summary>
    /// Any number but 1 or 2 yields the third seller, so callers keep to 1 to 3; Sign works the
    /// same way.
    /// </summary>
    private SceneObject? Seller(int n) => n switch { 1 => house_sale_01, 2 => house_sale_02, _ => house_sale_03 };
    private SceneObject? Sign(int n) => n switch { 1 => purchased_house1, 2 => purchased_house2, _ => purchased_house3 };

    /// <summary>
    /// Works from the saved keys alone, so it gives the same result whether or not the realtor is
    /// about to be removed in OnStarted.
    /// </summary>
    protected override void OnCreated()
    {
        _garage = Host.Scene.Find("Garage_controller");
        var garage = Garage;
        for (int n = 1; n <= 3; n++)
        {
            bool owned = Prefs.HasKey(SaveKeys.purchased_house_save(n));
            // A missing garage skips just the income flags; signs and sellers are still brought in
            // line.
            if (garage is not null)
            {
                switch (n)
                {
                    // The flag is assigned in both directions, so a property that is not owned has
                    // its income switched off.
                    case 1: garage.add_money_forPurchaseHouse1 = owned; break;
                    case 2: garage.add_money_forPurchaseHouse2 = owned; break;
                    case 3: garage.add_money_forPurchaseHouse3 = owned; break;
                }
            }
            Sign(n)?.SetActive(owned);
            if (owned) Seller(n)?.Destroy();
        }
    }

    protected override void OnStarted()
    {
        _sex = Prefs.GetInt(SaveKeys.sexual_character);
        _playerName = Prefs.GetString(SaveKeys.playername_save);
        FindCamera();
        // Has to come before the early return below: it also writes the player's name on the owner
        // signs, which are needed after the realtor has gone.
        UpdateInformation();

        // Confirmed before: the sellers appear at once, and returning here keeps the distance
        // routine from starting on a destroyed object.
        if (Prefs.HasKey(SaveKeys.sentence_buy_house_save))
        {
            ShowSellers(true);
            sentence_buy_house = 1;
            UI_game_buttonBuyHouse?.Destroy();
            Object.Destroy();
            return;
        }

        ShowSellers(false);
        sentence_buy_house = 0;
        dialog_stage = 0;
        UI_game_buttonBuyHouse?.SetActive(false);
        StartRoutine(Check_player_distance(UI_dealer_dialog));
    }

    /// <summary>
    /// Sellers of owned properties were destroyed in OnCreated, so the IsAlive test passes over
    /// them. If property 1 is owned, sellers 2 and 3 are switched.
    /// </summary>
    private void ShowSellers(bool shown)
    {
        for (int n = 1; n <= 3; n++)
            if (Seller(n) is { IsAlive: true } seller) seller.SetActive(shown);
    }

    protected override void OnTriggerStay(ICollider other)
    {
        if (!IsPlayer(other) || sentence_buy_house == 1) return;
        if (UI_game_buttonBuyHouse_text is not null)
        {
            float language = Garage?.language_nomber ?? GameLanguage.English;
            // Sex 2 takes the feminine form, any other value the masculine one.
            var caption = _sex == 2 ? HouseTexts.UnderstandFemale : HouseTexts.UnderstandMale;
            UI_game_buttonBuyHouse_text.Text = caption.In(language);
        }
        UI_game_buttonBuyHouse?.SetActive(true);
    }

    protected override void OnTriggerLeave(ICollider other)
    {
        if (IsPlayer(other)) UI_game_buttonBuyHouse?.SetActive(false);
    }

    /// <summary>The confirm button's press.</summary>
    public void ButtonUnderstand()
    {
        // A second press would otherwise raise the prompt and start the removal routine again.
        if (sentence_buy_house == 1) return;
        // Stage 1 selects the farewell, so it is set before the bubble is rewritten.
        dialog_stage = 1;
        UpdateInformation();
        ShowSellers(true);
        // From here OnTriggerStay returns early, so the button hidden below is not shown again
        // while the player remains in the zone.
        sentence_buy_house = 1;
        // OnStarted checks for this key to skip the greeting in later runs.
        SaveKeys.SetFlag(Prefs, SaveKeys.sentence_buy_house_save);
        Shared.RaisePrompt(2);
        StartRoutine(my_destroy(UI_game_buttonBuyHouse));
        UI_game_buttonBuyHouse?.SetActive(false);
    }

    /// <summary>Writes the bubble for the current stage and the three owner-sign labels, in the garage's language.</summary>
    public void UpdateInformation()
    {
        float language = Garage?.language_nomber ?? GameLanguage.English;
        // Any other language value leaves the bubble and the signs with the text they already
        // have.
        if (language != GameLanguage.Russian && language != GameLanguage.English) return;

        if (text_dialog is not null)
        {
            // The greeting needs sex 1 or 2; with another value at stage 0 the result is null and
            // the bubble keeps its text.
            string? text = dialog_stage switch
            {
                0 when _sex == 1 => HouseTexts.RealtorHelloMale.In(language) + _playerName + HouseTexts.RealtorOfferMale.In(language),
                0 when _sex == 2 => HouseTexts.RealtorHelloFemale.In(language) + _playerName + HouseTexts.RealtorOfferFemale.In(language),
                1 => HouseTexts.RealtorFarewell.In(language) + _playerName + HouseTexts.RealtorFarewellEnd.In(language),
                _ => null,
            };
            if (text is not null) text_dialog.Text = text;
        }
        // Same order as OwnerSign: index 1 is property 2 and gets the apartment wording. The
        // labels are filled whether or not the property is owned, since OnCreated decides which
        // signs are visible.
        var labels = new[] { table_purchased_house_1, table_purchased_house_2, table_purchased_house_3 };
        for (int i = 0; i < 3; i++)
            if (labels[i] is { } label) label.Text = HouseTexts.OwnerSign[i].In(language) + _playerName;
    }
}
