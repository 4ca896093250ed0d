using System.Numerics;
using Zorvak.Host;

namespace Zorvak.Scenes.Content;

/// <summary>Round shapes for the people and the menu's trees, wound outwards like the builder's boxes and cylinders.</summary>
internal static class HumanoidShapes
{
    /// <summary>A low-poly sphere whose faces (and flat normals) point away from its centre.</summary>
    public static void Sphere(MeshBuilder mb, Vector3 center, float radius, int rings, int segments, Color color)
    {
        rings = Math.Max(2, rings); segments = Math.Max(3, segments);
        Vector3 P(int r, int s)
        {
            float phi = MathF.PI * r / rings, th = MathF.Tau * s / segments;
            return center + radius * new Vector3(MathF.Sin(phi) * MathF.Sin(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(th));
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                var a = P(r, s); var b = P(r, s + 1); var c = P(r + 1, s + 1); var d = P(r + 1, s);
                if (r == 0) mb.AddTriangle(a, d, c, color);
                else if (r == rings - 1) mb.AddTriangle(a, d, b, color);
                else mb.AddQuad(a, d, c, b, color);
            }
    }
}
