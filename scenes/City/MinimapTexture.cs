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
