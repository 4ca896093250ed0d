/*
 * Keeps one interstitial of the regional network on hand and replaces it as its events arrive.
 * Request destroys the held ad, creates and wires a new one, starts its load and remembers which
 * unit was used, so that RequestSameKind can repeat the choice. A failed load raises
 * check_connection and starts the NetChecker routine, which probes and requests again; a
 * successful load lowers the flag and stops the routine. OnCreated reads the unit ids and the
 * probe address, so it has to run before the first request.
 */
using System.Collections;
using Zorvak.Game.Core;
using Zorvak.Host;

namespace Zorvak.Game.Ads;

/// <summary>
/// The regional network's interstitial: the direct unit in the Russian region, the mediation
/// unit elsewhere. The ad is replaced after every show, click and dismissal; after a failed load
/// a single checker probes the internet every 5 s and loads again once the probe gets through.
/// </summary>
public sealed class Reclam_contr_ya : GameComponent
{
    /// <summary>
    /// Counted from the end of one probe to the start of the next: a probe taking 2 s puts about 7
    /// s between starts.
    /// </summary>
    public const float ProbePeriod = 5f;

    // Settings ("ads_regional_unit", "ads_regional_mediation_unit" and "ads_probe_address" override them).
    public string adUnitId = "";
    public string adUnitId_mediation = "";
    /// <summary>The page the internet probe fetches; unset, nothing is fetched and every probe fails.</summary>
    public string probe_address = "";

    private RegionalInterstitial? interstitial;
    private bool check_connection;
    /// <summary>
    /// Set by the last Request; false, meaning the direct unit, until one has run.
    /// </summary>
    private bool mediation;
    private Routine? _netChecker;

    internal RegionalInterstitial? Current => interstitial;
    internal bool CheckConnection => check_connection;
    internal bool Mediation => mediation;
    internal bool CheckerRunning => _netChecker is { IsRunning: true };

    private RegionalAdNetwork Network => AdNetworks.Of(Host).Regional;
    /// <summary>
    /// Null when no reclam_controller sits on the same object; the load handlers then skip the
    /// first-ad step.
    /// </summary>
    private reclam_controller? Dispatcher => Object.GetComponent<reclam_controller>();

    protected override void OnCreated()
    {
        var settings = GameSettings.Of(Host);
        adUnitId = settings.Get("ads_regional_unit", adUnitId);
        adUnitId_mediation = settings.Get("ads_regional_mediation_unit", adUnitId_mediation);
        // Trimmed so that an address made only of blanks counts as unset in NetChecker's length
        // test.
        probe_address = settings.Get("ads_probe_address", probe_address).Trim();
        Network.SetUserConsent(true);
    }

    public void RequestInterstitial_Ya() => Request(adUnitId, false);

    public void RequestInterstitial_Ya_mediation() => Request(adUnitId_mediation, true);

    private void Request(string unit, bool useMediation)
    {
        var network = Network;
        network.SetAgeRestrictedUser(true);
        interstitial?.Destroy();
        var ad = network.CreateInterstitial(unit);
        interstitial = ad;
        // Handlers are attached before Load, so a result raised during that call still reaches
        // them.
        ad.Loaded += HandleInterstitialLoaded;
        ad.FailedToLoad += HandleInterstitialFailedToLoad;
        ad.ReturnedToApplication += HandleReturnedToApplication;
        ad.LeftApplication += HandleLeftApplication;
        ad.Clicked += HandleAdClicked;
        ad.Shown += HandleInterstitialShown;
        ad.Dismissed += HandleInterstitialDismissed;
        ad.Impression += HandleImpression;
        ad.FailedToShow += HandleInterstitialFailedToShow;
        ad.Load(CreateAdRequest());
        mediation = useMediation;
    }

    private static AdRequest CreateAdRequest() => AdRequest.Empty();

    public void ShowInterstitial_Ya()
    {
        // Does nothing while the ad is still loading or none was requested; the call is not kept
        // for later.
        if (interstitial is not null && interstitial.IsLoaded()) interstitial.Show();
    }

    private void RequestSameKind()
    {
        if (mediation) RequestInterstitial_Ya_mediation();
        else RequestInterstitial_Ya();
    }

    // ---- Events ----

    public void HandleInterstitialLoaded(object? sender, EventArgs e)
    {
        Host.Log.Debug("HandleInterstitialLoaded event received");
        var dispatcher = Dispatcher;
        // The first ad is shown as soon as it loads. The flag is dropped here and also after a
        // failed load, so unless it is raised again, an ad obtained by a retry waits for a call to
        // ShowInterstitial_Ya.
        if (dispatcher is not null && dispatcher.first_ads_regional)
        {
            ShowInterstitial_Ya();
            dispatcher.first_ads_regional = false;
        }
        check_connection = false;
        StopRoutine(_netChecker);
        _netChecker = null;
    }

    public void HandleInterstitialFailedToLoad(object? sender, AdErrorEventArgs e)
    {
        Host.Log.Debug("HandleInterstitialFailedToLoad event received with message: " + e.Message);
        var dispatcher = Dispatcher;
        if (dispatcher is not null) dispatcher.first_ads_regional = false;
        check_connection = true;
        // Further failures while the checker runs only keep the flag up and start no second
        // routine.
        if (!CheckerRunning) _netChecker = StartRoutine(NetChecker());
    }

    public void HandleReturnedToApplication(object? sender, EventArgs e) => Host.Log.Debug("HandleReturnedToApplication event received");

    public void HandleLeftApplication(object? sender, EventArgs e) => Host.Log.Debug("HandleLeftApplication event received");

    public void HandleAdClicked(object? sender, EventArgs e)
    {
        Host.Log.Debug("HandleAdClicked event received");
        RequestSameKind();
    }

    public void HandleInterstitialShown(object? sender, EventArgs e)
    {
        Host.Log.Debug("HandleInterstitialShown event received");
        // The replacement is requested at the moment of showing, so interstitial no longer refers
        // to the ad that was shown. A show with one click and one dismissal makes three requests,
        // each destroying the ad held before it.
        RequestSameKind();
    }

    public void HandleInterstitialDismissed(object? sender, EventArgs e)
    {
        Host.Log.Debug("HandleInterstitialDismissed event received");
        RequestSameKind();
    }

    public void HandleImpression(object? sender, AdImpressionEventArgs e) =>
        Host.Log.Debug("HandleImpression event received with data: " + (e.RawData ?? ""));

    /// <summary>
    /// Only logs: the held ad stays in place and no new request is made here.
    /// </summary>
    public void HandleInterstitialFailedToShow(object? sender, AdErrorEventArgs e) =>
        Host.Log.Debug("HandleInterstitialFailedToShow event received with message: " + e.Message);

    // ---- The internet checker ----

    private IEnumerator NetChecker()
    {
        // The loop has no exit of its own; HandleInterstitialLoaded stops the routine.
        while (true)
        {
            if (check_connection)
            {
                bool through = false;
                if (probe_address.Length > 0)
                {
                    var probe = WebClient.Of(Host).Get(probe_address);
                    // The finally also runs if the iterator is disposed during the wait, so an
                    // abandoned probe is cancelled.
                    try { yield return probe; }
                    finally { probe.Cancel(); }
                    through = probe.Result == WebResult.Success;
                }
                if (through)
                {
                    // The flag stays up until a load succeeds, so if this request is still pending
                    // on the next pass, another successful probe destroys it and requests again.
                    RequestSameKind();
                    Host.Log.Debug("internet connection! => request mediation");
                }
                else Host.Log.Debug("no internet connection");
            }
            yield return Wait.Seconds(ProbePeriod);
        }
    }
}
