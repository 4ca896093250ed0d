using System.Numerics;
using Zorvak.Host;

namespace Zorvak.Scenes.City;

/// <summary>One box of furniture in a room: solid ones also stop the player.</summary>
public readonly record struct FurniturePiece(Vector3 Center, Vector3 Size, Color Color, bool Solid, bool Glows = false);

/// <summary>
/// What stands in each interior: a home for each of the three houses, the café and the
/// realtor's office. Everything is laid out from the room's floor rectangle, leaving the strip
/// from the exit door to the arrival spot (the middle of the south wall) clear.
/// </summary>
public static class InteriorFurniture
{
    public const float CeilingHeight = 6f;

    /// <summary>The room's furniture and where its ceiling lamps hang (the lights go there).</summary>
    public static (List<FurniturePiece> pieces, List<Vector3> lamps) For(string interior, Rect2 room, float floor) => interior switch
    {
        "Interior_cafe" => Cafe(room, floor),
        "Interior_realtor" => Realtor(room, floor),
        "Interior_garage" => (new(), new()),
        _ => Home(room, floor, interior.Length > 0 ? interior[^1] - '0' : 1),
    };

    private static readonly Color Wood = new(0.52f, 0.35f, 0.2f), DarkWood = new(0.33f, 0.21f, 0.13f), LightWood = new(0.75f, 0.6f, 0.42f);
    private static readonly Color Metal = new(0.42f, 0.44f, 0.47f), Black = new(0.08f, 0.08f, 0.09f), White = new(0.93f, 0.93f, 0.9f);
    private static readonly Color Leaf = new(0.22f, 0.48f, 0.2f), Pot = new(0.62f, 0.33f, 0.22f), LampShade = new(1f, 0.93f, 0.72f);

    private sealed class Room(Rect2 r, float floor)
    {
        public readonly List<FurniturePiece> Pieces = new();
        public readonly List<Vector3> Lamps = new();

        /// <summary>A box standing on the floor, its footprint centred at (x, z) in room-relative metres from the south-west corner.</summary>
        public void Box(float x, float z, float w, float h, float d, Color c, bool solid = true, float lift = 0f) =>
            Pieces.Add(new(new Vector3(r.MinX + x, floor + lift + h / 2f, r.MinZ + z), new Vector3(w, h, d), c, solid));

        public void Lamp(float x, float z)
        {
            var at = new Vector3(r.MinX + x, floor + CeilingHeight - 0.55f, r.MinZ + z);
            Pieces.Add(new(at + new Vector3(0, 0.35f, 0), new Vector3(0.04f, 0.5f, 0.04f), Black, false));
            Pieces.Add(new(at, new Vector3(0.7f, 0.25f, 0.7f), LampShade, false, Glows: true));
            Lamps.Add(at - new Vector3(0, 0.3f, 0));
        }

        public void Plant(float x, float z)
        {
            Box(x, z, 0.5f, 0.5f, 0.5f, Pot);
            Box(x, z, 0.9f, 1.1f, 0.9f, Leaf, solid: false, lift: 0.5f);
        }

        public void Chair(float x, float z, float facing, Color c)
        {
            // facing: the way the sitter looks, in quarter turns (0 north, 1 east, 2 south, 3 west).
            Box(x, z, 0.46f, 0.46f, 0.46f, c, solid: false);
            float bx = facing == 1 ? -0.21f : facing == 3 ? 0.21f : 0f, bz = facing == 0 ? -0.21f : facing == 2 ? 0.21f : 0f;
            bool alongX = facing is 0 or 2;
            Box(x + bx, z + bz, alongX ? 0.46f : 0.06f, 0.5f, alongX ? 0.06f : 0.46f, c, solid: false, lift: 0.46f);
        }

        public float W => r.Width;
        public float D => r.Depth;
    }

    // ---- A home: living corner, dining table, bed, shelves ----

    private static readonly Color[] Upholstery = { new(0.24f, 0.36f, 0.58f), new(0.55f, 0.24f, 0.22f), new(0.3f, 0.45f, 0.3f) };

    private static (List<FurniturePiece>, List<Vector3>) Home(Rect2 r, float floor, int house)
    {
        var room = new Room(r, floor);
        var cloth = Upholstery[Math.Abs(house - 1) % Upholstery.Length];
        float cz = room.D / 2f;

        // The living corner on the west side: a sofa against the wall facing a low table and the television.
        room.Box(6f, cz, 6f, 0.02f, 4.2f, cloth * 0.6f, solid: false); // rug
        room.Box(1.0f, cz, 1.0f, 0.45f, 3.2f, cloth);
        room.Box(0.6f, cz, 0.25f, 0.95f, 3.2f, cloth * 0.85f);
        room.Box(1.0f, cz - 1.7f, 1.0f, 0.65f, 0.22f, cloth * 0.85f);
        room.Box(1.0f, cz + 1.7f, 1.0f, 0.65f, 0.22f, cloth * 0.85f);
        room.Box(3.6f, cz, 1.0f, 0.4f, 1.7f, LightWood);
        room.Box(7.6f, cz, 0.55f, 0.6f, 2.2f, DarkWood);
        room.Box(7.6f, cz, 0.08f, 0.95f, 1.7f, Black, solid: false, lift: 0.6f);

        // Dining table with four chairs in the south-east.
        float tx = room.W - 5f, tz = 5f;
        room.Box(tx, tz, 1.7f, 0.75f, 1.0f, Wood);
        room.Chair(tx - 0.45f, tz - 0.85f, 0, DarkWood);
        room.Chair(tx + 0.45f, tz - 0.85f, 0, DarkWood);
        room.Chair(tx - 0.45f, tz + 0.85f, 2, DarkWood);
        room.Chair(tx + 0.45f, tz + 0.85f, 2, DarkWood);

        // The bed in the north-east corner, its head to the north wall, a wardrobe beside it.
        float bx = room.W - 2.4f, bz = room.D - 2.0f;
        room.Box(bx, bz, 2.2f, 0.45f, 3.0f, DarkWood);
        room.Box(bx, bz - 0.1f, 2.0f, 0.25f, 2.7f, White, solid: false, lift: 0.45f);
        room.Box(bx, bz - 0.6f, 2.02f, 0.12f, 1.6f, cloth, solid: false, lift: 0.7f); // blanket
        room.Box(bx, room.D - 0.8f, 1.4f, 0.18f, 0.45f, White, solid: false, lift: 0.7f); // pillow
        room.Box(bx, room.D - 0.3f, 2.3f, 1.2f, 0.15f, DarkWood);
        room.Box(room.W - 0.45f, room.D - 6.2f, 0.8f, 2.3f, 2.0f, LightWood);

        // Shelves of books on the north wall, the colours of their spines in rows.
        float sx = 5f;
        room.Box(sx, room.D - 0.3f, 2.6f, 2.1f, 0.42f, Wood);
        var spines = new[] { new Color(0.7f, 0.2f, 0.15f), new Color(0.2f, 0.35f, 0.6f), new Color(0.85f, 0.75f, 0.3f), new Color(0.25f, 0.5f, 0.3f) };
        for (int shelf = 0; shelf < 3; shelf++)
            for (int b = 0; b < 4; b++)
                room.Box(sx - 0.9f + b * 0.6f, room.D - 0.52f, 0.5f, 0.42f, 0.06f, spines[(b + shelf) % 4], solid: false, lift: 0.25f + shelf * 0.65f);

        room.Plant(0.8f, 0.9f);
        room.Plant(room.W - 0.8f, 0.9f);
        room.Lamp(4.5f, cz);
        room.Lamp(room.W - 4.5f, cz);
        return (room.Pieces, room.Lamps);
    }

    // ---- The café: a counter along the back wall, small tables, a menu board ----

    private static (List<FurniturePiece>, List<Vector3>) Cafe(Rect2 r, float floor)
    {
        var room = new Room(r, floor);
        float cx = room.W / 2f;
        var counterFront = new Color(0.2f, 0.42f, 0.42f);

        room.Box(cx, room.D - 2.2f, 11f, 1.05f, 0.8f, counterFront);
        room.Box(cx, room.D - 2.2f, 11.2f, 0.06f, 1.0f, LightWood, lift: 1.05f);
        room.Box(cx - 3.5f, room.D - 2.2f, 0.7f, 0.55f, 0.55f, Metal, solid: false, lift: 1.11f); // coffee machine
        room.Box(cx + 2.5f, room.D - 2.2f, 1.8f, 0.5f, 0.7f, new Color(0.8f, 0.9f, 0.95f), solid: false, lift: 1.11f); // cake display
        for (int k = 0; k < 4; k++)
            room.Box(cx + 1.9f + k * 0.4f, room.D - 2.2f, 0.3f, 0.12f, 0.3f, new Color(0.85f, 0.55f + 0.1f * k, 0.35f), solid: false, lift: 1.3f);
        // Shelves of cups and jars behind the counter, the menu board above.
        room.Box(cx, room.D - 0.3f, 10f, 0.9f, 0.4f, DarkWood, lift: 1.2f);
        for (int k = 0; k < 12; k++)
            room.Box(cx - 4.4f + k * 0.8f, room.D - 0.3f, 0.22f, 0.3f, 0.22f, k % 3 == 0 ? new Color(0.9f, 0.85f, 0.7f) : new Color(0.35f, 0.55f, 0.7f), solid: false, lift: 2.1f);
        room.Box(cx, room.D - 0.12f, 5f, 1.3f, 0.08f, new Color(0.12f, 0.14f, 0.13f), solid: false, lift: 3.1f);
        for (int line = 0; line < 4; line++)
            room.Box(cx - 0.4f, room.D - 0.17f, 3.4f - line * 0.3f, 0.09f, 0.02f, White, solid: false, lift: 3.35f + line * 0.27f);

        // Stools along the counter.
        for (int k = 0; k < 6; k++)
        {
            room.Box(cx - 4f + k * 1.6f, room.D - 3.2f, 0.08f, 0.72f, 0.08f, Metal, solid: false);
            room.Box(cx - 4f + k * 1.6f, room.D - 3.2f, 0.45f, 0.08f, 0.45f, new Color(0.75f, 0.2f, 0.15f), solid: false, lift: 0.72f);
        }

        // Six tables for two, either side of the way in.
        foreach (float x in new[] { 2.5f, 5.5f, room.W - 5.5f, room.W - 2.5f })
            foreach (float z in new[] { 4f, 8f })
            {
                if (MathF.Abs(x - cx) < 3f) continue;
                room.Box(x, z, 0.9f, 0.74f, 0.9f, LightWood);
                room.Chair(x, z - 0.8f, 0, DarkWood);
                room.Chair(x, z + 0.8f, 2, DarkWood);
            }
        room.Plant(0.8f, 0.9f);
        room.Plant(room.W - 0.8f, 0.9f);
        room.Plant(0.8f, room.D - 0.9f);
        foreach (float x in new[] { 4f, cx, room.W - 4f }) room.Lamp(x, 6f);
        room.Lamp(cx, room.D - 2.6f);
        return (room.Pieces, room.Lamps);
    }

    // ---- The realtor's office: a desk with chairs, cabinets, houses for sale on the walls ----

    private static (List<FurniturePiece>, List<Vector3>) Realtor(Rect2 r, float floor)
    {
        var room = new Room(r, floor);
        float cx = room.W / 2f, dz = room.D - 5f;

        room.Box(cx, dz, 2.8f, 0.76f, 1.3f, DarkWood);
        room.Box(cx + 0.7f, dz + 0.2f, 0.6f, 0.42f, 0.05f, Black, solid: false, lift: 0.9f); // monitor
        room.Box(cx + 0.7f, dz + 0.25f, 0.08f, 0.14f, 0.08f, Black, solid: false, lift: 0.76f);
        room.Box(cx - 0.6f, dz - 0.1f, 0.5f, 0.04f, 0.35f, White, solid: false, lift: 0.76f); // papers
        room.Chair(cx, dz + 1.0f, 2, Black);
        room.Chair(cx - 0.7f, dz - 1.1f, 0, new Color(0.55f, 0.15f, 0.15f));
        room.Chair(cx + 0.7f, dz - 1.1f, 0, new Color(0.55f, 0.15f, 0.15f));

        // Cabinets along the east wall, a waiting sofa and a water cooler by the door.
        for (int k = 0; k < 4; k++) room.Box(room.W - 0.4f, room.D - 2f - k * 0.75f, 0.7f, 1.35f, 0.7f, Metal);
        room.Box(1.0f, 5.5f, 1.0f, 0.45f, 2.6f, new Color(0.3f, 0.3f, 0.34f));
        room.Box(0.6f, 5.5f, 0.25f, 0.9f, 2.6f, new Color(0.25f, 0.25f, 0.29f));
        room.Box(room.W - 0.6f, 1.2f, 0.4f, 1.1f, 0.4f, White);
        room.Box(room.W - 0.6f, 1.2f, 0.32f, 0.4f, 0.32f, new Color(0.5f, 0.7f, 0.95f), solid: false, lift: 1.1f);

        // Houses for sale, framed, on the west and north walls.
        var walls = new[] { new Color(0.93f, 0.88f, 0.78f), new Color(0.8f, 0.85f, 0.92f), new Color(0.9f, 0.8f, 0.7f) };
        for (int k = 0; k < 3; k++)
        {
            float z = room.D - 3f - k * 3.2f;
            room.Box(0.05f, z, 0.05f, 1.2f, 1.6f, DarkWood, solid: false, lift: 1.8f);
            room.Box(0.09f, z, 0.03f, 0.5f, 0.9f, walls[k], solid: false, lift: 2.0f);
            room.Box(0.1f, z, 0.03f, 0.3f, 1.0f, new Color(0.62f, 0.26f, 0.2f), solid: false, lift: 2.5f);
        }
        room.Box(cx, room.D - 0.07f, 4f, 1.6f, 0.05f, new Color(0.85f, 0.88f, 0.8f), solid: false, lift: 2.0f); // the city map
        foreach (var (x, z, c) in new[] { (-1.2f, 0.3f, new Color(0.9f, 0.2f, 0.15f)), (0.4f, -0.2f, new Color(0.9f, 0.2f, 0.15f)), (1.3f, 0.4f, new Color(0.9f, 0.2f, 0.15f)) })
            room.Box(cx + x, room.D - 0.1f, 0.15f, 0.15f, 0.03f, c, solid: false, lift: 2.8f + z);

        room.Plant(0.8f, room.D - 0.9f);
        room.Plant(room.W - 1.8f, 0.9f);
        room.Lamp(cx, dz);
        room.Lamp(cx - 5f, 6f);
        room.Lamp(cx + 5f, 6f);
        return (room.Pieces, room.Lamps);
    }
}
