/*
 * Builds low-poly meshes in code from boxes, cylinders, spheres, quads and triangles, and hands
 * them out by a kind string. Get is the way in: under a lock it looks the kind up in a cache and
 * calls Make on the first request, so later requests reuse the finished mesh. Size is a separate
 * table under the same kind strings and reads nothing from the meshes, so a change to a model's
 * outline must be repeated there by hand. An unlisted kind gives a grey unit cube from Make and a
 * unit box from Size.
 */
using System.Numerics;
using Zorvak.Host;

namespace Zorvak.Scenes.City;

/// <summary>Low-poly models of the street furniture and the special buildings, each standing on its origin.</summary>
public static class PropMeshes
{
    /// <summary>
    /// Keyed by the exact, case-sensitive kind. Nothing is removed, so each distinct string asked
    /// for, unknown ones included, keeps an entry.
    /// </summary>
    private static readonly Dictionary<string, Mesh> Cache = new();
    /// <summary>
    /// Guards Cache, since a Dictionary can't take a write while another thread uses it.
    /// </summary>
    private static readonly object Gate = new();

    /// <summary>
    /// A null kind throws in the dictionary lookup. If Make throws, nothing is stored and the next
    /// call builds again.
    /// </summary>
    public static Mesh Get(string kind)
    {
        // Held while building too, so two threads asking for a new kind don't both build it; the
        // second waits and finds the mesh.
        lock (Gate)
        {
            if (!Cache.TryGetValue(kind, out var m)) Cache[kind] = m = Make(kind);
            return m;
        }
    }

    /// <summary>The box a prop's collider covers, centred on the prop's origin plus half its height.</summary>
    public static Vector3 Size(string kind) => kind switch
    {
        "lamp" => new Vector3(0.3f, 5.5f, 0.3f),
        "bench" => new Vector3(1.8f, 0.9f, 0.6f),
        "bin" => new Vector3(0.6f, 1.0f, 0.6f),
        "hydrant" => new Vector3(0.4f, 0.8f, 0.4f),
        _ => Vector3.One,
    };

    /// <summary>
    /// Positions are centres, so a part standing on the ground has its Y at half its height: the
    /// lamp post at 2.75 with height 5.5 runs from 0 to 5.5.
    /// </summary>
    private static Mesh Make(string kind)
    {
        var mb = new MeshBuilder();
        var metal = new Color(0.25f, 0.27f, 0.30f);
        switch (kind)
        {
            case "lamp":
                mb.AddCylinder(new Vector3(0, 2.75f, 0), 0.08f, 5.5f, 6, metal);
                mb.AddBox(new Vector3(0, 5.45f, 0.6f), new Vector3(0.12f, 0.08f, 1.3f), metal);
                // The lamp head's top, 5.35 + 0.06 = 5.41, meets the arm's underside, 5.45 - 0.04.
                // Arm and head reach out along +Z, beyond the 0.3 wide box in Size.
                mb.AddBox(new Vector3(0, 5.35f, 1.15f), new Vector3(0.35f, 0.12f, 0.5f), new Color(1f, 0.95f, 0.75f));
                break;
            case "bench":
                var wood = new Color(0.55f, 0.36f, 0.2f);
                mb.AddBox(new Vector3(0, 0.45f, 0), new Vector3(1.8f, 0.06f, 0.5f), wood);
                mb.AddBox(new Vector3(0, 0.8f, -0.23f), new Vector3(1.8f, 0.3f, 0.05f), wood);
                // The legs end at 0.44, 0.02 inside the seat, whose underside is at 0.42, so no
                // gap shows.
                foreach (float x in new[] { -0.75f, 0.75f }) mb.AddBox(new Vector3(x, 0.22f, 0), new Vector3(0.06f, 0.44f, 0.45f), metal);
                break;
            case "bin":
                mb.AddCylinder(new Vector3(0, 0.45f, 0), 0.28f, 0.9f, 8, new Color(0.2f, 0.42f, 0.25f));
                mb.AddCylinder(new Vector3(0, 0.93f, 0), 0.3f, 0.06f, 8, metal);
                break;
            case "hydrant":
                var red = new Color(0.8f, 0.12f, 0.1f);
                mb.AddCylinder(new Vector3(0, 0.35f, 0), 0.14f, 0.7f, 8, red);
                mb.AddSphere(new Vector3(0, 0.72f, 0), 0.15f, 3, 8, red);
                // Passes right through the barrel, 0.28 across, and sticks out 0.07 on either
                // side.
                mb.AddBox(new Vector3(0, 0.45f, 0), new Vector3(0.42f, 0.1f, 0.1f), red);
                break;
            case "fountain":
                var stone = new Color(0.76f, 0.74f, 0.70f);
                mb.AddCylinder(new Vector3(0, 0.35f, 0), 4f, 0.7f, 20, stone);
                mb.AddCylinder(new Vector3(0, 1.2f, 0), 0.5f, 2.4f, 10, stone);
                mb.AddCylinder(new Vector3(0, 2.2f, 0), 1.4f, 0.2f, 14, stone);
                break;
            case "fountain_water":
                // Spans 0.65 to 0.75 against the basin's top at 0.7. It lines up only when placed
                // at the same origin as the fountain.
                mb.AddCylinder(new Vector3(0, 0.7f, 0), 3.7f, 0.1f, 20, Color.White); // just over the stone, inside its rim
                break;
            case "garage":
                // A hall with a big roller door facing north (+Z) and a sign above it.
                var hall = new Color(0.62f, 0.66f, 0.72f);
                mb.AddBox(new Vector3(0, 4f, 0), new Vector3(30f, 8f, 29f), hall, new Color(0.4f, 0.42f, 0.46f));
                // The hall's front wall is at z = 14.5 and this face at 14.58; standing proud
                // keeps the two surfaces from flickering through each other.
                mb.AddBox(new Vector3(0, 2.6f, 14.53f), new Vector3(9f, 5.2f, 0.1f), new Color(0.85f, 0.85f, 0.82f));
                // Eleven slats, from y = 0.4 to 4.9; the next, 5.35, would be above the door's top
                // at 5.2.
                for (float y = 0.4f; y < 5.2f; y += 0.45f) mb.AddBox(new Vector3(0, y, 14.6f), new Vector3(9f, 0.06f, 0.04f), new Color(0.6f, 0.6f, 0.6f));
                mb.AddBox(new Vector3(0, 6.6f, 14.6f), new Vector3(12f, 1.6f, 0.15f), new Color(0.95f, 0.55f, 0.1f));
                break;
            case "house":
                // A two-storey house with a pitched roof, its door facing north (+Z).
                var walls = new Color(0.93f, 0.88f, 0.78f);
                var roof = new Color(0.62f, 0.26f, 0.2f);
                mb.AddBox(new Vector3(0, 3f, 0), new Vector3(18f, 6f, 14f), walls, walls);
                // The corner order makes each slope's normal point up and outwards. The eaves
                // overhang the walls by 0.4 on all sides, and the ridge runs along X at y = 9.
                mb.AddQuad(new Vector3(-9.4f, 6f, -7.4f), new Vector3(-9.4f, 9f, 0), new Vector3(9.4f, 9f, 0), new Vector3(9.4f, 6f, -7.4f), roof);
                mb.AddQuad(new Vector3(9.4f, 6f, 7.4f), new Vector3(9.4f, 9f, 0), new Vector3(-9.4f, 9f, 0), new Vector3(-9.4f, 6f, 7.4f), roof);
                // The gables close the triangles between wall top and ridge; their corners are
                // ordered so that this one faces -X and the next +X.
                mb.AddTriangle(new Vector3(-9f, 6f, 7f), new Vector3(-9f, 9f, 0), new Vector3(-9f, 6f, -7f), walls);
                mb.AddTriangle(new Vector3(9f, 6f, -7f), new Vector3(9f, 9f, 0), new Vector3(9f, 6f, 7f), walls);
                mb.AddBox(new Vector3(0, 1.2f, 7.03f), new Vector3(1.4f, 2.4f, 0.08f), new Color(0.4f, 0.26f, 0.16f));
                foreach (float x in new[] { -5.5f, 5.5f })
                    foreach (float y in new[] { 1.6f, 4.4f })
                        mb.AddBox(new Vector3(x, y, 7.03f), new Vector3(2.2f, 1.3f, 0.06f), new Color(0.3f, 0.42f, 0.55f));
                break;
            // Braced because a switch shares one scope across its cases, and the dorm declares
            // glass as well.
            case "apartment":
            {
                // A four-floor block of flats with balconies on its street side and a flat roof; the
                // entrance faces north (+Z) like the house's.
                var render = new Color(0.78f, 0.82f, 0.86f);
                var trim = new Color(0.45f, 0.5f, 0.58f);
                var glass = new Color(0.3f, 0.42f, 0.55f);
                mb.AddBox(new Vector3(0, 6.6f, 0), new Vector3(18f, 13.2f, 14f), render, trim);
                mb.AddBox(new Vector3(0, 13.5f, 0), new Vector3(18.4f, 0.6f, 14.4f), trim);
                mb.AddBox(new Vector3(0, 1.3f, 7.03f), new Vector3(2f, 2.6f, 0.08f), new Color(0.25f, 0.28f, 0.32f));
                mb.AddBox(new Vector3(0, 2.9f, 7.6f), new Vector3(3f, 0.2f, 1.2f), trim);
                for (int floor = 0; floor < 4; floor++)
                {
                    // Window centres at 1.6, 4.9, 8.2 and 11.5.
                    float y = 1.6f + floor * 3.3f;
                    foreach (float x in new[] { -6f, -3f, 3f, 6f })
                    {
                        mb.AddBox(new Vector3(x, y, 7.03f), new Vector3(1.6f, 1.4f, 0.06f), glass);
                        // Floor 0 gets no balcony. On floor 1 the slab is at 3.9, just below the
                        // window's lower edge at 4.2.
                        if (floor > 0) mb.AddBox(new Vector3(x, y - 1f, 7.5f), new Vector3(2.2f, 0.15f, 1f), trim);
                    }
                    foreach (float z in new[] { -4f, 0f, 4f })
                        foreach (float x in new[] { -9.03f, 9.03f })
                            mb.AddBox(new Vector3(x, y, z), new Vector3(0.06f, 1.4f, 1.6f), glass);
                }
                break;
            }
            case "dorm":
            {
                // A plain three-floor hostel: brick, a long row of small windows per floor, a porch.
                var brick = new Color(0.66f, 0.42f, 0.32f);
                var band = new Color(0.85f, 0.8f, 0.7f);
                var glass = new Color(0.32f, 0.4f, 0.48f);
                mb.AddBox(new Vector3(0, 5f, 0), new Vector3(18f, 10f, 14f), brick, band * 0.6f);
                for (int floor = 0; floor < 3; floor++)
                {
                    float y = 1.7f + floor * 3.2f;
                    mb.AddBox(new Vector3(0, y - 1.05f, 7.02f), new Vector3(18f, 0.2f, 0.05f), band);
                    // Seven windows, from -7.5 to 7.5.
                    for (float x = -7.5f; x <= 7.6f; x += 2.5f)
                    {
                        // Skips only x = 0, as the neighbours are at ±2.5, leaving room for the
                        // door.
                        if (floor == 0 && MathF.Abs(x) < 1.5f) continue;
                        mb.AddBox(new Vector3(x, y, 7.03f), new Vector3(1.1f, 1.2f, 0.06f), glass);
                    }
                }
                mb.AddBox(new Vector3(0, 1.2f, 7.03f), new Vector3(1.6f, 2.4f, 0.08f), new Color(0.35f, 0.25f, 0.2f));
                mb.AddBox(new Vector3(0, 2.7f, 7.7f), new Vector3(3.2f, 0.2f, 1.4f), band);
                // The posts' tops, at 2.6, meet the underside of the porch roof.
                foreach (float x in new[] { -1.4f, 1.4f }) mb.AddBox(new Vector3(x, 1.3f, 8.3f), new Vector3(0.15f, 2.6f, 0.15f), band);
                break;
            }
            case "door":
                mb.AddBox(new Vector3(0, 1.2f, 0), new Vector3(1.4f, 2.4f, 0.1f), new Color(0.35f, 0.22f, 0.14f));
                mb.AddBox(new Vector3(0, 2.6f, 0), new Vector3(1.8f, 0.25f, 0.2f), new Color(0.2f, 0.2f, 0.22f));
                break;
            // The origin is 0.6 above the feet here, so the figure must be placed that much above
            // the ground.
            case "character":
                // A stand-in figure until the people models arrive: feet at -0.6, head at 1.15.
                mb.AddCylinder(new Vector3(0, 0.05f, 0), 0.22f, 0.9f, 10, new Color(0.25f, 0.35f, 0.6f));
                // Spheres centred on the cylinder's ends, 0.5 and -0.4, round it into a capsule.
                mb.AddSphere(new Vector3(0, 0.5f, 0), 0.22f, 4, 10, new Color(0.25f, 0.35f, 0.6f));
                mb.AddSphere(new Vector3(0, -0.4f, 0), 0.2f, 4, 10, new Color(0.2f, 0.2f, 0.25f));
                mb.AddSphere(new Vector3(0, 1.0f, 0), 0.16f, 4, 10, new Color(0.92f, 0.76f, 0.62f));
                break;
            default:
                // Raised by half its height to stand on the origin, filling the same box as Size's
                // fallback.
                mb.AddBox(new Vector3(0, 0.5f, 0), Vector3.One, Color.Gray);
                break;
        }
        return mb.ToMesh("prop_" + kind);
    }
}
