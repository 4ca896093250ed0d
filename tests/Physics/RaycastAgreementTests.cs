using System.Numerics;
using Zorvak.Host;
using Zorvak.Scenes;
using Zorvak.Scenes.Game;
using Zorvak.Tests.GameCore;

namespace Zorvak.Tests.Physics;

/// <summary>
/// Rays look through the physics' own grids of static and moving shapes rather than the world's
/// tree. In the running city (traffic driving, people walking and resting, the player's car
/// taken somewhere else now and then), every ray must find what the tree finds: the same thing,
/// at the same distance. A grid left stale after something moved, came or went shows up here;
/// so do rays cast several at once that find other than each would alone.
/// </summary>
public class RaycastAgreementTests
{
    /// <summary>What a ray straight down at (x, z) from 5 m up finds first, or null.</summary>
    private static string? Down(PhysicsSystem physics, float x, float z)
    {
        bool hit = physics.Raycast(new Vector3(x, 5f, z), -Vector3.UnitY, 10f, ~0, out var h);
        physics.RaysThroughWorldTree = true;
        bool tree = physics.Raycast(new Vector3(x, 5f, z), -Vector3.UnitY, 10f, ~0, out var t);
        physics.RaysThroughWorldTree = false;
        Assert.Equal(tree, hit);
        if (hit) { Assert.Equal(t.Collider, h.Collider); Assert.Equal(t.Distance, h.Distance, 4); }
        return hit ? h.Object.Name : null;
    }

    [Theory]
    [InlineData("a resting body put elsewhere by hand")]
    [InlineData("a standing collider moved by code")]
    [InlineData("a collider added, then switched off")]
    [InlineData("a body falling in the world's step")]
    public void A_ray_finds_a_thing_where_it_is_now_not_where_it_was(string change)
    {
        SceneObject thing = null!;
        using var host = PhysicsWorld.Make(s =>
        {
            PhysicsWorld.Ground(s, 80f);
            thing = s.CreateObject("thing", new Vector3(0, 0.5f, 0), Vector3.Zero);
            if (change != "a standing collider moved by code") thing.AddComponent<RigidBody>(rb => rb.Mass = 5f);
            thing.AddComponent<BoxCollider>(b => b.Size = Vector3.One);
        });
        var physics = PhysicsSystem.Of(host)!;
        host.Advance(2); // settled (and asleep, for the body)
        Assert.Equal("thing", Down(physics, 0, 0));
        switch (change)
        {
            case "a resting body put elsewhere by hand":
            case "a standing collider moved by code":
                thing.Transform.Position = new Vector3(25, 0.5f, 0); // a few cells of the grids away
                host.Frames(2);
                Assert.Equal("thing", Down(physics, 25, 0));
                Assert.Equal("ground", Down(physics, 0, 0));
                break;
            case "a collider added, then switched off":
                var post = host.Scene.CreateObject("post", new Vector3(-25, 1f, 0), Vector3.Zero);
                var box = post.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.3f, 2f, 0.3f));
                Assert.Equal("post", Down(physics, -25, 0)); // before any step: the ray brings the shapes up to date
                box.Enabled = false;
                Assert.Equal("ground", Down(physics, -25, 0));
                break;
            default:
                thing.Transform.Position = new Vector3(0, 4f, 0);
                host.Frames(1);
                float before = physics.Raycast(new Vector3(0, 5f, 0), -Vector3.UnitY, 10f, ~0, out var h0) ? h0.Distance : -1f;
                host.Frames(10);
                Assert.True(physics.Raycast(new Vector3(0, 5f, 0), -Vector3.UnitY, 10f, ~0, out var h1));
                Assert.Equal("thing", h1.Object.Name);
                Assert.True(h1.Distance > before + 0.15f, $"falling: {before} then {h1.Distance}");
                Assert.Equal("thing", Down(physics, 0, 0));
                break;
        }
    }

    [Fact]
    public void A_ray_finds_a_long_body_turned_by_hand_before_the_next_step()
    {
        SceneObject beam = null!, other = null!;
        using var host = PhysicsWorld.Make(s =>
        {
            PhysicsWorld.Ground(s, 80f);
            beam = s.CreateObject("beam", new Vector3(0, 0.5f, 0), Vector3.Zero);
            beam.AddComponent<RigidBody>(rb => rb.Mass = 50f);
            beam.AddComponent<BoxCollider>(b => b.Size = new Vector3(1f, 1f, 30f));
            other = s.CreateObject("other", new Vector3(30, 0.5f, 0), Vector3.Zero);
            other.AddComponent<RigidBody>(rb => rb.Mass = 5f);
            other.AddComponent<BoxCollider>(b => b.Size = Vector3.One);
        });
        var physics = PhysicsSystem.Of(host)!;
        host.Advance(2);
        Assert.Equal("beam", Down(physics, 0, 12));
        Assert.Equal("ground", Down(physics, 12, 0));

        // Turned a quarter round: its ends now lie along X, several cells of the grids away.
        beam.GetComponent<RigidBody>()!.MoveRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2));
        Assert.Equal("beam", Down(physics, 12, 0));
        Assert.Equal("ground", Down(physics, 0, 12));
        // Turned back after a ray has looked, and the other one moved by the world's step.
        beam.GetComponent<RigidBody>()!.MoveRotation(Quaternion.Identity);
        Assert.Equal("beam", Down(physics, 0, 12));
        Assert.Equal("ground", Down(physics, 12, 0));
        other.Transform.Position = new Vector3(-12f, 0.5f, -12f);
        host.Frames(1);
        Assert.Equal("other", Down(physics, -12, -12));
        Assert.Equal("ground", Down(physics, 30, 0));
    }

    [Fact]
    public void Rays_cast_together_each_find_what_they_find_alone_when_one_of_them_cannot_be_cast()
    {
        using var host = PhysicsWorld.Make(s => PhysicsWorld.Ground(s, 80f));
        var physics = PhysicsSystem.Of(host)!;
        host.Advance(0.1);
        var origins = new[] { new Vector3(0, 5, 0), new Vector3(float.NaN, 5, 0), new Vector3(3, 5, float.PositiveInfinity), new Vector3(3, 5, 0) };
        var hits = new RaycastHit[4];
        int along = physics.RaycastAlong(origins, -Vector3.UnitY, 10f, ~0, hits);
        for (int i = 0; i < origins.Length; i++)
        {
            bool alone = physics.Raycast(origins[i], -Vector3.UnitY, 10f, ~0, out var hit);
            Assert.Equal(alone, (along & (1 << i)) != 0);
            Assert.Equal(hit.Collider, hits[i].Collider);
            Assert.Equal(hit.Distance, hits[i].Distance);
        }
        Assert.Equal(0b1001, along);
    }

    /// <summary>
    /// Rays cast again through a memo (a car standing in a queue) are answered without casting
    /// only while nothing in the cells they cross came, went or moved near them: after each change
    /// the memo's answer is what a fresh cast finds, and a change to the one body the rays look past
    /// (the car's own), or a move that stays clear of the rays, is no reason to cast again.
    /// </summary>
    [Theory]
    [InlineData("nothing", true)]
    [InlineData("the looker's own body moved", true)]
    [InlineData("the thing ahead moved by hand", false)]
    [InlineData("the thing ahead pushed along by the world", false)]
    [InlineData("the thing ahead turned on the spot", false)]
    [InlineData("the thing ahead switched off", false)]
    [InlineData("a body put in the way", false)]
    [InlineData("a standing collider put in the way", false)]
    [InlineData("something beside the rays moved, clear of them", true)]
    [InlineData("something beside the rays moved into their way", false)]
    [InlineData("something in the way moved out of it", false)]
    public void Rays_cast_again_through_a_memo_find_what_a_fresh_cast_finds(string change, bool answeredUncast)
    {
        SceneObject looker = null!, ahead = null!, spare = null!, beside = null!;
        // In the rays' cells, off to the side of them; or in the way of the right-hand ray, short of the capsule.
        var besideAt = change == "something in the way moved out of it" ? new Vector3(0.9f, 0.5f, 7f) : new Vector3(3.5f, 0.5f, 10f);
        using var host = PhysicsWorld.Make(s =>
        {
            PhysicsWorld.Ground(s, 80f);
            looker = s.CreateObject("looker", new Vector3(0, 0.8f, 0), Vector3.Zero);
            looker.AddComponent<RigidBody>(rb => rb.IsKinematic = true);
            looker.AddComponent<BoxCollider>(b => b.Size = new Vector3(1.6f, 1.4f, 4f));
            // A walker's capsule standing up in the lane, 9 m on; another off to the side.
            ahead = s.CreateObject("ahead", new Vector3(0.3f, 1f, 11f), Vector3.Zero);
            ahead.AddComponent<RigidBody>(rb => { rb.Mass = 70f; rb.FreezeRotation = true; });
            ahead.AddComponent<CapsuleCollider>(c => { c.Radius = 0.3f; c.Height = 1.8f; });
            spare = s.CreateObject("spare", new Vector3(30f, 0.5f, 30f), Vector3.Zero);
            spare.AddComponent<RigidBody>(rb => rb.Mass = 5f);
            spare.AddComponent<BoxCollider>(b => b.Size = Vector3.One);
            beside = s.CreateObject("beside", besideAt, Vector3.Zero);
            beside.AddComponent<RigidBody>(rb => rb.Mass = 5f);
            beside.AddComponent<BoxCollider>(b => b.Size = Vector3.One);
        });
        var physics = PhysicsSystem.Of(host)!;
        host.Advance(2); // settled
        var own = looker.GetComponent<RigidBody>()!;
        var origins = new[] { new Vector3(-0.8f, 0.8f, 2.1f), new Vector3(0, 0.8f, 2.1f), new Vector3(0.8f, 0.8f, 2.1f) };
        var memo = new RayMemo();
        var hits = new RaycastHit[3];
        var fresh = new RaycastHit[3];
        int Cast() => physics.RaycastAlong(origins, Vector3.UnitZ, 16f, ~0, hits, own, memo);
        int first = Cast();
        Assert.Equal(first, Cast());
        Assert.Equal(1, memo.Reused);
        Assert.True(first != 0 && hits.Any(h => h.Collider?.Object == ahead), "the rays should meet the capsule ahead");

        switch (change)
        {
            case "nothing": host.Frames(3); break;
            case "the looker's own body moved": looker.Transform.Position += new Vector3(0, 0, 0.5f); host.Frames(1); break;
            case "the thing ahead moved by hand": ahead.Transform.Position += new Vector3(0, 0, 2f); host.Frames(1); break;
            case "the thing ahead pushed along by the world": ahead.GetComponent<RigidBody>()!.Velocity = new Vector3(0, 0, -1f); host.Frames(1); break;
            case "the thing ahead turned on the spot":
                // Turned between steps, as a walker does in its own step: the next look comes before the world's step.
                ahead.GetComponent<RigidBody>()!.MoveRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f));
                break;
            case "the thing ahead switched off": ahead.GetComponent<CapsuleCollider>()!.Enabled = false; break;
            case "a body put in the way": spare.Transform.Position = new Vector3(0, 0.5f, 6f); host.Frames(1); break;
            // All three stay in the cells they were in: only how near the rays they are tells.
            case "something beside the rays moved, clear of them": beside.Transform.Position = besideAt + new Vector3(0.5f, 0, 2f); host.Frames(1); break;
            case "something beside the rays moved into their way": beside.Transform.Position = new Vector3(0.8f, 0.5f, 10f); host.Frames(1); break;
            case "something in the way moved out of it": beside.Transform.Position = new Vector3(3.5f, 0.5f, 7f); host.Frames(1); break;
            default:
                var post = host.Scene.CreateObject("post", new Vector3(0.8f, 1f, 5f), Vector3.Zero);
                post.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.3f, 2f, 0.3f));
                break;
        }
        long reusedBefore = memo.Reused;
        int again = Cast();
        Assert.Equal(answeredUncast, memo.Reused > reusedBefore);
        int anew = physics.RaycastAlong(origins, Vector3.UnitZ, 16f, ~0, fresh, own);
        Assert.Equal(anew, again);
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(fresh[i].Collider, hits[i].Collider);
            Assert.Equal(BitConverter.SingleToInt32Bits(fresh[i].Distance), BitConverter.SingleToInt32Bits(hits[i].Distance));
            Assert.Equal(fresh[i].Point, hits[i].Point);
            Assert.Equal(fresh[i].Normal, hits[i].Normal);
        }
        // And what is kept after the change is good for the next cast again.
        long reusedThen = memo.Reused;
        Assert.Equal(again, Cast());
        Assert.Equal(reusedThen + 1, memo.Reused);
    }

    /// <summary>The city with 120 cars and 120 people asked for, the player seated in the car.</summary>
    private static GameSceneFixture CrowdedCityFromTheCar()
    {
        var f = new GameSceneFixture(beforeLoad: h =>
        {
            GameSettings.Of(h).Set("traffic", "120");
            GameSettings.Of(h).Set("pedestrians", "120");
        });
        GameScene.SeatPlayerInCar(f.Host);
        return f;
    }

    /// <summary>
    /// In the running city (cars queueing and driving off, people walking past and leaving the
    /// physics world far off, the player's car put elsewhere), rays cast again and again through
    /// memos from where the standing cars stand find, bit for bit, what a fresh cast finds.
    /// </summary>
    [Fact]
    public void Rays_cast_again_through_memos_in_the_running_city_find_what_fresh_casts_find()
    {
        using var f = CrowdedCityFromTheCar();
        var physics = PhysicsSystem.Of(f.Host)!;
        var memos = new Dictionary<TrafficCar, RayMemo>();
        var origins = new Vector3[3];
        var hits = new RaycastHit[3];
        var fresh = new RaycastHit[3];
        var mismatches = new List<string>();
        long looks = 0;
        for (int frame = 0; frame < 600; frame++)
        {
            f.Host.Frames(1);
            if (frame == 300) f.Car.Transform.Position += new Vector3(30f, 0, 0);
            foreach (var car in f.Scene.FindComponents<TrafficCar>())
            {
                if (!car.IsActiveAndEnabled || car.Speed > 0f) continue;
                var body = car.Object.GetComponent<RigidBody>();
                var fwd = car.Transform.Forward;
                var across = new Vector3(fwd.Z, 0, -fwd.X) * car.HalfWidth;
                var front = car.Transform.Position + Vector3.UnitY * car.ProbeHeight + fwd * (car.Length / 2f + 0.1f);
                for (int side = -1; side <= 1; side++) origins[side + 1] = front + across * side;
                if (!memos.TryGetValue(car, out var memo)) memos[car] = memo = new RayMemo();
                int kept = physics.RaycastAlong(origins, fwd, 12f, ~0, hits, body, memo);
                int anew = physics.RaycastAlong(origins, fwd, 12f, ~0, fresh, body);
                looks++;
                for (int i = 0; i < 3; i++)
                    if (((kept ^ anew) & (1 << i)) != 0 || hits[i].Collider != fresh[i].Collider
                        || BitConverter.SingleToInt32Bits(hits[i].Distance) != BitConverter.SingleToInt32Bits(fresh[i].Distance) || hits[i].Normal != fresh[i].Normal)
                        mismatches.Add($"frame {frame}, {car.Object.Name} ray {i}: kept {hits[i].Collider?.Object.Name} {hits[i].Distance}, fresh {fresh[i].Collider?.Object.Name} {fresh[i].Distance}");
            }
        }
        long reused = memos.Values.Sum(m => m.Reused);
        Assert.True(reused > looks / 10, $"{reused} of {looks} looks answered from the memo: the standing cars should find the same thing again");
        Assert.True(mismatches.Count == 0, string.Join("\n", mismatches.Take(10)));
    }

    /// <summary>
    /// After a step only the bodies the world had awake are looked over, and a body that comes or
    /// goes (a far walker leaving the physics world, a car brought back from the pool) has only its
    /// own shapes taken out and put in: frame after frame of a crowded city, every shape that moves
    /// must be in the grid exactly once, in the cells it lies in, and none of a body gone.
    /// </summary>
    [Fact]
    public void Every_moving_shape_is_in_the_rays_grid_once_and_in_its_cells_as_the_city_runs()
    {
        using var f = CrowdedCityFromTheCar();
        var physics = PhysicsSystem.Of(f.Host)!;
        var people = f.Scene.FindComponents<ThirdPersonCharacter>().ToList();
        for (int frame = 0; frame < 600; frame++)
        {
            f.Host.Frames(1);
            if (frame == 200) f.Car.Transform.Position += new Vector3(30f, 0, 0);
            if (frame == 300 && people.FirstOrDefault(p => p.Object.IsAlive) is { } someone)
                someone.Transform.Position += new Vector3(0, 0, 20f); // a walker, maybe asleep, put elsewhere
            Assert.Null(physics.StrayMovingShape());
        }
    }

    [Fact]
    public void Rays_in_the_running_city_find_what_the_worlds_tree_finds()
    {
        using var f = new GameSceneFixture();
        GameScene.SeatPlayerInCar(f.Host);
        var physics = PhysicsSystem.Of(f.Host)!;
        var rng = new Random(5);
        var bodies = f.Scene.FindComponents<RigidBody>().Select(b => b.Object).ToList();
        int rays = 0, hits = 0, alongHits = 0;
        var together = new RaycastHit[3];
        var origins = new Vector3[3];
        var mismatches = new List<string>();
        for (int frame = 0; frame < 300; frame++)
        {
            f.Host.Frames(1);
            if (frame == 150) f.Car.Transform.Position += new Vector3(30f, 0, 0); // a body moved by hand
            // Rays about things that move (cars, people) and about the player: down, along, across.
            bodies.RemoveAll(o => !o.IsAlive);
            if (frame % 50 == 0) bodies = f.Scene.FindComponents<RigidBody>().Select(b => b.Object).ToList();
            for (int i = 0; i < 12 && bodies.Count > 0; i++)
            {
                var near = bodies[rng.Next(bodies.Count)].Transform.Position;
                var origin = near + new Vector3((float)rng.NextDouble() * 6f - 3f, (float)rng.NextDouble() * 2.5f, (float)rng.NextDouble() * 6f - 3f);
                var dir = i % 3 == 0 ? -Vector3.UnitY : new Vector3((float)rng.NextDouble() * 2f - 1f, (float)rng.NextDouble() * 0.6f - 0.3f, (float)rng.NextDouble() * 2f - 1f);
                float length = i % 3 == 0 ? 0.5f + (float)rng.NextDouble() * 3f : 1f + (float)rng.NextDouble() * 30f;
                int mask = i % 4 == 0 ? 1 << GameScenePhysics.DefaultLayer : ~0;
                physics.RaysThroughWorldTree = false;
                bool a = physics.Raycast(origin, dir, length, mask, out var ha);
                physics.RaysThroughWorldTree = true;
                bool b = physics.Raycast(origin, dir, length, mask, out var hb);
                physics.RaysThroughWorldTree = false;
                rays++;
                if (a) hits++;
                // The same ray with one on either side of it, cast together: each finds what it finds alone.
                var side = Vector3.Normalize(Vector3.Cross(dir, Vector3.UnitY) + new Vector3(1e-3f, 0, 0)) * 0.8f;
                origins[0] = origin - side; origins[1] = origin; origins[2] = origin + side;
                int along = physics.RaycastAlong(origins, dir, length, mask, together);
                for (int k = 0; k < 3; k++)
                {
                    bool alone = physics.Raycast(origins[k], dir, length, mask, out var hk);
                    bool with = (along & (1 << k)) != 0;
                    if (alone != with || (alone && (together[k].Collider != hk.Collider || MathF.Abs(together[k].Distance - hk.Distance) > 1e-5f)))
                        mismatches.Add($"frame {frame}: ray {k} of three {with} {together[k].Distance} {together[k].Collider?.Object.Name}, alone {alone} {hk.Distance} {hk.Collider?.Object.Name}");
                    if (alone) alongHits++;
                }
                if (a != b || (a && (MathF.Abs(ha.Distance - hb.Distance) > 1e-4f || (ha.Collider != hb.Collider && Vector3.Distance(ha.Normal, hb.Normal) > 1e-3f))))
                    mismatches.Add($"frame {frame}: grid {a} {ha.Distance} {ha.Collider?.Object.Name}, tree {b} {hb.Distance} {hb.Collider?.Object.Name}");
            }
        }
        Assert.True(hits > rays / 10, $"{hits} hits of {rays} rays: the rays should meet the city");
        Assert.True(alongHits > rays / 5, $"{alongHits} hits of {3 * rays} rays cast three together");
        Assert.True(mismatches.Count == 0, string.Join("\n", mismatches.Take(10)));
    }
}
