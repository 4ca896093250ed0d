namespace Zorvak.Host;

/// <summary>Hears how the video network's start-up ended.</summary>
public interface IVideoStartupListener
{
    void VideoStartupSucceeded();
    void VideoStartupFailed(AdFailure failure, string message);
}

/// <summary>Hears how a placement's load ended.</summary>
public interface IVideoLoadListener
{
    void VideoPlacementReady(string placement);
    void VideoPlacementFailed(string placement, AdFailure failure, string message);
}

/// <summary>Hears what happened to a show of a placement.</summary>
public interface IVideoShowListener
{
    void VideoShowFailed(string placement, AdFailure failure, string message);
    void VideoShowStarted(string placement);
    void VideoShowClicked(string placement);
    void VideoShowFinished(string placement, VideoShowOutcome outcome);
}

/// <summary>How a shown video card left the screen.</summary>
public enum VideoShowOutcome
{
    /// <summary>It ran to its end before it was closed.</summary>
    Completed,
    /// <summary>The player closed it before its end.</summary>
    Skipped,
}

/// <summary>
/// The video network: a game id, one start-up, and interstitial placements that are loaded
/// and shown by name. Each start-up and load is a GET to the network's server; without a server
/// address nothing is asked and the start-up fails at once. Every answer reaches its listener
/// on the main thread, between frames.
/// </summary>
public sealed class VideoAdNetwork
{
    public enum State { NotStarted, Starting, Started, Failed }

    private readonly AdNetworks _networks;
    private readonly Dictionary<string, PromoCard> _loaded = new(StringComparer.Ordinal);
    private readonly List<(string placement, IVideoLoadListener listener)> _waitingForStart = new();
    private string _gameId = "";
    private bool _testMode;
    private int _rotation;

    internal VideoAdNetwork(AdNetworks networks) => _networks = networks;

    public State Status { get; private set; } = State.NotStarted;

    /// <summary>Seconds a video card runs.</summary>
    public float Duration { get; set; } = 6f;
    /// <summary>Seconds before a video card can be skipped.</summary>
    public float SkipAfter { get; set; } = 4f;

    public bool IsLoaded(string placement) => _loaded.ContainsKey(placement);

    /// <summary>Starts the network once; a second call while it runs or after it ended changes nothing.</summary>
    public void Initialize(string gameId, bool testMode, IVideoStartupListener listener)
    {
        if (Status != State.NotStarted) return;
        _gameId = gameId ?? "";
        _testMode = testMode;
        Status = State.Starting;
        _networks.StartLoad(AdNetworks.VideoAddressSetting, "init",
            new[] { ("game", _gameId), ("test", _testMode ? "1" : "0") },
            load =>
            {
                bool ok = load.Failure == AdFailure.None;
                Status = ok ? State.Started : State.Failed;
                _networks.Post(() =>
                {
                    if (ok) listener.VideoStartupSucceeded();
                    else listener.VideoStartupFailed(load.Failure, load.Message);
                });
                // Loads asked for during the start-up go out (or fail) now.
                var waiting = _waitingForStart.ToArray();
                _waitingForStart.Clear();
                foreach (var (placement, l) in waiting) Load(placement, l);
            });
    }

    /// <summary>Loads a placement; a load asked for during the start-up waits for it.</summary>
    public void Load(string placement, IVideoLoadListener listener)
    {
        placement ??= "";
        switch (Status)
        {
            case State.Starting:
                _waitingForStart.Add((placement, listener));
                return;
            case State.NotStarted:
            case State.Failed:
                _networks.Post(() => listener.VideoPlacementFailed(placement, AdFailure.NotInitialized, "the network has not started"));
                return;
        }
        _networks.StartLoad(AdNetworks.VideoAddressSetting, "ad",
            new[] { ("game", _gameId), ("placement", placement), ("format", "video"), ("test", _testMode ? "1" : "0") },
            load =>
            {
                var card = load.Failure == AdFailure.None ? _networks.PickCard(load.Reply.card, ref _rotation) : null;
                if (load.Failure == AdFailure.None && card is null)
                {
                    _networks.Post(() => listener.VideoPlacementFailed(placement, AdFailure.NoCreative, "the game offers no card"));
                    return;
                }
                if (card is null)
                {
                    _networks.Post(() => listener.VideoPlacementFailed(placement, load.Failure, load.Message));
                    return;
                }
                _loaded[placement] = card;
                _networks.Post(() => listener.VideoPlacementReady(placement));
            });
    }

    /// <summary>Shows a loaded placement full-screen. What happens is told to the listener, a failure included.</summary>
    public void Show(string placement, IVideoShowListener listener)
    {
        placement ??= "";
        if (!_loaded.TryGetValue(placement, out var card))
        {
            _networks.Post(() => listener.VideoShowFailed(placement, AdFailure.NotLoaded, "nothing is loaded for this placement"));
            return;
        }
        var screen = new AdScreen(AdFormat.VideoInterstitial, _networks.Refresh(card), SkipAfter, Duration, "video");
        bool clicked = false;
        screen.Clicked = () =>
        {
            if (!clicked) { clicked = true; _networks.Post(() => listener.VideoShowClicked(placement)); }
            _networks.Overlay.Close();
        };
        screen.Closed = ranToEnd => _networks.Post(() =>
            listener.VideoShowFinished(placement, ranToEnd ? VideoShowOutcome.Completed : VideoShowOutcome.Skipped));
        if (!_networks.Overlay.TryOpen(screen))
        {
            _networks.Post(() => listener.VideoShowFailed(placement, AdFailure.AlreadyShowing, "another ad is on screen"));
            return;
        }
        // A shown card is used up: the placement shows again only after another load.
        _loaded.Remove(placement);
        _networks.Post(() => listener.VideoShowStarted(placement));
    }

    internal void Reset()
    {
        Status = State.NotStarted;
        _loaded.Clear();
        _waitingForStart.Clear();
    }
}
