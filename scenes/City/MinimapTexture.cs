using Zorvak.Host;

namespace Zorvak.Scenes.City;

/// <summary>A top-down picture of the city for the minimap: one pixel per <see cref="MetresPerPixel"/>, north up.</summary>
public static class MinimapTexture
{
    public const float MetresPerPixel = 2f;

    public static Texture Build(CityLayout city)
    {
        var b = city.Bounds;
        int w = (int)(b.Width / MetresPerPixel), h = (int)(b.Depth / MetresPerPixel);
        var px = new byte[w * h * 4];
        Fill(px, w, h, b, b, new Color(0.30f, 0.34f, 0.28f));
        // Painted in order, so that later kinds cover earlier ones.
        foreach (var kind in new[] { SurfaceKind.Lot, SurfaceKind.Sidewalk, SurfaceKind.Park, SurfaceKind.Square, SurfaceKind.Road, SurfaceKind.Junction, SurfaceKind.Crossing })
            foreach (var s in city.Surfaces)
                if (s.Kind == kind && s.TopY < CityGenerator.InteriorY - 1f) Fill(px, w, h, b, s.Area, ColorOf(kind));
        foreach (var building in city.Buildings)
            Fill(px, w, h, b, building.Footprint, Color.Lerp(new Color(0.55f, 0.55f, 0.58f), building.Color, 0.35f));
        return new Texture("minimap_city", w, h, px);
    }

    /// <summary>
    /// The player's arrow: a white arrowhead with a dark rim pointing up (north), so that turning
    /// it by the heading points it where the player faces.
    /// </summary>
    public static Texture PlayerArrow(int size = 48)
    {
        var px = new byte[size * size * 4];
        var tip = new System.Numerics.Vector2(size * 0.5f, size * 0.06f);
        var left = new System.Numerics.Vector2(size * 0.12f, size * 0.94f);
        var right = new System.Numerics.Vector2(size * 0.88f, size * 0.94f);
        var notch = new System.Numerics.Vector2(size * 0.5f, size * 0.72f);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var p = new System.Numerics.Vector2(x + 0.5f, y + 0.5f);
                // Two triangles tip-left-notch and tip-notch-right make the swallow-tailed head.
                float inside = MathF.Max(Coverage(p, tip, left, notch), Coverage(p, tip, notch, right));
                if (inside <= -2.5f) continue;
                int i = (y * size + x) * 4;
                bool rim = inside < 0.5f;
                var c = rim ? new Color(0.08f, 0.10f, 0.16f) : new Color(1f, 1f, 1f);
                px[i] = (byte)(c.R * 255); px[i + 1] = (byte)(c.G * 255); px[i + 2] = (byte)(c.B * 255);
                px[i + 3] = (byte)(255 * Math.Clamp((inside + 2.5f) / 1.2f, 0f, 1f));
            }
        return new Texture("minimap_player_arrow", size, size, px);
    }

    /// <summary>The signed distance in pixels inside the triangle (negative outside), by its nearest edge.</summary>
    private static float Coverage(System.Numerics.Vector2 p, System.Numerics.Vector2 a, System.Numerics.Vector2 b, System.Numerics.Vector2 c)
    {
        float sign = Cross(b - a, c - a) < 0 ? -1f : 1f;
        return MathF.Min(Edge(p, a, b, sign), MathF.Min(Edge(p, b, c, sign), Edge(p, c, a, sign)));

        static float Cross(System.Numerics.Vector2 u, System.Numerics.Vector2 v) => u.X * v.Y - u.Y * v.X;
        static float Edge(System.Numerics.Vector2 p, System.Numerics.Vector2 a, System.Numerics.Vector2 b, float sign) =>
            sign * Cross(b - a, p - a) / (b - a).Length();
    }

    private static Color ColorOf(SurfaceKind kind) => kind switch
    {
        SurfaceKind.Road or SurfaceKind.Junction => new Color(0.20f, 0.20f, 0.22f),
        SurfaceKind.Crossing => new Color(0.32f, 0.32f, 0.34f),
        SurfaceKind.Sidewalk => new Color(0.78f, 0.77f, 0.74f),
        SurfaceKind.Park => new Color(0.38f, 0.62f, 0.30f),
        SurfaceKind.Square => new Color(0.86f, 0.80f, 0.68f),
        _ => new Color(0.62f, 0.62f, 0.60f),
    };

    /// <summary>Row 0 of the image is the north edge, so the picture reads with north up.</summary>
    private static void Fill(byte[] px, int w, int h, Rect2 bounds, Rect2 r, Color c)
    {
        int x0 = Math.Clamp((int)((r.MinX - bounds.MinX) / MetresPerPixel), 0, w), x1 = Math.Clamp((int)MathF.Ceiling((r.MaxX - bounds.MinX) / MetresPerPixel), 0, w);
        int z0 = Math.Clamp((int)((r.MinZ - bounds.MinZ) / MetresPerPixel), 0, h), z1 = Math.Clamp((int)MathF.Ceiling((r.MaxZ - bounds.MinZ) / MetresPerPixel), 0, h);
        byte R = (byte)(Math.Clamp(c.R, 0, 1) * 255), G = (byte)(Math.Clamp(c.G, 0, 1) * 255), B = (byte)(Math.Clamp(c.B, 0, 1) * 255);
        for (int z = z0; z < z1; z++)
        {
            int row = h - 1 - z;
            for (int x = x0; x < x1; x++)
            {
                int i = (row * w + x) * 4;
                px[i] = R; px[i + 1] = G; px[i + 2] = B; px[i + 3] = 255;
            }
        }
    }
}
