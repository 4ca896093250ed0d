using System.Numerics;
using Zorvak.Game.Core;
using Zorvak.Game.Economy;
using Zorvak.Host;
using Zorvak.Tests.GameCore;

namespace Zorvak.Tests.Economy;

/// <summary>The three properties, their sellers and income, and the realtor, in the real game scene.</summary>
public class HouseTests
{
    /// <summary>A store in which the realtor's offer was taken, so the sellers stand at their properties.</summary>
    private static PrefsStore Offered(int moneys = 0, string name = "Alex", int sex = 1, float language = 0f)
    {
        var prefs = PrefsStore.InMemory();
        SaveKeys.SetFlag(prefs, SaveKeys.sentence_buy_house_save);
        prefs.SetInt(SaveKeys.moneys_save, moneys);
        prefs.SetString(SaveKeys.playername_save, name);
        prefs.SetInt(SaveKeys.sexual_character, sex);
        prefs.SetFloat(SaveKeys.language, language);
        return prefs;
    }

    private static house_sale Seller(GameSceneFixture f, int n) =>
        f.Scene.FindComponents<house_sale>().Single(s => s.count_this_house == n && s.Object.IsAlive);

    /// <summary>Stands the walking player by a seller and lets the physics see it in the zone.</summary>
    private static void StandBy(GameSceneFixture f, SceneObject person)
    {
        f.Player.Transform.Position = person.Transform.Position + new Vector3(1.2f, 0.3f, 0f);
        f.Host.Frames(5);
    }

    private static Label Caption(GameSceneFixture f, string button) => f.Scene.Find(button + "_text")!.GetComponent<Label>()!;

    [Theory]
    [InlineData(1, 10000, "Buy for 10,000", 3)]
    [InlineData(2, 7000, "Buy for 7,000", 4)]
    [InlineData(3, 4000, "Buy for 4,000", 5)]
    public void A_wallet_of_exactly_the_price_buys_the_property(int n, int price, string caption, int prompt)
    {
        var prefs = Offered(moneys: price);
        using var f = new GameSceneFixture(prefs);
        var seller = Seller(f, n);
        StandBy(f, seller.Object);
        Assert.True(f.IsShown($"ButtonBuyHouse_{n}"));
        Assert.Equal(caption, Caption(f, $"ButtonBuyHouse_{n}").Text);

        f.Button($"ButtonBuyHouse_{n}").Press();
        f.Host.Frames(2);
        Assert.Equal(0, f.Shared.moneys);
        Assert.Equal(0, prefs.GetInt(SaveKeys.moneys_save));
        Assert.True(prefs.HasKey(SaveKeys.purchased_house_save(n)));
        Assert.True(f.IsShown($"purchased_house{n}"));
        Assert.False(f.IsShown($"ButtonBuyHouse_{n}"));
        Assert.False(seller.mission_round!.ActiveSelf);
        Assert.Equal(prompt, f.Shared.prompt_nomber);
        Assert.Equal("Great deal, here are your keys. Good by Alex!", seller.text_dialog!.Text);
    }

    [Fact]
    public void A_sale_called_twice_in_one_frame_buys_the_property_once()
    {
        var prefs = Offered(moneys: 20000);
        using var f = new GameSceneFixture(prefs);
        var seller = Seller(f, 1);
        StandBy(f, seller.Object);
        // The button hides itself at the first; a second call of the operation (a script, a
        // shortcut and a click together) must not pay again.
        seller.ButtonBuyHouse();
        seller.ButtonBuyHouse();
        f.Host.Frames(1);
        Assert.Equal(10000, prefs.GetInt(SaveKeys.moneys_save));
    }

    [Fact]
    public void Short_money_refuses_the_sale_asks_for_a_light_ad_and_changes_nothing()
    {
        var prefs = Offered(moneys: 3999);
        using var f = new GameSceneFixture(prefs);
        StandBy(f, Seller(f, 3).Object);
        Assert.Equal("Not enough money", Caption(f, "ButtonBuyHouse_3").Text);
        f.Shared.reclam_on_easy = false;
        f.Button("ButtonBuyHouse_3").Press();
        Assert.True(f.Shared.reclam_on_easy); // the ad rotation takes the request on its next step
        f.Host.Frames(1);
        Assert.Equal(3999, f.Shared.moneys);
        Assert.False(prefs.HasKey(SaveKeys.purchased_house_save(3)));
        Assert.True(f.IsShown("ButtonBuyHouse_3"));
    }

    [Fact]
    public void The_caption_flips_as_soon_as_coins_bring_the_wallet_up_to_the_price_in_russian_too()
    {
        var prefs = Offered(moneys: 6990, language: 1f);
        using var f = new GameSceneFixture(prefs);
        StandBy(f, Seller(f, 2).Object);
        Assert.Equal("Не хватает денег", Caption(f, "ButtonBuyHouse_2").Text);
        f.Shared.moneys += 10; // a coin
        f.Host.Frames(2);
        Assert.Equal("Купить за 7,000", Caption(f, "ButtonBuyHouse_2").Text);
    }

    [Fact]
    public void Only_the_player_opens_the_buy_button_and_walking_off_hides_it()
    {
        var prefs = Offered(moneys: 50);
        using var f = new GameSceneFixture(prefs);
        var seller = Seller(f, 1).Object;
        var stranger = f.Scene.CreateObject("stranger", seller.Transform.Position + new Vector3(1f, 0.9f, 0), Vector3.Zero);
        stranger.Tag = "Human";
        stranger.AddComponent<RigidBody>(rb => rb.IsKinematic = true);
        stranger.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.6f, 1.6f, 0.6f));
        f.Host.Frames(4);
        Assert.False(f.IsShown("ButtonBuyHouse_1"));

        StandBy(f, seller);
        Assert.True(f.IsShown("ButtonBuyHouse_1"));
        f.Player.Transform.Position = seller.Transform.Position + new Vector3(12f, 0.3f, 0f);
        f.Host.Frames(4);
        Assert.False(f.IsShown("ButtonBuyHouse_1"));
    }

    [Fact]
    public void Property_one_pays_100_a_minute_while_other_money_comes_and_goes()
    {
        var prefs = Offered(moneys: 10000);
        using var f = new GameSceneFixture(prefs);
        StandBy(f, Seller(f, 1).Object);
        f.Button("ButtonBuyHouse_1").Press();
        f.Host.Frames(1);
        int start = f.Shared.moneys;
        for (int i = 0; i < 60; i++)
        {
            f.Host.Advance(1.0);
            if (i == 20) f.Shared.moneys += 500;  // a pack
            if (i == 40) f.Shared.moneys -= 200;  // an upgrade
        }
        Assert.InRange(f.Shared.moneys - start - 300, 97, 102);
    }

    [Fact]
    public void A_paused_game_earns_nothing()
    {
        var prefs = Offered();
        SaveKeys.SetFlag(prefs, SaveKeys.purchased_house_save(2));
        using var f = new GameSceneFixture(prefs);
        f.Host.Advance(2.0);
        int before = f.Shared.moneys;
        Assert.True(before > 0);
        var holder = new object();
        f.Host.Time.Hold(holder);
        f.Host.Advance(30.0);
        Assert.Equal(before, f.Shared.moneys);
        f.Host.Time.Release(holder);
        f.Host.Advance(3.05);
        Assert.InRange(f.Shared.moneys - before, 3, 3);
    }

    [Fact]
    public void The_seller_leaves_at_the_first_check_past_40_not_before()
    {
        var prefs = Offered(moneys: 4000);
        using var f = new GameSceneFixture(prefs);
        var seller = Seller(f, 3);
        StandBy(f, seller.Object);
        f.Button("ButtonBuyHouse_3").Press();
        double sold = f.Host.Time.SceneTime;
        f.Host.Frames(1);
        // The player walks off far at once, but the camera stays within 40 until moved.
        f.Camera.Transform.Position = seller.Transform.Position + new Vector3(0, 3, 30);
        var follow = f.Camera.GetComponents<Component>().ToList();
        foreach (var c in follow) c.Enabled = false; // hold the camera where the test puts it
        f.Host.Advance(3.0);
        Assert.True(seller.Object.IsAlive);
        f.Camera.Transform.Position = seller.Transform.Position + new Vector3(0, 3, 45);
        // The next check falls at 5 s after the sale.
        while (seller.Object.IsAlive && f.Host.Time.SceneTime - sold < 8) f.Host.Frames(1);
        Assert.False(seller.Object.IsAlive);
        Assert.InRange(f.Host.Time.SceneTime - sold, 4.95, 5.1);
        Assert.Null(f.Scene.Find("ButtonBuyHouse_3"));
        f.Host.Frames(1);
        Assert.False(f.IsShown("minimap_house_for_sale_3")); // sold: no longer marked on the map
        Assert.True(f.IsShown("minimap_house_for_sale_1"));
    }

    [Fact]
    public void Bought_and_restarted_the_property_earns_from_the_first_frame_without_its_seller()
    {
        var prefs = Offered(moneys: 10000);
        using (var f = new GameSceneFixture(prefs))
        {
            StandBy(f, Seller(f, 1).Object);
            f.Button("ButtonBuyHouse_1").Press();
            f.Host.Frames(1);
            f.Player.Transform.Position = f.Game.main_game_player!.Transform.Position + new Vector3(0, 0, 30);
            f.Host.Quit();
        }
        var wallet = prefs.GetInt(SaveKeys.moneys_save);
        using var again = new GameSceneFixture(prefs);
        Assert.DoesNotContain(again.Scene.FindComponents<house_sale>(), s => s.count_this_house == 1 && s.Object.IsAlive);
        Assert.True(again.IsShown("purchased_house1"));
        Assert.Equal("House owner: Alex", again.Scene.Find("table_purchased_house_1")!.GetComponent<Label>()!.Text);
        Assert.False(again.Garage.add_money_forPurchaseHouse1); // started in the first frame
        again.Host.Advance(1.85);
        Assert.Equal(wallet + 3, again.Shared.moneys);
        // The other two still wait for a buyer; the realtor is gone for good.
        Assert.Equal(2, again.Scene.FindComponents<house_sale>().Count(s => s.Object.IsAlive && s.Object.ActiveInHierarchy));
        Assert.Null(again.Scene.Find("Realtor"));
    }

    [Fact]
    public void A_seller_idles_alone_and_turns_to_talk_when_the_camera_comes_near()
    {
        using var f = new GameSceneFixture(Offered());
        var seller = Seller(f, 2).Object;
        var figure = seller.FindChild("person_figure")!;
        var animator = figure.GetComponent<Animator>()!;
        f.Host.Frames(3);
        Assert.Equal("idle", animator.CurrentState);

        // The camera follows the player: walk up beside the seller, off to its east.
        f.Player.Transform.Position = seller.Transform.Position + new Vector3(8f, 0.3f, 0f);
        f.Host.Advance(2.0);
        Assert.StartsWith("talk_anim", animator.CurrentState);
        var facing = Vector3.Transform(Vector3.UnitZ, figure.Transform.Rotation);
        var toCamera = f.Camera.Transform.Position - figure.Transform.Position;
        toCamera.Y = 0;
        Assert.True(Vector3.Dot(Vector3.Normalize(facing with { Y = 0 }), Vector3.Normalize(toCamera)) > 0.95f);
        Assert.True(seller.FindChild("person_figure")!.FindChild("UI_dealer_dialog")!.ActiveSelf);

        f.Player.Transform.Position = seller.Transform.Position + new Vector3(60f, 0.3f, 0f);
        f.Host.Advance(2.0);
        Assert.Equal("idle", animator.CurrentState);
    }

    // ---- The realtor ----

    private static PrefsStore Newcomer(int sex, float language, string name = "Mia")
    {
        var prefs = PrefsStore.InMemory();
        prefs.SetString(SaveKeys.playername_save, name);
        prefs.SetInt(SaveKeys.sexual_character, sex);
        prefs.SetFloat(SaveKeys.language, language);
        return prefs;
    }

    [Theory]
    [InlineData(2, 0f, "Hello beauty Mia! I haven't seen you here before, have you recently moved here? Several houses are for sale in our city.", "understand")]
    [InlineData(2, 1f, "Привет красавица Mia! Я тебя раньше тут не видел, ты недавно переехала? В нашем городе как раз продается несколько домов.", "поняла")]
    [InlineData(1, 1f, "Привет красавчик Mia! Я тебя раньше тут не видел, ты недавно переехал? В нашем городе как раз продается несколько домов.", "понял")]
    [InlineData(1, 0f, "Hello handsome Mia! I haven't seen you here before, have you recently moved here? Several houses are for sale in our city.", "understand")]
    public void The_realtor_greets_by_name_and_sex_and_the_button_follows(int sex, float language, string greeting, string caption)
    {
        using var f = new GameSceneFixture(Newcomer(sex, language));
        var realtor = f.Scene.FindComponent<houses_sentence_buy>()!;
        Assert.Equal(greeting, realtor.text_dialog!.Text);
        // The sellers wait hidden until the offer is taken.
        Assert.All(new[] { realtor.house_sale_01, realtor.house_sale_02, realtor.house_sale_03 }, s => Assert.False(s!.ActiveSelf));
        StandBy(f, realtor.Object);
        Assert.True(f.IsShown("ButtonUnderstand"));
        Assert.Equal(caption, Caption(f, "ButtonUnderstand").Text);
    }

    [Fact]
    public void Accepting_reveals_the_sellers_says_goodbye_and_a_restart_has_them_without_the_realtor()
    {
        var prefs = Newcomer(1, 0f, "Alex");
        using (var f = new GameSceneFixture(prefs))
        {
            var realtor = f.Scene.FindComponent<houses_sentence_buy>()!;
            StandBy(f, realtor.Object);
            f.Button("ButtonUnderstand").Press();
            f.Host.Frames(1);
            Assert.StartsWith("Wait, now I mark them on your map", realtor.text_dialog!.Text);
            Assert.EndsWith("See you again Alex!", realtor.text_dialog.Text);
            Assert.Equal(3, f.Scene.FindComponents<house_sale>().Count(s => s.Object.ActiveInHierarchy));
            Assert.True(prefs.HasKey(SaveKeys.sentence_buy_house_save));
            Assert.Equal(2, f.Shared.prompt_nomber);
            Assert.False(f.IsShown("ButtonUnderstand"));
            // Still there while the player is near; gone at a check once the camera is far.
            f.Host.Advance(3.0);
            Assert.True(realtor.Object.IsAlive);
        }
        using var again = new GameSceneFixture(prefs);
        Assert.Null(again.Scene.Find("Realtor"));
        Assert.Null(again.Scene.Find("ButtonUnderstand"));
        Assert.Equal(3, again.Scene.FindComponents<house_sale>().Count(s => s.Object.ActiveInHierarchy));
    }

    [Fact]
    public void The_minimap_marks_the_houses_for_sale_once_the_realtor_has_offered_them()
    {
        using var f = new GameSceneFixture(Newcomer(1, 0f, "Alex"));
        f.Host.Frames(1);
        Assert.DoesNotContain(Enumerable.Range(1, 3), n => f.IsShown($"minimap_house_for_sale_{n}"));
        var realtor = f.Scene.FindComponent<houses_sentence_buy>()!;
        StandBy(f, realtor.Object);
        f.Button("ButtonUnderstand").Press();
        f.Host.Frames(2);
        var view = f.Scene.FindComponent<Zorvak.Game.Core.MinimapView>()!;
        foreach (int n in new[] { 1, 2, 3 })
        {
            Assert.True(f.IsShown($"minimap_house_for_sale_{n}"));
            var at = (n switch { 1 => realtor.house_sale_01, 2 => realtor.house_sale_02, _ => realtor.house_sale_03 })!.Transform.Position;
            var mark = f.Scene.Find($"minimap_house_for_sale_{n}")!.Transform.LocalPosition;
            Assert.Equal(view.MapPoint(at.X, at.Z), new System.Numerics.Vector2(mark.X, mark.Y));
        }
    }

    [Fact]
    public void Owner_signs_carry_the_name_even_where_the_realtor_goes_at_once()
    {
        var prefs = Offered(name: "Алёна", language: 1f);
        SaveKeys.SetFlag(prefs, SaveKeys.purchased_house_save(3));
        using var f = new GameSceneFixture(prefs);
        Assert.Null(f.Scene.Find("Realtor"));
        Assert.True(f.IsShown("purchased_house3"));
        Assert.False(f.IsShown("purchased_house1"));
        Assert.Equal("Комната №4 Проживает: Алёна", f.Scene.Find("table_purchased_house_3")!.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void Owned_keys_of_the_wrong_kind_and_a_damaged_name_do_not_crash()
    {
        var prefs = Offered();
        prefs.SetString(SaveKeys.purchased_house_save(1), "yes");
        prefs.SetFloat(SaveKeys.purchased_house_save(2), float.NaN);
        prefs.SetInt(SaveKeys.playername_save, 42); // not a string
        using var f = new GameSceneFixture(prefs);
        f.Host.Advance(2.0);
        // Presence is what counts: both are owned and earn; the name reads as empty.
        Assert.True(f.IsShown("purchased_house1") && f.IsShown("purchased_house2"));
        Assert.Equal("House owner: ", f.Scene.Find("table_purchased_house_1")!.GetComponent<Label>()!.Text);
        Assert.True(f.Shared.moneys > 0);
    }
}
