using System.Collections;
using BenchmarkDotNet.Attributes;
using Zorvak.Host;

namespace Zorvak.Bench.Core;

/// <summary>What the host costs a frame before any game code runs: component steps and waiting routines.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private sealed class Empty : Component { protected internal override void OnFrame() { } }
    private sealed class Waiter : Component { }

    private GameHost _components = null!;
    private GameHost _routines = null!;
    private GameHost _resuming = null!;

    [Params(10_000)]
    public int Count;

    [GlobalSetup]
    public void Setup()
    {
        _components = new GameHost();
        _components.RegisterScene(0, "components", s =>
        {
            for (int i = 0; i < Count; i++) s.CreateObject("c" + i).AddComponent<Empty>();
        });
        _components.LoadSceneNow(0);
        _components.Frames(2);

        _routines = new GameHost();
        Waiter? owner = null;
        _routines.RegisterScene(0, "routines", s => owner = s.CreateObject("owner").AddComponent<Waiter>());
        _routines.LoadSceneNow(0);
        for (int i = 0; i < Count; i++) owner!.StartRoutine(LongWait(1e6f + i));
        _routines.Frames(2);

        _resuming = new GameHost();
        Waiter? busy = null;
        _resuming.RegisterScene(0, "resuming", s => busy = s.CreateObject("owner").AddComponent<Waiter>());
        _resuming.LoadSceneNow(0);
        for (int i = 0; i < Resuming; i++) busy!.StartRoutine((i % 3) switch { 0 => EveryFewFrames(), 1 => EveryFrame(), _ => OnEveryDone() });
        _resuming.Frames(2);
    }

    /// <summary>Routines that resume all the time, in a city's mix of waits.</summary>
    private const int Resuming = 1_000;

    private static IEnumerator EveryFewFrames() { while (true) yield return Wait.Seconds(0.05f); }
    private static IEnumerator EveryFrame() { while (true) yield return Wait.NextFrame; }
    private static IEnumerator OnEveryDone() { var done = new AlwaysDone(); while (true) yield return done; }
    private sealed class AlwaysDone : IAwaitable { public bool IsDone => true; }

    private static IEnumerator LongWait(float seconds) { yield return Wait.Seconds(seconds); }

    /// <summary>A frame of 10,000 components whose frame step does nothing.</summary>
    [Benchmark]
    public void Frame_with_empty_components() => _components.Tick(1.0 / 60);

    /// <summary>A frame with 10,000 routines waiting, none of them due.</summary>
    [Benchmark]
    public void Frame_with_waiting_routines() => _routines.Tick(1.0 / 60);

    /// <summary>A frame in which 1,000 routines wake and wait again: timed waits, next frames and awaitables.</summary>
    [Benchmark]
    public void Frame_with_resuming_routines() => _resuming.Tick(1.0 / 60);

    [GlobalCleanup]
    public void Cleanup() { _components.Dispose(); _routines.Dispose(); _resuming.Dispose(); }
}
