/*
 * Rasterises shapes into a square float canvas and converts the result to a texture. The static
 * factories return functions that Fill evaluates at every pixel; Union and Minus combine such
 * functions before filling. Fill calls accumulate in the same buffer, so their order matters:
 * later shapes cover earlier ones. ToTexture only reads that buffer, so painting can continue
 * afterwards.
 */
using System.Numerics;
using Zorvak.Host;

namespace Zorvak.Scenes.Garage;

/// <summary>
/// Paints small interface pictures in code: shapes given as signed distances, blended over what
/// is already there with a one-pixel soft edge. Coordinates are 0..1 across the picture, Y down.
/// </summary>
internal sealed class Painter
{
    private readonly int _size;
    /// <summary>
    /// Row by row, four floats a pixel; all start at zero, which is fully transparent.
    /// </summary>
    private readonly float[] _px; // straight RGBA, 0..1

    public Painter(int size = 128)
    {
        _size = size;
        _px = new float[size * size * 4];
    }

    /// <summary>Distance from a point to the shape: negative inside.</summary>
    public delegate float Shape(Vector2 p);

    public Painter Fill(Shape shape, Color color)
    {
        // The soft edge's width in picture units: 1.2 pixels, about 0.0094 at size 128.
        float edge = 1.2f / _size;
        for (int y = 0; y < _size; y++)
            for (int x = 0; x < _size; x++)
            {
                var p = new Vector2((x + 0.5f) / _size, (y + 0.5f) / _size);
                // Coverage is 0.5 exactly on the outline, reaching 1 at 0.6 pixels inside and 0 at
                // 0.6 pixels outside.
                float cover = Math.Clamp(0.5f - shape(p) / edge, 0f, 1f) * color.A;
                if (cover <= 0f) continue;
                int i = (y * _size + x) * 4;
                float a = _px[i + 3], outA = cover + a * (1f - cover);
                // "Over" in straight alpha.
                for (int k = 0; k < 3; k++)
                {
                    float c = k == 0 ? color.R : k == 1 ? color.G : color.B;
                    // Dividing by outA keeps the colour unmultiplied: over an empty pixel the
                    // result is c itself, so soft edges don't darken. White at half cover over
                    // opaque black gives 0.5.
                    _px[i + k] = outA > 0 ? (c * cover + _px[i + k] * a * (1f - cover)) / outA : 0f;
                }
                _px[i + 3] = outA;
            }
        return this;
    }

    public Texture ToTexture(string name)
    {
        var bytes = new byte[_px.Length];
        // Adding 0.5 makes the truncating cast round to nearest: 0.5 becomes 128.
        for (int i = 0; i < bytes.Length; i++) bytes[i] = (byte)(Math.Clamp(_px[i], 0f, 1f) * 255f + 0.5f);
        return new Texture(name, _size, _size, bytes);
    }

    // ---- Shapes ----

    public static Shape Circle(float cx, float cy, float r) => p => Vector2.Distance(p, new Vector2(cx, cy)) - r;

    /// <summary>
    /// The radius runs along the middle of the band: r 0.3 with width 0.1 covers 0.25 to 0.35.
    /// </summary>
    public static Shape Ring(float cx, float cy, float r, float width) => p => MathF.Abs(Vector2.Distance(p, new Vector2(cx, cy)) - r) - width / 2;

    public static Shape Ellipse(float cx, float cy, float rx, float ry) => p =>
    {
        var q = new Vector2((p.X - cx) / rx, (p.Y - cy) / ry);
        // An approximate distance, scaled by the shorter radius. With radii 0.4 and 0.2, a point
        // 0.1 beyond the long end yields 0.05, so the edge is softer there. Both radii must be
        // non-zero.
        return (q.Length() - 1f) * MathF.Min(rx, ry);
    };

    /// <summary>A rectangle from (x0, y0) to (x1, y1) with rounded corners.</summary>
    public static Shape Box(float x0, float y0, float x1, float y1, float radius = 0f) => p =>
    {
        var c = new Vector2((x0 + x1) / 2, (y0 + y1) / 2);
        // Shrunk by the radius here and grown back by the final subtraction, which rounds the
        // corners; the radius should not exceed half the shorter side.
        var half = new Vector2((x1 - x0) / 2 - radius, (y1 - y0) / 2 - radius);
        var d = Vector2.Abs(p - c) - half;
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0f) - radius;
    };

    /// <summary>A thick line between two points, with round ends.</summary>
    public static Shape Line(float x0, float y0, float x1, float y1, float width) => p =>
    {
        var a = new Vector2(x0, y0); var b = new Vector2(x1, y1);
        var ab = b - a;
        // The floor avoids dividing by zero when both ends coincide; the line then becomes a round
        // dot.
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / Math.Max(1e-6f, ab.LengthSquared()), 0f, 1f);
        return Vector2.Distance(p, a + ab * t) - width / 2;
    };

    /// <summary>A convex polygon, its corners in either winding.</summary>
    public static Shape Polygon(params Vector2[] corners) => p =>
    {
        float inside = float.MinValue, edgeDistance = float.MaxValue;
        // The first three corners settle the winding, so at least three are needed and they should
        // not lie on one line.
        float sign = Cross(corners[1] - corners[0], corners[2] - corners[1]) >= 0 ? 1f : -1f;
        for (int i = 0; i < corners.Length; i++)
        {
            var a = corners[i]; var b = corners[(i + 1) % corners.Length];
            var n = Vector2.Normalize(new Vector2(b.Y - a.Y, a.X - b.X)) * -sign;
            // The normal points inward, so this maximum stays at or below zero only while the
            // point is on the inner side of every edge, which is why the polygon must be convex.
            // Neighbouring corners must differ, or the normal is NaN.
            inside = MathF.Max(inside, -Vector2.Dot(p - a, n));
            var ab = b - a;
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            edgeDistance = MathF.Min(edgeDistance, Vector2.Distance(p, a + ab * t));
        }
        return inside <= 0 ? -edgeDistance : edgeDistance;
    };

    /// <summary>A gear: a disc with teeth round its edge.</summary>
    public static Shape Gear(float cx, float cy, float r, int teeth, float toothDepth) => p =>
    {
        var d = p - new Vector2(cx, cy);
        float angle = MathF.Atan2(d.Y, d.X);
        float wave = MathF.Cos(angle * teeth);
        // The radius steps out wherever the cosine exceeds 0.2, about 44% of each tooth's period,
        // with one tooth centred on the +X direction.
        float edge = r + (wave > 0.2f ? toothDepth : 0f);
        return d.Length() - edge;
    };

    /// <summary>
    /// The nearest shape wins; with no shapes, Min throws when the function is evaluated.
    /// </summary>
    public static Shape Union(params Shape[] shapes) => p => shapes.Min(s => s(p));

    /// <summary>
    /// Negating b swaps its inside and outside: a = -0.1 with b = -0.05 gives 0.05, a point cut
    /// away.
    /// </summary>
    public static Shape Minus(Shape a, Shape b) => p => MathF.Max(a(p), -b(p));

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
