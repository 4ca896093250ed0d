/*
 * Builds the promotional cards from a fixed table of bilingual entries and keeps the result until
 * the language changes. AdCardView installs an instance as the networks' Catalogue; each read of
 * Cards compares the current language with the one last built for and rebuilds the whole array
 * only on a difference. The table is static and shared, while the built cards belong to one
 * instance.
 */
using Zorvak.Game.Core;
using Zorvak.Host;

namespace Zorvak.Game.Ads;

/// <summary>
/// The cards the house-ads networks show: the game's own features, tips and the garage's wares,
/// in the player's current language.
/// </summary>
public sealed class PromoCards(GameHost host) : IPromoCatalogue
{
    private sealed record Entry(string Id, Tx Tag, Tx Title, Tx Body, PromoArt Art, Color Accent);

    /// <summary>
    /// Cards come out in the order of this table. AdCardView shows the child named "art_" plus the
    /// Art value, so PromoArt.Wheel needs a scene object called art_Wheel.
    /// </summary>
    private static readonly Entry[] Entries =
    {
        new("garage_wheels", AdTexts.tag_garage, AdTexts.wheels_title, AdTexts.wheels_body, PromoArt.Wheel, new Color(0.95f, 0.62f, 0.15f)),
        new("garage_engine", AdTexts.tag_garage, AdTexts.engine_title, AdTexts.engine_body, PromoArt.Car, new Color(0.9f, 0.22f, 0.18f)),
        new("city_houses", AdTexts.tag_city, AdTexts.houses_title, AdTexts.houses_body, PromoArt.House, new Color(0.3f, 0.7f, 0.35f)),
        new("garage_paint", AdTexts.tag_garage, AdTexts.paint_title, AdTexts.paint_body, PromoArt.Paint, new Color(0.55f, 0.35f, 0.9f)),
        new("city_coins", AdTexts.tag_city, AdTexts.coins_title, AdTexts.coins_body, PromoArt.Coin, new Color(1f, 0.8f, 0.2f)),
        new("garage_spoiler", AdTexts.tag_garage, AdTexts.spoiler_title, AdTexts.spoiler_body, PromoArt.Spoiler, new Color(0.2f, 0.6f, 0.95f)),
        new("city_packs", AdTexts.tag_city, AdTexts.packs_title, AdTexts.packs_body, PromoArt.Pack, new Color(0.85f, 0.45f, 0.2f)),
        new("garage_gold", AdTexts.tag_garage, AdTexts.gold_title, AdTexts.gold_body, PromoArt.Gold, new Color(0.95f, 0.75f, 0.25f)),
        new("tip_nitro", AdTexts.tag_tip, AdTexts.nitro_title, AdTexts.nitro_body, PromoArt.Nitro, new Color(0.2f, 0.85f, 0.9f)),
        new("tip_car", AdTexts.tag_tip, AdTexts.map_title, AdTexts.map_body, PromoArt.Map, new Color(0.4f, 0.8f, 0.6f)),
    };

    /// <summary>
    /// NaN compares unequal to every number, so the first read of Cards always builds.
    /// </summary>
    private float _language = float.NaN;
    private PromoCard[] _cards = Array.Empty<PromoCard>();

    public IReadOnlyList<PromoCard> Cards
    {
        get
        {
            float language = GameLanguage.Current(host.Prefs, host.Platform.DeviceLanguage);
            if (language != _language)
            {
                _language = language;
                // A new array replaces the old one, so a list taken before a language change keeps
                // its old wording.
                _cards = Entries.Select(e => new PromoCard(e.Id, e.Tag.In(language), e.Title.In(language), e.Body.In(language), e.Art, e.Accent)).ToArray();
            }
            return _cards;
        }
    }
}
