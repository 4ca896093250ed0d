using System.Text.Json;
using Zorvak.Tests.Web;

namespace Zorvak.Tests.Desktop;

/// <summary>The real game in a window against a loopback ad server: the player meets a card and closes it.</summary>
public class AdWindowTests
{
    [WindowFact]
    public void The_first_card_covers_the_city_and_its_close_button_gives_the_street_back()
    {
        using var server = new LoopbackHttpServer(_ => ServerReply.Json("{\"card\":\"garage_wheels\"}"));
        var dir = Directory.CreateTempSubdirectory("zorvak-ads-");
        try
        {
            var card = Path.Combine(dir.FullName, "card.png");
            var street = Path.Combine(dir.FullName, "street.png");
            var script = Path.Combine(dir.FullName, "ad.txt");
            // Pressed too early, the close button does nothing; after its delay it closes the card. The card's
            // clock takes at most a quarter second from a slow frame, so on a busy machine the later presses close it.
            File.WriteAllText(script, $"1.5 press button_ad_close\n2.0 screenshot {card}\n4.5 press button_ad_close\n"
                + $"6.5 press button_ad_close\n8.5 press button_ad_close\n9.5 screenshot {street}\n10.0 quit\n");
            var state = Path.Combine(dir.FullName, "state.json");
            var r = GameProcess.Run(["--profile", dir.FullName, "--scene", "2", "--size", "960x540", "--script", script, "--quit-after", "20",
                "--state-out", state,
                "--set", $"ads_regional_address={server.BaseAddress}/regional", "--set", $"ads_video_address={server.BaseAddress}/video"],
                timeoutMs: 120_000, display: Environment.GetEnvironmentVariable("DISPLAY"));
            Assert.True(r.ExitCode == 0, r.Err);

            var log = File.ReadAllLines(Path.Combine(dir.FullName, "zorvak.log"));
            Assert.Single(log, l => l.EndsWith("HandleInterstitialShown event received"));
            Assert.Single(log, l => l.EndsWith("HandleInterstitialDismissed event received"));
            Assert.DoesNotContain(log, l => l.EndsWith(" paused"));
            Assert.Contains(server.Targets, t => t.StartsWith("/regional/ad?"));

            var (_, _, cardVariance) = PngStats.Read(card);
            var (_, _, streetVariance) = PngStats.Read(street);
            Assert.True(cardVariance > 50, $"the card looks blank ({cardVariance:F1})");
            Assert.True(streetVariance > 100, $"the street looks blank ({streetVariance:F1})");
            using var doc = JsonDocument.Parse(File.ReadAllText(state));
            // The game's clock stood still under the card, at least its three seconds' delay.
            Assert.InRange(doc.RootElement.GetProperty("time").GetDouble(), 0.3, 10.0 - 2.9);
        }
        finally { dir.Delete(true); }
    }
}
