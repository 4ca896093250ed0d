using System.Diagnostics;
using Zorvak.Host;
using Zorvak.Scenes;

namespace Zorvak.Bench.City;

/// <summary>
/// The city's tick at a chosen crowd: <c>-- tick [traffic] [people] [seconds] [headless] [cold] [sections] [drive]</c> loads
/// the city with those settings (as for a window, whose models are posed, unless "headless" is
/// given), warms it for ten seconds of game time (after a first city has played until the code
/// has settled, see below) and then times each tick of the given game time
/// (60 ticks a second), printing the median, the mean and the 99th percentile, and the medians of
/// the ticks with a physics step and without.
///
/// With "cold", a 256 MB sweep between ticks (not timed) leaves as little of the game's data in the
/// caches as drawing a frame does: the timedemo's tick comes out well above the warm probe's, and
/// the cold probe's is closer to it, phase by phase.
///
/// With "drive", the player drives the timedemo's lap (the drive's own steering is timed with the tick, as there).
///
/// With "sections", each tick is timed by section as well (see <see cref="TickSections"/>).
/// </summary>
public static class ScaleTickProbe
{
    /// <summary>Bigger than any cache on the machines we measure on.</summary>
    private const int SweepBytes = 256 << 20;

    public static void Run(int traffic, int crowd, double seconds, bool headless, bool cold = false, bool sections = false, bool drive = false)
    {
        // The runtime recompiles hot code with full optimisation in the background, a while after
        // it first runs, and ten seconds of game time go by in a second or two of the probe: timed
        // straight away, much of the tick still ran unoptimised, and a crowd whose hot paths were
        // reached later came out slower than a bigger one. So a first city plays until nothing has
        // been compiled for two seconds (at most a minute), and a fresh one is timed as before.
        var settle = Stopwatch.StartNew();
        using (var warm = Load(traffic, crowd, headless))
        {
            var quiet = Stopwatch.StartNew();
            long compiledBefore = System.Runtime.JitInfo.GetCompiledMethodCount();
            var warmRoute = drive ? new Zorvak.Desktop.CityDrive() : null;
            int frame = 0;
            while (quiet.Elapsed.TotalSeconds < 2 && settle.Elapsed.TotalSeconds < 60)
            {
                warm.Tick(1.0 / 60.0);
                warmRoute?.Place(warm, ++frame / 60.0);
                long compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
                if (compiled != compiledBefore) { compiledBefore = compiled; quiet.Restart(); }
            }
        }
        Console.WriteLine($"code settled after {settle.Elapsed.TotalSeconds:F1} s of a first city's play");
        using var host = Load(traffic, crowd, headless);
        const double Step = 1.0 / 60.0;
        var route = drive ? new Zorvak.Desktop.CityDrive() : null;
        int frames = 0;
        for (int i = 0; i < 600; i++) { host.Tick(Step); route?.Place(host, ++frames * Step); }
        int n = (int)(seconds * 60);
        var ms = new double[n];
        var stepped = new List<double>(n);
        var unstepped = new List<double>(n);
        long jitted = System.Runtime.JitInfo.GetCompiledMethodCount();
        var jitTime = System.Runtime.JitInfo.GetCompilationTime();
        var sweep = cold ? new byte[SweepBytes] : Array.Empty<byte>();
        var sw = new Stopwatch();
        var parts = sections ? new TickSections(host) : null;
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < n; i++)
        {
            for (int k = 0; k < sweep.Length; k += 64) sweep[k]++;
            // The fixed steps a tick of this length runs, worked out as the host does before it runs them.
            bool steps = host.Time.FixedAccumulator + Step * host.Time.EffectiveScale >= host.Time.FixedDelta - 1e-9;
            sw.Restart();
            if (parts is not null) parts.Tick(Step); else host.Tick(Step);
            route?.Place(host, ++frames * Step);
            ms[i] = sw.Elapsed.TotalMilliseconds;
            (steps ? stepped : unstepped).Add(ms[i]);
        }
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        Array.Sort(ms);
        Console.WriteLine($"methods compiled while timed: {System.Runtime.JitInfo.GetCompiledMethodCount() - jitted}, in {(System.Runtime.JitInfo.GetCompilationTime() - jitTime).TotalMilliseconds:F0} ms");
        parts?.Print(n);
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
        int people = 0, walkingSparingly = 0, asleep = 0, stopped = 0, far = 0, farWalks = 0;
        foreach (var p in host.Scene.FindComponents<ThirdPersonCharacter>())
        {
            if (!p.IsActiveAndEnabled) continue;
            people++;
            if (p.Sparing) walkingSparingly++;
            if (p.FarWalking) far++;
            farWalks += p.FarWalks;
            if (p.Body.IsSleeping) asleep++;
            if (p.Object.GetComponentInChildren<NavMeshAgent>() is { IsStopped: true }) stopped++;
        }
        Console.WriteLine($"{people} walking characters, {walkingSparingly} of them stepped on every other step, {asleep} asleep, {stopped} stopped by their agents, {far} walking out of the physics world ({farWalks} far walks begun since the city loaded)");
        Console.WriteLine($"{(headless ? "headless" : "windowed")}{(cold ? ", cold caches" : "")}{(drive ? ", the timedemo's drive" : "")} traffic={traffic} pedestrians={crowd} ticks={n} median {ms[n / 2]:F3} ms, mean {ms.Average():F3} ms, p99 {ms[(int)(n * 0.99)]:F3} ms, {allocated / (double)n:F0} B allocated a tick; median {Median(stepped):F3} ms in the {stepped.Count} ticks with a physics step, {Median(unstepped):F3} ms in the {unstepped.Count} without");
    }

    private static GameHost Load(int traffic, int crowd, bool headless)
    {
        var host = GameBootstrap.CreateHost(new HostOptions { Prefs = PrefsStore.InMemory(), Headless = headless, Seed = 7 });
        var settings = GameSettings.Of(host);
        settings.Set("traffic", traffic.ToString(System.Globalization.CultureInfo.InvariantCulture));
        settings.Set("pedestrians", crowd.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // One character about the city, as in play and in the timedemo.
        Zorvak.Desktop.IDemoRoute.ChooseCharacter(host);
        host.LoadSceneNow(2);
        return host;
    }

    private static double Median(List<double> values)
    {
        if (values.Count == 0) return double.NaN;
        values.Sort();
        return values[values.Count / 2];
    }
}
