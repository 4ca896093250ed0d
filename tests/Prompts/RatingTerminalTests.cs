/*
 * Plays the rating terminal through in the loaded game scene: where it is placed, what it says,
 * which screen and buttons it shows, and when it goes for good. Tests prepare a store and settings
 * through Game, put the camera at a chosen distance with CameraAt, step time with Run and press
 * buttons. Distance matters because the terminal's panel and its connection probes start only when
 * the camera is near. Tests that open a second game on the same store check what survives a
 * restart. Probes go to a local server in real time while the terminal counts in game time, and
 * Run keeps the two together.
 */
using System.Diagnostics;
using System.Numerics;
using Zorvak.Game.Core;
using Zorvak.Game.Prompts;
using Zorvak.Host;
using Zorvak.Tests.GameCore;
using Zorvak.Tests.Web;

namespace Zorvak.Tests.Prompts;

/// <summary>The rating terminal in the real game scene: placement, the dialogue, distances and the connection check.</summary>
public class RatingTerminalTests
{
    /// <summary>
    /// The link expected when the store page setting has not been set.
    /// </summary>
    private const string StoreLink = "market://details?id=com.zorvak.city";

    /// <summary>The game scene for a player of <paramref name="sex"/> named <paramref name="name"/>, with the probe pointed at <paramref name="probe"/> (none: unset).</summary>
    private static GameSceneFixture Game(PrefsStore? prefs = null, int sex = 1, string name = "Sam", string language = "en", string? probe = null, int seed = 0)
    {
        prefs ??= PrefsStore.InMemory();
        // With both teaching zones marked as used, no prompt window opens during a terminal test.
        SaveKeys.SetFlag(prefs, SaveKeys.startPrompt_save);
        SaveKeys.SetFlag(prefs, SaveKeys.nearcarPrompt_save);
        prefs.SetInt(SaveKeys.sexual_character, sex);
        prefs.SetString(SaveKeys.playername_save, name);
        // The callback runs before the scene loads, so the probe address and the seed are in place
        // when the spawner picks its spot.
        return new GameSceneFixture(prefs, host =>
        {
            if (probe is not null) GameSettings.Of(host).Set(Rating_terminal.ReachabilitySetting, probe);
            // Zero means that the host's random source is left as it is, so a test that wants a
            // particular seed has to pass another number.
            if (seed != 0) host.Random.Reseed(seed);
        }, language);
    }

    /// <summary>
    /// Null once the terminal has been removed or was not placed; several tests rely on that
    /// answer.
    /// </summary>
    private static Rating_terminal? Terminal(GameSceneFixture f) => f.Scene.FindComponent<Rating_terminal>();

    /// <summary>Holds the camera still at <paramref name="distance"/> units in front of the terminal.</summary>
    private static void CameraAt(GameSceneFixture f, float distance)
    {
        // The walking camera is switched off first, so that it does not move the camera away from
        // the position set below.
        f.Camera.GetComponent<WalkingCamera>()!.Enabled = false;
        var t = Terminal(f)!.Transform;
        // The terminal's forward direction is flattened and normalised again before scaling, so
        // the distance is exact and horizontal, with the camera at the terminal's own height.
        f.Camera.Transform.Position = t.Position + Vector3.Normalize(t.TransformDirection(Vector3.UnitZ) with { Y = 0 }) * distance;
    }

    // A loopback answer normally comes within milliseconds, but a test run under heavy load can
    // keep it from its thread for seconds; the game's clock waits that long for an answer due.
    private const double AnswerPatience = 10;

    /// <summary>
    /// Steps the game, giving a probe on its way up to <paramref name="patience"/> seconds of real
    /// time to come back before game time moves on (a probe that never answers is then left to the terminal).
    /// </summary>
    private static void Run(GameSceneFixture f, double seconds, double patience = AnswerPatience)
    {
        double end = f.Host.Time.SceneTime + seconds;
        WebRequest? waitedFor = null;
        var clock = new Stopwatch();
        // The small tolerance keeps rounding in the summed frame times from adding one frame too
        // many.
        while (f.Host.Time.SceneTime < end - 1e-9)
        {
            if (Terminal(f)?.Pending is { IsDone: false } pending)
            {
                // A new request restarts the stopwatch, so one slow answer does not use up the
                // patience meant for the next.
                if (pending != waitedFor) { waitedFor = pending; clock.Restart(); }
                // While patience lasts, the loop sleeps a millisecond and skips the frame, so game
                // time stands still and the terminal's timeout cannot run out on a merely slow
                // machine. After that, frames run on with the request still open.
                if (clock.Elapsed < TimeSpan.FromSeconds(patience)) { Thread.Sleep(1); continue; }
            }
            f.Host.Frames(1);
        }
    }

    private static bool Shown(Rating_terminal t, SceneObject? o) => o is { ActiveInHierarchy: true } && t.UI_rating_terminal!.ActiveSelf;

    [Fact]
    public void The_terminal_stands_on_one_of_the_spots_and_every_spot_is_used_over_many_starts()
    {
        var used = new HashSet<string>();
        // Seeds start at 1 because Game ignores 0. The loop stops as soon as all four spots have
        // been seen; 24 starts is the upper limit.
        for (int seed = 1; seed <= 24 && used.Count < 4; seed++)
        {
            using var f = Game(seed: seed);
            var spawn = f.Scene.FindComponent<Rating_terminal_spawn>()!;
            Assert.Equal(4, spawn.spawn_terminal_points.Length);
            var spot = spawn.spawn_point!;
            Assert.Contains(spot, spawn.spawn_terminal_points);
            var placed = Terminal(f)!.Transform;
            // Position and rotation are compared with small tolerances, since both are
            // floating-point results.
            Assert.True(Vector3.Distance(spot.Position, placed.Position) < 1e-3f);
            Assert.True(Euler.Angle(spot.Rotation, placed.Rotation) < 0.1f);
            Assert.Single(f.Scene.FindComponents<Rating_terminal>());
            used.Add(spot.Object.Name);
        }
        Assert.Equal(4, used.Count);
    }

    [Theory]
    [InlineData("ru", 2, "Ab7", "Привет красавица Ab7! В этом терминале ты можешь оценить игру")]
    [InlineData("ru", 1, "Ab7", "Привет красавчик Ab7! В этом терминале ты можешь оценить игру")]
    [InlineData("en", 1, "Sam", "Hello handsome Sam! In this terminal you can rate the game")]
    [InlineData("en", 2, "Kim", "Hello beauty Kim! In this terminal you can rate the game")]
    [InlineData("en", 0, "Sam", "")] // no character stored: the line keeps what it held
    // A hand-edited store: line breaks, a direction override and a zero-width space go; letters of any script and emoji stay.
    [InlineData("en", 1, "Sa\nm\u202E\u200B", "Hello handsome Sam! In this terminal you can rate the game")]
    [InlineData("en", 2, "דנה😀", "Hello beauty דנה😀! In this terminal you can rate the game")]
    [InlineData("en", 1, "ABCDEFGHIJKLMNOPQRSTUVWXYZ", "Hello handsome ABCDEFGHIJKLMNOPQRST! In this terminal you can rate the game")]
    public void The_character_greets_the_player_by_name_and_gender_in_the_players_language(string language, int sex, string name, string line)
    {
        using var f = Game(sex: sex, name: name, language: language);
        var t = Terminal(f)!;
        // The name is cleaned before it goes into the line: in the last row the 26 letters are cut
        // to the first 20, A to T. Character 1 selects the "handsome" wording and 2 "beauty"; with
        // 0 nothing is written.
        Assert.Equal(line, t.text_dialog!.Text);
        Assert.Equal(language == "ru" ? "Поставить оценку в Google Play" : "Rate game on Google Play", t.text_term_display!.Text);
        Assert.Equal(language == "ru" ? "Оценить" : "Rate", t.text_button_rating!.Text);
        Assert.Equal(language == "ru" ? "НЕТ ИНТЕРНЕТ СОЕДИНЕНИЯ" : "NO INTERNET CONNECTION", t.text_no_connect!.Text);
        // At the greeting only the two first answers are offered; changing one's mind and removing
        // the terminal come after a no.
        Assert.True(t.Button_rating!.ActiveSelf);
        Assert.True(t.Button_no!.ActiveSelf);
        Assert.False(t.Button_changemind!.ActiveSelf);
        Assert.False(t.Button_delete!.ActiveSelf);
        Assert.True(t.UI_terminal_display!.ActiveSelf);
        Assert.False(t.UI_display_success!.ActiveSelf);
    }

    [Fact]
    public void A_language_number_other_than_0_or_1_writes_nothing()
    {
        var prefs = PrefsStore.InMemory();
        // The language is stored as a float. The stored 2 wins over the device language "en" that
        // Game passes, which is why the labels stay empty instead of turning English.
        prefs.SetFloat(SaveKeys.language, 2f);
        using var f = Game(prefs);
        var t = Terminal(f)!;
        Assert.Equal("", t.text_dialog!.Text);
        Assert.Equal("", t.text_term_display!.Text);
        Assert.Equal("", t.text_button_no!.Text);
    }

    [Fact]
    public void Not_then_Remove_says_goodbye_removes_the_terminal_6_s_later_and_it_is_never_placed_again()
    {
        var prefs = PrefsStore.InMemory();
        using (var f = Game(prefs, sex: 2, name: "Ab7", language: "ru"))
        {
            // Four units is inside both limits, so the panel opens and the dark edges go; the half
            // second after it gives the terminal time to notice.
            CameraAt(f, 4f);
            Run(f, 0.5);
            var t = Terminal(f)!;
            var animator = t.Animator_human!;
            Assert.True(f.IsShown("ButtonNo"));
            f.Button("ButtonNo").Press();
            Assert.Equal(Rating_terminal.StageDeclined, t.dialog_stage);
            Assert.Equal("Ab7! Мне так жаль... Найди меня снова, если ты передумаешь...", t.text_dialog!.Text);
            Assert.Contains("dialog_next_pose", animator.RaisedHistory);
            Assert.False(t.Button_no!.ActiveSelf);
            Assert.True(t.Button_changemind!.ActiveSelf);
            Assert.True(t.Button_delete!.ActiveSelf);
            Assert.Equal("Передумать", t.text_button_changemind!.Text);
            // A first no can still be taken back, so nothing is saved until Remove is pressed.
            Assert.False(prefs.HasKey(SaveKeys.no_rating_save));

            f.Button("ButtonDelete").Press();
            Assert.Equal("Прощай Ab7! Это твой выбор, больше мы с тобой не увидимся...", t.text_dialog.Text);
            Assert.False(t.UI_terminal_display!.ActiveSelf);
            Assert.False(t.UI_display_success!.ActiveSelf);
            // The choice is stored at once and not when the terminal disappears, so quitting
            // during the six-second goodbye does not bring it back.
            Assert.True(prefs.HasKey(SaveKeys.no_rating_save));
            Assert.Equal(2, t.Object.GetComponent<AudioSource>()!.Played.Count(n => n == "click"));
            Assert.Empty(f.Host.Platform.OpenedLinks);

            var effect = f.Scene.Find("Effect_darkUI");
            Assert.Null(effect); // switched off this close
            // 5.8 s and then 0.4 s more enclose the removal at 6 s.
            Run(f, 5.8);
            Assert.NotNull(Terminal(f));
            Run(f, 0.4);
            Assert.Null(Terminal(f));
            // The reference taken before the removal still answers, and tells that the object
            // itself was destroyed.
            Assert.False(t.Object.IsAlive);
            // With the terminal gone the dark edges come back, though the camera has not moved.
            Assert.NotNull(f.Scene.Find("Effect_darkUI"));
        }
        using (var f = Game(prefs))
        {
            // The saved choice stops the spawner before it picks a spot, so spawn_point stays null
            // too.
            Assert.Null(Terminal(f));
            Assert.Null(f.Scene.FindComponent<Rating_terminal_spawn>()!.spawn_point);
        }
    }

    [Fact]
    public void Rate_opens_the_store_page_and_thanks_the_player_and_the_terminal_comes_back_after_a_restart()
    {
        var prefs = PrefsStore.InMemory();
        using (var f = Game(prefs, name: "Sam"))
        {
            CameraAt(f, 4f);
            Run(f, 0.5);
            var t = Terminal(f)!;
            f.Button("ButtonReview").Press();
            Assert.Equal(new[] { StoreLink }, f.Host.Platform.OpenedLinks);
            Assert.Equal(Rating_terminal.StageRated, t.dialog_stage);
            Assert.Equal("Thanks Sam! Your opinion is very important to us.", t.text_dialog!.Text);
            Assert.True(t.UI_display_success!.ActiveSelf);
            Assert.False(t.UI_terminal_display!.ActiveSelf);
            Assert.True(f.IsShown("ButtonGoToGP"));
            Assert.Equal("Go to Google Play", t.text_button_to_gp!.Text);
            Assert.Contains("dialog_success_pose", t.Animator_human!.RaisedHistory);
            // Rate alone does not store the choice; only the store button on the thank-you screen
            // does, further down.
            Assert.False(prefs.HasKey(SaveKeys.no_rating_save));
            // Seven seconds outlast the six-second goodbye, so a removal started by Rate would
            // show here.
            Run(f, 7);
            Assert.NotNull(Terminal(f));
        }
        using (var f = Game(prefs))
        {
            var t = Terminal(f)!;
            Assert.Equal(Rating_terminal.StageGreeting, t.dialog_stage);
            CameraAt(f, 4f);
            Run(f, 0.5);
            // Changing one's mind after a no leads to the same rating.
            f.Button("ButtonNo").Press();
            f.Button("ButtonReview").Press();
            Assert.Equal(Rating_terminal.StageRated, t.dialog_stage);
            // The store button on the thank-you screen sends the player there and retires the terminal for good.
            f.Button("ButtonGoToGP").Press();
            // This host is new and its list began empty: one link is from Rate and one from the
            // store button.
            Assert.Equal(new[] { StoreLink, StoreLink }, f.Host.Platform.OpenedLinks);
            Assert.True(prefs.HasKey(SaveKeys.no_rating_save));
        }
        using (var f = Game(prefs))
            Assert.Null(Terminal(f));
    }

    [Fact]
    public void The_store_page_setting_replaces_the_details_link_and_a_link_that_cannot_be_opened_is_refused()
    {
        using var f = Game();
        GameSettings.Of(f.Host).Set(Rating_terminal.StorePageSetting, "https://store.example/zorvak");
        // The handlers are called directly, so neither the camera nor a visible button is needed.
        Terminal(f)!.ButtonReview();
        GameSettings.Of(f.Host).Set(Rating_terminal.StorePageSetting, "file:///etc/passwd");
        Terminal(f)!.ButtonGoToGP();
        // One entry only: the file: address was refused and not added to the opened links.
        Assert.Equal(new[] { "https://store.example/zorvak" }, f.Host.Platform.OpenedLinks);
    }

    [Theory]
    [InlineData(25f, false, true)]
    [InlineData(21f, true, true)]
    [InlineData(6f, true, false)]
    public void The_panel_opens_within_22_units_and_the_dark_edges_go_within_6_5(float distance, bool panel, bool darkEdges)
    {
        using var server = new LoopbackHttpServer(_ => new ServerReply(204, ""));
        using var f = Game(probe: server.BaseAddress + "/ping");
        // The reference is taken while the effect is on, because Find returns null for an object
        // that is switched off.
        var effect = f.Scene.Find("Effect_darkUI")!;
        var t = Terminal(f)!;
        CameraAt(f, distance);
        Run(f, 7);
        // At 21 units the panel is open but the dark edges stay, since they go only within 6.5; at
        // 6 units both have changed, and at 25 neither.
        Assert.Equal(panel, t.UI_rating_terminal!.ActiveSelf);
        Assert.Equal(panel, t.check_connection);
        Assert.Equal(darkEdges, effect.ActiveSelf);
        // Nothing goes out while the player is not near.
        Assert.Equal(panel, t.ProbesSent > 0);
        Assert.Equal(panel, !server.Targets.IsEmpty);

        // Going away has to undo both changes, whichever row came before.
        CameraAt(f, 40f);
        Run(f, 0.4);
        Assert.False(t.UI_rating_terminal.ActiveSelf);
        Assert.True(effect.ActiveSelf);
    }

    /// <summary>
    /// What the probe meets: a good answer, a server error, a port where nobody listens, a request
    /// left hanging, or no address at all.
    /// </summary>
    public enum Probe { Up, Status500, Refused, NeverAnswers, Unset }

    [Theory]
    [InlineData(Probe.Up, true)]
    [InlineData(Probe.Status500, false)]
    [InlineData(Probe.Refused, false)]
    [InlineData(Probe.NeverAnswers, false)]
    [InlineData(Probe.Unset, false)]
    public void The_connection_check_shows_the_dialogue_or_the_no_connection_screen(Probe kind, bool online)
    {
        // Holds back the hanging reply until the end of the test, where completing it lets the
        // server finish that request.
        var release = new TaskCompletionSource();
        using var server = new LoopbackHttpServer(_ => kind switch
        {
            Probe.Status500 => new ServerReply(500, "broken"),
            Probe.NeverAnswers => ServerReply.Hang(release.Task),
            _ => new ServerReply(200, "<html>up</html>"),
        });
        string? address = kind switch
        {
            Probe.Unset => null,
            Probe.Refused => $"http://127.0.0.1:{LoopbackHttpServer.ClosedPort()}/",
            _ => server.BaseAddress + "/generate_204",
        };
        using var f = Game(probe: address);
        var t = Terminal(f)!;
        var lines = new List<string>();
        // The sink is added before the camera comes near, so the result of the first check is
        // caught.
        f.Host.Log.AddSink(new ListSink(lines));
        CameraAt(f, 10f);

        // One check period after coming close, plus the time a failing probe may take.
        double limit = Rating_terminal.ConnectionCheckPause + 0.35 + (kind == Probe.NeverAnswers ? t.connection_timeout : 0);
        // A probe that never answers is given up on by the game's clock: no point waiting for it.
        double patience = kind == Probe.NeverAnswers ? 0.5 : AnswerPatience;
        Run(f, limit, patience);
        Assert.Equal(online, t.UI_terminal_display!.ActiveSelf);
        Assert.Equal(!online, t.UI_display_no_connection!.ActiveSelf);
        // The list is searched for a whole equal entry and not for part of one, so "no connection"
        // does not count as "connection".
        Assert.Contains(online ? "connection" : "no connection", lines);
        Assert.Null(t.Pending);

        // A probe that never answers is given up, one at a time: no pile of waiting requests.
        Run(f, 20, patience);
        // The upper bound is the scene time divided by one full round, plus one for a round just
        // begun. A round is the pause between checks, plus the timeout when no answer comes;
        // overlapping probes would exceed it. Without an address nothing is sent, yet the
        // no-connection screen still shows.
        int sent = t.ProbesSent;
        if (kind == Probe.Unset) Assert.Equal(0, sent);
        else Assert.InRange(sent, 2, (int)(f.Host.Time.SceneTime / (Rating_terminal.ConnectionCheckPause + (kind == Probe.NeverAnswers ? t.connection_timeout : 0))) + 1);
        Assert.Equal(online, t.UI_terminal_display.ActiveSelf);
        Assert.True(WebClient.Of(f.Host).InFlight <= 1);
        release.TrySetResult();
    }

    [Fact]
    public void After_the_decision_no_more_probes_go_out_and_a_failed_check_gives_way_to_a_good_one()
    {
        // The server's handler reads this variable at each request, so changing it later in the
        // test brings the connection back without a new server.
        bool up = false;
        using var server = new LoopbackHttpServer(_ => up ? new ServerReply(200, "ok") : new ServerReply(503, ""));
        using var f = Game(probe: server.BaseAddress + "/");
        var t = Terminal(f)!;
        CameraAt(f, 5f);
        // 3.5 s is long enough for one check to go out and be judged, both here and after the
        // server comes up.
        Run(f, 3.5);
        Assert.True(t.UI_display_no_connection!.ActiveSelf);
        Assert.False(f.IsShown("ButtonNo")); // the answers are on the screen that is hidden

        up = true;
        Run(f, 3.5);
        Assert.False(t.UI_display_no_connection.ActiveSelf);
        Assert.True(f.IsShown("ButtonNo"));

        f.Button("ButtonNo").Press();
        f.Button("ButtonDelete").Press();
        int sent = t.ProbesSent;
        // Five seconds leave time for another check but end before the removal at 6 s, so the
        // count stands still because of the decision and not because the terminal is gone.
        Run(f, 5);
        Assert.Equal(sent, t.ProbesSent);
    }

    private sealed class ListSink(List<string> lines) : ILogSink
    {
        /// <summary>
        /// The lock is on the list itself, since a log line may be written from another thread and
        /// List is not made for concurrent writes. The level is ignored.
        /// </summary>
        public void Write(LogLevel level, string message) { lock (lines) lines.Add(message); }
    }
}
