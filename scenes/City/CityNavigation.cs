using System.Collections.Concurrent;
using System.Numerics;
using Zorvak.Host;

namespace Zorvak.Scenes.City;

/// <summary>
/// The city's navigation mesh: the walkable polygons the generator emits (sidewalks, squares,
/// parks on area 0, crossings on their own area) with everything a walker would bump into cut
/// out of them — buildings, walls, the fountains, tree trunks and the street furniture — each
/// grown by a walker's radius, so a path that hugs an outline still keeps a body clear of it.
/// One mesh per city seed, shared (it is read-only).
/// </summary>
public static class CityNavigation
{
    /// <summary>The walker the mesh is cut for: obstacles grow by this much.</summary>
    public const float WalkerRadius = 0.35f;

    private static readonly ConcurrentDictionary<int, NavMesh> Meshes = new();

    public static NavMesh Mesh(CityLayout city) => Meshes.GetOrAdd(city.Seed, _ => Build(city));

    public static int AreaOf(string walkableArea) => walkableArea == "crossing" ? NavAreas.Crossing : NavAreas.Walkable;

    public static NavMesh Build(CityLayout city) => NavMeshBuilder.Build(Polygons(city));

    /// <summary>The walkable rectangles with the obstacles taken out, as polygons for the builder.</summary>
    public static List<NavPolygon> Polygons(CityLayout city)
    {
        var pieces = new List<(Rect2 r, float y, int area)>();
        foreach (var w in city.Walkable)
        {
            var r = Bounds(w.Points);
            pieces.Add((r, w.Points[0].Y, AreaOf(w.Area)));
        }
        foreach (var o in Obstacles(city))
        {
            for (int i = pieces.Count - 1; i >= 0; i--)
            {
                var (r, y, area) = pieces[i];
                if (!Overlaps(r, o)) continue;
                pieces.RemoveAt(i);
                foreach (var part in Subtract(r, o)) pieces.Add((part, y, area));
            }
        }
        return pieces.Select(p => new NavPolygon(new[]
        {
            new Vector3(p.r.MinX, p.y, p.r.MinZ), new Vector3(p.r.MinX, p.y, p.r.MaxZ),
            new Vector3(p.r.MaxX, p.y, p.r.MaxZ), new Vector3(p.r.MaxX, p.y, p.r.MinZ),
        }, p.area)).ToList();
    }

    /// <summary>Footprints (grown by the walker's radius) of what stands on the walking surfaces.</summary>
    public static IEnumerable<Rect2> Obstacles(CityLayout city)
    {
        float floor = CityGenerator.SidewalkY;
        foreach (var box in city.Collision)
        {
            float bottom = box.Center.Y - box.Size.Y / 2f, top = box.Center.Y + box.Size.Y / 2f;
            // Slabs underfoot and rooms far above are not in the way; anything a person would walk into is.
            if (top <= floor + 0.45f || bottom >= floor + 1.9f) continue;
            yield return Footprint(new Vector3(box.Center.X, 0, box.Center.Z), box.Size, box.Heading).Inset(-WalkerRadius);
        }
        foreach (var p in city.Placements)
            if (p.Kind is PlacementKind.Lamp or PlacementKind.Bench or PlacementKind.Bin or PlacementKind.Hydrant)
                yield return Footprint(p.Position, PropMeshes.Size(p.Kind.ToString().ToLowerInvariant()), p.Heading).Inset(-WalkerRadius);
    }

    private static Rect2 Footprint(Vector3 centre, Vector3 size, float heading)
    {
        float a = heading * MathF.PI / 180f;
        float c = MathF.Abs(MathF.Cos(a)), s = MathF.Abs(MathF.Sin(a));
        float hx = (size.X * c + size.Z * s) / 2f, hz = (size.X * s + size.Z * c) / 2f;
        return new Rect2(centre.X - hx, centre.Z - hz, centre.X + hx, centre.Z + hz);
    }

    private static Rect2 Bounds(Vector3[] points) =>
        new(points.Min(p => p.X), points.Min(p => p.Z), points.Max(p => p.X), points.Max(p => p.Z));

    private static bool Overlaps(Rect2 a, Rect2 b) => a.MinX < b.MaxX && b.MinX < a.MaxX && a.MinZ < b.MaxZ && b.MinZ < a.MaxZ;

    /// <summary>
    /// Thinner pieces are dropped. Thin ones are kept: a strip between a lamp and the curb may be
    /// what joins a crossing to its sidewalk.
    /// </summary>
    private const float MinPiece = 0.02f;

    /// <summary>
    /// What is left of <paramref name="r"/> around <paramref name="hole"/>: at most four rectangles.
    /// The two that run the full length go along the rectangle's long side, so a row of lamps on
    /// a sidewalk leaves one long strip beside them instead of many short ones.
    /// </summary>
    public static IEnumerable<Rect2> Subtract(Rect2 r, Rect2 hole)
    {
        var parts = new List<Rect2>(4);
        float hx0 = MathF.Max(r.MinX, hole.MinX), hx1 = MathF.Min(r.MaxX, hole.MaxX);
        float hz0 = MathF.Max(r.MinZ, hole.MinZ), hz1 = MathF.Min(r.MaxZ, hole.MaxZ);
        if (r.Width >= r.Depth)
        {
            parts.Add(new Rect2(r.MinX, r.MinZ, r.MaxX, hz0));
            parts.Add(new Rect2(r.MinX, hz1, r.MaxX, r.MaxZ));
            parts.Add(new Rect2(r.MinX, hz0, hx0, hz1));
            parts.Add(new Rect2(hx1, hz0, r.MaxX, hz1));
        }
        else
        {
            parts.Add(new Rect2(r.MinX, r.MinZ, hx0, r.MaxZ));
            parts.Add(new Rect2(hx1, r.MinZ, r.MaxX, r.MaxZ));
            parts.Add(new Rect2(hx0, r.MinZ, hx1, hz0));
            parts.Add(new Rect2(hx0, hz1, hx1, r.MaxZ));
        }
        foreach (var p in parts)
            if (p.Width >= MinPiece && p.Depth >= MinPiece) yield return p;
    }
}
