/*
 * Draws the garage screen's pictures in code, so no image file is read here. Each picture is a
 * chain of fills on a new Painter: shapes are placed in a unit square with y growing downwards, a
 * later fill covers the earlier ones, and ToTexture ends the chain under a name. The get-only
 * properties run these chains once, while an instance is constructed, so one instance should be
 * shared rather than made anew for each screen. Wheels and spoilers come from PartPictures
 * instead.
 */
using System.Numerics;
using Zorvak.Host;
using Zorvak.Scenes.Content;
using static Zorvak.Scenes.Garage.Painter;

namespace Zorvak.Scenes.Garage;

/// <summary>The garage screen's pictures: avatars, menu icons, the wallet's coins and the parts a drop unlocks.</summary>
internal sealed class GaragePictures
{
    /// <summary>
    /// Tones shared by several pictures. Being static, they are set before an instance's property
    /// initialisers draw with them.
    /// </summary>
    private static readonly Color Ink = new(0.12f, 0.13f, 0.16f);
    private static readonly Color Orange = new(0.98f, 0.58f, 0.12f);
    private static readonly Color GoldTone = new(1f, 0.80f, 0.22f);
    private static readonly Color GoldDark = new(0.72f, 0.50f, 0.08f);
    private static readonly Color Steel = new(0.78f, 0.80f, 0.84f);

    public Texture AvatarMan { get; } = Avatar("avatar_man", hair: new Color(0.22f, 0.15f, 0.10f), shirt: new Color(0.18f, 0.40f, 0.78f), longHair: false);
    public Texture AvatarWoman { get; } = Avatar("avatar_woman", hair: new Color(0.55f, 0.30f, 0.12f), shirt: new Color(0.86f, 0.30f, 0.50f), longHair: true);
    public Texture GarageIcon { get; } = Garage();
    public Texture UpgradeIcon { get; } = Upgrade();
    public Texture TuningIcon { get; } = Wrench();
    public Texture ShopIcon { get; } = Shop();
    public Texture SettingsIcon { get; } = Cog();
    public Texture Money { get; } = Coin("icon_money");
    public Texture GoldPart { get; } = GoldGear();
    public Texture Pack { get; } = SecretPack();
    public Texture Video { get; } = PlayButton();
    public Texture Lightning { get; } = Bolt();
    // The parts a drop unlocks look as they do on the car (and on the tuning cards).
    public Texture Wheel03 { get; } = PartPictures.Wheel(3);
    public Texture Wheel04 { get; } = PartPictures.Wheel(4);
    public Texture Wheel05 { get; } = PartPictures.Wheel(5);
    public Texture Wheel06 { get; } = PartPictures.Wheel(6);
    public Texture Spoiler02 { get; } = PartPictures.Spoiler(2);
    public Texture Spoiler03 { get; } = PartPictures.Spoiler(3);

    /// <summary>
    /// Paints a head and shoulders from back to front; the order of the fills decides what hides
    /// what. The shirt's ellipse is centred at y 1.02, below the picture, so with a half-height of
    /// 0.30 only its top, from y 0.72 down, shows as shoulders.
    /// </summary>
    private static Texture Avatar(string name, Color hair, Color shirt, bool longHair)
    {
        var skin = new Color(0.96f, 0.80f, 0.66f);
        var p = new Painter()
            .Fill(Circle(0.5f, 0.5f, 0.49f), new Color(0.86f, 0.90f, 0.96f))
            .Fill(Ellipse(0.5f, 1.02f, 0.40f, 0.30f), shirt);
        // Long hair must go in before the neck and face. The box spans x 0.24 to 0.76 and the face
        // 0.29 to 0.71, so the face leaves a strip of hair on either side; painted later, the box
        // would cover the face.
        if (longHair) p.Fill(Box(0.24f, 0.30f, 0.76f, 0.78f, 0.14f), hair);
        p.Fill(Box(0.43f, 0.55f, 0.57f, 0.78f, 0.04f), skin)
         .Fill(Ellipse(0.5f, 0.44f, 0.21f, 0.24f), skin)
         .Fill(Ellipse(0.5f, 0.27f, longHair ? 0.25f : 0.22f, 0.12f), hair)
         .Fill(Circle(0.42f, 0.45f, 0.025f), Ink)
         .Fill(Circle(0.58f, 0.45f, 0.025f), Ink)
         .Fill(Line(0.45f, 0.56f, 0.55f, 0.56f, 0.025f), new Color(0.70f, 0.30f, 0.28f));
        return p.ToTexture(name);
    }

    private static Texture Garage() => new Painter()
        .Fill(Polygon(new(0.08f, 0.42f), new(0.5f, 0.12f), new(0.92f, 0.42f)), Orange)
        .Fill(Box(0.16f, 0.40f, 0.84f, 0.90f, 0.02f), Orange)
        .Fill(Box(0.28f, 0.52f, 0.72f, 0.90f), Ink)
        .Fill(Box(0.30f, 0.58f, 0.70f, 0.61f), Steel)
        .Fill(Box(0.30f, 0.67f, 0.70f, 0.70f), Steel)
        .Fill(Box(0.30f, 0.76f, 0.70f, 0.79f), Steel)
        .ToTexture("maingarage_icon");

    /// <summary>
    /// The shaft starts at y 0.48, a little above the arrowhead's base at 0.50, so the two white
    /// shapes overlap and show no seam.
    /// </summary>
    private static Texture Upgrade() => new Painter()
        .Fill(Circle(0.5f, 0.5f, 0.44f), new Color(0.20f, 0.72f, 0.35f))
        .Fill(Polygon(new(0.5f, 0.16f), new(0.80f, 0.50f), new(0.20f, 0.50f)), Color.White)
        .Fill(Box(0.40f, 0.48f, 0.60f, 0.80f, 0.02f), Color.White)
        .ToTexture("upgrademenu_icon");

    /// <summary>
    /// The open jaw is cut out of the head's circle with Minus before filling, so the gap is left
    /// unpainted by the head instead of being painted over in another colour.
    /// </summary>
    private static Texture Wrench() => new Painter()
        .Fill(Line(0.30f, 0.72f, 0.66f, 0.36f, 0.13f), Steel)
        .Fill(Minus(Circle(0.70f, 0.30f, 0.18f), Union(Box(0.66f, 0.04f, 0.78f, 0.30f), Circle(0.72f, 0.28f, 0.06f))), Steel)
        .Fill(Circle(0.27f, 0.75f, 0.09f), Steel)
        .Fill(Circle(0.27f, 0.75f, 0.035f), Ink)
        .ToTexture("tuningmenu_icon");

    /// <summary>
    /// The handle is a full ring centred on the bag's top edge: its lower half disappears into the
    /// body of the same orange, and only the upper half stands out.
    /// </summary>
    private static Texture Shop() => new Painter()
        .Fill(Box(0.14f, 0.36f, 0.86f, 0.88f, 0.06f), Orange)
        .Fill(Ring(0.5f, 0.36f, 0.17f, 0.06f), Orange)
        .Fill(Box(0.14f, 0.36f, 0.86f, 0.50f), new Color(0.85f, 0.45f, 0.05f))
        .Fill(Circle(0.5f, 0.66f, 0.10f), GoldTone)
        .ToTexture("shop_icon");

    private static Texture Cog() => new Painter()
        .Fill(Minus(Gear(0.5f, 0.5f, 0.34f, 8, 0.10f), Circle(0.5f, 0.5f, 0.14f)), Steel)
        .ToTexture("settings_icon");

    /// <summary>
    /// The white sign is an S with a stroke through it. The upper ring loses its lower right
    /// quarter and the lower ring its upper left quarter, so the two remaining arcs join into the
    /// S.
    /// </summary>
    private static Texture Coin(string name) => new Painter()
        .Fill(Circle(0.5f, 0.5f, 0.46f), new Color(0.30f, 0.70f, 0.30f))
        .Fill(Ring(0.5f, 0.5f, 0.36f, 0.05f), new Color(0.80f, 0.95f, 0.75f))
        .Fill(Line(0.5f, 0.24f, 0.5f, 0.76f, 0.06f), Color.White)
        .Fill(Minus(Ring(0.5f, 0.41f, 0.11f, 0.06f), Box(0.5f, 0.41f, 0.70f, 0.52f)), Color.White)
        .Fill(Minus(Ring(0.5f, 0.59f, 0.11f, 0.06f), Box(0.30f, 0.48f, 0.5f, 0.59f)), Color.White)
        .ToTexture(name);

    /// <summary>
    /// The bright disc of radius 0.33 covers the middle of the dark gear, leaving its teeth and a
    /// thin rim as an outline.
    /// </summary>
    private static Texture GoldGear() => new Painter()
        .Fill(Gear(0.5f, 0.5f, 0.36f, 10, 0.09f), GoldDark)
        .Fill(Circle(0.5f, 0.5f, 0.33f), GoldTone)
        .Fill(Circle(0.5f, 0.5f, 0.12f), GoldDark)
        .ToTexture("icon_gold_part");

    private static Texture SecretPack() => new Painter()
        .Fill(Box(0.18f, 0.26f, 0.82f, 0.86f, 0.06f), new Color(0.55f, 0.32f, 0.85f))
        .Fill(Box(0.44f, 0.26f, 0.56f, 0.86f), GoldTone)
        .Fill(Box(0.18f, 0.48f, 0.82f, 0.58f), GoldTone)
        .Fill(Ellipse(0.38f, 0.20f, 0.12f, 0.08f), GoldTone)
        .Fill(Ellipse(0.62f, 0.20f, 0.12f, 0.08f), GoldTone)
        .ToTexture("icon_secretpack");

    private static Texture PlayButton() => new Painter()
        .Fill(Box(0.08f, 0.20f, 0.92f, 0.80f, 0.14f), new Color(0.88f, 0.18f, 0.18f))
        .Fill(Polygon(new(0.40f, 0.34f), new(0.66f, 0.50f), new(0.40f, 0.66f)), Color.White)
        .ToTexture("icon_video");

    /// <summary>
    /// Two triangles, one pointing up and one down, overlap between y 0.44 and 0.56; the box in the
    /// same colour fills the notches where they meet.
    /// </summary>
    private static Texture Bolt() => new Painter()
        .Fill(Polygon(new(0.58f, 0.06f), new(0.22f, 0.56f), new(0.50f, 0.56f)), new Color(0.30f, 0.85f, 1f))
        .Fill(Polygon(new(0.44f, 0.94f), new(0.78f, 0.44f), new(0.50f, 0.44f)), new Color(0.30f, 0.85f, 1f))
        .Fill(Box(0.40f, 0.44f, 0.62f, 0.56f), new Color(0.30f, 0.85f, 1f))
        .ToTexture("icon_nitro");
}
