/*
 * Drives the two ad networks, video and regional, through a headless game host against a loopback
 * HTTP server, and checks what listeners hear, what the server is asked and what the overlay
 * shows. A test builds its own rig, whose answer function maps a request target to a status and
 * body. Ads and listeners made around the rig write short phrases into one shared list, so a test
 * can compare the exact order of events. News arrives only as frames run, so a test loads, pumps
 * frames until a condition holds, shows, then steps another frame before it looks. Disposing the
 * rig lets hung replies go before the host and server are torn down.
 */
using System.Diagnostics;
using Zorvak.Host;
using Zorvak.Tests.Web;

namespace Zorvak.Tests.Ads;

/// <summary>A running host with both networks, two cards and (optionally) a loopback ad server.</summary>
internal sealed class AdNetworkRig : IDisposable
{
    private sealed class TwoCards : IPromoCatalogue
    {
        /// <summary>
        /// The ids matter: a server reply names one of them in its "card" field, and the overlay's
        /// current card is checked against it.
        /// </summary>
        public IReadOnlyList<PromoCard> Cards { get; } = new[]
        {
            new PromoCard("wheels", "GARAGE", "New wheels", "Eight rims", PromoArt.Wheel, Color.White),
            new PromoCard("houses", "CITY", "Houses", "Buy one", PromoArt.House, Color.White),
        };
    }

    /// <summary>
    /// Stays incomplete while a test runs, so a "hang" reply is held open until Dispose completes
    /// it.
    /// </summary>
    private readonly TaskCompletionSource _release = new();

    /// <summary>
    /// The answer function gets the request target; without one, every request gets status 200 and
    /// an empty JSON object. The server starts even when configured is false, which lets a test
    /// prove that nothing was asked of it.
    /// </summary>
    public AdNetworkRig(Func<string, string>? answer = null, bool configured = true)
    {
        Server = new LoopbackHttpServer(target => Reply(answer?.Invoke(target) ?? "200 {}"));
        Host = new GameHost();
        Host.RegisterScene(2, "game", _ => { });
        Host.LoadSceneNow(2);
        Networks = AdNetworks.Of(Host);
        Networks.Catalogue = new TwoCards();
        // Wall-clock seconds as the frames count them: generous, so a busy machine never times out a loopback reply.
        Networks.LoadTimeout = 60f;
        // The addresses go in after the networks exist, and tests may change them again until they
        // call Load.
        if (configured)
        {
            GameSettings.Of(Host).Set(AdNetworks.VideoAddressSetting, Server.BaseAddress + "/video");
            GameSettings.Of(Host).Set(AdNetworks.RegionalAddressSetting, Server.BaseAddress + "/regional");
        }
    }

    /// <summary>"STATUS BODY", "hang" (accepts and never answers) or "down" (a closed port).</summary>
    private ServerReply Reply(string answer)
    {
        if (answer == "hang") return ServerReply.Hang(_release.Task);
        // Splits at the first space only, so the body may hold spaces itself: "503 {}" gives
        // status 503 and body "{}", and "200 " gives status 200 with an empty body. The part
        // before the space must be a whole number, or parsing throws.
        int space = answer.IndexOf(' ');
        return ServerReply.Json(answer[(space + 1)..], int.Parse(answer[..space]));
    }

    public LoopbackHttpServer Server { get; }
    public GameHost Host { get; }
    public AdNetworks Networks { get; }
    public AdOverlay Overlay => Networks.Overlay;
    public List<string> Heard { get; } = new();

    /// <summary>
    /// Call this before Load. Only the regional address changes; the video network still points at
    /// the running server.
    /// </summary>
    public void PointRegionalAtClosedPort() =>
        GameSettings.Of(Host).Set(AdNetworks.RegionalAddressSetting, $"http://127.0.0.1:{LoopbackHttpServer.ClosedPort()}");

    /// <summary>
    /// Steps frames (waiting on the real server between them) until the condition holds. Each frame
    /// is as long as the wall time since the last one, so a load's time-out runs on the wall clock:
    /// frames of a fixed length would count 60 s of time-out in a few wall seconds of a busy machine.
    /// </summary>
    public void PumpUntil(Func<bool> done, double wallSeconds = 15)
    {
        var clock = Stopwatch.StartNew();
        double last = 0;
        // The condition is tested before the first frame, so one that already holds costs no tick.
        // It is evaluated again in the assertion below, so it must give the same answer when asked
        // twice and have no side effects.
        while (!done() && clock.Elapsed.TotalSeconds < wallSeconds)
        {
            double now = clock.Elapsed.TotalSeconds;
            Host.Tick(now - last);
            last = now;
            Thread.Sleep(1);
        }
        Assert.True(done(), "timed out; heard: " + string.Join(", ", Heard));
    }

    /// <summary>Keeps an ad's clock running for <paramref name="seconds"/> of wall time (the game's own time stands still).</summary>
    public void Watch(float seconds) => Host.Frames((int)Math.Ceiling(seconds / 0.02f));

    /// <summary>
    /// Handlers are attached before the caller can call Load, so no event is missed. The unit name
    /// prefixes each phrase, which keeps several ads apart in the one list; the quotes around the
    /// impression data make an empty value visible.
    /// </summary>
    public RegionalInterstitial Interstitial(string unit = "unit-a")
    {
        var ad = Networks.Regional.CreateInterstitial(unit);
        ad.Loaded += (_, _) => Heard.Add($"{unit} loaded");
        ad.FailedToLoad += (_, e) => Heard.Add($"{unit} failed {e.Failure}");
        ad.Shown += (_, _) => Heard.Add($"{unit} shown");
        ad.Clicked += (_, _) => Heard.Add($"{unit} clicked");
        ad.Dismissed += (_, _) => Heard.Add($"{unit} dismissed");
        ad.Impression += (_, e) => Heard.Add($"{unit} impression '{e.RawData}'");
        ad.FailedToShow += (_, e) => Heard.Add($"{unit} show failed {e.Failure}");
        return ad;
    }

    /// <summary>
    /// Clicks, impressions and failed shows are not recorded here, so the exact lists that tests
    /// compare for rewarded ads leave them out.
    /// </summary>
    public RegionalRewardedAd Rewarded(string unit = "unit-r")
    {
        var ad = Networks.Regional.CreateRewarded(unit);
        ad.Loaded += (_, _) => Heard.Add($"{unit} loaded");
        ad.FailedToLoad += (_, e) => Heard.Add($"{unit} failed {e.Failure}");
        ad.Shown += (_, _) => Heard.Add($"{unit} shown");
        ad.Dismissed += (_, _) => Heard.Add($"{unit} dismissed");
        ad.Rewarded += (_, e) => Heard.Add($"{unit} rewarded {e.Amount} {e.Type}");
        return ad;
    }

    public void Dispose()
    {
        // Completing the task first frees any reply still held by "hang" before the server that
        // holds it is disposed. The Try form does not throw if the task is already complete.
        _release.TrySetResult();
        Host.Dispose();
        Server.Dispose();
    }
}

/// <summary>Records what the video network tells its listener.</summary>
internal sealed class VideoEars(List<string> heard) : IVideoStartupListener, IVideoLoadListener, IVideoShowListener
{
    public void VideoStartupSucceeded() => heard.Add("started");
    /// <summary>
    /// Only the failure kind is recorded; the message is dropped, so tests do not depend on its
    /// wording.
    /// </summary>
    public void VideoStartupFailed(AdFailure failure, string message) => heard.Add($"start failed {failure}");
    public void VideoPlacementReady(string placement) => heard.Add($"{placement} ready");
    public void VideoPlacementFailed(string placement, AdFailure failure, string message) => heard.Add($"{placement} load failed {failure}");
    public void VideoShowFailed(string placement, AdFailure failure, string message) => heard.Add($"{placement} show failed {failure}");
    public void VideoShowStarted(string placement) => heard.Add($"{placement} show started");
    public void VideoShowClicked(string placement) => heard.Add($"{placement} clicked");
    public void VideoShowFinished(string placement, VideoShowOutcome outcome) => heard.Add($"{placement} finished {outcome}");
}

public class AdNetworkTests
{
    [Fact]
    public void Without_server_addresses_nothing_is_asked_and_every_load_fails_at_once()
    {
        using var rig = new AdNetworkRig(configured: false);
        var ears = new VideoEars(rig.Heard);
        rig.Networks.Video.Initialize("game-1", false, ears);
        rig.Networks.Video.Load("main", ears);
        rig.Interstitial().Load(AdRequest.Empty());
        rig.Rewarded().Load(AdRequest.Empty());
        // The calls above only queue their failures; these frames deliver them, in the order the
        // calls were made.
        rig.Host.Frames(2);

        Assert.Equal(new[] { "start failed NotConfigured", "main load failed NotInitialized", "unit-a failed NotConfigured", "unit-r failed NotConfigured" }, rig.Heard);
        Assert.Empty(rig.Server.Targets);
        Assert.Equal(0, WebClient.Of(rig.Host).InFlight);
    }

    [Fact]
    public void Video_network_starts_loads_shows_and_loads_asked_during_start_up_wait_for_it()
    {
        using var rig = new AdNetworkRig();
        var ears = new VideoEars(rig.Heard);
        var video = rig.Networks.Video;
        video.Initialize("game-1", true, ears);
        // Asked before the start-up reply can have been handled. The load must neither fail nor
        // overtake start-up, which the order of the two targets below confirms.
        video.Load("main", ears);
        rig.PumpUntil(() => rig.Heard.Contains("main ready"));

        Assert.Equal(new[] { "started", "main ready" }, rig.Heard);
        var targets = rig.Server.Targets.ToArray();
        Assert.Equal("/video/init?game=game-1&test=1", targets[0]);
        Assert.StartsWith("/video/ad?game=game-1&placement=main", targets[1]);

        video.Show("main", ears);
        Assert.DoesNotContain("main show started", rig.Heard);   // news comes between frames, never inside the call
        rig.Host.Frames(1);
        Assert.Contains("main show started", rig.Heard);
        Assert.Equal(AdFormat.VideoInterstitial, rig.Overlay.Current!.Format);

        // The game's own time stands still under the card.
        double before = rig.Host.Time.Now;
        // One second is about 50 frames of 0.02 s. The card's clock advances while the game's does
        // not, so the exact comparison of doubles below is sound.
        rig.Watch(1f);
        Assert.Equal(before, rig.Host.Time.Now);
        Assert.False(rig.Overlay.Close(), "a video card cannot be skipped before its skip delay");
        // A full duration on top of the second already watched takes the card past its end, so
        // closing it reports Completed and not Skipped.
        rig.Watch(video.Duration);
        Assert.True(rig.Overlay.Close());
        rig.Host.Frames(1);
        Assert.Equal("main finished Completed", rig.Heard[^1]);
        Assert.False(rig.Host.Time.IsHeld);

        // A shown placement is used up.
        video.Show("main", ears);
        rig.Host.Frames(1);
        Assert.Equal("main show failed NotLoaded", rig.Heard[^1]);
        Assert.False(rig.Overlay.IsOpen);
    }

    [Fact]
    public void Video_card_closed_at_its_skip_delay_counts_as_skipped()
    {
        using var rig = new AdNetworkRig();
        var ears = new VideoEars(rig.Heard);
        rig.Networks.Video.Initialize("g", false, ears);
        rig.Networks.Video.Load("main", ears);
        rig.PumpUntil(() => rig.Networks.Video.IsLoaded("main"));
        rig.Networks.Video.Show("main", ears);
        // The extra 0.1 s clears the skip delay without relying on float rounding. The card must
        // still be short of its full duration, or the outcome would be Completed.
        rig.Watch(rig.Networks.Video.SkipAfter + 0.1f);
        Assert.True(rig.Overlay.Close());
        rig.Host.Frames(1);
        Assert.Equal("main finished Skipped", rig.Heard[^1]);
    }

    [Fact]
    public void Video_network_whose_start_up_fails_fails_every_load_after_it()
    {
        // Only start-up is refused; an ad request would get a good reply. The later load failure
        // can therefore come only from the network's own state, and the single recorded target
        // shows that the load was never sent.
        using var rig = new AdNetworkRig(t => t.StartsWith("/video/init") ? "503 {}" : "200 {}");
        var ears = new VideoEars(rig.Heard);
        rig.Networks.Video.Initialize("g", false, ears);
        rig.PumpUntil(() => rig.Heard.Count == 1);
        rig.Networks.Video.Load("main", ears);
        rig.Host.Frames(1);
        Assert.Equal(new[] { "start failed ServerError", "main load failed NotInitialized" }, rig.Heard);
        Assert.Single(rig.Server.Targets);
    }

    /// <summary>
    /// The 500 case carries a usable body, so the status must win over the content. The array is
    /// valid JSON but not an object, and counts as unreadable just like plain text or an empty
    /// body. A reply that says "none" for fill is well formed and gets its own failure.
    /// </summary>
    [Theory]
    [InlineData("500 {\"card\":\"wheels\"}", AdFailure.ServerError)]
    [InlineData("200 this is not json", AdFailure.UnreadableReply)]
    [InlineData("200 [1,2,3]", AdFailure.UnreadableReply)]
    [InlineData("200 ", AdFailure.UnreadableReply)]
    [InlineData("200 {\"fill\":\"none\"}", AdFailure.NoFill)]
    [InlineData("hang", AdFailure.TimedOut)]
    public void A_faulty_server_fails_the_load_and_nothing_shows(string answer, AdFailure expected)
    {
        using var rig = new AdNetworkRig(_ => answer);
        // Only the silent server should run into the time-out; the others answer, however slowly the machine goes.
        if (answer == "hang") rig.Networks.LoadTimeout = 1f;
        var ad = rig.Interstitial();
        ad.Load(AdRequest.Empty());
        rig.PumpUntil(() => rig.Heard.Count > 0);
        Assert.Equal(new[] { $"unit-a failed {expected}" }, rig.Heard);
        Assert.False(ad.IsLoaded());
        // Showing after a failed load must report an error of its own and leave the overlay shut.
        ad.Show();
        rig.Host.Frames(1);
        Assert.Equal("unit-a show failed NotLoaded", rig.Heard[^1]);
        Assert.False(rig.Overlay.IsOpen);
    }

    [Fact]
    public void A_server_nobody_listens_on_fails_the_load_as_no_connection()
    {
        using var rig = new AdNetworkRig();
        rig.PointRegionalAtClosedPort();
        rig.Interstitial().Load(AdRequest.Empty());
        rig.PumpUntil(() => rig.Heard.Count > 0);
        Assert.Equal(new[] { "unit-a failed NoConnection" }, rig.Heard);
    }

    [Fact]
    public void Without_cards_from_the_game_a_load_fails_for_want_of_something_to_show()
    {
        using var rig = new AdNetworkRig();
        // The server still answers 200, so the missing catalogue is the only cause left for the
        // failure.
        rig.Networks.Catalogue = null;
        rig.Interstitial().Load(AdRequest.Empty());
        rig.PumpUntil(() => rig.Heard.Count > 0);
        Assert.Equal(new[] { "unit-a failed NoCreative" }, rig.Heard);
    }

    [Fact]
    public void Interstitial_asks_with_its_unit_and_the_consent_flags_and_shows_the_card_the_server_names()
    {
        // Names the second card of the catalogue, so a network that simply took the first would
        // fail the check on the card id.
        using var rig = new AdNetworkRig(_ => "200 {\"card\":\"houses\",\"impression\":\"imp-7\"}");
        // Both flags must be set before Load, because they travel in the request's query.
        rig.Networks.Regional.SetUserConsent(true);
        rig.Networks.Regional.SetAgeRestrictedUser(true);
        // The slash, the umlaut and the space each need escaping: they become %2F, %C3%A4 (two
        // UTF-8 bytes) and %20 in the target below.
        var ad = rig.Interstitial("unit/ä b");
        ad.Load(AdRequest.Empty());
        rig.PumpUntil(ad.IsLoaded);
        Assert.Equal("/regional/ad?unit=unit%2F%C3%A4%20b&format=interstitial&consent=1&age_restricted=1", rig.Server.Targets.Single());

        ad.Show();
        rig.Host.Frames(1);
        Assert.Equal(new[] { "unit/ä b loaded", "unit/ä b shown", "unit/ä b impression 'imp-7'" }, rig.Heard);
        Assert.Equal("houses", rig.Overlay.Current!.Card.Id);
        Assert.False(ad.IsLoaded(), "a shown interstitial is spent");

        Assert.False(rig.Overlay.Close(), "the close button comes after a delay");
        rig.Watch(rig.Networks.Regional.InterstitialCloseDelay);
        Assert.True(rig.Overlay.Close());
        rig.Host.Frames(1);
        Assert.Equal("unit/ä b dismissed", rig.Heard[^1]);
    }

    [Fact]
    public void Destroying_an_interstitial_on_screen_leaves_the_card_up_and_its_click_and_dismissal_still_come()
    {
        using var rig = new AdNetworkRig();
        var ad = rig.Interstitial();
        ad.Load(AdRequest.Empty());
        rig.PumpUntil(ad.IsLoaded);
        ad.Show();
        rig.Host.Frames(1);
        // Destroyed only after a frame has put the card up. From then on the card must outlive the
        // ad object and still reach its handlers.
        ad.Destroy();
        rig.Host.Frames(1);
        Assert.True(rig.Overlay.IsOpen);

        rig.Watch(rig.Networks.Regional.InterstitialCloseDelay);
        // A click also closes the card, so one call yields both the click and the dismissal, in
        // that order.
        rig.Overlay.Click();
        rig.Host.Frames(1);
        Assert.Equal(new[] { "unit-a clicked", "unit-a dismissed" }, rig.Heard.TakeLast(2));
        Assert.False(rig.Overlay.IsOpen);
        Assert.False(rig.Host.Time.IsHeld);
    }

    [Fact]
    public void Two_shows_in_one_frame_put_one_card_up_and_the_other_reports_it()
    {
        using var rig = new AdNetworkRig();
        var a = rig.Interstitial("a");
        var b = rig.Interstitial("b");
        a.Load(AdRequest.Empty());
        b.Load(AdRequest.Empty());
        rig.PumpUntil(() => a.IsLoaded() && b.IsLoaded());
        // All three requests are settled in the next frame. The first takes the overlay and spends
        // ad a, so b finds the overlay busy and the second show of a finds nothing loaded.
        a.Show();
        b.Show();
        a.Show();
        rig.Host.Frames(1);
        Assert.Contains("a shown", rig.Heard);
        Assert.Contains("b show failed AlreadyShowing", rig.Heard);
        Assert.Contains("a show failed NotLoaded", rig.Heard);
        Assert.DoesNotContain("b shown", rig.Heard);
        Assert.True(b.IsLoaded(), "the card that could not show stays loaded for later");
    }

    [Fact]
    public void A_second_load_replaces_the_first_and_a_destroyed_ad_says_nothing_more()
    {
        int asked = 0;
        // Only the first request hangs. The counter is raised atomically because the server may
        // call this away from the test's thread.
        using var rig = new AdNetworkRig(_ => Interlocked.Increment(ref asked) == 1 ? "hang" : "200 {}");
        var ad = rig.Interstitial();
        ad.Load(AdRequest.Empty());
        // Waits until the first request has reached the server. Otherwise the replacing load might
        // be the first to arrive and be the one left hanging.
        rig.PumpUntil(() => asked == 1);
        ad.Load(AdRequest.Empty());
        rig.PumpUntil(ad.IsLoaded);
        rig.Host.Frames(3);
        Assert.Equal(new[] { "unit-a loaded" }, rig.Heard);

        var gone = rig.Interstitial("gone");
        gone.Load(AdRequest.Empty());
        gone.Destroy();
        rig.Host.Frames(5);
        // Gives the server real time to answer, and the frames after it would deliver a late reply
        // if the destroyed ad still listened.
        Thread.Sleep(50);
        rig.Host.Frames(5);
        Assert.DoesNotContain(rig.Heard, h => h.StartsWith("gone"));
        Assert.Equal(0, rig.Networks.LoadsInFlight);
    }

    [Fact]
    public void Rewarded_card_pays_what_the_server_offers_only_when_it_runs_to_the_end()
    {
        using var rig = new AdNetworkRig(_ => "200 {\"reward_amount\":10,\"reward_type\":\"coins\"}");
        var ad = rig.Rewarded();
        ad.Load(AdRequest.Empty());
        rig.PumpUntil(ad.IsLoaded);
        Assert.Contains("format=rewarded", rig.Server.Targets.Single());

        // Closed early: no reward.
        ad.Show();
        // Past the close delay but short of the full duration, so the card may be closed yet has
        // earned nothing.
        rig.Watch(rig.Networks.Regional.RewardedCloseDelay + 0.1f);
        Assert.True(rig.Overlay.Close());
        rig.Host.Frames(1);
        Assert.Equal(new[] { "unit-r loaded", "unit-r shown", "unit-r dismissed" }, rig.Heard);

        // Run to the end: the reward comes while the card is still up, the dismissal when it is closed.
        rig.Heard.Clear();
        // The same ad object can be loaded again once its card is spent.
        ad.Load(AdRequest.Empty());
        rig.PumpUntil(ad.IsLoaded);
        ad.Show();
        rig.Watch(rig.Networks.Regional.RewardedDuration + 0.1f);
        Assert.Equal(new[] { "unit-r loaded", "unit-r shown", "unit-r rewarded 10 coins" }, rig.Heard);
        Assert.True(rig.Overlay.IsOpen);
        Assert.Equal(0f, rig.Overlay.Current!.Remaining);
        rig.Overlay.Close();
        // Keeps time running after the close, to show that the reward is paid once and not
        // repeated.
        rig.Watch(1f);
        Assert.Equal(1, rig.Heard.Count(h => h.Contains("rewarded")));
        Assert.Equal("unit-r dismissed", rig.Heard[^1]);
    }

    [Fact]
    public void A_frame_hitch_under_a_rewarded_card_counts_for_little()
    {
        using var rig = new AdNetworkRig();
        var ad = rig.Rewarded();
        ad.Load(AdRequest.Empty());
        rig.PumpUntil(ad.IsLoaded);
        ad.Show();
        rig.Host.Tick(rig.Networks.Regional.RewardedDuration + 5);   // one frame of a window dragged for seconds
        rig.Host.Frames(1);
        Assert.DoesNotContain(rig.Heard, h => h.Contains("rewarded"));
        // The long tick counts for MaxStep at most and the normal frame adds 0.02 s, so the
        // elapsed time is their sum, compared to three decimals.
        Assert.Equal(AdOverlay.MaxStep + 0.02f, rig.Overlay.Current!.Elapsed, 3);
    }

    [Fact]
    public void Leaving_the_scene_takes_the_card_down_and_the_game_time_runs_again()
    {
        using var rig = new AdNetworkRig();
        var ad = rig.Interstitial();
        var late = rig.Interstitial("late");
        ad.Load(AdRequest.Empty());
        rig.PumpUntil(ad.IsLoaded);
        ad.Show();
        // Left in flight on purpose, so the scene change has both a shown ad and a pending load to
        // clean up.
        late.Load(AdRequest.Empty());
        rig.Host.LoadSceneNow(2);
        // Cleared after the scene change, so that the empty list below covers only what arrives
        // later.
        rig.Heard.Clear();
        rig.Host.Frames(5);
        Thread.Sleep(50);
        rig.Host.Frames(5);

        Assert.False(rig.Overlay.IsOpen);
        Assert.False(rig.Host.Time.IsHeld);
        Assert.Empty(rig.Heard);
        Assert.Equal(0, rig.Networks.Regional.LiveAds);
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_the_rest_still_hear()
    {
        using var rig = new AdNetworkRig();
        // Made directly rather than through the rig's helper, so its only handler is the one that
        // throws and nothing about "x" enters the list.
        var ad = rig.Networks.Regional.CreateInterstitial("x");
        ad.FailedToLoad += (_, _) => throw new InvalidOperationException("boom");
        var other = rig.Interstitial("y");
        rig.PointRegionalAtClosedPort();
        ad.Load(AdRequest.Empty());
        other.Load(AdRequest.Empty());
        // Waiting for no loads in flight as well ensures that x's load has ended too, whichever of
        // the two fails first.
        rig.PumpUntil(() => rig.Heard.Count > 0 && rig.Networks.LoadsInFlight == 0);
        Assert.Equal(new[] { "y failed NoConnection" }, rig.Heard);
        Assert.Contains(rig.Host.Log.History, l => l.StartsWith("an ad event handler failed") && l.Contains("boom"));
    }
}
