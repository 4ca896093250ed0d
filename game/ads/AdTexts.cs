/*
 * Holds the wording of the ad screens as Tx pairs, English first and Russian second, plus three
 * plain string constants. AdCardView resolves a pair with In(lang) on each frame that shows an ad,
 * while PromoCards resolves the card tags, titles and bodies when it builds its cards for a
 * language. Pairs with {0} go through string.Format after the language is chosen, so both halves
 * need the same placeholder; the others are shown as written.
 */
using Zorvak.Game.Core;

namespace Zorvak.Game.Ads;

/// <summary>Every text of the ad screens and the promotional cards, in both languages.</summary>
public static class AdTexts
{
    // The watch-video button's label reads the same in either language.
    public const string Wait = "Wait: ";
    /// <summary>
    /// A plain constant, not a Tx, so the language setting has no effect on it.
    /// </summary>
    public const string Watch = "СМОТРЕТЬ";
    public const string Unavailable = "Недоступно";

    // ---- The full-screen card ----

    public static readonly Tx badge = new("ADVERTISEMENT", "РЕКЛАМА");
    /// <summary>
    /// AdCardView picks this for AdFormat.VideoInterstitial and joins the network's name to it, as
    /// in "VIDEO  ·  video network"; formats other than this and Rewarded get the plain badge.
    /// </summary>
    public static readonly Tx badge_video = new("VIDEO", "ВИДЕО");
    public static readonly Tx badge_rewarded = new("REWARDED VIDEO", "ВИДЕО ЗА НАГРАДУ");
    /// <summary>
    /// The fallback label once closing is allowed. A rewarded ad shows it even before its end,
    /// together with the reward_forfeit hint.
    /// </summary>
    public static readonly Tx close = new("Close  [Esc]", "Закрыть  [Esc]");
    /// <summary>
    /// Needs a video interstitial that can be closed but has not run to its end: with Duration 30
    /// and RanToEnd false the button reads this, and once RanToEnd is true it reads close.
    /// </summary>
    public static readonly Tx skip = new("Skip  [Esc]", "Пропустить  [Esc]");
    /// <summary>{0}: whole seconds until the close button works.</summary>
    public static readonly Tx close_in = new("Close in {0}", "Закрыть через {0}");
    /// <summary>{0}: whole seconds left.</summary>
    public static readonly Tx video_left = new("{0} s", "{0} с");
    /// <summary>{0}: whole seconds until the reward.</summary>
    public static readonly Tx reward_in = new("Reward in {0} s", "Награда через {0} с");
    /// <summary>{0}: the money paid.</summary>
    public static readonly Tx reward_earned = new("Reward earned! +{0}", "Награда получена! +{0}");
    /// <summary>
    /// Shown only while a rewarded ad can be closed but has not run to its end; in other states the
    /// hint is set to an empty string.
    /// </summary>
    public static readonly Tx reward_forfeit = new("Close now and there is no reward", "Если закрыть сейчас, награды не будет");
    public static readonly Tx network_video = new("video network", "видеосеть");
    /// <summary>
    /// Stands for any network whose name is not exactly "video".
    /// </summary>
    public static readonly Tx network_regional = new("regional network", "региональная сеть");

    // ---- The cards: the game's own features, tips and the garage's wares ----

    public static readonly Tx tag_garage = new("GARAGE", "ГАРАЖ");
    public static readonly Tx tag_city = new("CITY", "ГОРОД");
    public static readonly Tx tag_tip = new("TIP", "СОВЕТ");

    /// <summary>
    /// Card titles and bodies are passed through In but not through string.Format, so a {0} here
    /// would appear literally.
    /// </summary>
    public static readonly Tx wheels_title = new("New wheels for your car", "Новые диски для твоей машины");
    public static readonly Tx wheels_body = new(
        "Rims in every style wait in the garage's tuning shop. Drive in and try them on.",
        "В тюнинг-магазине гаража ждут диски на любой вкус. Заезжай и примерь.");
    public static readonly Tx engine_title = new("More power under the bonnet", "Больше мощности под капотом");
    public static readonly Tx engine_body = new(
        "Upgrade the engine's power and top speed in the garage with money and gold parts.",
        "Прокачай мощность двигателя и максимальную скорость в гараже за деньги и золотые детали.");
    public static readonly Tx paint_title = new("Any colour you like", "Любой цвет на выбор");
    public static readonly Tx paint_body = new(
        "Repaint the body and tint the glass in the garage: no two cars in the city look the same.",
        "Перекрась кузов и затонируй стёкла в гараже: в городе не будет второй такой машины.");
    public static readonly Tx spoiler_title = new("Spoilers and suspension", "Спойлеры и подвеска");
    public static readonly Tx spoiler_body = new(
        "Lower the car, fit a spoiler and make it yours.",
        "Опусти подвеску, поставь спойлер — сделай машину своей.");
    public static readonly Tx houses_title = new("A house that pays you", "Дом, который приносит деньги");
    /// <summary>
    /// The number of houses is written into the sentence, not read from the game, so changing it
    /// means editing both halves.
    /// </summary>
    public static readonly Tx houses_body = new(
        "The realtor sells three houses. Each one you own earns money every minute you play.",
        "Риелтор продаёт три дома. Каждый твой дом приносит деньги каждую минуту игры.");
    public static readonly Tx coins_title = new("Money on the streets", "Деньги на улицах");
    public static readonly Tx coins_body = new(
        "Coins lie all over the city, and a picked-up coin comes back a couple of minutes later.",
        "Монеты разбросаны по всему городу, а подобранная монета появляется снова через пару минут.");
    public static readonly Tx gold_title = new("Gold parts", "Золотые детали");
    public static readonly Tx gold_body = new(
        "Trade money for gold parts at the exchange point, and look out for rare gold coins.",
        "Меняй деньги на золотые детали в пункте обмена и ищи редкие золотые монеты.");
    public static readonly Tx packs_title = new("Twenty secret packs", "Двадцать секретных посылок");
    public static readonly Tx packs_body = new(
        "Find every secret pack hidden in the city and the nitro boost is yours.",
        "Найди все секретные посылки, спрятанные в городе, — и нитро твоё.");
    public static readonly Tx nitro_title = new("Nitro!", "Нитро!");
    public static readonly Tx nitro_body = new(
        "Once it is unlocked, press N at the wheel for a burst of speed.",
        "Когда нитро открыто, нажми N за рулём — и машина рванёт вперёд.");
    /// <summary>
    /// Shown on the card with the id tip_car and the Map picture.
    /// </summary>
    public static readonly Tx map_title = new("Lost your car?", "Потерял машину?");
    public static readonly Tx map_body = new(
        "The bring-car button puts your car on the street nearest to you.",
        "Кнопка вызова машины ставит её на ближайшую к тебе улицу.");
}
