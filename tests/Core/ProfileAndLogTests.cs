using System.Text.RegularExpressions;
using Zorvak.Host;

namespace Zorvak.Tests.Core;

public class ProfileAndLogTests
{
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
        Assert.Equal(dir, ProfileDirectory.Resolve(dir));
        Assert.True(Directory.Exists(dir));

        var log = new Log();
        using (var sink = FileLogSink.InDirectory(dir))
        {
            log.AddSink(sink);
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
        Assert.Equal(3, lines.Length);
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
        using (var second = new FileLogSink(path)) second.Write(LogLevel.Info, "second run");
        Assert.Equal(2, File.ReadAllLines(path).Length);

        using (var busy = new FileLogSink(path, rotateAtBytes: 4096))
            for (int i = 0; i < 500; i++) busy.Write(LogLevel.Debug, $"line {i} " + new string('x', 40));

        Assert.True(new FileInfo(path).Length < 4096 + 200);
        Assert.True(File.Exists(path + ".1"));
        Assert.True(new FileInfo(path + ".1").Length < 4096 + 200);
        Assert.Contains("line 499", File.ReadAllText(path));

        // A file already too large at start is moved aside before the run writes anything.
        File.WriteAllBytes(path, new byte[5000]);
        using (var next = new FileLogSink(path, rotateAtBytes: 4096)) next.Write(LogLevel.Info, "fresh");
        Assert.Single(File.ReadAllLines(path));
        Assert.Equal(5000, new FileInfo(path + ".1").Length);
    }
}
