using System.Collections;
using Zorvak.Game.Core;
using Zorvak.Host;

namespace Zorvak.Game.Ads;

/// <summary>
/// Learns on the start menu whether the device is online in the Russian region, by asking up to
/// three geolocation services in turn and falling back on the device language, and stores the
/// answer for the ad dispatcher. The chain runs once per menu start and ends with the menu.
///
/// A reply that is not a readable JSON object (not JSON, an array, empty, or too large to read)
/// is still a reply: it counts as one without the field, so outside the region, and no further
/// lookup runs. Only a request that got no reply at all passes on to the next lookup.
/// </summary>
public sealed class reclam_init_country_start : GameComponent
{
    public bool russian_contry_check;
    public bool ya_mediation_active;

    // Service addresses (scheme, host and port), given by the settings "country_lookup_1..3".
    // Unset by default: a lookup without an address is never sent and counts as unreachable.
    public string country_lookup_1 = "";
    public string country_lookup_2 = "";
    public string country_lookup_3 = "";

    internal static readonly string[] Region1 = { "Russia", "Kazakhstan", "Uzbekistan", "Kyrgyzstan", "Armenia", "Belarus", "Tajikistan", "Turkmenistan" };
    internal static readonly string[] Region2 = { "Russian Federation", "Kazakhstan", "Uzbekistan", "Kyrgyzstan", "Armenia", "Belarus", "Tajikistan", "Turkmenistan" };
    internal static readonly string[] Region3 = { "RU", "KZ", "UZ", "KG", "AM", "BY", "TJ", "TM" };

    internal const string Lookup1Query = "/json/?fields=status,continent,continentCode,country,countryCode";

    /// <summary>The lookup on its way, if any (tests watch it; the menu never waits on it).</summary>
    internal WebRequest? Pending { get; private set; }
    /// <summary>True once the chain has reached a decision.</summary>
    internal bool Finished { get; private set; }

    protected override void OnStarted() => StartRoutine(DetectCountry1());

    private string Address(int lookup, string fallback) =>
        GameSettings.Of(Host).Get("country_lookup_" + lookup, fallback).TrimEnd('/');

    private IEnumerator DetectCountry1() => Lookup(1, Address(1, country_lookup_1), Lookup1Query, c => c.country, Region1,
        "Detect Country system 1: ошибка, запуск определения страны №2", () => StartRoutine(DetectCountry2()));

    private IEnumerator DetectCountry2() => Lookup(2, Address(2, country_lookup_2), "/", c => c.country, Region2,
        "Detect Country system 2: ошибка, запуск определения страны №3", () => StartRoutine(DetectCountry3()));

    private IEnumerator DetectCountry3() => Lookup(3, Address(3, country_lookup_3), "/api/json", c => c.countryCode, Region3,
        "Не удалось определить страну / неполадки с интернет-соединением", SelectCountryLanguageDevice);

    private IEnumerator Lookup(int k, string address, string query, Func<Country, string> field, string[] region, string failureLine, Action onFailure)
    {
        if (string.IsNullOrWhiteSpace(address))
        {
            // Nothing to ask: the same as a service that cannot be reached, without a request.
            Host.Log.Debug($"Detect Country system {k}: no address is set (country_lookup_{k}); not asked");
            Host.Log.Debug(failureLine);
            onFailure();
            yield break;
        }
        var request = WebClient.Of(Host).Get(address + query);
        Pending = request;
        try
        {
            yield return request;
        }
        finally
        {
            // Ends the request when the menu goes before the reply comes.
            request.Cancel();
            Pending = null;
        }

        if (request.Result == WebResult.NetworkError)
        {
            Host.Log.Debug(failureLine);
            onFailure();
            yield break;
        }

        var reply = FlatJson.Read<Country>(request.Body).Value;
        string value = field(reply);
        Host.Log.Debug($"Detect Country system {k}: {value}");
        russian_contry_check = Array.IndexOf(region, value) >= 0;
        SelectCountry();
    }

    private void SelectCountry()
    {
        Finished = true;
        if (russian_contry_check)
        {
            SaveKeys.SetFlag(Prefs, SaveKeys.ads_ru_region);
            return;
        }
        if (Prefs.HasKey(SaveKeys.ads_ru_region)) Prefs.DeleteKey(SaveKeys.ads_ru_region);
        if (ya_mediation_active) SaveKeys.SetFlag(Prefs, SaveKeys.europe_region);
        else if (Prefs.HasKey(SaveKeys.europe_region)) Prefs.DeleteKey(SaveKeys.europe_region);
    }

    private void SelectCountryLanguageDevice()
    {
        Finished = true;
        if (string.Equals(Host.Platform.DeviceLanguage, "ru", StringComparison.OrdinalIgnoreCase))
            SaveKeys.SetFlag(Prefs, SaveKeys.ads_ru_region);
        else if (Prefs.HasKey(SaveKeys.ads_ru_region))
            Prefs.DeleteKey(SaveKeys.ads_ru_region);
    }
}
