namespace Zorvak.Host;

/// <summary>
/// The player's profile folder, where the progress file and the debug log live: the folder given
/// on the command line, else the platform's per-user configuration folder.
/// </summary>
public static class ProfileDirectory
{
    public const string StoreFileName = "progress.json";
    public const string LogFileName = "zorvak.log";

    /// <summary>Resolves the folder and creates it when it is missing.</summary>
    public static string Resolve(string? overrideDir)
    {
        string dir = Locate(overrideDir, Environment.GetEnvironmentVariable, CurrentOs(),
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
            Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData));
        Directory.CreateDirectory(dir);
        return dir;
    }

    internal enum Os { Linux, Windows, MacOs }

    internal static Os CurrentOs() =>
        OperatingSystem.IsWindows() ? Os.Windows : OperatingSystem.IsMacOS() ? Os.MacOs : Os.Linux;

    /// <summary>Where the folder is, without touching the disk.</summary>
    internal static string Locate(string? overrideDir, Func<string, string?> env, Os os, string home, string appData)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir)) return Path.GetFullPath(overrideDir);
        switch (os)
        {
            case Os.Windows:
                return Path.Combine(string.IsNullOrEmpty(appData) ? Path.Combine(home, "AppData", "Roaming") : appData, "Zorvak");
            case Os.MacOs:
                return Path.Combine(home, "Library", "Application Support", "Zorvak");
            default:
                // A relative XDG_CONFIG_HOME is invalid and ignored, as the base-directory rules say.
                string? xdg = env("XDG_CONFIG_HOME");
                string config = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".config");
                return Path.Combine(config, "zorvak");
        }
    }
}
