using System.Diagnostics;
using Zorvak.Desktop;

namespace Zorvak.Tests.Desktop;

[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public class LinkTests
{
    private const string Store = "https://store.test/apps/details";

    [Theory]
    [InlineData("https://example.org/a?b=c", null, "https://example.org/a?b=c")]
    [InlineData("http://example.org", null, "http://example.org/")]
    [InlineData("market://details?id=com.zorvak.city", Store, Store + "?id=com.zorvak.city")]
    [InlineData("market://details?id=com.zorvak.city", null, null)]                 // no store page set: nothing to open
    [InlineData("market://details?id=com.zorvak.city", "  ", null)]
    [InlineData("market://search?q=cars", Store, null)]
    [InlineData("file:///etc/passwd", null, null)]
    [InlineData("javascript:alert(1)", null, null)]
    [InlineData("https://example.org/\nrm -rf", null, null)]
    [InlineData("-–help", null, null)]
    [InlineData("", null, null)]
    // The store page is outside input too: after the mapping it must still be a web address.
    [InlineData("market://details?id=a", "file:///etc/passwd", null)]
    [InlineData("market://details?id=a", "/usr/bin/xterm", null)]
    [InlineData("market://details?id=a", "xterm", null)]
    [InlineData("market://details?id=a", "javascript:alert(1)//", null)]
    [InlineData("market://details?id=a", "ftp://store.test/details", null)]
    [InlineData("market://details?id=a", "https://", null)]
    [InlineData("market://details?id=a", "https://store.test/\n--help", null)]
    [InlineData("market://details?id=a", "-https://store.test/", null)]
    public void Only_web_addresses_reach_the_system_opener(string url, string? storePage, string? opened) =>
        Assert.Equal(opened, DesktopPlatform.ToOpenableUrl(url, storePage));

    [Fact]
    public void Helper_programs_are_found_in_absolute_path_folders_only()
    {
        using var dir = new FakePrograms();
        string inPath = dir.Make("bin", "zorvak-helper-probe");
        dir.Make("cwd", "zorvak-helper-probe");
        string cwd = Path.Combine(dir.Root, "cwd");

        Assert.Equal(inPath, SystemPrograms.Find("zorvak-helper-probe", Path.Combine(dir.Root, "bin")));
        // A relative entry depends on the working folder and is never searched (the game run
        // below covers an empty entry and ".", which need the game's own working folder).
        string relative = Path.GetRelativePath(Environment.CurrentDirectory, cwd);
        Assert.True(File.Exists(Path.Combine(relative, "zorvak-helper-probe")));
        Assert.Null(SystemPrograms.Find("zorvak-helper-probe", $"{relative}{Path.PathSeparator}{Path.PathSeparator}."));
        Assert.Null(SystemPrograms.Find("../cwd/zorvak-helper-probe", Path.Combine(dir.Root, "bin")));
        // A file without an execute bit is not a program.
        File.SetUnixFileMode(inPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.Null(SystemPrograms.Find("zorvak-helper-probe", Path.Combine(dir.Root, "bin")));
    }

    [Fact]
    public void A_headless_run_opens_no_program_and_says_what_it_would_have_opened()
    {
        using var dir = new FakePrograms();
        dir.Make("bin", "xdg-open");
        var r = RunMenu(dir, headless: true, path: Path.Combine(dir.Root, "bin") + ":/usr/bin:/bin");
        Assert.True(r.ExitCode == 0, r.Err);
        Assert.Contains("headless run: would open https://games.test/zorvak", r.Out);
        Assert.Empty(dir.Ran());
    }

    [WindowFact]
    public void A_window_run_opens_links_and_matches_fonts_with_programs_from_PATH_never_from_the_working_folder()
    {
        using var dir = new FakePrograms();
        dir.Make("cwd", "xdg-open");
        dir.Make("cwd", "fc-match");
        // PATH names the working folder three ways; the fakes there must still never run.
        var r = RunMenu(dir, headless: false, path: ":.:../cwd:/usr/bin:/bin");
        Assert.True(r.ExitCode == 0, r.Err);
        Assert.Empty(dir.Ran());

        // The same fake opener in a PATH folder runs and gets the link: the check above can see a run.
        dir.Make("bin", "xdg-open");
        r = RunMenu(dir, headless: false, path: Path.Combine(dir.Root, "bin") + ":/usr/bin:/bin");
        Assert.True(r.ExitCode == 0, r.Err);
        Assert.Equal(["bin/xdg-open https://games.test/zorvak"], dir.Ran());
    }

    /// <summary>The menu with the other-games button pressed, started in the fakes' working folder.</summary>
    private static GameProcess.Result RunMenu(FakePrograms dir, bool headless, string path)
    {
        string script = Path.Combine(dir.Root, "press.txt");
        File.WriteAllText(script, "0.3 press button_othergames\n1.5 quit\n");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = Path.Combine(dir.Root, "cwd") };
        foreach (var a in new[] { GameProcess.Executable, "--scene", "1", "--script", script, "--profile", Path.Combine(dir.Root, "profile"), "--set", "other_games_url=https://games.test/zorvak" })
            psi.ArgumentList.Add(a);
        if (headless) psi.ArgumentList.Add("--headless");
        psi.Environment["PATH"] = path;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException("the game did not exit"); }
        return new GameProcess.Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Shell scripts that only write down that they ran, in folders under one root.</summary>
    private sealed class FakePrograms : IDisposable
    {
        public string Root { get; } = Directory.CreateTempSubdirectory("zorvak-programs-").FullName;
        private string Log => Path.Combine(Root, "ran.log");

        public FakePrograms() => Directory.CreateDirectory(Path.Combine(Root, "cwd"));

        public string Make(string folder, string name)
        {
            string dir = Path.Combine(Root, folder);
            Directory.CreateDirectory(dir);
            string file = Path.Combine(dir, name);
            File.WriteAllText(file, $"#!/bin/sh\necho \"{folder}/{name} $*\" >> '{Log}'\n");
            File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            return file;
        }

        public string[] Ran() => File.Exists(Log) ? File.ReadAllLines(Log) : [];

        public void Dispose() { try { Directory.Delete(Root, true); } catch (IOException) { } }
    }
}
