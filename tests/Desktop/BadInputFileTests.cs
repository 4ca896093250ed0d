/*
 * Checks how script and settings files are refused, and how much the script code can take. Two
 * tests run the real game as a child process and judge it by its exit code and by the single line
 * on stderr. The other two stay in this process: one gives ScriptParser a line of a million
 * characters, the other passes 100,000 parsed actions through ScriptRunner into a host.
 */
using System.Diagnostics;
using Zorvak.Desktop;

namespace Zorvak.Tests.Desktop;

/// <summary>
/// A script or settings file named on the command line that is not a readable text file of a
/// sane size stops the real game at once with exit code 2 and one short line saying why: no hang
/// on a FIFO, no running out of memory on a device, no unhandled exception.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public class BadInputFileTests
{
    public static TheoryData<string, string, string> Cases()
    {
        // Two options times four kinds gives eight cases. Both options must use the same wording,
        // so a message changed for one of them fails here.
        var data = new TheoryData<string, string, string>();
        foreach (var option in new[] { "--script", "--settings" })
        {
            data.Add(option, "fifo", "it is a FIFO, not a file");
            data.Add(option, "link to /dev/zero", "it is a device, not a file");
            data.Add(option, "oversized", "bytes allowed");
            data.Add(option, "folder", "no such file");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_game_refuses_the_file_with_exit_2_and_one_line(string option, string kind, string says)
    {
        using var dir = new TempFolder();
        string path = Path.Combine(dir.Path, "input");
        switch (kind)
        {
            case "fifo":
                // Nothing ever writes to this FIFO, so a game that tried to read it would block
                // until the 30-second timeout below fails the test.
                using (var p = Process.Start("mkfifo", [path])) p.WaitForExit();
                break;
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "oversized":
                // One byte over the larger of the two limits makes the same file too big for
                // either option. SetLength sets the size without the test writing any content.
                using (var fs = File.Create(path)) fs.SetLength(Math.Max(ScriptParser.MaxFileBytes, Zorvak.Host.GameSettings.MaxFileBytes) + 1);
                break;
            case "folder": Directory.CreateDirectory(path); break;
        }

        var r = GameProcess.Run(["--headless", "--scene", "1", "--quit-after", "0.2", "--profile", Path.Combine(dir.Path, "profile"), option, path], timeoutMs: 30_000);

        Assert.True(r.ExitCode == 2, $"exit {r.ExitCode}: {r.Err}");
        // Assert.Single also returns the line, so a stack trace or a second message fails before
        // the wording is looked at.
        var line = Assert.Single(r.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(says, line);
        Assert.True(line.Length < 300, line);
    }

    [AsAnotherUserFact]
    public void An_unreadable_script_or_settings_file_is_refused_with_exit_2()
    {
        using var dir = new UnreadableProgressTests.SharedFolder(sticky: false);
        foreach (var option in new[] { "--script", "--settings" })
        {
            string path = Path.Combine(dir.Path, option.TrimStart('-'));
            // The content is valid for its option, which leaves the missing permissions as the
            // only reason to refuse the file.
            File.WriteAllText(path, option == "--script" ? "0.1 quit\n" : "{}");
            // Mode None removes even the owner's read bit. Root ignores permission bits, so the
            // game has to run as another user for this to matter.
            File.SetUnixFileMode(path, UnixFileMode.None);

            var r = AsAnotherUserFactAttribute.Run(["--headless", "--scene", "1", "--quit-after", "0.2", "--profile", Path.Combine(dir.Path, "profile"), option, path]);

            Assert.True(r.ExitCode == 2, $"{option}: exit {r.ExitCode}: {r.Err}");
            var line = Assert.Single(r.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains("denied", line);
        }
    }

    [Fact]
    public void An_error_quoting_a_huge_line_shows_only_its_start()
    {
        var e = Assert.Throws<ScriptException>(() => ScriptParser.Parse("1 " + new string('j', 1_000_000) + " now"));
        Assert.StartsWith("line 1: unknown action 'jjjj", e.Message);
        Assert.True(e.Message.Length < 200, $"{e.Message.Length} characters");
    }

    [Fact]
    public void Many_type_lines_due_at_once_all_arrive_in_order_in_one_frame()
    {
        using var host = Zorvak.Scenes.GameBootstrap.CreateHost();
        host.RegisterScene(90, "empty", _ => { });
        host.LoadSceneNow(90);
        // Line i types the letter i % 26, all at time 0, so a single Apply has to deliver the lot
        // and the order can be read back from the text.
        var lines = string.Concat(Enumerable.Range(0, 100_000).Select(i => $"0 type {(char)('a' + i % 26)}\n"));
        var runner = new ScriptRunner(ScriptParser.Parse(lines));

        runner.Apply(host);

        var typed = host.Input.TypedText;
        Assert.Equal(100_000, typed.Length);
        Assert.Equal("abcdefghijklmnopqrstuvwxyzab", typed[..28]);
        // 99,999 % 26 is 3, so the last letter must be 'd'.
        Assert.Equal((char)('a' + 99_999 % 26), typed[^1]);
    }

    private sealed class TempFolder : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("zorvak-input-").FullName;
        public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
    }
}
