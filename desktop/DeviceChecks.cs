namespace Zorvak.Desktop;

/// <summary>
/// What this computer offers a window and a sound card, asked before the window library opens
/// either: without a display the library crashes instead of failing, and without a sound card its
/// audio back end prints a screen of errors before it gives up.
/// </summary>
public static class DeviceChecks
{
    public const string NoDisplayMessage =
        "zorvak: no display found (DISPLAY is not set): the game needs a graphical desktop; on a machine without one, run it under a virtual display: xvfb-run -a zorvak";

    /// <summary>Whether a window can be opened. Only X11 (and Wayland through its X server) needs asking about.</summary>
    public static bool HasDisplay(Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return true;
        return !string.IsNullOrWhiteSpace(env("DISPLAY"));
    }

    /// <summary>
    /// Whether a sound output is likely there: on Linux a playback device of the kernel's sound
    /// layer or a sound server's socket. Other systems always have an output to try.
    /// </summary>
    public static bool HasAudioOutput(Func<string, string?>? env = null, string devRoot = "/dev/snd")
    {
        env ??= Environment.GetEnvironmentVariable;
        if (!OperatingSystem.IsLinux()) return true;
        if (!string.IsNullOrWhiteSpace(env("PULSE_SERVER"))) return true;
        var runtime = env("XDG_RUNTIME_DIR");
        if (!string.IsNullOrWhiteSpace(runtime)
            && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
            return true;
        try
        {
            // Playback devices are pcmC<card>D<device>p.
            return Directory.Exists(devRoot) && Directory.EnumerateFileSystemEntries(devRoot, "pcmC*p").Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }
}
