/*
 * Checks where the profile folder is placed, how the log file is written and rotated, and how
 * outside text is made fit for a log line. ProfileDirectory.Locate takes environment, platform and
 * base folders as arguments, so the rules of each platform can be tested on one machine. Log
 * passes messages to its sinks, here a FileLogSink in a temporary folder, and keeps a History in
 * memory that the last test reads. LogText.Quote is tested directly, then Log is checked to escape
 * and cut in the same way.
 */
using System.Text.RegularExpressions;
using Zorvak.Host;

namespace Zorvak.Tests.Core;

public class ProfileAndLogTests
{
    /// <summary>
    /// The override wins, but a blank one counts as none. On Linux XDG_CONFIG_HOME comes next if it
    /// is an absolute path: "relative/cfg" and an empty value both fall back to .config under the
    /// home folder. MacOs ignores the variable.
    /// </summary>
    [Theory]
    [InlineData("/srv/profile", null, "Linux", "/srv/profile")]
    [InlineData(null, "/home/p/.cfg", "Linux", "/home/p/.cfg/zorvak")]
    [InlineData(null, null, "Linux", "/home/p/.config/zorvak")]
    [InlineData(null, "", "Linux", "/home/p/.config/zorvak")]
    [InlineData(null, "relative/cfg", "Linux", "/home/p/.config/zorvak")]
    [InlineData(null, "/ignored", "MacOs", "/home/p/Library/Application Support/Zorvak")]
    [InlineData(null, null, "Windows", "/appdata/Zorvak")]
    [InlineData("  ", "/home/p/.cfg", "Linux", "/home/p/.cfg/zorvak")]
    public void The_profile_folder_is_the_override_else_the_platforms_config_folder(string? over, string? xdg, string os, string expected)
    {
        string dir = ProfileDirectory.Locate(over, name => name == "XDG_CONFIG_HOME" ? xdg : null,
            Enum.Parse<ProfileDirectory.Os>(os), "/home/p", "/appdata");
        Assert.Equal(expected, dir.Replace('\\', '/'));
    }

    [Fact]
    public void Resolving_an_override_creates_the_folder_and_the_store_and_log_live_in_it()
    {
        using var profile = new TempProfile();
        string dir = Path.Combine(profile.Dir, "nested", "profile");
        // Neither "nested" nor "profile" exists yet, so Resolve has to create both levels.
        Assert.Equal(dir, ProfileDirectory.Resolve(dir));
        Assert.True(Directory.Exists(dir));

        var log = new Log();
        using (var sink = FileLogSink.InDirectory(dir))
        {
            log.AddSink(sink);
            // Declared inside the sink's block, so the store is disposed first and can still log
            // while it closes.
            using var store = PrefsStore.OpenFile(dir, log);
            store.SetInt("moneys_save", 1);
            log.Info("save_car_position");
        }
        Assert.True(File.Exists(Path.Combine(dir, "progress.json")));
        Assert.Contains("save_car_position", File.ReadAllText(Path.Combine(dir, "zorvak.log")));
    }

    [Fact]
    public void Log_lines_carry_a_timestamp_and_level_and_are_on_disk_as_soon_as_written()
    {
        using var profile = new TempProfile();
        string path = Path.Combine(profile.Dir, "zorvak.log");
        using var sink = new FileLogSink(path, LogLevel.Info);
        var log = new Log().AddSink(sink);

        log.Debug("below the minimum");
        log.Info("Привет \"log\"");
        log.Warn("careful");
        log.Error("broken");

        var lines = File.ReadAllLines(path); // read while the sink is still open
        // Four messages were logged; the Debug one is below the sink's minimum level of Info.
        Assert.Equal(3, lines.Length);
        // Level names are padded to five characters, which is why INFO is followed by two spaces
        // in the check below.
        var shape = new Regex(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z (INFO |WARN |ERROR) .+$");
        Assert.All(lines, l => Assert.Matches(shape, l));
        Assert.EndsWith("INFO  Привет \"log\"", lines[0]);
        Assert.EndsWith("ERROR broken", lines[2]);
    }

    [Fact]
    public void A_later_run_appends_and_a_log_that_grows_too_large_is_rotated_to_one_previous_file()
    {
        using var profile = new TempProfile();
        string path = Path.Combine(profile.Dir, "zorvak.log");
        using (var first = new FileLogSink(path)) first.Write(LogLevel.Info, "first run");
        // The first sink is closed by now; two lines in the file show that opening it again
        // appends instead of truncating.
        using (var second = new FileLogSink(path)) second.Write(LogLevel.Info, "second run");
        Assert.Equal(2, File.ReadAllLines(path).Length);

        using (var busy = new FileLogSink(path, rotateAtBytes: 4096))
            for (int i = 0; i < 500; i++) busy.Write(LogLevel.Debug, $"line {i} " + new string('x', 40));

        // The extra 200 bytes leave room for the line that crosses the limit.
        Assert.True(new FileInfo(path).Length < 4096 + 200);
        Assert.True(File.Exists(path + ".1"));
        Assert.True(new FileInfo(path + ".1").Length < 4096 + 200);
        Assert.Contains("line 499", File.ReadAllText(path));

        // A file already too large at start is moved aside before the run writes anything.
        File.WriteAllBytes(path, new byte[5000]);
        using (var next = new FileLogSink(path, rotateAtBytes: 4096)) next.Write(LogLevel.Info, "fresh");
        Assert.Single(File.ReadAllLines(path));
        // Exactly 5000 bytes means that the moved file took the place of the earlier ".1" rather
        // than being added to it.
        Assert.Equal(5000, new FileInfo(path + ".1").Length);
    }

    [Fact]
    public async Task A_FIFO_where_the_log_file_goes_is_left_alone_instead_of_hanging_the_start()
    {
        using var profile = new TempProfile();
        string path = Path.Combine(profile.Dir, "zorvak.log");
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path])) mkfifo.WaitForExit();

        // Opening a FIFO for writing normally blocks until something reads it. Running this as a
        // task turns such a wait into a failed assertion instead of a stuck test run.
        var open = Task.Run(() => { using var sink = new FileLogSink(path); sink.Write(LogLevel.Info, "nobody reads this"); });
        Assert.True(await Task.WhenAny(open, Task.Delay(TimeSpan.FromSeconds(10))) == open, "opening the log waited on the FIFO");
        // WhenAny does not rethrow, so this await is what brings up an exception from the sink.
        await open;
        Assert.True(File.Exists(path));
    }
}

/// <summary>Outside text in a log line: one entry stays one line, never drives the terminal, and is cut short.</summary>
public class LogTextTests
{
    // Built in code: an attribute cannot hold a lone surrogate.
    public static TheoryData<string, int, string> Quotes() => new()
    {
        { "plain", 80, "plain" },
        { "two\nlines\r\n", 80, "two\\nlines\\r\\n" },
        { "\u001b[31mred\u001b[0m", 80, "\\u001B[31mred\\u001B[0m" },
        { "tab\there\0", 80, "tab\\there\\u0000" },
        { "line\u2028sep", 80, "line\\u2028sep" },
        { "lone " + '\uD800' + " half", 80, "lone \\uD800 half" },
        { "abcdefghij", 4, "abcd…(6 more)" },
        { "Алёна", 80, "Алёна" },
        // A cut never splits a character made of two UTF-16 units.
        { "ab\U0001F697cd", 3, "ab\U0001F697…(2 more)" },
    };

    /// <summary>
    /// The limit counts UTF-16 units: "abcdefghij" cut at 4 leaves 6 more. A cut at 3 in the emoji
    /// row would split the pair, so both its units are kept, making 4, and 2 are left.
    /// </summary>
    [Theory]
    [MemberData(nameof(Quotes), DisableDiscoveryEnumeration = true)]
    public void Quote_escapes_control_characters_and_cuts_long_text(string text, int max, string expected) =>
        Assert.Equal(expected, LogText.Quote(text, max));

    [Fact]
    public void Every_log_line_is_escaped_and_cut_whatever_its_source()
    {
        var log = new Log();
        log.Warn("bad bytes: \u001b]0;title\u0007" + new string('x', 100_000));
        // History already holds the escaped text, so the escaping is done without any sink
        // attached.
        var line = Assert.Single(log.History);
        Assert.DoesNotContain(line, char.IsControl);
        // The 32 extra characters leave room for the note that tells how much was cut.
        Assert.True(line.Length <= LogText.MaxLineLength + 32, $"{line.Length} characters");
        Assert.StartsWith("bad bytes: \\u001B]0;title\\u0007xxx", line);
    }
}
