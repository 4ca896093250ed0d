namespace Zorvak.Host;

/// <summary>
/// What the game asks of the device: its language, the screen, quality levels, links. The
/// desktop fills it in; headless runs keep the defaults.
/// </summary>
public sealed class PlatformInfo
{
    /// <summary>Two-letter ISO 639-1 code of the system language, lower case ("en", "ru", "uk").</summary>
    public string DeviceLanguage { get; set; } = "en";
    public int ScreenWidth { get; set; } = 1920;
    public int ScreenHeight { get; set; } = 1080;
    public string PackageId { get; set; } = "com.zorvak.city";

    private int _quality = 3;
    /// <summary>Renderer quality level: 1 = low, 3 = high.</summary>
    public int QualityLevel
    {
        get => _quality;
        set
        {
            if (value is < 1 or > 3) return;
            if (ForcedQualityLevel is { } forced) value = forced;
            _quality = value;
            QualityChanged?.Invoke(value);
        }
    }

    /// <summary>
    /// A level the player asked for on the command line: it holds for the whole run, over the
    /// level the game's own settings would set.
    /// </summary>
    public int? ForcedQualityLevel
    {
        get => _forced;
        set { _forced = value is >= 1 and <= 3 ? value : null; if (_forced is { } f) QualityLevel = f; }
    }
    private int? _forced;
    public event Action<int>? QualityChanged;

    private float _volume = 1f;
    public float MasterVolume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _volume;
    }

    /// <summary>Whether the window fills the screen: the settings set it, the desktop follows it (F11 flips it too).</summary>
    public bool FullScreen { get; set; }

    /// <summary>Links the game asked to open, in order (what the desktop opened, or would have).</summary>
    public List<string> OpenedLinks { get; } = new();

    /// <summary>Set by the desktop to hand links to the system; headless runs only record them.</summary>
    public Func<string, bool>? LinkOpener { get; set; }

    /// <summary>
    /// Opens an http, https or store-details link in the system. Anything else is refused, and
    /// nothing ever goes through a shell.
    /// </summary>
    public bool OpenLink(string url)
    {
        if (!IsOpenableLink(url)) return false;
        OpenedLinks.Add(url);
        return LinkOpener?.Invoke(url) ?? true;
    }

    public static bool IsOpenableLink(string url)
    {
        if (string.IsNullOrWhiteSpace(url) || url.Any(char.IsControl)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        return uri.Scheme is "http" or "https" || (uri.Scheme == "market" && uri.Host == "details");
    }
}
