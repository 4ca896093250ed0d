using System.Numerics;
using Zorvak.Host;
using Zorvak.Scenes;

namespace Zorvak.Tests.Desktop;

/// <summary>What the renderer is told to draw: the headless frustum test, particles and the audio mix.</summary>
public class VisibilityTests
{
    private static (GameHost Host, Camera Cam, MeshRenderer Box) World(Action<Camera>? setCamera = null)
    {
        var host = GameBootstrap.CreateHost();
        host.Platform.ScreenWidth = 1600; host.Platform.ScreenHeight = 900;
        Camera cam = null!; MeshRenderer box = null!;
        host.RegisterScene(90, "v", s =>
        {
            cam = s.CreateObject("Main Camera", Vector3.Zero, Vector3.Zero).AddComponent<Camera>(c => { c.FieldOfView = 60; c.Near = 0.3f; c.Far = 200; setCamera?.Invoke(c); });
            var mb = new MeshBuilder();
            mb.AddBox(Vector3.Zero, Vector3.One, Color.White);
            box = s.CreateObject("box").AddComponent<MeshRenderer>(r => { r.Mesh = mb.ToMesh("box"); r.Material = new Material("m", Color.White); });
        });
        host.LoadSceneNow(90);
        return (host, cam, box);
    }

    public static TheoryData<string, Vector3, int, bool> Placements => new()
    {
        // a unit box at this position, on this layer: seen by a camera at the origin looking down +Z?
        { "straight ahead", new(0, 0, 10), 0, true },
        { "behind", new(0, 0, -10), 0, false },
        { "beside the near plane, still touching it", new(0, 0, 0.5f), 0, true },
        { "past the far plane", new(0, 0, 202), 0, false },
        { "inside the far plane by its size", new(0, 0, 200.3f), 0, true },
        { "right, inside the wide 16:9 view only", new(10, 0, 10), 0, true },  // half-width 10.26 at 16:9, 7.7 at 4:3
        { "right, just outside the view", new(12, 0, 10), 0, false },
        { "far right, outside the view", new(14, 0, 6), 0, false },
        { "above, outside the 60° height", new(0, 8, 10), 0, false },
        { "left at the edge", new(-10.6f, 0, 10), 0, true },
        { "layer 3 beyond its 50 m cull distance", new(0, 0, 60), 3, false },
        { "layer 3 within it", new(0, 0, 40), 3, true },
        { "layer 4 has no limit of its own", new(0, 0, 150), 4, true },
    };

    [Theory, MemberData(nameof(Placements))]
    public void Camera_sees_what_is_in_its_frustum_and_within_the_layer_distance(string what, Vector3 at, int layer, bool seen)
    {
        var (host, cam, box) = World(c => c.LayerCullDistances[3] = 50);
        using var _ = host;
        box.Object.Layer = layer;
        box.Transform.Position = at;
        Assert.True(seen == box.IsVisible, what);
        var (min, max) = box.WorldBounds();
        Assert.Equal(seen, cam.CanSee(min, max, layer));
    }

    [Fact]
    public void Turning_the_camera_turns_what_it_sees()
    {
        var (host, cam, box) = World();
        using var _ = host;
        box.Transform.Position = new Vector3(10, 0, 0);
        Assert.False(box.IsVisible);
        cam.Transform.LocalEulerAngles = new Vector3(0, 90, 0); // a turn about Y takes +Z towards +X
        Assert.True(box.IsVisible);
        box.Object.SetActive(false);
        Assert.False(box.IsVisible);
    }

    [Fact]
    public void Particles_play_stop_and_die_with_game_time()
    {
        using var host = GameBootstrap.CreateHost();
        ParticleSystem ps = null!;
        host.RegisterScene(90, "p", s => ps = s.CreateObject("spray").AddComponent<ParticleSystem>(p => { p.EmissionRate = 50; p.Lifetime = 1; p.PlayOnStart = false; }));
        host.LoadSceneNow(90);
        host.Advance(0.5);
        Assert.False(ps.IsPlaying);
        Assert.Empty(ps.Particles);

        ps.Play();
        host.Advance(1.0);
        Assert.True(ps.IsPlaying);
        Assert.InRange(ps.Particles.Count, 30, 60); // 50 a second living about a second each
        ps.Stop();
        host.Advance(1.3);
        Assert.False(ps.IsPlaying);
        Assert.Empty(ps.Particles);                // stopped: the live ones finish, no new ones

        ps.Burst(10);
        host.Time.Scale = 0;                      // paused: the spray freezes
        host.Frames(25);                          // (Advance counts game time, which a pause stops)
        Assert.Equal(10, ps.Particles.Count);
        host.Time.Scale = 1;
        ps.Loop = false; ps.Duration = 0.4f; ps.Play();
        host.Advance(0.6);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void A_run_that_draws_nothing_makes_no_particles_but_plays_still_end()
    {
        using var host = GameBootstrap.CreateHost(new HostOptions { Headless = true });
        ParticleSystem ps = null!;
        host.RegisterScene(90, "p", s => ps = s.CreateObject("spray").AddComponent<ParticleSystem>(p => { p.EmissionRate = 50; p.Loop = false; p.Duration = 0.4f; }));
        host.LoadSceneNow(90);
        host.Advance(0.2);
        Assert.True(ps.IsPlaying);
        ps.Burst(10);
        Assert.Empty(ps.Particles);
        host.Advance(0.4);
        Assert.False(ps.IsPlaying);
        Assert.Empty(ps.Particles);
    }

    [Fact]
    public void Audio_mix_follows_the_listener_and_the_master_volume()
    {
        using var host = GameBootstrap.CreateHost();
        AudioSource near = null!, right = null!, far = null!, flat = null!;
        var clip = new AudioClip("tone", new float[44100], 44100);
        host.RegisterScene(90, "a", s =>
        {
            s.CreateObject("Main Camera", Vector3.Zero, Vector3.Zero).AddComponent<Camera>();
            AudioSource Src(string name, Vector3 at, bool spatial) =>
                s.CreateObject(name, at, Vector3.Zero).AddComponent<AudioSource>(a => { a.Clip = clip; a.Loop = true; a.Spatial = spatial; a.PlayOnStart = true; a.MinDistance = 2; a.MaxDistance = 40; });
            near = Src("near", new Vector3(0, 0, 1), true);
            right = Src("right", new Vector3(20, 0, 0), true);
            far = Src("far", new Vector3(0, 0, 100), true);
            flat = Src("flat", new Vector3(500, 0, 0), false);
        });
        host.LoadSceneNow(90);
        host.Frames(2);
        var mix = host.GetSystem<AudioSystem>()!;
        float Gain(AudioSource s) => mix.Voices.Single(v => v.Source == s).Gain;
        float Pan(AudioSource s) => mix.Voices.Single(v => v.Source == s).Pan;

        Assert.Equal(1f, Gain(near), 3);
        Assert.Equal(2f / 20f * (1 - 18f / 38f), Gain(right), 3);
        Assert.Equal(0f, Gain(far));
        Assert.Equal(1f, Gain(flat), 3);
        Assert.Equal(1f, Pan(right), 3);          // to the listener's right (+X)
        Assert.Equal(0f, Pan(flat));

        host.Platform.MasterVolume = 0.5f;
        host.Scene.Find("Main Camera")!.Transform.LocalEulerAngles = new Vector3(0, 180, 0); // now facing -Z: +X is on the left
        host.Frames(1);
        Assert.Equal(0.5f, Gain(flat), 3);
        Assert.Equal(-1f, Pan(right), 3);

        right.Stop();
        host.Frames(1);
        Assert.DoesNotContain(mix.Voices, v => v.Source == right);
    }
}
