/*
 * Plays the real game scene with ads from a loopback server and checks what the player meets: the
 * first card, its close button and Esc, the frozen car beneath it, and the scene with no ad
 * addresses. Scene stores the server addresses before the scene loads, so its ad components find
 * them from the start. Waiting for replies goes through NetworkWait with frames of zero time, so
 * countdowns and cool-downs do not move until a test runs ordinary frames of 0.02 s. Input is set
 * on the host and buttons are pressed by name, as a player would.
 */
using System.Diagnostics;
using System.Numerics;
using Zorvak.Game.Ads;
using Zorvak.Game.Core;
using Zorvak.Host;
using Zorvak.Tests.GameCore;
using Zorvak.Tests.Web;

namespace Zorvak.Tests.Ads;

/// <summary>The full-screen card in the real game scene, as the player meets it.</summary>
public class AdScreenTests
{
    /// <summary>
    /// The addresses go in through beforeLoad because the scene starts its ad requests by itself.
    /// Set after loading, they could come too late for the first card.
    /// </summary>
    private static GameSceneFixture Scene(LoopbackHttpServer server, string device = "en") => new(deviceLanguage: device, beforeLoad: host =>
    {
        var settings = GameSettings.Of(host);
        settings.Set(AdNetworks.VideoAddressSetting, server.BaseAddress + "/video");
        settings.Set(AdNetworks.RegionalAddressSetting, server.BaseAddress + "/regional");
    });

    private static void PumpUntil(GameSceneFixture f, Func<bool> done) => NetworkWait.Until(f.Host, done);

    /// <summary>
    /// A missing object or Label ends in a null reference, which fails the test at the name that
    /// was asked for.
    /// </summary>
    private static string Text(GameSceneFixture f, string name) => f.Scene.Find(name)!.GetComponent<Label>()!.Text;

    [Theory]
    [InlineData("en", "New wheels for your car", "Close in 3", "Close  [Esc]")]
    [InlineData("ru", "Новые диски для твоей машины", "Закрыть через 3", "Закрыть  [Esc]")]
    public void The_first_card_covers_the_game_closes_only_after_its_delay_and_Esc_closes_it(string device, string title, string waiting, string close)
    {
        using var server = new LoopbackHttpServer(_ => ServerReply.Json("{\"card\":\"garage_wheels\"}"));
        using var f = Scene(server, device);
        var overlay = AdNetworks.Of(f.Host).Overlay;
        var ui = f.Host.GetSystem<UiSystem>()!;
        // The test never asks for this card: the scene loads and shows it by itself.
        PumpUntil(f, () => overlay.IsOpen);
        // Two frames are 0.04 s, so the countdown still reads 3.
        f.Host.Frames(2);

        Assert.True(ui.ModalShown);
        Assert.Equal(title, Text(f, "ad_title"));
        Assert.Equal(waiting, Text(f, "ad_close_text"));
        Assert.False(ui.PressButton("button_ad_close"), "the close button waits out its delay");
        Assert.False(ui.PressButton("button_find_teleport_car"), "the game's buttons lie under the card");
        // Kept to compare after the countdown: the car must not have moved while the card was up.
        var carAt = f.Car.Transform.Position;

        // Esc before the delay neither closes the card nor pauses the game beneath it.
        f.Host.Input.SetKey(Key.Escape, true); f.Host.Frames(1);
        // Press and release get a frame each, so the Esc further down counts as a new press.
        f.Host.Input.SetKey(Key.Escape, false); f.Host.Frames(1);
        Assert.True(overlay.IsOpen);
        Assert.Null(f.Scene.Find("Canvas_pause"));

        // 160 frames are 3.2 s, past the three seconds the button announced.
        f.Host.Frames(160);
        Assert.Equal(close, Text(f, "ad_close_text"));
        Assert.Equal(carAt, f.Car.Transform.Position);
        f.Host.Input.SetKey(Key.Escape, true); f.Host.Frames(1);
        f.Host.Input.SetKey(Key.Escape, false); f.Host.Frames(2);
        Assert.False(overlay.IsOpen);
        Assert.Null(f.Scene.Find("AdCanvas"));
        // The Esc that closes the card must not also open the pause screen, which would hold the
        // game again.
        Assert.False(ui.ModalShown, "neither the card nor a pause screen is up");
        Assert.False(f.Host.Time.IsHeld);
        Assert.Contains("HandleInterstitialDismissed event received", f.Host.Log.History);
    }

    [Fact]
    public void A_card_over_the_moving_car_freezes_it_and_the_drive_goes_on_after_it()
    {
        // The answers wait until the test has turned the at-once first card off.
        var opened = new TaskCompletionSource();
        // Replies are held until the task completes, so the scene can load and send its requests
        // without a card opening yet.
        using var server = new LoopbackHttpServer(_ => ServerReply.Json("{}") with { HoldUntil = opened.Task });
        using var f = Scene(server);
        var ads = f.Scene.FindComponent<reclam_controller>()!;
        ads.first_ads_regional = false;
        // Must follow the switch above. Releasing the replies earlier could let the first card
        // open on its own.
        opened.SetResult();
        var overlay = AdNetworks.Of(f.Host).Overlay;
        // Current may still be null while the ad is being set up. Comparing with true treats that
        // as not loaded.
        PumpUntil(f, () => ads.Object.GetComponent<Reclam_contr_ya>()!.Current?.IsLoaded() == true);

        // Puts the player back into the door trigger before each frame until the button appears.
        // After 100 frames it gives up, and the press below fails the test.
        for (int i = 0; i < 100 && !f.IsShown("getInVehicle"); i++)
        {
            f.Player.Transform.Position = f.Car.FindChild("HandleTrigger")!.Transform.Position with { Y = 20.05f };
            f.Host.Frames(1);
        }
        Assert.True(f.Button("getInVehicle").Press());
        f.Host.Frames(2);
        f.Host.Input.SetKey(Key.W, true);
        f.AdvanceTo(19);
        var car = f.Car.GetComponent<CarController>()!;
        var body = f.Car.GetComponent<RigidBody>()!;
        // The car has to be moving well, or standing still under the card would prove nothing.
        Assert.True(car.SpeedKmh > 20f, $"speed {car.SpeedKmh}");

        ads.ShowADS();
        f.Host.Frames(1);
        Assert.True(overlay.IsOpen);
        var at = f.Car.Transform.Position;
        var velocity = body.Velocity;
        f.Host.Frames(100);                 // two seconds with the throttle still held under the card
        Assert.Equal(at, f.Car.Transform.Position);
        // The velocity is kept, not zeroed, which is what lets the car roll on afterwards.
        Assert.Equal(velocity, body.Velocity);

        // The throttle is released under the card, so movement after closing comes from the kept
        // velocity. With the 100 frames before, these 60 make 3.2 s and bring up the close button.
        f.Host.Input.SetKey(Key.W, false);
        f.Host.Frames(60);
        Assert.True(f.Host.GetSystem<UiSystem>()!.PressButton("button_ad_close"));
        // Ten frames are 0.2 s. At 20 km/h, about 5.6 m/s, that is roughly 1.1 m, just over the
        // distance asked for below.
        f.Host.Frames(10);
        Assert.False(overlay.IsOpen);
        Assert.True(Vector3.Distance(at, f.Car.Transform.Position) > 1f, "the car rolls on from where it stood");
    }

    [Fact]
    public void Without_addresses_the_game_scene_asks_nothing_and_the_watch_label_has_nothing_to_offer()
    {
        using var server = new LoopbackHttpServer(_ => ServerReply.Json("{}"));
        using var f = new GameSceneFixture();
        var ads = f.Scene.FindComponent<reclam_controller>()!;
        ads.First_Load_Rewarded_AD();
        // Twelve seconds let timed requests in the scene come due, so the check covers more than
        // the first frame.
        f.Host.Advance(12);
        Assert.Equal(0, WebClient.Of(f.Host).InFlight);
        Assert.False(AdNetworks.Of(f.Host).Overlay.IsOpen);
        Assert.False(ads.regional_rewarded_video_ready);
        Assert.Contains(f.Host.Log.History, l => l.StartsWith("Video network initialization failed: NotConfigured"));
        Assert.Contains("no internet connection", f.Host.Log.History);
    }

    [Fact]
    public void Getting_into_the_car_raises_the_get_in_car_chance()
    {
        using var f = new GameSceneFixture();
        var rotation = f.Scene.FindComponent<rotator_reclam>()!;
        // Replaces the random draw with a fixed 1, so the outcome is the same on each run.
        rotation.Draw = (_, _) => 1;
        f.Player.Transform.Position = f.Car.FindChild("HandleTrigger")!.Transform.Position with { Y = 20.05f };
        f.Host.Frames(5);
        Assert.True(f.Button("getInVehicle").Press());
        Assert.True(rotation.reclam_on_car);
        // The flag is raised inside the press and used up by the next frame, so it has to be read
        // before that frame runs.
        f.Host.Frames(1);
        Assert.False(rotation.reclam_on_car);
        Assert.Contains("ADS Random get in car1", f.Host.Log.History);
    }
}
