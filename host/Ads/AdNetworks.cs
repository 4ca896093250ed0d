using System.Globalization;

namespace Zorvak.Host;

/// <summary>
/// The two house-ads networks of the game, the one full-screen place they share, and the pump
/// that hands their news to the game: every callback and event of both networks is delivered
/// here on the main thread, between the frame steps, never from inside the call that caused it.
/// </summary>
public sealed class AdNetworks : HostSystem
{
    /// <summary>Base address of the video network's server; unset, it is never asked and everything fails at once.</summary>
    public const string VideoAddressSetting = "ads_video_address";
    /// <summary>Base address of the regional network's server; unset, it is never asked and every load fails at once.</summary>
    public const string RegionalAddressSetting = "ads_regional_address";

    public const float DefaultLoadTimeout = 10f;

    private readonly List<ActiveLoad> _loads = new();
    private readonly List<Action> _events = new();
    private AdOverlay? _overlay;
    private VideoAdNetwork? _video;
    private RegionalAdNetwork? _regional;

    public static AdNetworks Of(GameHost host) => host.GetSystem<AdNetworks>() ?? host.AddSystem(new AdNetworks());

    // After the interface has handled this frame's clicks on the ad, before the sound mix.
    public override int Order => 910;

    public AdOverlay Overlay => _overlay ??= new AdOverlay(Host.Time);
    public VideoAdNetwork Video => _video ??= new VideoAdNetwork(this);
    public RegionalAdNetwork Regional => _regional ??= new RegionalAdNetwork(this);

    /// <summary>The game's own cards; without any, every load fails for want of something to show.</summary>
    public IPromoCatalogue? Catalogue { get; set; }

    /// <summary>Wall-clock seconds a load waits for the server before it counts as failed.</summary>
    public float LoadTimeout { get; set; } = DefaultLoadTimeout;

    /// <summary>Requests to the servers on their way (what a test waits on).</summary>
    public int LoadsInFlight => _loads.Count;

    /// <summary>News waiting for the next delivery.</summary>
    public int PendingEvents => _events.Count;

    // ---- Delivery ----

    /// <summary>Queues news for the game; it is delivered at the end of this frame (or the next, when posted during a delivery).</summary>
    internal void Post(Action deliver) => _events.Add(deliver);

    public override void LateFrame(float dt)
    {
        double now = Host.Time.RealNow;
        for (int i = 0; i < _loads.Count; i++)
        {
            var active = _loads[i];
            if (!active.Load.Poll(now)) continue;
            _loads.RemoveAt(i--);
            active.Done(active.Load);
        }
        Overlay.Tick(Host.Time.RealDelta);
        Deliver();
    }

    private void Deliver()
    {
        if (_events.Count == 0) return;
        // Only what was queued before this delivery: news caused by a handler waits a frame, so a
        // handler that loads again on every failure cannot spin inside one frame.
        var batch = _events.ToArray();
        _events.Clear();
        foreach (var deliver in batch)
        {
            try { deliver(); }
            catch (Exception e) { Host.Log.Error($"an ad event handler failed: {e}"); }
        }
    }

    public override void SceneUnloading(Scene scene)
    {
        // The listeners are the going scene's components: nothing more is said to them.
        foreach (var active in _loads) active.Load.Cancel();
        _loads.Clear();
        _events.Clear();
        _overlay?.Drop();
        _video?.Reset();
        _regional?.Reset();
    }

    public override void Quit() => SceneUnloading(Host.Scene);

    // ---- Loads ----

    internal AdLoad StartLoad(string addressSetting, string path, IEnumerable<(string key, string value)> query, Action<AdLoad> done)
    {
        string baseAddress = GameSettings.Of(Host).Get(addressSetting, "").Trim();
        var load = new AdLoad(baseAddress.Length == 0 ? null : WebClient.Of(Host).Get(Compose(baseAddress, path, query)),
            Host.Time.RealNow + Math.Max(0.1f, LoadTimeout), LoadTimeout);
        _loads.Add(new ActiveLoad(load, done));
        return load;
    }

    internal void Forget(AdLoad load)
    {
        load.Cancel();
        _loads.RemoveAll(a => a.Load == load);
    }

    internal static string Compose(string baseAddress, string path, IEnumerable<(string key, string value)> query)
    {
        var q = string.Join("&", query.Select(p => Uri.EscapeDataString(p.key) + "=" + Uri.EscapeDataString(p.value)));
        return baseAddress.TrimEnd('/') + "/" + path.TrimStart('/') + (q.Length > 0 ? "?" + q : "");
    }

    // ---- Cards ----

    /// <summary>The card the server named, else the next one of the rotation; null when the game offers none.</summary>
    internal PromoCard? PickCard(string requested, ref int rotation)
    {
        var cards = Catalogue?.Cards;
        if (cards is null || cards.Count == 0) return null;
        foreach (var c in cards) if (c.Id == requested) return c;
        var card = cards[(int)((uint)rotation % (uint)cards.Count)];
        rotation++;
        return card;
    }

    /// <summary>The same card in the player's current language (the language may have changed since the load).</summary>
    internal PromoCard Refresh(PromoCard card)
    {
        var cards = Catalogue?.Cards;
        if (cards is not null) foreach (var c in cards) if (c.Id == card.Id) return c;
        return card;
    }

    private sealed record ActiveLoad(AdLoad Load, Action<AdLoad> Done);
}

/// <summary>Why a load or a start-up of a network failed.</summary>
public enum AdFailure
{
    None,
    /// <summary>No server address is set: nothing was asked.</summary>
    NotConfigured,
    /// <summary>The request got no reply (no connection, a name or socket failure).</summary>
    NoConnection,
    /// <summary>The server answered with an error status.</summary>
    ServerError,
    /// <summary>The reply was not a JSON object, or too large to read.</summary>
    UnreadableReply,
    /// <summary>The server had no ad to give.</summary>
    NoFill,
    /// <summary>The server did not answer within the load time-out.</summary>
    TimedOut,
    /// <summary>The game offers no card to show.</summary>
    NoCreative,
    /// <summary>The network has not started, or its start-up failed.</summary>
    NotInitialized,
    /// <summary>A show was asked for while nothing was loaded.</summary>
    NotLoaded,
    /// <summary>Another ad is on screen.</summary>
    AlreadyShowing,
    /// <summary>The ad was destroyed, or the scene went, before its load ended.</summary>
    Cancelled,
}

/// <summary>What a network server says to a load: every field optional.</summary>
internal sealed class AdServerReply
{
    /// <summary>"none" when the server has no ad to give.</summary>
    public string fill = "";
    /// <summary>The id of the card to show; another or none lets the network's rotation choose.</summary>
    public string card = "";
    public string reward_amount = "";
    public string reward_type = "";
    /// <summary>Passed on untouched with the impression event.</summary>
    public string impression = "";
}

/// <summary>One request to a network's server, watched from the main thread until it ends or times out.</summary>
internal sealed class AdLoad
{
    private readonly WebRequest? _request;
    private readonly double _deadline;
    private readonly float _timeout;

    internal AdLoad(WebRequest? request, double deadline, float timeout)
    {
        _request = request; _deadline = deadline; _timeout = timeout;
    }

    public bool IsDone { get; private set; }
    public AdFailure Failure { get; private set; }
    public string Message { get; private set; } = "";
    public AdServerReply Reply { get; private set; } = new();

    /// <summary>Checks the request; true once the load has an outcome.</summary>
    public bool Poll(double realNow)
    {
        if (IsDone) return true;
        if (_request is null) return End(AdFailure.NotConfigured, "no server address is set");
        if (!_request.IsDone)
        {
            if (realNow < _deadline) return false;
            _request.Cancel();
            return End(AdFailure.TimedOut, $"no answer within {_timeout.ToString("0.#", CultureInfo.InvariantCulture)} s");
        }
        switch (_request.Result)
        {
            case WebResult.NetworkError:
                return End(AdFailure.NoConnection, "no connection: " + _request.Error);
            case WebResult.HttpStatus:
                return End(AdFailure.ServerError, $"the server answered {_request.StatusCode}");
        }
        if (_request.BodyTooLarge) return End(AdFailure.UnreadableReply, "the reply is too large");
        var reading = FlatJson.Read<AdServerReply>(_request.Body);
        if (!reading.IsReadable) return End(AdFailure.UnreadableReply, "the reply is " + reading.Error);
        Reply = reading.Value;
        if (string.Equals(Reply.fill, "none", StringComparison.OrdinalIgnoreCase)) return End(AdFailure.NoFill, "no ad to give");
        return End(AdFailure.None, "");
    }

    public void Cancel()
    {
        _request?.Cancel();
        if (!IsDone) { IsDone = true; Failure = AdFailure.Cancelled; Message = "cancelled"; }
    }

    private bool End(AdFailure failure, string message)
    {
        IsDone = true; Failure = failure; Message = message;
        return true;
    }
}
