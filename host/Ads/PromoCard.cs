namespace Zorvak.Host;

/// <summary>What a promotional card pictures: the scenes draw a little picture for each.</summary>
public enum PromoArt { Car, Wheel, Coin, House, Nitro, Spoiler, Paint, Pack, Gold, Map }

/// <summary>
/// One full-screen promotional card of the house-ads networks: the game makes these itself (its
/// features, tips, the garage's wares) in the player's language; the networks only pick one.
/// </summary>
public sealed record PromoCard(string Id, string Tag, string Title, string Body, PromoArt Art, Color Accent);

/// <summary>The cards the game offers the networks, in the player's current language.</summary>
public interface IPromoCatalogue
{
    IReadOnlyList<PromoCard> Cards { get; }
}
