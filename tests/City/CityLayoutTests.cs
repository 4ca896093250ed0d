/*
 * Checks the generated city as plain data, without loading a scene: lanes, surfaces, collision
 * boxes, walkable areas, placements and the minimap drawn from them. One layout is generated for
 * the class and shared by the tests, which only query it. Overlaps and Inside answer whether boxes
 * collide with areas or points, and SurfacesAt tells what ground lies at a spot. Rooms for
 * interiors sit high above the streets, so several checks filter by height to keep them apart from
 * the ground below. Some tests use fixed world coordinates, so a change to the generator's
 * measures can break them even when the city is still sound in itself.
 */
using System.Numerics;
using Zorvak.Scenes.City;

namespace Zorvak.Tests.City;

public class CityLayoutTests
{
    /// <summary>
    /// Static, so it is generated once and not again for each test, as xUnit makes a new instance
    /// of the class per test. A test that changed it would affect the others.
    /// </summary>
    private static readonly CityLayout City = CityGenerator.Generate();

    /// <summary>
    /// Box kinds that count as obstacles. A new solid kind has to be added here, or the checks that
    /// use this list will pass over it.
    /// </summary>
    private static readonly string[] Solid = { "building", "garage", "house", "tree", "fountain", "wall", "interior" };

    /// <summary>
    /// Compares in plan only and ignores height. The margin shrinks the area, so boxes that merely
    /// touch it do not count: a box reaching X = 12 misses an area starting at 12, since 12 is not
    /// above 12.01, but overlaps one starting at 11.9.
    /// </summary>
    private static bool Overlaps(CollisionBox b, Rect2 r, float margin = 0.01f) =>
        b.Center.X + b.Size.X / 2 > r.MinX + margin && b.Center.X - b.Size.X / 2 < r.MaxX - margin &&
        b.Center.Z + b.Size.Z / 2 > r.MinZ + margin && b.Center.Z - b.Size.Z / 2 < r.MaxZ - margin;

    /// <summary>
    /// Here the margin grows the box on every side, height included. A box of width 4 centred on X
    /// = 10 with margin 1.5 holds points between 6.5 and 13.5, so the margin acts as required
    /// clearance.
    /// </summary>
    private static bool Inside(CollisionBox b, Vector3 p, float margin = 0f) =>
        MathF.Abs(p.X - b.Center.X) < b.Size.X / 2 + margin && MathF.Abs(p.Y - b.Center.Y) < b.Size.Y / 2 + margin &&
        MathF.Abs(p.Z - b.Center.Z) < b.Size.Z / 2 + margin;

    /// <summary>
    /// Interior floors are left out by height, as they may share X and Z with a street. Several
    /// surfaces can cover one spot, so callers ask whether any of them fits.
    /// </summary>
    private static IEnumerable<Surface> SurfacesAt(float x, float z) => City.Surfaces.Where(s => s.Area.Contains(x, z) && s.TopY < CityGenerator.InteriorY - 1f);

    [Fact]
    public void The_start_spots_and_rescue_points_stand_where_the_game_expects_them()
    {
        // The car starts in the eastbound lane of a street, facing along it.
        var carLane = City.Lanes.Single(l => l.Direction.X > 0.99f && MathF.Abs(l.Points[0].Z - 934.94f) < 0.2f &&
                                            l.Points[0].X <= 852.36f && l.Points[^1].X >= 852.36f);
        Assert.NotNull(carLane);
        Assert.Contains(SurfacesAt(852.36f, 934.94f), s => s.Kind == SurfaceKind.Road && s.TopY == 20f);
        // The car starts at height 20.65, so ride height and road height must add up to it. With
        // the road at 20 the ride height is 0.65; changing one without the other would start the
        // car above or below the road.
        Assert.Equal(20.65f - CityGenerator.CarRideHeight, CityGenerator.RoadY, 3);

        // The player stands on a sidewalk, facing the car across the street.
        Assert.Contains(SurfacesAt(853.8f, 961.5f), s => s.Kind == SurfaceKind.Sidewalk);

        foreach (var p in new[] { new Vector3(1046.9f, 21f, 1070.3f), new Vector3(1038.2f, 21f, 1031.1f) })
        {
            Assert.Contains(SurfacesAt(p.X, p.Z), s => s.Kind is SurfaceKind.Road or SurfaceKind.Junction);
            Assert.DoesNotContain(City.Collision, b => Solid.Contains(b.Kind) && Inside(b, p, 1.5f));
        }
    }

    [Fact]
    public void Everything_the_player_can_reach_lies_inside_the_city_square_and_above_minus_10()
    {
        // Interiors are among the placements, so they too must keep within the square in X and Z.
        // Height has only a lower limit here, which lets the high rooms pass.
        var points = City.Walkable.SelectMany(w => w.Points)
            .Concat(City.Placements.Select(p => p.Position))
            .Concat(City.TeleportPoints.Select(p => p.Position))
            .Concat(City.Lanes.SelectMany(l => l.Points));
        foreach (var p in points)
        {
            Assert.InRange(p.X, 600f, 1400f);
            Assert.InRange(p.Z, 600f, 1200f);
            Assert.True(p.Y > -10f);
        }
        Assert.All(City.Walkable, w => Assert.True(City.Inner.Contains(w.Points[0].X, w.Points[0].Z)));
    }

    [Fact]
    public void Nothing_solid_stands_on_a_road_and_no_bring_car_point_lies_inside_something_solid()
    {
        var roads = City.Surfaces.Where(s => s.Kind is SurfaceKind.Road or SurfaceKind.Junction or SurfaceKind.Crossing).ToList();
        // Overlaps ignores height, so an interior far above a road would seem to stand on it; that
        // kind is therefore excluded here.
        foreach (var b in City.Collision.Where(b => Solid.Contains(b.Kind) && b.Kind != "interior"))
            Assert.DoesNotContain(roads, r => Overlaps(b, r.Area));
        // Inside does compare height, so interiors can stay in this check. The point needs 2.2
        // units of clearance from each solid box.
        foreach (var p in City.TeleportPoints)
            Assert.DoesNotContain(City.Collision, b => Solid.Contains(b.Kind) && Inside(b, p.Position, 2.2f));
        // Pickups, spawn spots and sale points must be reachable, not buried in a wall or a tree.
        foreach (var p in City.Placements.Where(p => p.Kind is PlacementKind.CoinSpawn or PlacementKind.SecretPack or PlacementKind.Drop or PlacementKind.HouseSale or PlacementKind.Terminal or PlacementKind.Realtor or PlacementKind.GarageEntrance or PlacementKind.InteriorSpawn))
            Assert.False(City.Collision.Any(b => Solid.Contains(b.Kind) && Inside(b, p.Position + new System.Numerics.Vector3(0, 0.5f, 0), 0.3f)), p.Name);
    }

    [Fact]
    public void Walkable_areas_keep_clear_of_buildings_and_walls()
    {
        // Narrower than Solid: trees and fountains may stand within a walkable area, but these
        // kinds may not.
        var blocking = City.Collision.Where(b => b.Kind is "building" or "garage" or "house" or "wall").ToList();
        foreach (var w in City.Walkable)
        {
            // The rectangle around the area's points. For an outline that is not a rectangle it
            // covers more than the area itself, which makes the check stricter.
            var r = new Rect2(w.Points.Min(p => p.X), w.Points.Min(p => p.Z), w.Points.Max(p => p.X), w.Points.Max(p => p.Z));
            var hit = blocking.FirstOrDefault(b => Overlaps(b, r));
            Assert.True(hit is null, $"{w.Area} {r} overlaps {hit}");
        }
    }

    /// <summary>
    /// Anywhere the player can walk, with the follow camera 5 units away (any side) and 2 up,
    /// some bring-car point lies strictly between 10 and 40 units from the camera.
    /// </summary>
    [Fact]
    public void A_bring_car_point_is_always_between_10_and_40_units_from_the_walking_camera()
    {
        var points = City.TeleportPoints.Select(p => p.Position).ToArray();
        // Height and plan rectangle of each place to sample. Roads and junctions are added to the
        // walkable areas because the player can cross them, and interiors are dropped by height.
        var areas = City.Walkable.Select(w => (w.Points[0].Y, Rect: new Rect2(w.Points.Min(p => p.X), w.Points.Min(p => p.Z), w.Points.Max(p => p.X), w.Points.Max(p => p.Z))))
            .Concat(City.Surfaces.Where(s => s.Kind is SurfaceKind.Road or SurfaceKind.Junction).Select(s => (s.TopY, Rect: s.Area)))
            .Where(a => a.Item1 < CityGenerator.InteriorY - 1f);
        int samples = 0;
        var failures = new List<Vector3>();
        foreach (var (y, r) in areas)
            for (float x = r.MinX; x <= r.MaxX; x += 3f)
                for (float z = r.MinZ; z <= r.MaxZ; z += 3f)
                    for (int k = 0; k < 8; k++)
                    {
                        // Eight camera directions, 45 degrees apart. For k = 2 the sine is 1 and
                        // the cosine 0, so the eye is 5 units towards +X. It hangs 2.8 above the
                        // ground, at 22.8 over a road of height 20.
                        float a = k * MathF.PI / 4f;
                        var eye = new Vector3(x + 5f * MathF.Sin(a), y + 0.8f + 2f, z + 5f * MathF.Cos(a));
                        samples++;
                        bool ok = false;
                        foreach (var p in points)
                        {
                            float d = Vector3.Distance(eye, p);
                            // Distance is measured in three dimensions and both limits are strict,
                            // so a point at exactly 10 or 40 does not help. One fitting point is
                            // enough.
                            if (d > 10f && d < 40f) { ok = true; break; }
                        }
                        if (!ok) failures.Add(eye);
                    }
        // Without this, an empty list of areas would produce no failures and the test would pass
        // without checking a single spot.
        Assert.True(samples > 10000);
        Assert.True(failures.Count == 0, $"{failures.Count} camera spots without a point, e.g. {string.Join("; ", failures.Take(5))}");
    }

    [Fact]
    public void Lanes_run_on_the_road_between_their_junctions_and_every_junction_lets_traffic_on()
    {
        foreach (var lane in City.Lanes)
        {
            Assert.True(lane.Points.Length >= 2);
            // The direction from first to last point must agree with the stored one to within
            // about 2.6 degrees, given unit vectors. Two equal end points give NaN, which fails
            // the comparison.
            var along = Vector3.Normalize(lane.Points[^1] - lane.Points[0]);
            Assert.True(Vector3.Dot(along, lane.Direction) > 0.999f);
            foreach (var p in lane.Points)
                Assert.Contains(SurfacesAt(p.X, p.Z), s => s.Kind is SurfaceKind.Road or SurfaceKind.Junction && s.TopY == CityGenerator.RoadY);
            // Lane and junction refer to each other, so both sides must agree: the lane names its
            // junctions by index and they list its id.
            Assert.Contains(lane.Id, City.Junctions[lane.FromJunction].Outgoing);
            Assert.Contains(lane.Id, City.Junctions[lane.ToJunction].Incoming);
            Assert.True(Vector3.Distance(lane.Points[0], City.Junctions[lane.FromJunction].Center) < 15f);
            Assert.True(Vector3.Distance(lane.Points[^1], City.Junctions[lane.ToJunction].Center) < 15f);
        }
        // Lane ids also serve as indexes into City.Lanes. For a lane from junction 3 to junction
        // 5, some lane leaving 5 must end elsewhere than at 3, or traffic could only turn round.
        foreach (var j in City.Junctions)
            foreach (int incoming in j.Incoming)
                // Somewhere to go other than straight back.
                Assert.Contains(j.Outgoing, o => City.Lanes[o].ToJunction != City.Lanes[incoming].FromJunction);
    }

    [Fact]
    public void The_city_has_room_for_everything_the_game_places()
    {
        int Count(PlacementKind kind) => City.PlacementsOfKind(kind).Count();
        Assert.Equal(60, Count(PlacementKind.CoinSpawn));
        Assert.Equal(20, Count(PlacementKind.SecretPack));
        Assert.Equal(3, Count(PlacementKind.House));
        Assert.Equal(3, Count(PlacementKind.HouseSale));
        Assert.Equal(new[] { "Drop_spoiler02", "Drop_spoiler03", "Drop_wheel03", "Drop_wheel04", "Drop_wheel05", "Drop_wheel06" },
            City.PlacementsOfKind(PlacementKind.Drop).Select(p => p.Name).Order());
        Assert.True(Count(PlacementKind.Terminal) >= 2);
        Assert.True(Count(PlacementKind.Lamp) > 50 && Count(PlacementKind.Bench) > 4 && Count(PlacementKind.Bin) > 20 && Count(PlacementKind.Hydrant) > 20);
        Assert.Single(City.PlacementsOfKind(PlacementKind.Realtor));
        Assert.Single(City.PlacementsOfKind(PlacementKind.GarageEntrance));
        // Names must be unique because placements are looked up by name, as with the doors below.
        Assert.Equal(City.Placements.Count, City.Placements.Select(p => p.Name).Distinct().Count());

        // Fountains stand on squares; every interior door in the city has its room. Each set is
        // checked non-empty first, so that a kind the generator stops placing cannot pass unseen.
        var fountains = City.PlacementsOfKind(PlacementKind.Fountain).ToList();
        var doors = City.PlacementsOfKind(PlacementKind.InteriorDoor).ToList();
        var interiors = City.PlacementsOfKind(PlacementKind.Interior).ToList();
        Assert.NotEmpty(fountains);
        Assert.NotEmpty(doors);
        Assert.NotEmpty(interiors);
        Assert.All(fountains, f => Assert.Contains(SurfacesAt(f.Position.X, f.Position.Z), s => s.Kind == SurfaceKind.Square));
        // A door is paired with its room by name alone: shop_door needs a placement called
        // shop_exit_door.
        Assert.All(doors, door => Assert.Contains(City.Placements, p => p.Name == door.Name.Replace("_door", "_exit_door")));
        Assert.All(interiors, p => Assert.True(p.Position.Y > 100f));
    }

    [Fact]
    public void The_same_seed_builds_the_same_city()
    {
        // The lists are compared element by element, so the order of generation must repeat as
        // well as the contents.
        var again = CityGenerator.Generate();
        Assert.Equal(City.Buildings, again.Buildings);
        Assert.Equal(City.Placements, again.Placements);
        Assert.Equal(City.Collision, again.Collision);
        // Heights are compared as a whole sequence, so a single differing building is enough to
        // show that the seed matters.
        var other = CityGenerator.Generate(CityGenerator.DefaultSeed + 1);
        Assert.NotEqual(City.Buildings.Select(b => b.Height), other.Buildings.Select(b => b.Height));
    }

    [Fact]
    public void The_minimap_shows_roads_dark_and_parks_green_with_north_up()
    {
        var tex = MinimapTexture.Build(City);
        (byte r, byte g, byte b) At(float x, float z)
        {
            int px = (int)((x - City.Bounds.MinX) / MinimapTexture.MetresPerPixel);
            // Rows count down from the top while Z grows northwards, so the row is flipped. In a
            // picture 300 pixels high, a point at the southern edge falls in row 299.
            int row = tex.Height - 1 - (int)((z - City.Bounds.MinZ) / MinimapTexture.MetresPerPixel);
            // Four bytes per pixel, row after row; the fourth is not read.
            int i = (row * tex.Width + px) * 4;
            return (tex.Rgba[i], tex.Rgba[i + 1], tex.Rgba[i + 2]);
        }
        var road = At(820f, 938f);
        Assert.True(road.r < 80 && road.g < 80);
        var park = CityGenerator.BlockRect(4, 1).Center;
        // The block centre is a plan point whose Y holds the world's Z.
        var green = At(park.X + 8f, park.Y + 8f);
        Assert.True(green.g > green.r + 30 && green.g > green.b + 30);
    }
}
