using System.Numerics;
using Zorvak.Game.Core;
using Zorvak.Game.Props;
using Zorvak.Host;
using Zorvak.Tests.Physics;

namespace Zorvak.Tests.Props;

public class WorldEffectsTests
{
    private static float AngleDelta(float a, float b) => MathF.Abs(((a - b) % 360f + 540f) % 360f - 180f);

    [Theory]
    [InlineData(null, 1.0, 50f)]
    [InlineData(null, 9.0, 90f)]   // 450 degrees: once round and a quarter more
    [InlineData(-30f, 1.0, 330f)]
    [InlineData(0f, 2.0, 0f)]
    public void A_spinning_object_turns_at_its_speed_upright_whatever_rotation_the_scene_gave_it(float? speed, double seconds, float expectedYaw)
    {
        SceneObject o = null!;
        using var host = PhysicsWorld.Make(s =>
        {
            o = s.CreateObject("sign", new Vector3(5, 1, 5), new Vector3(20, 70, 10));
            o.AddComponent<Miss_check_rotate>(m => { if (speed is { } v) m.spin_speed = v; });
        });
        host.Frames(1, 0); // the start step, no time yet
        host.Advance(seconds);
        var e = o.Transform.EulerAngles;
        Assert.True(AngleDelta(e.Y, expectedYaw) < 0.5f, $"yaw {e.Y}, expected {expectedYaw}");
        Assert.True(AngleDelta(e.X, 0) < 0.01f && AngleDelta(e.Z, 0) < 0.01f, $"tilted {e}");
    }

    [Fact]
    public void The_start_fade_waits_a_tenth_then_clears_at_six_tenths_a_second_and_goes_at_two_seconds()
    {
        SceneObject fade = null!;
        using var host = PhysicsWorld.Make(s =>
        {
            fade = s.CreateObject("blackout_display");
            fade.AddComponent<Image>(i => i.Color = new Color(0.1f, 0.05f, 0f, 1f));
            fade.AddComponent<blackout_display>();
        });
        var image = fade.GetComponent<Image>()!;
        host.Frames(1, 0);
        host.Advance(0.08);
        Assert.Equal(1f, image.Color.A);
        host.Advance(0.92); // one second in: 0.9 s of fading
        Assert.InRange(image.Color.A, 0.44f, 0.48f);
        Assert.Equal(new Color(0.1f, 0.05f, 0f), image.Color with { A = 1f });
        host.Advance(0.8);
        Assert.Equal(0f, image.Color.A); // clear after about 1.77 s, never below zero
        Assert.True(fade.IsAlive);
        host.Advance(0.25);
        Assert.False(fade.IsAlive);
    }

    [Fact]
    public void The_camera_takes_the_layer_distances_at_start_and_a_change_in_the_next_frame()
    {
        SceneObject cam = null!, lamp = null!;
        var mb = new MeshBuilder();
        mb.AddBox(Vector3.Zero, Vector3.One, Color.White);
        var mesh = mb.ToMesh("unit");
        using var host = PhysicsWorld.Make(s =>
        {
            cam = s.CreateObject("Main Camera");
            cam.AddComponent<Camera>();
            cam.AddComponent<Layer_Distance>(l => l.distances[9] = 80f);
            lamp = s.CreateObject("lamp", new Vector3(0, 0, 100), Vector3.Zero);
            lamp.Layer = 9;
            lamp.AddComponent<MeshRenderer>(r => r.Mesh = mesh);
        });
        host.Frames(1);
        var camera = cam.GetComponent<Camera>()!;
        var renderer = lamp.GetComponent<MeshRenderer>()!;
        Assert.Equal(80f, camera.LayerCullDistances[9]);
        Assert.Equal(0f, camera.LayerCullDistances[0]);
        Assert.False(renderer.IsVisible);

        lamp.Layer = 0; // the default layer draws to the far plane
        Assert.True(renderer.IsVisible);
        lamp.Layer = 9;
        cam.GetComponent<Layer_Distance>()!.distances[9] = 120f;
        host.Frames(1);
        Assert.Equal(120f, camera.LayerCullDistances[9]);
        Assert.True(renderer.IsVisible);
    }

    [Fact]
    public void An_object_hangs_under_the_parent_found_by_name_where_it_stands_and_stays_put_without_one()
    {
        SceneObject child = null!, lost = null!, loop = null!, parent = null!;
        using var host = PhysicsWorld.Make(s =>
        {
            parent = s.CreateObject("PlayerCar", new Vector3(10, 0, 0), new Vector3(0, 90, 0));
            child = s.CreateObject("exhaust", new Vector3(12, 1, 3), new Vector3(0, 45, 0));
            child.AddComponent<Parent_to_Object>(p => p.Parent_name = "PlayerCar");
            lost = s.CreateObject("lost", new Vector3(1, 2, 3), Vector3.Zero);
            lost.AddComponent<Parent_to_Object>(p => p.Parent_name = "NoSuchObject");
            loop = s.CreateObject("loop");
            loop.CreateChild("loop_child");
            loop.AddComponent<Parent_to_Object>(p => p.Parent_name = "loop_child");
        });
        host.Frames(1);
        Assert.Same(parent, child.Parent);
        Assert.True(Vector3.Distance(new Vector3(12, 1, 3), child.Transform.Position) < 1e-4f);
        Assert.True(AngleDelta(child.Transform.EulerAngles.Y, 45f) < 0.01f);
        parent.Transform.Position += new Vector3(0, 0, 5);
        Assert.True(Vector3.Distance(new Vector3(12, 1, 8), child.Transform.Position) < 1e-4f);

        Assert.Null(lost.Parent);
        Assert.Equal(new Vector3(1, 2, 3), lost.Transform.Position);
        Assert.Null(loop.Parent);
    }

    [Fact]
    public void The_exhaust_follows_getting_in_and_out_at_most_three_tenths_of_a_second_late()
    {
        SceneObject smoke = null!;
        using var host = PhysicsWorld.Make(s =>
        {
            smoke = s.CreateObject("normalExhaustGas1");
            smoke.AddComponent<ParticleSystem>();
            smoke.SetActive(false);
            s.CreateObject("PlayerCar").AddComponent<Exhaust_Gas_control>(e => e.normalExhaustGas1 = smoke);
        });
        var shared = SharedState.Of(host);
        host.Frames(1);
        var lags = new List<double>();
        // Switches at different points between two looks.
        foreach (double wait in new[] { 0.0, 0.07, 0.13, 0.21, 0.26 })
        {
            host.Advance(wait);
            bool driving = !shared.driving;
            shared.driving = driving;
            double at = host.Time.Now;
            while (smoke.ActiveSelf != driving && host.Time.Now - at < 1.0) host.Frames(1, 0.01);
            Assert.Equal(driving, smoke.ActiveSelf);
            lags.Add(host.Time.Now - at);
        }
        Assert.All(lags, lag => Assert.InRange(lag, 0.0, 0.3 + 0.011));
        Assert.True(lags.Max() - lags.Min() > 0.1, $"the lag did not depend on when the switch came: {string.Join(", ", lags)}");
    }

    [Theory]
    [InlineData(30f, true)]
    [InlineData(51.9f, true)]
    [InlineData(52f, false)]
    [InlineData(80f, false)]
    public void A_fountain_runs_only_while_the_camera_is_nearer_than_52(float distance, bool running)
    {
        SceneObject camera = null!, jet = null!;
        using var host = PhysicsWorld.Make(s =>
        {
            jet = s.CreateObject("fountain_spray", new Vector3(10, 2, 10), Vector3.Zero);
            jet.AddComponent<ParticleSystem>(p => p.PlayOnStart = false);
            camera = s.CreateObject("Main Camera", new Vector3(10, 2, 10 + 30f), Vector3.Zero);
            jet.AddComponent<fountain_distance>(d => d.main_camera = camera);
        });
        host.AddSystem(new ParticleSimulation());
        var particles = jet.GetComponent<ParticleSystem>()!;
        host.Frames(1);
        host.Advance(1.9);
        Assert.False(particles.IsPlaying); // nothing before the first look at 2 s
        host.Advance(0.2);
        Assert.True(particles.IsPlaying);
        Assert.NotEmpty(particles.Particles);

        camera.Transform.Position = new Vector3(10 + distance, 2, 10);
        host.Advance(2.0);
        Assert.Equal(running, particles.IsPlaying);
        // Stopped water finishes falling, and then the fountain draws nothing.
        host.Advance(3.0);
        Assert.Equal(running, particles.Particles.Count > 0);
    }
}
