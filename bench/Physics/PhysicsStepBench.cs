using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Zorvak.Host;
using JBody = Jitter2.Dynamics.RigidBody;
using RigidBody = Zorvak.Host.RigidBody;

namespace Zorvak.Bench.Physics;

/// <summary>
/// One physics step of a city-sized scene: 25 driving cars on ray-cast wheels and 40 kinematic
/// capsules walking, over about 2,000 static boxes merged into one triangle mesh. Ours runs the
/// components' physics steps (car controllers, walkers) and the physics system; the baseline is
/// bare Jitter2 stepping the same bodies, with the same four wheel rays per car and the walkers'
/// velocities set directly.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBench
{
    private const int Cars = 25, Walkers = 40, Blocks = 2000;
    private const float Dt = 0.02f;

    private GameHost _host = null!;
    private PhysicsSystem _physics = null!;
    private World _bare = null!;
    private readonly List<JBody> _bareCars = new();
    private readonly List<JBody> _bareWalkers = new();
    private DynamicTree.RayCastFilterPre _skipCar = null!;
    private JBody? _castingCar;
    private int _step;

    private sealed class Walker : Component
    {
        public float Phase;
        protected internal override void OnPhysicsStep()
        {
            Phase += Time.FixedDelta;
            Transform.Position += new Vector3(MathF.Sin(Phase) * 1.4f * Time.FixedDelta, 0, 1.4f * Time.FixedDelta);
        }
    }

    /// <summary>The blocks of a city: a grid of boxes 8..20 m across and 6..40 m high, with streets between.</summary>
    private static (Vector3[] vertices, int[] indices) City()
    {
        var verts = new List<Vector3>();
        var idx = new List<int>();
        var rng = new Random(7);
        int side = (int)MathF.Ceiling(MathF.Sqrt(Blocks));
        for (int i = 0; i < Blocks; i++)
        {
            float x = (i % side) * 26f - side * 13f, z = (i / side) * 26f - side * 13f;
            var half = new Vector3(4 + (float)rng.NextDouble() * 6, 3 + (float)rng.NextDouble() * 17, 4 + (float)rng.NextDouble() * 6);
            var c = new Vector3(x, half.Y, z);
            int b = verts.Count;
            for (int k = 0; k < 8; k++)
                verts.Add(c + new Vector3((k & 1) == 0 ? -half.X : half.X, (k & 2) == 0 ? -half.Y : half.Y, (k & 4) == 0 ? -half.Z : half.Z));
            int[] faces = { 0, 2, 3, 0, 3, 1, 4, 5, 7, 4, 7, 6, 0, 1, 5, 0, 5, 4, 2, 6, 7, 2, 7, 3, 0, 4, 6, 0, 6, 2, 1, 3, 7, 1, 7, 5 };
            foreach (var f in faces) idx.Add(b + f);
        }
        return (verts.ToArray(), idx.ToArray());
    }

    /// <summary>Cars drive down the streets between the blocks, walkers beside them.</summary>
    private static Vector3 CarStart(int i) => new((i % 5) * 26f - 13f * 5 + 13f, 0.6f, (i / 5) * 52f - 100f);
    private static Vector3 WalkerStart(int i) => new((i % 8) * 26f - 13f * 8 + 13f + 3f, 0.05f, (i / 8) * 26f - 60f);

    [GlobalSetup]
    public void Setup()
    {
        var (verts, idx) = City();

        _host = new GameHost();
        _physics = _host.AddSystem(new PhysicsSystem());
        _host.RegisterScene(0, "bench", s =>
        {
            var ground = s.CreateObject("ground", new Vector3(0, -0.5f, 0), Vector3.Zero);
            ground.AddComponent<BoxCollider>(b => b.Size = new Vector3(2000, 1, 2000));
            s.CreateObject("city").AddComponent<MeshCollider>(m => m.SetTriangles(verts, idx));
            for (int i = 0; i < Cars; i++)
            {
                var car = s.CreateObject($"car{i}", CarStart(i), Vector3.Zero);
                car.AddComponent<RigidBody>(rb => rb.Mass = 1200);
                car.AddComponent<BoxCollider>(b => { b.Size = new Vector3(1.8f, 0.7f, 4.2f); b.Center = new Vector3(0, 0.75f, 0); });
                car.AddComponent<CarController>(c => { c.EnginePower = 80; c.MaxForwardSpeed = 40; });
            }
            for (int i = 0; i < Walkers; i++)
            {
                var w = s.CreateObject($"walker{i}", WalkerStart(i), Vector3.Zero);
                w.AddComponent<RigidBody>(rb => rb.IsKinematic = true);
                w.AddComponent<CapsuleCollider>(c => { c.Center = new Vector3(0, 0.9f, 0); });
                w.AddComponent<Walker>(x => x.Phase = i);
            }
        });
        _host.LoadSceneNow(0);
        _host.Frames(5);
        foreach (var car in _host.Scene.FindComponents<CarController>()) car.SetInputs(1, 0.1f, false);
        _host.Frames(50);

        _bare = new World { AllowDeactivation = true, SubstepCount = 2, SolverIterations = (6, 2) };
        var groundBody = _bare.CreateRigidBody();
        groundBody.AddShape(new TransformedShape(new BoxShape(2000, 1, 2000), new JVector(0, -0.5f, 0)));
        groundBody.MotionType = MotionType.Static;
        var city = _bare.CreateRigidBody();
        var jv = verts.Select(v => new JVector(v.X, v.Y, v.Z)).ToArray();
        var mesh = new TriangleMesh(jv, idx, true);
        city.AddShapes(Enumerable.Range(0, mesh.Indices.Length).Select(i => (RigidBodyShape)new TriangleShape(mesh, i)), MassInertiaUpdateMode.Preserve);
        city.MotionType = MotionType.Static;
        _bare.NarrowPhaseFilter = new TriangleEdgeCollisionFilter();
        for (int i = 0; i < Cars; i++)
        {
            var b = _bare.CreateRigidBody();
            b.AddShape(new TransformedShape(new BoxShape(1.8f, 0.7f, 4.2f), new JVector(0, 0.75f, 0)));
            b.SetMassInertia(1200);
            var p = CarStart(i);
            b.Position = new JVector(p.X, 0.02f, p.Z);
            b.Damping = (0.0f, 0.016f);
            b.EnableCcd = true; // as our car controller asks for its body
            _bareCars.Add(b);
        }
        for (int i = 0; i < Walkers; i++)
        {
            var b = _bare.CreateRigidBody();
            b.AddShape(new TransformedShape(new CapsuleShape(0.35f, 1.1f), new JVector(0, 0.9f, 0)));
            b.MotionType = MotionType.Kinematic;
            var p = WalkerStart(i);
            b.Position = new JVector(p.X, p.Y, p.Z);
            _bareWalkers.Add(b);
        }
        _skipCar = proxy => proxy is not RigidBodyShape s || s.RigidBody != _castingCar;
        for (int i = 0; i < 55; i++) BareStep();
    }

    [GlobalCleanup]
    public void Cleanup() { _host.Dispose(); _bare.Dispose(); }

    [Benchmark(Baseline = true, Description = "bare Jitter2 step")]
    public void BareStep()
    {
        _step++;
        foreach (var car in _bareCars)
        {
            _castingCar = car;
            var up = JVector.Transform(JVector.UnitY, car.Orientation);
            var down = -1f * up;
            for (int w = 0; w < 4; w++)
            {
                var local = new JVector(w % 2 == 0 ? 0.78f : -0.78f, 0.54f, w < 2 ? 1.35f : -1.3f);
                var top = car.Position + JVector.Transform(local, car.Orientation);
                if (!_bare.DynamicTree.RayCast(top, down, 0.7f, _skipCar, null, out _, out _, out var lambda)) continue;
                float compression = 0.7f - lambda;
                var v = car.Velocity + JVector.Cross(car.AngularVelocity, top - car.Position);
                float spring = 18000f * compression - 2500f * JVector.Dot(v, up);
                var fwd = JVector.Transform(JVector.UnitZ, car.Orientation);
                var impulse = (Math.Max(spring, 0f) * up + (1200f * (11f - JVector.Dot(car.Velocity, fwd)) * 0.25f) * fwd) * Dt;
                car.ApplyImpulse(impulse, top);
            }
        }
        _castingCar = null;
        for (int i = 0; i < _bareWalkers.Count; i++)
        {
            float phase = i + _step * Dt;
            _bareWalkers[i].Velocity = new JVector(MathF.Sin(phase) * 1.4f, 0, 1.4f);
        }
        _bare.Step(Dt, false);
    }

    [Benchmark(Description = "our physics step (components + system)")]
    public void OurStep()
    {
        _host.Scene.RunPhysicsStep();
        _physics.PhysicsStep(Dt);
    }
}
