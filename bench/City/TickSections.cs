using System.Diagnostics;
using System.Reflection;
using Jitter2;
using Zorvak.Host;

namespace Zorvak.Bench.City;

/// <summary>
/// The tick taken apart: the probe's "sections" word runs each tick as the host does, but with a
/// stopwatch round every component type's physics and frame steps, every system's physics step and
/// late frame, the routines and the timers, and sums the world's own stage timings. Printed per
/// tick with a physics step, so sections of the crowd's share can be told apart.
/// </summary>
internal sealed class TickSections
{
    private readonly GameHost _host;
    private readonly List<Component> _physicsSteppers, _frameSteppers;
    private readonly List<HostSystem> _systems;
    private readonly Dictionary<string, double> _ms = new();
    private readonly Dictionary<(string, Type), double> _byType = new();
    private readonly double[] _stages = new double[(int)World.Timings.Last];
    private readonly Stopwatch _sw = new();
    private int _steppedTicks;
    private readonly List<int> _awake = new(), _contacts = new();
    private readonly List<double>[] _stageSteps = Enumerable.Range(0, (int)World.Timings.Last).Select(_ => new List<double>()).ToArray();

    public TickSections(GameHost host)
    {
        _host = host;
        const BindingFlags Private = BindingFlags.Instance | BindingFlags.NonPublic;
        _physicsSteppers = (List<Component>)typeof(Scene).GetField("_physicsSteppers", Private)!.GetValue(host.Scene)!;
        _frameSteppers = (List<Component>)typeof(Scene).GetField("_frameSteppers", Private)!.GetValue(host.Scene)!;
        _systems = (List<HostSystem>)typeof(GameHost).GetField("_systems", Private)!.GetValue(host)!;
        if (PhysicsSystem.Of(host) is { } physics)
        {
            var world = physics.World;
            world.PostStep += _ =>
            {
                var t = world.DebugTimings;
                for (int i = 0; i < _stages.Length; i++) { _stages[i] += t[i]; _stageSteps[i].Add(t[i]); }
                _awake.Add(world.RawData.ActiveRigidBodies.Length);
                _contacts.Add(world.RawData.ActiveContacts.Length);
            };
        }
    }

    private void Add(string key, double ms)
    {
        _ms[key] = _ms.GetValueOrDefault(key) + ms;
        _thisTick[key] = _thisTick.GetValueOrDefault(key) + ms;
    }

    // Each section's time in each tick with a physics step, for its median.
    private readonly Dictionary<string, double> _thisTick = new();
    private readonly Dictionary<string, List<double>> _perTick = new();

    private double Lap()
    {
        double ms = _sw.Elapsed.TotalMilliseconds;
        _sw.Restart();
        return ms;
    }

    /// <summary>One tick as <see cref="GameHost.Tick"/> runs it, timed by section.</summary>
    public void Tick(double realDelta)
    {
        var time = _host.Time;
        time.RealDelta = (float)realDelta;
        time.RealNow += realDelta;
        double delta = Math.Min(realDelta, time.MaxDelta) * time.EffectiveScale;
        time.Delta = (float)delta;
        time.Frame++;
        var scene = _host.Scene;
        _sw.Restart();
        scene.RunStarts();
        Add("starts", Lap());
        double frameStart = time.Now;
        time.FixedAccumulator += delta;
        double fixedDt = time.FixedDelta;
        int steps = 0;
        while (time.FixedAccumulator >= fixedDt - 1e-9 && steps < 8)
        {
            time.FixedAccumulator -= fixedDt;
            steps++;
            RunSteppers(_physicsSteppers, "step ", static c => c.OnPhysicsStep());
            foreach (var s in _systems) { s.PhysicsStep((float)fixedDt); Add("system step " + s.GetType().Name, Lap()); }
        }
        if (steps > 0) _steppedTicks++;
        bool stepped = steps > 0;
        if (steps == 8) time.FixedAccumulator = Math.Min(time.FixedAccumulator, fixedDt);
        time.Now = frameStart + delta;
        RunSteppers(_frameSteppers, "frame ", static c => c.OnFrame());
        _host.Timers.Tick(_host.Log);
        Add("timers", Lap());
        _host.Routines.Tick();
        Add("routines", Lap());
        foreach (var s in _systems) { s.LateFrame(time.Delta); Add("system late " + s.GetType().Name, Lap()); }
        _host.Input.EndFrame();
        scene.FramesRun++;
        scene.FlushDestroys();
        _host.Prefs.EndFrame();
        Add("end of frame", Lap());
        foreach (var ((prefix, type), v) in _byTypeTick) _thisTick[prefix + type.Name] = v;
        _byTypeTick.Clear();
        if (stepped)
            foreach (var (k, v) in _thisTick)
            {
                if (!_perTick.TryGetValue(k, out var list)) _perTick[k] = list = new List<double>();
                list.Add(v);
            }
        _thisTick.Clear();
    }
    private readonly Dictionary<(string, Type), double> _byTypeTick = new();

    private void RunSteppers(List<Component> steppers, string prefix, Action<Component> step)
    {
        int n = steppers.Count;
        _sw.Restart();
        for (int i = 0; i < n; i++)
        {
            var c = steppers[i];
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            long t0 = Stopwatch.GetTimestamp();
            step(c);
            // Walkers out of the physics world are timed apart from those in it.
            var key = (c is ThirdPersonCharacter { FarWalking: true } ? prefix + "far " : prefix, c.GetType());
            double took = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            _byType[key] = _byType.GetValueOrDefault(key) + took;
            _byTypeTick[key] = _byTypeTick.GetValueOrDefault(key) + took;
        }
        _sw.Restart();
    }

    private double Median(string key)
    {
        if (!_perTick.TryGetValue(key, out var list) || list.Count == 0) return 0;
        list.Sort();
        // Ticks in which the section did not run count as zero.
        int missing = _steppedTicks - list.Count;
        int mid = _steppedTicks / 2 - missing;
        return mid < 0 ? 0 : list[Math.Min(mid, list.Count - 1)];
    }

    public void Print(int ticks)
    {
        Console.WriteLine($"sections, ms a tick over {ticks} ticks ({_steppedTicks} with a physics step):");
        foreach (var ((prefix, type), v) in _byType) _ms[prefix + type.Name] = v;
        foreach (var (k, v) in _ms.OrderByDescending(p => p.Value))
            if (v / ticks >= 0.001) Console.WriteLine($"  {k,-48} {v / ticks,7:F3}   median {Median(k),7:F3} in a tick with a step");
        _awake.Sort(); _contacts.Sort();
        if (_awake.Count > 0)
            Console.WriteLine($"  the world's step: median {_awake[_awake.Count / 2]} awake bodies (10% {_awake[_awake.Count / 10]}, 90% {_awake[_awake.Count * 9 / 10]}), {_contacts[_contacts.Count / 2]} awake contacts (10% {_contacts[_contacts.Count / 10]}, 90% {_contacts[_contacts.Count * 9 / 10]})");
        Console.WriteLine("  the world's step by stage:");
        for (int i = 0; i < _stages.Length; i++)
            if (_stages[i] / ticks >= 0.001)
            {
                var l = _stageSteps[i];
                l.Sort();
                Console.WriteLine($"    {(World.Timings)i,-20} {_stages[i] / ticks,7:F3}   a step: median {l[l.Count / 2]:F3}, 90% {l[l.Count * 9 / 10]:F3}");
            }
    }
}
