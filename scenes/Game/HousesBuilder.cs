using System.Numerics;
using Zorvak.Game.Core;
using Zorvak.Game.Economy;
using Zorvak.Game.Props;
using Zorvak.Host;
using Zorvak.Scenes.City;
using Zorvak.Scenes.Content;

namespace Zorvak.Scenes.Game;

/// <summary>
/// The property market: a seller in front of each of the three properties, with a dialog bubble,
/// a for-sale marker and a buy button on the game screen; the owner signs; and the realtor on the
/// start square who tells a newcomer about them.
/// </summary>
public static class HousesBuilder
{
    private static readonly HumanoidLook[] SellerLooks =
    {
        // A farmer-ish uncle for the country house, a smart agent for the flat, a tired caretaker for the dorm.
        new(Skin: new(0.87f, 0.69f, 0.56f), Hair: new(0.6f, 0.6f, 0.6f), Shirt: new(0.45f, 0.55f, 0.3f), Trousers: new(0.35f, 0.3f, 0.22f), Shoes: new(0.3f, 0.2f, 0.12f), Height: 1.8f, Build: 1.2f),
        new(Skin: new(0.96f, 0.8f, 0.69f), Hair: new(0.08f, 0.07f, 0.06f), Shirt: new(0.92f, 0.92f, 0.9f), Trousers: new(0.12f, 0.12f, 0.14f), Shoes: new(0.1f, 0.09f, 0.09f), Height: 1.7f, Build: 0.92f, LongHair: true, Skirt: true),
        new(Skin: new(0.76f, 0.57f, 0.42f), Hair: new(0.22f, 0.15f, 0.1f), Shirt: new(0.55f, 0.55f, 0.58f), Trousers: new(0.24f, 0.26f, 0.42f), Shoes: new(0.1f, 0.09f, 0.09f), Height: 1.72f, Build: 1.05f),
    };

    private static readonly HumanoidLook RealtorLook = new(
        Skin: new(0.93f, 0.76f, 0.64f), Hair: new(0.85f, 0.72f, 0.45f), Shirt: new(0.16f, 0.2f, 0.32f), Trousers: new(0.16f, 0.2f, 0.32f), Shoes: new(0.1f, 0.09f, 0.09f),
        Height: 1.76f, Build: 1f);

    public static void Build(Scene scene, CityLayout city, GameHud hud)
    {
        var chime = SaleSound();
        var click = RefusalSound();
        var houses = scene.Find("Houses") ?? scene.CreateObject("Houses");

        var signs = new SceneObject[3];
        var signLabels = new Label[3];
        for (int n = 1; n <= 3; n++)
        {
            var spot = city.Placement($"House_owner_sign_{n}");
            (signs[n - 1], signLabels[n - 1]) = OwnerSign(houses, n, spot.Position);
        }

        var sellers = new SceneObject[3];
        for (int n = 1; n <= 3; n++)
        {
            var spot = city.Placement($"House_sale_point_{n}");
            var (button, caption) = ScreenButton(hud, $"ButtonBuyHouse_{n}", new Vector2(0, 170));
            var seller = Person(scene, houses, $"house_sale_0{n}", spot.Position, spot.Heading + 180f, SellerLooks[n - 1], out var bubble, out var bubbleText);
            var marker = Marker(seller);
            var sale = seller.AddComponent<house_sale>(h =>
            {
                h.count_this_house = n;
                h.UI_dealer_dialog = bubble; h.text_dialog = bubbleText;
                h.UI_game_buttonBuyHouse = button; h.UI_game_buttonBuyHouse_text = caption;
                h.mission_round = marker;
                h.purchased_house1 = signs[0]; h.purchased_house2 = signs[1]; h.purchased_house3 = signs[2];
                h.click = click; h.buy_house = chime;
            });
            button.GetComponent<Button>()!.Clicked += sale.ButtonBuyHouse;
            sellers[n - 1] = seller;
            MarkOnMinimap(hud, seller, n);
        }

        var realtorSpot = city.Placement("Realtor_point");
        var (confirm, confirmCaption) = ScreenButton(hud, "ButtonUnderstand", new Vector2(0, 170));
        var realtor = Person(scene, null, "Realtor", realtorSpot.Position, realtorSpot.Heading, RealtorLook, out var realtorBubble, out var realtorText);
        var offer = realtor.AddComponent<houses_sentence_buy>(r =>
        {
            r.UI_dealer_dialog = realtorBubble; r.text_dialog = realtorText;
            r.UI_game_buttonBuyHouse = confirm; r.UI_game_buttonBuyHouse_text = confirmCaption;
            r.house_sale_01 = sellers[0]; r.house_sale_02 = sellers[1]; r.house_sale_03 = sellers[2];
            r.purchased_house1 = signs[0]; r.purchased_house2 = signs[1]; r.purchased_house3 = signs[2];
            r.table_purchased_house_1 = signLabels[0]; r.table_purchased_house_2 = signLabels[1]; r.table_purchased_house_3 = signLabels[2];
        });
        confirm.GetComponent<Button>()!.Clicked += offer.ButtonUnderstand;
    }

    /// <summary>
    /// The realtor's promise: a little gold house on the minimap wherever a seller waits, shown
    /// while the seller is (once the offer is taken, until the property is sold and the seller gone).
    /// </summary>
    private static void MarkOnMinimap(GameHud hud, SceneObject seller, int n)
    {
        if (hud.Canvas.GetComponent<MinimapView>() is not { } view || hud.MinimapMarker.Transform.Parent is not { } markers) return;
        var mark = markers.Object.CreateChild($"minimap_house_for_sale_{n}");
        mark.AddComponent<Image>(i => { i.Size = new Vector2(22, 22); i.Color = new Color(1f, 0.8f, 0.2f); i.CornerRadius = 5; });
        mark.CreateChild($"minimap_house_for_sale_{n}_roof", new Vector3(0, 12, 0))
            .AddComponent<Image>(i => { i.Size = new Vector2(16, 16); i.Color = new Color(0.85f, 0.3f, 0.15f); i.CornerRadius = 3; i.Rotation = 45f; });
        mark.SetActive(false);
        view.Marks.Add((mark, seller));
    }

    /// <summary>
    /// A person who stands and talks: the root carries the trigger zone (on the zones' layer) and
    /// the audio source; a child body blocks the way; the figure turns to the camera with its bubble.
    /// </summary>
    private static SceneObject Person(Scene scene, SceneObject? parent, string name, Vector3 at, float heading, HumanoidLook look, out SceneObject bubble, out Label text)
    {
        var root = scene.CreateObject(name, parent);
        root.Transform.Position = at;
        root.Transform.Rotation = Euler.ToQuaternion(0, heading, 0);
        root.Layer = GameScenePhysics.ZoneLayer;
        root.AddComponent<BoxCollider>(b => { b.Size = new Vector3(7f, 3f, 7f); b.Center = new Vector3(0, 1.5f, 0); b.IsTrigger = true; });
        root.AddComponent<AudioSource>(a => { a.Spatial = true; a.MinDistance = 4f; a.MaxDistance = 50f; });

        var body = root.CreateChild("person_body");
        body.Layer = GameScenePhysics.CityLayer;
        body.AddComponent<BoxCollider>(b => { b.Size = new Vector3(0.6f, 1.8f, 0.6f); b.Center = new Vector3(0, 0.9f, 0); });

        var figure = Humanoid.Build(scene, "person_figure", look, root);
        figure.Tag = "Untagged";
        Humanoid.PoseOnlyInView(figure);
        figure.AddComponent<TalkingFigure>();

        // The bubble hangs over the head and turns with the figure, so it always faces the camera
        // the figure looks at. A world panel is read from its -Z side: turned half round.
        bubble = figure.CreateChild("UI_dealer_dialog", new Vector3(0, 2.9f, 0), new Vector3(0, 180, 0));
        bubble.AddComponent<Canvas>(c => { c.WorldSpace = true; c.ReferenceSize = new Vector2(640, 320); c.WorldScale = 0.0065f; });
        bubble.CreateChild("dialog_bg").AddComponent<Image>(i => { i.Anchor(0, 0, 1, 1); i.Size = Vector2.Zero; i.Color = new Color(1f, 1f, 0.97f, 0.94f); i.CornerRadius = 28; });
        text = bubble.CreateChild("text_dialog").AddComponent<Label>(l =>
        {
            l.Anchor(0, 0, 1, 1); l.Size = new Vector2(-44, -30); l.FontSize = 38; l.Color = new Color(0.1f, 0.1f, 0.14f); l.Shadow = false;
        });
        bubble.SetActive(false);
        return root;
    }

    /// <summary>The for-sale marker: a glowing ring on the ground and a turning house sign over the seller.</summary>
    private static SceneObject Marker(SceneObject seller)
    {
        var marker = seller.CreateChild("mission_round");
        var glow = new Material("sale_marker", Color.White) { Emission = new Color(0.6f, 0.45f, 0.05f), Unlit = true };
        marker.AddComponent<MeshRenderer>(r => { r.Mesh = RingMesh; r.Material = glow; r.CastShadows = false; });
        var sign = marker.CreateChild("mission_round_sign", new Vector3(0, 4.7f, 0));
        sign.AddComponent<MeshRenderer>(r => { r.Mesh = HouseIconMesh; r.Material = glow; r.CastShadows = false; });
        sign.AddComponent<Miss_check_rotate>(m => m.spin_speed = 70f);
        return marker;
    }

    private static readonly Mesh RingMesh = MakeMesh("sale_ring", mb =>
    {
        const int segments = 32;
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            Vector3 P(float a, float r) => new(MathF.Sin(a) * r, 0.04f, MathF.Cos(a) * r);
            // Both windings: the ring reads from any side and whichever way the builder culls.
            mb.AddQuad(P(a0, 1.7f), P(a1, 1.7f), P(a1, 2f), P(a0, 2f), new Color(1f, 0.8f, 0.2f));
            mb.AddQuad(P(a0, 2f), P(a1, 2f), P(a1, 1.7f), P(a0, 1.7f), new Color(1f, 0.8f, 0.2f));
        }
    });

    private static readonly Mesh HouseIconMesh = MakeMesh("sale_icon", mb =>
    {
        var gold = new Color(1f, 0.78f, 0.2f);
        mb.AddBox(new Vector3(0, 0, 0), new Vector3(0.7f, 0.5f, 0.12f), gold);
        mb.AddTriangle(new Vector3(-0.45f, 0.25f, 0.07f), new Vector3(0, 0.6f, 0.07f), new Vector3(0.45f, 0.25f, 0.07f), gold);
        mb.AddTriangle(new Vector3(0.45f, 0.25f, -0.07f), new Vector3(0, 0.6f, -0.07f), new Vector3(-0.45f, 0.25f, -0.07f), gold);
    });

    /// <summary>An owner sign: a post with a board that carries the owner's name once the property is bought.</summary>
    private static (SceneObject sign, Label label) OwnerSign(SceneObject parent, int n, Vector3 at)
    {
        var sign = parent.CreateChild($"purchased_house{n}");
        sign.Transform.Position = at;
        sign.AddComponent<MeshRenderer>(r => { r.Mesh = SignMesh; r.Material = new Material("owner_sign", Color.White); });
        var board = sign.CreateChild("owner_sign_board", new Vector3(0, 1.75f, 0.08f), new Vector3(0, 180, 0));
        board.AddComponent<Canvas>(c => { c.WorldSpace = true; c.ReferenceSize = new Vector2(400, 150); c.WorldScale = 0.006f; });
        var label = board.CreateChild($"table_purchased_house_{n}").AddComponent<Label>(l =>
        {
            l.Anchor(0, 0, 1, 1); l.Size = new Vector2(-30, -20); l.FontSize = 52; l.Color = new Color(0.15f, 0.1f, 0.05f); l.Shadow = false;
        });
        sign.SetActive(false);
        return (sign, label);
    }

    private static readonly Mesh SignMesh = MakeMesh("owner_sign", mb =>
    {
        var wood = new Color(0.45f, 0.3f, 0.18f);
        mb.AddBox(new Vector3(-1.1f, 0.8f, 0), new Vector3(0.12f, 1.6f, 0.12f), wood);
        mb.AddBox(new Vector3(1.1f, 0.8f, 0), new Vector3(0.12f, 1.6f, 0.12f), wood);
        mb.AddBox(new Vector3(0, 1.75f, 0), new Vector3(2.6f, 1.0f, 0.1f), new Color(0.93f, 0.86f, 0.68f), wood);
    });

    /// <summary>A button on the game screen, bottom centre, hidden until its zone shows it.</summary>
    private static (SceneObject button, Label caption) ScreenButton(GameHud hud, string name, Vector2 at)
    {
        var o = hud.Canvas.CreateChild(name, new Vector3(at.X, at.Y, 0));
        o.AddComponent<Button>(b =>
        {
            b.AnchorMin = b.AnchorMax = b.Pivot = new Vector2(0.5f, 0); b.Size = new Vector2(460, 110);
            b.NormalColor = new Color(0.12f, 0.45f, 0.22f, 0.92f); b.HoverColor = new Color(0.16f, 0.55f, 0.28f, 0.96f);
            b.Shortcuts = new[] { Key.Enter };
        });
        var caption = o.CreateChild(name + "_text").AddComponent<Label>(l => { l.Size = new Vector2(440, 100); l.FontSize = 36; });
        o.SetActive(false);
        return (o, caption);
    }

    /// <summary>The sale of a property: a bright rising arpeggio.</summary>
    private static AudioClip SaleSound()
    {
        float[] notes = { 523.25f, 659.25f, 783.99f, 1046.5f };
        var layers = notes.Select((hz, i) => (Synth.Decay(Synth.Tone(0.6f, hz, Synth.Wave.Triangle), 0.22f), i * 0.11f, 0.7f)).ToArray();
        return Synth.Clip("buy_house", Synth.Normalize(Synth.Mix(layers), 0.75f));
    }

    /// <summary>A short dull tick: a press that did nothing (not enough money).</summary>
    private static AudioClip RefusalSound() =>
        Synth.Clip("click", Synth.Normalize(Synth.Decay(Synth.Tone(0.12f, 220f, 140f, Synth.Wave.Square, 0.5f), 0.03f), 0.6f));

    private static Mesh MakeMesh(string name, Action<MeshBuilder> fill)
    {
        var mb = new MeshBuilder();
        fill(mb);
        return mb.ToMesh(name);
    }
}
