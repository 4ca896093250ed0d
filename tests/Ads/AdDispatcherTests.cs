/*
 * Runs the game's ad scene headless against a scripted loopback server and checks which ad card
 * appears, what it charges to the cooldown and what it requests next. AdSceneRig builds the
 * settings, saved values and scene, steps one frame, and only then lets the server answer. A test
 * then follows a fixed path: pump real network traffic until a load or failure has arrived, move
 * the scene clock, raise chances with scripted draws, and read the overlay, timers, log and
 * request list. The server thread and the test share the rig's answer strings, so changing one
 * alters the replies to later requests.
 */
using System.Diagnostics;
using Zorvak.Game.Ads;
using Zorvak.Game.Core;
using Zorvak.Game.Garage;
using Zorvak.Host;
using Zorvak.Scenes.Game;
using Zorvak.Tests.Web;

namespace Zorvak.Tests.Ads;

/// <summary>
/// The ad object of the game scene with the garage beside it, against one loopback server that
/// plays both networks and the internet probe. Each part's answer can be changed mid-test.
/// </summary>
internal sealed class AdSceneRig : IDisposable
{
    /// <summary>
    /// The settings hand these names to the scene and they come back in the unit parameter of a
    /// request, which is how a test tells which unit was asked for.
    /// </summary>
    public const string DirectUnit = "direct-unit";
    public const string MediationUnit = "mediation-unit";
    public const string RewardedUnit = "rewarded-unit";

    /// <summary>
    /// Completed only in Dispose, so a request answered with "hang" stays open for as long as the
    /// rig lives.
    /// </summary>
    private readonly TaskCompletionSource _release = new();
    // Holds every answer until the scene's first frame is over, so the test decides first.
    private readonly TaskCompletionSource _opened = new();

    // "STATUS BODY" or "hang"; read by the server thread.
    public volatile string VideoInit = "200 {}";
    /// <summary>
    /// The body decides the outcome as well as the status: a 200 with "fill" set to "none" is
    /// reported as NoFill, not as a loaded ad.
    /// </summary>
    public volatile string VideoAd = "200 {}";
    public volatile string Regional = "200 {}";
    /// <summary>
    /// The 10 coins offered here differ from the 400 the game pays, so a test can tell which amount
    /// reached the money.
    /// </summary>
    public volatile string Rewarded = "200 {\"reward_amount\":10,\"reward_type\":\"coins\"}";
    public volatile string Probe = "200 {}";

    /// <param name="setup">Runs before the scene loads: the answers the first requests meet.</param>
    /// <param name="firstShow">Leave the first loaded interstitial to show at once; most tests want chances only.</param>
    public AdSceneRig(bool russianRegion = false, bool videoConfigured = true, int moneys = 100, Action<AdSceneRig>? setup = null, bool firstShow = false)
    {
        // Evaluated anew for each request, so a changed field counts from the next one on. The
        // order of the cases matters: rewarded and interstitial requests share the /regional/ad
        // path, and the test for format=rewarded has to come first or the general case would
        // swallow it.
        Server = new LoopbackHttpServer(target => Reply(
            target.StartsWith("/video/init") ? VideoInit :
            target.StartsWith("/video/ad") ? VideoAd :
            target.StartsWith("/regional/ad") && target.Contains("format=rewarded") ? Rewarded :
            target.StartsWith("/regional/ad") ? Regional :
            target.StartsWith("/probe") ? Probe : "404 {}"));
        Host = new GameHost();
        var settings = GameSettings.Of(Host);
        // Left out when videoConfigured is false; the video network then has no address and fails
        // with NotConfigured without sending a request.
        if (videoConfigured) settings.Set(AdNetworks.VideoAddressSetting, Server.BaseAddress + "/video");
        settings.Set(AdNetworks.RegionalAddressSetting, Server.BaseAddress + "/regional");
        settings.Set("ads_probe_address", Server.BaseAddress + "/probe");
        settings.Set("ads_regional_unit", DirectUnit);
        settings.Set("ads_regional_mediation_unit", MediationUnit);
        settings.Set("ads_regional_rewarded_unit", RewardedUnit);
        settings.Set("ads_video_game_id", "game-7");
        // The region flag and the money have to be stored before the scene loads, because the
        // scene picks its ad unit and its starting balance from the saved values.
        if (russianRegion) SaveKeys.SetFlag(Host.Prefs, SaveKeys.ads_ru_region);
        Host.Prefs.SetInt(SaveKeys.moneys_save, moneys);
        // Runs after the defaults, so it can replace any of them, as the test with an empty probe
        // address does. The scene does not exist yet, so a setup may use Host and the answer
        // fields but not Dispatcher, Rotation or the adapters, which go through Wiring.
        setup?.Invoke(this);

        Host.RegisterScene(2, "game", s =>
        {
            var garage = s.CreateObject("Garage_controller");
            garage.AddComponent<Garage_controller>(g => g.text_money = s.CreateObject("text_money").AddComponent<Label>());
            // Wiring is filled in here, during scene construction; the shortcut properties further
            // down depend on it.
            Wiring = AdsScene.Build(s, garage);
            Wiring.Dispatcher.text_whatchvideo = s.CreateObject("text_whatchvideo").AddComponent<Label>();
        });
        Host.LoadSceneNow(2);
        // Has to come before the frame below, since that frame sends the first loads.
        AdNetworks.Of(Host).LoadTimeout = 60f;
        Host.Frames(1);
        // The first frame ran the start steps and sent the first loads, whose answers wait for this.
        if (!firstShow) Dispatcher.first_ads_regional = false;
        // Opened only after first_ads_regional has been settled. If answers could arrive earlier,
        // the first interstitial might show by itself, depending on how fast the server thread
        // was.
        _opened.TrySetResult();
    }

    /// <summary>
    /// Splits at the first space only, so the body may contain spaces itself: "503 {}" becomes
    /// status 503 with body "{}", and "200 garbage" becomes a successful status with a body that is
    /// not JSON. Apart from "hang", an answer must have a number, a space and a body, or the
    /// parsing throws.
    /// </summary>
    private ServerReply Reply(string answer)
    {
        if (answer == "hang") return ServerReply.Hang(_release.Task);
        int space = answer.IndexOf(' ');
        return ServerReply.Json(answer[(space + 1)..], int.Parse(answer[..space])) with { HoldUntil = _opened.Task };
    }

    public LoopbackHttpServer Server { get; }
    public GameHost Host { get; }
    public AdsWiring Wiring { get; private set; } = null!;
    public reclam_controller Dispatcher => Wiring.Dispatcher;
    public rotator_reclam Rotation => Wiring.Rotation;
    public Reclam_contr_ya Interstitial => Dispatcher.Object.GetComponent<Reclam_contr_ya>()!;
    public Reclam_contr_ya_rewarded RewardedAdapter => Dispatcher.Object.GetComponent<Reclam_contr_ya_rewarded>()!;
    public AdOverlay Overlay => AdNetworks.Of(Host).Overlay;
    public SharedState Shared => SharedState.Of(Host);
    public Log Log => Host.Log;
    public string WatchLabel => Dispatcher.text_whatchvideo!.Text;

    /// <summary>
    /// Counts interstitials only. Rewarded requests use the same path and are told apart by their
    /// format parameter.
    /// </summary>
    public string[] RegionalTargets => Server.Targets.Where(t => t.StartsWith("/regional/ad") && t.Contains("format=interstitial")).ToArray();
    public int RewardedRequests => Server.Targets.Count(t => t.Contains("format=rewarded"));

    /// <summary>Steps frames, waiting on the real server between them, until the condition holds.</summary>
    public void PumpUntil(Func<bool> done, bool gameTime = false) => NetworkWait.Until(Host, done, gameTime);

    /// <summary>The scene clock moved on to <paramref name="seconds"/> since the scene loaded.</summary>
    public void AdvanceTo(double seconds) => Host.Advance(seconds - Host.Time.SceneTime);

    /// <summary>Waits until the regional interstitial is loaded.</summary>
    public void LoadInterstitial() => PumpUntil(() => Interstitial.Current?.IsLoaded() == true);

    /// <summary>
    /// Asks the network about the dispatcher's own video unit. The condition can only come true if
    /// the server's video answers permit a fill, so set those before calling.
    /// </summary>
    public void LoadVideo() => PumpUntil(() => AdNetworks.Of(Host).Video.IsLoaded(Dispatcher._video));

    /// <summary>Which network's card is up ("regional", "video" or "none"), then closes it once it may be closed.</summary>
    public string TakeScreen()
    {
        // A show asked for in the previous step gets one frame to put its card up before the
        // overlay is read.
        Host.Frames(1);
        var screen = Overlay.Current;
        if (screen is null) return "none";
        // Turns the close delay into frames of 0.02 s, rounded up, plus one to spare: a delay of 1
        // s takes 50 frames and the extra one. Closing sooner would make the assertion below fail.
        Host.Frames((int)Math.Ceiling(screen.CloseDelay / 0.02f) + 1);
        Assert.True(Overlay.Close());
        Host.Frames(1);
        return screen.Network;
    }

    /// <summary>Raises chances for the rotation's next frame with the given draws.</summary>
    public void Raise(bool car = false, bool easy = false, bool hard = false, params int[] draws)
    {
        // The draws are handed out in order, whatever range the rotation asks for, and tests list
        // them as car, light, strong. The count must match exactly: one draw too few makes Dequeue
        // throw, one too many fails the check for an empty queue.
        var queue = new Queue<int>(draws);
        Rotation.Draw = (_, _) => queue.Dequeue();
        // Or-ing leaves a flag that is already up as it is, so false means "do not raise" and not
        // "clear". The car flag lives on the rotation, the other two in the shared state.
        Rotation.reclam_on_car |= car;
        Shared.reclam_on_easy |= easy;
        Shared.reclam_on_hard |= hard;
        Host.Frames(1);
        Assert.Empty(queue);
    }

    /// <summary>
    /// The held answers are let go before the server is torn down, so that no request is still
    /// waiting on a task that nobody will complete. TrySetResult accepts that _opened was normally
    /// completed by the constructor.
    /// </summary>
    public void Dispose()
    {
        _release.TrySetResult();
        _opened.TrySetResult();
        Host.Dispose();
        Server.Dispose();
    }
}

public class AdDispatcherTests
{
    /// <summary>
    /// The cooldown is compared to one decimal because the rig has already stepped a frame: 17 less
    /// 0.02 is 16.98, which still rounds to 17.0. Rewarded ads are not part of the start-up loads,
    /// hence the zero at the end.
    /// </summary>
    [Fact]
    public void Scene_start_starts_the_video_network_and_loads_the_region_unit_and_the_cooldown_is_17()
    {
        using var rig = new AdSceneRig();
        Assert.Equal(17f, rig.Dispatcher.global_timer, 1);
        rig.LoadVideo();
        rig.LoadInterstitial();
        var targets = rig.Server.Targets.ToArray();
        Assert.Contains("/video/init?game=game-7&test=0", targets);
        Assert.Contains(targets, t => t.StartsWith("/video/ad?game=game-7&placement=main_interstitial_android"));
        Assert.Equal(new[] { $"/regional/ad?unit={AdSceneRig.MediationUnit}&format=interstitial&consent=1&age_restricted=1" }, rig.RegionalTargets);
        Assert.Contains("Video network initialization complete.", rig.Log.History);
        Assert.Equal(0, rig.RewardedRequests);
    }

    /// <summary>
    /// With the region flag stored, the direct unit is used, SelectAdvert is 0 and mediation is
    /// off; without it, all three are the other way round.
    /// </summary>
    [Theory]
    [InlineData(true, AdSceneRig.DirectUnit, 0)]
    [InlineData(false, AdSceneRig.MediationUnit, 1)]
    public void The_stored_region_picks_the_unit(bool russian, string unit, int selectAdvert)
    {
        using var rig = new AdSceneRig(russianRegion: russian);
        rig.LoadInterstitial();
        Assert.Equal(selectAdvert, rig.Dispatcher.SelectAdvert);
        Assert.Equal(unit, rig.Interstitial.Current!.UnitId);
        Assert.Equal(!russian, rig.Interstitial.Mediation);
    }

    /// <summary>
    /// Brackets the point where chances start to count, at 0.5 s left on the cooldown. At 16.4 s
    /// about 0.6 is left and even three winning draws are refused; at 16.6 s about 0.4 is left and
    /// one light draw shows a card.
    /// </summary>
    [Fact]
    public void Chances_in_the_first_16_and_a_half_seconds_show_nothing_and_charge_nothing()
    {
        using var rig = new AdSceneRig();
        rig.LoadVideo();
        rig.LoadInterstitial();
        rig.AdvanceTo(16.4);
        float before = rig.Dispatcher.global_timer;
        Assert.True(before >= 0.5f);
        rig.Raise(car: true, easy: true, hard: true, draws: new[] { 2, 29, 36 });
        // The only change is the 0.02 s of the frame itself, so nothing was charged for the
        // refused chances.
        Assert.Equal(before - 0.02f, rig.Dispatcher.global_timer, 3);
        Assert.Equal("none", rig.TakeScreen());

        rig.AdvanceTo(16.6);
        Assert.True(rig.Dispatcher.global_timer < 0.5f);
        rig.Raise(easy: true, draws: new[] { 29 });
        Assert.Equal("regional", rig.TakeScreen());
    }

    /// <summary>
    /// The rows sit on the edges of the ranges. A light draw gives regional up to 29, nothing from
    /// 30 to 70 and video from 71; a strong draw gives video up to 35 and regional from 36; getting
    /// in a car gives regional on a 2 only. Regional costs 16 s and video 17 s.
    /// </summary>
    [Theory]
    // kind, draw -> the network whose card shows, the charge
    [InlineData("light", 29, "regional", 16f)]
    [InlineData("light", 30, "none", 0f)]
    [InlineData("light", 70, "none", 0f)]
    [InlineData("light", 71, "video", 17f)]
    [InlineData("strong", 35, "video", 17f)]
    [InlineData("strong", 36, "regional", 16f)]
    [InlineData("car", 2, "regional", 16f)]
    [InlineData("car", 1, "none", 0f)]
    [InlineData("car", 3, "none", 0f)]
    public void Each_draw_shows_what_its_chance_says_and_charges_the_cooldown(string kind, int draw, string shown, float charge)
    {
        using var rig = new AdSceneRig();
        rig.LoadVideo();
        rig.LoadInterstitial();
        rig.AdvanceTo(17.5);
        float before = rig.Dispatcher.global_timer;
        rig.Raise(car: kind == "car", easy: kind == "light", hard: kind == "strong", draws: new[] { draw });
        // Two decimals leave no room for the 0.02 s of a frame, so this also checks that a
        // cooldown that has run out no longer counts down. The difference is the charge alone.
        Assert.Equal(before + charge, rig.Dispatcher.global_timer, 2);
        Assert.Equal(shown, rig.TakeScreen());
        Assert.False(rig.Shared.reclam_on_easy || rig.Shared.reclam_on_hard || rig.Rotation.reclam_on_car, "a served chance is cleared");
        if (kind == "car") Assert.Contains("ADS Random get in car" + draw, rig.Log.History);
        if (kind == "light") Assert.Contains(draw.ToString(), rig.Log.History);
    }

    /// <summary>
    /// The light draw of 29 shows the regional card and charges 16 s at once, so the strong draw of
    /// 10, which would mean video, already meets a running cooldown. Both draws are still taken. A
    /// second charge would push the timer to about 33, far outside the range checked at the end.
    /// </summary>
    [Fact]
    public void A_light_and_a_strong_chance_in_one_frame_show_one_interstitial()
    {
        using var rig = new AdSceneRig();
        rig.LoadVideo();
        rig.LoadInterstitial();
        rig.AdvanceTo(17.5);
        rig.Raise(easy: true, hard: true, draws: new[] { 29, 10 });
        Assert.Equal("regional", rig.TakeScreen());
        Assert.Equal("none", rig.TakeScreen());
        Assert.InRange(rig.Dispatcher.global_timer, 15.5f, 16f);
    }

    /// <summary>
    /// Drawing and logging come before the cooldown is considered: at 5 s about 12 s are left, yet
    /// both log lines appear and only the show is withheld.
    /// </summary>
    [Fact]
    public void A_get_in_car_draw_of_2_in_the_cooldown_logs_it_and_charges_nothing()
    {
        using var rig = new AdSceneRig();
        rig.LoadInterstitial();
        rig.AdvanceTo(5);
        float before = rig.Dispatcher.global_timer;
        rig.Raise(car: true, draws: new[] { 2 });
        Assert.Contains("ads_get_in_car", rig.Log.History);
        Assert.Contains("ADS Random get in car2", rig.Log.History);
        Assert.Equal(before - 0.02f, rig.Dispatcher.global_timer, 3);
        Assert.Equal("none", rig.TakeScreen());
    }

    /// <summary>
    /// The probe has to fail along with the load. With a working probe the adapter would request
    /// again and could have an ad ready by 17.5 s. The charge belongs to the attempt, not to a card
    /// that appeared.
    /// </summary>
    [Fact]
    public void A_regional_show_with_nothing_loaded_shows_nothing_yet_charges_the_cooldown()
    {
        using var rig = new AdSceneRig(setup: r => { r.Regional = "500 {}"; r.Probe = "500 {}"; });
        // CheckConnection turns true once a load has failed, so it serves as the signal that the
        // server's refusal has reached the game.
        rig.PumpUntil(() => rig.Interstitial.CheckConnection);
        rig.AdvanceTo(17.5);
        float before = rig.Dispatcher.global_timer;
        rig.Raise(easy: true, draws: new[] { 5 });
        Assert.Equal(before + 16f, rig.Dispatcher.global_timer, 2);
        Assert.Equal("none", rig.TakeScreen());
    }

    /// <summary>
    /// The draw of 71 chooses video, and the failed start-up only changes which network's card is
    /// put up. The charge stays at video's 17 s instead of regional's 16 s.
    /// </summary>
    [Fact]
    public void With_the_video_network_failed_a_light_71_shows_the_regional_card_and_charges_17()
    {
        using var rig = new AdSceneRig(setup: r => r.VideoInit = "503 {}");
        rig.PumpUntil(() => rig.Dispatcher.VideoFailed);
        rig.LoadInterstitial();
        Assert.Contains(rig.Log.History, l => l.StartsWith("Video network initialization failed: ServerError"));
        Assert.Contains(rig.Log.History, l => l.StartsWith("Error loading Ad Unit: main_interstitial_android - NotInitialized - "));

        rig.AdvanceTo(17.5);
        float before = rig.Dispatcher.global_timer;
        rig.Raise(easy: true, draws: new[] { 71 });
        Assert.Equal(before + 17f, rig.Dispatcher.global_timer, 2);
        Assert.Equal("regional", rig.TakeScreen());
    }

    [Fact]
    public void Without_a_video_server_the_start_up_fails_at_once_and_nothing_is_asked()
    {
        using var rig = new AdSceneRig(videoConfigured: false);
        // Two frames are enough, with no waiting on the server, because the missing address is
        // found before any request is made.
        rig.Host.Frames(2);
        Assert.True(rig.Dispatcher.VideoFailed);
        Assert.DoesNotContain(rig.Server.Targets, t => t.StartsWith("/video"));
        Assert.Contains(rig.Log.History, l => l.StartsWith("Video network initialization failed: NotConfigured"));
    }

    [Fact]
    public void A_video_show_with_nothing_loaded_is_logged_as_a_show_failure_and_a_completed_show_loads_again()
    {
        using var rig = new AdSceneRig(setup: r => r.VideoAd = "200 {\"fill\":\"none\"}");
        rig.PumpUntil(() => rig.Log.History.Any(l => l.StartsWith("Error loading Ad Unit: main_interstitial_android - NoFill")));
        rig.LoadInterstitial();
        rig.AdvanceTo(17.5);
        rig.Raise(hard: true, draws: new[] { 0 });
        Assert.Equal("none", rig.TakeScreen());
        Assert.Contains(rig.Log.History, l => l.StartsWith("Error showing Ad Unit main_interstitial_android: NotLoaded - "));
        int loads = rig.Server.Targets.Count(t => t.StartsWith("/video/ad"));
        // Neither the NoFill nor the failed show led to another request, so the start-up load is
        // still the only one.
        Assert.Equal(1, loads);

        // A failed load is not retried; a load made another way and a completed show load again.
        rig.VideoAd = "200 {}";
        // Asked for by hand, with the dispatcher as listener, since the game does not retry here.
        // This is request two; the completed show below causes the third.
        AdNetworks.Of(rig.Host).Video.Load(rig.Dispatcher._video, rig.Dispatcher);
        rig.LoadVideo();
        // 17.5 s outlasts the highest charge, 17 s, so the cooldown left by the failed show cannot
        // block this chance.
        rig.AdvanceTo(rig.Host.Time.SceneTime + 17.5);
        rig.Raise(hard: true, draws: new[] { 0 });
        Assert.Equal("video", rig.TakeScreen());
        rig.PumpUntil(() => rig.Server.Targets.Count(t => t.StartsWith("/video/ad")) == 3);
    }

    /// <summary>
    /// Starts from 100, so the fixed payment of 400 gives 500 in the shared state, the saved value
    /// and the garage label, while the offered 10 coins only appear in the log.
    /// </summary>
    [Fact]
    public void A_reward_pays_400_whatever_the_network_offers_and_holds_both_cooldowns()
    {
        using var rig = new AdSceneRig(moneys: 100);
        rig.LoadInterstitial();
        Assert.Equal(AdTexts.Unavailable, rig.WatchLabel);
        rig.Dispatcher.First_Load_Rewarded_AD();
        rig.PumpUntil(() => rig.Dispatcher.regional_rewarded_video_ready);
        rig.Host.Frames(1);
        Assert.Equal(AdTexts.Watch, rig.WatchLabel);
        Assert.Contains("Regional network: rewarded ad loaded", rig.Log.History);

        rig.AdvanceTo(18);
        rig.Dispatcher.ShowRewardedAD();
        rig.Host.Frames(1);
        var card = rig.Overlay.Current!;
        Assert.Equal(AdFormat.Rewarded, card.Format);
        // Lets the card run its full length, since the reward is earned by watching to the end.
        // The game clock stands still meanwhile, so the 20 s button timer and the cooldown of
        // about 16 s are read before they have run down.
        rig.Host.Frames((int)Math.Ceiling(card.Duration / 0.02f) + 2);
        Assert.Contains("HandleRewarded event received: amout = 10, type = coins", rig.Log.History);
        Assert.Contains("+400 moneys", rig.Log.History);
        Assert.Equal(500, rig.Shared.moneys);
        Assert.Equal(500, rig.Host.Prefs.GetInt(SaveKeys.moneys_save));
        Assert.Equal("500", rig.Dispatcher.garage_controller!.GetComponent<Garage_controller>()!.text_money!.Text);
        Assert.Equal(20f, rig.Dispatcher.timer, 2);
        float cooldown = rig.Dispatcher.global_timer;
        Assert.InRange(cooldown, 15.9f, 16f);
        Assert.True(rig.Overlay.Close());
        rig.Host.Frames(1);

        // The label counts 20 down to 1, then offers the next video; 15 s after the reward no chance shows a card.
        var labels = new List<string>();
        // 1100 frames are 22 s, a little more than the 20 s the label has to count. Frame 750 is
        // 15 s after the reward, when about 1 s of cooldown remains, so both chances must still be
        // refused. Raise steps a frame itself, so that round skips the plain one.
        for (int i = 0; i < 1100; i++)
        {
            if (i == 750)
            {
                rig.Raise(easy: true, hard: true, draws: new[] { 29, 36 });
                Assert.False(rig.Overlay.IsOpen);
            }
            else rig.Host.Frames(1);
            labels.Add(rig.WatchLabel);
        }
        // Each number stays on the label for about 50 frames; Distinct reduces them to one entry
        // each, in order of appearance, which must be 20 down to 1 without a 0.
        var counted = labels.Where(l => l.StartsWith(AdTexts.Wait)).Distinct().ToArray();
        Assert.Equal(Enumerable.Range(1, 20).Reverse().Select(n => AdTexts.Wait + n), counted);
        Assert.Equal(AdTexts.Watch, labels[^1]);
        rig.PumpUntil(() => rig.RewardedRequests == 2);
        // An unwanted third request would travel on another thread, so it gets some real time to
        // arrive before the count is checked.
        Thread.Sleep(50);
        rig.Host.Frames(2);
        Assert.Equal(2, rig.RewardedRequests);   // the dismissal of a rewarded card asks for nothing more
        Assert.Equal(500, rig.Shared.moneys);
    }

    /// <summary>
    /// The repeated first load is tried twice, once while the load is under way and once when the
    /// ad is ready, and a single request must result from all three calls. The show comes well
    /// inside the first 17 s, so the cooldown does not hold back a rewarded video.
    /// </summary>
    [Fact]
    public void A_rewarded_card_closed_early_pays_nothing_and_is_replaced_and_a_second_first_load_asks_nothing()
    {
        using var rig = new AdSceneRig(moneys: 100);
        rig.LoadInterstitial();
        rig.Dispatcher.First_Load_Rewarded_AD();
        rig.Dispatcher.First_Load_Rewarded_AD();
        rig.PumpUntil(() => rig.Dispatcher.regional_rewarded_video_ready);
        rig.Dispatcher.First_Load_Rewarded_AD();
        rig.Host.Frames(3);
        Assert.Equal(1, rig.RewardedRequests);

        rig.Dispatcher.ShowRewardedAD();
        rig.Host.Frames(1);
        // Steps just past the close delay, so the card may be closed but its reward has not been
        // earned.
        rig.Host.Frames((int)Math.Ceiling(rig.Overlay.Current!.CloseDelay / 0.02f) + 1);
        Assert.True(rig.Overlay.Close());
        rig.Host.Frames(10);
        Assert.Equal(100, rig.Shared.moneys);
        Assert.Equal(0f, rig.Dispatcher.timer);
        Assert.Contains("HandleRewardedAdDismissed event received", rig.Log.History);
        // The spent ad is replaced, so the button offers a video that plays.
        rig.PumpUntil(() => rig.RewardedAdapter.Current?.IsLoaded() == true);
        Assert.Equal(2, rig.RewardedRequests);
        rig.Dispatcher.ShowRewardedAD();
        rig.Host.Frames(1);
        Assert.True(rig.Overlay.IsOpen);
    }

    /// <summary>
    /// The status is 200 and only the body is unreadable, so this covers a failure in reading the
    /// answer and not one reported by the server.
    /// </summary>
    [Fact]
    public void A_failed_rewarded_load_clears_the_ready_flag_and_is_not_retried()
    {
        using var rig = new AdSceneRig(setup: r => r.Rewarded = "200 garbage");
        rig.Dispatcher.First_Load_Rewarded_AD();
        rig.PumpUntil(() => rig.Log.History.Any(l => l.StartsWith("HandleRewardedAdFailedToLoad event received with message: ")));
        rig.Host.Frames(5);
        Assert.False(rig.Dispatcher.regional_rewarded_video_ready);
        Assert.Equal(AdTexts.Unavailable, rig.WatchLabel);
        Assert.Equal(1, rig.RewardedRequests);
    }
}

public class RegionalAdapterTests
{
    /// <summary>
    /// Here firstShow leaves first_ads_regional set, which the other dispatcher tests clear. The
    /// first card clears it, so the immediate show happens once.
    /// </summary>
    [Fact]
    public void The_first_interstitial_that_loads_shows_at_once_inside_the_cooldown_without_charging_it()
    {
        using var rig = new AdSceneRig(firstShow: true);
        Assert.True(rig.Dispatcher.first_ads_regional);
        rig.PumpUntil(() => rig.Overlay.IsOpen);
        Assert.True(rig.Overlay.IsOpen);
        Assert.False(rig.Dispatcher.first_ads_regional);
        // Not charged: the cool-down is what is left of its first 17 s, however long the load took.
        Assert.Equal(17.0, rig.Dispatcher.global_timer + rig.Host.Time.SceneTime, 1);
        Assert.Contains("HandleInterstitialLoaded event received", rig.Log.History);
        Assert.Equal("regional", rig.TakeScreen());
    }

    [Fact]
    public void After_a_failed_first_load_the_next_loaded_interstitial_waits_for_a_chance()
    {
        using var rig = new AdSceneRig(setup: r => r.Regional = "500 {}");
        rig.PumpUntil(() => rig.Interstitial.CheckConnection);
        Assert.False(rig.Dispatcher.first_ads_regional);
        Assert.Contains(rig.Log.History, l => l.StartsWith("HandleInterstitialFailedToLoad event received with message: "));
        rig.Regional = "200 {}";
        // Needs game time to pass: the new request comes only after the checker has waited and its
        // probe, answered with 200 by default, has got through.
        rig.PumpUntil(() => rig.Interstitial.Current?.IsLoaded() == true, gameTime: true);
        Assert.Contains("internet connection! => request mediation", rig.Log.History);
        rig.Host.Frames(2);
        Assert.False(rig.Overlay.IsOpen);
        Assert.False(rig.Interstitial.CheckerRunning);
        Assert.False(rig.Interstitial.CheckConnection);
    }

    [Fact]
    public void Two_failed_loads_leave_one_checker_that_probes_every_5_seconds_until_a_load_succeeds()
    {
        using var rig = new AdSceneRig(setup: r => { r.Regional = "500 {}"; r.Probe = "503 {}"; });
        rig.PumpUntil(() => rig.Interstitial.CheckConnection);
        // Taken while one checker is already running. The second failed load must leave the number
        // unchanged, which shows that no second checker was started beside it.
        int routines = rig.Host.Routines.RunningCount;
        rig.Interstitial.RequestInterstitial_Ya_mediation();
        rig.PumpUntil(() => rig.Log.Count("HandleInterstitialFailedToLoad event received with message: the server answered 500") == 2);
        Assert.True(rig.Interstitial.CheckerRunning);
        Assert.Equal(routines, rig.Host.Routines.RunningCount);

        // One probe a period, each failed one logged. The game time of each probe is taken when it
        // is sent, and the game waits (in real time) until the server has it: on a busy machine the
        // request's way through the network must not count as game time between two probes.
        var web = WebClient.Of(rig.Host);
        var sentAt = new List<double>();
        int probesSeen = rig.Server.Targets.Count(t => t.StartsWith("/probe"));
        var clock = Stopwatch.StartNew();
        while (sentAt.Count < 3 && clock.Elapsed.TotalSeconds < 60)
        {
            long sent = web.SentCount;
            rig.Host.Frames(1);
            // A frame that sent nothing only moves game time on; the loop acts on the frame in
            // which a request left.
            if (web.SentCount == sent) continue;
            sentAt.Add(rig.Host.Time.Now);
            rig.PumpUntil(() => rig.Server.Targets.Count(t => t.StartsWith("/probe")) > probesSeen);
            int probes = rig.Server.Targets.Count(t => t.StartsWith("/probe"));
            Assert.True(probes == probesSeen + 1, $"a send that was not one probe ({probes - probesSeen} arrived)");
            probesSeen = probes;
            // And its answer is taken in frames of no game time, so the next period starts on time.
            rig.PumpUntil(() => web.InFlight == 0);
        }
        Assert.Equal(3, sentAt.Count);
        // The period is 5 s. The lower bound leaves slack for frame steps, and the upper one for
        // the frames spent before the next wait begins.
        for (int i = 1; i < sentAt.Count; i++) Assert.InRange(sentAt[i] - sentAt[i - 1], 4.9, 8.0);
        rig.PumpUntil(() => rig.Log.Count("no internet connection") >= 2, gameTime: true);

        // The probe gets through: the same unit is asked again, and its load stops the checker.
        rig.Probe = "200 {}";
        rig.Regional = "200 {}";
        rig.PumpUntil(() => rig.Interstitial.Current?.IsLoaded() == true, gameTime: true);
        Assert.Contains("internet connection! => request mediation", rig.Log.History);
        Assert.False(rig.Interstitial.CheckerRunning);
        Assert.All(rig.RegionalTargets, t => Assert.Contains($"unit={AdSceneRig.MediationUnit}&", t));
        int after = rig.Server.Targets.Count(t => t.StartsWith("/probe"));
        // 12 s covers two full periods, so a checker still running would have sent at least one
        // more probe. The pause gives it real time to reach the server.
        rig.Host.Advance(12);
        Thread.Sleep(50);
        Assert.Equal(after, rig.Server.Targets.Count(t => t.StartsWith("/probe")));
    }

    [Fact]
    public void Without_a_probe_address_nothing_is_fetched_and_every_probe_counts_as_offline()
    {
        using var rig = new AdSceneRig(setup: r =>
        {
            GameSettings.Of(r.Host).Set("ads_probe_address", "");
            r.Regional = "500 {}";
        });
        rig.PumpUntil(() => rig.Interstitial.CheckConnection);
        // 11 s holds two periods of 5 s, which gives the two offline log lines expected below.
        rig.Host.Advance(11);
        Assert.True(rig.Log.Count("no internet connection") >= 2);
        Assert.DoesNotContain(rig.Server.Targets, t => t.StartsWith("/probe"));
    }

    /// <summary>
    /// A draw of 0 is a light chance that picks the regional network. The shown, clicked and
    /// dismissed events each request a new interstitial, and each request destroys the ad it
    /// replaces, so however many were asked for, one live ad remains at the end.
    /// </summary>
    [Fact]
    public void Shown_requests_the_next_at_once_and_dismissal_and_click_request_more_each_time_with_the_same_unit()
    {
        using var rig = new AdSceneRig(setup: r => r.Regional = "200 {\"impression\":\"imp-42\"}");
        rig.LoadInterstitial();
        var first = rig.Interstitial.Current!;
        rig.AdvanceTo(17.5);
        rig.Raise(easy: true, draws: new[] { 0 });
        rig.Host.Frames(1);
        Assert.True(rig.Overlay.IsOpen);
        Assert.Contains("HandleInterstitialShown event received", rig.Log.History);
        Assert.Contains("HandleImpression event received with data: imp-42", rig.Log.History);
        // The shown event already replaced the ad on screen with a new one on its way.
        Assert.NotSame(first, rig.Interstitial.Current);
        Assert.True(first.IsDestroyed);
        rig.PumpUntil(() => rig.RegionalTargets.Length == 2);

        // This ad was requested while the first one's card was still up. The click and the
        // dismissal then replace it in turn, which is why it is expected to be destroyed further
        // down.
        var second = rig.Interstitial.Current!;

        // The card is clicked once it may be: a click and a dismissal, each asking again.
        rig.Host.Frames((int)Math.Ceiling(rig.Overlay.Current!.CloseDelay / 0.02f) + 1);
        rig.Overlay.Click();
        rig.Host.Frames(2);
        Assert.False(rig.Overlay.IsOpen);
        Assert.Contains("HandleAdClicked event received", rig.Log.History);
        Assert.Contains("HandleInterstitialDismissed event received", rig.Log.History);
        Assert.True(second.IsDestroyed);
        rig.PumpUntil(() => rig.Interstitial.Current?.IsLoaded() == true);
        Assert.All(rig.RegionalTargets, t => Assert.Contains($"unit={AdSceneRig.MediationUnit}&", t));
        Assert.True(rig.Interstitial.Mediation);
        Assert.Equal(1, AdNetworks.Of(rig.Host).Regional.LiveAds);
    }

    [Fact]
    public void A_card_on_screen_stops_the_game_clock_and_the_cooldown_and_both_run_on_after_it()
    {
        using var rig = new AdSceneRig(firstShow: true);
        Assert.True(rig.Dispatcher.first_ads_regional);
        rig.PumpUntil(() => rig.Overlay.IsOpen);
        Assert.True(rig.Overlay.IsOpen);
        double now = rig.Host.Time.Now;
        float cooldown = rig.Dispatcher.global_timer;
        // 100 frames would normally be 2 s of game time; with a card up, neither the clock nor the
        // cooldown may move by even one frame.
        rig.Host.Frames(100);
        Assert.Equal(now, rig.Host.Time.Now);
        Assert.Equal(cooldown, rig.Dispatcher.global_timer);
        Assert.Equal("regional", rig.TakeScreen());
        rig.Host.Frames(10);
        Assert.True(rig.Host.Time.Now > now);
    }
}

