using System.Diagnostics;
using Zorvak.Host;
using Zorvak.Scenes;

namespace Zorvak.Bench.City;

/// <summary>
/// The city's tick at a chosen crowd: <c>-- tick [traffic] [people] [seconds] [headless] [cold]</c> loads
/// the city with those settings (as for a window, whose models are posed, unless "headless" is
/// given), warms it for ten seconds of game time and then times each tick of the given game time
/// (60 ticks a second), printing the median, the mean and the 99th percentile, and the medians of
/// the ticks with a physics step and without.
///
/// With "cold", a 256 MB sweep between ticks (not timed) leaves as little of the game's data in the
/// caches as drawing a frame does: the timedemo's tick comes out about twice the warm probe's, and
/// the cold probe's is close to it, phase by phase.
/// </summary>
public static class ScaleTickProbe
{
    /// <summary>Bigger than any cache on the machines we measure on.</summary>
    private const int SweepBytes = 256 << 20;

    public static void Run(int traffic, int crowd, double seconds, bool headless, bool cold = false)
    {
        using var host = GameBootstrap.CreateHost(new HostOptions { Prefs = PrefsStore.InMemory(), Headless = headless, Seed = 7 });
        var settings = GameSettings.Of(host);
        settings.Set("traffic", traffic.ToString(System.Globalization.CultureInfo.InvariantCulture));
        settings.Set("pedestrians", crowd.ToString(System.Globalization.CultureInfo.InvariantCulture));
        host.LoadSceneNow(2);
        const double Step = 1.0 / 60.0;
        for (int i = 0; i < 600; i++) host.Tick(Step);
        int n = (int)(seconds * 60);
        var ms = new double[n];
        var stepped = new List<double>(n);
        var unstepped = new List<double>(n);
        var sweep = cold ? new byte[SweepBytes] : Array.Empty<byte>();
        var sw = new Stopwatch();
        for (int i = 0; i < n; i++)
        {
            for (int k = 0; k < sweep.Length; k += 64) sweep[k]++;
            // The fixed steps a tick of this length runs, worked out as the host does before it runs them.
            bool steps = host.Time.FixedAccumulator + Step * host.Time.EffectiveScale >= host.Time.FixedDelta - 1e-9;
            sw.Restart();
            host.Tick(Step);
            ms[i] = sw.Elapsed.TotalMilliseconds;
            (steps ? stepped : unstepped).Add(ms[i]);
        }
        Array.Sort(ms);
        int cars = 0, sparing = 0, coasted = 0;
        foreach (var car in host.Scene.FindComponents<TrafficCar>())
        {
            if (!car.IsActiveAndEnabled) continue;
            cars++;
            if (car.Sparing) sparing++;
            if (car.Coasted) coasted++;
        }
        if (PhysicsSystem.Of(host) is { } physics)
        {
            var tree = physics.World.DynamicTree;
            Console.WriteLine($"physics tree: {tree.Proxies.Count} shapes, {tree.HashSetInfo.Count} candidate pairs, {tree.UpdatedProxyCount} shapes moved on the last step, optimisation {(tree.EnableAutomaticOptimization ? tree.AutomaticOptimizationBudget.ToString() : "off")}");
        }
        Console.WriteLine($"{cars} traffic cars, {sparing} of them driving on every other step, {coasted} looking ahead on every other step");
        int people = 0, walkingSparingly = 0;
        foreach (var p in host.Scene.FindComponents<ThirdPersonCharacter>()) { if (!p.IsActiveAndEnabled) continue; people++; if (p.Sparing) walkingSparingly++; }
        Console.WriteLine($"{people} walking characters, {walkingSparingly} of them stepped on every other step");
        Console.WriteLine($"{(headless ? "headless" : "windowed")}{(cold ? ", cold caches" : "")} traffic={traffic} pedestrians={crowd} ticks={n} median {ms[n / 2]:F3} ms, mean {ms.Average():F3} ms, p99 {ms[(int)(n * 0.99)]:F3} ms; median {Median(stepped):F3} ms in the {stepped.Count} ticks with a physics step, {Median(unstepped):F3} ms in the {unstepped.Count} without");
    }

    private static double Median(List<double> values)
    {
        if (values.Count == 0) return double.NaN;
        values.Sort();
        return values[values.Count / 2];
    }
}
