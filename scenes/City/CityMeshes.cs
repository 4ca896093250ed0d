/*
 * Turns the city's plain layout data into coloured meshes. Each public method that returns a mesh
 * starts its own MeshBuilder, appends quads, boxes, cylinders or spheres to it, and ends with
 * ToMesh, so the calls share no state and can run in any order. Private helpers only append to the
 * builder they are handed. Ground reads the whole layout and picks a drawing routine per surface,
 * while the other builders take whatever buildings, boxes or trees the caller selected. Heights
 * come from CityGenerator's constants, and small offsets keep painted layers from lying in the
 * same plane.
 */
using System.Numerics;
using Zorvak.Host;

namespace Zorvak.Scenes.City;

/// <summary>The few shared materials of the city; colours live in the vertices, so the renderer can merge by material.</summary>
public sealed class CityMaterials
{
    /// <summary>
    /// White leaves the vertex colours as they are. Each CityMaterials instance creates its own
    /// Material objects, so meshes must share one instance to share a material.
    /// </summary>
    public Material Ground { get; } = new("city_ground", Color.White) { Smoothness = 0.1f };
    public Material Buildings { get; } = new("city_buildings", Color.White) { Smoothness = 0.25f };
    public Material Foliage { get; } = new("city_foliage", Color.White) { Smoothness = 0.05f };
    public Material Props { get; } = new("city_props", Color.White) { Smoothness = 0.4f };
    /// <summary>
    /// Unlike the others, water carries its colour in the material, with an alpha of 0.8 that needs
    /// the Transparent flag.
    /// </summary>
    public Material Water { get; } = new("city_water", new Color(0.45f, 0.65f, 0.85f, 0.8f)) { Transparent = true, Smoothness = 0.9f };
}

/// <summary>Turns a <see cref="CityLayout"/> into meshes: ground and markings, buildings by block, trees.</summary>
public static class CityMeshes
{
    private static readonly Color Asphalt = new(0.23f, 0.23f, 0.25f);
    private static readonly Color JunctionAsphalt = new(0.25f, 0.25f, 0.27f);
    private static readonly Color Paint = new(0.93f, 0.93f, 0.90f);
    private static readonly Color YellowPaint = new(0.95f, 0.78f, 0.20f);
    private static readonly Color Pavement = new(0.68f, 0.67f, 0.64f);
    private static readonly Color Curb = new(0.58f, 0.57f, 0.55f);
    private static readonly Color Grass = new(0.36f, 0.58f, 0.28f);
    private static readonly Color PathColor = new(0.78f, 0.72f, 0.60f);
    private static readonly Color Plaza = new(0.80f, 0.74f, 0.66f);
    private static readonly Color LotColor = new(0.55f, 0.55f, 0.53f);
    private static readonly Color Field = new(0.42f, 0.50f, 0.34f);
    private static readonly Color Glass = new(0.22f, 0.30f, 0.40f);
    private static readonly Color GlassLit = new(0.80f, 0.74f, 0.52f);
    private static readonly Color Trunk = new(0.40f, 0.28f, 0.18f);

    /// <summary>
    /// Height of painted lines above their surface. It must stay above the 0.001 lift of the
    /// crossing asphalt, or the stripes would sink into it.
    /// </summary>
    private const float MarkY = 0.015f;

    /// <summary>Roads, junctions, crossings, sidewalks with their curbs, parks, squares and lots.</summary>
    public static Mesh Ground(CityLayout city)
    {
        var mb = new MeshBuilder();
        foreach (var s in city.Surfaces)
        {
            // Center is a Vector2, so r.Center.Y below is a world Z, not a height.
            var r = s.Area;
            // There is no default case: a new SurfaceKind draws nothing until it gets a branch
            // here.
            switch (s.Kind)
            {
                case SurfaceKind.Road:
                    Flat(mb, r, s.TopY, Asphalt);
                    RoadMarkings(mb, r, s.TopY);
                    break;
                case SurfaceKind.Junction:
                    Flat(mb, r, s.TopY, JunctionAsphalt);
                    break;
                case SurfaceKind.Crossing:
                    // The tiny lift keeps this asphalt out of the plane of any flat at the same
                    // TopY. The stripes are measured from TopY itself, so they end up 0.014 above
                    // it.
                    Flat(mb, r, s.TopY + 0.001f, Asphalt);
                    Zebra(mb, r, s.TopY);
                    break;
                case SurfaceKind.Sidewalk:
                    Slab(mb, r, s.TopY, Pavement, Curb);
                    break;
                case SurfaceKind.Park:
                    Slab(mb, r, s.TopY, Grass, Curb);
                    // Two paths, each 4 wide, cross at the park's centre. Their heights differ by
                    // 0.002 so that the shared 4 by 4 patch does not flicker.
                    Flat(mb, new Rect2(r.Center.X - 2f, r.MinZ, r.Center.X + 2f, r.MaxZ), s.TopY + 0.01f, PathColor);
                    Flat(mb, new Rect2(r.MinX, r.Center.Y - 2f, r.MaxX, r.Center.Y + 2f), s.TopY + 0.012f, PathColor);
                    break;
                case SurfaceKind.Square:
                    // Square serves two uses, told apart by height alone: one lying higher than 1
                    // below InteriorY is the floor of an indoor room, any other is an open plaza.
                    if (s.TopY > CityGenerator.InteriorY - 1f) Room(mb, r, s.TopY);
                    else
                    {
                        Slab(mb, r, s.TopY, Plaza, Curb);
                        Checker(mb, r, s.TopY);
                    }
                    break;
                case SurfaceKind.Lot:
                    Slab(mb, r, s.TopY, LotColor, Curb);
                    break;
                case SurfaceKind.Outskirts:
                    // Sunk by 0.02 so that a surface of the same TopY overlapping the field covers
                    // it.
                    Flat(mb, r, s.TopY - 0.02f, Field);
                    break;
            }
        }
        // The city wall.
        var inner = city.Inner;
        // The walls along X are 2 longer than the inner area and so fill the corners; the walls
        // along Z span just its depth and butt against them without overlapping.
        mb.AddBox(new Vector3(inner.Center.X, CityGenerator.SidewalkY + 1.2f, inner.MinZ - 0.5f), new Vector3(inner.Width + 2f, 2.4f, 1f), new Color(0.62f, 0.58f, 0.52f));
        mb.AddBox(new Vector3(inner.Center.X, CityGenerator.SidewalkY + 1.2f, inner.MaxZ + 0.5f), new Vector3(inner.Width + 2f, 2.4f, 1f), new Color(0.62f, 0.58f, 0.52f));
        mb.AddBox(new Vector3(inner.MinX - 0.5f, CityGenerator.SidewalkY + 1.2f, inner.Center.Y), new Vector3(1f, 2.4f, inner.Depth), new Color(0.62f, 0.58f, 0.52f));
        mb.AddBox(new Vector3(inner.MaxX + 0.5f, CityGenerator.SidewalkY + 1.2f, inner.Center.Y), new Vector3(1f, 2.4f, inner.Depth), new Color(0.62f, 0.58f, 0.52f));
        return mb.ToMesh("city_ground");
    }

    private static void Flat(MeshBuilder mb, Rect2 r, float y, Color c) =>
        mb.AddQuad(new Vector3(r.MinX, y, r.MinZ), new Vector3(r.MinX, y, r.MaxZ), new Vector3(r.MaxX, y, r.MaxZ), new Vector3(r.MaxX, y, r.MinZ), c);

    /// <summary>A raised slab down to road height: its top and its curb faces.</summary>
    private static void Slab(MeshBuilder mb, Rect2 r, float top, Color surface, Color curb)
    {
        // Assumes top is above RoadY; the height of the box, and so of the curb, is the
        // difference.
        float h = top - CityGenerator.RoadY;
        mb.AddBox(new Vector3(r.Center.X, CityGenerator.RoadY + h / 2, r.Center.Y), new Vector3(r.Width, h, r.Depth), curb, surface);
    }

    private static void RoadMarkings(MeshBuilder mb, Rect2 r, float y)
    {
        // The longer side is taken as the driving direction; a square area counts as running along
        // Z.
        bool alongX = r.Width > r.Depth;
        float length = alongX ? r.Width : r.Depth;
        float cx = r.Center.X, cz = r.Center.Y;
        // Dashed centre line, then solid edge lines.
        for (float s = 2f; s + 3f <= length - 2f; s += 6f)
        {
            if (alongX) Flat(mb, new Rect2(r.MinX + s, cz - 0.08f, r.MinX + s + 3f, cz + 0.08f), y + MarkY, YellowPaint);
            else Flat(mb, new Rect2(cx - 0.08f, r.MinZ + s, cx + 0.08f, r.MinZ + s + 3f), y + MarkY, YellowPaint);
        }
        // Edge lines sit 0.5 inside the standard road half-width, measured from the centre line
        // and not from the rectangle, so the area must be a full road wide.
        float e = CityGenerator.RoadHalfWidth - 0.5f;
        if (alongX)
        {
            Flat(mb, new Rect2(r.MinX, cz - e - 0.07f, r.MaxX, cz - e + 0.07f), y + MarkY, Paint);
            Flat(mb, new Rect2(r.MinX, cz + e - 0.07f, r.MaxX, cz + e + 0.07f), y + MarkY, Paint);
        }
        else
        {
            Flat(mb, new Rect2(cx - e - 0.07f, r.MinZ, cx - e + 0.07f, r.MaxZ), y + MarkY, Paint);
            Flat(mb, new Rect2(cx + e - 0.07f, r.MinZ, cx + e + 0.07f, r.MaxZ), y + MarkY, Paint);
        }
    }

    private static void Zebra(MeshBuilder mb, Rect2 r, float y)
    {
        bool stripesAlongX = r.Width < r.Depth; // a crossing over an east-west road has its stripes along X
        if (stripesAlongX)
            for (float z = r.MinZ + 0.5f; z + 0.6f <= r.MaxZ - 0.3f; z += 1.2f)
                Flat(mb, new Rect2(r.MinX + 0.2f, z, r.MaxX - 0.2f, z + 0.6f), y + MarkY, Paint);
        else
            for (float x = r.MinX + 0.5f; x + 0.6f <= r.MaxX - 0.3f; x += 1.2f)
                Flat(mb, new Rect2(x, r.MinZ + 0.2f, x + 0.6f, r.MaxZ - 0.2f), y + MarkY, Paint);
    }

    private static void Checker(MeshBuilder mb, Rect2 r, float y)
    {
        // Tiles are 4 by 4 on an 8 grid, and only cells with an even index sum are drawn. Offsets
        // 4, 12 and 20 give indices 0, 1 and 2, so (4, 4) and (12, 12) get a tile while (12, 4)
        // does not. The loop limits keep each tile inside the area.
        var tile = new Color(0.72f, 0.66f, 0.58f);
        for (float x = r.MinX + 4f; x < r.MaxX - 4f; x += 8f)
            for (float z = r.MinZ + 4f; z < r.MaxZ - 4f; z += 8f)
                if (((int)((x - r.MinX) / 8f) + (int)((z - r.MinZ) / 8f)) % 2 == 0)
                    Flat(mb, new Rect2(x, z, x + 4f, z + 4f), y + 0.01f, tile);
    }

    /// <summary>A boxed room seen from inside: floor, ceiling and four walls facing in.</summary>
    private static void Room(MeshBuilder mb, Rect2 r, float floor)
    {
        var wall = new Color(0.86f, 0.82f, 0.74f);
        var wood = new Color(0.55f, 0.40f, 0.28f);
        float top = floor + 6f;
        Flat(mb, r, floor, wood);
        // Ceiling and walls face into the room.
        Facing(mb, new Vector3(r.MinX, top, r.MinZ), new Vector3(r.MaxX, top, r.MinZ), new Vector3(r.MaxX, top, r.MaxZ), new Vector3(r.MinX, top, r.MaxZ), wall, -Vector3.UnitY);
        // As listed, these corners face -Z, so Facing reverses them; the normal argument is what
        // decides the visible side.
        Facing(mb, new Vector3(r.MinX, floor, r.MinZ), new Vector3(r.MinX, top, r.MinZ), new Vector3(r.MaxX, top, r.MinZ), new Vector3(r.MaxX, floor, r.MinZ), wall, Vector3.UnitZ);
        Facing(mb, new Vector3(r.MaxX, floor, r.MaxZ), new Vector3(r.MaxX, top, r.MaxZ), new Vector3(r.MinX, top, r.MaxZ), new Vector3(r.MinX, floor, r.MaxZ), wall, -Vector3.UnitZ);
        Facing(mb, new Vector3(r.MinX, floor, r.MaxZ), new Vector3(r.MinX, top, r.MaxZ), new Vector3(r.MinX, top, r.MinZ), new Vector3(r.MinX, floor, r.MinZ), wall, Vector3.UnitX);
        Facing(mb, new Vector3(r.MaxX, floor, r.MinZ), new Vector3(r.MaxX, top, r.MinZ), new Vector3(r.MaxX, top, r.MaxZ), new Vector3(r.MaxX, floor, r.MaxZ), wall, -Vector3.UnitX);
    }

    /// <summary>A quad whose front faces <paramref name="normal"/>, whichever way its corners were listed.</summary>
    public static void Facing(MeshBuilder mb, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color, Vector3 normal)
    {
        // Only the sign of the dot product matters, so the normal need not have unit length. The
        // first three corners decide for the whole quad, which should therefore be flat.
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), normal) >= 0) mb.AddQuad(a, b, c, d, color);
        else mb.AddQuad(d, c, b, a, color);
    }

    /// <summary>The given buildings as one mesh, with window bands on every floor.</summary>
    public static Mesh Buildings(IEnumerable<Building> buildings, string name)
    {
        var mb = new MeshBuilder();
        foreach (var b in buildings) AddBuilding(mb, b);
        return mb.ToMesh(name);
    }

    public static void AddBuilding(MeshBuilder mb, Building b)
    {
        var f = b.Footprint;
        var roof = b.Color * 0.7f;
        // The box added next is solid and 0.15 wider on each side, so it hides this top and its
        // own top is the roof seen from above.
        mb.AddBox(new Vector3(f.Center.X, b.BaseY + b.Height / 2, f.Center.Y), new Vector3(f.Width, b.Height, f.Depth), b.Color, roof);
        // A parapet on the roof.
        mb.AddBox(new Vector3(f.Center.X, b.BaseY + b.Height + 0.4f, f.Center.Y), new Vector3(f.Width + 0.3f, 0.8f, f.Depth + 0.3f), b.Color * 0.85f, roof * 0.9f);
        // Seeding from the building gives the same lit floors on every rebuild.
        var rng = new Random(b.Seed);
        const float floorHeight = 3.2f, o = 0.03f;
        // Rounds down: a height of 10 gives 3 floors and leaves 0.4 of plain wall on top. Below
        // 3.2 there are no windows.
        int floors = (int)(b.Height / floorHeight);
        for (int k = 0; k < floors; k++)
        {
            float y0 = b.BaseY + k * floorHeight + 1.0f, y1 = y0 + 1.5f;
            // One draw per floor, about 15% lit. The ground floor draws too, though its colour is
            // replaced below; skipping that draw would shift the pattern of the floors above.
            var c = rng.NextDouble() < 0.15 ? GlassLit : Glass;
            if (k == 0) { y0 = b.BaseY + 0.4f; y1 = b.BaseY + 2.6f; c = new Color(0.30f, 0.36f, 0.42f); }
            // Bands stop 0.8 short of each corner, so a footprint side must exceed 1.6 for them to
            // keep their winding.
            float x0 = f.MinX + 0.8f, x1 = f.MaxX - 0.8f, z0 = f.MinZ + 0.8f, z1 = f.MaxZ - 0.8f;
            // South (-Z), north (+Z), west (-X), east (+X) faces, each wound to face outwards.
            mb.AddQuad(new Vector3(x1, y0, f.MinZ - o), new Vector3(x0, y0, f.MinZ - o), new Vector3(x0, y1, f.MinZ - o), new Vector3(x1, y1, f.MinZ - o), c);
            mb.AddQuad(new Vector3(x0, y0, f.MaxZ + o), new Vector3(x1, y0, f.MaxZ + o), new Vector3(x1, y1, f.MaxZ + o), new Vector3(x0, y1, f.MaxZ + o), c);
            mb.AddQuad(new Vector3(f.MinX - o, y0, z0), new Vector3(f.MinX - o, y0, z1), new Vector3(f.MinX - o, y1, z1), new Vector3(f.MinX - o, y1, z0), c);
            mb.AddQuad(new Vector3(f.MaxX + o, y0, z1), new Vector3(f.MaxX + o, y0, z0), new Vector3(f.MaxX + o, y1, z0), new Vector3(f.MaxX + o, y1, z1), c);
        }
    }

    /// <summary>
    /// The small structures built from the city's collision boxes themselves: ramps (concrete with
    /// yellow kerbs) and the low sheds they climb onto (brick walls, a flat tar roof, a shutter).
    /// </summary>
    public static Mesh Structures(IEnumerable<CollisionBox> boxes, string name)
    {
        var mb = new MeshBuilder();
        var concrete = new Color(0.62f, 0.6f, 0.56f);
        var stripe = new Color(0.95f, 0.75f, 0.15f);
        var brick = new Color(0.62f, 0.34f, 0.26f);
        var tar = new Color(0.22f, 0.22f, 0.24f);
        var shutter = new Color(0.55f, 0.58f, 0.6f);
        foreach (var r in boxes)
        {
            // Rotation comes first, then translation, so the boxes below are placed in local space
            // around the box's centre and tilt with it.
            mb.Transform = Matrix4x4.CreateFromQuaternion(Euler.ToQuaternion(r.Pitch, r.Heading, 0)) * Matrix4x4.CreateTranslation(r.Center);
            // Any kind other than "ramp" is drawn as a shed, so the caller must pass only boxes
            // meant to look like one.
            if (r.Kind == "ramp")
            {
                mb.AddBox(Vector3.Zero, r.Size, concrete * 0.85f, concrete);
                // Kerbs are 0.3 wide with their outer edge flush with the ramp's side: a width of
                // 4 puts them from 1.7 to 2.0 on either side.
                foreach (float side in new[] { -1f, 1f })
                    mb.AddBox(new Vector3(side * (r.Size.X / 2f - 0.15f), r.Size.Y / 2f + 0.08f, 0), new Vector3(0.3f, 0.16f, r.Size.Z), stripe);
            }
            else
            {
                mb.AddBox(Vector3.Zero, r.Size, brick, tar);
                // A roller shutter on the south face, set a little proud of the wall.
                float w = MathF.Min(3.2f, r.Size.X * 0.5f), h = MathF.Min(2.4f, r.Size.Y * 0.8f);
                // Stands on the shed's bottom edge with its back touching the wall. A shed 5 wide
                // and 2.5 high gets a shutter 2.5 by 2.
                mb.AddBox(new Vector3(0, -r.Size.Y / 2f + h / 2f, -r.Size.Z / 2f - 0.03f), new Vector3(w, h, 0.06f), shutter);
            }
        }
        mb.Transform = Matrix4x4.Identity;
        return mb.ToMesh(name);
    }

    /// <summary>Trees as trunks and low-poly crowns.</summary>
    public static Mesh Trees(IEnumerable<Tree> trees, string name)
    {
        var mb = new MeshBuilder();
        foreach (var t in trees)
        {
            float trunk = t.Height * 0.45f;
            // Position is the foot of the trunk, while AddCylinder is given the middle, hence the
            // half height.
            mb.AddCylinder(t.Position + new Vector3(0, trunk / 2, 0), 0.18f, trunk, 6, Trunk);
            // Larger crowns turn slightly warmer: red is 0.20 at crown 2 and 0.25 at crown 3.
            var leaves = new Color(0.20f + (t.Crown - 2f) * 0.05f, 0.45f, 0.18f);
            // Centring the crown 0.8 radii above the trunk's top sinks it over the trunk and
            // leaves no gap. Height 6 and crown 2 give a trunk of 2.7 and leaves from 2.3 to 6.3,
            // so Height is not the exact total.
            mb.AddSphere(t.Position + new Vector3(0, trunk + t.Crown * 0.8f, 0), t.Crown, 4, 7, leaves);
        }
        return mb.ToMesh(name);
    }
}
