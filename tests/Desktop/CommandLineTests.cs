using System.Text.Json;
using Zorvak.Desktop;

namespace Zorvak.Tests.Desktop;

public class CommandLineTests
{
    [Theory]
    [InlineData("--bogus", "unknown option '--bogus' (see --help)")]
    [InlineData("--scene", "--scene needs a value")]
    [InlineData("--scene two", "--scene: 'two' is not a scene number")]
    [InlineData("--scene -1", "--scene: '-1' is not a scene number")]
    [InlineData("--lang english", "--lang: 'english' is not a language code (en, ru, ...)")]
    [InlineData("--quit-after soon", "--quit-after: 'soon' is not a number of seconds")]
    [InlineData("--quit-after -3", "--quit-after: '-3' is not a number of seconds")]
    [InlineData("--profile --headless", "--profile needs a value")]
    [InlineData("--size 1280", "--size: '1280' is not WIDTHxHEIGHT (at least 160x120)")]
    [InlineData("--size 10x10", "--size: '10x10' is not WIDTHxHEIGHT (at least 160x120)")]
    [InlineData("--quality 2", "--quality: '2' is not 1 (low) or 3 (high)")]
    [InlineData("--set novalue", "--set: 'novalue' is not KEY=VALUE")]
    [InlineData("--script /no/such/script.txt", "--script: no such file '/no/such/script.txt'")]
    [InlineData("--headless --timedemo", "--timedemo draws frames and cannot run with --headless")]
    [InlineData("--headless --screenshot a.png", "--screenshot needs a window; drop --headless")]
    public void Bad_arguments_say_why(string args, string message) =>
        Assert.Equal(message, Assert.Throws<CommandLineException>(() => CommandLine.Parse(args.Split(' '))).Message);

    [Fact]
    public void Good_arguments_are_all_read()
    {
        var o = CommandLine.Parse("--profile /tmp/p --scene 11 --lang RU --quit-after 2.5 --headless --state-out s.json --size 800x600 --quality 1 --set a=b --set c==d".Split(' '));
        Assert.Equal(("/tmp/p", 11, "ru", 2.5, true, "s.json"), (o.ProfileDir, o.Scene, o.Language, o.QuitAfter, o.Headless, o.StateOut));
        Assert.Equal((800, 600, 1), (o.Width, o.Height, o.Quality));
        Assert.Equal(new[] { "a=b", "c==d" }, o.Overrides);
    }

    [Theory]
    [InlineData(new[] { "--frobnicate" }, "unknown option '--frobnicate'")]
    [InlineData(new[] { "--headless", "--scene", "77" }, "there is no scene 77")]
    public void The_game_exits_with_2_and_says_why_on_stderr(string[] args, string says)
    {
        var r = GameProcess.Run(args);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(says, r.Err);
    }

    [Fact]
    public void A_script_with_an_error_stops_the_game_before_it_starts()
    {
        var script = Path.GetTempFileName();
        File.WriteAllText(script, "0.5 press ok\n1 jump\n");
        try
        {
            var r = GameProcess.Run(["--headless", "--script", script]);
            Assert.Equal(2, r.ExitCode);
            Assert.Contains("line 2: unknown action 'jump'", r.Err);
        }
        finally { File.Delete(script); }
    }

    [Fact]
    public void Headless_run_presses_by_script_and_dumps_the_state()
    {
        var dir = Directory.CreateTempSubdirectory("zorvak-headless-");
        try
        {
            var script = Path.Combine(dir.FullName, "press.txt");
            File.WriteAllText(script, "0.5 press button_gallery_toggle\n0.7 press button_gallery_toggle\n0.9 press button_gallery_disabled\n");
            var state = Path.Combine(dir.FullName, "state.json");
            var r = GameProcess.Run(["--headless", "--scene", "11", "--script", script, "--quit-after", "1.2", "--state-out", state]);
            Assert.True(r.ExitCode == 0, r.Err);
            using var doc = JsonDocument.Parse(File.ReadAllText(state));
            var presses = doc.RootElement.GetProperty("prefs").GetProperty("gallery_toggle_presses");
            Assert.Equal("int", presses.GetProperty("kind").GetString());
            Assert.Equal(2, presses.GetProperty("value").GetInt32());
            Assert.Equal(3, doc.RootElement.GetProperty("objects").GetProperty("Main Camera").GetArrayLength());
            Assert.Contains("no active button 'button_gallery_disabled'", r.Out);
            Assert.True(doc.RootElement.GetProperty("time").GetDouble() >= 1.2 - 1e-6);
        }
        finally { dir.Delete(true); }
    }
}
