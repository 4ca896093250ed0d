using System.Numerics;
using Zorvak.Host;

namespace Zorvak.Scenes.Content;

/// <summary>
/// The small pictures of the tuning parts that hidden drops unlock, drawn in code: a wheel seen
/// from the side (tyre, rim colour, spoke count) and a rear wing seen from behind.
/// </summary>
public static class PartPictures
{
    public const int Size = 128;

    /// <summary>
    /// A wheel set's picture: its rim colour, spoke count and spoke width are the 3D model's own
    /// (<see cref="CarModel.WheelLooks"/>), so the picture and the car always agree.
    /// </summary>
    public static Texture Wheel(int set)
    {
        set = Math.Clamp(set, 1, CarModel.WheelSets);
        var look = CarModel.WheelLooks[set - 1];
        return DrawWheel($"part_wheel0{set}", look.rim, look.spokes, look.spokeWidth);
    }

    /// <summary>Spoilers 1 (a painted wing on short posts), 2 (a low lip) and 3 (a tall wing on two struts); 0 the bare roof.</summary>
    public static Texture Spoiler(int n) => n switch
    {
        0 => DrawSpoiler("part_spoiler00", Color.Clear, wingY: 0f, wingHeight: 0f, strutHeight: 0f),
        1 => DrawSpoiler("part_spoiler01", new Color(0.78f, 0.1f, 0.08f), wingY: 0.5f, wingHeight: 0.08f, strutHeight: 0.12f),
        2 => DrawSpoiler("part_spoiler02", new Color(0.2f, 0.2f, 0.22f), wingY: 0.55f, wingHeight: 0.12f, strutHeight: 0.08f),
        _ => DrawSpoiler("part_spoiler03", new Color(0.9f, 0.3f, 0.15f), wingY: 0.3f, wingHeight: 0.1f, strutHeight: 0.3f),
    };

    private static Texture DrawWheel(string name, Color rim, int spokes, float spokeWidth)
    {
        var tyre = new Color(0.08f, 0.08f, 0.09f);
        var hub = rim * 0.7f;
        return Draw(name, (x, y) =>
        {
            float r = MathF.Sqrt(x * x + y * y);
            if (r > 0.95f) return Color.Clear;
            if (r > 0.72f) return r > 0.9f || r < 0.76f ? tyre * 1.4f : tyre;
            if (r > 0.64f) return rim;
            if (r < 0.16f) return hub;
            if (spokes == 0)
            {
                // A steel wheel: a flat disc with a ring of vents round the hub cap.
                if (r < 0.26f) return rim * 1.1f;
                float vent = MathF.Tau / 8;
                float u = ((MathF.Atan2(y, x) % vent) + vent) % vent;
                bool hole = MathF.Abs(r - 0.42f) < 0.07f && MathF.Min(u, vent - u) < vent * 0.22f;
                return hole ? new Color(0.02f, 0.02f, 0.03f) : rim * 0.85f;
            }
            // Spokes lie along evenly spaced directions, each taking spokeWidth of its sector.
            float step = MathF.Tau / spokes;
            float t = ((MathF.Atan2(y, x) % step) + step) % step;
            return MathF.Min(t, step - t) < spokeWidth * step / 2f ? rim : CarModel.WellBehind(rim);
        });
    }

    private static Texture DrawSpoiler(string name, Color paint, float wingY, float wingHeight, float strutHeight)
    {
        var boot = new Color(0.6f, 0.62f, 0.66f);
        return Draw(name, (x, y) =>
        {
            float v = (1f - y) / 2f; // 0 at the top, 1 at the bottom
            if (v > 0.7f && MathF.Abs(x) < 0.85f) return boot;                                          // the car's boot lid
            if (wingHeight <= 0f) return Color.Clear;                                                   // no spoiler at all
            if (v >= wingY && v <= wingY + wingHeight && MathF.Abs(x) < 0.9f) return paint;              // the wing
            if (v > wingY + wingHeight && v <= 0.7f && v <= wingY + wingHeight + strutHeight + 0.4f
                && MathF.Abs(MathF.Abs(x) - 0.5f) < 0.05f) return paint * 0.75f;                        // two struts
            return Color.Clear;
        });
    }

    /// <summary>Fills a square picture from a shader over (-1..1, -1..1), y up.</summary>
    private static Texture Draw(string name, Func<float, float, Color> shade)
    {
        var rgba = new byte[Size * Size * 4];
        for (int py = 0; py < Size; py++)
            for (int px = 0; px < Size; px++)
            {
                float x = (px + 0.5f) / Size * 2f - 1f, y = 1f - (py + 0.5f) / Size * 2f;
                var c = shade(x, y);
                int i = (py * Size + px) * 4;
                rgba[i] = ToByte(c.R); rgba[i + 1] = ToByte(c.G); rgba[i + 2] = ToByte(c.B); rgba[i + 3] = ToByte(c.A);
            }
        return new Texture(name, Size, Size, rgba);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
