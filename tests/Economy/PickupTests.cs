using System.Numerics;
using Zorvak.Game.Core;
using Zorvak.Game.Economy;
using Zorvak.Game.Garage;
using Zorvak.Host;
using Zorvak.Scenes.Game;
using Zorvak.Tests.GameCore;

namespace Zorvak.Tests.Economy;

/// <summary>Coins, secret packs and the nitro in the real game scene, touched through the real physics.</summary>
public class PickupTests
{
    [Theory]
    [InlineData(1, CoinKind.Nothing)]
    [InlineData(20, CoinKind.Nothing)]
    [InlineData(21, CoinKind.Money)]
    [InlineData(97, CoinKind.Money)]
    [InlineData(98, CoinKind.GoldPart)]
    public void A_roll_makes_nothing_money_or_a_gold_part(int roll, CoinKind kind) => Assert.Equal(kind, moneta.KindOf(roll));

    private static IEnumerable<moneta> Coins(GameSceneFixture f) =>
        f.Scene.FindComponents<moneta>().Where(c => c.Object.IsAlive);

    /// <summary>Stands the walking player on <paramref name="target"/> and lets the physics see the overlap.</summary>
    private static void StepOnto(GameSceneFixture f, SceneObject target)
    {
        f.Player.Transform.Position = target.Transform.Position;
        f.Host.Frames(4);
    }

    /// <summary>A body with no tag at all, put down on <paramref name="target"/> (on the player's layer unless told).</summary>
    private static SceneObject Stranger(GameSceneFixture f, SceneObject target, string tag = "Untagged", int layer = GameScenePhysics.PlayerLayer)
    {
        var o = f.Scene.CreateObject("stranger", target.Transform.Position, Vector3.Zero);
        o.Tag = tag;
        o.Layer = layer;
        o.AddComponent<RigidBody>(rb => rb.IsKinematic = true);
        o.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.6f, 1.6f, 0.6f));
        f.Host.Frames(4);
        return o;
    }

    [Fact]
    public void The_city_has_coins_on_its_spots_and_every_one_rolled_what_it_shows()
    {
        using var f = new GameSceneFixture();
        var spots = f.Scene.FindComponents<MoneySpawnPoint>().ToList();
        Assert.Equal(60, spots.Count);
        // Roughly four in five rolled money; the rest removed themselves (or, rarely, are parts).
        var coins = Coins(f).ToList();
        Assert.InRange(coins.Count, spots.Count / 2, spots.Count);
        Assert.All(coins, c =>
        {
            Assert.Equal(moneta.KindOf((int)c.random_chance) == CoinKind.GoldPart, c.crystal_change);
            Assert.Equal(moneta.KindOf((int)c.random_chance) == CoinKind.Money, c.money_change);
        });
    }

    [Fact]
    public void Walking_into_a_money_coin_pays_30_to_64_and_the_store_holds_it_at_once()
    {
        using var f = new GameSceneFixture();
        f.Shared.moneys = 1000;
        var coin = Coins(f).First(c => c.money_change);
        StepOnto(f, coin.Object);

        Assert.False(coin.Object.IsAlive);
        Assert.InRange(f.Shared.moneys, 1030, 1064);
        Assert.Equal(f.Shared.moneys, f.Prefs.GetInt(SaveKeys.moneys_save));
        // The chime stays behind for a second, then goes.
        Assert.NotNull(f.Scene.Find("money_ring"));
        f.Host.Advance(1.2);
        Assert.Null(f.Scene.Find("money_ring"));
    }

    [Fact]
    public void A_gold_part_coin_pays_one_part_and_writes_it()
    {
        using var f = new GameSceneFixture();
        var coin = Coins(f).First(c => c.money_change);
        coin.money_change = false;
        coin.crystal_change = true;
        int money = f.Shared.moneys;
        StepOnto(f, coin.Object);

        Assert.Equal(1, f.Shared.gold_parts);
        Assert.Equal(1, f.Prefs.GetInt(SaveKeys.goldparts_save));
        Assert.Equal(money, f.Shared.moneys);
    }

    [Theory]
    [InlineData("Untagged")]
    [InlineData("Human")]
    public void A_coin_touched_by_anything_but_the_player_or_a_car_stays(string tag)
    {
        using var f = new GameSceneFixture();
        var coin = Coins(f).First(c => c.money_change);
        Stranger(f, coin.Object, tag);

        Assert.True(coin.Object.IsAlive);
        Assert.Equal(0, f.Shared.moneys);
        Assert.False(f.Prefs.HasKey(SaveKeys.moneys_save));
    }

    [Fact]
    public void A_coin_far_from_the_camera_is_hidden_and_still_but_is_collected_all_the_same()
    {
        using var f = new GameSceneFixture();
        var camera = f.Camera.Transform.Position;
        var far = Coins(f).First(c => c.money_change && Vector3.Distance(c.Transform.Position, camera) > 150f);
        f.Host.Advance(1.5);

        Assert.False(far.IsShown);
        Assert.False(far.moneymodel!.ActiveSelf);
        Assert.False(far.moneyLight!.ActiveSelf);
        Assert.False(far.myAnim!.Enabled);

        StepOnto(f, far.Object);
        Assert.False(far.Object.IsAlive);
        Assert.InRange(f.Shared.moneys, 30, 64);
    }

    [Fact]
    public void A_coin_near_the_camera_shows_its_model_and_glow_and_spins()
    {
        using var f = new GameSceneFixture();
        var coin = Coins(f).First(c => c.money_change);
        // The camera follows the player, so bring the player a few steps from the coin.
        f.Player.Transform.Position = coin.Transform.Position + new Vector3(4, 0, 0);
        f.Host.Advance(1.3);
        Assert.True(Vector3.Distance(f.Camera.Transform.Position, coin.Transform.Position) < 100f);

        Assert.True(coin.IsShown);
        Assert.True(coin.moneymodel!.ActiveSelf);
        Assert.True(coin.moneyLight!.ActiveSelf);
        Assert.False(coin.goldpartmodel!.ActiveSelf);
        Assert.True(coin.myAnim!.Enabled);
        var spin = coin.Object.FindChild("coin_spin")!.Transform;
        var before = spin.LocalRotation;
        f.Host.Advance(0.3);
        Assert.NotEqual(before, spin.LocalRotation);
    }

    [Fact]
    public void A_missing_coin_is_noticed_within_ten_seconds_and_replaced_111_to_120_seconds_later()
    {
        using var f = new GameSceneFixture();
        var spot = f.Scene.FindComponents<MoneySpawnPoint>().First(s => s.this_money is { IsAlive: true });
        var first = spot.this_money!;
        first.Destroy(); // gone, as after a pickup or an empty roll
        double gone = f.Host.Time.SceneTime;

        while (!spot.new_spawn && f.Host.Time.SceneTime - gone < 12) f.Host.Advance(0.1);
        Assert.True(spot.new_spawn);
        double noticed = f.Host.Time.SceneTime;
        Assert.InRange(noticed - gone, 0, 10.2);

        while (spot.new_spawn && f.Host.Time.SceneTime - noticed < 125) f.Host.Advance(0.25);
        Assert.False(spot.new_spawn);
        Assert.InRange(f.Host.Time.SceneTime - noticed, 110.9, 120.3);
        Assert.NotSame(first, spot.this_money);
        Assert.NotNull(spot.this_money);
    }

    // ---- Secret packs ----

    private static secretpack Pack(GameSceneFixture f, int number) =>
        f.Scene.FindComponents<secretpack>().Single(p => p.pack_nomber == number && p.Object.IsAlive);

    [Theory]
    [InlineData(0, 7, 0)]
    [InlineData(9, 8, 3000)]
    [InlineData(19, 9, 3000)]
    public void The_first_tenth_and_twentieth_pack_raise_their_prompt_and_pay(int before, int prompt, int pay)
    {
        var prefs = PrefsStore.InMemory();
        prefs.SetInt(SaveKeys.secretpack_save, before);
        using var f = new GameSceneFixture(prefs);
        f.Shared.prompt_nomber = -1;
        var pack = Pack(f, 5);
        StepOnto(f, pack.Object);

        Assert.False(pack.Object.IsAlive);
        Assert.Equal(before + 1, f.Shared.secretpack);
        Assert.Equal(before + 1, prefs.GetInt(SaveKeys.secretpack_save));
        Assert.True(prefs.HasKey(SaveKeys.check_get_secretpack_(5)));
        Assert.Equal(prompt, f.Shared.prompt_nomber);
        Assert.Equal(pay, f.Shared.moneys);
        Assert.Equal(before + 1 == 20, prefs.HasKey(SaveKeys.nitro_unlocked));
        Assert.Equal(before + 1 == 20, f.Shared.nitro_unlocked);
    }

    [Fact]
    public void A_pack_in_between_pays_nothing_and_raises_nothing()
    {
        var prefs = PrefsStore.InMemory();
        prefs.SetInt(SaveKeys.secretpack_save, 4);
        using var f = new GameSceneFixture(prefs);
        f.Host.Frames(2);
        f.Shared.prompt_active = false;
        StepOnto(f, Pack(f, 3).Object);

        Assert.Equal(5, f.Shared.secretpack);
        Assert.False(f.Shared.prompt_active);
        Assert.Equal(0, f.Shared.moneys);
    }

    [Fact]
    public void The_last_pack_shows_the_nitro_button_from_the_next_frame_without_a_restart()
    {
        var prefs = PrefsStore.InMemory();
        prefs.SetInt(SaveKeys.secretpack_save, 19);
        using var f = new GameSceneFixture(prefs);
        var button = NitroOf(f).nitro_button!;
        Assert.False(button.ActiveSelf);
        StepOnto(f, Pack(f, 12).Object);
        f.Host.Frames(1);
        Assert.True(button.ActiveSelf);
    }

    [Fact]
    public void Any_collider_of_the_player_collects_a_pack_and_a_found_pack_stays_away_after_a_restart()
    {
        var prefs = PrefsStore.InMemory();
        using (var f = new GameSceneFixture(prefs))
        {
            Stranger(f, Pack(f, 8).Object);
            Assert.Equal(1, f.Shared.secretpack);
        }
        using (var again = new GameSceneFixture(prefs))
        {
            Assert.DoesNotContain(again.Scene.FindComponents<secretpack>(), p => p.pack_nomber == 8 && p.Object.IsAlive);
            Assert.Equal(19, again.Scene.FindComponents<secretpack>().Count(p => p.Object.IsAlive));
            Assert.Equal(1, again.Shared.secretpack);
        }
    }

    /// <summary>Someone of the city who is not the player: a passer-by, a traffic car, or a body of no kind on the default layer.</summary>
    private static SceneObject Bystander(GameSceneFixture f, string who) => who switch
    {
        "passer-by" => f.Scene.FindComponents<Zorvak.Game.Pedestrians.AICharacterControl>().First(p => p.Object.IsAlive).Object,
        "traffic car" => f.Scene.FindComponents<TrafficCar>().First(c => c.Object.IsAlive).Object,
        _ => Stranger(f, f.Scene.Find("Garage_controller")!, "Vehicle", GameScenePhysics.DefaultLayer),
    };

    [Theory]
    [InlineData("passer-by")]
    [InlineData("traffic car")]
    [InlineData("a car-tagged body off the player's layer")]
    public void The_city_going_through_a_pickup_leaves_it_for_the_player(string who)
    {
        using var f = new GameSceneFixture();
        f.Host.Advance(3.0); // the traffic kit has brought its first cars and people in
        var coin = Coins(f).First(c => c.money_change).Object;
        var pack = Pack(f, 8).Object;
        var drop = DropNamed(f, "Drop_wheel05");
        var body = Bystander(f, who);
        foreach (var pickup in new[] { coin, pack, drop })
        {
            // The pickup is put where the body is (a traffic car keeps to its lane whatever is done to it).
            pickup.Transform.Position = body.Transform.Position + new Vector3(0, 0.5f, 0);
            f.Host.Frames(4);
            Assert.True(pickup.IsAlive, $"the {who} took {pickup.Name}");
        }
        // Packs used to be taken by whoever walked or drove through: the player was told of finds
        // they never made, and the packs were gone before they came.
        Assert.Equal(0, f.Shared.secretpack);
        Assert.Equal(0, f.Shared.moneys);
        Assert.False(f.Prefs.HasKey(SaveKeys.unlock_wheel5_save));
        Assert.False(f.Prefs.HasKey(SaveKeys.check_get_secretpack_(8)));
        // The player still takes all three, on foot.
        foreach (var pickup in new[] { coin, pack, drop }) StepOnto(f, pickup);
        Assert.False(coin.IsAlive || pack.IsAlive || drop.IsAlive);
        Assert.Equal(1, f.Shared.secretpack);
    }

    [Fact]
    public void A_pack_whose_find_is_already_stored_goes_without_counting_or_paying_twice()
    {
        var prefs = PrefsStore.InMemory();
        prefs.SetInt(SaveKeys.secretpack_save, 9);
        using var f = new GameSceneFixture(prefs);
        var pack = Pack(f, 2);
        // The flag arrives after the pack started (a second pack of the same number, a hand edit).
        SaveKeys.SetFlag(prefs, SaveKeys.check_get_secretpack_(2));
        StepOnto(f, pack.Object);

        Assert.False(pack.Object.IsAlive);
        Assert.Equal(9, f.Shared.secretpack);
        Assert.Equal(0, f.Shared.moneys);
    }

    /// <summary>Bad pack counts in the store: wrong kinds and out-of-range numbers.</summary>
    public static TheoryData<string, Action<PrefsStore>, int, int> BadCounts => new()
    {
        // what is stored, the count after one more pack, the money it pays
        { "a string", p => p.SetString(SaveKeys.secretpack_save, "nineteen"), 1, 0 },
        { "a float", p => p.SetFloat(SaveKeys.secretpack_save, 9.5f), 1, 0 },
        { "negative", p => p.SetInt(SaveKeys.secretpack_save, -40), 1, 0 },
        { "all twenty already", p => p.SetInt(SaveKeys.secretpack_save, 20), 20, 0 },
        { "far past twenty", p => p.SetInt(SaveKeys.secretpack_save, 999), 20, 0 },
        { "the found flag as a string", p => { p.SetInt(SaveKeys.secretpack_save, 19); p.SetString(SaveKeys.check_get_secretpack_(11), "yes"); }, 20, 3000 },
    };

    [Theory]
    [MemberData(nameof(BadCounts))]
    public void A_bad_stored_pack_count_never_crashes_and_never_pays_the_last_bonus_twice(string what, Action<PrefsStore> store, int count, int pay)
    {
        var prefs = PrefsStore.InMemory();
        store(prefs);
        using var f = new GameSceneFixture(prefs);
        Assert.InRange(f.Shared.secretpack, 0, 20);
        StepOnto(f, Pack(f, 3).Object);
        Assert.True(count == f.Shared.secretpack, what);
        Assert.True(pay == f.Shared.moneys, what);
        Assert.InRange(prefs.GetInt(SaveKeys.secretpack_save), 0, 20);
        f.Host.Frames(2);
    }

    [Fact]
    public void The_packs_turn_at_fifty_degrees_a_second()
    {
        using var f = new GameSceneFixture();
        var pack = Pack(f, 1);
        float before = pack.rotate_y;
        f.Host.Advance(1.0);
        float turned = ((pack.rotate_y - before) % 360f + 360f) % 360f;
        Assert.InRange(turned, 49f, 51f);
        Assert.Equal(0f, pack.Transform.EulerAngles.X, 2);
    }

    /// <summary>Puts the walking player at the car's door and gets in through the drive button.</summary>
    private static void GetIn(GameSceneFixture f)
    {
        f.Player.Transform.Position = f.Car.FindChild("HandleTrigger")!.Transform.Position;
        f.Host.Frames(4);
        f.Button("getInVehicle").Press();
        f.Host.Frames(2);
        Assert.True(f.Shared.driving);
    }

    [Fact]
    public void Driving_the_real_car_down_the_street_picks_up_a_coin_and_a_pack_on_its_way()
    {
        using var f = new GameSceneFixture();
        f.AdvanceTo(1.0);
        var coin = Coins(f).First(c => c.money_change);
        var pack = Pack(f, 4);
        // Both lie in the car's lane, ahead of it; the car drives east from its start.
        var start = f.Car.Transform.Position;
        coin.Transform.Position = start + new Vector3(20f, 0.3f, 0f);
        pack.Transform.Position = start + new Vector3(40f, 0.3f, 0f);
        f.Host.Frames(1);

        GetIn(f);
        f.Host.Input.SetKey(Key.W, true);
        for (int i = 0; i < 400 && (coin.Object.IsAlive || pack.Object.IsAlive); i++) f.Host.Frames(1);
        f.Host.Input.SetKey(Key.W, false);

        Assert.True(f.Car.Transform.Position.X - start.X > 30f, $"the car drove only {f.Car.Transform.Position.X - start.X} m");
        Assert.False(coin.Object.IsAlive);
        Assert.InRange(f.Shared.moneys, 30, 64);
        Assert.Equal(f.Shared.moneys, f.Prefs.GetInt(SaveKeys.moneys_save));
        Assert.False(pack.Object.IsAlive);
        Assert.Equal(1, f.Shared.secretpack);
        Assert.Equal(7, f.Shared.prompt_nomber);
    }

    // ---- Part drops ----

    private static SceneObject DropNamed(GameSceneFixture f, string name) => f.Scene.Find(name)!;

    [Fact]
    public void Walking_into_drop_2_unlocks_wheel_set_4_at_once_and_shows_its_picture_for_five_seconds()
    {
        using var f = new GameSceneFixture();
        var garage = f.Garage;
        var drop = DropNamed(f, "Drop_wheel04");
        Assert.Equal(2, drop.GetComponent<Drop_object>()!.idetificator);
        StepOnto(f, drop);

        Assert.False(drop.IsAlive);
        Assert.Equal(1, f.Prefs.GetInt(SaveKeys.unlock_wheel4_save));
        Assert.Same(garage.wheel04sprite, garage.image_drop_panel!.Texture);
        Assert.NotNull(f.Scene.Find("money_ring"));
        f.Host.Frames(1);
        Assert.True(f.IsShown("ui_panel_find_drop"));
        Assert.Equal("unlocked !", garage.text_drop_unlock!.Text);
        f.Host.Advance(4.5);
        Assert.True(f.IsShown("ui_panel_find_drop"));
        f.Host.Advance(0.7);
        Assert.False(f.IsShown("ui_panel_find_drop"));
        Assert.False(garage.panelDropActive);
    }

    [Fact]
    public void A_second_drop_while_the_panel_shows_swaps_the_picture_and_keeps_the_first_ones_time()
    {
        using var f = new GameSceneFixture();
        var garage = f.Garage;
        StepOnto(f, DropNamed(f, "Drop_wheel03"));
        f.Host.Advance(3.0);
        StepOnto(f, DropNamed(f, "Drop_spoiler03"));

        Assert.Same(garage.spoiler03sprite, garage.image_drop_panel!.Texture);
        Assert.Equal(1, f.Prefs.GetInt(SaveKeys.unlock_wheel3_save));
        Assert.Equal(1, f.Prefs.GetInt(SaveKeys.unlock_spoiler3_save));
        f.Host.Advance(2.2); // past five seconds from the first find
        Assert.False(f.IsShown("ui_panel_find_drop"));
    }

    [Theory]
    [InlineData("Untagged")]
    [InlineData("Human")]
    public void A_drop_touched_by_anything_but_the_player_or_a_car_stays(string tag)
    {
        using var f = new GameSceneFixture();
        var drop = DropNamed(f, "Drop_wheel05");
        Stranger(f, drop, tag);
        Assert.True(drop.IsAlive);
        Assert.False(f.Prefs.HasKey(SaveKeys.unlock_wheel5_save));
        Assert.False(f.Garage.panelDropActive);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(-1)]
    public void A_drop_with_an_unknown_number_is_used_up_and_unlocks_nothing(int id)
    {
        using var f = new GameSceneFixture();
        var drop = DropNamed(f, "Drop_wheel06");
        drop.GetComponent<Drop_object>()!.idetificator = id;
        StepOnto(f, drop);

        Assert.False(drop.IsAlive);
        Assert.False(f.Garage.panelDropActive);
        Assert.DoesNotContain(f.Prefs.Keys, k => k.StartsWith("unlock_", StringComparison.Ordinal));
        Assert.NotNull(f.Scene.Find("money_ring"));
    }

    [Fact]
    public void Found_drops_stay_away_after_a_restart_but_the_sixth_has_no_fixed_name_and_comes_back()
    {
        var prefs = PrefsStore.InMemory();
        using (var f = new GameSceneFixture(prefs))
        {
            var start = f.Player.Transform.Position;
            StepOnto(f, DropNamed(f, "Drop_spoiler02"));
            StepOnto(f, DropNamed(f, "Drop_wheel06"));
            // Quit saves where the player stands: walk off, or the next start begins on the drop.
            f.Player.Transform.Position = start;
        }
        using var again = new GameSceneFixture(prefs);
        again.Host.Frames(1);
        Assert.Null(again.Scene.Find("Drop_spoiler02"));
        Assert.NotNull(again.Scene.Find("Drop_wheel06"));
        Assert.NotNull(again.Scene.Find("Drop_wheel03"));
        var controller = again.Scene.FindComponent<Drop_controller>()!;
        Assert.Equal("Drop_wheel03", controller.drop_wheel03!.Name);
        Assert.False(controller.drop_spoiler02 is { IsAlive: true });
    }

    /// <summary>Walks the player with the character's own move steps through the given points; false if it got stuck.</summary>
    private static bool WalkThrough(GameSceneFixture f, params Vector3[] points)
    {
        var walker = f.Player.GetComponent<ThirdPersonCharacter>()!;
        f.Player.GetComponent<ThirdPersonInput>()!.Enabled = false;
        foreach (var point in points)
        {
            bool there = false;
            for (int i = 0; i < 1500 && !there; i++)
            {
                var to = point - f.Player.Transform.Position;
                to.Y = 0;
                there = to.Length() < 0.4f;
                if (!there) walker.Move(Vector3.Normalize(to), false, false);
                f.Host.Frames(1);
            }
            if (!there) return false;
        }
        walker.Move(Vector3.Zero, false, false);
        return true;
    }

    [Fact]
    public void The_drop_on_the_shed_roof_is_reached_by_walking_up_the_ramp()
    {
        using var f = new GameSceneFixture();
        var drop = DropNamed(f, "Drop_spoiler02");
        var at = drop.Transform.Position;
        // From the sidewalk north of the yard, straight up the ramp to the roof.
        var sidewalk = new Vector3(at.X, at.Y - 2.6f, at.Z + 22f);
        f.Player.Transform.Position = sidewalk;
        f.Host.Frames(5);
        var physics = PhysicsSystem.Of(f.Host)!;
        Assert.True(physics.Raycast(at + Vector3.UnitY * 2f, -Vector3.UnitY, 5f, out var roof));
        Assert.InRange(roof.Point.Y, at.Y - 0.7f, at.Y - 0.5f); // the roof is 3 m up, the drop just above it

        Assert.True(WalkThrough(f, new Vector3(at.X, 0, at.Z + 4f), at), $"stuck at {f.Player.Transform.Position}");
        Assert.False(drop.IsAlive);
        Assert.Equal(1, f.Prefs.GetInt(SaveKeys.unlock_spoiler2_save));
    }

    [Fact]
    public void The_cafe_drop_is_reached_through_the_street_door()
    {
        using var f = new GameSceneFixture();
        var drop = DropNamed(f, "Drop_wheel06");
        var door = f.Scene.Find("Interior_cafe_door_zone")!.Transform.Position;
        // Up to the door from the street: the door takes the player inside.
        f.Player.Transform.Position = door + new Vector3(0, 0.3f, 0);
        f.Host.Advance(1.5);
        Assert.True(Vector3.Distance(f.Player.Transform.Position, drop.Transform.Position) < 30f, $"not inside: {f.Player.Transform.Position}");
        // Past the tables along the east wall, then round the end of the counter.
        var at = drop.Transform.Position;
        var from = f.Player.Transform.Position;
        Assert.True(WalkThrough(f, new Vector3(at.X + 1f, 0, from.Z), new Vector3(at.X + 1f, 0, at.Z), at), $"stuck at {f.Player.Transform.Position}");
        Assert.False(drop.IsAlive);
        Assert.Equal(1, f.Prefs.GetInt(SaveKeys.unlock_wheel6_save));
    }

    [Theory]
    [InlineData("Drop_wheel04")]
    [InlineData("Drop_spoiler03")]
    public void The_alley_drops_are_reached_on_foot_from_the_south_sidewalk(string name)
    {
        using var f = new GameSceneFixture();
        var drop = DropNamed(f, name);
        var at = drop.Transform.Position;
        var physics = PhysicsSystem.Of(f.Host)!;
        // Walls close on both sides, a metre off.
        Assert.True(physics.Raycast(at, Vector3.UnitX, 3f, out var east) && east.Distance < 1.5f);
        Assert.True(physics.Raycast(at, -Vector3.UnitX, 3f, out var west) && west.Distance < 1.5f);
        // Walk in from the sidewalk south of the block.
        var mouth = at;
        while (physics.Raycast(mouth, Vector3.UnitX, 3f, out _)) mouth.Z -= 2f;
        f.Player.Transform.Position = mouth + new Vector3(0, 0.2f, -2f);
        f.Host.Frames(5);
        Assert.True(WalkThrough(f, at), $"stuck at {f.Player.Transform.Position}");
        Assert.False(drop.IsAlive);
    }

    // ---- Nitro ----

    private static Nitro NitroOf(GameSceneFixture f) => f.Car.GetComponent<Nitro>()!;

    [Fact]
    public void With_the_key_absent_the_button_and_the_panel_stay_hidden_whatever_the_boost_state()
    {
        using var f = new GameSceneFixture();
        NitroOf(f).nitro = true;
        f.Host.Frames(2);
        Assert.False(f.IsShown("Nitro_begin"));
        Assert.False(f.IsShown("nitro_panel"));
    }

    private static GameSceneFixture Unlocked(float boost = 5f)
    {
        var prefs = PrefsStore.InMemory();
        SaveKeys.SetFlag(prefs, SaveKeys.nitro_unlocked);
        var f = new GameSceneFixture(prefs);
        NitroOf(f).nitro_maxtimer = boost;
        GetIn(f); // the nitro lives on the driving panel
        return f;
    }

    [Fact]
    public void Unlocked_the_button_shows_right_after_the_start_and_N_is_its_key()
    {
        using var f = Unlocked();
        f.Host.Frames(1);
        Assert.True(f.IsShown("Nitro_begin"));
        Assert.False(f.IsShown("nitro_panel"));
        Assert.Contains(Key.N, f.Button("Nitro_begin").Shortcuts);
    }

    [Fact]
    public void On_foot_the_unlocked_button_waits_on_the_hidden_driving_panel()
    {
        var prefs = PrefsStore.InMemory();
        SaveKeys.SetFlag(prefs, SaveKeys.nitro_unlocked);
        using var f = new GameSceneFixture(prefs);
        f.Host.Frames(2);
        Assert.True(NitroOf(f).nitro_button!.ActiveSelf);
        Assert.False(f.IsShown("Nitro_begin"));
    }

    [Fact]
    public void A_press_triples_the_power_and_lifts_the_limit_then_gives_back_the_values_half_a_second_early()
    {
        using var f = Unlocked(boost: 5f);
        var car = f.Car.GetComponent<CarController>()!;
        car.EnginePower = 97f;
        car.MaxForwardSpeed = 115f;
        f.Button("Nitro_begin").Press();
        f.Host.Frames(1);

        Assert.Equal(291f, car.EnginePower, 3);
        Assert.Equal(149.5f, car.MaxForwardSpeed, 3);
        Assert.True(f.IsShown("nitro_panel"));
        Assert.False(f.IsShown("Nitro_begin"));
        Assert.True(f.IsShown("nitro_effect_1"));
        Assert.True(f.IsShown("nitro_effect_2"));
        var caption = f.Scene.Find("nitro_panel_text")!.GetComponent<Label>()!;
        f.Host.Frames(1);
        Assert.Equal("boost!", caption.Text);

        f.Host.Advance(4.3);
        Assert.Equal(291f, car.EnginePower, 3);
        f.Host.Advance(0.3);
        Assert.Equal(97f, car.EnginePower, 3);
        Assert.Equal(115f, car.MaxForwardSpeed, 3);
        Assert.False(f.IsShown("nitro_effect_1"));
        Assert.Equal("recharging", caption.Text);
        // Recharging counts from the frame the boost timer passes zero (5 s after the press); the
        // panel stays until half a second before the recharge is full, then the button is back.
        float recharge = NitroOf(f).nitro_reload_maxtimer;
        Assert.True(f.IsShown("nitro_panel"));
        f.Host.Advance(recharge - 0.8);
        Assert.True(f.IsShown("nitro_panel"));
        Assert.False(f.IsShown("Nitro_begin"));
        f.Host.Advance(0.8);
        Assert.True(f.IsShown("Nitro_begin"));
        Assert.False(f.IsShown("nitro_panel"));
    }

    [Fact]
    public void An_upgrade_bought_during_a_boost_is_replaced_by_the_value_saved_at_the_press()
    {
        using var f = Unlocked(boost: 3f);
        var car = f.Car.GetComponent<CarController>()!;
        float power = car.EnginePower, limit = car.MaxForwardSpeed;
        f.Button("Nitro_begin").Press();
        f.Host.Frames(2);
        car.EnginePower = 500f; // the garage applied a new rung mid-boost
        f.Host.Advance(3.0);
        Assert.Equal(power, car.EnginePower, 3);
        Assert.Equal(limit, car.MaxForwardSpeed, 3);
    }

    [Fact]
    public void The_boost_really_pulls_harder_on_the_real_car()
    {
        float Speed(bool boost)
        {
            using var f = Unlocked(boost: 10f);
            var car = f.Car.GetComponent<CarController>()!;
            car.HasDriver = true;
            f.Host.Frames(2);
            if (boost) f.Button("Nitro_begin").Press();
            f.Host.Input.SetKey(Key.W, true);
            f.Host.Advance(3.0);
            return car.SpeedKmh;
        }
        float plain = Speed(false), boosted = Speed(true);
        Assert.True(boosted > plain * 1.3f, $"plain {plain} km/h, boosted {boosted} km/h");
    }
}
