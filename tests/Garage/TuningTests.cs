/*
 * Runs the tuning menu in a built garage scene and checks what each choice does to the wallet, the
 * saved store, the game car and the display car. Most tests build a GarageFixture through Scene,
 * press buttons by name through Choose or Press, then read the result back through small helpers
 * such as ShownWheelSets, Paint and Travel. A restart is played by building a second fixture on
 * the same PrefsStore, so state passes between runs through the store alone. A tab has to be
 * opened before its cards can be pressed, which is why Choose presses two buttons. Prices and
 * paints come from TuningBuilder, so the tests follow a change of price without being edited.
 */
using System.Numerics;
using Zorvak.Game.Core;
using Zorvak.Game.Garage;
using Zorvak.Host;
using Zorvak.Scenes.Garage;
using Zorvak.Tests.GameCore;

namespace Zorvak.Tests.Garage;

/// <summary>The tuning catalogue in the real game scene: what it charges, stores and puts on the car.</summary>
public class TuningTests
{
    /// <summary>The game scene with the garage's tuning menu open, on a store holding <paramref name="money"/>.</summary>
    private static GarageFixture Scene(int money = 0, Action<PrefsStore>? fill = null, PrefsStore? prefs = null, string language = "en")
    {
        // The wallet is written before fill runs, so fill may override it. It is also written when
        // an existing store is passed in: a second Scene on the same prefs with no money argument
        // starts with an empty wallet, whatever the first run left.
        var f = new GarageFixture(p => { p.SetInt(SaveKeys.moneys_save, money); fill?.Invoke(p); }, language, prefs: prefs);
        f.Open();
        // The order matters: the tuning menu is entered from inside the upgrade menu, as a player
        // would do it.
        f.Press("button_upgrade_enter");
        f.Press("button_tuning_enter");
        return f;
    }

    private static Upgrade_tuning Tuning(GarageFixture f) => f.Scene.Scene.FindComponent<Upgrade_tuning>()!;
    /// <summary>
    /// This is the fixture's own running list of sounds, not a copy for one press. Tests clear it
    /// before a step or read its last entry, because opening a tab also adds a click.
    /// </summary>
    private static List<string> Played(GarageFixture f) => f.Clicks;
    /// <summary>
    /// The car that is driven in the game. The garage's display car is a separate object, found by
    /// DisplayCar, and has to be checked separately.
    /// </summary>
    private static SceneObject Car(GarageFixture f) => f.Scene.Car;
    /// <summary>A label's text, shown or not (a hidden button's caption still holds its word).</summary>
    private static string Word(GarageFixture f, string name) => f.Scene.Scene.FindIncludingInactive(name)!.GetComponent<Label>()!.Text;

    /// <summary>Which wheel set each of the game car's four wheels shows (0 for none, -1 for more than one).</summary>
    private static int[] ShownWheelSets(SceneObject car) => CarNames.Wheels.Select(w =>
    {
        // ActiveSelf reads the object's own flag, so a set counts as shown even if a parent is
        // hidden. With just wheels_2 active the list is {2} and the wheel gives 2; with 1 and 2
        // both active it gives -1, so a set left on by mistake fails the comparison.
        var shown = Enumerable.Range(1, 6).Where(s => car.FindChild(w)!.FindChild($"wheels_{s}")!.ActiveSelf).ToArray();
        return shown.Length == 1 ? shown[0] : shown.Length == 0 ? 0 : -1;
    }).ToArray();

    /// <summary>
    /// Index 0 is spoiler_1, so { false, true, false } means spoiler 2 is shown alone.
    /// </summary>
    private static bool[] ShownSpoilers(SceneObject car) =>
        Enumerable.Range(1, 3).Select(s => car.FindChild("spoiler_mount")!.FindChild($"spoiler_{s}")!.ActiveSelf).ToArray();

    /// <summary>
    /// Each collider is a child of the car named after its wheel, such as wheel_FRWheelCollider.
    /// The results keep the order of CarNames.Wheels.
    /// </summary>
    private static float[] Travel(SceneObject car) =>
        CarNames.Wheels.Select(w => car.FindChild(w + "WheelCollider")!.GetComponent<WheelCollider>()!.SuspensionDistance).ToArray();

    /// <summary>
    /// Reads the body panel only; the doors have renderers of their own, and the paint test looks
    /// at one of them separately.
    /// </summary>
    private static Color Paint(SceneObject car) => car.FindChild("car_body")!.GetComponent<MeshRenderer>()!.Material!.Color;
    private static Color Glass(SceneObject car) => car.FindChild("car_glass")!.GetComponent<MeshRenderer>()!.Material!.Color;

    private static class CarNames
    {
        /// <summary>
        /// Used both as child names and as the prefix of the collider names, so an entry must match
        /// the scene exactly. The order here is the order of the arrays from ShownWheelSets and
        /// Travel.
        /// </summary>
        public static readonly string[] Wheels = { "wheel_FR", "wheel_FL", "wheel_BR", "wheel_BL" };
    }

    /// <summary>
    /// Works on an empty store and without opening the garage, so what it sees is what the scene
    /// sets up at start, before any menu has refreshed.
    /// </summary>
    [Fact]
    public void A_fresh_game_shows_the_first_of_everything_and_saves_colour_1_at_quit()
    {
        var prefs = PrefsStore.InMemory();
        using var f = new GameSceneFixture(prefs);
        var t = f.Scene.FindComponent<Upgrade_tuning>()!;
        Assert.Equal(new[] { 1, 1, 1, 1 }, ShownWheelSets(f.Car));
        Assert.Equal(TuningBuilder.Paints[0], Paint(f.Car));
        Assert.Equal(new Color(0, 0, 0, 0.3f), Glass(f.Car));
        Assert.Equal(new[] { 0.36f, 0.36f, 0.36f, 0.36f }, Travel(f.Car));
        Assert.Equal(new[] { false, false, false }, ShownSpoilers(f.Car));
        // The unlock flags read the other way round from their names: true means the part is still
        // locked, and finding its drop turns the flag false.
        Assert.True(t.unlock_wheel3 && t.unlock_wheel4 && t.unlock_wheel5 && t.unlock_wheel6 && t.unlock_spoiler2 && t.unlock_spoiler3);
        Assert.False(t.wheel2_purchased || t.spoiler1_purchased);
        // The colour key must be absent here, not merely 1. Together with the check after Quit
        // this shows that the first colour is written at quit and not during start.
        Assert.False(prefs.HasKey(SaveKeys.my_color_save));

        f.Host.Quit();
        Assert.Equal(1, prefs.GetInt(SaveKeys.my_color_save));
        // A saved spoiler of 1 means no spoiler. The stored number is the spoiler's number plus
        // one, so spoiler 1 is kept as 2 and spoiler 3 as 4.
        Assert.Equal((1, 1, 1, 1), (prefs.GetInt(SaveKeys.my_wheels_save), prefs.GetInt(SaveKeys.my_tinted_save), prefs.GetInt(SaveKeys.my_suspension_save), prefs.GetInt(SaveKeys.my_spoiler_save)));
    }

    /// <summary>Every priced choice: its tab, its button, what it costs, where it is kept, the value kept and the sound.</summary>
    public static TheoryData<string, string, int, string, int, string> PricedChoices => new()
    {
        { "button_select_menu_changewheels", "button_select_wheel_02", TuningBuilder.CostWheel2, SaveKeys.my_wheels_save, 2, "tuning_purchased" },
        { "button_select_menu_changespoiler", "button_select_spoiler_1", TuningBuilder.CostSpoiler1, SaveKeys.my_spoiler_save, 2, "tuning_purchased" },
        { "button_select_menu_changecolors", "button_select_color_3", TuningBuilder.CostAllColors, SaveKeys.my_color_save, 3, "tuning_painting" },
        { "button_select_menu_changecolors", "button_select_color_5", TuningBuilder.CostAllColors, SaveKeys.my_color_save, 5, "tuning_painting" },
        { "button_select_menu_changetinted", "button_select_tinted_2", TuningBuilder.CostAllTinted, SaveKeys.my_tinted_save, 2, "garage_click" },
        { "button_select_menu_changesuspens", "button_select_suspension_3", TuningBuilder.CostAllSuspens, SaveKeys.my_suspension_save, 3, "tuning_install" },
    };

    /// <summary>Opens the tab a choice belongs to and presses its button, as a player does.</summary>
    private static void Choose(GarageFixture f, string button)
    {
        // The tab is picked from the start of the button's name. Anything unmatched goes to the
        // spoiler tab, which covers both button_select_spoiler_N and button_select_no_spoiler; a
        // new kind of button would land there too unless it gets its own arm.
        string tab = button switch
        {
            _ when button.StartsWith("button_select_wheel_") => "button_select_menu_changewheels",
            _ when button.StartsWith("button_select_color_") => "button_select_menu_changecolors",
            _ when button.StartsWith("button_select_tinted_") => "button_select_menu_changetinted",
            _ when button.StartsWith("button_select_suspension_") => "button_select_menu_changesuspens",
            _ => "button_select_menu_changespoiler",
        };
        // Opening the tab comes first because a card belongs to its tab's panel. It also refreshes
        // that panel and plays garage_click, so the choice's own sound is the last one in the
        // list.
        f.Press(tab);
        f.Press(button);
    }

    /// <summary>
    /// Tests the boundary where the wallet equals the price: the purchase must go through and leave
    /// exactly zero. Its partner below runs the same choices with one coin less.
    /// </summary>
    [Theory]
    [MemberData(nameof(PricedChoices))]
    public void A_wallet_holding_exactly_the_price_pays_and_the_choice_is_stored_at_once(string tab, string button, int price, string key, int stored, string sound)
    {
        using var f = Scene(money: price);
        f.Press(tab);
        // Drops the sounds of entering the menus and opening the tab, so the final check can
        // demand exactly one sound for the purchase.
        Played(f).Clear();
        f.Press(button);
        Assert.Equal(0, f.Shared.moneys);
        // The store is read while the game is still running, with no Quit before it. A purchase
        // that changed only the shared wallet would fail here.
        Assert.Equal(0, f.Prefs.GetInt(SaveKeys.moneys_save));
        Assert.Equal(stored, f.Prefs.GetInt(key));
        Assert.Equal("0", f.Text("text_money"));
        Assert.False(f.Shown("ui_shoppanel"));
        Assert.Equal(new[] { sound }, Played(f));
    }

    /// <summary>
    /// The same rows as PricedChoices without the sound, because a refused purchase makes the same
    /// shop click for all of them. The columns are copied by position, so a change to the column
    /// order there must be repeated in these casts.
    /// </summary>
    public static TheoryData<string, string, int, string, int> ShortChoices
    {
        get
        {
            var rows = new TheoryData<string, string, int, string, int>();
            foreach (var row in PricedChoices) rows.Add((string)row[0], (string)row[1], (int)row[2], (string)row[3], (int)row[4]);
            return rows;
        }
    }

    [Theory]
    [MemberData(nameof(ShortChoices))]
    public void One_short_of_the_price_opens_the_shop_and_changes_nothing(string tab, string button, int price, string key, int stored)
    {
        using var f = Scene(money: price - 1);
        f.Press(tab);
        // The paint and the number of stored keys are taken just before the press, to be compared
        // afterwards.
        var before = Paint(Car(f));
        int keys = f.Prefs.Keys.Count();
        Played(f).Clear();
        f.Press(button);
        Assert.True(f.Shown("ui_shoppanel"));
        Assert.Equal(price - 1, f.Shared.moneys);
        Assert.Equal(price - 1, f.Prefs.GetInt(SaveKeys.moneys_save));
        // Compares with the value a successful purchase would have stored, so it holds whether the
        // key is missing or still has its earlier number.
        Assert.NotEqual(stored, f.Prefs.GetInt(key));
        // Catches a refused purchase that still writes something new, such as a purchased flag,
        // which the check on the choice's own key would miss.
        Assert.Equal(keys, f.Prefs.Keys.Count());
        Assert.Equal(before, Paint(Car(f)));
        // Only the shop's own click: no tuning sound.
        Assert.Equal(new[] { "garage_click" }, Played(f));
    }

    [Fact]
    public void A_bought_part_is_free_to_go_back_to_and_stays_bought_after_a_restart()
    {
        var prefs = PrefsStore.InMemory();
        // The wallet covers wheel 2 and spoiler 1 once each with 50 left over. Wheel 2 is fitted
        // twice below, so a second charge would leave something other than 50.
        using (var f = Scene(money: TuningBuilder.CostWheel2 + TuningBuilder.CostSpoiler1 + 50, prefs: prefs))
        {
            var t = Tuning(f);
            Choose(f, "button_select_wheel_02");
            Assert.Equal("tuning_purchased", Played(f)[^1]);
            Assert.Equal(new[] { 2, 2, 2, 2 }, ShownWheelSets(Car(f)));
            Choose(f, "button_select_wheel_01");
            // The sound tells the two cases apart: tuning_purchased when money is taken,
            // tuning_install when a part already owned is fitted again.
            Assert.Equal("tuning_install", Played(f)[^1]);
            Choose(f, "button_select_wheel_02");
            Assert.Equal("tuning_install", Played(f)[^1]);
            Choose(f, "button_select_spoiler_1");
            Assert.Equal(50, f.Shared.moneys);
            Assert.Equal(1, prefs.GetInt(SaveKeys.wheel_purchased_save(2)));
            Assert.Equal(1, prefs.GetInt(SaveKeys.spoiler_purchased_save(1)));
            f.Host.Quit();
        }
        // The wallet is now empty, so fitting spoiler 1 again can work only if the purchase was
        // remembered in the store.
        using (var f = Scene(money: 0, prefs: prefs))
        {
            var t = Tuning(f);
            Assert.True(t.wheel2_purchased && t.spoiler1_purchased);
            Assert.Equal(new[] { 2, 2, 2, 2 }, ShownWheelSets(Car(f)));
            Assert.Equal(new[] { true, false, false }, ShownSpoilers(Car(f)));
            // Spoiler 1 is already on the car after the restart. Taking it off first makes the
            // next press a real change, so the final check proves something.
            Choose(f, "button_select_no_spoiler");
            Choose(f, "button_select_spoiler_1");
            Assert.Equal(0, f.Shared.moneys);
            Assert.Equal("tuning_install", Played(f)[^1]);
            Assert.Equal(new[] { true, false, false }, ShownSpoilers(Car(f)));
        }
    }

    [Fact]
    public void The_random_colour_charges_every_time_and_comes_back_after_a_restart()
    {
        var prefs = PrefsStore.InMemory();
        var drawn = new List<Color>();
        // Enough for exactly twenty draws. If one draw were free the wallet would not end at zero,
        // and if one cost more the later draws would be refused.
        using (var f = Scene(money: 20 * TuningBuilder.CostAllColors, prefs: prefs))
        {
            var t = Tuning(f);
            for (int i = 0; i < 20; i++)
            {
                Choose(f, $"button_select_color_{5}");
                drawn.Add(Paint(Car(f)));
                // Each component is kept as a whole number from 0 to 99 and divided by 100 for the
                // material, so a stored 37 shows as 0.37. The saved-tuning checks reject values
                // outside this range, so the two must stay in step.
                foreach (var c in new[] { t.random_color_r, t.random_color_g, t.random_color_b })
                    Assert.True(c is >= 0 and <= 99 && c == MathF.Floor(c), $"component {c}");
                Assert.Equal(new Color(t.random_color_r / 100f, t.random_color_g / 100f, t.random_color_b / 100f, 1f), drawn[^1]);
                Assert.Equal(t.random_color_r, prefs.GetFloat(SaveKeys.random_color_r_save));
            }
            Assert.Equal(0, f.Shared.moneys);
            // There are 100 x 100 x 100 possible colours, so even one repeat in twenty is rare.
            // The limit lets four draws repeat and still fails if the draw keeps giving the same
            // colour.
            Assert.True(drawn.Distinct().Count() > 15, "twenty draws should rarely repeat a colour");
            Assert.Equal(20, Played(f).Count(p => p == "tuning_painting"));
        }
        // The second run has an empty wallet and presses no colour button, so the match must come
        // from the stored components and not from a new draw.
        using (var f = Scene(prefs: prefs))
            Assert.Equal(drawn[^1], Paint(Car(f)));
    }

    /// <summary>
    /// Follows one part through its whole life: locked, unlocked by a drop, offered at a price,
    /// then bought and fitted. The wallet is full throughout, so a refusal here is due to the lock
    /// and not to money.
    /// </summary>
    [Fact]
    public void A_locked_part_has_no_button_until_its_drop_is_found_and_then_still_has_to_be_bought()
    {
        using var f = Scene(money: 5000);
        var t = Tuning(f);
        Assert.False(f.Shown("button_select_wheel_04"));
        Assert.True(f.Shown("Image_block_corner_wheel4"));
        f.Press("button_select_locked_2");
        Assert.Equal("tuning_locked", Played(f)[^1]);
        Assert.True(f.Shown("text_locked_hint"));
        // Nor does a direct call get round the lock.
        t.button_select_wheel_04();
        t.button_select_spoiler_2();
        Assert.Equal(5000, f.Shared.moneys);
        Assert.Equal(new[] { 1, 1, 1, 1 }, ShownWheelSets(Car(f)));

        // The drop takes effect at once in two places: the flag in the running component turns
        // false and the unlock key is stored as 1. Wheel 3 is checked too, to show that one drop
        // frees one part.
        f.Garage.GiveDropToMe(2);
        Assert.False(t.unlock_wheel4);
        Assert.True(t.unlock_wheel3);
        Assert.Equal(1, f.Prefs.GetInt(SaveKeys.unlock_wheel4_save));
        // The panel shows it at its next refresh, with its price: a drop unlocks but does not pay.
        Assert.False(f.Shown("button_select_wheel_04"));
        // Pressing the tab that is already open is what refreshes its cards. Until then the old
        // lock picture stays, even though the flag has changed.
        f.Press("button_select_menu_changewheels");
        Assert.True(f.Shown("button_select_wheel_04"));
        Assert.False(f.Shown("Image_block_corner_wheel4"));
        Assert.True(f.Shown("panel_cost_in_wheel4"));
        Assert.Equal(TuningBuilder.CostWheel4.ToString(), f.Text("text_cost_moneys_wheel4"));
        f.Press("button_select_wheel_04");
        Assert.Equal(5000 - TuningBuilder.CostWheel4, f.Shared.moneys);
        Assert.Equal(new[] { 4, 4, 4, 4 }, ShownWheelSets(Car(f)));
        // The hint hides itself after a while; by 3.5 seconds of game time it must be gone without
        // any further press.
        f.Host.Advance(3.5);
        Assert.False(f.Shown("text_locked_hint"));
    }

    /// <summary>
    /// Drop numbers do not follow the order of the parts: 4 and 5 belong to spoilers while 6
    /// belongs to a wheel. The link has to be looked up and cannot be worked out from the number.
    /// </summary>
    [Theory]
    // drop identifier -> which lock flag it clears
    [InlineData(1, "wheel3")]
    [InlineData(2, "wheel4")]
    [InlineData(3, "wheel5")]
    [InlineData(4, "spoiler2")]
    [InlineData(5, "spoiler3")]
    [InlineData(6, "wheel6")]
    [InlineData(7, "")]
    public void Each_drop_clears_the_lock_of_its_own_part(int drop, string part)
    {
        using var f = Scene();
        var t = Tuning(f);
        t.ClearDropLock(drop);
        var locks = new Dictionary<string, bool>
        {
            ["wheel3"] = t.unlock_wheel3, ["wheel4"] = t.unlock_wheel4, ["wheel5"] = t.unlock_wheel5,
            ["wheel6"] = t.unlock_wheel6, ["spoiler2"] = t.unlock_spoiler2, ["spoiler3"] = t.unlock_spoiler3,
        };
        // Checks all six flags for each drop. For drop 1, wheel3 must be false and the other five
        // must still be true, so a drop that clears a neighbour's lock fails as well.
        Assert.All(locks, l => Assert.Equal(l.Key != part, l.Value));
    }

    [Fact]
    public void Unlock_keys_in_the_store_unlock_their_parts_at_start_whatever_kind_they_hold()
    {
        using var f = Scene(fill: p =>
        {
            // The three keys hold an int, a float of 0.5 and a string. Each must unlock its part,
            // so reading the key as an int and comparing it with 1 would not be enough.
            p.SetInt(SaveKeys.unlock_wheel3_save, 1);
            p.SetFloat(SaveKeys.unlock_wheel6_save, 0.5f);
            p.SetString(SaveKeys.unlock_spoiler3_save, "yes");
        });
        var t = Tuning(f);
        Assert.Equal((false, true, true, false), (t.unlock_wheel3, t.unlock_wheel4, t.unlock_wheel5, t.unlock_wheel6));
        Assert.Equal((true, false), (t.unlock_spoiler2, t.unlock_spoiler3));
    }

    [Fact]
    public void Each_tint_sets_the_shared_glass_of_the_car()
    {
        using var f = Scene(money: 3 * TuningBuilder.CostAllTinted);
        var t = Tuning(f);
        // The levels start at 3 because level 1 is already on the glass, so each step is a visible
        // change. Going back to level 1 is charged like the others: tints are paid for at each
        // choice, unlike wheels and spoilers, which stay bought.
        foreach (var (level, alpha) in new[] { (3, 0.85f), (2, 0.61f), (1, 0.3f) })
        {
            Choose(f, $"button_select_tinted_{level}");
            Assert.Equal(new Color(0, 0, 0, alpha), Glass(Car(f)));
        }
        Assert.Equal(0, f.Shared.moneys);
    }

    [Fact]
    public void Every_paint_shows_on_the_car_body_and_its_opening_panels()
    {
        using var f = Scene(money: 4 * TuningBuilder.CostAllColors);
        var t = Tuning(f);
        // Colour 1 comes last because the car starts with it; chosen first, it would change
        // nothing. Colours count from 1 and Paints from 0, hence c - 1.
        foreach (int c in new[] { 2, 3, 4, 1 })
        {
            Choose(f, $"button_select_color_{c}");
            Assert.Equal(TuningBuilder.Paints[c - 1], Paint(Car(f)));
            Assert.Equal(TuningBuilder.Paints[c - 1], Car(f).FindChild("car_FR_door")!.GetComponent<MeshRenderer>()!.Material!.Color);
        }
    }

    [Fact]
    public void Choosing_a_spoiler_shows_it_alone()
    {
        // Spoilers 2 and 3 are unlocked in the store before the scene starts; otherwise their
        // cards would be locked and the presses could not buy them.
        using var f = Scene(money: 10000, fill: p =>
        {
            p.SetInt(SaveKeys.unlock_spoiler2_save, 1);
            p.SetInt(SaveKeys.unlock_spoiler3_save, 1);
        });
        var t = Tuning(f);
        Choose(f, "button_select_spoiler_3");
        Assert.Equal(new[] { false, false, true }, ShownSpoilers(Car(f)));
        Choose(f, "button_select_spoiler_1");
        Assert.Equal(new[] { true, false, false }, ShownSpoilers(Car(f)));
        Choose(f, "button_select_spoiler_2");
        Assert.Equal(new[] { false, true, false }, ShownSpoilers(Car(f)));
        Choose(f, "button_select_no_spoiler");
        Assert.Equal(new[] { false, false, false }, ShownSpoilers(Car(f)));
        // Each spoiler is paid for once and taking the spoiler off costs nothing, so exactly the
        // three prices are missing from the wallet.
        Assert.Equal(10000 - TuningBuilder.CostSpoiler1 - TuningBuilder.CostSpoiler2 - TuningBuilder.CostSpoiler3, f.Shared.moneys);
    }

    [Fact]
    public void The_three_suspension_heights_reach_all_four_wheels_and_the_car_rests_lower_or_higher()
    {
        using var f = Scene(money: 3 * TuningBuilder.CostAllSuspens);
        var t = Tuning(f);
        var heights = new Dictionary<int, float>();
        foreach (var (level, travel) in new[] { (2, 0.1f), (3, 0.56f), (1, 0.36f) })
        {
            Choose(f, $"button_select_suspension_{level}");
            Assert.Equal(new[] { travel, travel, travel, travel }, Travel(Car(f)));
            // Gives the physics three seconds to settle on the new travel. The speed check below
            // guards the measurement: a height taken while the car still bounces would say nothing
            // about where it rests.
            f.Host.Advance(3.0);
            var body = Car(f).GetComponent<RigidBody>()!;
            Assert.True(body.Velocity.Length() < 0.05f, $"the car still moves at level {level}: {body.Velocity}");
            heights[level] = Car(f).Transform.Position.Y;
        }
        // Down sits clearly lower than neutral and up clearly higher: a tenth of a metre or more.
        Assert.True(heights[1] - heights[2] > 0.1f, $"down {heights[2]} against neutral {heights[1]}");
        // The travel drops by 0.26 from neutral to down (0.36 to 0.1) and grows by 0.20 from
        // neutral to up (0.36 to 0.56). The heights have to follow by just 0.1 and 0.08, which
        // leaves room for how the car sits on its springs.
        Assert.True(heights[3] - heights[1] > 0.08f, $"up {heights[3]} against neutral {heights[1]}");
    }

    /// <summary>
    /// Each row damages a store and names the word the log message must contain. Three kinds of
    /// damage are covered: a number outside its range, a random colour component that is NaN or
    /// above 99, and a part chosen without its purchased flag. The saved spoiler 3 in the last row
    /// stands for spoiler 2, since 1 means none.
    /// </summary>
    public static TheoryData<Action<PrefsStore>, string> DamagedStores => new()
    {
        { p => p.SetInt(SaveKeys.my_wheels_save, 9), "wheels" },
        { p => p.SetInt(SaveKeys.my_wheels_save, -1), "wheels" },
        { p => p.SetInt(SaveKeys.my_wheels_save, 4), "wheels" }, // chosen but never bought
        { p => p.SetInt(SaveKeys.my_color_save, 7), "colour" },
        { p => { p.SetInt(SaveKeys.my_color_save, 5); p.SetFloat(SaveKeys.random_color_g_save, float.NaN); }, "random colour" },
        { p => { p.SetInt(SaveKeys.my_color_save, 5); p.SetFloat(SaveKeys.random_color_r_save, 140f); }, "random colour" },
        { p => p.SetInt(SaveKeys.my_tinted_save, 4), "tint" },
        { p => p.SetInt(SaveKeys.my_suspension_save, -2), "suspension" },
        { p => p.SetInt(SaveKeys.my_spoiler_save, 12), "spoiler" },
        { p => p.SetInt(SaveKeys.my_spoiler_save, 3), "spoiler" }, // chosen but never bought
    };

    [Theory]
    [MemberData(nameof(DamagedStores))]
    public void A_damaged_saved_tuning_shows_the_first_item_and_is_mended_at_quit(Action<PrefsStore> damage, string what)
    {
        var prefs = PrefsStore.InMemory();
        // The damage must be in the store before Scene builds the game, because the saved tuning
        // is checked while it loads. Scene itself adds only the wallet.
        damage(prefs);
        using var f = Scene(prefs: prefs);
        // All five categories are checked for each row, so mending one must not disturb the
        // others. A bad random component sends the colour back to paint 1 instead of showing a
        // partly broken colour.
        Assert.Equal(new[] { 1, 1, 1, 1 }, ShownWheelSets(Car(f)));
        Assert.Equal(TuningBuilder.Paints[0], Paint(Car(f)));
        Assert.Equal(new Color(0, 0, 0, 0.3f), Glass(Car(f)));
        Assert.Equal(new[] { 0.36f, 0.36f, 0.36f, 0.36f }, Travel(Car(f)));
        Assert.Equal(new[] { false, false, false }, ShownSpoilers(Car(f)));
        Assert.Contains(f.Host.Log.History, m => m.Contains("saved tuning") && m.Contains(what));
        f.Host.Quit();
        // Quit writes the corrected numbers over the damaged ones, so the next start finds a sound
        // store. The order is wheels, colour, tint, suspension, spoiler.
        Assert.Equal((1, 1, 1, 1, 1), (prefs.GetInt(SaveKeys.my_wheels_save), prefs.GetInt(SaveKeys.my_color_save),
            prefs.GetInt(SaveKeys.my_tinted_save), prefs.GetInt(SaveKeys.my_suspension_save), prefs.GetInt(SaveKeys.my_spoiler_save)));
        // A NaN left behind would come back as soon as colour 5 was saved again, so the component
        // must be replaced as well as the colour number.
        Assert.True(float.IsFinite(prefs.GetFloat(SaveKeys.random_color_g_save)));
    }

    [Theory]
    // A value put in the field while the game runs is pulled into range by the apply operations.
    [InlineData("colour", 8, 5)]
    [InlineData("colour", 0, 1)]
    [InlineData("tint", 4, 3)]
    [InlineData("tint", -1, 1)]
    [InlineData("suspension", 5, 3)]
    [InlineData("suspension", 0, 1)]
    [InlineData("spoiler", 5, 4)]
    [InlineData("spoiler", -3, 1)]
    public void The_apply_operations_pull_a_value_into_range_and_keep_it_in_the_field(string category, int value, int corrected)
    {
        using var f = Scene();
        var t = Tuning(f);
        // Each arm hands Run three steps for one category. Colour 8 becomes 5 and colour 0 becomes
        // 1; spoiler 5 becomes 4, because its range is none plus three spoilers.
        int result = category switch
        {
            "colour" => Run(() => t.my_color = value, t.AssignColor, () => t.my_color),
            "tint" => Run(() => t.my_tinted = value, t.AssignTinted, () => t.my_tinted),
            "suspension" => Run(() => t.my_suspension = value, t.AssignSuspension, () => t.my_suspension),
            _ => Run(() => t.my_spoiler = value, t.AssignSpoiler, () => t.my_spoiler),
        };
        Assert.Equal(corrected, result);

        // The field is read back after the apply call, which shows that the corrected number is
        // kept there and not merely used for the car.
        static int Run(Action set, Action apply, Func<int> get) { set(); apply(); return get(); }
    }

    // ---- The display car in the garage ----

    private static SceneObject DisplayCar(GarageFixture f) => f.Scene.Scene.FindIncludingInactive("garage_car")!;

    private static int ShownGroup(SceneObject displayCar)
    {
        // On the display car the wheels are switched as whole groups of four, unlike the game car,
        // where each wheel has its own six sets.
        var shown = Enumerable.Range(1, 6).Where(s => displayCar.FindChild($"garage_group_wheels{s}")!.ActiveSelf).ToArray();
        // Returns the set number when exactly one group is shown. Otherwise it is zero or
        // negative: no group gives 0 and two groups give -2, so a failed test also tells how many
        // were on.
        return shown.Length == 1 ? shown[0] : -shown.Length;
    }

    /// <summary>
    /// The mount is searched for at any depth here, while on the game car it is a direct child.
    /// </summary>
    private static bool[] ShownDisplaySpoilers(SceneObject displayCar) =>
        Enumerable.Range(1, 3).Select(s => displayCar.FindDeep("spoiler_mount")!.FindChild($"spoiler_{s}")!.ActiveSelf).ToArray();

    [Fact]
    public void The_display_car_shows_the_same_wheels_spoiler_and_paint_and_keeps_them_after_a_restart()
    {
        var prefs = PrefsStore.InMemory();
        using (var f = Scene(money: 10000, prefs: prefs, fill: p => p.SetInt(SaveKeys.unlock_spoiler2_save, 1)))
        {
            var t = Tuning(f);
            var shown = DisplayCar(f);
            Assert.Equal(1, ShownGroup(shown));
            // Each group must hold its four wheels, so showing one group gives the car a full set.
            Assert.All(Enumerable.Range(1, 6), s => Assert.Equal(4, shown.FindChild($"garage_group_wheels{s}")!.Transform.ChildCount));
            Choose(f, "button_select_wheel_02");
            Choose(f, "button_select_spoiler_1");
            // Spoiler 2 is bought straight after spoiler 1, so the checks also prove that the
            // first one is taken off both cars.
            Choose(f, "button_select_spoiler_2");
            Choose(f, $"button_select_color_{2}");
            Assert.Equal(2, ShownGroup(shown));
            Assert.Equal(new[] { false, true, false }, ShownDisplaySpoilers(shown));
            Assert.Equal(new[] { false, true, false }, ShownSpoilers(Car(f)));
            Assert.Equal(TuningBuilder.Paints[1], shown.FindDeep("car_body")!.GetComponent<MeshRenderer>()!.Material!.Color);
            f.Host.Quit();
        }
        // Nothing is chosen in this run. Both cars must take their parts from the store, and they
        // must agree with each other.
        using (var f = Scene(prefs: prefs))
        {
            Assert.Equal(2, ShownGroup(DisplayCar(f)));
            Assert.Equal(new[] { false, true, false }, ShownDisplaySpoilers(DisplayCar(f)));
            Assert.Equal(new[] { 2, 2, 2, 2 }, ShownWheelSets(Car(f)));
        }
    }

    [Fact]
    public void The_display_car_body_moves_only_up_and_down_with_the_suspension()
    {
        using var f = Scene(money: 3 * TuningBuilder.CostAllSuspens);
        var t = Tuning(f);
        var body = DisplayCar(f).FindChild("garage_car_body")!;
        // At the neutral height the body stands exactly where the model put it.
        Assert.Equal(Vector3.Zero, body.FindChild("garage_car_body_shell")!.Transform.LocalPosition + body.Transform.LocalPosition);
        foreach (var (level, y) in new[] { (2, 0.32f), (3, 0.53f), (1, 0.431f) })
        {
            Choose(f, $"button_select_suspension_{level}");
            // X and Z are the same for the three levels; only Y changes, by 0.111 down and 0.099
            // up from the neutral 0.431.
            Assert.Equal(new Vector3(-0.02f, y, -0.31f), body.Transform.LocalPosition);
        }
    }

    [Fact]
    public void After_its_hop_the_display_car_settles_back_where_it_stood()
    {
        using var f = Scene(money: TuningBuilder.CostAllTinted);
        var car = DisplayCar(f);
        Assert.Equal(Upgrade_tuning.GarageCarPlace, car.Transform.LocalPosition);
        var rest = car.Transform.Position;
        // The method is called directly and the height is read before this test advances a frame,
        // so the car is caught at the top of its hop, 0.2 above its resting place.
        Tuning(f).button_select_tinted(2);
        Assert.Equal(rest.Y + 0.2f, car.Transform.Position.Y, 4);
        var heights = new List<float>();
        // Records the height after each of 90 frames; the checks below read the fall, the landing
        // and the bounce out of this list.
        for (int i = 0; i < 90; i++) { f.Host.Frames(1); heights.Add(car.Transform.Position.Y); }
        // It falls, touches down, bounces a little and stays down; only the height ever changes.
        int landing = heights.FindIndex(h => h <= rest.Y + 1e-4f);
        // FindIndex gives -1 if the car never comes down, and the range rejects that too. The
        // lower bound of 3 fails a car that drops back at once instead of falling.
        Assert.InRange(landing, 3, 30);
        // Looks only at the frames from the landing on, so the height of the first hop cannot pass
        // for a bounce.
        Assert.True(heights.Skip(landing).Max() > rest.Y + 0.003f, "no bounce after landing");
        Assert.Equal(rest.Y, heights[^1], 4);
        Assert.Equal((rest.X, rest.Z), (car.Transform.Position.X, car.Transform.Position.Z));
    }

    // ---- The tabs and their cards ----

    [Fact]
    public void The_tuning_menu_opens_on_the_wheel_tab_and_each_tab_shows_its_cards_alone()
    {
        using var f = Scene();
        // These four arrays belong together by index: entry 1 is the colour tab's panel, button,
        // icon and caption. A new tab needs an entry at the same place in each, and the loop
        // limits of 5 have to grow with them.
        var panels = new[] { "Panel_wheelpanels", "Panel_colorpanels", "Panel_tintedpanels", "Panel_suspenspanels", "Panel_spoilerpanels" };
        var tabs = new[] { "button_select_menu_changewheels", "button_select_menu_changecolors", "button_select_menu_changetinted", "button_select_menu_changesuspens", "button_select_menu_changespoiler" };
        var icons = new[] { "icon_wheel_select", "icon_color_select", "icon_tinted_select", "icon_suspens_select", "icon_spoiler_select" };
        var captions = new[] { "text_change_wheels", "text_change_color", "text_change_tinted", "text_change_suspens", "text_change_spoiler" };
        // The pass with -1 presses nothing and looks at the menu as it was opened; passes 0 to 4
        // press one tab each.
        for (int open = -1; open < 5; open++)
        {
            if (open >= 0)
            {
                // Cleared before the press, so the check after it proves that this tab set the
                // flag and not an earlier one.
                f.Shared.reclam_on_easy = false;
                f.Press(tabs[open]);
                Assert.True(f.Shared.reclam_on_easy);
                Assert.Equal("garage_click", Played(f)[^1]);
            }
            int shown = Math.Max(open, 0); // entering the menu opens the wheels
            for (int i = 0; i < 5; i++)
            {
                Assert.Equal(i == shown, f.Shown(panels[i]));
                // The open tab's icon and caption are white and the other four are half grey, so
                // each pass also shows that the tab opened before it was dimmed again.
                var colour = i == shown ? new Color(1, 1, 1, 1) : new Color(0.5f, 0.5f, 0.5f, 1);
                Assert.Equal(colour, f.Scene.Scene.Find(icons[i])!.GetComponent<Image>()!.Color);
                Assert.Equal(colour, f.Label(captions[i]).Color);
            }
        }
        Assert.Equal("change wheels", f.Text("text_change_wheels"));
    }

    [Fact]
    public void A_fresh_game_shows_wheels_1_fitted_2_for_sale_and_3_to_6_locked()
    {
        using var f = Scene();
        Assert.True(f.Shown("Image_ok_corner_wheel1"));
        Assert.False(f.Shown("button_select_wheel_01"));
        // The fitted wheel has no button, so its caption is hidden and is read through Word, which
        // also finds inactive objects.
        Assert.Equal("install", Word(f, "text_wheel1_select"));
        Assert.True(f.Shown("button_select_wheel_02") && f.Shown("panel_cost_in_wheel2"));
        Assert.Equal(TuningBuilder.CostWheel2.ToString(), f.Text("text_cost_moneys_wheel2"));
        // A part for sale shows its price panel and leaves the install caption blank; the word
        // appears once the part is bought.
        Assert.Equal("", f.Text("text_wheel2_select"));
        for (int set = 3; set <= 6; set++)
        {
            Assert.True(f.Shown($"Image_block_corner_wheel{set}"));
            Assert.False(f.Shown($"button_select_wheel_0{set}"));
            Assert.False(f.Shown($"Image_ok_corner_wheel{set}"));
        }
        // The colour panel shows colour 1 as chosen once a refresh has run after the start.
        f.Press("button_select_menu_changecolors");
        Assert.True(f.Shown("Image_ok_corner_color1"));
        Assert.False(f.Shown("button_select_color_1"));
        Assert.True(f.Shown("button_select_color_2") && f.Shown("button_select_color_5"));
        Assert.Equal(TuningBuilder.CostAllColors.ToString(), f.Text("text_cost_moneys_colorrandom"));
        f.Press("button_select_menu_changespoiler");
        Assert.Equal("demount", Word(f, "text_nospoiler_select"));
        Assert.True(f.Shown("Image_ok_corner_nospoiler"));
        Assert.True(f.Shown("Image_block_corner_spoiler2") && f.Shown("Image_block_corner_spoiler3"));
        Assert.True(f.Shown("button_select_spoiler_1"));
    }

    [Fact]
    public void A_bought_part_loses_its_price_and_the_random_colour_keeps_its_button_and_clears_every_tick()
    {
        // Pays for wheel 2 and two random colours, so the second press of the random button must
        // bring the wallet to exactly zero.
        using var f = Scene(money: TuningBuilder.CostWheel2 + 2 * TuningBuilder.CostAllColors);
        Choose(f, "button_select_wheel_02");
        Assert.False(f.Shown("panel_cost_in_wheel2"));
        Assert.Equal("install", Word(f, "text_wheel2_select"));
        Assert.True(f.Shown("Image_ok_corner_wheel2") && !f.Shown("Image_ok_corner_wheel1"));
        Assert.True(f.Shown("button_select_wheel_01"));

        Choose(f, "button_select_color_5");
        // A fitted fixed colour loses its button, but the random one keeps it because each press
        // draws and charges again. None of the four fixed colours is on the car then, so they show
        // no tick and can all be chosen.
        Assert.True(f.Shown("button_select_color_5"));
        for (int c = 1; c <= 4; c++)
        {
            Assert.False(f.Shown($"Image_ok_corner_color{c}"));
            Assert.True(f.Shown($"button_select_color_{c}"));
        }
        // The colour tab is still open, so the button is pressed without Choose.
        f.Press("button_select_color_5");
        Assert.Equal(0, f.Shared.moneys);
    }

    [Fact]
    public void In_Russian_every_tuning_word_is_Russian()
    {
        using var f = Scene(language: "ru");
        Assert.Equal(1f, f.Garage.language_nomber);
        // Read through Word because these captions may sit on hidden buttons; their text must be
        // translated even while they are not shown.
        Assert.Equal("установить", Word(f, "text_wheel1_select"));
        Assert.Equal("стальные", Word(f, "text_name_wheel1"));
        Assert.Equal("установлено", Word(f, "text_fitted_wheel1"));
        Assert.Equal("изменить колеса", f.Text("text_change_wheels"));
        f.Press("button_select_menu_changespoiler");
        Assert.Equal("убрать", Word(f, "text_nospoiler_select"));
        f.Press("button_select_locked_4");
        Assert.Equal(TuningTexts.LockedHint.Ru, f.Text("text_locked_hint"));

        // Back to English from the settings: the tuning's words follow at once.
        Tuning(f).Object.GetComponent<Garage_controller>()!.button_language(0);
        Assert.Equal("install", Word(f, "text_wheel1_select"));
        Assert.Equal("demount", Word(f, "text_nospoiler_select"));
        Assert.Equal("steel", Word(f, "text_name_wheel1"));
    }
}
