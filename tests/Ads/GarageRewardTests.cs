using System.Diagnostics;
using Zorvak.Game.Ads;
using Zorvak.Game.Core;
using Zorvak.Host;
using Zorvak.Tests.Garage;
using Zorvak.Tests.Web;

namespace Zorvak.Tests.Ads;

/// <summary>The watch-video slot of the garage shop, against a loopback ad server, as the player uses it.</summary>
public class GarageRewardTests
{
    [Theory]
    [InlineData("en")]
    [InlineData("ru")]
    public void A_video_watched_from_the_shop_pays_400_and_the_slot_counts_down(string device)
    {
        var opened = new TaskCompletionSource();
        using var server = new LoopbackHttpServer(t => ServerReply.Json(t.Contains("format=rewarded") ? "{\"reward_amount\":5}" : "{}") with { HoldUntil = opened.Task });
        using var f = new GarageFixture(store: p => p.SetInt(SaveKeys.moneys_save, 250), deviceLanguage: device, beforeLoad: host =>
        {
            GameSettings.Of(host).Set(AdNetworks.VideoAddressSetting, server.BaseAddress + "/video");
            GameSettings.Of(host).Set(AdNetworks.RegionalAddressSetting, server.BaseAddress + "/regional");
        });
        var ads = f.Scene.Scene.FindComponent<reclam_controller>()!;
        ads.first_ads_regional = false;   // this test is about the shop, not the first card
        opened.SetResult();
        var overlay = AdNetworks.Of(f.Host).Overlay;
        var ui = f.Host.GetSystem<UiSystem>()!;

        Assert.DoesNotContain(server.Targets, t => t.Contains("format=rewarded"));
        f.Open();
        NetworkWait.Until(f.Host, () => ads.regional_rewarded_video_ready);   // entering the garage asks for the first video

        f.Press("button_shop_enter");
        f.Host.Frames(1);
        Assert.Equal(AdTexts.Watch, f.Text("text_shop_slot1_button"));
        f.Press("ShowRewardedAD");
        f.Host.Frames(1);
        Assert.Equal(AdFormat.Rewarded, overlay.Current!.Format);
        f.Host.Frames(530);   // the whole countdown, wall-clock, with the game's time held
        Assert.True(ui.PressButton("button_ad_close"));
        f.Host.Frames(2);

        Assert.False(overlay.IsOpen);
        Assert.Equal(650, f.Shared.moneys);
        Assert.Equal(650, f.Prefs.GetInt(SaveKeys.moneys_save));
        Assert.Equal("650", f.Text("text_money"));
        Assert.Equal(AdTexts.Wait + "20", f.Text("text_shop_slot1_button"));

        // Pressed again in the rewarded cool-down, the slot shows nothing.
        f.Press("ShowRewardedAD");
        f.Host.Frames(1);
        Assert.False(overlay.IsOpen);
    }
}
