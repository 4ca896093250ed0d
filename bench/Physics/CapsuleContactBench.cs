using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2.Collision;
using Jitter2.LinearMath;
using Zorvak.Host;
using Zorvak.Scenes;

namespace Zorvak.Bench.Physics;

/// <summary>
/// A walker's capsule standing on a street slab, the pair the city's narrow phase meets most
/// (one for every person walking, every step): the world's iterative test against the closed form.
/// </summary>
public class CapsuleContactBench
{
    private GameHost _host = null!;
    private PhysicsSystem.ColliderShape _box = null!, _cap = null!;
    private JQuaternion _boxTurn, _capTurn;
    private JVector _boxAt, _feet;

    [GlobalSetup]
    public void Setup()
    {
        SceneObject slab = null!, walker = null!;
        _host = new GameHost();
        _host.AddSystem(new PhysicsSystem());
        _host.RegisterScene(0, "bench", s =>
        {
            slab = s.CreateObject("slab", new Vector3(0f, 0.1f, 0f), new Vector3(0f, 30f, 0f));
            slab.AddComponent<BoxCollider>(b => b.Size = new Vector3(8f, 0.2f, 40f));
            walker = s.CreateObject("walker", new Vector3(0.5f, 0.195f, 2f), Vector3.Zero);
            walker.AddComponent<RigidBody>(rb => { rb.Mass = 70f; rb.FreezeRotation = true; });
            walker.AddComponent<CapsuleCollider>(c => { c.Radius = 0.3f; c.Height = 1.8f; c.Center = new Vector3(0f, 0.9f, 0f); });
        });
        _host.LoadSceneNow(0);
        _host.Frames(1);
        _box = (PhysicsSystem.ColliderShape)slab.GetComponent<Collider>()!.Entry!.Shapes.Single();
        _cap = (PhysicsSystem.ColliderShape)walker.GetComponent<Collider>()!.Entry!.Shapes.Single();
        _boxTurn = _box.RigidBody!.Orientation; _boxAt = _box.RigidBody.Position;
        _capTurn = _cap.RigidBody!.Orientation;
        _feet = new JVector(0.5f, 0.195f, 2f); // 5 mm into the slab, as a walker stands
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true, Description = "iterative test")]
    public bool Iterative() => NarrowPhase.MprEpa(_box, _cap, _boxTurn, _capTurn, _boxAt, _feet, out _, out _, out _, out _);

    [Benchmark(Description = "closed form")]
    public bool ClosedForm() => PhysicsSystem.UprightCapsuleOnBox(_cap, _capTurn, _feet, _box, _boxTurn, _boxAt, out _, out _, out _, out _, out _) == PhysicsSystem.CapsuleMeets.Touching;
}

/// <summary>
/// The whole physics step of the loaded city after half a minute (components' physics steps and
/// the physics system), with the walkers' capsules on the city's boxes in closed form or left to
/// the world's own test.
/// </summary>
[MemoryDiagnoser]
public class CityStepBench
{
    private GameHost _host = null!;
    private PhysicsSystem _physics = null!;

    [Params(false, true)]
    public bool ClosedForm;

    [GlobalSetup]
    public void Setup()
    {
        _host = GameBootstrap.CreateHost(new HostOptions { Prefs = PrefsStore.InMemory(), Headless = true, Seed = 7 });
        _host.LoadSceneNow(2);
        _physics = PhysicsSystem.Of(_host)!;
        _physics.ClosedFormCapsules = ClosedForm;
        _host.Advance(30);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Step()
    {
        _host.Scene.RunPhysicsStep();
        _physics.PhysicsStep(0.02f);
    }
}
