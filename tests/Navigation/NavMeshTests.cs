using System.Numerics;
using Zorvak.Host;
using Zorvak.Scenes.City;

namespace Zorvak.Tests.Navigation;

public class NavMeshTests
{
    private static readonly CityLayout City = CityGenerator.Generate();
    private static readonly NavMesh CityMesh = CityNavigation.Mesh(City);

    private static NavPolygon Rect(float x0, float z0, float x1, float z1, float y = 0f, int area = NavAreas.Walkable) =>
        new(new[] { new Vector3(x0, y, z0), new Vector3(x0, y, z1), new Vector3(x1, y, z1), new Vector3(x1, y, z0) }, area);

    /// <summary>
    /// An L of two sidewalks and a crossing 0.2 below them that meets the long side of one
    /// sidewalk in its middle: the corners of the crossing lie on that side, not on its ends.
    /// </summary>
    private static NavMesh Fixture() => NavMeshBuilder.Build(new[]
    {
        Rect(0, 0, 40, 4, 0.2f),
        Rect(0, 4, 4, 40, 0.2f),
        Rect(20, -10, 23, 0, 0f, NavAreas.Crossing),
        Rect(0, -14, 40, -10, 0.2f),
    });

    private static bool OnMesh(NavMesh mesh, Vector3 p, int mask = NavAreas.AllAreas) => mesh.FindTriangle(p, 1.2f, mask) >= 0;

    /// <summary>Points every 0.2 m along the corners, each checked to stand on the mesh.</summary>
    private static void AssertWalkable(NavMesh mesh, IReadOnlyList<Vector3> corners, int mask = NavAreas.AllAreas)
    {
        for (int i = 0; i + 1 < corners.Count; i++)
        {
            float len = Vector3.Distance(corners[i], corners[i + 1]);
            int steps = Math.Max(1, (int)(len / 0.2f));
            for (int k = 0; k <= steps; k++)
            {
                var p = Vector3.Lerp(corners[i], corners[i + 1], k / (float)steps);
                Assert.True(OnMesh(mesh, p, mask), $"path point {p} between corners {i} and {i + 1} is off the mesh");
            }
        }
    }

    private static float Length(IReadOnlyList<Vector3> points)
    {
        float sum = 0f;
        for (int i = 0; i + 1 < points.Count; i++) sum += Vector3.Distance(points[i], points[i + 1]);
        return sum;
    }

    [Fact]
    public void Polygons_meeting_corner_to_side_and_across_a_curb_join_into_one_walk()
    {
        var mesh = Fixture();
        var finder = new NavPathfinder(mesh);
        var corners = new List<Vector3>();
        // From the far end of the upright arm, round the corner, over the crossing, to the strip beyond.
        var status = finder.FindPath(new Vector3(2, 0.2f, 38), new Vector3(30, 0.2f, -12), NavAreas.AllAreas, corners);
        Assert.Equal(NavPathStatus.Complete, status);
        AssertWalkable(mesh, corners);
        Assert.Equal(new Vector3(30, 0.2f, -12), corners[^1]);
        // Taut: it bends at the inside corner of the L and at the crossing's mouth, nowhere else.
        Assert.InRange(corners.Count, 3, 5);

        // The crossing's own area left out, the far strip cannot be reached: the path stops short, at the near side.
        status = finder.FindPath(new Vector3(2, 0.2f, 38), new Vector3(30, 0.2f, -12), NavAreas.Mask(NavAreas.Walkable), corners);
        Assert.Equal(NavPathStatus.Partial, status);
        Assert.True(corners[^1].Z >= -0.01f, $"a partial path ended at {corners[^1]}");
    }

    [Fact]
    public void A_step_higher_than_a_curb_keeps_two_touching_polygons_apart()
    {
        var mesh = NavMeshBuilder.Build(new[] { Rect(0, 0, 10, 4, 0f), Rect(0, 4, 10, 8, 1.0f) });
        var corners = new List<Vector3>();
        var status = new NavPathfinder(mesh).FindPath(new Vector3(5, 0, 1), new Vector3(5, 1, 7), NavAreas.AllAreas, corners);
        Assert.Equal(NavPathStatus.Partial, status);
    }

    [Fact]
    public void Sampling_finds_the_nearest_point_within_the_radius_and_only_on_the_asked_areas()
    {
        var mesh = Fixture();
        var cases = new (Vector3 at, float radius, int mask, Vector3? expected)[]
        {
            (new(10, 0.2f, 2), 1f, NavAreas.AllAreas, new(10, 0.2f, 2)),            // on the mesh: itself
            (new(10, 0.2f, 7), 3.5f, NavAreas.AllAreas, new(10, 0.2f, 4)),          // beside the strip: straight across
            (new(10, 0.2f, 7), 2.9f, NavAreas.AllAreas, null),                      // the same, out of reach
            (new(21.5f, 0f, -5), 0.5f, NavAreas.AllAreas, new(21.5f, 0f, -5)),      // on the crossing
            (new(21.5f, 0f, -6), 4.9f, NavAreas.Mask(NavAreas.Walkable), new(21.5f, 0.2f, -10)), // crossing masked off: the nearest sidewalk
            (new(10, 5.2f, 2), 4.9f, NavAreas.AllAreas, null),                      // high above: 5 m is too far
            (new(float.NaN, 0, 0), 100f, NavAreas.AllAreas, null),
        };
        foreach (var (at, radius, mask, expected) in cases)
        {
            bool hit = mesh.SamplePosition(at, radius, mask, out var result);
            Assert.Equal(expected is not null, hit);
            if (expected is { } e)
            {
                Assert.True(Vector3.Distance(e, result.Position) < 1e-3f, $"{at}: sampled {result.Position}, expected {e}");
                Assert.True((mask & (1 << result.Area)) != 0);
            }
            else Assert.False(float.IsFinite(result.Position.X));
        }
    }

    [Fact]
    public void The_city_mesh_covers_the_sidewalks_and_crossings_and_leaves_out_roads_and_buildings()
    {
        var mesh = CityMesh;
        Assert.True(mesh.TriangleCount > 100);
        Assert.True(OnMesh(mesh, new Vector3(853.8f, 20.2f, 961.5f)), "the player's start is on a sidewalk");
        foreach (var s in City.Surfaces.Where(s => s.Kind is SurfaceKind.Road or SurfaceKind.Junction))
            Assert.False(OnMesh(mesh, new Vector3(s.Area.Center.X, s.TopY, s.Area.Center.Y)), $"road at {s.Area.Center} is on the mesh");
        foreach (var b in City.Buildings.Take(60))
            Assert.False(OnMesh(mesh, new Vector3(b.Footprint.Center.X, b.BaseY, b.Footprint.Center.Y)), "a building's middle is on the mesh");
        foreach (var c in City.Surfaces.Where(s => s.Kind == SurfaceKind.Crossing))
        {
            var p = new Vector3(c.Area.Center.X, c.TopY, c.Area.Center.Y);
            Assert.True(OnMesh(mesh, p, NavAreas.Mask(NavAreas.Crossing)), $"the crossing at {c.Area.Center} is missing");
            Assert.False(OnMesh(mesh, p, NavAreas.Mask(NavAreas.Walkable)), "crossings are their own area");
        }
    }

    [Fact]
    public void Every_walkable_triangle_of_the_city_can_be_reached_from_the_start_sidewalk()
    {
        var mesh = CityMesh;
        int start = mesh.FindTriangle(new Vector3(853.8f, 20.2f, 961.5f), 1f);
        var seen = new bool[mesh.TriangleCount];
        var stack = new Stack<int>();
        stack.Push(start);
        seen[start] = true;
        while (stack.Count > 0)
        {
            int t = stack.Pop();
            for (int e = 0; e < 3; e++)
            {
                int n = mesh.Neighbour(t, e);
                if (n >= 0 && !seen[n]) { seen[n] = true; stack.Push(n); }
            }
        }
        // Pockets shut in by furniture may stand apart; everything else is one network.
        int reached = seen.Count(s => s);
        Assert.True(reached > mesh.TriangleCount * 0.98, $"{reached} of {mesh.TriangleCount} triangles reachable");
    }

    [Fact]
    public void Paths_across_the_city_stay_on_walkable_ground_and_pulling_them_taut_never_makes_them_longer()
    {
        var mesh = CityMesh;
        var finder = new NavPathfinder(mesh);
        var rng = new Random(5);
        var corners = new List<Vector3>();
        var solid = City.Collision.Where(b => b.Kind is "building" or "wall" or "fountain" or "tree" or "garage" or "house").ToList();
        int complete = 0;
        for (int i = 0; i < 60; i++)
        {
            var a = RandomPoint(mesh, rng);
            var b = RandomPoint(mesh, rng);
            var status = finder.FindPath(a, b, NavAreas.AllAreas, corners);
            if (status != NavPathStatus.Complete) continue;
            complete++;
            AssertWalkable(mesh, corners);

            // The same corridor walked from the middle of each triangle through the middle of the edge
            // into the next: a walk that never leaves the corridor, as a straight hop between two
            // middles of long thin triangles might.
            var middles = new List<Vector3> { a };
            var corridor = finder.Corridor;
            for (int k = 0; k < corridor.Count; k++)
            {
                middles.Add(mesh.Centre(corridor[k]));
                if (k + 1 < corridor.Count && mesh.SharedEdge(corridor[k], corridor[k + 1], out var e0, out var e1, out _, out _)) middles.Add((e0 + e1) / 2f);
            }
            middles.Add(b);
            Assert.True(Length(corners) <= Length(middles) + 1e-3f, $"taut {Length(corners)} m, through the middles {Length(middles)} m");
            Assert.True(Length(corners) >= Vector3.Distance(a, b) - 1e-3f);

            // Kept a walker's radius off the corners it turns round: still on the mesh, clear of everything solid.
            Assert.Equal(NavPathStatus.Complete, finder.FindPath(a, b, NavAreas.AllAreas, corners, radius: 0.3f));
            AssertWalkable(mesh, corners);
            foreach (var c in corners)
                Assert.DoesNotContain(solid, box => MathF.Abs(c.X - box.Center.X) < box.Size.X / 2 + 0.25f && MathF.Abs(c.Z - box.Center.Z) < box.Size.Z / 2 + 0.25f && box.Center.Y - box.Size.Y / 2 < c.Y + 1f && box.Center.Y + box.Size.Y / 2 > c.Y);
        }
        Assert.True(complete >= 55, $"only {complete} of 60 walks found their way");
    }

    /// <summary>
    /// The agents' quick test for standing over the mesh answers as the full search does, whatever
    /// spot it is given: the one carried from the last point of a walk, one from elsewhere in the
    /// city, none, or one found in the same grid cell of another mesh (a flat sheet over the whole
    /// city, whose triangle holds points the city has no triangle under); on the corners and edges
    /// of triangles, just past them, across grid lines, too high or low, and on areas left out.
    /// </summary>
    [Fact]
    public void The_quick_over_the_mesh_test_agrees_with_the_search_whatever_its_hint()
    {
        var mesh = CityMesh;
        var rng = new Random(9);
        int[] masks = { NavAreas.AllAreas, NavAreas.Mask(NavAreas.Walkable), NavAreas.Mask(NavAreas.Crossing) };
        var min = mesh.BoundsMin; var max = mesh.BoundsMax;
        var sheet = NavMeshBuilder.Build(new[] { Rect(min.X, min.Z, max.X, max.Z, CityGenerator.SidewalkY) });
        NavMesh.Spot carried = default, elsewhere = default;
        int over = 0, checks = 0, sheetHolds = 0;
        void Check(Vector3 p)
        {
            // The sheet's spot for this point's cell.
            var foreign = default(NavMesh.Spot);
            sheet.OverMesh(p, 100f, NavAreas.AllAreas, ref foreign);
            foreach (int mask in masks)
                foreach (float maxHeight in new[] { 1.2f, 0.05f })
                {
                    bool expected = mesh.FindTriangle(p, maxHeight, mask) >= 0;
                    if (!expected && MathF.Abs(p.Y - CityGenerator.SidewalkY) <= maxHeight) sheetHolds++;
                    foreach (var given in new[] { carried, elsewhere, default, foreign })
                    {
                        var hint = given;
                        Assert.True(expected == mesh.OverMesh(p, maxHeight, mask, ref hint), $"{p} mask {mask} height {maxHeight}");
                        checks++;
                    }
                    if (expected) over++;
                }
            var h = carried;
            mesh.OverMesh(p, 1.2f, NavAreas.AllAreas, ref h);
            carried = h;
        }
        for (int i = 0; i < 400; i++)
        {
            int t = rng.Next(mesh.TriangleCount);
            var o = carried;
            mesh.OverMesh(mesh.Centre(rng.Next(mesh.TriangleCount)), 1.2f, NavAreas.AllAreas, ref o);
            elsewhere = o;
            var a = mesh.V(t, 0); var b = mesh.V(t, 1); var c = mesh.V(t, 2);
            // A short walk from a corner across the triangle and out past its far edge.
            var from = a;
            var to = (b + c) / 2f + ((b + c) / 2f - a) * 0.05f;
            for (int k = 0; k <= 8; k++) Check(Vector3.Lerp(from, to, k / 8f));
            Check(a + new Vector3(1e-4f, 0, 0));
            Check(a - new Vector3(1e-4f, 0, 1e-4f));
            Check((a + b) / 2f + new Vector3(0, 0.6f, 0));
            Check(mesh.Centre(t) + new Vector3(0, rng.Next(2) == 0 ? 1.5f : -1.5f, 0));
            // Across the grid's lines (every 8 m from the mesh's corner).
            var grid = new Vector3(MathF.Round((a.X - mesh.BoundsMin.X) / 8f) * 8f + mesh.BoundsMin.X, a.Y, a.Z);
            Check(grid);
            Check(grid + new Vector3(-1e-4f, 0, 0));
        }
        Check(new Vector3(float.NaN, 0, 0));
        Check(mesh.BoundsMin - new Vector3(50, 0, 50));
        Assert.InRange(over, checks / 4 / 10, checks / 4 - checks / 4 / 10);
        // The sheet's spot was offered where its copy holds the point and the city has no triangle.
        Assert.True(sheetHolds > 100, $"the sheet held only {sheetHolds} points off the city's mesh");
    }

    /// <summary>
    /// Finding the triangle under a point and the nearest point of the mesh answer as looking at
    /// every triangle would (for the triangle, every one the grid files under the point's cell),
    /// to the bit: at the corners of triangles and just past them along the corner's bisector,
    /// where the inside test's millimetre of slack reaches farthest on a sharp corner, just past
    /// the edges, and in the middle; on the city's sharpest triangles, random ones, and two thin
    /// strips whose triangles are slivers.
    /// </summary>
    [Fact]
    public void Finding_a_triangle_and_sampling_agree_with_looking_at_every_triangle()
    {
        var strips = NavMeshBuilder.Build(new[] { Rect(0, 0, 40, 0.2f), Rect(0, 10, 40, 10.05f, 0.1f), Rect(0, 20, 6, 26, 0f, NavAreas.Crossing) });
        var rng = new Random(12);
        int[] masks = { NavAreas.AllAreas, NavAreas.Mask(NavAreas.Walkable) };
        int inSlack = 0;
        foreach (var mesh in new[] { strips, CityMesh })
        {
            var min = mesh.BoundsMin; var max = mesh.BoundsMax;
            int cellsX = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / 8f) + 1), cellsZ = Math.Max(1, (int)MathF.Ceiling((max.Z - min.Z) / 8f) + 1);
            int CellX(float x) => Math.Clamp((int)MathF.Floor((x - min.X) / 8f), 0, cellsX - 1);
            int CellZ(float z) => Math.Clamp((int)MathF.Floor((z - min.Z) / 8f), 0, cellsZ - 1);
            int Expected(Vector3 p, float maxHeight, int mask)
            {
                int cx = CellX(p.X), cz = CellZ(p.Z), best = -1;
                float bestDy = maxHeight;
                for (int t = 0; t < mesh.TriangleCount; t++)
                {
                    var a = mesh.V(t, 0); var b = mesh.V(t, 1); var c = mesh.V(t, 2);
                    if (CellX(MathF.Min(a.X, MathF.Min(b.X, c.X))) > cx || CellX(MathF.Max(a.X, MathF.Max(b.X, c.X))) < cx) continue;
                    if (CellZ(MathF.Min(a.Z, MathF.Min(b.Z, c.Z))) > cz || CellZ(MathF.Max(a.Z, MathF.Max(b.Z, c.Z))) < cz) continue;
                    if ((mask & (1 << mesh.Area(t))) == 0 || !mesh.ContainsXZ(t, p.X, p.Z)) continue;
                    float dy = MathF.Abs(mesh.HeightOn(t, p.X, p.Z) - p.Y);
                    if (dy <= bestDy) { bestDy = dy; best = t; }
                }
                return best;
            }
            (int triangle, Vector3 point) Nearest(Vector3 p, float radius, int mask)
            {
                float best = radius * radius;
                int bestTri = -1;
                var bestPoint = default(Vector3);
                for (int t = 0; t < mesh.TriangleCount; t++)
                {
                    if ((mask & (1 << mesh.Area(t))) == 0) continue;
                    var q = mesh.ClosestPointOnTriangle(t, p);
                    float d = Vector3.DistanceSquared(q, p);
                    if (d < best || (d == best && (bestTri < 0 || t < bestTri))) { best = d; bestTri = t; bestPoint = q; }
                }
                return (bestTri, bestPoint);
            }
            void Check(Vector3 p, bool sample)
            {
                foreach (int mask in masks)
                {
                    foreach (float maxHeight in new[] { 1.2f, 0.05f })
                    {
                        int expected = Expected(p, maxHeight, mask);
                        Assert.True(expected == mesh.FindTriangle(p, maxHeight, mask), $"{p} mask {mask} height {maxHeight}: expected triangle {expected}, found {mesh.FindTriangle(p, maxHeight, mask)}");
                    }
                    if (!sample) continue;
                    foreach (float radius in new[] { 0.3f, 2f })
                    {
                        var (triangle, point) = Nearest(p, radius, mask);
                        bool hit = mesh.SamplePosition(p, radius, mask, out var found);
                        Assert.True(hit == triangle >= 0 && (!hit || (found.Triangle == triangle && found.Position == point)), $"{p} mask {mask} radius {radius}: expected {triangle} at {point}, sampled {found.Triangle} at {found.Position}");
                    }
                }
            }
            static float HalfAngleSine(Vector3 at, Vector3 b, Vector3 c)
            {
                var u = Vector2.Normalize(new Vector2(b.X - at.X, b.Z - at.Z));
                var v = Vector2.Normalize(new Vector2(c.X - at.X, c.Z - at.Z));
                return MathF.Sqrt(MathF.Max(0f, (1f - Vector2.Dot(u, v)) / 2f));
            }
            float Sharpest(int t) => MathF.Min(HalfAngleSine(mesh.V(t, 0), mesh.V(t, 1), mesh.V(t, 2)),
                MathF.Min(HalfAngleSine(mesh.V(t, 1), mesh.V(t, 2), mesh.V(t, 0)), HalfAngleSine(mesh.V(t, 2), mesh.V(t, 0), mesh.V(t, 1))));
            var triangles = Enumerable.Range(0, mesh.TriangleCount).OrderBy(Sharpest).Take(60)
                .Concat(Enumerable.Range(0, 60).Select(_ => rng.Next(mesh.TriangleCount))).Distinct().ToList();
            foreach (int t in triangles)
            {
                for (int k = 0; k < 3; k++)
                {
                    var at = mesh.V(t, k); var b = mesh.V(t, (k + 1) % 3); var c = mesh.V(t, (k + 2) % 3);
                    var u = Vector3.Normalize(new Vector3(b.X - at.X, 0, b.Z - at.Z));
                    var v = Vector3.Normalize(new Vector3(c.X - at.X, 0, c.Z - at.Z));
                    // Out of the corner along its bisector, to where a millimetre off both edges lies, and a little short of and past it.
                    var outward = -Vector3.Normalize(u + v);
                    float reach = 1e-3f / MathF.Max(HalfAngleSine(at, b, c), 1e-4f);
                    foreach (float f in new[] { 0.5f, 0.9f, 1.1f })
                    {
                        var p = at + outward * reach * f;
                        if (mesh.ContainsXZ(t, p.X, p.Z)) inSlack++;
                        Check(p, f == 0.9f);
                    }
                    // Just outside the edge from this corner, around its middle.
                    var mid = (at + b) / 2f;
                    var normal = new Vector3(u.Z, 0, -u.X);
                    foreach (float off in new[] { 0.5e-3f, 0.9e-3f, 1.1e-3f }) Check(mid + normal * off, off == 0.9e-3f);
                }
                Check(mesh.Centre(t), true);
            }
        }
        // Points in the slack past a corner were among those looked at.
        Assert.True(inSlack > 20, $"only {inSlack} points past a corner counted as inside");
    }

    /// <summary>
    /// The landmarks' bound taken eight at once is the bound taken one landmark after another, to
    /// the bit: over the city, and over a mesh with islands that some landmarks cannot reach.
    /// </summary>
    [Fact]
    public void The_landmark_bound_taken_all_at_once_is_the_one_taken_one_by_one()
    {
        var islands = NavMeshBuilder.Build(new[]
        {
            Rect(0, 0, 40, 4), Rect(0, 4, 4, 40),
            Rect(100, 0, 120, 10), Rect(200, 200, 203, 230), Rect(-50, -50, -45, -45),
        });
        var rng = new Random(4);
        foreach (var mesh in new[] { islands, CityMesh })
        {
            var landmarks = mesh.Landmarks;
            var goal = new float[NavLandmarks.Count];
            int unreached = 0;
            for (int i = 0; i < 300; i++)
            {
                int to = rng.Next(mesh.TriangleCount);
                landmarks.Fill(to, goal);
                unreached += goal.Count(float.IsPositiveInfinity);
                for (int k = 0; k < 20; k++)
                {
                    int t = rng.Next(mesh.TriangleCount);
                    Assert.Equal(landmarks.BoundEach(t, goal), landmarks.Bound(t, goal));
                }
            }
            if (mesh == islands) Assert.True(unreached > 0);
        }
    }

    /// <summary>
    /// A search taken on a few triangles at a time, over as many calls as it takes, finds what one
    /// taken at once finds: the corners, the corridor and the status, for walks that get there and
    /// for walks to a place the start cannot reach (the search then looks over all the mesh it
    /// can, and ends where it came nearest).
    /// </summary>
    [Fact]
    public void A_search_spread_over_many_calls_finds_the_path_found_at_once()
    {
        var mesh = CityMesh;
        var whole = new NavPathfinder(mesh);
        var spread = new NavPathfinder(mesh);
        var rng = new Random(21);
        var once = new List<Vector3>();
        var bit = new List<Vector3>();
        int partial = 0, complete = 0;
        for (int i = 0; i < 400 && (partial < 2 || complete < 20); i++)
        {
            var a = RandomPoint(mesh, rng);
            var b = RandomPoint(mesh, rng);
            var status = whole.FindPath(a, b, NavAreas.AllAreas, once, radius: 0.3f);
            if (status == NavPathStatus.Partial) partial++;
            else if (complete++ >= 20) continue;
            foreach (int slice in new[] { 1, 7, 300 })
            {
                Assert.True(spread.BeginPath(a, b, NavAreas.AllAreas, radius: 0.3f));
                int calls = 1;
                while (!spread.Advance(slice)) calls++;
                Assert.True(calls >= whole.Expanded / slice, $"{whole.Expanded} triangles looked at in {calls} calls of {slice}");
                Assert.Equal(status, spread.EndPath(bit));
                Assert.Equal(whole.Expanded, spread.Expanded);
                Assert.Equal(once, bit);
                Assert.Equal(whole.Corridor, spread.Corridor);
            }
        }
        Assert.True(partial >= 2 && complete >= 20, $"{partial} walks out of reach and {complete} that get there");
        // Nothing to search: said at once, and the path is invalid.
        Assert.False(spread.BeginPath(new Vector3(float.NaN), RandomPoint(mesh, rng), NavAreas.AllAreas));
        Assert.Equal(NavPathStatus.Invalid, spread.EndPath(bit));
        Assert.Empty(bit);
    }

    private static Vector3 RandomPoint(NavMesh mesh, Random rng)
    {
        while (true)
        {
            int t = rng.Next(mesh.TriangleCount);
            if (mesh.Area(t) != NavAreas.Walkable) continue;
            return mesh.Centre(t);
        }
    }
}
