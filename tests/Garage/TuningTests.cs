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
    private static GameSceneFixture Scene(int money = 0, Action<PrefsStore>? fill = null, PrefsStore? prefs = null)
    {
        prefs ??= PrefsStore.InMemory();
        prefs.SetInt(SaveKeys.moneys_save, money);
        fill?.Invoke(prefs);
        return new GameSceneFixture(prefs);
    }

    private static Upgrade_tuning Tuning(GameSceneFixture f) => f.Scene.FindComponent<Upgrade_tuning>()!;
    private static List<string> Played(GameSceneFixture f) => f.Scene.Find("Garage_controller")!.GetComponent<AudioSource>()!.Played;

    /// <summary>Which wheel set each of the game car's four wheels shows (0 for none, -1 for more than one).</summary>
    private static int[] ShownWheelSets(SceneObject car) => CarNames.Wheels.Select(w =>
    {
        var shown = Enumerable.Range(1, 6).Where(s => car.FindChild(w)!.FindChild($"wheels_{s}")!.ActiveSelf).ToArray();
        return shown.Length == 1 ? shown[0] : shown.Length == 0 ? 0 : -1;
    }).ToArray();

    private static bool[] ShownSpoilers(SceneObject car) =>
        Enumerable.Range(1, 3).Select(s => car.FindChild("spoiler_mount")!.FindChild($"spoiler_{s}")!.ActiveSelf).ToArray();

    private static float[] Travel(SceneObject car) =>
        CarNames.Wheels.Select(w => car.FindChild(w + "WheelCollider")!.GetComponent<WheelCollider>()!.SuspensionDistance).ToArray();

    private static Color Paint(SceneObject car) => car.FindChild("car_body")!.GetComponent<MeshRenderer>()!.Material!.Color;
    private static Color Glass(SceneObject car) => car.FindChild("car_glass")!.GetComponent<MeshRenderer>()!.Material!.Color;

    private static class CarNames
    {
        public static readonly string[] Wheels = { "wheel_FR", "wheel_FL", "wheel_BR", "wheel_BL" };
    }

    [Fact]
    public void A_fresh_game_shows_the_first_of_everything_and_saves_colour_1_at_quit()
    {
        var prefs = PrefsStore.InMemory();
        using var f = new GameSceneFixture(prefs);
        var t = Tuning(f);
        Assert.Equal(new[] { 1, 1, 1, 1 }, ShownWheelSets(f.Car));
        Assert.Equal(TuningBuilder.Paints[0], Paint(f.Car));
        Assert.Equal(new Color(0, 0, 0, 0.3f), Glass(f.Car));
        Assert.Equal(new[] { 0.36f, 0.36f, 0.36f, 0.36f }, Travel(f.Car));
        Assert.Equal(new[] { false, false, false }, ShownSpoilers(f.Car));
        Assert.True(t.unlock_wheel3 && t.unlock_wheel4 && t.unlock_wheel5 && t.unlock_wheel6 && t.unlock_spoiler2 && t.unlock_spoiler3);
        Assert.False(t.wheel2_purchased || t.spoiler1_purchased);
        Assert.False(prefs.HasKey(SaveKeys.my_color_save));

        f.Host.Quit();
        Assert.Equal(1, prefs.GetInt(SaveKeys.my_color_save));
        Assert.Equal((1, 1, 1, 1), (prefs.GetInt(SaveKeys.my_wheels_save), prefs.GetInt(SaveKeys.my_tinted_save), prefs.GetInt(SaveKeys.my_suspension_save), prefs.GetInt(SaveKeys.my_spoiler_save)));
    }

    /// <summary>Every priced choice, with what it costs and where the choice is kept.</summary>
    public static TheoryData<string, int, string> PricedChoices => new()
    {
        { "wheel_02", TuningBuilder.CostWheel2, SaveKeys.my_wheels_save },
        { "spoiler_1", TuningBuilder.CostSpoiler1, SaveKeys.my_spoiler_save },
        { "color_3", TuningBuilder.CostAllColors, SaveKeys.my_color_save },
        { "color_5", TuningBuilder.CostAllColors, SaveKeys.my_color_save },
        { "tinted_2", TuningBuilder.CostAllTinted, SaveKeys.my_tinted_save },
        { "suspension_3", TuningBuilder.CostAllSuspens, SaveKeys.my_suspension_save },
    };

    private static void Choose(Upgrade_tuning t, string choice)
    {
        switch (choice)
        {
            case "wheel_01": t.button_select_wheel_01(); break;
            case "wheel_02": t.button_select_wheel_02(); break;
            case "wheel_03": t.button_select_wheel_03(); break;
            case "wheel_04": t.button_select_wheel_04(); break;
            case "no_spoiler": t.button_select_no_spoiler(); break;
            case "spoiler_1": t.button_select_spoiler_1(); break;
            case "spoiler_2": t.button_select_spoiler_2(); break;
            case "spoiler_3": t.button_select_spoiler_3(); break;
            default:
                var (op, arg) = (choice[..choice.LastIndexOf('_')], int.Parse(choice[(choice.LastIndexOf('_') + 1)..]));
                if (op == "color") t.button_select_color(arg);
                else if (op == "tinted") t.button_select_tinted(arg);
                else t.button_select_suspension(arg);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(PricedChoices))]
    public void A_wallet_holding_exactly_the_price_pays_and_the_choice_is_stored_at_once(string choice, int price, string key)
    {
        using var f = Scene(money: price);
        Choose(Tuning(f), choice);
        Assert.Equal(0, f.Shared.moneys);
        Assert.Equal(0, f.Prefs.GetInt(SaveKeys.moneys_save));
        Assert.Equal(int.Parse(choice[(choice.LastIndexOf('_') + 1)..]) + (key == SaveKeys.my_spoiler_save ? 1 : 0), f.Prefs.GetInt(key));
        Assert.NotEmpty(Played(f));
    }

    [Theory]
    [MemberData(nameof(PricedChoices))]
    public void One_short_of_the_price_opens_the_shop_and_changes_nothing(string choice, int price, string key)
    {
        using var f = Scene(money: price - 1);
        var before = Paint(f.Car);
        int keys = f.Prefs.Keys.Count();
        Played(f).Clear();
        Choose(Tuning(f), choice);
        Assert.Equal(price - 1, f.Shared.moneys);
        Assert.Equal(price - 1, f.Prefs.GetInt(SaveKeys.moneys_save));
        Assert.False(f.Prefs.HasKey(key));
        Assert.Equal(keys, f.Prefs.Keys.Count());
        Assert.Equal(before, Paint(f.Car));
        Assert.DoesNotContain(Played(f), p => p.StartsWith("tuning_"));
    }

    [Fact]
    public void A_bought_part_is_free_to_go_back_to_and_stays_bought_after_a_restart()
    {
        var prefs = PrefsStore.InMemory();
        using (var f = Scene(money: TuningBuilder.CostWheel2 + TuningBuilder.CostSpoiler1 + 50, prefs: prefs))
        {
            var t = Tuning(f);
            t.button_select_wheel_02();
            Assert.Equal("tuning_purchased", Played(f)[^1]);
            Assert.Equal(new[] { 2, 2, 2, 2 }, ShownWheelSets(f.Car));
            t.button_select_wheel_01();
            Assert.Equal("tuning_install", Played(f)[^1]);
            t.button_select_wheel_02();
            Assert.Equal("tuning_install", Played(f)[^1]);
            t.button_select_spoiler_1();
            Assert.Equal(50, f.Shared.moneys);
            Assert.Equal(1, prefs.GetInt(SaveKeys.wheel_purchased_save(2)));
            Assert.Equal(1, prefs.GetInt(SaveKeys.spoiler_purchased_save(1)));
            f.Host.Quit();
        }
        using (var f = Scene(money: 0, prefs: prefs))
        {
            var t = Tuning(f);
            Assert.True(t.wheel2_purchased && t.spoiler1_purchased);
            Assert.Equal(new[] { 2, 2, 2, 2 }, ShownWheelSets(f.Car));
            Assert.Equal(new[] { true, false, false }, ShownSpoilers(f.Car));
            t.button_select_no_spoiler();
            t.button_select_spoiler_1();
            Assert.Equal(0, f.Shared.moneys);
            Assert.Equal("tuning_install", Played(f)[^1]);
            Assert.Equal(new[] { true, false, false }, ShownSpoilers(f.Car));
        }
    }

    [Fact]
    public void The_random_colour_charges_every_time_and_comes_back_after_a_restart()
    {
        var prefs = PrefsStore.InMemory();
        var drawn = new List<Color>();
        using (var f = Scene(money: 20 * TuningBuilder.CostAllColors, prefs: prefs))
        {
            var t = Tuning(f);
            for (int i = 0; i < 20; i++)
            {
                t.button_select_color(5);
                drawn.Add(Paint(f.Car));
                foreach (var c in new[] { t.random_color_r, t.random_color_g, t.random_color_b })
                    Assert.True(c is >= 0 and <= 99 && c == MathF.Floor(c), $"component {c}");
                Assert.Equal(new Color(t.random_color_r / 100f, t.random_color_g / 100f, t.random_color_b / 100f, 1f), drawn[^1]);
                Assert.Equal(t.random_color_r, prefs.GetFloat(SaveKeys.random_color_r_save));
            }
            Assert.Equal(0, f.Shared.moneys);
            Assert.True(drawn.Distinct().Count() > 15, "twenty draws should rarely repeat a colour");
            Assert.All(Played(f), p => Assert.Equal("tuning_painting", p));
        }
        using (var f = Scene(prefs: prefs))
            Assert.Equal(drawn[^1], Paint(f.Car));
    }

    [Fact]
    public void A_locked_part_is_refused_until_its_drop_is_found_and_then_still_has_to_be_bought()
    {
        using var f = Scene(money: 5000);
        var t = Tuning(f);
        t.button_select_wheel_04();
        t.button_select_spoiler_2();
        Assert.Equal(5000, f.Shared.moneys);
        Assert.Equal(new[] { 1, 1, 1, 1 }, ShownWheelSets(f.Car));
        Assert.Equal("tuning_locked", Played(f)[^1]);

        f.Garage.GiveDropToMe(2);
        Assert.False(t.unlock_wheel4);
        Assert.True(t.unlock_wheel3);
        Assert.Equal(1, f.Prefs.GetInt(SaveKeys.unlock_wheel4_save));
        Assert.False(t.wheel4_purchased);
        t.button_select_wheel_04();
        Assert.Equal(5000 - TuningBuilder.CostWheel4, f.Shared.moneys);
        Assert.Equal(new[] { 4, 4, 4, 4 }, ShownWheelSets(f.Car));
    }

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
        Assert.All(locks, l => Assert.Equal(l.Key != part, l.Value));
    }

    [Fact]
    public void Unlock_keys_in_the_store_unlock_their_parts_at_start_whatever_kind_they_hold()
    {
        using var f = Scene(fill: p =>
        {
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
        foreach (var (level, alpha) in new[] { (3, 0.85f), (2, 0.61f), (1, 0.3f) })
        {
            t.button_select_tinted(level);
            Assert.Equal(new Color(0, 0, 0, alpha), Glass(f.Car));
        }
        Assert.Equal(0, f.Shared.moneys);
    }

    [Fact]
    public void Every_paint_shows_on_the_car_body_and_its_opening_panels()
    {
        using var f = Scene(money: 4 * TuningBuilder.CostAllColors);
        var t = Tuning(f);
        for (int c = 1; c <= 4; c++)
        {
            t.button_select_color(c);
            Assert.Equal(TuningBuilder.Paints[c - 1], Paint(f.Car));
            Assert.Equal(TuningBuilder.Paints[c - 1], f.Car.FindChild("car_FR_door")!.GetComponent<MeshRenderer>()!.Material!.Color);
        }
    }

    [Fact]
    public void Choosing_a_spoiler_shows_it_alone()
    {
        using var f = Scene(money: 10000, fill: p =>
        {
            p.SetInt(SaveKeys.unlock_spoiler2_save, 1);
            p.SetInt(SaveKeys.unlock_spoiler3_save, 1);
        });
        var t = Tuning(f);
        t.button_select_spoiler_3();
        Assert.Equal(new[] { false, false, true }, ShownSpoilers(f.Car));
        t.button_select_spoiler_1();
        Assert.Equal(new[] { true, false, false }, ShownSpoilers(f.Car));
        t.button_select_spoiler_2();
        Assert.Equal(new[] { false, true, false }, ShownSpoilers(f.Car));
        t.button_select_no_spoiler();
        Assert.Equal(new[] { false, false, false }, ShownSpoilers(f.Car));
        Assert.Equal(10000 - TuningBuilder.CostSpoiler1 - TuningBuilder.CostSpoiler2 - TuningBuilder.CostSpoiler3, f.Shared.moneys);
    }

    [Fact]
    public void The_three_suspension_heights_reach_all_four_wheels_and_the_car_rests_lower_or_higher()
    {
        using var f = Scene(money: 3 * TuningBuilder.CostAllSuspens);
        var t = Tuning(f);
        var heights = new Dictionary<int, float>();
        foreach (var (level, travel) in new[] { (1, 0.36f), (2, 0.1f), (3, 0.56f) })
        {
            t.button_select_suspension(level);
            Assert.Equal(new[] { travel, travel, travel, travel }, Travel(f.Car));
            f.Host.Advance(3.0);
            var body = f.Car.GetComponent<RigidBody>()!;
            Assert.True(body.Velocity.Length() < 0.05f, $"the car still moves at level {level}: {body.Velocity}");
            heights[level] = f.Car.Transform.Position.Y;
        }
        // Down sits clearly lower than neutral and up clearly higher: a tenth of a metre or more.
        Assert.True(heights[1] - heights[2] > 0.1f, $"down {heights[2]} against neutral {heights[1]}");
        Assert.True(heights[3] - heights[1] > 0.08f, $"up {heights[3]} against neutral {heights[1]}");
    }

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
        damage(prefs);
        using var f = Scene(prefs: prefs);
        Assert.Equal(new[] { 1, 1, 1, 1 }, ShownWheelSets(f.Car));
        Assert.Equal(TuningBuilder.Paints[0], Paint(f.Car));
        Assert.Equal(new Color(0, 0, 0, 0.3f), Glass(f.Car));
        Assert.Equal(new[] { 0.36f, 0.36f, 0.36f, 0.36f }, Travel(f.Car));
        Assert.Equal(new[] { false, false, false }, ShownSpoilers(f.Car));
        Assert.Contains(f.Host.Log.History, m => m.Contains("saved tuning") && m.Contains(what));
        f.Host.Quit();
        Assert.Equal((1, 1, 1, 1, 1), (prefs.GetInt(SaveKeys.my_wheels_save), prefs.GetInt(SaveKeys.my_color_save),
            prefs.GetInt(SaveKeys.my_tinted_save), prefs.GetInt(SaveKeys.my_suspension_save), prefs.GetInt(SaveKeys.my_spoiler_save)));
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
        int result = category switch
        {
            "colour" => Run(() => t.my_color = value, t.AssignColor, () => t.my_color),
            "tint" => Run(() => t.my_tinted = value, t.AssignTinted, () => t.my_tinted),
            "suspension" => Run(() => t.my_suspension = value, t.AssignSuspension, () => t.my_suspension),
            _ => Run(() => t.my_spoiler = value, t.AssignSpoiler, () => t.my_spoiler),
        };
        Assert.Equal(corrected, result);

        static int Run(Action set, Action apply, Func<int> get) { set(); apply(); return get(); }
    }

    // ---- The display car in the garage ----

    private static SceneObject DisplayCar(GameSceneFixture f) => f.Scene.FindIncludingInactive("garage_car")!;

    private static int ShownGroup(SceneObject displayCar)
    {
        var shown = Enumerable.Range(1, 6).Where(s => displayCar.FindChild($"garage_group_wheels{s}")!.ActiveSelf).ToArray();
        return shown.Length == 1 ? shown[0] : -shown.Length;
    }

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
            Assert.All(Enumerable.Range(1, 6), s => Assert.Equal(4, shown.FindChild($"garage_group_wheels{s}")!.Transform.ChildCount));
            t.button_select_wheel_02();
            t.button_select_spoiler_1();
            t.button_select_spoiler_2();
            t.button_select_color(2);
            Assert.Equal(2, ShownGroup(shown));
            Assert.Equal(new[] { false, true, false }, ShownDisplaySpoilers(shown));
            Assert.Equal(new[] { false, true, false }, ShownSpoilers(f.Car));
            Assert.Equal(TuningBuilder.Paints[1], shown.FindDeep("car_body")!.GetComponent<MeshRenderer>()!.Material!.Color);
            f.Host.Quit();
        }
        using (var f = Scene(prefs: prefs))
        {
            Assert.Equal(2, ShownGroup(DisplayCar(f)));
            Assert.Equal(new[] { false, true, false }, ShownDisplaySpoilers(DisplayCar(f)));
            Assert.Equal(new[] { 2, 2, 2, 2 }, ShownWheelSets(f.Car));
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
            t.button_select_suspension(level);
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
        Tuning(f).button_select_tinted(2);
        Assert.Equal(rest.Y + 0.2f, car.Transform.Position.Y, 4);
        var heights = new List<float>();
        for (int i = 0; i < 90; i++) { f.Host.Frames(1); heights.Add(car.Transform.Position.Y); }
        // It falls, touches down, bounces a little and stays down; only the height ever changes.
        int landing = heights.FindIndex(h => h <= rest.Y + 1e-4f);
        Assert.InRange(landing, 3, 30);
        Assert.True(heights.Skip(landing).Max() > rest.Y + 0.003f, "no bounce after landing");
        Assert.Equal(rest.Y, heights[^1], 4);
        Assert.Equal((rest.X, rest.Z), (car.Transform.Position.X, car.Transform.Position.Z));
    }
}
