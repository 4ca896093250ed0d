/*
 * Runs the prompt window inside the loaded game scene and checks when it opens, what it says and
 * when it closes. Tests ask for a prompt by calling RaisePrompt or by setting the fields of the
 * shared state directly, then step the game clock and look at the window, its two labels and its
 * chime count. Nearly all the timings follow from two lengths: one second of delay before opening
 * and ten seconds on screen, so a prompt is gone about 11 s after its raise. Checks sit a little
 * to either side of those moments, because the clock moves in whole frames.
 */
using System.Numerics;
using Zorvak.Game.Core;
using Zorvak.Game.Prompts;
using Zorvak.Host;
using Zorvak.Tests.GameCore;

namespace Zorvak.Tests.Prompts;

/// <summary>The prompt window of the real game scene: delays, closes, cancels and the teaching zones.</summary>
public class PromptWindowTests
{
    /// <summary>
    /// The game scene with both teaching zones already used, so that only the test raises
    /// prompts; the store is left as given otherwise.
    /// </summary>
    private static GameSceneFixture Quiet(string deviceLanguage = "en", PrefsStore? prefs = null, Action<GameHost>? beforeLoad = null)
    {
        prefs ??= PrefsStore.InMemory();
        // Both flags must be in the store before the fixture loads the scene: a teaching zone
        // whose flag is set removes itself at the start, and one without it could raise a prompt
        // in the middle of a test.
        SaveKeys.SetFlag(prefs, SaveKeys.startPrompt_save);
        SaveKeys.SetFlag(prefs, SaveKeys.nearcarPrompt_save);
        return new GameSceneFixture(prefs, beforeLoad, deviceLanguage);
    }

    private static UIGame_promt Prompt(GameSceneFixture f) => f.Scene.FindComponent<UIGame_promt>()!;
    private static bool Shown(GameSceneFixture f) => f.IsShown("UI_game_prompt");
    private static string Title(GameSceneFixture f) => Prompt(f).prompt_name_text!.Text;
    private static string Content(GameSceneFixture f) => Prompt(f).prompt_content_text!.Text;
    /// <summary>
    /// Counts the chimes played since the scene was loaded, not since the last prompt, so a test
    /// with several prompts expects a running total.
    /// </summary>
    private static int Chimes(GameSceneFixture f) => Prompt(f).Object.GetComponent<AudioSource>()!.Played.Count(n => n == "promptNotification");

    [Fact]
    public void A_raised_prompt_chimes_and_opens_after_one_second_and_closes_ten_seconds_later()
    {
        using var f = Quiet();
        Assert.False(Shown(f));
        f.Shared.RaisePrompt(6);
        // The two advances, 0.9 s and then 0.2 s, end at 0.9 and 1.1 s and so enclose the
        // one-second delay.
        f.Host.Advance(0.9);
        Assert.False(Shown(f));
        Assert.Equal(0, Chimes(f));

        f.Host.Advance(0.2);
        Assert.True(Shown(f));
        Assert.Equal(1, Chimes(f));
        Assert.Equal(PromptTexts.lostmycar_name.En, Title(f));
        Assert.Equal(PromptTexts.lostmycar_content.En, Content(f));
        // The window has taken the request and cleared both flags by now; a flag left standing
        // would ask for the prompt again.
        Assert.False(f.Shared.prompt_active);
        Assert.False(f.Shared.prompt_stopactive);

        f.Host.Advance(9.7); // 10.8 s after the raise
        Assert.True(Shown(f));
        // This ends at 11.2 s, just past the close at 11 s (1 s of delay plus 10 s on screen).
        f.Host.Advance(0.4);
        Assert.False(Shown(f));
        f.Host.Advance(5);
        Assert.False(Shown(f));
        Assert.Equal(1, Chimes(f));
    }

    [Theory]
    [InlineData("en")]
    [InlineData("ru")]
    public void Every_prompt_has_its_own_text_in_the_players_language_and_the_three_houses_share_a_title(string language)
    {
        using var f = Quiet(language);
        var lang = language == "ru" ? GameLanguage.Russian : GameLanguage.English;
        var titles = new string[10];
        var contents = new string[10];
        for (int n = 0; n < 10; n++)
        {
            // From the second turn on, the previous prompt is still on screen here. The raise
            // closes it and starts a new delay, so 1.1 s per number is enough and there is no
            // ten-second wait.
            f.Shared.RaisePrompt(n);
            f.Host.Advance(1.1);
            Assert.True(Shown(f), $"prompt {n}");
            titles[n] = Title(f);
            contents[n] = Content(f);
        }
        Assert.Equal(PromptTexts.startgame_name.In(lang), titles[0]);
        Assert.Equal(PromptTexts.first_nearcar_content.In(lang), contents[1]);
        Assert.Equal(PromptTexts.secretpack_complete_content.In(lang), contents[9]);
        Assert.Equal(PromptTexts.purchasedhouse_name.In(lang), titles[3]);
        Assert.Equal(titles[3], titles[4]);
        Assert.Equal(titles[3], titles[5]);
        Assert.Equal(10, contents.Distinct().Count());
        // Numbers 3, 4 and 5 share one title, which leaves 10 - 2 = 8 different ones, while the
        // contents all differ.
        Assert.Equal(8, titles.Distinct().Count());
        // The range runs from capital А to small я, so one ordinary Russian letter in a content is
        // enough; ё lies outside it.
        bool cyrillic = contents.All(c => c.Any(ch => ch is >= 'А' and <= 'я'));
        Assert.Equal(language == "ru", cyrillic);
    }

    [Fact]
    public void A_number_outside_the_ten_opens_the_window_with_what_the_labels_already_hold()
    {
        using var f = Quiet();
        // Prompt 8 fills the labels first, so that text left over from it can be recognised after
        // the numbers 10 and -1, which lie just outside 0 to 9 on either side.
        f.Shared.RaisePrompt(8);
        f.Host.Advance(1.1);
        f.Shared.RaisePrompt(10);
        f.Host.Advance(1.1);
        Assert.True(Shown(f));
        Assert.Equal(PromptTexts.secretpack_half_name.En, Title(f));
        Assert.Equal(PromptTexts.secretpack_half_content.En, Content(f));
        f.Shared.RaisePrompt(-1);
        f.Host.Advance(1.1);
        Assert.Equal(PromptTexts.secretpack_half_content.En, Content(f));
    }

    [Theory]
    [InlineData(0.5)] // still in its delay: cancelled, never shown
    [InlineData(4.0)] // on screen: closed at once
    public void Getting_into_the_car_closes_the_prompt_or_cancels_its_delay(double after)
    {
        using var f = Quiet();
        f.Shared.RaisePrompt(1);
        f.Host.Advance(after);
        // True only for the 4.0 row; at 0.5 s the prompt is still in its delay.
        Assert.Equal(after > 1, Shown(f));
        f.Control.GetInVehicle();
        // The window reacts to the shared state when it is stepped, so one frame has to pass
        // before the close can be seen.
        f.Host.Frames(1);
        Assert.False(Shown(f));
        // Twelve seconds outlast a whole prompt, which would be hidden again by then. The chime
        // count below is what proves that a cancelled prompt did not open and close unseen in
        // between.
        f.Host.Advance(12);
        Assert.False(Shown(f));
        Assert.Equal(after > 1 ? 1 : 0, Chimes(f));
    }

    [Fact]
    public void Two_raises_in_one_frame_show_only_the_second_and_a_raise_in_the_delay_restarts_it()
    {
        using var f = Quiet("ru");
        f.Shared.RaisePrompt(2);
        // No frame runs between the two raises, so 7 overwrites 2 before the window has looked at
        // the number.
        f.Shared.RaisePrompt(7);
        f.Host.Advance(1.1);
        Assert.Equal(PromptTexts.secretpack_name.Ru, Title(f));
        Assert.Equal(1, Chimes(f));

        f.Shared.RaisePrompt(3);
        f.Host.Advance(0.6);
        f.Shared.RaisePrompt(9);
        // Now 1.2 s after raise 3 but only 0.6 s after raise 9: had the first delay gone on, the
        // window would be open.
        f.Host.Advance(0.6);
        Assert.False(Shown(f)); // the second raise closed the window and began its own second
        f.Host.Advance(0.5);
        Assert.True(Shown(f));
        Assert.Equal(PromptTexts.secretpack_complete_name.Ru, Title(f));
        // One chime for 7 and one for 9; prompt 3 was cancelled in its delay and made no sound.
        Assert.Equal(2, Chimes(f));
    }

    [Fact]
    public void A_request_without_the_stop_flag_waits_for_the_prompt_on_screen_and_shows_the_latest_number()
    {
        using var f = Quiet();
        f.Shared.RaisePrompt(6);
        f.Host.Advance(3);
        // Only prompt_active is set, without prompt_stopactive, so the request does not close the
        // prompt on screen but waits its turn.
        f.Shared.prompt_active = true;
        f.Shared.prompt_nomber = 0;
        f.Host.Advance(3);
        Assert.Equal(PromptTexts.lostmycar_name.En, Title(f));
        f.Shared.prompt_nomber = 2; // a newer number overwrites the one not yet taken
        f.Host.Advance(5.2); // the first closes about 11 s after its raise
        Assert.False(Shown(f));
        // The waiting request starts its own one-second delay only when the first prompt has
        // closed at about 11 s, so it opens at about 12 s; this step ends at 12.2 s.
        f.Host.Advance(1.0);
        Assert.True(Shown(f));
        Assert.Equal(PromptTexts.sentence_buy_house_name.En, Title(f));
    }

    /// <summary>
    /// The cases are named after when the garage's close timer ends compared with the prompt's own:
    /// after it, before it, or not at all because a raise stopped it.
    /// </summary>
    public enum GarageCase { LaterThanOwn, EarlierThanOwn, CancelledByRaise }

    [Theory]
    [InlineData(GarageCase.LaterThanOwn, true)]
    [InlineData(GarageCase.EarlierThanOwn, false)]
    [InlineData(GarageCase.CancelledByRaise, true)]
    public void Leaving_the_garage_starts_a_second_close_timer_and_the_earlier_one_closes_the_window(GarageCase kind, bool shownAfterTenAndAHalf)
    {
        using var f = Quiet();
        // Later checks use absolute times from here, since the cases spend different amounts of
        // time on their set-up (3 s or a single frame).
        double t0 = f.Host.Time.SceneTime;
        switch (kind)
        {
            case GarageCase.LaterThanOwn:
                // Shown at 1, closed by its own timer at 11; the garage's would end at 13.
                f.Shared.RaisePrompt(4);
                f.Host.Advance(3);
                f.Shared.close_window_promt = true;
                break;
            case GarageCase.EarlierThanOwn:
                // The garage's timer starts first and ends at 10, before the prompt's own at 11.
                f.Shared.close_window_promt = true;
                // The frame lets the window take the close request and start its timer before the
                // prompt is asked for.
                f.Host.Frames(1);
                // Setting this flag by hand leaves prompt_stopactive off; RaisePrompt would stop
                // the garage's timer, which is the third case.
                f.Shared.prompt_active = true;
                f.Shared.prompt_nomber = 4;
                break;
            case GarageCase.CancelledByRaise:
                // A raise with both flags stops the garage's timer with everything else.
                f.Shared.close_window_promt = true;
                f.Host.Frames(1);
                f.Shared.RaisePrompt(4);
                break;
        }
        f.AdvanceTo(t0 + 5);
        Assert.True(Shown(f));
        Assert.False(f.Shared.close_window_promt);
        // 10.5 s lies between the garage timer's end at 10 and the prompt's own at 11, so only the
        // second case is already closed.
        f.AdvanceTo(t0 + 10.5);
        Assert.Equal(shownAfterTenAndAHalf, Shown(f));
        f.AdvanceTo(t0 + 11.5);
        Assert.False(Shown(f));
    }

    [Fact]
    public void After_a_prompt_closes_the_window_stays_hidden_though_a_garage_timer_is_still_running_and_that_timer_closes_a_later_prompt()
    {
        using var f = Quiet();
        f.Shared.RaisePrompt(5);
        f.Host.Advance(5);
        f.Shared.close_window_promt = true; // ends 10 s from now, 4 s after the prompt's own
        f.Host.Advance(7);                  // 12 s: the prompt closed by itself at 11
        Assert.False(Shown(f));
        f.Host.Advance(1);
        Assert.False(Shown(f));

        f.Shared.prompt_active = true;      // the welcome zone's kind of request
        f.Shared.prompt_nomber = 0;
        f.Host.Advance(1.1);                // shown at about 14
        Assert.True(Shown(f));
        // At 15.3 s the later prompt has been up for little more than a second and its own timer
        // has until about 24 s, so only the garage timer can have closed it.
        f.Host.Advance(1.2);                // the garage timer ends at 15
        Assert.False(Shown(f));
    }

    [Fact]
    public void The_start_clears_a_request_left_from_the_last_scene_but_keeps_the_number()
    {
        // The callback fills the shared state before the scene loads, as a previous scene would
        // have left it.
        using var f = Quiet(beforeLoad: host =>
        {
            var shared = SharedState.Of(host);
            shared.prompt_active = true;
            shared.close_window_promt = true;
            shared.prompt_nomber = 5;
        });
        // Two seconds are longer than the opening delay, so a request that survived the start
        // would be visible now.
        f.Host.Advance(2);
        Assert.False(Shown(f));
        Assert.False(f.Shared.prompt_active);
        Assert.Equal(5, f.Shared.prompt_nomber);
    }

    [Fact]
    public void The_start_zone_welcomes_once_and_the_near_car_zone_then_replaces_the_welcome()
    {
        // One store serves both runs below; the zone flags saved in the first are what the second
        // starts from.
        var prefs = PrefsStore.InMemory();
        using (var f = new GameSceneFixture(prefs))
        {
            // The player starts inside the start zone.
            f.Host.Advance(1.2);
            Assert.True(Shown(f));
            Assert.Equal(PromptTexts.startgame_name.En, Title(f));
            Assert.True(prefs.HasKey(SaveKeys.startPrompt_save));
            Assert.Null(f.Scene.Find("Prompt_zone_start"));

            // Out and back in: the zone is gone, nothing is asked again.
            var start = f.Player.Transform.Position;
            f.Player.Transform.Position = start + new Vector3(0, 0, 12f);
            f.Host.Advance(0.5);
            f.Player.Transform.Position = start;
            f.Host.Advance(0.5);
            Assert.False(f.Shared.prompt_active);
            Assert.Equal(PromptTexts.startgame_name.En, Title(f));

            // Beside the car: the near-car prompt closes the welcome and opens a second later.
            Assert.False(prefs.HasKey(SaveKeys.nearcarPrompt_save));
            // The point is 2.4 units along the car's negative X axis, with the height then
            // replaced by a fixed world height of 20.2.
            f.Player.Transform.Position = f.Car.Transform.TransformPoint(new Vector3(-2.4f, 0, 0)) with { Y = 20.2f };
            f.Host.Advance(0.3);
            Assert.True(prefs.HasKey(SaveKeys.nearcarPrompt_save));
            // Only about 2.5 s have passed since the start, so the welcome was closed by the
            // near-car request and not by its own timer.
            Assert.False(Shown(f));
            f.Host.Advance(1.1);
            Assert.True(Shown(f));
            Assert.Equal(PromptTexts.first_nearcar_name.En, Title(f));
            Assert.Null(f.Scene.Find("Prompt_zone_nearcar"));
        }

        // The next run: both zones remove themselves at the start, and no welcome comes.
        using (var f = new GameSceneFixture(prefs))
        {
            Assert.Null(f.Scene.Find("Prompt_zone_start"));
            Assert.Null(f.Scene.Find("Prompt_zone_nearcar"));
            f.Host.Advance(2);
            Assert.False(Shown(f));
        }
    }
}
