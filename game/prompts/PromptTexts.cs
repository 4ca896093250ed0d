/*
 * Holds the wording as fixed pairs, English first and Russian second, each built once when the
 * class is first used. Prompts come as a _name for the title and a _content for the body, while
 * the terminal's spoken lines come in halves to be joined around a name. Counts, key names and
 * button words are typed into the sentences, so a change to a rule or a key in the game has to be
 * repeated here by hand, in both languages. A field the scene has replaced will not show an edit
 * made here.
 */
using Zorvak.Game.Core;

namespace Zorvak.Game.Prompts;

/// <summary>
/// Every text of the prompt window and the rating terminal, in both languages. The prompt
/// window's component copies the prompt texts into its own fields, which the scene may replace.
/// </summary>
public static class PromptTexts
{
    // ---- Prompts, in the order of their numbers ----

    public static readonly Tx startgame_name = new("Welcome to the city!", "Добро пожаловать в город!");
    /// <summary>
    /// Both arguments are plain strings, so swapping them would compile and show each player the
    /// other language.
    /// </summary>
    public static readonly Tx startgame_content = new(
        "Walk with W A S D or the arrows, jump with Space. Your car is parked ahead of you, across the street: walk up to the driver's door.",
        "Ходи клавишами W A S D или стрелками, прыжок — пробел. Твоя машина стоит впереди, через дорогу: подойди к двери водителя.");

    public static readonly Tx first_nearcar_name = new("Your car", "Твоя машина");
    /// <summary>
    /// The quoted word names the on-screen way to do the same thing and differs by language, so
    /// each version should match the button's label in that language.
    /// </summary>
    public static readonly Tx first_nearcar_content = new(
        "At the driver's door press F or E (or \"drive\") to get in. W and S: gas and brake, A and D: steer, Space: hand brake, C: camera view, H: horn.",
        "У двери водителя нажми F или E (или «за руль»). W и S — газ и тормоз, A и D — руль, пробел — ручник, C — вид, H — гудок.");

    public static readonly Tx sentence_buy_house_name = new("Houses for sale", "Дома на продажу");
    /// <summary>
    /// The number of houses is spelled out here and counted down in the three purchase texts, so
    /// adding a house means rewording all four.
    /// </summary>
    public static readonly Tx sentence_buy_house_content = new(
        "The realtor has three houses for you. Walk up to a house's sale sign and buy it: every house you own pays you each minute you play.",
        "У риелтора для тебя три дома. Подойди к табличке у дома и купи его: каждый твой дом платит тебе каждую минуту игры.");

    /// <summary>
    /// One title serves all three purchases; only the content differs.
    /// </summary>
    public static readonly Tx purchasedhouse_name = new("The house is yours!", "Дом твой!");
    /// <summary>
    /// Chosen by how many houses are owned, not by which one was bought: one owned leaves two for
    /// sale, two leave one, and three leave none.
    /// </summary>
    public static readonly Tx purchasedhouse1_content = new(
        "Your first house now earns money for every minute you play, on foot or at the wheel. Two more houses are still for sale.",
        "Твой первый дом приносит деньги каждую минуту игры, пешком ты или за рулём. Ещё два дома ждут покупателя.");
    public static readonly Tx purchasedhouse2_content = new(
        "Two houses now pay you every minute you play. One more is still for sale.",
        "Теперь два дома платят тебе каждую минуту игры. Ещё один дом продаётся.");
    public static readonly Tx purchasedhouse3_content = new(
        "All three houses are yours: together they pay you the most each minute you play.",
        "Все три дома твои: вместе они приносят больше всего денег каждую минуту игры.");

    public static readonly Tx lostmycar_name = new("Lost your car?", "Потерял машину?");
    public static readonly Tx lostmycar_content = new(
        "Press B or \"bring car\" and your car is brought to the street near you.",
        "Нажми B или «вызвать машину», и машину подгонят на улицу рядом с тобой.");

    public static readonly Tx secretpack_name = new("A secret pack!", "Секретный пакет!");
    /// <summary>
    /// Speaks of the first pack, so it fits only a count of one. The total of 20 appears again in
    /// the halfway and completion texts.
    /// </summary>
    public static readonly Tx secretpack_content = new(
        "You found the first of 20 secret packs hidden in the city. Each one brings money; find all of them to unlock the nitro.",
        "Ты нашёл первый из 20 секретных пакетов, спрятанных в городе. Каждый приносит деньги, а все вместе откроют нитро.");

    public static readonly Tx secretpack_half_name = new("Halfway there", "Половина пути");
    /// <summary>
    /// Both numbers depend on the total: 10 found and 10 to go make 20, so a new total changes each
    /// of them.
    /// </summary>
    public static readonly Tx secretpack_half_content = new(
        "10 of the 20 secret packs are yours. Find the other 10 to unlock the nitro.",
        "10 из 20 секретных пакетов твои. Найди остальные 10, чтобы открыть нитро.");

    public static readonly Tx secretpack_complete_name = new("Nitro unlocked!", "Нитро открыто!");
    /// <summary>
    /// The key is written as text and does not follow a change of the control itself.
    /// </summary>
    public static readonly Tx secretpack_complete_content = new(
        "All 20 secret packs found. While driving, press N or the nitro button for a burst of speed.",
        "Все 20 секретных пакетов найдены. За рулём нажми N или кнопку нитро, чтобы резко ускориться.");

    // ---- The rating terminal ----

    public static readonly Tx text_term_display = new("Rate game on Google Play", "Поставить оценку в Google Play");
    /// <summary>
    /// Button captions stand alone and are not joined to a name, so they carry no spaces at the
    /// ends.
    /// </summary>
    public static readonly Tx text_button_no = new("Not", "Нет");
    public static readonly Tx text_button_delete = new("Remove", "Убрать");
    public static readonly Tx text_button_rating = new("Rate", "Оценить");
    public static readonly Tx text_button_changemind = new("Change mind", "Передумать");
    public static readonly Tx text_no_connect = new("NO INTERNET CONNECTION", "НЕТ ИНТЕРНЕТ СОЕДИНЕНИЯ");
    public static readonly Tx text_button_to_gp = new("Go to Google Play", "Перейти в Google Play");

    // The character's lines: the player's name goes between the two halves.
    public static readonly Tx greeting_male_before = new("Hello handsome ", "Привет красавчик ");
    /// <summary>
    /// The greeting needs two openings because the word for the player differs by sex in both
    /// languages; greeting_after follows either one.
    /// </summary>
    public static readonly Tx greeting_female_before = new("Hello beauty ", "Привет красавица ");
    /// <summary>
    /// Starts with the exclamation mark that closes the greeting, while the space before the name
    /// belongs to the first half: "Hello beauty " + name + "! In this terminal...".
    /// </summary>
    public static readonly Tx greeting_after = new("! In this terminal you can rate the game", "! В этом терминале ты можешь оценить игру");
    /// <summary>
    /// Has no opening half of its own, yet begins with the mark that follows a name, so it must be
    /// joined to one of the other openings.
    /// </summary>
    public static readonly Tx declined_after = new("! I'm so sorry... Find me again if you change your mind...", "! Мне так жаль... Найди меня снова, если ты передумаешь...");
    /// <summary>
    /// The trailing space must stay in both languages, or the name would run into the word before
    /// it.
    /// </summary>
    public static readonly Tx goodbye_before = new("Goodbye ", "Прощай ");
    public static readonly Tx goodbye_after = new("! It's your choice, we'll never meet again...", "! Это твой выбор, больше мы с тобой не увидимся...");
    public static readonly Tx thanks_before = new("Thanks ", "Спасибо ");
    public static readonly Tx thanks_after = new("! Your opinion is very important to us.", "! Твое мнение очень важно для нас.");
}
