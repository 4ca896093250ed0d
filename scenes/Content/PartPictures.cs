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

    /// <summary>Wheel sets 3 to 6, each its own rim colour and spoke pattern.</summary>
    public static Texture Wheel(int set) => set switch
    {
        3 => DrawWheel("part_wheel03", new Color(0.95f, 0.75f, 0.2f), spokes: 5, spokeWidth: 0.22f),
        4 => DrawWheel("part_wheel04", new Color(0.16f, 0.16f, 0.18f), spokes: 6, spokeWidth: 0.12f),
        5 => DrawWheel("part_wheel05", new Color(0.85f, 0.15f, 0.12f), spokes: 10, spokeWidth: 0.08f),
        _ => DrawWheel("part_wheel06", new Color(0.85f, 0.88f, 0.92f), spokes: 3, spokeWidth: 0.35f),
    };

    /// <summary>Spoilers 2 (a low lip) and 3 (a tall wing on two struts).</summary>
    public static Texture Spoiler(int n) => n == 2
        ? DrawSpoiler("part_spoiler02", new Color(0.2f, 0.2f, 0.22f), wingY: 0.55f, wingHeight: 0.12f, strutHeight: 0.08f)
        : DrawSpoiler("part_spoiler03", new Color(0.9f, 0.3f, 0.15f), wingY: 0.3f, wingHeight: 0.1f, strutHeight: 0.3f);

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
            // Spokes lie along evenly spaced directions, each taking spokeWidth of its sector.
            float step = MathF.Tau / spokes;
            float t = ((MathF.Atan2(y, x) % step) + step) % step;
            return MathF.Min(t, step - t) < spokeWidth * step / 2f ? rim : new Color(0.02f, 0.02f, 0.03f);
        });
    }

    private static Texture DrawSpoiler(string name, Color paint, float wingY, float wingHeight, float strutHeight)
    {
        var boot = new Color(0.6f, 0.62f, 0.66f);
        return Draw(name, (x, y) =>
        {
            float v = (1f - y) / 2f; // 0 at the top, 1 at the bottom
            if (v > 0.7f && MathF.Abs(x) < 0.85f) return boot;                                          // the car's boot lid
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
