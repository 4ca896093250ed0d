/*
 * Paints the tuning menu's pictures by stacking flat shapes on a Painter and turning the stack
 * into a named texture. Shapes are placed in fractions of the picture's side, x running right and
 * y running down, and each Fill lies over the ones before it, so the order of the calls is part of
 * the drawing. Pictures that do not vary are properties, painted once when the object is
 * constructed. Those that depend on a colour, a tint or a ride height are static methods that
 * paint on each call, under the name the caller gives.
 */
using System.Numerics;
using Zorvak.Host;
using Zorvak.Scenes.Content;
using static Zorvak.Scenes.Garage.Painter;

namespace Zorvak.Scenes.Garage;

/// <summary>
/// The tuning tabs' pictures: the five tab icons (white, so the tab's grey or white tint shows),
/// one picture per item (wheel sets and spoilers as the drops show them, paint swatches, glass at
/// each tint, the car at each ride height), the tick of the fitted item and the lock badge.
/// </summary>
internal sealed class TuningPictures
{
    /// <summary>
    /// Static, so both colours are set before the property initialisers of an instance paint with
    /// them.
    /// </summary>
    private static readonly Color White = Color.White;
    private static readonly Color Ink = new(0.10f, 0.11f, 0.14f);

    public Texture TabWheels { get; } = WheelIcon();
    public Texture TabColors { get; } = SprayIcon();
    public Texture TabTinted { get; } = WindowIcon();
    public Texture TabSuspension { get; } = SpringIcon();
    public Texture TabSpoiler { get; } = WingIcon();

    /// <summary>
    /// The two strokes share the point (0.44, 0.68), which makes them one bent tick; move that
    /// point in both or the corner opens.
    /// </summary>
    public Texture Tick { get; } = new Painter(64)
        .Fill(Circle(0.5f, 0.5f, 0.46f), new Color(0.2f, 0.78f, 0.32f))
        .Fill(Line(0.28f, 0.52f, 0.44f, 0.68f, 0.1f), White)
        .Fill(Line(0.44f, 0.68f, 0.74f, 0.34f, 0.1f), White)
        .ToTexture("tuning_tick");

    /// <summary>
    /// The ring goes first and the body over it: the body starts at y 0.40, just below the ring's
    /// centre at 0.38, so it hides the lower half and leaves a shackle.
    /// </summary>
    public Texture Padlock { get; } = new Painter()
        .Fill(Ring(0.5f, 0.38f, 0.17f, 0.07f), new Color(0.78f, 0.80f, 0.84f))
        .Fill(Box(0.26f, 0.40f, 0.74f, 0.84f, 0.06f), new Color(0.96f, 0.70f, 0.16f))
        .Fill(Circle(0.5f, 0.58f, 0.05f), Ink)
        .Fill(Box(0.48f, 0.58f, 0.52f, 0.72f), Ink)
        .ToTexture("tuning_padlock");

    /// <summary>
    /// TuningScreen asks for sets 1 to 6 here and for spoilers 0 to 3 below, where 0 is the card
    /// without a spoiler. Neither method checks its number.
    /// </summary>
    public Texture Wheel(int set) => PartPictures.Wheel(set);
    public Texture Spoiler(int n) => PartPictures.Spoiler(n);

    /// <summary>A paint chip: a rounded square with a highlight across it.</summary>
    public static Texture Swatch(string name, Color paint) => new Painter()
        .Fill(Box(0.12f, 0.12f, 0.88f, 0.88f, 0.14f), paint)
        .Fill(Box(0.18f, 0.18f, 0.82f, 0.34f, 0.08f), Color.Lerp(paint, White, 0.35f) with { A = 0.6f })
        .ToTexture(name);

    /// <summary>The random colour: four chips of chance colours and a question mark.</summary>
    public Texture RandomSwatch { get; } = new Painter()
        .Fill(Box(0.12f, 0.12f, 0.49f, 0.49f, 0.1f), new Color(0.9f, 0.3f, 0.6f))
        .Fill(Box(0.51f, 0.12f, 0.88f, 0.49f, 0.1f), new Color(0.3f, 0.85f, 0.5f))
        .Fill(Box(0.12f, 0.51f, 0.49f, 0.88f, 0.1f), new Color(0.35f, 0.55f, 0.95f))
        .Fill(Box(0.51f, 0.51f, 0.88f, 0.88f, 0.1f), new Color(0.98f, 0.6f, 0.15f))
        .Fill(Ring(0.5f, 0.4f, 0.13f, 0.07f), White)
        .Fill(Box(0.44f, 0.56f, 0.56f, 0.56f), Color.Clear)
        .Fill(Line(0.6f, 0.46f, 0.5f, 0.56f, 0.07f), White)
        .Fill(Line(0.5f, 0.56f, 0.5f, 0.62f, 0.07f), White)
        .Fill(Circle(0.5f, 0.74f, 0.045f), White)
        .ToTexture("tuning_random_color");

    /// <summary>A side window with the street seen through it, darkened as much as the tint darkens it.</summary>
    public static Texture Glass(string name, float alpha)
    {
        // Used four times below, as pane, as clip and as tint, so the scenery and the darkening
        // keep to one outline.
        var window = Polygon(new(0.12f, 0.78f), new(0.28f, 0.22f), new(0.88f, 0.22f), new(0.88f, 0.78f));
        // Taking from a box all that lies outside the window leaves the part of the box inside it,
        // which is how the two pieces of scenery are clipped. The black layer must follow them to
        // darken them. The shine comes last and fades with the tint: 0.5 opaque at alpha 0, 0.25
        // at alpha 0.5, gone at 1.
        var p = new Painter()
            .Fill(Box(0.06f, 0.16f, 0.94f, 0.84f, 0.08f), new Color(0.35f, 0.37f, 0.42f))
            .Fill(window, new Color(0.55f, 0.75f, 0.95f))
            .Fill(Minus(Box(0.2f, 0.55f, 0.86f, 0.78f), Minus(Box(0, 0, 1, 1), window)), new Color(0.45f, 0.6f, 0.4f))
            .Fill(Minus(Box(0.5f, 0.38f, 0.66f, 0.78f), Minus(Box(0, 0, 1, 1), window)), new Color(0.85f, 0.75f, 0.6f))
            .Fill(window, new Color(0f, 0f, 0f, alpha))
            .Fill(Line(0.36f, 0.3f, 0.28f, 0.46f, 0.03f), new Color(1f, 1f, 1f, 0.5f * (1f - alpha)));
        return p.ToTexture(name);
    }

    /// <summary>The car from the side at a ride height: <paramref name="lift"/> raises (or lowers) the body over its wheels.</summary>
    public static Texture Ride(string name, float lift)
    {
        // Body and cabin are placed from y, while wheels and road stay put. Lift 0.09 gives y 0.41
        // and a body from 0.25 to 0.53; lift -0.08 gives y 0.58 and a body from 0.42 to 0.70, down
        // over the wheels' tops at 0.60. The cabin's top is at 0.16 - lift, so a lift above 0.16
        // would run off the picture.
        float y = 0.5f - lift; // the body's lower edge
        // The wheels are filled after the body, so they stay whole in front of it when it is
        // lowered.
        return new Painter()
            .Fill(Box(0.04f, 0.86f, 0.96f, 0.9f), new Color(0.45f, 0.47f, 0.52f))
            .Fill(Box(0.08f, y - 0.16f, 0.92f, y + 0.12f, 0.05f), new Color(0.78f, 0.1f, 0.08f))
            .Fill(Box(0.24f, y - 0.34f, 0.78f, y - 0.14f, 0.05f), new Color(0.78f, 0.1f, 0.08f))
            .Fill(Box(0.3f, y - 0.3f, 0.72f, y - 0.17f, 0.03f), new Color(0.3f, 0.4f, 0.5f))
            .Fill(Circle(0.26f, 0.73f, 0.13f), Ink)
            .Fill(Circle(0.26f, 0.73f, 0.06f), new Color(0.75f, 0.77f, 0.8f))
            .Fill(Circle(0.74f, 0.73f, 0.13f), Ink)
            .Fill(Circle(0.74f, 0.73f, 0.06f), new Color(0.75f, 0.77f, 0.8f))
            .Fill(Line(0.5f, y + 0.04f, 0.5f, 0.62f, 0.012f), new Color(1f, 1f, 1f, 0.6f))
            .ToTexture(name);
    }

    private static Texture WheelIcon()
    {
        var p = new Painter().Fill(Ring(0.5f, 0.5f, 0.38f, 0.12f), White).Fill(Circle(0.5f, 0.5f, 0.1f), White);
        for (int i = 0; i < 5; i++)
        {
            // Spokes are 72 degrees apart. The quarter turn taken off makes the first point
            // straight up, because y runs down: i = 0 ends at (0.5, 0.18).
            float a = i * MathF.Tau / 5 - MathF.PI / 2;
            // The result of Fill is dropped here, so the loop relies on Fill drawing into p
            // itself.
            p.Fill(Line(0.5f, 0.5f, 0.5f + 0.32f * MathF.Cos(a), 0.5f + 0.32f * MathF.Sin(a), 0.07f), White);
        }
        return p.ToTexture("icon_wheel_select");
    }

    private static Texture SprayIcon() => new Painter()
        .Fill(Box(0.3f, 0.34f, 0.62f, 0.9f, 0.06f), White)
        .Fill(Box(0.38f, 0.2f, 0.54f, 0.34f, 0.02f), White)
        .Fill(Box(0.5f, 0.23f, 0.6f, 0.29f), White)
        .Fill(Circle(0.72f, 0.16f, 0.03f), White)
        .Fill(Circle(0.8f, 0.24f, 0.03f), White)
        .Fill(Circle(0.84f, 0.12f, 0.025f), White)
        .Fill(Circle(0.9f, 0.3f, 0.025f), White)
        .ToTexture("icon_color_select");

    /// <summary>
    /// The pane is cut out of the frame before it is filled at 45 percent; over a solid white frame
    /// a half-clear white pane would not show.
    /// </summary>
    private static Texture WindowIcon() => new Painter()
        .Fill(Minus(Polygon(new(0.08f, 0.8f), new(0.3f, 0.2f), new(0.92f, 0.2f), new(0.92f, 0.8f)),
                    Polygon(new(0.2f, 0.72f), new(0.35f, 0.3f), new(0.82f, 0.3f), new(0.82f, 0.72f))), White)
        .Fill(Polygon(new(0.2f, 0.72f), new(0.35f, 0.3f), new(0.82f, 0.3f), new(0.82f, 0.72f)), new Color(1f, 1f, 1f, 0.45f))
        .ToTexture("icon_tinted_select");

    private static Texture SpringIcon()
    {
        var p = new Painter().Fill(Box(0.25f, 0.08f, 0.75f, 0.16f, 0.03f), White).Fill(Box(0.25f, 0.84f, 0.75f, 0.92f, 0.03f), White);
        for (int i = 0; i < 5; i++)
        {
            // Each turn starts where the last one ended, and five turns of 0.136 from 0.16 end at
            // 0.84, the top of the lower plate. Another number of turns needs another step.
            float y0 = 0.16f + i * 0.136f, y1 = y0 + 0.068f, y2 = y0 + 0.136f;
            p.Fill(Line(0.3f, y0, 0.7f, y1, 0.06f), White).Fill(Line(0.7f, y1, 0.3f, y2, 0.06f), White);
        }
        return p.ToTexture("icon_suspens_select");
    }

    /// <summary>
    /// Both struts end at y 0.74, where the base box begins, so the wing and its base read as one
    /// piece.
    /// </summary>
    private static Texture WingIcon() => new Painter()
        .Fill(Polygon(new(0.06f, 0.34f), new(0.94f, 0.24f), new(0.94f, 0.36f), new(0.08f, 0.46f)), White)
        .Fill(Line(0.32f, 0.44f, 0.36f, 0.74f, 0.07f), White)
        .Fill(Line(0.7f, 0.4f, 0.66f, 0.74f, 0.07f), White)
        .Fill(Box(0.1f, 0.74f, 0.9f, 0.86f, 0.04f), White)
        .ToTexture("icon_spoiler_select");
}
