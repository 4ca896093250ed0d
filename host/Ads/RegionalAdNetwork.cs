using System.Globalization;

namespace Zorvak.Host;

/// <summary>What goes with a load besides the ad unit; the game sends an empty one.</summary>
public sealed class AdRequest
{
    private readonly Dictionary<string, string> _parameters = new(StringComparer.Ordinal);

    private AdRequest() { }

    /// <summary>A request with no targeting at all.</summary>
    public static AdRequest Empty() => new();

    public IReadOnlyDictionary<string, string> Parameters => _parameters;
}

/// <summary>Why a load or a show of a regional ad failed.</summary>
public sealed class AdErrorEventArgs(AdFailure failure, string message) : EventArgs
{
    public AdFailure Failure { get; } = failure;
    public string Message { get; } = message;
}

/// <summary>What the server said about a shown ad, passed on as it came.</summary>
public sealed class AdImpressionEventArgs(string rawData) : EventArgs
{
    public string RawData { get; } = rawData;
}

/// <summary>The reward a rewarded ad grants when it runs to its end.</summary>
public sealed class AdRewardEventArgs(int amount, string type) : EventArgs
{
    public int Amount { get; } = amount;
    public string Type { get; } = type;
}

/// <summary>
/// The regional network: network-wide consent flags, and interstitial and rewarded ads made for
/// ad unit ids. Each ad is loaded, shown once and then is spent; loading it again fetches another.
/// </summary>
public sealed class RegionalAdNetwork
{
    private readonly AdNetworks _networks;
    private readonly List<RegionalAd> _ads = new();
    internal int Rotation;

    internal RegionalAdNetwork(AdNetworks networks) => _networks = networks;

    internal AdNetworks Networks => _networks;

    public bool UserConsent { get; private set; }
    public bool AgeRestrictedUser { get; private set; }

    /// <summary>Seconds before an interstitial card can be closed.</summary>
    public float InterstitialCloseDelay { get; set; } = 3f;
    /// <summary>Seconds a rewarded card runs before it grants its reward.</summary>
    public float RewardedDuration { get; set; } = 10f;
    /// <summary>Seconds before a rewarded card can be closed (closing it early forfeits the reward).</summary>
    public float RewardedCloseDelay { get; set; } = 2f;

    public void SetUserConsent(bool given) => UserConsent = given;
    public void SetAgeRestrictedUser(bool restricted) => AgeRestrictedUser = restricted;

    public RegionalInterstitial CreateInterstitial(string adUnitId) => Track(new RegionalInterstitial(this, adUnitId ?? ""));
    public RegionalRewardedAd CreateRewarded(string adUnitId) => Track(new RegionalRewardedAd(this, adUnitId ?? ""));

    /// <summary>Ads made and not destroyed (what a test checks for leaks).</summary>
    public int LiveAds => _ads.Count(a => !a.IsDestroyed);

    private T Track<T>(T ad) where T : RegionalAd
    {
        _ads.RemoveAll(a => a.IsDestroyed && !a.IsOnScreen);
        _ads.Add(ad);
        return ad;
    }

    internal void Reset()
    {
        foreach (var ad in _ads) ad.DestroyQuietly();
        _ads.Clear();
    }
}

/// <summary>
/// One ad of the regional network. Its events are raised on the main thread between frames.
/// Destroying an ad that is on screen leaves the screen up until the player closes it, and the
/// events of that screen (click, dismissal, reward) still come.
/// </summary>
public abstract class RegionalAd
{
    private protected readonly RegionalAdNetwork Network;
    private AdLoad? _load;
    private PromoCard? _card;
    private AdServerReply _reply = new();
    private AdScreen? _screen;

    private protected RegionalAd(RegionalAdNetwork network, string unitId)
    {
        Network = network; UnitId = unitId;
    }

    public string UnitId { get; }
    public bool IsDestroyed { get; private set; }
    internal bool IsOnScreen => _screen is not null && Network.Networks.Overlay.Current == _screen;

    public event EventHandler? Loaded;
    public event EventHandler<AdErrorEventArgs>? FailedToLoad;
    // A house ad never takes the player out of the game, so these two stay silent here; they are
    // part of the ad's surface for callers written against networks that do.
#pragma warning disable CS0067
    public event EventHandler? ReturnedToApplication;
    public event EventHandler? LeftApplication;
#pragma warning restore CS0067
    public event EventHandler? Clicked;
    public event EventHandler? Shown;
    public event EventHandler? Dismissed;
    public event EventHandler<AdImpressionEventArgs>? Impression;
    public event EventHandler<AdErrorEventArgs>? FailedToShow;

    private protected abstract string FormatName { get; }

    /// <summary>Whether a card is loaded and not yet shown.</summary>
    public bool IsLoaded() => !IsDestroyed && _card is not null;

    /// <summary>Fetches a card from the server; a load already on its way is dropped for this one.</summary>
    public void Load(AdRequest request)
    {
        if (IsDestroyed) return;
        var networks = Network.Networks;
        if (_load is not null) networks.Forget(_load);
        _card = null;
        var query = new List<(string, string)>
        {
            ("unit", UnitId), ("format", FormatName),
            ("consent", Network.UserConsent ? "1" : "0"), ("age_restricted", Network.AgeRestrictedUser ? "1" : "0"),
        };
        foreach (var p in request.Parameters) query.Add((p.Key, p.Value));
        AdLoad? mine = null;
        mine = networks.StartLoad(AdNetworks.RegionalAddressSetting, "ad", query, load =>
        {
            if (_load != mine) return;
            _load = null;
            if (IsDestroyed) return;
            if (load.Failure != AdFailure.None)
            {
                Raise(() => FailedToLoad?.Invoke(this, new AdErrorEventArgs(load.Failure, load.Message)));
                return;
            }
            var card = networks.PickCard(load.Reply.card, ref Network.Rotation);
            if (card is null)
            {
                Raise(() => FailedToLoad?.Invoke(this, new AdErrorEventArgs(AdFailure.NoCreative, "the game offers no card")));
                return;
            }
            _card = card;
            _reply = load.Reply;
            Raise(() => Loaded?.Invoke(this, EventArgs.Empty));
        });
        _load = mine;
    }

    /// <summary>Shows the loaded card full-screen; a failure comes back as the failed-to-show event.</summary>
    public void Show()
    {
        if (IsDestroyed) return;
        var networks = Network.Networks;
        if (_card is null)
        {
            Raise(() => FailedToShow?.Invoke(this, new AdErrorEventArgs(AdFailure.NotLoaded, "the ad is not loaded")));
            return;
        }
        var screen = MakeScreen(networks.Refresh(_card));
        bool clicked = false;
        screen.Clicked = () =>
        {
            if (!clicked) { clicked = true; networks.Post(() => Clicked?.Invoke(this, EventArgs.Empty)); }
            networks.Overlay.Close();
        };
        screen.Closed = _ => networks.Post(() =>
        {
            if (_screen == screen) _screen = null;
            Dismissed?.Invoke(this, EventArgs.Empty);
        });
        if (!networks.Overlay.TryOpen(screen))
        {
            Raise(() => FailedToShow?.Invoke(this, new AdErrorEventArgs(AdFailure.AlreadyShowing, "another ad is on screen")));
            return;
        }
        _screen = screen;
        string impression = _reply.impression;
        _card = null;
        networks.Post(() => Shown?.Invoke(this, EventArgs.Empty));
        networks.Post(() => Impression?.Invoke(this, new AdImpressionEventArgs(impression)));
    }

    /// <summary>Ends the ad: its load stops and it says nothing more, unless it is on screen now.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        if (_load is not null) { Network.Networks.Forget(_load); _load = null; }
        _card = null;
    }

    internal void DestroyQuietly()
    {
        Destroy();
        _screen = null;
    }

    private protected abstract AdScreen MakeScreen(PromoCard card);

    private protected AdServerReply Reply => _reply;

    // Load and show outcomes of a destroyed ad are dropped; what its screen says is not.
    private protected void Raise(Action raise) => Network.Networks.Post(() => { if (!IsDestroyed) raise(); });
    private protected void RaiseFromScreen(Action raise) => Network.Networks.Post(raise);
}

/// <summary>A still full-screen card; the close button comes after <see cref="RegionalAdNetwork.InterstitialCloseDelay"/>.</summary>
public sealed class RegionalInterstitial : RegionalAd
{
    internal RegionalInterstitial(RegionalAdNetwork network, string unitId) : base(network, unitId) { }
    private protected override string FormatName => "interstitial";

    private protected override AdScreen MakeScreen(PromoCard card) =>
        new(AdFormat.Interstitial, card, Network.InterstitialCloseDelay, 0f, "regional");
}

/// <summary>A counted-down card that grants its reward when it runs to the end, and nothing when closed early.</summary>
public sealed class RegionalRewardedAd : RegionalAd
{
    public const int DefaultRewardAmount = 1;
    public const string DefaultRewardType = "reward";

    internal RegionalRewardedAd(RegionalAdNetwork network, string unitId) : base(network, unitId) { }
    private protected override string FormatName => "rewarded";

    public event EventHandler<AdRewardEventArgs>? Rewarded;

    private protected override AdScreen MakeScreen(PromoCard card)
    {
        var reply = Reply;
        int amount = int.TryParse(reply.reward_amount, NumberStyles.Integer, CultureInfo.InvariantCulture, out var a) && a >= 0 ? a : DefaultRewardAmount;
        string type = reply.reward_type.Length > 0 ? reply.reward_type : DefaultRewardType;
        var screen = new AdScreen(AdFormat.Rewarded, card, Network.RewardedCloseDelay, Math.Max(0.1f, Network.RewardedDuration), "regional");
        screen.Ended = () => RaiseFromScreen(() => Rewarded?.Invoke(this, new AdRewardEventArgs(amount, type)));
        return screen;
    }
}
