/*
 * Builds the whole city as lists of plain records on one CityLayout, which Generate creates and
 * hands to each Add method in turn. The fixed street arrays and size constants give every
 * rectangle; BlockRect, JunctionId, SlabBox and Polygon turn them into areas, ids, collision boxes
 * and walkable outlines. Order matters: lanes look up junctions by list index, and the coins,
 * packs and drops placed last read back the sidewalks, open blocks and trees added before them.
 * One seeded Random passes through the steps that vary, so the number and order of draws is part
 * of the result.
 */
using System.Numerics;
using Zorvak.Host;

namespace Zorvak.Scenes.City;

/// <summary>
/// Lays out the city: a grid of two-lane streets at road height 20 with raised sidewalks, the
/// blocks between them (buildings, parks, squares, the garage and the houses for sale), the lane
/// network, the walkable areas and every spot the game places something on. Pure data, the same
/// for the same seed.
/// </summary>
public static class CityGenerator
{
    public const int DefaultSeed = 7311;

    public const float RoadY = 20f;
    public const float CurbHeight = 0.2f;
    public const float SidewalkY = RoadY + CurbHeight;
    /// <summary>
    /// Half of a 14 m street. Road surfaces, junction squares, crossings, lane ends and block edges
    /// are all measured from it, so changing it resizes the blocks as well.
    /// </summary>
    public const float RoadHalfWidth = 7f;
    /// <summary>
    /// Distance of each lane's middle from the street's middle. On the street at Z 938 the
    /// eastbound lane therefore runs at Z 935 and the westbound one at 941.
    /// </summary>
    public const float LaneOffset = 3f;
    public const float SidewalkWidth = 4f;
    /// <summary>The car's origin sits this far above the ground it stands on.</summary>
    public const float CarRideHeight = 0.65f;
    public const float TeleportSpacing = 15f;
    /// <summary>
    /// Floor height of the interior rooms. The tallest buildings, on the outskirts, end at 72 at
    /// most (20 + 12 + 40), so the rooms hang well clear of them.
    /// </summary>
    public const float InteriorY = 150f;

    // The street grid. An east-west street runs through the car's start (Z 935 is its eastbound
    // lane) and a north-south one through both rescue points (X 1042).
    public static readonly float[] StreetsX = { 682, 772, 862, 952, 1042, 1132, 1222, 1312 };
    /// <summary>
    /// Both arrays must ascend, since roads, lanes and blocks are spanned from each entry to the
    /// next. With 8 and 6 streets there are 48 junctions and 7 by 5 blocks. The length of this one
    /// is also the stride of JunctionId.
    /// </summary>
    public static readonly float[] StreetsZ = { 668, 758, 848, 938, 1028, 1118 };

    // Blocks by (column, row): column c lies between StreetsX[c] and StreetsX[c+1].
    private static readonly (int c, int r)[] SquareBlocks = { (1, 3), (5, 1) };
    /// <summary>
    /// A block should be in one list only: AddBlocks tests squares, then parks, the garage and the
    /// houses, and the first match wins. A block in none of them gets ordinary buildings.
    /// </summary>
    private static readonly (int c, int r)[] ParkBlocks = { (0, 0), (3, 4), (4, 1), (6, 3), (2, 1) };
    /// <summary>
    /// The position here is the house's number less one. It picks the wall height in HouseHeights
    /// and the matching Interior_1 to Interior_3 room, and the first and third entries also host a
    /// hidden drop, so reordering moves all of that.
    /// </summary>
    private static readonly (int c, int r)[] HouseBlocks = { (0, 2), (3, 1), (5, 4) };
    /// <summary>
    /// The garage block, and the café and realtor blocks below, are single cells. The last two must
    /// stay ordinary building blocks, because their street doors are placed only by
    /// AddBuildingBlock.
    /// </summary>
    private static readonly (int c, int r) GarageBlock = (2, 2);
    // Across the streets from the start square: the café to the north, the realtor's office to the east.
    private static readonly (int c, int r) CafeBlock = (1, 4), RealtorBlock = (2, 3);

    /// <summary>
    /// Each building picks its colour by a random index into this array, so adding or removing an
    /// entry recolours the city for the same seed.
    /// </summary>
    private static readonly Color[] Facades =
    {
        new(0.82f, 0.76f, 0.66f), new(0.70f, 0.72f, 0.76f), new(0.78f, 0.56f, 0.46f), new(0.60f, 0.66f, 0.72f),
        new(0.88f, 0.84f, 0.72f), new(0.56f, 0.60f, 0.58f), new(0.74f, 0.64f, 0.54f), new(0.90f, 0.90f, 0.88f),
        new(0.64f, 0.52f, 0.48f), new(0.52f, 0.58f, 0.66f),
    };

    public static CityLayout Generate(int seed = DefaultSeed)
    {
        // The only source of chance. One extra or missing draw anywhere shifts everything drawn
        // after it, so a small change in one block can move trees, buildings and coins elsewhere.
        var rng = new Random(seed);
        // The inner area ends at the outer edge of the outermost sidewalks, 11 m beyond the first
        // and last street's middle: X 671 to 1323 and Z 657 to 1129. The city wall stands on this
        // line.
        float innerMinX = StreetsX[0] - RoadHalfWidth - SidewalkWidth, innerMaxX = StreetsX[^1] + RoadHalfWidth + SidewalkWidth;
        float innerMinZ = StreetsZ[0] - RoadHalfWidth - SidewalkWidth, innerMaxZ = StreetsZ[^1] + RoadHalfWidth + SidewalkWidth;
        var city = new CityLayout
        {
            Seed = seed,
            Bounds = new Rect2(600, 600, 1400, 1200),
            Inner = new Rect2(innerMinX, innerMinZ, innerMaxX, innerMaxZ),
            StreetsX = StreetsX,
            StreetsZ = StreetsZ,
        };

        // The ground under everything, its top at road height.
        city.Collision.Add(new CollisionBox("ground", new Vector3(1000, RoadY - 1f, 900), new Vector3(800, 2f, 600)));

        // Must come before AddLanes, which writes lane ids into the junctions created here.
        AddStreets(city);
        AddLanes(city);
        AddOuterSidewalks(city);
        AddBlocks(city, rng);
        AddOutskirts(city, rng);
        AddInteriors(city);
        // Must come after AddBlocks: it picks from the sidewalk surfaces, the park and square
        // blocks and the trees that step has added.
        AddCoinsPacksAndDrops(city, rng);
        return city;
    }

    /// <summary>
    /// The building area of a block, inside its sidewalk ring. Valid for c from 0 to 6 and r from 0
    /// to 4; anything else runs off the street arrays and throws. Streets 90 m apart leave 68 m:
    /// BlockRect(1, 3) covers X 783 to 851 and Z 949 to 1017. The rectangle's second axis is the
    /// world's Z, so Center.Y is a Z value.
    /// </summary>
    public static Rect2 BlockRect(int c, int r) =>
        new(StreetsX[c] + RoadHalfWidth + SidewalkWidth, StreetsZ[r] + RoadHalfWidth + SidewalkWidth,
            StreetsX[c + 1] - RoadHalfWidth - SidewalkWidth, StreetsZ[r + 1] - RoadHalfWidth - SidewalkWidth);

    // ---- Streets, junctions and crossings ----

    private static void AddStreets(CityLayout city)
    {
        float h = RoadHalfWidth;
        for (int i = 0; i < StreetsX.Length; i++)
            for (int j = 0; j < StreetsZ.Length; j++)
            {
                float x = StreetsX[i], z = StreetsZ[j];
                // Junctions are appended with i in the outer loop and j in the inner one, so a
                // junction's place in the list equals its JunctionId. AddLane indexes the list by
                // that id; swapping the loops would connect lanes to the wrong junctions.
                city.Junctions.Add(new Junction(JunctionId(i, j), new Vector3(x, RoadY, z), h, new List<int>(), new List<int>()));
                city.Surfaces.Add(new Surface(SurfaceKind.Junction, new Rect2(x - h, z - h, x + h, z + h), RoadY));
                // Zebra crossings on every arm that leads somewhere.
                if (i > 0) AddCrossing(city, new Rect2(x - h - 3f, z - h, x - h, z + h));
                // Each crossing is a 3 m strip just outside the junction square and as wide as the
                // street, so its two ends touch the sidewalks it joins. The checks on i and j
                // leave out arms at the rim of the grid, where no road continues.
                if (i < StreetsX.Length - 1) AddCrossing(city, new Rect2(x + h, z - h, x + h + 3f, z + h));
                if (j > 0) AddCrossing(city, new Rect2(x - h, z - h - 3f, x + h, z - h));
                if (j < StreetsZ.Length - 1) AddCrossing(city, new Rect2(x - h, z + h, x + h, z + h + 3f));
            }
        // Road pieces fill only the gaps between junction squares, 76 m each (90 less 7 at both
        // ends). The crossings lie on top of their ends at the same height.
        for (int j = 0; j < StreetsZ.Length; j++)
            for (int i = 0; i + 1 < StreetsX.Length; i++)
                city.Surfaces.Add(new Surface(SurfaceKind.Road, new Rect2(StreetsX[i] + h, StreetsZ[j] - h, StreetsX[i + 1] - h, StreetsZ[j] + h), RoadY));
        for (int i = 0; i < StreetsX.Length; i++)
            for (int j = 0; j + 1 < StreetsZ.Length; j++)
                city.Surfaces.Add(new Surface(SurfaceKind.Road, new Rect2(StreetsX[i] - h, StreetsZ[j] + h, StreetsX[i] + h, StreetsZ[j + 1] - h), RoadY));
    }

    private static void AddCrossing(CityLayout city, Rect2 r)
    {
        // Added twice on purpose: the surface describes the ground there, the walkable polygon
        // links the sidewalks on both sides of the street into one network.
        city.Surfaces.Add(new Surface(SurfaceKind.Crossing, r, RoadY));
        city.Walkable.Add(Polygon("crossing", r, RoadY));
    }

    /// <summary>
    /// Column-major index into city.Junctions, for example street 4 with street 3 gives 4 * 6 + 3 =
    /// 27.
    /// </summary>
    private static int JunctionId(int i, int j) => i * StreetsZ.Length + j;

    // ---- Lanes and the bring-car points on them ----

    private static void AddLanes(CityLayout city)
    {
        float h = RoadHalfWidth;
        for (int j = 0; j < StreetsZ.Length; j++)
            for (int i = 0; i + 1 < StreetsX.Length; i++)
            {
                float z = StreetsZ[j], x0 = StreetsX[i] + h, x1 = StreetsX[i + 1] - h;
                // Traffic keeps to the right. Headings count in degrees from +Z towards +X: 0 is
                // north, 90 east, 180 south and 270 west, so the eastbound lane lies on the
                // street's south side.
                AddLane(city, new Vector3(x0, RoadY, z - LaneOffset), new Vector3(x1, RoadY, z - LaneOffset), JunctionId(i, j), JunctionId(i + 1, j), 90f);
                AddLane(city, new Vector3(x1, RoadY, z + LaneOffset), new Vector3(x0, RoadY, z + LaneOffset), JunctionId(i + 1, j), JunctionId(i, j), 270f);
            }
        for (int i = 0; i < StreetsX.Length; i++)
            for (int j = 0; j + 1 < StreetsZ.Length; j++)
            {
                float x = StreetsX[i], z0 = StreetsZ[j] + h, z1 = StreetsZ[j + 1] - h;
                // Northbound on the east side and southbound on the west side. The southbound lane
                // is given its ends in reverse, because AddLane takes the travel direction from
                // the order of the two points.
                AddLane(city, new Vector3(x + LaneOffset, RoadY, z0), new Vector3(x + LaneOffset, RoadY, z1), JunctionId(i, j), JunctionId(i, j + 1), 0f);
                AddLane(city, new Vector3(x - LaneOffset, RoadY, z1), new Vector3(x - LaneOffset, RoadY, z0), JunctionId(i, j + 1), JunctionId(i, j), 180f);
            }
    }

    private static void AddLane(CityLayout city, Vector3 from, Vector3 to, int fromJunction, int toJunction, float heading)
    {
        // The id is the lane's index in city.Lanes. It holds because lanes are appended only here
        // and none is removed; the junctions store these ids in their Incoming and Outgoing lists.
        int id = city.Lanes.Count;
        float length = Vector3.Distance(from, to);
        // Points about 10 m apart, both ends included. A 76 m lane gives 8 steps, so 9 points 9.5
        // m apart. The minimum of one step keeps the division below valid for a very short lane.
        int steps = Math.Max(1, (int)MathF.Round(length / 10f));
        var points = new Vector3[steps + 1];
        for (int k = 0; k <= steps; k++) points[k] = Vector3.Lerp(from, to, k / (float)steps);
        // The two ends must differ, as normalising a zero vector gives NaN and would spoil both
        // the direction and the bring-car points.
        var dir = Vector3.Normalize(to - from);
        city.Lanes.Add(new LanePath(id, points, dir, fromJunction, toJunction));
        city.Junctions[fromJunction].Outgoing.Add(id);
        city.Junctions[toJunction].Incoming.Add(id);

        int n = 0;
        // Points start 4 m in and stop 4 m before the end to stay off the junctions. On a 76 m
        // lane they fall at 4, 19, 34, 49 and 64 m. The height adds the car's ride height, so the
        // car's origin lands where its wheels touch the road.
        for (float s = 4f; s <= length - 4f; s += TeleportSpacing)
        {
            var p = from + dir * s;
            city.TeleportPoints.Add(new Placement($"teleport_lane{id}_{n++}", PlacementKind.Teleport, p with { Y = RoadY + CarRideHeight }, heading));
        }
    }

    // ---- Sidewalks along the outer wall ----

    private static void AddOuterSidewalks(CityLayout city)
    {
        var inner = city.Inner;
        float w = SidewalkWidth;
        // The south and north strips run the full width and own the corners; the west and east
        // strips are shortened by a sidewalk's width at both ends so that no two overlap.
        Rect2[] strips =
        {
            new(inner.MinX, inner.MinZ, inner.MaxX, inner.MinZ + w),
            new(inner.MinX, inner.MaxZ - w, inner.MaxX, inner.MaxZ),
            new(inner.MinX, inner.MinZ + w, inner.MinX + w, inner.MaxZ - w),
            new(inner.MaxX - w, inner.MinZ + w, inner.MaxX, inner.MaxZ - w),
        };
        foreach (var s in strips) AddSidewalk(city, s);
        // The city wall keeps the player inside.
        float wallH = 4f, t = 1f;
        // The walls stand just outside the inner area, with their inner faces on its edge. The
        // south and north ones are longer by a wall's thickness at each end, which closes the
        // corners.
        city.Collision.Add(new CollisionBox("wall", new Vector3(inner.Center.X, SidewalkY + wallH / 2, inner.MinZ - t / 2), new Vector3(inner.Width + 2 * t, wallH, t)));
        city.Collision.Add(new CollisionBox("wall", new Vector3(inner.Center.X, SidewalkY + wallH / 2, inner.MaxZ + t / 2), new Vector3(inner.Width + 2 * t, wallH, t)));
        city.Collision.Add(new CollisionBox("wall", new Vector3(inner.MinX - t / 2, SidewalkY + wallH / 2, inner.Center.Y), new Vector3(t, wallH, inner.Depth)));
        city.Collision.Add(new CollisionBox("wall", new Vector3(inner.MaxX + t / 2, SidewalkY + wallH / 2, inner.Center.Y), new Vector3(t, wallH, inner.Depth)));
    }

    private static void AddSidewalk(CityLayout city, Rect2 r)
    {
        // The three entries must describe the same area: the surface for its look and kind, the
        // polygon for walking, the slab so that the raised ground is solid. Coins are later placed
        // on the surfaces recorded here.
        city.Surfaces.Add(new Surface(SurfaceKind.Sidewalk, r, SidewalkY));
        city.Walkable.Add(Polygon("sidewalk", r, SidewalkY));
        city.Collision.Add(SlabBox("sidewalk", r));
    }

    /// <summary>
    /// A box that fills the step between road and sidewalk, from 20 up to 20.2, so its top is level
    /// with SidewalkY.
    /// </summary>
    private static CollisionBox SlabBox(string kind, Rect2 r) =>
        new(kind, new Vector3(r.Center.X, RoadY + CurbHeight / 2, r.Center.Y), new Vector3(r.Width, CurbHeight, r.Depth));

    // ---- Blocks ----

    private static void AddBlocks(CityLayout city, Random rng)
    {
        // City-wide counters, raised before use, so names start at 001 and continue from block to
        // block. Skipping a prop in one block renumbers those of the same kind in later blocks.
        int lamp = 0, bin = 0, hydrant = 0, bench = 0, terminal = 0;
        for (int c = 0; c + 1 < StreetsX.Length; c++)
            for (int r = 0; r + 1 < StreetsZ.Length; r++)
            {
                var block = BlockRect(c, r);
                // A negative inset grows the block by the sidewalk's width, from 68 to 76 m, which
                // brings the ring's outer edge exactly to the curb.
                var ring = block.Inset(-SidewalkWidth);
                // The sidewalk ring around the block, as four strips.
                AddSidewalk(city, new Rect2(ring.MinX, ring.MinZ, ring.MaxX, block.MinZ));
                AddSidewalk(city, new Rect2(ring.MinX, block.MaxZ, ring.MaxX, ring.MaxZ));
                AddSidewalk(city, new Rect2(ring.MinX, block.MinZ, block.MinX, block.MaxZ));
                AddSidewalk(city, new Rect2(block.MaxX, block.MinZ, ring.MaxX, block.MaxZ));

                // Lamps along the curb, a hydrant at one corner, bins here and there.
                // The far side's row is staggered by 15 m and stops where the sidewalk does, not out in the street.
                for (float s = 8f; s < ring.Width - 4f; s += 30f)
                {
                    city.Placements.Add(new Placement($"Prop_lamp_{++lamp:D3}", PlacementKind.Lamp, new Vector3(ring.MinX + s, SidewalkY, ring.MinZ + 0.6f), 0f));
                    if (s + 15f < ring.Width - 4f)
                        city.Placements.Add(new Placement($"Prop_lamp_{++lamp:D3}", PlacementKind.Lamp, new Vector3(ring.MinX + s + 15f, SidewalkY, ring.MaxZ - 0.6f), 180f));
                }
                // The west row has the offset start here. With a depth of 76 m the east side gets
                // lamps at 8, 38 and 68 m and the west side at 23 and 53 m; the next would be at
                // 83 m, past the end.
                for (float s = 8f; s < ring.Depth - 4f; s += 30f)
                {
                    if (s + 15f < ring.Depth - 4f)
                        city.Placements.Add(new Placement($"Prop_lamp_{++lamp:D3}", PlacementKind.Lamp, new Vector3(ring.MinX + 0.6f, SidewalkY, ring.MinZ + s + 15f), 90f));
                    city.Placements.Add(new Placement($"Prop_lamp_{++lamp:D3}", PlacementKind.Lamp, new Vector3(ring.MaxX - 0.6f, SidewalkY, ring.MinZ + s), 270f));
                }
                city.Placements.Add(new Placement($"Prop_hydrant_{++hydrant:D3}", PlacementKind.Hydrant, new Vector3(ring.MinX + 1.2f, SidewalkY, ring.MinZ + 2.5f)));
                city.Placements.Add(new Placement($"Prop_bin_{++bin:D3}", PlacementKind.Bin, new Vector3(ring.MaxX - 0.8f, SidewalkY, ring.Center.Y + 4f), 270f));
                city.Placements.Add(new Placement($"Prop_bin_{++bin:D3}", PlacementKind.Bin, new Vector3(ring.Center.X - 6f, SidewalkY, ring.MinZ + 0.8f)));

                if (SquareBlocks.Contains((c, r)))
                {
                    AddOpenBlock(city, block, SurfaceKind.Square);
                    // Numbered by place in SquareBlocks, not by the order in which blocks are
                    // visited.
                    int fountain = Array.IndexOf(SquareBlocks, (c, r)) + 1;
                    city.Placements.Add(new Placement($"Fountain_{fountain}", PlacementKind.Fountain, new Vector3(block.Center.X, SidewalkY, block.Center.Y)));
                    city.Collision.Add(new CollisionBox("fountain", new Vector3(block.Center.X, SidewalkY + 0.35f, block.Center.Y), new Vector3(8f, 0.7f, 8f)));
                    for (int k = 0; k < 4; k++)
                    {
                        // The benches stand 9 m from the fountain to its north, east, south and
                        // west. Adding 180 degrees to the bench's own bearing turns its heading
                        // back to the middle.
                        float a = k * MathF.PI / 2f;
                        var p = new Vector3(block.Center.X + MathF.Sin(a) * 9f, SidewalkY, block.Center.Y + MathF.Cos(a) * 9f);
                        city.Placements.Add(new Placement($"Prop_bench_{++bench:D3}", PlacementKind.Bench, p, k * 90f + 180f));
                    }
                    city.Placements.Add(new Placement($"Terminal_spot_{++terminal}", PlacementKind.Terminal, new Vector3(block.MinX + 8f, SidewalkY, block.MaxZ - 8f), 135f));
                    city.Placements.Add(new Placement($"Terminal_spot_{++terminal}", PlacementKind.Terminal, new Vector3(block.MaxX - 8f, SidewalkY, block.MinZ + 8f), 315f));
                }
                else if (ParkBlocks.Contains((c, r)))
                {
                    AddOpenBlock(city, block, SurfaceKind.Park);
                    AddTrees(city, block, rng);
                    city.Placements.Add(new Placement($"Prop_bench_{++bench:D3}", PlacementKind.Bench, new Vector3(block.Center.X - 6f, SidewalkY, block.Center.Y + 2.5f), 180f));
                    city.Placements.Add(new Placement($"Prop_bench_{++bench:D3}", PlacementKind.Bench, new Vector3(block.Center.X + 6f, SidewalkY, block.Center.Y - 2.5f), 0f));
                    city.Placements.Add(new Placement($"Prop_bin_{++bin:D3}", PlacementKind.Bin, new Vector3(block.Center.X + 2.5f, SidewalkY, block.Center.Y + 2.5f)));
                }
                else if ((c, r) == GarageBlock) AddGarageBlock(city, block, rng);
                else if (Array.IndexOf(HouseBlocks, (c, r)) is int house and >= 0) AddHouseBlock(city, block, rng, house + 1);
                else AddBuildingBlock(city, block, rng, (c, r));
            }

        // The realtor waits on the start square, near where the player begins.
        var start = BlockRect(1, 3);
        city.Placements.Add(new Placement("Realtor_point", PlacementKind.Realtor, new Vector3(start.MaxX - 6f, SidewalkY, start.Center.Y + 6f), 90f));
    }

    /// <summary>A park or a square: raised, walkable all over, with bring-car points inside.</summary>
    private static void AddOpenBlock(CityLayout city, Rect2 block, SurfaceKind kind)
    {
        // Unlike building lots, open blocks also get a walkable polygon. The entry in city.Blocks
        // is what AddCoinsPacksAndDrops later searches for parks and squares.
        city.Surfaces.Add(new Surface(kind, block, SidewalkY));
        city.Walkable.Add(Polygon(kind == SurfaceKind.Park ? "park" : "square", block, SidewalkY));
        city.Collision.Add(SlabBox(kind.ToString().ToLowerInvariant(), block));
        city.Blocks.Add((block, kind));
        int n = 0;
        // Four spots 17 m from the middle along both axes, the southern pair heading north and the
        // northern pair south. AddTrees repeats the 17 to keep them clear, so both numbers must
        // change together.
        foreach (var (dx, dz) in new[] { (-17f, -17f), (17f, -17f), (-17f, 17f), (17f, 17f) })
            city.TeleportPoints.Add(new Placement($"teleport_{kind.ToString().ToLowerInvariant()}_{block.Center.X:0}_{block.Center.Y:0}_{n++}", PlacementKind.Teleport,
                new Vector3(block.Center.X + dx, SidewalkY + CarRideHeight, block.Center.Y + dz), dz < 0 ? 0f : 180f));
    }

    private static void AddTrees(CityLayout city, Rect2 block, Random rng)
    {
        for (float x = block.MinX + 5f; x < block.MaxX - 3f; x += 11f)
            for (float z = block.MinZ + 5f; z < block.MaxZ - 3f; z += 11f)
            {
                // Keep the cross-shaped paths and the bring-car spots free.
                if (MathF.Abs(x - block.Center.X) < 4f || MathF.Abs(z - block.Center.Y) < 4f) continue;
                // A shift of up to 2 m each way breaks up the 11 m grid. These two draws are spent
                // even when the next check drops the tree; a tree that stays takes two more.
                var p = new Vector3(x + (float)(rng.NextDouble() * 4 - 2), SidewalkY, z + (float)(rng.NextDouble() * 4 - 2));
                // Folding both axes around the middle tests all four bring-car spots at once,
                // dropping trees inside an 8 m square around each. A grid point 18 m out lands 16
                // to 20 m out after the shift, within 4 m of the 17.
                if (MathF.Abs(MathF.Abs(p.X - block.Center.X) - 17f) < 4f && MathF.Abs(MathF.Abs(p.Z - block.Center.Y) - 17f) < 4f) continue;
                city.Trees.Add(new Tree(p, 5f + (float)rng.NextDouble() * 4f, 2f + (float)rng.NextDouble() * 1.5f));
                // Only a trunk 0.5 m wide and 3 m high is solid, whatever the size drawn for the
                // tree.
                city.Collision.Add(new CollisionBox("tree", p + new Vector3(0, 1.5f, 0), new Vector3(0.5f, 3f, 0.5f)));
            }
    }

    private static void AddBuildingBlock(CityLayout city, Rect2 block, Random rng, (int c, int r) at)
    {
        // A lot is solid ground but gets no walkable polygon, so the walking network leaves it
        // out.
        city.Surfaces.Add(new Surface(SurfaceKind.Lot, block, SidewalkY));
        city.Collision.Add(SlabBox("lot", block));
        city.Blocks.Add((block, SurfaceKind.Lot));
        // The upper bound is exclusive: 2 or 3 buildings each way. Two leave plots of 33 m with a
        // 2 m gap, three leave about 21.3 m.
        int cols = rng.Next(2, 4), rows = rng.Next(2, 4);
        float gap = 2f;
        float w = (block.Width - gap * (cols - 1)) / cols, d = (block.Depth - gap * (rows - 1)) / rows;
        for (int a = 0; a < cols; a++)
            for (int b = 0; b < rows; b++)
            {
                float x0 = block.MinX + a * (w + gap), z0 = block.MinZ + b * (d + gap);
                // One random inset of up to 1.5 m for all four sides, so gaps between neighbours
                // vary from 2 to 5 m.
                var lot = new Rect2(x0, z0, x0 + w, z0 + d).Inset((float)rng.NextDouble() * 1.5f);
                // Heights run from 8 to 46 m. The power favours low ones: a draw of 0.5 gives
                // about 20.5 m instead of the 27 m of an even spread.
                float height = 8f + (float)Math.Pow(rng.NextDouble(), 1.6) * 38f;
                AddBuilding(city, lot, height, Facades[rng.Next(Facades.Length)], rng.Next());
                // The café opens south onto the square, the realtor's office west towards it.
                if (at == CafeBlock && b == 0 && a == cols / 2)
                    city.Placements.Add(new Placement("Interior_cafe_door", PlacementKind.InteriorDoor, new Vector3(lot.Center.X, SidewalkY, lot.MinZ - 0.06f), 180f));
                // Column 0 is the west edge, and rows / 2 is 1 for both 2 and 3 rows, so exactly
                // one building gets the door. It sits 6 cm off the wall, which keeps the two faces
                // apart.
                if (at == RealtorBlock && a == 0 && b == rows / 2)
                    city.Placements.Add(new Placement("Interior_realtor_door", PlacementKind.InteriorDoor, new Vector3(lot.MinX - 0.06f, SidewalkY, lot.Center.Y), 270f));
            }
    }

    private static void AddBuilding(CityLayout city, Rect2 footprint, float height, Color color, int seed)
    {
        city.Buildings.Add(new Building(footprint, SidewalkY, height, color, seed));
        city.Collision.Add(new CollisionBox("building", new Vector3(footprint.Center.X, SidewalkY + height / 2, footprint.Center.Y), new Vector3(footprint.Width, height, footprint.Depth)));
    }

    /// <summary>The garage hall faces the start street; the rest of its block is ordinary buildings.</summary>
    private static void AddGarageBlock(CityLayout city, Rect2 block, Random rng)
    {
        city.Surfaces.Add(new Surface(SurfaceKind.Lot, block, SidewalkY));
        city.Collision.Add(SlabBox("lot", block));
        city.Blocks.Add((block, SurfaceKind.Lot));
        // A 30 by 29 m hall in the block's north-west part, 1 m back from the sidewalk. The
        // building beside it starts 4 m further east, and the back row ends 3 m south of it.
        var garage = new Rect2(block.MinX + 2f, block.MaxZ - 30f, block.MinX + 32f, block.MaxZ - 1f);
        city.Placements.Add(new Placement("Garage_building", PlacementKind.Garage, new Vector3(garage.Center.X, SidewalkY, garage.Center.Y)));
        city.Collision.Add(new CollisionBox("garage", new Vector3(garage.Center.X, SidewalkY + 4f, garage.Center.Y), new Vector3(garage.Width, 8f, garage.Depth)));
        // The entrance zone lies on the sidewalk in front of the gate.
        city.Placements.Add(new Placement("Garage_entrance", PlacementKind.GarageEntrance, new Vector3(garage.Center.X, SidewalkY, block.MaxZ + SidewalkWidth / 2), 0f));
        AddBuilding(city, new Rect2(block.MinX + 36f, block.MaxZ - 30f, block.MaxX - 1f, block.MaxZ - 1f), 14f + (float)rng.NextDouble() * 10f, Facades[rng.Next(Facades.Length)], rng.Next());
        // The two back buildings stop 1 m either side of the block's middle, leaving a 2 m alley
        // that AlleyMiddle relies on. Their 33 must match GarageBackRow.
        AddBuilding(city, new Rect2(block.MinX + 1f, block.MinZ + 1f, block.Center.X - 1f, block.MaxZ - 33f), 18f + (float)rng.NextDouble() * 20f, Facades[rng.Next(Facades.Length)], rng.Next());
        AddBuilding(city, new Rect2(block.Center.X + 1f, block.MinZ + 1f, block.MaxX - 1f, block.MaxZ - 33f), 10f + (float)rng.NextDouble() * 20f, Facades[rng.Next(Facades.Length)], rng.Next());
    }

    /// <summary>A house for sale on the block's north side, with its sale point on the sidewalk in front.</summary>
    private static readonly float[] HouseHeights = { 7f, 13.2f, 10f };

    private static void AddHouseBlock(CityLayout city, Rect2 block, Random rng, int house)
    {
        city.Surfaces.Add(new Surface(SurfaceKind.Lot, block, SidewalkY));
        city.Collision.Add(SlabBox("lot", block));
        city.Blocks.Add((block, SurfaceKind.Lot));
        // An 18 by 14 m footprint, 6 m back from the sidewalk. The yard to its west has to stay
        // empty, as AddShedWithRamp builds there in the third house block.
        var lot = new Rect2(block.Center.X - 9f, block.MaxZ - 20f, block.Center.X + 9f, block.MaxZ - 6f);
        city.Placements.Add(new Placement($"House_{house}", PlacementKind.House, new Vector3(lot.Center.X, SidewalkY, lot.Center.Y), 0f));
        // The country house's walls stand 6 m under its roof; the apartment block has four floors, the dorm three.
        float walls = HouseHeights[house - 1];
        city.Collision.Add(new CollisionBox("house", new Vector3(lot.Center.X, SidewalkY + walls / 2f, lot.Center.Y), new Vector3(lot.Width, walls, lot.Depth)));
        city.Placements.Add(new Placement($"House_sale_point_{house}", PlacementKind.HouseSale, new Vector3(lot.Center.X + 4f, SidewalkY, block.MaxZ + SidewalkWidth / 2), 180f));
        city.Placements.Add(new Placement($"House_owner_sign_{house}", PlacementKind.HouseSign, new Vector3(lot.Center.X - 6f, SidewalkY, block.MaxZ - 2f), 0f));
        // The door into the house's interior.
        city.Placements.Add(new Placement($"Interior_{house}_door", PlacementKind.InteriorDoor, new Vector3(lot.Center.X, SidewalkY, lot.MaxZ + 0.6f), 0f));
        // The 24 must match HouseBackRow, which finds the middle of the alley between these two
        // buildings.
        AddBuilding(city, new Rect2(block.MinX + 1f, block.MinZ + 1f, block.Center.X - 1f, block.MaxZ - 24f), 12f + (float)rng.NextDouble() * 16f, Facades[rng.Next(Facades.Length)], rng.Next());
        AddBuilding(city, new Rect2(block.Center.X + 1f, block.MinZ + 1f, block.MaxX - 1f, block.MaxZ - 24f), 12f + (float)rng.NextDouble() * 16f, Facades[rng.Next(Facades.Length)], rng.Next());
    }

    // ---- Beyond the wall: scenery only ----

    private static void AddOutskirts(CityLayout city, Random rng)
    {
        // Four bands between the city wall and the edge of the bounds; south and north take the
        // full width, west and east the rest between them. Their buildings get no collision box,
        // since the wall keeps the player away.
        var b = city.Bounds; var inner = city.Inner;
        Rect2[] bands =
        {
            new(b.MinX, b.MinZ, b.MaxX, inner.MinZ - 1f),
            new(b.MinX, inner.MaxZ + 1f, b.MaxX, b.MaxZ),
            new(b.MinX, inner.MinZ - 1f, inner.MinX - 1f, inner.MaxZ + 1f),
            new(inner.MaxX + 1f, inner.MinZ - 1f, b.MaxX, inner.MaxZ + 1f),
        };
        foreach (var band in bands)
        {
            city.Surfaces.Add(new Surface(SurfaceKind.Outskirts, band, RoadY));
            bool alongX = band.Width > band.Depth;
            float length = alongX ? band.Width : band.Depth, across = alongX ? band.Depth : band.Width;
            for (float s = 0; s < length - 8f;)
            {
                float size = 14f + (float)rng.NextDouble() * 16f;
                // Cuts the last building to what is left of the band. The loop runs only while
                // more than 8 m remain, so each step is over 8 m long: the loop ends, and no
                // footprint is narrower than 6 m after its 2 m gap.
                size = Math.Min(size, length - s);
                float depth = Math.Min(across - 4f, 12f + (float)rng.NextDouble() * 14f);
                var fp = alongX
                    ? new Rect2(band.MinX + s, band.Center.Y - depth / 2, band.MinX + s + size - 2f, band.Center.Y + depth / 2)
                    : new Rect2(band.Center.X - depth / 2, band.MinZ + s, band.Center.X + depth / 2, band.MinZ + s + size - 2f);
                // Leave the corner where the interiors float free of tall buildings.
                if (!(fp.MaxX < 670f && fp.MaxZ < 660f))
                    city.Buildings.Add(new Building(fp, RoadY, 12f + (float)rng.NextDouble() * 40f, Facades[rng.Next(Facades.Length)], rng.Next()));
                // Advances past skipped footprints too, so a gap stays where a building was left
                // out. A skipped one also takes no draws for height, colour and seed.
                s += size;
            }
        }
    }

    // ---- Interiors: boxed rooms high above the south-west corner, reached through teleport doors ----

    /// <summary>The rooms: a home for each house, the garage's hall, the café and the realtor's office.</summary>
    public static readonly (string Name, Rect2 Room)[] Interiors =
    {
        ("Interior_1", new(606, 606, 626, 624)), ("Interior_2", new(632, 606, 652, 624)), ("Interior_3", new(606, 630, 626, 648)),
        ("Interior_cafe", new(658, 606, 678, 624)), ("Interior_realtor", new(658, 630, 678, 648)), ("Interior_garage", new(632, 630, 652, 648)),
    };

    /// <summary>
    /// Must stay below Interiors: static fields are initialised in the order they are written, and
    /// above it the array would still be null.
    /// </summary>
    public static readonly Rect2[] InteriorRooms = Interiors.Select(i => i.Room).ToArray();

    /// <summary>The garage's hall, where the car is shown and tuned.</summary>
    public static Rect2 GarageRoom => Interiors.Single(i => i.Name == "Interior_garage").Room;

    private static void AddInteriors(CityLayout city)
    {
        foreach (var (name, room) in Interiors)
        {
            bool garage = name == "Interior_garage";
            city.Placements.Add(new Placement(name, PlacementKind.Interior, new Vector3(room.Center.X, InteriorY, room.Center.Y)));
            city.Surfaces.Add(new Surface(SurfaceKind.Square, room, InteriorY));
            // The floor's top is level with InteriorY and the ceiling's underside is 6 m above it.
            // The four walls stand outside the room's rectangle, so the whole rectangle is free
            // inside.
            city.Collision.Add(new CollisionBox("interior", new Vector3(room.Center.X, InteriorY - 0.25f, room.Center.Y), new Vector3(room.Width, 0.5f, room.Depth)));
            city.Collision.Add(new CollisionBox("interior", new Vector3(room.Center.X, InteriorY + 6.25f, room.Center.Y), new Vector3(room.Width, 0.5f, room.Depth)));
            city.Collision.Add(new CollisionBox("interior", new Vector3(room.MinX - 0.25f, InteriorY + 3f, room.Center.Y), new Vector3(0.5f, 6f, room.Depth)));
            city.Collision.Add(new CollisionBox("interior", new Vector3(room.MaxX + 0.25f, InteriorY + 3f, room.Center.Y), new Vector3(0.5f, 6f, room.Depth)));
            city.Collision.Add(new CollisionBox("interior", new Vector3(room.Center.X, InteriorY + 3f, room.MinZ - 0.25f), new Vector3(room.Width, 6f, 0.5f)));
            city.Collision.Add(new CollisionBox("interior", new Vector3(room.Center.X, InteriorY + 3f, room.MaxZ + 0.25f), new Vector3(room.Width, 6f, 0.5f)));
            if (garage)
            {
                city.Placements.Add(new Placement("Garage_car_point", PlacementKind.GarageCar, new Vector3(room.Center.X, InteriorY + CarRideHeight, room.Center.Y), 135f));
                // The camera stands in the north-west corner and its heading of 135 degrees points
                // south-east, across the car in the middle.
                city.Placements.Add(new Placement("Garage_camera_point", PlacementKind.GarageCamera, new Vector3(room.MinX + 3f, InteriorY + 2.2f, room.MaxZ - 3f), 135f));
            }
            else
            {
                // The name is the room's own with a suffix, just as the street doors use the
                // room's name with _door. The player starts 2.5 m in from the exit on the south
                // wall, heading into the room.
                city.Placements.Add(new Placement($"{name}_spawn", PlacementKind.InteriorSpawn, new Vector3(room.Center.X, InteriorY + 0.6f, room.MinZ + 2.5f), 0f));
                // On the south wall, its front (and the zone that takes the player out) facing into the room.
                city.Placements.Add(new Placement($"{name}_exit_door", PlacementKind.InteriorExit, new Vector3(room.Center.X, InteriorY, room.MinZ + 0.06f), 0f));
                foreach (var piece in InteriorFurniture.For(name, room, InteriorY).pieces)
                    if (piece.Solid) city.Collision.Add(new CollisionBox("furniture", piece.Center, piece.Size));
            }
        }
    }

    // ---- Coins, secret packs and hidden drops ----

    private static void AddCoinsPacksAndDrops(CityLayout city, Random rng)
    {
        // The long strips of sidewalk. The pick below is even by strip, not by area, so the outer
        // strips of over 460 m get no more coins than a 76 m one beside a block.
        var sidewalks = city.Surfaces.Where(s => s.Kind == SurfaceKind.Sidewalk && s.Area.Width * s.Area.Depth > 100f).ToList();
        for (int k = 1; k <= 40; k++)
        {
            // Kept off the sidewalk's edges, clear of the curb and the city wall.
            var s = sidewalks[rng.Next(sidewalks.Count)].Area.Inset(1f);
            var p = new Vector3(s.MinX + (float)rng.NextDouble() * s.Width, SidewalkY + 0.8f, s.MinZ + (float)rng.NextDouble() * s.Depth);
            city.Placements.Add(new Placement($"Coin_spawn_{k:D2}", PlacementKind.CoinSpawn, p));
        }

        // In the order the blocks were added, by column and then row: seven areas, with the start
        // square at index 1. The indexes used below depend on that order.
        var open = city.Blocks.Where(b => b.Kind is SurfaceKind.Park or SurfaceKind.Square).Select(b => b.Area).ToList();
        var inner = city.Inner;
        for (int k = 1; k <= 20; k++)
        {
            Vector3 p;
            if (k % 2 == 0)
            {
                // Half of the packs hide in the corners of parks and squares.
                var b = open[(k / 2) % open.Count].Inset(2.5f);
                // Each time the packs have gone round all open blocks, they change from the west
                // to the east side; north and south alternate. Pack 2 lies in block 1's south-west
                // corner and pack 16 in the same block's north-east corner, so no two share a
                // spot.
                bool east = (k / 2 / open.Count) % 2 == 1, north = k % 4 == 0;
                p = new Vector3(east ? b.MaxX : b.MinX, SidewalkY + 0.5f, north ? b.MaxZ : b.MinZ);
            }
            else
            {
                // The others lie on the sidewalk along the city wall.
                float t = (float)rng.NextDouble();
                p = (k % 4) switch
                {
                    1 => new Vector3(inner.MinX + 1f, SidewalkY + 0.5f, inner.MinZ + 10f + t * (inner.Depth - 20f)),
                    _ => new Vector3(inner.MaxX - 1f, SidewalkY + 0.5f, inner.MinZ + 10f + t * (inner.Depth - 20f)),
                };
            }
            city.Placements.Add(new Placement($"Secret_pack_{k:D2}", PlacementKind.SecretPack, p));
        }

        // A second ring of coins in the parks and squares, clear of the fountains in their middles.
        for (int k = 41; k <= 60; k++)
        {
            // Takes the open blocks in turn, so the 20 coins spread evenly, two or three to each.
            var b = open[k % open.Count].Inset(3f);
            Vector3 p;
            int tries = 0;
            do p = new Vector3(b.MinX + (float)rng.NextDouble() * b.Width, SidewalkY + 0.8f, b.MinZ + (float)rng.NextDouble() * b.Depth);
            // Tries again while the spot is within 6 m of the middle or 2 m of a tree. The
            // fountain's box is 8 m square with corners about 5.7 m out, so 6 m clears it. After
            // 50 tries the last spot is kept even if it fails, which guarantees an end.
            while (++tries < 50 && (Vector2.Distance(new Vector2(p.X, p.Z), b.Center) < 6f
                || city.Trees.Any(t => Vector2.Distance(new Vector2(t.Position.X, t.Position.Z), new Vector2(p.X, p.Z)) < 2f)));
            city.Placements.Add(new Placement($"Coin_spawn_{k:D2}", PlacementKind.CoinSpawn, p));
        }

        // The part drops hide where a curious player looks: under the trees of two parks, half-way
        // down two narrow alleys, on a shed roof that a ramp climbs to, and at the back of a cafe.
        Vector3 InOpen(int k) { var b = open[k % open.Count]; return new(b.Center.X + (k % 2 == 0 ? 6f : -6f), SidewalkY + 0.6f, b.Center.Y + (k < 3 ? 9f : -9f)); }
        // Indexes 0 and 2 are the parks at (0, 0) and (2, 1) in the present order of blocks. A new
        // park or square in an early column would move these two drops elsewhere.
        city.Placements.Add(new Placement("Drop_wheel03", PlacementKind.Drop, InOpen(0)));
        city.Placements.Add(new Placement("Drop_wheel04", PlacementKind.Drop, AlleyMiddle(BlockRect(HouseBlocks[0].c, HouseBlocks[0].r), HouseBackRow)));
        city.Placements.Add(new Placement("Drop_wheel05", PlacementKind.Drop, InOpen(2)));
        city.Placements.Add(new Placement("Drop_spoiler02", PlacementKind.Drop, AddShedWithRamp(city, BlockRect(HouseBlocks[2].c, HouseBlocks[2].r))));
        city.Placements.Add(new Placement("Drop_spoiler03", PlacementKind.Drop, AlleyMiddle(BlockRect(GarageBlock.c, GarageBlock.r), GarageBackRow)));
        // The sixth waits in the back corner of the cafe, behind its street door.
        var cafe = Interiors.First(i => i.Name == "Interior_cafe").Room;
        city.Placements.Add(new Placement("Drop_wheel06", PlacementKind.Drop, new Vector3(cafe.MaxX - 2f, InteriorY + 0.6f, cafe.MaxZ - 2f)));
    }

    // The south rows of the house and garage blocks are two buildings with a 2 m alley between
    // them, from the block's south edge up to this far short of its north edge.
    private const float HouseBackRow = 24f, GarageBackRow = 33f;

    /// <summary>
    /// Half-way between the back row's south edge, 1 m inside the block, and its north edge,
    /// backRow short of the block's. For the garage block that is Z (860 + 894) / 2 = 877, at X
    /// 907.
    /// </summary>
    private static Vector3 AlleyMiddle(Rect2 block, float backRow) =>
        new(block.Center.X, SidewalkY + 0.6f, (block.MinZ + 1f + block.MaxZ - backRow) / 2f);

    /// <summary>
    /// A low brick shed in the west yard of a house block, with a concrete ramp from the yard's
    /// north edge up to its roof: a walk or a slow drive up. Returns the spot on the roof.
    /// </summary>
    private static Vector3 AddShedWithRamp(CityLayout city, Rect2 block)
    {
        const float height = 3f, thickness = 0.4f;
        float x = block.MinX + 9f;
        var shed = new Rect2(x - 5f, block.MaxZ - 23f, x + 5f, block.MaxZ - 15f);
        city.Collision.Add(new CollisionBox("shed", new Vector3(shed.Center.X, SidewalkY + height / 2f, shed.Center.Y), new Vector3(shed.Width, height, shed.Depth)));

        // The ramp climbs southwards from the yard's edge to the shed's north wall.
        float low = block.MaxZ - 2f, high = shed.MaxZ, run = low - high;
        // A rise of 3 m over a run of 13 m, about 13 degrees.
        float pitch = MathF.Atan2(height, run);
        var topMiddle = new Vector3(x, SidewalkY + height / 2f, (low + high) / 2f);
        // The ramp rises towards the south, so its upward normal leans north. Moving the box's
        // centre back along it by half the thickness puts the top face, not the middle of the
        // slab, on the line from the ground to the roof.
        var normal = new Vector3(0, MathF.Cos(pitch), MathF.Sin(pitch));
        // The slope is about 13.3 m long; the extra 0.6 m sinks 0.3 m into the ground and into the
        // roof's edge, leaving no gap to catch on.
        float length = MathF.Sqrt(run * run + height * height) + 0.6f;
        city.Collision.Add(new CollisionBox("ramp", topMiddle - normal * (thickness / 2f), new Vector3(4f, thickness, length), 0f, pitch * 180f / MathF.PI));
        return new Vector3(x, SidewalkY + height + 0.6f, shed.Center.Y - 1f);
    }

    /// <summary>
    /// Corners run clockwise seen from above, starting at the south-west one, all at the same
    /// height.
    /// </summary>
    private static WalkablePolygon Polygon(string area, Rect2 r, float y) =>
        new(area, new[] { new Vector3(r.MinX, y, r.MinZ), new Vector3(r.MinX, y, r.MaxZ), new Vector3(r.MaxX, y, r.MaxZ), new Vector3(r.MaxX, y, r.MinZ) });
}
