using System.Diagnostics;
using Zorvak.Host;
using Zorvak.Scenes;

namespace Zorvak.Bench.City;

/// <summary>
/// The city's tick at a chosen crowd: <c>-- tick [traffic] [people] [seconds] [headless]</c> loads the
/// city with those settings (as for a window, whose models are posed, unless the fourth word is
/// "headless"), warms it for ten seconds of game time and then times each tick of
/// the given game time (60 ticks a second), printing the median, the mean and the 99th percentile.
/// </summary>
public static class ScaleTickProbe
{
    public static void Run(int traffic, int crowd, double seconds, bool headless)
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
        var sw = new Stopwatch();
        for (int i = 0; i < n; i++)
        {
            sw.Restart();
            host.Tick(Step);
            ms[i] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(ms);
        int cars = 0, sparing = 0;
        foreach (var car in host.Scene.FindComponents<TrafficCar>()) { if (!car.IsActiveAndEnabled) continue; cars++; if (car.Sparing) sparing++; }
        if (PhysicsSystem.Of(host) is { } physics)
        {
            var tree = physics.World.DynamicTree;
            Console.WriteLine($"physics tree: {tree.Proxies.Count} shapes, {tree.HashSetInfo.Count} candidate pairs, {tree.UpdatedProxyCount} shapes moved on the last step, optimisation {(tree.EnableAutomaticOptimization ? tree.AutomaticOptimizationBudget.ToString() : "off")}");
        }
        Console.WriteLine($"{cars} traffic cars, {sparing} of them driving on every other step");
        int people = 0, walkingSparingly = 0;
        foreach (var p in host.Scene.FindComponents<ThirdPersonCharacter>()) { if (!p.IsActiveAndEnabled) continue; people++; if (p.Sparing) walkingSparingly++; }
        Console.WriteLine($"{people} walking characters, {walkingSparingly} of them stepped on every other step");
        Console.WriteLine($"{(headless ? "headless" : "windowed")} traffic={traffic} pedestrians={crowd} ticks={n} median {ms[n / 2]:F3} ms, mean {ms.Average():F3} ms, p99 {ms[(int)(n * 0.99)]:F3} ms");
    }
}
