using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Zorvak.Host;

namespace Zorvak.Bench.Characters;

/// <summary>
/// The far people's share of a tick as the city meets it: 240 walkers out of the physics world
/// (seen from 300 m off, the camera turned away), each told where to walk every frame as the
/// people's behaviour tells them, and one tick of the street (a physics step and a frame) timed
/// with the caches emptied before it, as drawing a frame leaves them. Three ticks in four, a far
/// walker only counts down to its turn, so what costs is which of its fields the step and the
/// frame's word reach, not the arithmetic. <see cref="OnTheirTurns"/> false holds every walker's
/// turn off for good once all are out of the world: what is left is the steps between turns, and
/// the difference is what their turns cost.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 20, iterationCount: 400, invocationCount: 1)]
public class FarWalkColdBenchmarks
{
    private const int Walkers = 240;
    /// <summary>Bigger than any cache on the machines we measure on.</summary>
    private const int SweepBytes = 64 << 20;

    [Params(true, false)]
    public bool OnTheirTurns;

    private GameHost _host = null!;
    private readonly byte[] _sweep = new byte[SweepBytes];

    [GlobalSetup]
    public void Setup()
    {
        (_host, _) = WalkerStreet.Build(Walkers, c => { c.SparingDistance = 150f; c.FarWalkDistance = 150f; },
            new Vector3(0, 0, 0.05f), new Vector3(0, 2f, -300f), 180f, WalkerStreet.Rect(-300, -400, 300, 20, 0f));
        foreach (var pacer in _host.Scene.FindComponents<Pacer>()) pacer.Enabled = false;
        int i = 0;
        foreach (var w in _host.Scene.FindComponents<ThirdPersonCharacter>())
        {
            float a = i++ * 0.7f;
            w.Object.AddComponent<Teller>(t => { t.Character = w; t.Way = new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * 0.5f; });
        }
        for (int k = 0; k < 100; k++) _host.Tick(1.0 / 50.0);
        int far = 0;
        foreach (var w in _host.Scene.FindComponents<ThirdPersonCharacter>()) if (w.FarWalking) far++;
        if (far != Walkers) throw new InvalidOperationException($"{far} of {Walkers} walkers out of the world");
        if (OnTheirTurns) return;
        // Each walker's next turn deals it one so far off that none comes while timed.
        foreach (var w in _host.Scene.FindComponents<ThirdPersonCharacter>()) w.FarWalkSteps = int.MaxValue;
        for (int k = 0; k < 8; k++) _host.Tick(1.0 / 50.0);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [IterationSetup]
    public void EmptyTheCaches()
    {
        for (int k = 0; k < _sweep.Length; k += 64) _sweep[k]++;
    }

    /// <summary>One tick of 1/50 s: a physics step of the walkers and a frame of their tellers.</summary>
    [Benchmark]
    public void ColdTick() => _host.Tick(1.0 / 50.0);

    /// <summary>Tells its walker every frame which way to walk, as the people's behaviour does: a slow circle.</summary>
    private sealed class Teller : Component
    {
        public ThirdPersonCharacter Character = null!;
        public Vector3 Way;

        protected internal override void OnFrame()
        {
            float t = (float)Time.Now * 0.05f;
            var turned = Vector3.Transform(Way, Quaternion.CreateFromAxisAngle(Vector3.UnitY, t));
            Character.Move(turned, false, false);
        }
    }
}
