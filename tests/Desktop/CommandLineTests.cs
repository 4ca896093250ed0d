/*
 * Checks how the game reads its command line and how it behaves when started with one. Parsing
 * rules are tested in-process through CommandLine.Parse, while exit codes, console output, scripts
 * and saved state are tested by starting the real game through GameProcess.Run. Those runs are
 * steered by a timed script or a quit time, and judged by what they print and the state file they
 * leave. A second class tests the display and sound checks against made-up environments and
 * folders.
 */
using System.Text.Json;
using Zorvak.Desktop;

namespace Zorvak.Tests.Desktop;

public class CommandLineTests
{
    /// <summary>
    /// The string is split at single spaces, so no value here can contain one, and the message must
    /// match to the letter. An argument starting with two dashes is not taken as a value, so
    /// "--profile --headless" lacks one, but "-1" is taken and then judged as a number. Adding a
    /// scene or render switch changes the lists quoted in these messages.
    /// </summary>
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
    [InlineData("--scene 7", "--scene: there is no scene 7 (scenes: 0 splash, 1 menu, 2 city, 10 test ground, 11 gallery, 12 people corner)")]
    [InlineData("--seed lucky", "--seed: 'lucky' is not a whole number")]
    [InlineData("--ab no-shadows", "--ab compares timedemo frames; add --timedemo")]
    [InlineData("--timedemo --ab no-shadows,shiny", "--ab: 'shiny' is not a render switch (bare, no-shadows, no-lighting, no-props, no-ui, no-sky, no-particles, no-fxaa, wide-depth, map-shadows, no-lod, no-far-cull, no-tiny, no-occlusion, inline-tick)")]
    [InlineData("--timedemo --ab no-props+", "--ab: 'no-props+' is not a render switch (bare, no-shadows, no-lighting, no-props, no-ui, no-sky, no-particles, no-fxaa, wide-depth, map-shadows, no-lod, no-far-cull, no-tiny, no-occlusion, inline-tick)")]
    [InlineData("--timedemo --ab ,", "--ab needs at least one render switch")]
    [InlineData("--timedemo-route moon", "--timedemo-route: 'moon' is not city or garage")]
    public void Bad_arguments_say_why(string args, string message) =>
        Assert.Equal(message, Assert.Throws<CommandLineException>(() => CommandLine.Parse(args.Split(' '))).Message);

    [Fact]
    public void Good_arguments_are_all_read()
    {
        // Two values test more than plain reading: RU comes back in lower case, and "c==d" is a
        // valid pair because only a first equals sign is needed; the override is kept as typed.
        var o = CommandLine.Parse("--profile /tmp/p --scene 11 --lang RU --quit-after 2.5 --headless --state-out s.json --size 800x600 --quality 1 --set a=b --set c==d".Split(' '));
        Assert.Equal(("/tmp/p", 11, "ru", 2.5, true, "s.json"), (o.ProfileDir, o.Scene, o.Language, o.QuitAfter, o.Headless, o.StateOut));
        Assert.Equal((800, 600, 1), (o.Width, o.Height, o.Quality));
        Assert.Equal(new[] { "a=b", "c==d" }, o.Overrides);
        Assert.Equal(-42, CommandLine.Parse(["--seed", "-42"]).ChooseSeed());
        // Commas separate the variants to compare and a plus joins switches within one. Spaces
        // around a variant are dropped and a repeated one counts once, so three entries become
        // two.
        var ab = CommandLine.Parse(["--timedemo", "--ab", "no-shadows, no-props+no-ui,no-shadows"]);
        Assert.Equal(new[] { "no-shadows", "no-props+no-ui" }, ab.Compare);
        Assert.Equal(new RenderSwitches { NoProps = true, NoInterface = true }, RenderSwitches.Parse("no-props+no-ui"));
    }

    [Fact]
    public void Each_launch_draws_its_own_seed_but_the_timedemo_keeps_one()
    {
        var seeds = Enumerable.Range(0, 5).Select(_ => CommandLine.Parse([]).ChooseSeed()).Distinct();
        // Asks only for two different seeds among five, so a chance repeat does not fail the test.
        Assert.True(seeds.Count() > 1, "five launches, one seed");
        Assert.Equal(CommandLine.Parse(["--timedemo"]).ChooseSeed(), CommandLine.Parse(["--timedemo"]).ChooseSeed());
    }

    [Fact]
    public void Help_lists_every_scene()
    {
        var r = GameProcess.Run(["--help"]);
        Assert.Equal(0, r.ExitCode);
        Assert.Contains("0 splash, 1 menu, 2 city, 10 test ground, 11 gallery, 12 people corner", r.Out);
    }

    [Fact]
    public void A_rejected_command_line_creates_no_profile_folder()
    {
        var root = Directory.CreateTempSubdirectory("zorvak-reject-");
        try
        {
            // Only the parent folder exists at this point, so a folder at this path afterwards
            // could only come from the game.
            var profile = Path.Combine(root.FullName, "new-profile");
            var r = GameProcess.Run(["--profile", profile, "--scene", "7", "--headless"]);
            Assert.Equal(2, r.ExitCode);
            Assert.Contains("there is no scene 7", r.Err);
            Assert.False(Directory.Exists(profile));
        }
        finally { root.Delete(true); }
    }

    [Fact]
    public void Without_a_display_the_game_says_so_in_one_line_and_exits_with_1()
    {
        var root = Directory.CreateTempSubdirectory("zorvak-nodisplay-");
        try
        {
            // The empty string replaces any DISPLAY inherited from the test run; null would leave
            // the inherited one in place and a window might open. Failing to start gives exit code
            // 1, apart from the 2 used for bad arguments.
            var r = GameProcess.Run(["--profile", root.FullName, "--scene", "11", "--quit-after", "1"], display: "");
            Assert.Equal(1, r.ExitCode);
            var said = r.Err.Trim();
            Assert.Single(said.Split('\n'));
            Assert.Contains("no display", said);
            Assert.Contains("xvfb-run", said);
        }
        finally { root.Delete(true); }
    }

    [Fact]
    public void A_script_reaches_the_pause_screens_buttons_by_name()
    {
        var dir = Directory.CreateTempSubdirectory("zorvak-headless-");
        try
        {
            var script = Path.Combine(dir.FullName, "pause.txt");
            // Escape opens the pause screen twice: the first time it is resumed, the second time
            // left by the quit button at 1.2. If that press missed, the run would go on until
            // --quit-after at 10, which the check on the saved time below catches.
            File.WriteAllText(script, "0.5 tap Escape\n0.8 press button_resume\n1.0 tap Escape\n1.2 press button_quit\n");
            var state = Path.Combine(dir.FullName, "state.json");
            var r = GameProcess.Run(["--headless", "--profile", dir.FullName, "--scene", "2", "--script", script, "--quit-after", "10", "--state-out", state]);
            Assert.True(r.ExitCode == 0, r.Err);
            Assert.Contains("resumed", r.Out);
            Assert.DoesNotContain("no active button", r.Out);
            using var doc = JsonDocument.Parse(File.ReadAllText(state));
            Assert.True(doc.RootElement.GetProperty("time").GetDouble() < 2.0, "the quit button did not end the run");
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void Every_launch_logs_its_seed_and_one_given_on_the_command_line_is_kept()
    {
        var first = GameProcess.Run(["--headless", "--scene", "11", "--quit-after", "0.1"]);
        var second = GameProcess.Run(["--headless", "--scene", "11", "--quit-after", "0.1"]);
        var given = GameProcess.Run(["--headless", "--scene", "11", "--quit-after", "0.1", "--seed", "77"]);
        // Gives an empty string when the output has no seed line, so the first assertion below
        // tells a missing line from a real seed.
        static string Seed(GameProcess.Result r) => System.Text.RegularExpressions.Regex.Match(r.Out, @"random seed (-?\d+)").Groups[1].Value;
        Assert.NotEqual("", Seed(first));
        Assert.NotEqual(Seed(first), Seed(second));
        Assert.Equal("77", Seed(given));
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
            // The two toggle presses must be counted as 2 in the saved prefs. The press on the
            // disabled button is only reported in the output, and the run still ends with exit
            // code 0.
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
            // The small margin absorbs rounding in the summed or printed time.
            Assert.True(doc.RootElement.GetProperty("time").GetDouble() >= 1.2 - 1e-6);
        }
        finally { dir.Delete(true); }
    }
}

/// <summary>
/// The checks take the environment lookup as a function, and the sound check also takes its device
/// folder, so these cases do not depend on the machine's own display or sound card.
/// </summary>
public class DeviceCheckTests
{
    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("  ", false)]
    [InlineData(":99", true)]
    public void A_display_is_there_when_DISPLAY_names_one(string? display, bool expected)
    {
        // Elsewhere than on Linux the case returns early and counts as passed, not as skipped.
        if (!OperatingSystem.IsLinux()) return;
        Assert.Equal(expected, DeviceChecks.HasDisplay(name => name == "DISPLAY" ? display : null));
    }

    [Theory]
    [InlineData(new string[0], null, false)]                         // no sound card, no sound server
    [InlineData(new[] { "controlC0", "pcmC0D0c" }, null, false)]      // a capture device only
    [InlineData(new[] { "controlC0", "pcmC0D0p" }, null, true)]       // a playback device
    [InlineData(new string[0], "pulse/native", true)]                // a sound server's socket
    [InlineData(new string[0], "pipewire-0", true)]
    public void Audio_output_is_looked_for_before_the_device_is_opened(string[] devices, string? serverSocket, bool expected)
    {
        if (!OperatingSystem.IsLinux()) return;
        var root = Directory.CreateTempSubdirectory("zorvak-audio-");
        try
        {
            var snd = Directory.CreateDirectory(Path.Combine(root.FullName, "snd"));
            // Empty ordinary files are enough, since the expected answers follow from the names
            // alone.
            foreach (var d in devices) File.WriteAllText(Path.Combine(snd.FullName, d), "");
            var runtime = Directory.CreateDirectory(Path.Combine(root.FullName, "run"));
            if (serverSocket is not null)
            {
                var path = Path.Combine(runtime.FullName, serverSocket);
                // "pulse/native" lies one folder down, which must exist before the file is
                // written; for "pipewire-0" the folder is already there and the call changes
                // nothing.
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllText(path, "");
            }
            Assert.Equal(expected, DeviceChecks.HasAudioOutput(name => name == "XDG_RUNTIME_DIR" ? runtime.FullName : null, snd.FullName));
        }
        finally { root.Delete(true); }
    }
}
