namespace Zorvak.Desktop;

/// <summary>
/// Finds the system's helper programs (the font matcher, the link opener) by absolute path.
/// A bare program name handed to the process starter is also looked for in the working folder,
/// so a file of that name in the folder the game was started from would run; here only the
/// absolute folders of PATH and then the usual system folders are searched.
/// </summary>
public static class SystemPrograms
{
    private static readonly string[] SystemFolders = ["/usr/local/bin", "/usr/bin", "/bin"];

    /// <summary>The absolute path of the executable <paramref name="name"/>, or null when there is none.</summary>
    public static string? Find(string name, string? searchPath = null)
    {
        if (string.IsNullOrEmpty(name) || name.Contains('/') || name.Contains('\\')) return null;
        searchPath ??= Environment.GetEnvironmentVariable("PATH") ?? "";
        var folders = searchPath.Split(Path.PathSeparator)
            // An empty entry or "." means the working folder; relative entries depend on it too.
            .Where(Path.IsPathFullyQualified)
            .Concat(OperatingSystem.IsWindows() ? [] : SystemFolders);
        foreach (var folder in folders)
        {
            string candidate = Path.Combine(folder, name);
            if (IsExecutableFile(candidate)) return candidate;
            if (OperatingSystem.IsWindows() && IsExecutableFile(candidate + ".exe")) return candidate + ".exe";
        }
        return null;
    }

    private static bool IsExecutableFile(string path)
    {
        try
        {
            if (!File.Exists(path)) return false;
            if (OperatingSystem.IsWindows()) return true;
            const UnixFileMode anyExecute = UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;
            return (File.GetUnixFileMode(path) & anyExecute) != 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }
}
