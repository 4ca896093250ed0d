/*
 * Supplies the English and Russian wording from which house_sale and houses_sentence_buy build
 * their bubbles, button captions and owner signs. The caller picks a language with In and joins
 * the pieces around the player's name itself, so spaces and punctuation at the edges of a piece
 * matter. The arrays share one order, property number minus one: the country house, the apartment,
 * the dorm room. Reordering or extending one of them means doing the same to the others.
 */
using Zorvak.Game.Core;

namespace Zorvak.Game.Economy;

/// <summary>What the house sellers and the realtor say, and the captions of their buttons and signs.</summary>
public static class HouseTexts
{
    /// <summary>
    /// The amounts house_sale compares with the wallet and deducts; property 2 reads index 1 and
    /// costs 7000.
    /// </summary>
    public static readonly int[] Prices = { 10000, 7000, 4000 };

    // Sellers: each bubble is the opening, the player's name, the closing.
    public static readonly Tx SellerGreeting = new("I'm glad to see you ", "Рад тебя видеть ");
    /// <summary>
    /// Each closing starts with an exclamation mark because it follows the name directly. Price and
    /// income are written out in the text, so a change to Prices does not reach these sentences.
    /// </summary>
    public static readonly Tx[] SellerOffer =
    {
        new("! Do you prefer country life? This excellent two-floor house sells for only 10,000. Every minute you are in the game, it will bring you 100 money.",
            "! Предпочитаешь загородную жизнь? Этот отличиный двухэтажный дом продается всего лишь за 10,000. Каждую минуту пока ты в игре он будет приносить тебе 100 денег."),
        new("! City center and excellent transport accessibility. This apartment is being sold for 7000. Every minute you are in the game, it will bring you 60 money.",
            "! Центр города и отличная транспортная доступность. Эта квартира продается за 7,000. Каждую минуту пока ты в игре она будет приносить тебе 60 денег."),
        new("! Hmm, this is for not rich people, a dorm room for 4000. Every minute you are in the game, it will bring you 40 money.",
            "! Хм, вариант для не слишком богатых людей мягко говоря, комната в общежитии за 4,000. Каждую минуту пока ты в игре она будет приносить тебе 40 денег."),
    };
    public static readonly Tx SellerFarewell = new("Great deal, here are your keys. Good by ", "Отличная сделка, вот ваши ключи. До встречи ");
    public static readonly Tx SellerFarewellEnd = new("!", "!");

    /// <summary>
    /// Shown when the wallet covers the price. The amounts are plain text here too and have to be
    /// kept equal to Prices by hand.
    /// </summary>
    public static readonly Tx[] BuyFor = { new("Buy for 10,000", "Купить за 10,000"), new("Buy for 7,000", "Купить за 7,000"), new("Buy for 4,000", "Купить за 4,000") };
    public static readonly Tx NotEnoughMoney = new("Not enough money", "Не хватает денег");

    // The realtor: a greeting by the character's sex, then the farewell once the offer is taken.
    public static readonly Tx RealtorHelloMale = new("Hello handsome ", "Привет красавчик ");
    public static readonly Tx RealtorHelloFemale = new("Hello beauty ", "Привет красавица ");
    /// <summary>
    /// The English wording matches the female variant; only the Russian verb ending differs, which
    /// is why two entries exist.
    /// </summary>
    public static readonly Tx RealtorOfferMale = new(
        "! I haven't seen you here before, have you recently moved here? Several houses are for sale in our city.",
        "! Я тебя раньше тут не видел, ты недавно переехал? В нашем городе как раз продается несколько домов.");
    public static readonly Tx RealtorOfferFemale = new(
        "! I haven't seen you here before, have you recently moved here? Several houses are for sale in our city.",
        "! Я тебя раньше тут не видел, ты недавно переехала? В нашем городе как раз продается несколько домов.");
    /// <summary>
    /// Replaces the greeting once the player has confirmed, when the realtor's dialog_stage is 1.
    /// </summary>
    public static readonly Tx RealtorFarewell = new(
        "Wait, now I mark them on your map ... That's it, done. I hope you find yourself a decent variant. See you again ",
        "Подожди, сейчас я отмечу их на твоей карте... Вот так, готово. Надеюсь ты подберешь себе достойный вариант. Еще увидимся ");
    public static readonly Tx RealtorFarewellEnd = new("!", "!");

    /// <summary>
    /// Captions for the realtor's confirm button, split by sex for the Russian form alone.
    /// </summary>
    public static readonly Tx UnderstandMale = new("understand", "понял");
    public static readonly Tx UnderstandFemale = new("understand", "поняла");

    // Owner signs: the prefix, then the player's name.
    public static readonly Tx[] OwnerSign =
    {
        new("House owner: ", "Владелец дома: "),
        new("Apartment No.15 Owner: ", "Квартира №15 Владелец: "),
        new("Room No.4 Owner ", "Комната №4 Проживает: "),
    };
}
