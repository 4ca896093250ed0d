/*
 * Builds the game's ad object and the modal canvas for full-screen ads, and returns the three
 * parts a caller needs as an AdsWiring. Build puts the dispatcher, the rotation and the other ad
 * components on one object, then BuildCard creates the widgets, hands them to an AdCardView and
 * connects the two buttons to it. Widgets must exist before the view is configured, and the view
 * before the clicks are connected. DrawArt prepares one hidden picture per PromoArt value,
 * composed of flat shapes through the small helpers at the end.
 */
using System.Numerics;
using Zorvak.Game.Ads;
using Zorvak.Host;

namespace Zorvak.Scenes.Game;

/// <summary>The ad object of the game scene, what its components are bound to, and the full-screen ad card.</summary>
public sealed record AdsWiring(reclam_controller Dispatcher, rotator_reclam Rotation, AdCardView View);

/// <summary>
/// Builds the ad object (dispatcher, rotation, region selector and the two regional adapters)
/// and the modal canvas on which every full-screen ad is drawn. The unit ids, the video game id
/// and the servers' addresses come from the settings; unset, the networks ask nothing.
/// </summary>
public static class AdsScene
{
    public const int CanvasSortOrder = 500;

    private static readonly Color Backdrop = new(0.03f, 0.04f, 0.07f, 0.93f);
    private static readonly Color CardColor = new(0.12f, 0.13f, 0.18f, 1f);
    private static readonly Color Ink = new(0.92f, 0.93f, 0.96f);
    private static readonly Color Dim = new(0.62f, 0.65f, 0.72f);

    public static AdsWiring Build(Scene scene, SceneObject garageObject)
    {
        var adObject = scene.CreateObject("Reclam_controller");
        // The garage object is assigned in the configuring lambda, so it must already exist when
        // Build is called.
        var dispatcher = adObject.AddComponent<reclam_controller>(d => d.garage_controller = garageObject);
        var rotation = adObject.AddComponent<rotator_reclam>();
        adObject.AddComponent<reclam_init_country>();
        adObject.AddComponent<Reclam_contr_ya>();
        adObject.AddComponent<Reclam_contr_ya_rewarded>();

        var view = BuildCard(scene);
        // The card view is only returned here, not assigned to the dispatcher or the rotation, so
        // joining them is left to the caller.
        return new AdsWiring(dispatcher, rotation, view);
    }

    private static AdCardView BuildCard(Scene scene)
    {
        var root = scene.CreateObject("AdCanvas");
        // No reference size is set, so the layout numbers below are in the canvas's default units;
        // changing that default would change how the card fits the screen.
        root.AddComponent<Canvas>(c => { c.SortOrder = CanvasSortOrder; c.Modal = true; });

        // Created first so that it lies behind the rest: siblings here count on later ones being
        // drawn over earlier ones.
        Fill(root, "ad_backdrop", Backdrop);
        var badge = Text(root, "ad_badge", new Vector2(0, 1), new Vector2(0, 1), new Vector2(40, -30), new Vector2(1000, 50), 30, TextAlign.Left, Dim);

        // The card: a clickable panel with the picture on the left and the words on the right.
        var cardObject = scene.CreateObject("button_ad_card", root);
        // The whole card is one button, so a click on the picture or the words is meant to count
        // as a click on the ad.
        var card = cardObject.AddComponent<Button>(b =>
        {
            // Both anchors are the same point, which makes Size the real size and not an addition
            // to the parent's.
            b.AnchorMin = b.AnchorMax = new Vector2(0.5f, 0.5f); b.Size = new Vector2(1480, 760); b.CornerRadius = 28;
            b.NormalColor = CardColor; b.HoverColor = CardColor * 1.12f; b.PressedColor = CardColor * 1.25f;
        });
        var accent = Panel(cardObject, "ad_accent", new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 0), new Vector2(1480, 14), Color.White, 6);
        // The frame covers x = 60 to 620 of the card and the words start at 680, which leaves 60
        // between them. Widening the frame means moving the whole text column.
        var artFrame = Panel(cardObject, "ad_art_frame", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(60, 0), new Vector2(560, 560), new Color(0.07f, 0.08f, 0.11f), 24);
        var art = scene.CreateObject("ad_art", artFrame.Object);
        // A clear image of zero size serves as a mere origin: its children are placed from the
        // middle of the frame.
        art.AddComponent<Image>(i => { i.Color = Color.Clear; i.AnchorMin = i.AnchorMax = new Vector2(0.5f, 0.5f); i.Size = Vector2.Zero; });
        // Every picture is built once, up front, so showing another ad needs no new objects, only
        // a switch of which one is active.
        foreach (var kind in Enum.GetValues<PromoArt>()) DrawArt(scene, art, kind);

        // The labels are made without text; the view gets them below and is what can fill them for
        // each ad.
        var tag = Text(cardObject, "ad_tag", new Vector2(0, 1), new Vector2(0, 1), new Vector2(680, -80), new Vector2(740, 50), 32, TextAlign.Left, Color.White);
        var title = Text(cardObject, "ad_title", new Vector2(0, 1), new Vector2(0, 1), new Vector2(680, -140), new Vector2(760, 150), 60, TextAlign.TopLeft, Ink);
        var body = Text(cardObject, "ad_body", new Vector2(0, 1), new Vector2(0, 1), new Vector2(680, -320), new Vector2(740, 260), 36, TextAlign.TopLeft, Dim);
        // Anchored to the card's bottom, unlike the texts above it. It occupies 70 to 130 from the
        // bottom, over the track at 40 to 54 and clear of the body text, which ends at 180.
        var countdown = Text(cardObject, "ad_countdown", new Vector2(0, 0), new Vector2(0, 0), new Vector2(680, 70), new Vector2(740, 60), 40, TextAlign.Left, Ink);
        var track = Panel(cardObject, "ad_progress_track", new Vector2(0, 0), new Vector2(0, 0), new Vector2(680, 40), new Vector2(740, 14), new Color(1, 1, 1, 0.12f), 7);
        // Anchor and pivot are at the left middle, so a change of width moves only the right end.
        // The full width of 740 equals the track's; change both together.
        var progress = Panel(track.Object, "ad_progress", new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(740, 14), Color.White, 7);
        var hint = Text(root, "ad_hint", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(1400, 50), 30, TextAlign.Center, Dim);

        // A child of the canvas and not of the card, so closing is a separate button and not part
        // of the card's click area.
        var closeObject = scene.CreateObject("button_ad_close", root);
        var close = closeObject.AddComponent<Button>(b =>
        {
            b.AnchorMin = b.AnchorMax = new Vector2(1, 1); b.Pivot = new Vector2(1, 1); b.Size = new Vector2(380, 90);
            b.Shortcuts = new[] { Key.Escape };
        });
        // The pivot is the button's top right corner, so negative offsets move it inwards: 40 from
        // the right edge and 24 from the top.
        closeObject.Transform.LocalPosition = new Vector3(-40, -24, 0);
        var closeText = Caption(closeObject, "ad_close_text", 34);

        // The view sits on an object of its own outside the canvas, so switching screen_root off
        // leaves the view itself active.
        var holder = scene.CreateObject("AdCardView");
        var view = holder.AddComponent<AdCardView>(v =>
        {
            v.screen_root = root;
            v.accent = accent; v.progress = progress; v.progress_track = track.Object;
            v.text_badge = badge; v.text_tag = tag; v.text_title = title; v.text_body = body;
            v.text_countdown = countdown; v.text_hint = hint;
            v.button_ad_close_object = closeObject; v.text_close = closeText;
            v.art_root = art;
        });
        // Connected last because the handlers are methods of the view, which doesn't exist until
        // its widgets do.
        card.Clicked += view.button_ad_card;
        close.Clicked += view.button_ad_close;
        return view;
    }

    // ---- The pictures: a few flat shapes each ----

    private static void DrawArt(Scene scene, SceneObject parent, PromoArt kind)
    {
        // The name is the enum value's own, such as art_Wheel, so renaming a value also renames
        // its object. A value without a case below still gets an object, but an empty one.
        var o = scene.CreateObject("art_" + kind, parent);
        o.AddComponent<Image>(i => { i.Color = Color.Clear; i.AnchorMin = i.AnchorMax = new Vector2(0.5f, 0.5f); i.Size = Vector2.Zero; });
        // Pictures start hidden, since they all share the same centre and would otherwise cover
        // each other.
        o.SetActive(false);
        var dark = new Color(0.1f, 0.1f, 0.12f);
        var steel = new Color(0.72f, 0.74f, 0.78f);
        var gold = new Color(1f, 0.8f, 0.22f);
        // Coordinates are offsets from the centre with y upwards. The shapes of each picture reach
        // at most 250 from it, inside the frame's half width of 280; keep new ones within that
        // too.
        switch (kind)
        {
            case PromoArt.Wheel:
                Circle(o, 0, 0, 400, dark);
                Circle(o, 0, 0, 270, steel);
                // Even k gives a bar 250 by 40 and odd k one 40 by 250, which together form a
                // cross on the rim. The hub is drawn afterwards to cover the crossing.
                for (int k = 0; k < 4; k++) Shape(o, 0, 0, k % 2 == 0 ? 250 : 40, k % 2 == 0 ? 40 : 250, new Color(0.5f, 0.52f, 0.56f), 8);
                Circle(o, 0, 0, 90, new Color(0.95f, 0.62f, 0.15f));
                break;
            case PromoArt.Car:
            case PromoArt.Spoiler:
                // Both kinds share the body and wheels and differ in paint and in the last shapes:
                // a wing on a post for Spoiler, a headlight for Car.
                var paint = kind == PromoArt.Car ? new Color(0.9f, 0.22f, 0.18f) : new Color(0.2f, 0.6f, 0.95f);
                Shape(o, 20, 70, 240, 110, paint * 0.85f, 40);
                Shape(o, 40, 85, 170, 70, new Color(0.55f, 0.75f, 0.9f), 20);
                Shape(o, 0, -10, 440, 130, paint, 36);
                Circle(o, -130, -80, 120, dark); Circle(o, -130, -80, 60, steel);
                Circle(o, 130, -80, 120, dark); Circle(o, 130, -80, 60, steel);
                if (kind == PromoArt.Spoiler)
                {
                    Shape(o, -170, 80, 20, 80, dark, 4);
                    // The wing spans 112 to 138 in height and the post 40 to 120, while the body
                    // ends at 55, so the parts overlap and show no gap.
                    Shape(o, -180, 125, 140, 26, dark, 8);
                }
                else Shape(o, 180, 0, 40, 30, new Color(1f, 0.9f, 0.5f), 8);
                break;
            case PromoArt.House:
                Shape(o, 0, -60, 320, 240, new Color(0.3f, 0.7f, 0.35f), 8);
                // The wall ends at 60, this layer runs from 55 to 125 and the next from 120 to
                // 180; the overlaps of 5 hide the rounded corners' gaps.
                Shape(o, 0, 90, 380, 70, new Color(0.6f, 0.25f, 0.18f), 10);
                Shape(o, 0, 150, 260, 60, new Color(0.6f, 0.25f, 0.18f), 10);
                Shape(o, 0, -120, 70, 120, dark, 6);
                Shape(o, -100, -30, 70, 70, new Color(0.9f, 0.85f, 0.5f), 6);
                Shape(o, 100, -30, 70, 70, new Color(0.9f, 0.85f, 0.5f), 6);
                break;
            case PromoArt.Coin:
                // The darker disc, shifted right and down, shows past the face as the coin's edge,
                // so it has to come first.
                Circle(o, 40, -40, 300, gold * 0.75f);
                Circle(o, 0, 0, 320, gold);
                Circle(o, 0, 0, 240, Color.Lerp(gold, Color.White, 0.35f));
                Shape(o, 0, 0, 40, 160, gold * 0.7f, 10);
                break;
            case PromoArt.Paint:
                // An alpha of 0.9 lets the earlier blots show faintly where the three overlap.
                Circle(o, -80, 50, 240, new Color(0.9f, 0.2f, 0.25f, 0.9f));
                Circle(o, 80, 50, 240, new Color(0.25f, 0.5f, 0.95f, 0.9f));
                Circle(o, 0, -80, 240, new Color(0.95f, 0.85f, 0.2f, 0.9f));
                break;
            case PromoArt.Pack:
                Shape(o, 0, -20, 340, 280, new Color(0.72f, 0.5f, 0.28f), 12);
                Shape(o, 0, -20, 60, 280, new Color(0.85f, 0.45f, 0.2f), 4);
                Shape(o, 0, 100, 340, 40, new Color(0.6f, 0.4f, 0.22f), 6);
                // Text returns the label without words, so the mark is assigned on the result.
                Text(o, "art_pack_mark", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(200, 120), 110, TextAlign.Center, dark).Text = "?";
                break;
            case PromoArt.Gold:
                Shape(o, -90, -90, 160, 70, gold * 0.85f, 10);
                Shape(o, 90, -90, 160, 70, gold * 0.9f, 10);
                Shape(o, 0, -10, 160, 70, gold, 10);
                Circle(o, 0, 110, 130, gold);
                // A dark disc of 70 on a gold one of 130 leaves a band 30 wide, which reads as a
                // ring.
                Circle(o, 0, 110, 70, dark);
                break;
            case PromoArt.Nitro:
                Shape(o, 0, 0, 150, 300, new Color(0.2f, 0.85f, 0.9f), 40);
                Shape(o, 0, 180, 60, 70, steel, 10);
                Shape(o, 0, -20, 150, 60, dark, 4);
                Shape(o, -150, -120, 120, 30, new Color(1f, 0.55f, 0.15f), 15);
                Shape(o, -170, -70, 160, 30, new Color(1f, 0.75f, 0.2f), 15);
                break;
            case PromoArt.Map:
                Shape(o, 0, 0, 400, 400, new Color(0.22f, 0.4f, 0.3f), 16);
                // Offsets of -130, 0 and 130 give three roads each way. The marker at (65, 85) is
                // drawn after them so that it stays on top.
                for (int k = -1; k <= 1; k++)
                {
                    Shape(o, k * 130, 0, 24, 400, new Color(0.45f, 0.46f, 0.5f), 0);
                    Shape(o, 0, k * 130, 400, 24, new Color(0.45f, 0.46f, 0.5f), 0);
                }
                Circle(o, 65, 85, 90, new Color(0.9f, 0.22f, 0.18f));
                Circle(o, 65, 85, 34, Color.White);
                break;
        }
    }

    /// <summary>
    /// A square image whose corner radius is half its side comes out round.
    /// </summary>
    private static void Circle(SceneObject parent, float x, float y, float diameter, Color color) => Shape(parent, x, y, diameter, diameter, color, diameter / 2);

    private static void Shape(SceneObject parent, float x, float y, float w, float h, Color color, float corner)
    {
        var o = parent.Scene.CreateObject("shape", parent);
        o.AddComponent<Image>(i => { i.Color = color; i.AnchorMin = i.AnchorMax = new Vector2(0.5f, 0.5f); i.Size = new Vector2(w, h); i.CornerRadius = corner; });
        // The position is the shape's centre, measured from the parent's centre, because both
        // anchors are in the middle and the pivot is left alone.
        o.Transform.LocalPosition = new Vector3(x, y, 0);
    }

    // ---- Widget shorthands ----

    private static void Fill(SceneObject parent, string name, Color color) =>
        parent.Scene.CreateObject(name, parent).AddComponent<Image>(i => { i.Color = color; i.AnchorMin = Vector2.Zero; i.AnchorMax = Vector2.One; i.Size = Vector2.Zero; });

    /// <summary>
    /// Position is the offset of the panel's pivot from the anchor point. Callers here pass the
    /// same value for both, so a panel at the top left goes down with a negative y.
    /// </summary>
    private static Image Panel(SceneObject parent, string name, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size, Color color, float corner)
    {
        var o = parent.Scene.CreateObject(name, parent);
        var image = o.AddComponent<Image>(i => { i.Color = color; i.AnchorMin = i.AnchorMax = anchor; i.Pivot = pivot; i.Size = size; i.CornerRadius = corner; });
        o.Transform.LocalPosition = new Vector3(position, 0);
        return image;
    }

    /// <summary>
    /// Works like Panel but for words: it sets place and style and leaves the text to the caller.
    /// </summary>
    private static Label Text(SceneObject parent, string name, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size, float fontSize, TextAlign align, Color color)
    {
        var o = parent.Scene.CreateObject(name, parent);
        var label = o.AddComponent<Label>(l => { l.AnchorMin = l.AnchorMax = anchor; l.Pivot = pivot; l.Size = size; l.FontSize = fontSize; l.Align = align; l.Color = color; });
        o.Transform.LocalPosition = new Vector3(position, 0);
        return label;
    }

    private static Label Caption(SceneObject parent, string name, float fontSize)
    {
        var o = parent.Scene.CreateObject(name, parent);
        // Stretches over the parent with no size of its own, so the caption follows when the
        // button is resized.
        return o.AddComponent<Label>(l => { l.AnchorMin = Vector2.Zero; l.AnchorMax = Vector2.One; l.Size = Vector2.Zero; l.FontSize = fontSize; l.Align = TextAlign.Center; l.Color = Color.White; });
    }
}
