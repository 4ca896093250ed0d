using Zorvak.Game.Core;
using Zorvak.Host;

namespace Zorvak.Game.Ads;

/// <summary>
/// The regional network's rewarded ad: loads one, shows it on request, tells the dispatcher
/// whether one is ready, and on a granted reward pays through the dispatcher and loads the next.
/// One closed before its end is replaced as well.
/// </summary>
public sealed class Reclam_contr_ya_rewarded : GameComponent
{
    // Setting ("ads_regional_rewarded_unit" overrides it).
    public string adUnitId = "";

    private RegionalRewardedAd? rewardedAd;

    internal RegionalRewardedAd? Current => rewardedAd;

    private reclam_controller? Dispatcher => Object.GetComponent<reclam_controller>();

    protected override void OnCreated() =>
        adUnitId = GameSettings.Of(Host).Get("ads_regional_rewarded_unit", adUnitId);

    public void RequestRewarded_Ya()
    {
        rewardedAd?.Destroy();
        var ad = AdNetworks.Of(Host).Regional.CreateRewarded(adUnitId);
        rewardedAd = ad;
        ad.Loaded += HandleRewardedAdLoaded;
        ad.FailedToLoad += HandleRewardedAdFailedToLoad;
        ad.ReturnedToApplication += HandleReturnedToApplication;
        ad.LeftApplication += HandleLeftApplication;
        ad.Shown += HandleRewardedAdShown;
        ad.Dismissed += HandleRewardedAdDismissed;
        ad.Impression += HandleImpression;
        ad.Rewarded += HandleRewarded;
        ad.Load(CreateAdRequest());
    }

    private static AdRequest CreateAdRequest() => AdRequest.Empty();

    public void ShowRewardedAd()
    {
        if (rewardedAd is not null && rewardedAd.IsLoaded()) rewardedAd.Show();
    }

    // ---- Events ----

    public void HandleRewardedAdLoaded(object? sender, EventArgs e)
    {
        Host.Log.Debug("Regional network: rewarded ad loaded");
        if (Dispatcher is { } d) d.regional_rewarded_video_ready = true;
    }

    public void HandleRewardedAdFailedToLoad(object? sender, AdErrorEventArgs e)
    {
        Host.Log.Debug("HandleRewardedAdFailedToLoad event received with message: " + e.Message);
        if (Dispatcher is { } d) d.regional_rewarded_video_ready = false;
    }

    public void HandleReturnedToApplication(object? sender, EventArgs e) => Host.Log.Debug("HandleReturnedToApplication event received");

    public void HandleLeftApplication(object? sender, EventArgs e) => Host.Log.Debug("HandleLeftApplication event received");

    public void HandleRewardedAdShown(object? sender, EventArgs e) => Host.Log.Debug("HandleRewardedAdShown event received");

    public void HandleRewardedAdDismissed(object? sender, EventArgs e)
    {
        Host.Log.Debug("HandleRewardedAdDismissed event received");
        // Closed before its end, the spent ad is still the current one (a reward would have
        // replaced it): load another so that the watch-video button works again.
        if (sender is not null && ReferenceEquals(sender, rewardedAd)) RequestRewarded_Ya();
    }

    public void HandleImpression(object? sender, AdImpressionEventArgs e) { }

    public void HandleRewarded(object? sender, AdRewardEventArgs e)
    {
        Host.Log.Debug($"HandleRewarded event received: amout = {e.Amount}, type = {e.Type}");
        // The game pays its own fixed reward, whatever the network offers.
        Dispatcher?.GetRewards();
        RequestRewarded_Ya();
    }
}
