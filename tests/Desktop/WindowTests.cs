using System.Text.Json;

namespace Zorvak.Tests.Desktop;

/// <summary>The real game in a real window (under Xvfb in CI): it draws, and a scripted mouse click presses a button.</summary>
public class WindowTests
{
    // At 1280×720 the 1920×1080 canvas scales by 2/3: the toggle button (40, 40, 420×110 from the
    // bottom-left corner) spans x 27..307 and y 620..693 in pixels.
    private const string ClickToggle = "0.6 click 166 656\n";

    [WindowFact]
    public void Gallery_opens_draws_and_a_mouse_click_presses_the_named_button()
    {
        var dir = Directory.CreateTempSubdirectory("zorvak-window-");
        try
        {
            var script = Path.Combine(dir.FullName, "click.txt");
            File.WriteAllText(script, ClickToggle);
            var shot = Path.Combine(dir.FullName, "gallery.png");
            var state = Path.Combine(dir.FullName, "state.json");
            var r = GameProcess.Run(["--profile", dir.FullName, "--scene", "11", "--size", "1280x720", "--script", script, "--quit-after", "1.2",
                "--screenshot", shot, "--state-out", state], display: Environment.GetEnvironmentVariable("DISPLAY"));
            Assert.True(r.ExitCode == 0, r.Err);
            Assert.Contains("gallery: toggle on", r.Out);
            using var doc = JsonDocument.Parse(File.ReadAllText(state));
            Assert.Equal(1, doc.RootElement.GetProperty("prefs").GetProperty("gallery_toggle_presses").GetProperty("value").GetInt32());

            var (w, h, variance) = PngStats.Read(shot);
            Assert.Equal((1280, 720), (w, h));
            Assert.True(variance > 100, $"the screenshot looks blank (pixel variance {variance:F1})");
        }
        finally { dir.Delete(true); }
    }

    [WindowFact]
    public void A_window_start_prints_the_games_own_lines_only()
    {
        // The window, font and sound libraries have their own chatter; a player sees the game's lines.
        var dir = Directory.CreateTempSubdirectory("zorvak-window-");
        try
        {
            var r = GameProcess.Run(["--profile", dir.FullName, "--scene", "11", "--size", "640x360", "--quit-after", "0.3"],
                display: Environment.GetEnvironmentVariable("DISPLAY"));
            Assert.True(r.ExitCode == 0, r.Err);
            var foreign = (r.Out + "\n" + r.Err).Split('\n')
                .Where(l => l.Contains("ALSA") || l.Contains("AUDIO:") || l.Contains("FONT:") || l.Contains("WARNING:"))
                .ToList();
            Assert.Empty(foreign);
        }
        finally { dir.Delete(true); }
    }

    [WindowFact]
    public void Esc_on_the_splash_skips_it_and_the_menu_runs_on()
    {
        var dir = Directory.CreateTempSubdirectory("zorvak-window-");
        try
        {
            var script = Path.Combine(dir.FullName, "esc.txt");
            File.WriteAllText(script, "0.5 tap Escape\n");
            var state = Path.Combine(dir.FullName, "state.json");
            var r = GameProcess.Run(["--profile", dir.FullName, "--scene", "0", "--size", "640x360", "--script", script, "--quit-after", "2.5",
                "--state-out", state], display: Environment.GetEnvironmentVariable("DISPLAY"));
            Assert.True(r.ExitCode == 0, r.Err);
            Assert.DoesNotContain("paused", r.Out);
            using var doc = JsonDocument.Parse(File.ReadAllText(state));
            // Game time ran on after the skip: a paused menu would have stopped it near 0.5 s.
            Assert.True(doc.RootElement.GetProperty("time").GetDouble() > 1.5, r.Out);
        }
        finally { dir.Delete(true); }
    }

    [WindowFact]
    public void A_click_beside_the_button_presses_nothing()
    {
        var dir = Directory.CreateTempSubdirectory("zorvak-window-");
        try
        {
            var script = Path.Combine(dir.FullName, "miss.txt");
            File.WriteAllText(script, "0.6 click 320 656\n");
            var state = Path.Combine(dir.FullName, "state.json");
            var r = GameProcess.Run(["--profile", dir.FullName, "--scene", "11", "--size", "1280x720", "--script", script, "--quit-after", "1", "--state-out", state],
                display: Environment.GetEnvironmentVariable("DISPLAY"));
            Assert.True(r.ExitCode == 0, r.Err);
            using var doc = JsonDocument.Parse(File.ReadAllText(state));
            Assert.False(doc.RootElement.GetProperty("prefs").TryGetProperty("gallery_toggle_presses", out _));
        }
        finally { dir.Delete(true); }
    }
}
