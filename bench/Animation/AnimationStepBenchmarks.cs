using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zorvak.Host;
using PedestrianContent = Zorvak.Scenes.Game.Pedestrians;

namespace Zorvak.Bench.Animation;

/// <summary>
/// One frame of the animation system over a crowd of the game's own people, standing, walking
/// and running on a square in a grid 4 m apart, seen by a camera at one edge of it (the near
/// ones posed every frame, the far ones every other frame, those behind it or past the cull
/// distance not at all), and the same crowd with no camera (every one posed). Spread 25 m apart,
/// most of them are past the cull distance, as in the city, where a frame poses a handful and
/// runs the machines of a quarter of the rest.
/// </summary>
[MemoryDiagnoser]
public class AnimationStepBenchmarks
{
    [Params(40, 240)]
    public int People;

    [Params(true, false)]
    public bool Camera;

    [Params(4f, 25f)]
    public float Spacing = 4f;

    private GameHost _host = null!;
    private AnimationSystem _animation = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new GameHost();
        _host.AddSystem(new PhysicsSystem());
        _host.AddSystem(new NavigationSystem());
        _animation = _host.AddSystem(new AnimationSystem());
        _host.RegisterScene(0, "square", s =>
        {
            var g = s.CreateObject("ground", new Vector3(0, -0.5f, 0), Vector3.Zero);
            g.AddComponent<BoxCollider>(b => b.Size = new Vector3(400f, 1f, 400f));
            if (Camera) s.CreateObject("camera", new Vector3(0, 2f, -6f), Vector3.Zero).AddComponent<Camera>();
        });
        _host.LoadSceneNow(0);
        int side = (int)MathF.Ceiling(MathF.Sqrt(People));
        for (int i = 0; i < People; i++)
        {
            var at = new Vector3((i % side - side / 2) * Spacing, 0, (i / side) * Spacing);
            var person = _host.Scene.Instantiate(PedestrianContent.Template, at, Quaternion.Identity);
            // Idle, walk and run in turn: the three locomotion blends.
            person.GetComponentInChildren<Animator>()!.SetFloat(Animator.ForwardParameter, i % 3);
            _roots.Add(person.Transform);
        }
        // Every animator binds its joints on its first step; what is measured is the steady frame.
        for (int i = 0; i < 4; i++) _animation.LateFrame(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void OneFrame() => _animation.LateFrame(1f / 60f);

    /// <summary>
    /// A frame after every person has moved a little, as the city's walkers do between frames
    /// (each one's world pose out of date when the animation system comes to it).
    /// </summary>
    [Benchmark]
    public void OneFrameAfterTheyMoved()
    {
        _nudge = -_nudge;
        foreach (var t in _roots) t.Position += _nudge;
        _animation.LateFrame(1f / 60f);
    }

    private readonly List<Transform> _roots = new();
    private Vector3 _nudge = new(0.01f, 0, 0.02f);
}
