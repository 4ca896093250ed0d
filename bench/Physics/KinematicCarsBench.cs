using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zorvak.Host;

namespace Zorvak.Bench.Physics;

/// <summary>
/// Kinematic cars following their objects as the city's traffic does: 60 in the world and 120
/// stood down, all of them driving on every step, nearly straight (a turn too small to follow by
/// velocity), along streets of 1,000 static boxes. One physics step (the cars' components and the
/// physics system), and the same step with a walker asking where it may join the world, as the far
/// walkers do when they come back into it.
/// </summary>
[MemoryDiagnoser]
public class KinematicCarsBench
{
    private const int InWorld = 60, StoodDown = 120, Boxes = 1000;
    private const float Dt = 0.02f;

    private GameHost _host = null!;
    private PhysicsSystem _physics = null!;

    /// <summary>Drives along Z at 10 m/s, turning by a ten-thousandth of a radian a step.</summary>
    private sealed class Drive : Component
    {
        public float Heading;
        protected internal override void OnPhysicsStep()
        {
            Heading += 1e-4f;
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Heading);
            Transform.SetPose(Transform.Position + Vector3.Transform(new Vector3(0, 0, 10f * Time.FixedDelta), turn), turn);
        }
    }

    private static Vector3 CarStart(int i) => new((i % 20) * 12f - 120f, 0.3f, (i / 20) * 40f - 120f);

    [GlobalSetup]
    public void Setup()
    {
        _host = new GameHost();
        _physics = _host.AddSystem(new PhysicsSystem());
        var rng = new Random(7);
        _host.RegisterScene(0, "bench", s =>
        {
            var ground = s.CreateObject("ground", new Vector3(0, -0.5f, 0), Vector3.Zero);
            ground.AddComponent<BoxCollider>(b => b.Size = new Vector3(1000, 1, 1000));
            for (int i = 0; i < Boxes; i++)
            {
                var box = s.CreateObject($"box{i}", new Vector3((float)rng.NextDouble() * 400f - 200f, 0.5f, (float)rng.NextDouble() * 400f - 200f), Vector3.Zero);
                box.AddComponent<BoxCollider>(b => b.Size = new Vector3(1.5f, 1f, 1.5f));
            }
            for (int i = 0; i < InWorld + StoodDown; i++)
            {
                var car = s.CreateObject($"car{i}", CarStart(i), Vector3.Zero);
                bool down = i >= InWorld;
                car.AddComponent<RigidBody>(rb => { rb.Mass = 1200; rb.IsKinematic = true; rb.Dormant = down; });
                car.AddComponent<BoxCollider>(b => { b.Size = new Vector3(1.8f, 0.7f, 4.2f); b.Center = new Vector3(0, 0.45f, 0); });
                var cabin = s.CreateObject($"cabin{i}", Vector3.Zero, Vector3.Zero);
                cabin.Transform.SetParent(car.Transform, false);
                cabin.AddComponent<BoxCollider>(b => { b.Size = new Vector3(1.6f, 0.6f, 2.2f); b.Center = new Vector3(0, 1.1f, -0.3f); });
                car.AddComponent<Drive>();
            }
        });
        _host.LoadSceneNow(0);
        _host.Frames(5);
        for (int i = 0; i < 50; i++) Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true, Description = "step, cars driving nearly straight")]
    public void Step()
    {
        _host.Scene.RunPhysicsStep();
        _physics.PhysicsStep(Dt);
    }

    [Benchmark(Description = "step, and a walker asking for a place")]
    public bool StepAndPlace()
    {
        Step();
        var feet = new Vector3(3f, 0f, 3f);
        return _physics.ClearUprightCapsule(ref feet, 0.3f, 1.8f);
    }
}
