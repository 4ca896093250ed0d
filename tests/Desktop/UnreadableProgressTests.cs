using System.Diagnostics;
using Zorvak.Host;

namespace Zorvak.Tests.Desktop;

/// <summary>
/// A progress file the player's account may not read must never be replaced by a fresh game's
/// defaults. The game runs as a user without rights to the file: as root that means running it
/// as "nobody", since root reads every file whatever its permissions.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public class UnreadableProgressTests
{
    private static readonly byte[] Progress = ProgressFileFormat.Serialize(new Dictionary<string, PrefValue> { ["moneys_save"] = PrefValue.Of(5000) });

    [AsAnotherUserFact]
    public void An_unreadable_file_is_moved_aside_untouched_and_the_new_game_saves_beside_it()
    {
        using var dir = new SharedFolder(sticky: false);
        string file = Path.Combine(dir.Path, ProfileDirectory.StoreFileName);
        File.WriteAllBytes(file, Progress);
        File.SetUnixFileMode(file, UnixFileMode.None);

        var run = AsAnotherUserFactAttribute.RunGame(dir.Path);

        Assert.True(run.ExitCode == 0, run.Err);
        Assert.Single(Lines(run.Err, "saved progress was unreadable"));
        var kept = Assert.Single(Directory.GetFiles(dir.Path, ProfileDirectory.StoreFileName + ".broken-*"));
        Assert.Equal(Progress, File.ReadAllBytes(kept));
        // The new game's own file took the old one's place; the player's old one is still the one kept.
        Assert.True(File.Exists(file));
        Assert.NotEqual(Progress, File.ReadAllBytes(file));
    }

    [AsAnotherUserFact(fileOwnedByAnother: true)]
    public void A_file_that_can_be_neither_read_nor_moved_is_left_as_it_is_and_nothing_is_saved()
    {
        // A shared folder with the sticky bit: the game may create files in it but not move the
        // file that belongs to someone else.
        using var dir = new SharedFolder(sticky: true);
        string file = Path.Combine(dir.Path, ProfileDirectory.StoreFileName);
        File.WriteAllBytes(file, Progress);
        File.SetUnixFileMode(file, UnixFileMode.None);

        var run = AsAnotherUserFactAttribute.RunGame(dir.Path);

        Assert.True(run.ExitCode == 0, run.Err);
        var line = Assert.Single(Lines(run.Err, "saved progress was unreadable"));
        Assert.Contains("in memory", line);
        Assert.Empty(Lines(run.Err, "saving progress failed"));
        Assert.Equal(Progress, File.ReadAllBytes(file));
        Assert.Equal([file], Directory.GetFiles(dir.Path, ProfileDirectory.StoreFileName + "*"));
    }

    private static string[] Lines(string text, string part) =>
        text.Split('\n').Where(l => l.Contains(part, StringComparison.Ordinal)).ToArray();

    /// <summary>A folder under the temp folder that any user may write in.</summary>
    internal sealed class SharedFolder : IDisposable
    {
        public SharedFolder(bool sticky)
        {
            Path = Directory.CreateTempSubdirectory("zorvak-shared-").FullName;
            var all = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute
                | UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
                | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;
            File.SetUnixFileMode(Path, sticky ? all | UnixFileMode.StickyBit : all);
        }

        public string Path { get; }

        public void Dispose()
        {
            try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}

/// <summary>
/// A test that runs the game as a user other than the test's own when the tests run as root
/// (where file permissions do not apply); skipped when that cannot be arranged.
/// </summary>
public sealed class AsAnotherUserFactAttribute : FactAttribute
{
    private const string SetPriv = "/usr/bin/setpriv";
    private static bool IsRoot => Environment.UserName == "root";

    public AsAnotherUserFactAttribute(bool fileOwnedByAnother = false)
    {
        if (!OperatingSystem.IsLinux()) Skip = "file permissions are checked this way on Linux only";
        else if (IsRoot && !File.Exists(SetPriv)) Skip = "running as root without setpriv: no way to run the game as a user that permissions apply to";
        else if (fileOwnedByAnother && !IsRoot) Skip = "needs a file that belongs to another user, which only root can make";
    }

    internal static GameProcess.Result RunGame(string profile) =>
        Run(["--headless", "--scene", "1", "--quit-after", "0.5", "--profile", profile]);

    /// <summary>Runs the game with <paramref name="args"/> as a user that file permissions apply to.</summary>
    internal static GameProcess.Result Run(IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo(IsRoot ? SetPriv : "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (IsRoot)
        {
            foreach (var a in new[] { "--reuid=65534", "--regid=65534", "--clear-groups", "dotnet" }) psi.ArgumentList.Add(a);
            psi.Environment["HOME"] = Path.GetTempPath();
        }
        psi.ArgumentList.Add(GameProcess.Executable);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException("the game did not exit"); }
        return new GameProcess.Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}
