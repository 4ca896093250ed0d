using System.Globalization;
using Zorvak.Game.Core;
using Zorvak.Game.Garage;
using Zorvak.Host;

namespace Zorvak.Game.Ads;

/// <summary>
/// The game scene's ad dispatcher: starts the video network, serves interstitials from either
/// network under one cool-down and the rewarded ad under another, pays the reward into the
/// wallet, and keeps the watch-video button's label current. It is also the video network's
/// listener. Its neighbours on the ad object are the rotation, the region selector and the two
/// regional adapters.
/// </summary>
public sealed class reclam_controller : GameComponent, IVideoStartupListener, IVideoLoadListener, IVideoShowListener
{
    public const int RewardMoneys = 400;
    public const float FirstCooldown = 17f;
    public const float RegionalCharge = 16f;
    public const float VideoCharge = 17f;
    public const float RewardCharge = 16f;
    public const float RewardedCooldown = 20f;
    /// <summary>An attempt is made only while the cool-down is below this.</summary>
    public const float CooldownOpen = 0.5f;

    // Settings ("ads_video_placement", "ads_video_game_id", "ads_video_test_mode" override them).
    public string _video = "main_interstitial_android";
    public string androidGameID = "";
    public bool testMode;

    // Set in the scene.
    public SceneObject? garage_controller;
    public Label? text_whatchvideo;

    // Working state.
    public bool regional_rewarded_video_ready;
    public float global_timer;
    public float timer;
    public bool first_ads_regional;
    private bool first_load_ad = true;
    private bool video_failed;
    private int select_advert = 1;

    internal bool VideoFailed => video_failed;
    internal int SelectAdvert => select_advert;

    private AdNetworks Networks => AdNetworks.Of(Host);
    private Reclam_contr_ya? Interstitial => Object.GetComponent<Reclam_contr_ya>();
    private Reclam_contr_ya_rewarded? Rewarded => Object.GetComponent<Reclam_contr_ya_rewarded>();

    protected override void OnStarted()
    {
        var settings = GameSettings.Of(Host);
        _video = settings.Get("ads_video_placement", _video);
        androidGameID = settings.Get("ads_video_game_id", androidGameID);
        testMode = settings.Get("ads_video_test_mode", testMode ? "1" : "0").Trim() is "1" or "true";

        Networks.Video.Initialize(androidGameID, testMode, this);
        Networks.Video.Load(_video, this);
        first_ads_regional = true;
        global_timer = FirstCooldown;
    }

    /// <summary>The Russian region: the direct interstitial unit.</summary>
    public void SelectRU_Advertisements()
    {
        select_advert = 0;
        Interstitial?.RequestInterstitial_Ya();
    }

    /// <summary>Every other region: the mediation unit.</summary>
    public void SelectEN_Advertisements()
    {
        select_advert = 1;
        Interstitial?.RequestInterstitial_Ya_mediation();
    }

    /// <summary>The first call has the first rewarded ad loaded; later ones do nothing.</summary>
    public void First_Load_Rewarded_AD()
    {
        if (!first_load_ad) return;
        first_load_ad = false;
        Rewarded?.RequestRewarded_Ya();
    }

    /// <summary>A regional interstitial, under the cool-down (charged even when none was loaded).</summary>
    public void ShowADS()
    {
        if (select_advert is not (0 or 1) || global_timer >= CooldownOpen) return;
        Interstitial?.ShowInterstitial_Ya();
        global_timer += RegionalCharge;
    }

    /// <summary>A video-network interstitial under the cool-down; the regional one once the video network has failed.</summary>
    public void ShowVideoADS()
    {
        if (global_timer >= CooldownOpen) return;
        if (video_failed) Interstitial?.ShowInterstitial_Ya();
        else Networks.Video.Show(_video, this);
        global_timer += VideoCharge;
    }

    /// <summary>The watch-video button.</summary>
    public void ShowRewardedAD()
    {
        if (timer >= CooldownOpen) return;
        Rewarded?.ShowRewardedAd();
    }

    /// <summary>Pays a granted reward: the rewarded adapter calls it.</summary>
    public void GetRewards()
    {
        var shared = Shared;
        shared.moneys += RewardMoneys;
        Prefs.SetInt(SaveKeys.moneys_save, shared.moneys);
        garage_controller?.GetComponent<Garage_controller>()?.InsertAllText();
        global_timer += RewardCharge;
        timer += RewardedCooldown;
        Host.Log.Debug("+400 moneys");
    }

    protected override void OnFrame()
    {
        float dt = Time.Delta;
        if (global_timer > 0) global_timer -= dt;
        if (timer > 0)
        {
            timer -= dt;
            // The frame that empties the timer still reads 1, never 0 or less.
            int left = Math.Max(1, (int)MathF.Ceiling(timer));
            SetLabel(AdTexts.Wait + left.ToString(CultureInfo.InvariantCulture));
        }
        else SetLabel(regional_rewarded_video_ready ? AdTexts.Watch : AdTexts.Unavailable);
    }

    private void SetLabel(string text)
    {
        if (text_whatchvideo is not null) text_whatchvideo.Text = text;
    }

    // ---- The video network's news ----

    public void VideoStartupSucceeded() => Host.Log.Debug("Video network initialization complete.");

    public void VideoStartupFailed(AdFailure failure, string message)
    {
        Host.Log.Debug($"Video network initialization failed: {failure} - {message}");
        video_failed = true;
    }

    public void VideoPlacementReady(string placement) { }

    public void VideoPlacementFailed(string placement, AdFailure failure, string message) =>
        Host.Log.Debug($"Error loading Ad Unit: {placement} - {failure} - {message}");

    public void VideoShowFailed(string placement, AdFailure failure, string message) =>
        Host.Log.Debug($"Error showing Ad Unit {placement}: {failure} - {message}");

    public void VideoShowStarted(string placement) { }

    public void VideoShowClicked(string placement) { }

    public void VideoShowFinished(string placement, VideoShowOutcome outcome) => Networks.Video.Load(placement, this);
}
