using System.Globalization;
using Zorvak.Game.Core;
using Zorvak.Host;

namespace Zorvak.Game.Ads;

/// <summary>
/// Draws the ad on screen, whichever network shows it, on the scene's modal ad canvas: the
/// card's picture and words, the countdown, and the close button once it may be used (Esc
/// presses it too). It also hands the networks the game's own cards.
/// </summary>
public sealed class AdCardView : GameComponent
{
    // Set in the scene.
    public SceneObject? screen_root;
    public Image? accent;
    public Image? progress;
    /// <summary>The bar behind the countdown's fill; shown only for counted-down cards.</summary>
    public SceneObject? progress_track;
    public Label? text_badge;
    public Label? text_tag;
    public Label? text_title;
    public Label? text_body;
    public Label? text_countdown;
    public Label? text_hint;
    public SceneObject? button_ad_close_object;
    public Label? text_close;
    /// <summary>One picture per kind of card, named after it ("art_Wheel" and so on).</summary>
    public SceneObject? art_root;

    private AdOverlay Overlay => AdNetworks.Of(Host).Overlay;

    protected override void OnCreated()
    {
        AdNetworks.Of(Host).Catalogue = new PromoCards(Host);
        screen_root?.SetActive(false);
    }

    /// <summary>The close button (and Esc): works once the card's close delay has passed.</summary>
    public void button_ad_close() => Overlay.Close();

    /// <summary>The card itself.</summary>
    public void button_ad_card() => Overlay.Click();

    protected override void OnFrame()
    {
        var screen = Overlay.Current;
        if (screen_root is not null && screen_root.ActiveSelf != (screen is not null)) screen_root.SetActive(screen is not null);
        if (screen is null) return;

        float lang = GameLanguage.Current(Prefs, Host.Platform.DeviceLanguage);
        var card = screen.Card;
        if (accent is not null) accent.Color = card.Accent;
        if (text_tag is not null) { text_tag.Text = card.Tag; text_tag.Color = card.Accent; }
        if (text_title is not null) text_title.Text = card.Title;
        if (text_body is not null) text_body.Text = card.Body;
        if (text_badge is not null)
        {
            var kind = screen.Format switch { AdFormat.Rewarded => AdTexts.badge_rewarded, AdFormat.VideoInterstitial => AdTexts.badge_video, _ => AdTexts.badge };
            var network = screen.Network == "video" ? AdTexts.network_video : AdTexts.network_regional;
            text_badge.Text = kind.In(lang) + "  ·  " + network.In(lang);
        }
        if (art_root is not null)
            foreach (var child in art_root.Transform.Children)
            {
                bool mine = child.Object.Name == "art_" + card.Art;
                if (child.Object.ActiveSelf != mine) child.Object.SetActive(mine);
            }

        bool counted = screen.Duration > 0;
        if (progress is not null)
        {
            progress_track?.SetActive(counted);
            progress.Fill = counted ? Math.Clamp(screen.Elapsed / screen.Duration, 0f, 1f) : 0f;
            progress.Color = card.Accent;
        }
        if (text_countdown is not null)
        {
            string seconds = Whole(screen.Remaining);
            text_countdown.Text = screen.Format switch
            {
                AdFormat.Rewarded => screen.RanToEnd ? string.Format(CultureInfo.InvariantCulture, AdTexts.reward_earned.In(lang), reclam_controller.RewardMoneys) : string.Format(CultureInfo.InvariantCulture, AdTexts.reward_in.In(lang), seconds),
                AdFormat.VideoInterstitial when !screen.RanToEnd => string.Format(CultureInfo.InvariantCulture, AdTexts.video_left.In(lang), seconds),
                _ => "",
            };
        }
        if (text_hint is not null)
            text_hint.Text = screen.Format == AdFormat.Rewarded && !screen.RanToEnd && screen.CanClose ? AdTexts.reward_forfeit.In(lang) : "";

        if (button_ad_close_object is not null && button_ad_close_object.GetComponent<Button>() is { } close)
            close.Interactable = screen.CanClose;
        if (text_close is not null)
        {
            bool skipping = screen.Duration > 0 && !screen.RanToEnd;
            text_close.Text = screen.CanClose
                ? (skipping && screen.Format == AdFormat.VideoInterstitial ? AdTexts.skip : AdTexts.close).In(lang)
                : string.Format(CultureInfo.InvariantCulture, AdTexts.close_in.In(lang), Whole(screen.CloseIn));
        }
    }

    private static string Whole(float seconds) => ((int)MathF.Ceiling(seconds)).ToString(CultureInfo.InvariantCulture);
}
