using System.Numerics;
using Zorvak.Tests.Core;
using Zorvak.Host;

namespace Zorvak.Tests.Navigation;

public class NavMeshAgentTests
{
    /// <summary>
    /// A flat rectangle at height y, its corners listed clockwise when x is drawn to the right and
    /// z up the page.
    /// </summary>
    private static NavPolygon Rect(float x0, float z0, float x1, float z1, float y = 0f) =>
        new(new[] { new Vector3(x0, y, z0), new Vector3(x0, y, z1), new Vector3(x1, y, z1), new Vector3(x1, y, z0) });

    /// <summary>An L of two 3 m wide walks, 40 m each way.</summary>
    private static readonly NavMesh L = NavMeshBuilder.Build(new[] { Rect(0, 0, 40, 3), Rect(0, 3, 3, 40) });

    private static (GameHost host, NavigationSystem nav) World(NavMesh mesh)
    {
        var host = new GameHost();
        var nav = host.AddSystem(new NavigationSystem());
        // The scene is empty but has to be loaded, because Walker creates its objects in
        // host.Scene.
        host.RegisterScene(0, "walks", _ => { });
        host.LoadSceneNow(0);
        nav.Mesh = mesh;
        return (host, nav);
    }

    private static NavMeshAgent Walker(GameHost host, Vector3 at, float speed = 2f)
    {
        var o = host.Scene.CreateObject("walker", at, Vector3.Zero);
        return o.AddComponent<NavMeshAgent>(a => { a.Speed = speed; a.StoppingDistance = 0.2f; a.Acceleration = 20f; });
    }

    /// <summary>
    /// A walker moved by its body, far from the camera (in its view or not), is steered on every
    /// other frame and still walks round the corner to its destination along the way one steered
    /// every frame takes; near the camera it is steered exactly as before. One that moves its own
    /// object is steered every frame wherever it is.
    /// </summary>
    [Theory]
    [InlineData(300f, true, false, true)]
    [InlineData(300f, true, true, true)]
    [InlineData(10f, true, true, false)]
    [InlineData(300f, false, false, false)]
    public void A_walker_far_from_the_camera_is_steered_sparingly_and_still_walks_where_it_would_have(float cameraAway, bool byBody, bool inView, bool far)
    {
        var (sparing, sparingTrack, wasSparing, pace) = WalkTheL(cameraAway, byBody, inView, 150f);
        var (every, everyTrack, _, _) = WalkTheL(cameraAway, byBody, inView, 0f);
        using var _s = sparing; using var _e = every;
        float gap = Tracks.WidestGap(sparingTrack, everyTrack);
        Assert.Equal(far, wasSparing);
        if (far) Assert.True(gap < 0.3f, $"{gap} m from where it would have been");
        else Assert.Equal(0f, gap);
        // What the agent makes of its own pace holds over a longer step as well.
        Assert.InRange(pace, 1.8f, 2.2f);
        var end = sparingTrack[^1] with { Y = 0f };
        Assert.True(Vector3.Distance(end, new Vector3(38, 0, 1.5f)) < 0.6f, $"ended at {end}");
    }

    private static (GameHost host, List<Vector3> track, bool wasSparing, float pace) WalkTheL(float cameraAway, bool byBody, bool inView, float sparingDistance)
    {
        var host = new GameHost();
        if (byBody) host.AddSystem(new PhysicsSystem());
        var nav = host.AddSystem(new NavigationSystem());
        host.RegisterScene(0, "walks", s =>
        {
            if (!byBody) return;
            var ground = s.CreateObject("ground", new Vector3(20, -0.5f, 20), Vector3.Zero);
            ground.AddComponent<BoxCollider>(b => b.Size = new Vector3(60, 1, 60));
        });
        host.LoadSceneNow(0);
        nav.Mesh = L;
        var agent = Walker(host, new Vector3(1.5f, 0, 38));
        agent.SparingDistance = sparingDistance;
        RigidBody? body = null;
        if (byBody)
        {
            agent.Object.AddComponent<CapsuleCollider>(c => { c.Radius = 0.3f; c.Height = 1.8f; c.Center = new Vector3(0, 0.9f, 0); c.Friction = 0f; });
            body = agent.Object.AddComponent<RigidBody>(rb => { rb.Mass = 70f; rb.FreezeRotation = true; });
        }
        var cam = host.Scene.CreateObject("Main Camera", new Vector3(0, 2f, -cameraAway), Vector3.Zero);
        // Looking at the walk (down +Z), or away from it.
        if (!inView) cam.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var camera = cam.AddComponent<Camera>(c => c.Far = 1000f);
        var at = agent.Transform.Position;
        Assert.Equal(inView, camera.CanSee(at - Vector3.One, at + new Vector3(1, 2, 1), agent.Object.Layer));
        host.Frames(1);
        agent.SetDestination(new Vector3(38, 0, 1.5f));
        var track = new List<Vector3>();
        bool wasSparing = false;
        float pace = 0f;
        for (int i = 0; i < 2250; i++)
        {
            // The body walks the way the agent wants, as a pedestrian's legs do.
            if (body is not null) body.Velocity = new Vector3(agent.DesiredVelocity.X, body.Velocity.Y, agent.DesiredVelocity.Z);
            host.Frames(1);
            wasSparing |= agent.Sparing;
            if (i % 5 == 4) track.Add(agent.Transform.Position);
            if (i == 500) pace = agent.Velocity.Length(); // half way along the first walk
        }
        return (host, track, wasSparing, pace);
    }

    [Fact]
    public void An_agent_walks_its_object_round_the_corner_to_the_destination_and_holds_while_stopped()
    {
        var (host, _) = World(L);
        using var _h = host;
        var agent = Walker(host, new Vector3(1.5f, 0, 38));
        host.Frames(1);
        Assert.True(agent.SetDestination(new Vector3(38, 0, 1.5f)));
        // Accepting a destination only queues the path; it is there to read after the next frame.
        Assert.True(agent.PathPending);
        host.Frames(1);
        Assert.False(agent.PathPending);
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
        // The shortest way bends at the inner corner (3, 3), with two legs of about 35.03 m each,
        // so just over 70 m. The upper bound leaves room for a wider turn.
        Assert.InRange(agent.RemainingDistance, 70f, 75f);
        Assert.Equal(2f, agent.DesiredVelocity.Length(), 2);

        host.Advance(5);
        // Despite its name, walked holds the distance still to go: 5 s at 2 m/s take about 10 m
        // off the 70.
        float walked = agent.RemainingDistance;
        Assert.InRange(walked, 55f, 66f);
        Assert.True(L.FindTriangle(agent.Transform.Position, 0.5f) >= 0);

        agent.Stop();
        var held = agent.Transform.Position;
        host.Advance(2);
        Assert.Equal(Vector3.Zero, agent.DesiredVelocity);
        // A moving agent needs some room to halt: braking from 2 m/s at 20 m/s² takes 0.1 m, while
        // walking on for 2 s would cover 4 m.
        Assert.True(Vector3.Distance(held, agent.Transform.Position) < 0.3f, "a stopped agent walked on");
        agent.Resume();

        // Some 60 m remain, about 30 s at 2 m/s, so 40 s are enough to arrive and come to rest.
        host.Advance(40);
        Assert.True(Vector3.Distance(agent.Transform.Position, new Vector3(38, 0, 1.5f)) < 0.5f, $"ended at {agent.Transform.Position}");
        Assert.True(agent.RemainingDistance <= 0.25f);
        Assert.Equal(Vector3.Zero, agent.DesiredVelocity);
    }

    [Fact]
    public void A_destination_with_no_mesh_near_it_is_refused_and_the_agent_stays_at_rest()
    {
        var (host, _) = World(L);
        using var _h = host;
        var agent = Walker(host, new Vector3(1.5f, 0, 1.5f));
        host.Frames(1);
        // The first target lies 17 m from both arms of the L; the others are not finite, and must
        // be refused without upsetting the agent.
        foreach (var target in new[] { new Vector3(20, 0, 20), new Vector3(float.PositiveInfinity), new Vector3(float.NaN, 0, 0) })
        {
            Assert.False(agent.SetDestination(target));
            Assert.False(agent.PathPending);
        }
        host.Advance(1);
        Assert.Equal(Vector3.Zero, agent.DesiredVelocity);
        Assert.False(agent.HasPath);
    }

    [Fact]
    public void Two_agents_walking_at_each_other_down_a_narrow_walk_pass_without_walking_through_each_other()
    {
        var (host, _) = World(L);
        using var _h = host;
        var a = Walker(host, new Vector3(2, 0, 1.5f));
        var b = Walker(host, new Vector3(38, 0, 1.5f));
        host.Frames(1);
        a.SetDestination(new Vector3(38, 0, 1.5f));
        b.SetDestination(new Vector3(2, 0, 1.5f));
        float closest = float.MaxValue;
        // Thirty seconds at 60 frames a second, where the 36 m walk alone needs 18 s. The gap is
        // measured after every frame, so the moment of passing cannot slip between two samples.
        for (int i = 0; i < 60 * 30; i++)
        {
            host.Frames(1);
            closest = MathF.Min(closest, NavMeshAgent.FlatDistance(a.Transform.Position, b.Transform.Position));
        }
        Assert.True(closest >= 0.45f, $"they came within {closest} m");
        Assert.True(Vector3.Distance(a.Transform.Position, new Vector3(38, 0, 1.5f)) < 0.6f, $"a ended at {a.Transform.Position}");
        Assert.True(Vector3.Distance(b.Transform.Position, new Vector3(2, 0, 1.5f)) < 0.6f, $"b ended at {b.Transform.Position}");
    }

    /// <summary>
    /// offBy is measured from the edge of the walk at z = 3, so 6 starts the agent at z = 9, and
    /// below is its height, negative when under the mesh.
    /// </summary>
    [Theory]
    [InlineData(6f, 0f, true)]      // beside the walk: put back on it, then on its way
    [InlineData(6f, -60f, true)]    // fallen far below it: put back up on it
    [InlineData(120f, 0f, false)]   // nowhere near any walk: stays put, lost, and nothing breaks
    public void An_agent_off_the_mesh_is_put_back_when_the_mesh_is_near(float offBy, float below, bool putBack)
    {
        var (host, _) = World(L);
        using var _h = host;
        var agent = Walker(host, new Vector3(20, below, 3 + offBy));
        host.Frames(1);
        agent.SetDestination(new Vector3(38, 0, 1.5f));
        host.Advance(5);
        Assert.Equal(putBack, agent.IsOnNavMesh);
        if (!putBack)
        {
            Assert.Equal(Vector3.Zero, agent.DesiredVelocity);
            // Exact equality is meant: a lost agent must not move at all.
            Assert.Equal(new Vector3(20, below, 3 + offBy), agent.Transform.Position);
            return;
        }
        Assert.True(L.FindTriangle(agent.Transform.Position, 0.5f) >= 0);
        // A destination given while off the mesh may not have produced a path, so it is given
        // again if there is none. Five seconds are too short to have covered the 18 m and finished
        // already.
        if (!agent.HasPath) agent.SetDestination(new Vector3(38, 0, 1.5f));
        host.Advance(20);
        Assert.True(Vector3.Distance(agent.Transform.Position, new Vector3(38, 0, 1.5f)) < 0.5f, $"ended at {agent.Transform.Position}");
    }

    /// <summary>Draws a new destination whenever its agent wants to go nowhere, as a passer-by at rest does.</summary>
    private sealed class RestlessWalker : Component
    {
        public NavMeshAgent Agent = null!;
        public readonly Vector3[] Destinations = { new(38, 0, 1.5f), new(1.5f, 0, 38) };
        public int Drawn;

        protected internal override void OnFrame()
        {
            if (Agent.PathPending || Agent.DesiredVelocity.Length() >= 0.1f) return;
            Agent.SetDestination(Destinations[Drawn++ % 2]);
        }
    }

    /// <summary>
    /// Steered on one frame in two (far off) or in four (its body switched off, walking out of the
    /// world), a walker still takes the path it was just given on the frame it is found: until it is
    /// steered it wants to go nowhere, and a walker at rest draws another destination.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_far_walker_takes_a_path_as_soon_as_it_is_found_and_does_not_draw_another(bool bodyOff)
    {
        var host = new GameHost();
        using var _h = host;
        host.AddSystem(new PhysicsSystem());
        var nav = host.AddSystem(new NavigationSystem());
        host.RegisterScene(0, "walks", _ => { });
        host.LoadSceneNow(0);
        nav.Mesh = L;
        var agent = Walker(host, new Vector3(1.5f, 0, 20));
        agent.SparingDistance = 150f;
        var body = agent.Object.AddComponent<RigidBody>(rb => { rb.Mass = 70f; rb.FreezeRotation = true; rb.UseGravity = false; });
        body.Enabled = !bodyOff;
        host.Scene.CreateObject("Main Camera", new Vector3(0, 2f, -300f), Vector3.Zero).AddComponent<Camera>(c => c.Far = 1000f);
        var restless = agent.Object.AddComponent<RestlessWalker>(r => r.Agent = agent);
        bool sparing = false;
        for (int i = 0; i < 120; i++)
        {
            host.Frames(1);
            sparing |= agent.Sparing;
        }
        Assert.True(sparing, "the walker was never steered sparingly");
        Assert.Equal(1, restless.Drawn);
        Assert.True(agent.HasPath);
    }

    public enum MeanwhileItIs { LeftBe, SentElsewhere, Stopped, SwitchedOff }

    /// <summary>
    /// A far walker's path is searched a few triangles a frame and handed over when the search is
    /// done: the path it would have been given at once, from where it asked. A near agent asking on
    /// the same frame has its path on that frame. Sent elsewhere meanwhile, the far one is given the
    /// way to where it was sent last; stopped, it waits for its path until it walks again, as one
    /// stopped before its search came up does; switched off, it is given none.
    /// </summary>
    [Theory]
    [InlineData(MeanwhileItIs.LeftBe)]
    [InlineData(MeanwhileItIs.SentElsewhere)]
    [InlineData(MeanwhileItIs.Stopped)]
    [InlineData(MeanwhileItIs.SwitchedOff)]
    public void A_far_walkers_path_is_searched_over_several_frames_and_a_near_agents_on_the_frame_it_asks(MeanwhileItIs meanwhile)
    {
        // Small steps of a few metres each: the L's walks cut across into a staircase of triangles.
        var steps = new List<NavPolygon>();
        for (int k = 0; k < 20; k++) steps.Add(Rect(k * 2f, 0, k * 2f + 2f, 3));
        var mesh = NavMeshBuilder.Build(steps);
        var (host, nav) = World(mesh);
        using var _h = host;
        nav.FarSearchTriangles = 2;
        host.Scene.CreateObject("Main Camera", new Vector3(0, 2f, 1.5f), Vector3.Zero).AddComponent<Camera>(c => c.Far = 1000f);
        var far = Walker(host, new Vector3(36, 0, 1.5f));
        far.SparingDistance = 20f;
        far.Object.AddComponent<RigidBody>(rb => rb.UseGravity = false);
        var near = Walker(host, new Vector3(2, 0, 1.5f));
        host.Frames(1);
        var start = far.Transform.Position;
        Assert.True(far.SetDestination(new Vector3(1, 0, 1.5f)));
        Assert.True(near.SetDestination(new Vector3(39, 0, 1.5f)));
        host.Frames(1);
        Assert.True(near.HasPath);
        Assert.True(far.PathPending);

        var finder = new NavPathfinder(mesh);
        var expected = new List<Vector3>();
        var to = new Vector3(1, 0, 1.5f);
        switch (meanwhile)
        {
            case MeanwhileItIs.SentElsewhere:
                to = new Vector3(20, 0, 1.5f);
                far.SetDestination(to);
                break;
            case MeanwhileItIs.Stopped:
                far.Stop();
                host.Frames(30);
                Assert.True(far.PathPending);
                Assert.Equal(1, nav.PendingPaths);
                far.Resume();
                break;
            case MeanwhileItIs.SwitchedOff:
                far.Enabled = false;
                host.Frames(30);
                Assert.False(far.PathPending);
                Assert.False(far.HasPath);
                Assert.Equal(0, nav.PendingPaths);
                return;
        }
        // A body that does not move keeps the walker where it asked (or was when sent on).
        finder.FindPath(start, to, far.AreaMask, expected, far.Radius);
        int frames = 0;
        while (far.PathPending && frames < 200) { host.Frames(1); frames++; }
        Assert.False(far.PathPending);
        Assert.True(frames >= 3, $"found in {frames} frames");
        Assert.Equal(NavPathStatus.Complete, far.PathStatus);
        Assert.Equal(expected, far.Corners);
        Assert.Equal(0, nav.PendingPaths);
    }

    [Fact]
    public void A_walker_a_hair_past_the_meshs_edge_keeps_its_path_and_walks_on_to_its_destination()
    {
        var (host, _) = World(L);
        using var _h = host;
        var agent = Walker(host, new Vector3(1.5f, 0, 38));
        host.Frames(1);
        agent.SetDestination(new Vector3(38, 0, 1.5f));
        host.Advance(3);
        Assert.True(agent.HasPath);
        // Beside the first walk (x from 0 to 3), just outside its edge.
        var at = agent.Transform.Position;
        agent.Transform.Position = at with { X = -0.2f };
        host.Frames(1);
        Assert.True(agent.IsOnNavMesh);
        Assert.False(agent.PathPending, "a walker a hair off the edge asked for a new path");
        Assert.True(agent.DesiredVelocity.Length() > 1.5f);

        host.Advance(40);
        Assert.True(Vector3.Distance(agent.Transform.Position, new Vector3(38, 0, 1.5f)) < 0.5f, $"ended at {agent.Transform.Position}");
    }
}
