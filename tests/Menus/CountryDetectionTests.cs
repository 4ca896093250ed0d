/*
 * Runs the country detector inside a small game host and checks which region flags it leaves in
 * the saved preferences, what it logs and which lookups reach the server. The nested Run prepares
 * a case in a fixed order: canned replies, the loopback server, the lookup addresses, the preset
 * flags, then the scene that creates the detector. RunToEnd steps frames until the detector
 * reports that it has finished, and the table-driven test compares the outcome. Two further tests
 * need no server: one leaves the addresses unset, the other hands the web client unusable
 * addresses.
 */
using System.Diagnostics;
using Zorvak.Game.Ads;
using Zorvak.Game.Core;
using Zorvak.Host;
using Zorvak.Tests.Web;

namespace Zorvak.Tests.Menus;

/// <summary>The detector against a loopback server that plays the three geolocation services.</summary>
public class CountryDetectionTests
{
    /// <summary>
    /// The server compares the whole request target, query included, so a detector that asked for
    /// other fields would get the 404 reply and fail the check on targets as well.
    /// </summary>
    private const string Lookup1Target = "/json/?fields=status,continent,continentCode,country,countryCode";
    private const string Fail1 = "Detect Country system 1: ошибка, запуск определения страны №2";
    private const string Fail2 = "Detect Country system 2: ошибка, запуск определения страны №3";
    private const string Fail3 = "Не удалось определить страну / неполадки с интернет-соединением";

    /// <summary>One service's answer: "down" (nothing listens), "hang", or "STATUS BODY".</summary>
    private static ServerReply? Parse(string? answer, Task release)
    {
        // A null reply makes Run point that lookup at a closed port. The table also uses null for
        // lookups that should not be reached, so reaching one by mistake adds a failure line to
        // the log.
        if (answer is null or "down") return null;
        if (answer == "hang") return ServerReply.Hang(release);
        // Valid JSON that names Russia, padded with 4,194,304 spaces. Its case expects an empty
        // country, so a client that took in the whole body would fail it.
        if (answer == "huge") return ServerReply.Json("{\"country\":\"Russia\",\"pad\":\"" + new string(' ', 4 * 1024 * 1024) + "\"}");
        // Splits at the first space, so later spaces stay in the body: "500 {...}" gives status
        // 500 and the rest as the body. An answer with no space at all makes the slice below
        // throw.
        int space = answer.IndexOf(' ');
        return ServerReply.Json(answer[(space + 1)..], int.Parse(answer[..space]));
    }

    private sealed class Run : IDisposable
    {
        public readonly GameHost Host;
        public readonly LoopbackHttpServer Server;
        public readonly reclam_init_country_start Detector;
        private readonly TaskCompletionSource _release = new();

        public Run(string? s1, string? s2, string? s3, string device = "en", bool mediation = false, bool presetRu = false, bool presetEurope = false)
        {
            var replies = new[] { Parse(s1, _release.Task), Parse(s2, _release.Task), Parse(s3, _release.Task) };
            // The three lookups share one base address and are told apart by their target. A null
            // entry is not expected here, because its lookup is sent to the closed port instead.
            Server = new LoopbackHttpServer(target => target switch
            {
                Lookup1Target => replies[0]!,
                "/" => replies[1]!,
                "/api/json" => replies[2]!,
                _ => ServerReply.Json("{}", 404),
            });
            Host = new GameHost(new HostOptions { Platform = new PlatformInfo { DeviceLanguage = device } });
            var settings = GameSettings.Of(Host);
            string closed = $"http://127.0.0.1:{LoopbackHttpServer.ClosedPort()}";
            // Addresses and preset flags go in before the scene loads, so the detector finds them
            // when it starts.
            for (int k = 1; k <= 3; k++) settings.Set("country_lookup_" + k, replies[k - 1] is null ? closed : Server.BaseAddress);
            if (presetRu) SaveKeys.SetFlag(Host.Prefs, SaveKeys.ads_ru_region);
            if (presetEurope) SaveKeys.SetFlag(Host.Prefs, SaveKeys.europe_region);

            reclam_init_country_start? detector = null;
            // This callback runs while LoadSceneNow builds the scene, which is why the detector
            // can be taken as non-null right after it.
            Host.RegisterScene(1, "menu", s => detector = s.CreateObject("menu").AddComponent<reclam_init_country_start>(d => d.ya_mediation_active = mediation));
            Host.LoadSceneNow(1);
            Detector = detector!;
        }

        /// <summary>
        /// Replies come over real sockets, so each frame is paired with a millisecond of real
        /// sleep. The 15-second cap turns a stuck chain into a failed assertion rather than a hung
        /// test run.
        /// </summary>
        public void RunToEnd()
        {
            var clock = Stopwatch.StartNew();
            while (!Detector.Finished && clock.Elapsed < TimeSpan.FromSeconds(15)) { Host.Frames(1); Thread.Sleep(1); }
            Assert.True(Detector.Finished, "the detection chain did not finish");
        }

        /// <summary>
        /// The last failure line does not contain "Detect Country", hence the second filter.
        /// </summary>
        public string[] DebugLines => Host.Log.History.Where(l => l.Contains("Detect Country") || l.Contains("Не удалось")).ToArray();

        /// <summary>
        /// Hanging replies are released first, so that no handler is still waiting when the server
        /// is disposed.
        /// </summary>
        public void Dispose() { _release.TrySetResult(); Server.Dispose(); Host.Dispose(); }
    }

    /// <summary>
    /// Builds the "STATUS BODY" form that Parse splits again, for example 200
    /// {"status":"success","country":"Russia"}.
    /// </summary>
    private static string Reply(string field, string value, int status = 200) => $"{status} {{\"status\":\"success\",\"{field}\":\"{value}\"}}";

    /// <summary>
    /// An accepted country sets the ru flag and leaves the europe flag alone; another one clears ru
    /// and makes europe follow the mediation switch. Spelling counts per lookup: the second takes
    /// "Russian Federation" but not "Russia", the third "RU" but not "ru". A reply without a usable
    /// country (status 500, HTML, an array, a huge body) still counts as an answer and ends the
    /// chain with an empty name. With all three down, a Russian device sets ru, a Ukrainian one
    /// clears it, and europe stays as it was.
    /// </summary>
    public static IEnumerable<object?[]> Cases => new List<object?[]>
    {
        // name, lookup 1, 2, 3, device, mediation, preset ru, preset europe, → ru, → europe (null: untouched), log lines joined by |
        new object?[] { "Russia from lookup 1", Reply("country", "Russia"), Reply("country", "Germany"), null, "en", true, false, true, true, null, "Detect Country system 1: Russia" },
        new object?[] { "Kazakhstan from lookup 1", Reply("country", "Kazakhstan"), null, null, "en", false, false, false, true, null, "Detect Country system 1: Kazakhstan" },
        new object?[] { "Germany with mediation", Reply("country", "Germany"), null, null, "ru", true, true, false, false, true, "Detect Country system 1: Germany" },
        new object?[] { "Germany without mediation", Reply("country", "Germany"), null, null, "ru", false, true, true, false, false, "Detect Country system 1: Germany" },
        new object?[] { "lookup 1 down, lookup 2 says Russia", "down", Reply("country", "Russia"), Reply("countryCode", "RU"), "en", false, true, false, false, false, Fail1 + "|Detect Country system 2: Russia" },
        new object?[] { "lookup 1 down, lookup 2 says Russian Federation", "down", Reply("country", "Russian Federation"), null, "en", false, false, false, true, null, Fail1 + "|Detect Country system 2: Russian Federation" },
        new object?[] { "lookup 3 says ru in lower case", "down", "down", Reply("countryCode", "ru"), "ru", true, true, false, false, true, Fail1 + "|" + Fail2 + "|Detect Country system 3: ru" },
        new object?[] { "lookup 3 says RU", "down", "down", Reply("countryCode", "RU"), "en", true, false, false, true, null, Fail1 + "|" + Fail2 + "|Detect Country system 3: RU" },
        new object?[] { "a 500 without country from lookup 1", "500 {\"status\":\"fail\",\"message\":\"reserved range\"}", Reply("country", "Russian Federation"), null, "ru", false, true, false, false, false, "Detect Country system 1: " },
        new object?[] { "all down, device in Russian", "down", "down", "down", "ru", true, false, true, true, null, Fail1 + "|" + Fail2 + "|" + Fail3 },
        new object?[] { "all down, device in Ukrainian", "down", "down", "down", "uk", true, true, true, false, null, Fail1 + "|" + Fail2 + "|" + Fail3 },
        new object?[] { "a body that is not JSON", "200 <html><body>Service Unavailable</body></html>", Reply("country", "Russian Federation"), null, "en", true, true, false, false, true, "Detect Country system 1: " },
        new object?[] { "a JSON array", "200 [{\"country\":\"Russia\"}]", Reply("country", "Russian Federation"), null, "en", false, true, true, false, false, "Detect Country system 1: " },
        new object?[] { "a reply of several megabytes", "huge", Reply("country", "Russian Federation"), null, "en", false, true, false, false, false, "Detect Country system 1: " },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_lookups_decide_the_region_in_order(string name, string? s1, string? s2, string? s3, string device, bool mediation,
        bool presetRu, bool presetEurope, bool? expectRu, bool? expectEurope, string log)
    {
        using var run = new Run(s1, s2, s3, device, mediation, presetRu, presetEurope);
        run.RunToEnd();

        var prefs = run.Host.Prefs;
        Assert.True(expectRu == prefs.HasKey(SaveKeys.ads_ru_region), $"{name}: ads_ru_region");
        // A null expectation means the flag must still be as preset, whether that was set or
        // absent.
        Assert.True((expectEurope ?? presetEurope) == prefs.HasKey(SaveKeys.europe_region), $"{name}: europe_region");
        if (prefs.HasKey(SaveKeys.ads_ru_region)) Assert.Equal(1, prefs.GetInt(SaveKeys.ads_ru_region));
        Assert.Equal(log.Split('|'), run.DebugLines);

        // The flag follows only a lookup that answered; the language fallback leaves it false.
        bool answered = !log.EndsWith(Fail3);
        Assert.Equal(answered && expectRu == true, run.Detector.russian_contry_check);

        // Lookups stop at the first that answers: count the ones the server heard.
        int answeredAt = log.Split('|').Length;
        // The number of log lines equals the position of the last lookup tried. If lookup 1 is
        // down and lookup 2 answers, there are two lines, so indexes 0 and 1 remain and the "down"
        // one is dropped, leaving "/". With all three down the list is empty.
        var expectedTargets = new[] { Lookup1Target, "/", "/api/json" }
            .Where((_, i) => i < answeredAt && new[] { s1, s2, s3 }[i] is not (null or "down"));
        Assert.Equal(expectedTargets, run.Server.Targets);
    }

    [Theory]
    [InlineData("ru", true)]
    [InlineData("en", false)]
    public void With_no_address_set_nothing_is_sent_and_the_device_language_decides_at_once(string device, bool ruRegion)
    {
        using var host = new GameHost(new HostOptions { Platform = new PlatformInfo { DeviceLanguage = device } });
        reclam_init_country_start? detector = null;
        host.RegisterScene(1, "menu", s => detector = s.CreateObject("menu").AddComponent<reclam_init_country_start>());
        host.LoadSceneNow(1);

        // One frame is enough, as there is no reply to wait for.
        host.Frames(1);

        Assert.True(detector!.Finished);
        Assert.Equal(0, WebClient.Of(host).SentCount);
        Assert.Equal(ruRegion, host.Prefs.HasKey(SaveKeys.ads_ru_region));
        Assert.Equal(3, host.Log.History.Count(l => l.Contains("no address is set")));
        Assert.Contains(Fail3, host.Log.History);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("/json/?fields=country")]
    [InlineData("http://")]
    [InlineData("file:///etc/passwd")]
    public void The_web_client_sends_nothing_for_an_address_that_is_unset_or_not_a_web_address(string url)
    {
        using var host = new GameHost(new HostOptions());
        var request = WebClient.Of(host).Get(url);
        // The request is finished as soon as Get returns, with no frame run in between.
        Assert.True(request.IsDone);
        Assert.Equal(WebResult.NetworkError, request.Result);
        Assert.Equal(0, WebClient.Of(host).SentCount);
    }
}
