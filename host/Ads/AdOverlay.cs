namespace Zorvak.Host;

/// <summary>The three kinds of full-screen ad.</summary>
public enum AdFormat
{
    /// <summary>A still card; the close button comes after a short delay.</summary>
    Interstitial,
    /// <summary>A short counted-down card; it can be skipped once the close button shows.</summary>
    VideoInterstitial,
    /// <summary>A counted-down card that pays its reward only when it runs to the end.</summary>
    Rewarded,
}

/// <summary>
/// One ad on screen. Its clock is wall-clock time, since the game beneath is paused while it
/// shows; a frame hitch counts for at most <see cref="AdOverlay.MaxStep"/>.
/// </summary>
public sealed class AdScreen
{
    internal AdScreen(AdFormat format, PromoCard card, float closeDelay, float duration, string network)
    {
        Format = format; Card = card; CloseDelay = closeDelay; Duration = duration; Network = network;
    }

    public AdFormat Format { get; }
    public PromoCard Card { get; }
    /// <summary>Which network shows it (for the corner badge and the log).</summary>
    public string Network { get; }
    /// <summary>Seconds on screen before the close button (and Esc) work.</summary>
    public float CloseDelay { get; }
    /// <summary>Length of a counted-down card; 0 for a still one.</summary>
    public float Duration { get; }
    public float Elapsed { get; private set; }

    public bool CanClose => Elapsed >= CloseDelay;
    /// <summary>Seconds until a counted-down card ends (0 for a still card and once it has ended).</summary>
    public float Remaining => Duration > 0 ? Math.Max(0f, Duration - Elapsed) : 0f;
    /// <summary>Seconds until the close button shows.</summary>
    public float CloseIn => Math.Max(0f, CloseDelay - Elapsed);
    /// <summary>A counted-down card ran to its end.</summary>
    public bool RanToEnd { get; private set; }

    internal Action? Ended;          // ran to the end (once)
    internal Action? Clicked;
    internal Action<bool>? Closed;   // with whether it ran to the end

    internal void Advance(float seconds)
    {
        Elapsed += seconds;
        if (Duration > 0 && !RanToEnd && Elapsed >= Duration)
        {
            RanToEnd = true;
            Ended?.Invoke();
        }
    }
}

/// <summary>
/// The one full-screen ad place both networks share: at most one ad at a time, the game's time
/// held while it shows. The game's card view draws <see cref="Current"/> and binds its close and card
/// buttons to <see cref="Close"/> and <see cref="Click"/>.
/// </summary>
public sealed class AdOverlay
{
    /// <summary>The most wall-clock time one frame adds to an ad's clock.</summary>
    public const float MaxStep = 0.25f;

    private readonly GameTime _time;

    internal AdOverlay(GameTime time) => _time = time;

    public AdScreen? Current { get; private set; }
    public bool IsOpen => Current is not null;

    /// <summary>Puts an ad on screen; false when another one is already there.</summary>
    internal bool TryOpen(AdScreen screen)
    {
        if (Current is not null) return false;
        Current = screen;
        _time.Hold(this);
        return true;
    }

    /// <summary>The close button or Esc: ignored until the close delay has passed.</summary>
    public bool Close()
    {
        var screen = Current;
        if (screen is null || !screen.CanClose) return false;
        Current = null;
        _time.Release(this);
        screen.Closed?.Invoke(screen.RanToEnd);
        return true;
    }

    /// <summary>The player pressed the card itself.</summary>
    public void Click() => Current?.Clicked?.Invoke();

    internal void Tick(float realDelta)
    {
        if (Current is null) return;
        float step = float.IsFinite(realDelta) ? Math.Clamp(realDelta, 0f, MaxStep) : 0f;
        Current.Advance(step);
    }

    /// <summary>Takes the ad away without a word to anyone (the scene is going).</summary>
    internal void Drop()
    {
        Current = null;
        _time.Release(this);
    }
}
